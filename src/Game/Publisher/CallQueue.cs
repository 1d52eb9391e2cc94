using LittlePlanets.Engine;
namespace LittlePlanets.Game.Publisher;

/// <summary>
/// Hands the service's callbacks, which arrive on its own threads, to the game's main thread: any
/// thread queues, the platform runs the queue once a frame in the order queued. The lock is only
/// held to take the batch, so an action that queues another (or a callback arriving meanwhile) waits
/// for the next frame instead of blocking or running in the same pass.
/// </summary>
public sealed class CallQueue
{
    private readonly List<Action> _callList = new();

    /// <summary>Queues an action from any thread; a missing action is dropped.</summary>
    public void Enqueue(Action? action)
    {
        if (action == null) return;
        Log.Info("Plovia: a completion handler was called; its action runs on the main thread");
        lock (_callList) _callList.Add(action);
    }

    /// <summary>Queues an action that carries a value.</summary>
    public void Enqueue<T>(Action<T>? action, T value) => Enqueue(action == null ? null : () => action(value));

    public int Count
    {
        get
        {
            lock (_callList) return _callList.Count;
        }
    }

    /// <summary>Runs what was queued, first in first out; one that throws is logged and the rest still run. Main thread only.</summary>
    public void RunPending()
    {
        Action[] batch;
        lock (_callList)
        {
            if (_callList.Count == 0) return;
            batch = _callList.ToArray();
            _callList.Clear();
        }
        foreach (var action in batch)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Error("Scheduled call failed: " + e);
            }
        }
    }
}

/// <summary>The service's completion of one advertisement: the first report queues the game's action, any later one nothing.</summary>
public sealed class AdCompletionProxy(CallQueue queue, Action? complete)
{
    private Action? _complete = complete;

    /// <summary>Called by the service on its own thread.</summary>
    public void onCompleted() => queue.Enqueue(Interlocked.Exchange(ref _complete, null));
}
