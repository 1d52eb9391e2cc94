/*
 * Checks that calls queued from any thread wait in Plovia's call queue until a host frame runs
 * them, in order, on the main thread. One test fills the queue from a worker thread, the other
 * from inside a running call.
 */
using LittlePlanets.Engine;
using LittlePlanets.Game.Publisher;
using LittlePlanets.Game.Tests.Flow;
namespace LittlePlanets.Game.Tests.Publisher;

public sealed class CallQueueTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        _host.Runtime.Shutdown();
        _host.Dispose();
    }

    [Fact]
    public void CallbacksFromOtherThreadsRunOnTheMainThreadInOrderOnceAndAFailureStopsNothing()
    {
        var platform = Plovia.Instance;
        var main = Environment.CurrentManagedThreadId;
        var ran = new List<(string What, int Thread)>();
        var completion = new AdCompletionProxy(platform.Calls, () => ran.Add(("ad", Environment.CurrentManagedThreadId)));
        using var log = new LogCapture();

        var worker = new Thread(() =>
        {
            completion.onCompleted();
            platform.Calls.Enqueue(() => throw new InvalidOperationException("broken"));
            platform.Calls.Enqueue<float>(v => ran.Add(("volume " + v, Environment.CurrentManagedThreadId)), 0.5f);
            platform.Calls.Enqueue(null);
            // The service reporting the same advert again queues nothing.
            completion.onCompleted();
        });
        worker.Start();
        worker.Join();
        // The worker has finished, so an empty list proves that nothing ran on its thread.
        Assert.Empty(ran);
        // The advert, the throwing call and the volume call; the null was dropped.
        Assert.Equal(3, platform.Calls.Count);

        _host.RunFrame();
        // A second frame would repeat any call left in the queue after running.
        _host.RunFrame();
        Assert.Equal([("ad", main), ("volume 0.5", main)], ran);
        Assert.Contains(log.At(LogLevel.Error), l => l.StartsWith("Scheduled call failed: ", StringComparison.Ordinal));
    }

    [Fact]
    public void AnActionQueuedWhileTheQueueRunsWaitsForTheNextFrame()
    {
        var calls = Plovia.Instance.Calls;
        var ran = new List<int>();
        calls.Enqueue(() =>
        {
            ran.Add(1);
            // Waiting a frame keeps a call that queues itself again from holding one frame
            // forever.
            calls.Enqueue(() => ran.Add(2));
        });
        _host.RunFrame();
        Assert.Equal([1], ran);
        _host.RunFrame();
        Assert.Equal([1, 2], ran);
    }
}
