using System.Collections;

namespace LittlePlanets.Engine;

/// <summary>
/// Something a routine can yield to wait on. Yielding null waits one frame. A wait keeps no
/// state of its own (the routine holds the deadline), so one instance can be cached and
/// yielded again and again, by several routines at once.
/// </summary>
public abstract class Wait
{
    /// <summary>Called when a routine yields this; returns the deadline the routine keeps for <see cref="KeepWaiting"/>.</summary>
    internal virtual double Begin(GameTime time) => 0;
    /// <summary>True while the routine must keep waiting.</summary>
    internal abstract bool KeepWaiting(GameTime time, double deadline);
}

/// <summary>Waits for seconds of game time (stops while the time scale is 0).</summary>
public sealed class WaitSeconds(float seconds) : Wait
{
    public float Seconds { get; } = seconds;
    internal override double Begin(GameTime time) => time.GameSecondsPrecise + Seconds;
    internal override bool KeepWaiting(GameTime time, double deadline) => time.GameSecondsPrecise < deadline;
}

/// <summary>Waits for seconds of real time, whatever the time scale.</summary>
public sealed class WaitRealSeconds(float seconds) : Wait
{
    public float Seconds { get; } = seconds;
    internal override double Begin(GameTime time) => time.RealSecondsSinceStart + Seconds;
    internal override bool KeepWaiting(GameTime time, double deadline) => time.RealSecondsSinceStart < deadline;
}

public sealed class WaitUntil(Func<bool> condition) : Wait
{
    internal override bool KeepWaiting(GameTime time, double deadline) => !condition();
}

public sealed class WaitWhile(Func<bool> condition) : Wait
{
    internal override bool KeepWaiting(GameTime time, double deadline) => condition();
}

/// <summary>Resumes after the frame has been drawn (step 10), in the same frame.</summary>
public sealed class WaitEndOfFrame : Wait
{
    public static readonly WaitEndOfFrame Instance = new();
    internal override bool KeepWaiting(GameTime time, double deadline) => false;
}

/// <summary>Resumes in the next fixed step.</summary>
public sealed class WaitFixedStep : Wait
{
    public static readonly WaitFixedStep Instance = new();
    internal override bool KeepWaiting(GameTime time, double deadline) => false;
}

/// <summary>A running timed routine. Yield it from another routine to wait for it to finish.</summary>
public sealed class Routine
{
    // The body being stepped; the bodies it was nested in wait below it (made only when a body nests).
    private IEnumerator? _top;
    private Stack<IEnumerator>? _outer;
    internal Wait? Waiting;
    internal double Deadline;
    internal Routine? WaitingFor;
    internal bool AtEndOfFrame;
    internal long StartedFrame;

    private readonly int _epoch;
    private bool _running = true;

    internal Routine(Component? owner, IEnumerator body)
    {
        Owner = owner;
        if (owner != null) _epoch = owner.Object.Epoch;
        _top = body;
    }

    public Component? Owner { get; }

    /// <summary>False once finished or stopped, and from the moment its owner is destroyed or its object deactivated or destroyed.</summary>
    public bool IsRunning
    {
        get
        {
            if (!_running) return false;
            var owner = Owner;
            if (owner == null) return true;
            if (owner.IsDestroyed || owner.Object.Epoch != _epoch) _running = false;
            return _running;
        }
        private set => _running = value;
    }

    public void Stop() => _running = false;

    /// <summary>Advances to the next yield. Returns false when finished.</summary>
    internal bool Step(GameTime time)
    {
        while (IsRunning && _top != null)
        {
            var top = _top;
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
            // The body may have stopped its own routine (or destroyed its object) before yielding.
            if (!IsRunning) return false;
            if (!moved)
            {
                _top = _outer is { Count: > 0 } ? _outer.Pop() : null;
                continue;
            }
            switch (top.Current)
            {
                case null:
                    return true;
                case WaitEndOfFrame:
                    AtEndOfFrame = true;
                    return true;
                case WaitFixedStep w:
                    Waiting = w;
                    return true;
                case Wait w:
                    Deadline = w.Begin(time);
                    if (!w.KeepWaiting(time, Deadline)) continue;
                    Waiting = w;
                    return true;
                case Routine r:
                    if (!r.IsRunning) continue;
                    WaitingFor = r;
                    return true;
                case IEnumerator nested:
                    (_outer ??= new Stack<IEnumerator>()).Push(top);
                    _top = nested;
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

    /// <summary>Routines still running.</summary>
    public int Count
    {
        get
        {
            var n = 0;
            foreach (var r in _routines) if (r.IsRunning) n++;
            foreach (var r in _added) if (r.IsRunning) n++;
            return n;
        }
    }

    /// <summary>Starts a routine; it runs at once up to its first yield. An owner that is destroyed or inactive gets none.</summary>
    public Routine Start(Component? owner, IEnumerator body)
    {
        var r = new Routine(owner, body);
        if (owner != null && (owner.IsDestroyed || owner.Object.IsDestroyed || !owner.Object.ActiveInHierarchy))
        {
            Log.Warning($"routine not started: '{owner.Object.Name}' is inactive or destroyed", owner);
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
        var stopped = false;
        for (var i = 0; i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning) { stopped = true; continue; }
            if (r.AtEndOfFrame || r.Waiting is WaitFixedStep) continue;
            // A routine started earlier in this frame already ran to its first yield.
            if (r.StartedFrame == time.FrameCount && r.Waiting == null && r.WaitingFor == null) continue;
            if (r.Waiting != null)
            {
                if (r.Waiting.KeepWaiting(time, r.Deadline)) continue;
                r.Waiting = null;
            }
            if (r.WaitingFor != null)
            {
                if (r.WaitingFor.IsRunning) continue;
                r.WaitingFor = null;
            }
            if (!r.Step(time)) stopped = true;
        }
        if (stopped) _routines.RemoveAll(static r => !r.IsRunning);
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
