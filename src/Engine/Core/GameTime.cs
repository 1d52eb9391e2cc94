namespace LittlePlanets.Engine;

/// <summary>The runtime's clocks. Game time follows the time scale; real time does not.</summary>
public sealed class GameTime
{
    /// <summary>A long hitch never produces a step larger than this.</summary>
    public float MaxDeltaTime { get; set; } = 1f / 3f;
    public float TimeScale { get; set; } = 1f;
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>Scaled, capped frame time; inside a fixed step this is the fixed step.</summary>
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public float GameSeconds => (float)GameSecondsPrecise;
    /// <summary>Game time in double precision: timers that run for hours stay exact.</summary>
    public double GameSecondsPrecise { get; private set; }
    public float UnscaledSeconds { get; private set; }
    public double RealSecondsSinceStart { get; private set; }
    public long FrameCount { get; private set; }
    public float FixedTime { get; private set; }
    public bool InFixedStep { get; private set; }

    /// <summary>The game counts as paused while the time scale is below one half.</summary>
    public bool IsPaused => TimeScale < 0.5f;

    private float _frameDelta;
    private float _fixedAccumulator;

    internal void BeginFrame(double realDelta)
    {
        FrameCount++;
        RealSecondsSinceStart += realDelta;
        var unscaled = MathF.Min((float)realDelta, MaxDeltaTime);
        UnscaledDeltaTime = unscaled;
        UnscaledSeconds += unscaled;
        _frameDelta = unscaled * MathF.Max(0f, TimeScale);
        DeltaTime = _frameDelta;
        GameSecondsPrecise += _frameDelta;
        _fixedAccumulator += _frameDelta;
    }

    /// <summary>How many fixed steps are due this frame (at most a handful, to avoid a spiral after a hitch).</summary>
    internal int TakeFixedSteps()
    {
        var steps = 0;
        while (_fixedAccumulator >= FixedDeltaTime && steps < 8)
        {
            _fixedAccumulator -= FixedDeltaTime;
            steps++;
        }
        if (steps == 8) _fixedAccumulator = 0f;
        return steps;
    }

    internal void EnterFixedStep()
    {
        InFixedStep = true;
        DeltaTime = FixedDeltaTime;
        FixedTime += FixedDeltaTime;
    }

    internal void LeaveFixedStep()
    {
        InFixedStep = false;
        DeltaTime = _frameDelta;
    }
}
