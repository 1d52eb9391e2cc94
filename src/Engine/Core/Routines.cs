using System.Collections;

namespace LittlePlanets.Engine;

/// <summary>Something a routine can yield to wait on. Yielding null waits one frame.</summary>
public abstract class Wait
{
    /// <summary>True while the routine must keep waiting.</summary>
    internal abstract bool KeepWaiting(GameTime time);
    internal virtual void Begin(GameTime time) { }
}

/// <summary>Waits for seconds of game time (stops while the time scale is 0).</summary>
public sealed class WaitSeconds(float seconds) : Wait
{
    private float _until;
    public float Seconds { get; } = seconds;
    internal override void Begin(GameTime time) => _until = time.GameSeconds + Seconds;
    internal override bool KeepWaiting(GameTime time) => time.GameSeconds < _until;
}

/// <summary>Waits for seconds of real time, whatever the time scale.</summary>
public sealed class WaitRealSeconds(float seconds) : Wait
{
    private double _until;
    public float Seconds { get; } = seconds;
    internal override void Begin(GameTime time) => _until = time.RealSecondsSinceStart + Seconds;
    internal override bool KeepWaiting(GameTime time) => time.RealSecondsSinceStart < _until;
}

public sealed class WaitUntil(Func<bool> condition) : Wait
{
    internal override bool KeepWaiting(GameTime time) => !condition();
}

public sealed class WaitWhile(Func<bool> condition) : Wait
{
    internal override bool KeepWaiting(GameTime time) => condition();
}

/// <summary>Resumes after the frame has been drawn.</summary>
public sealed class WaitEndOfFrame : Wait
{
    public static readonly WaitEndOfFrame Instance = new();
    internal override bool KeepWaiting(GameTime time) => false;
}

/// <summary>Resumes in the next fixed step.</summary>
public sealed class WaitFixedStep : Wait
{
    public static readonly WaitFixedStep Instance = new();
    internal override bool KeepWaiting(GameTime time) => false;
}

/// <summary>A running timed routine. Yield it from another routine to wait for it to finish.</summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();
    internal Wait? Waiting;
    internal Routine? WaitingFor;
    internal bool AtEndOfFrame;
    internal long StartedFrame;

    internal Routine(Component? owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    public Component? Owner { get; }
    public bool IsRunning { get; private set; } = true;

    public void Stop() => IsRunning = false;

    /// <summary>Advances to the next yield. Returns false when finished.</summary>
    internal bool Step(GameTime time)
    {
        while (IsRunning && _stack.Count > 0)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Error($"routine failed: {e}", Owner);
                IsRunning = false;
                return false;
            }
            if (!moved)
            {
                _stack.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    return true;
                case WaitEndOfFrame:
                    AtEndOfFrame = true;
                    return true;
                case Wait w:
                    w.Begin(time);
                    if (!w.KeepWaiting(time) && w is not WaitFixedStep) continue;
                    Waiting = w;
                    return true;
                case Routine r:
                    if (!r.IsRunning) continue;
                    WaitingFor = r;
                    return true;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                default:
                    return true;
            }
        }
        IsRunning = false;
        return false;
    }
}

/// <summary>Steps every running routine once per frame, after the per-frame steps.</summary>
public sealed class RoutineScheduler
{
    private readonly Runtime _runtime;
    private readonly List<Routine> _routines = new();
    private readonly List<Routine> _added = new();

    internal RoutineScheduler(Runtime runtime) => _runtime = runtime;

    public int Count => _routines.Count + _added.Count;

    /// <summary>Starts a routine; it runs at once up to its first yield.</summary>
    public Routine Start(Component? owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (owner != null && (owner.IsDestroyed || !owner.Object.ActiveInHierarchy))
        {
            Log.Warning("a routine cannot start on an inactive object", owner);
            r.Stop();
            return r;
        }
        r.StartedFrame = _runtime.Time.FrameCount;
        if (r.Step(_runtime.Time)) _added.Add(r);
        return r;
    }

    public void StopAll(Component owner)
    {
        foreach (var r in _routines) if (r.Owner == owner) r.Stop();
        foreach (var r in _added) if (r.Owner == owner) r.Stop();
    }

    internal void StopAllOn(SceneObject obj)
    {
        foreach (var r in _routines) if (r.Owner?.Object == obj) r.Stop();
        foreach (var r in _added) if (r.Owner?.Object == obj) r.Stop();
    }

    internal void StopAll()
    {
        foreach (var r in _routines) r.Stop();
        foreach (var r in _added) r.Stop();
    }

    private void Merge()
    {
        if (_added.Count == 0) return;
        _routines.AddRange(_added);
        _added.Clear();
    }

    internal void StepFrame()
    {
        Merge();
        var time = _runtime.Time;
        for (var i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning || r.AtEndOfFrame) continue;
            if (r.Waiting is WaitFixedStep) continue;
            // A routine started during this frame's updates already ran to its first yield.
            if (r.StartedFrame == time.FrameCount && r.Waiting == null && r.WaitingFor == null) continue;
            if (r.Waiting != null)
            {
                if (r.Waiting.KeepWaiting(time)) continue;
                r.Waiting = null;
            }
            if (r.WaitingFor != null)
            {
                if (r.WaitingFor.IsRunning) continue;
                r.WaitingFor = null;
            }
            r.Step(time);
        }
        _routines.RemoveAll(static r => !r.IsRunning);
    }

    internal void StepFixed()
    {
        Merge();
        for (var i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning || r.Waiting is not WaitFixedStep) continue;
            r.Waiting = null;
            r.Step(_runtime.Time);
        }
    }

    internal void StepEndOfFrame()
    {
        Merge();
        for (var i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning || !r.AtEndOfFrame) continue;
            r.AtEndOfFrame = false;
            r.Step(_runtime.Time);
        }
    }
}
