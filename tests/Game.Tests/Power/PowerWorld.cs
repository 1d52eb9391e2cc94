using LittlePlanets.Engine;
using LittlePlanets.Game.Core;
using LittlePlanets.Game.Power;
namespace LittlePlanets.Game.Tests.Power;

/// <summary>A headless runtime with one scene, stepped at 60 frames a second, for power and device fixtures built in code.</summary>
internal sealed class PowerWorld : IDisposable
{
    public const float Step = 1f / 60f;

    private readonly HeadlessHost? _host;

    /// <param name="host">A host whose runtime to use, for fixtures driven by scripted input.</param>
    public PowerWorld(HeadlessHost? host = null)
    {
        _host = host;
        Runtime = host?.Runtime ?? new Runtime();
        Runtime.Current = Runtime;
        Scene = new Scene("PowerTest");
        Runtime.AttachScene(Scene);
    }

    public Runtime Runtime { get; }
    public Scene Scene { get; }
    public float Now => Runtime.Time.GameSeconds;

    public SceneObject Add(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        if (parent == null) Scene.Add(o);
        else o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    /// <summary>An object with a power source of type <typeparamref name="T"/> and a probe that records what its node is told.</summary>
    public T Source<T>(string name, float delay = 0f, bool startPowered = false, SceneObject? parent = null) where T : PowerSource, new()
    {
        var o = Add(name, parent);
        o.AddComponent<NodeProbe>();
        var s = new T { powerOnDelay = delay, startPowered = startPowered };
        o.AddComponent(s);
        return s;
    }

    public PowerSource Source(string name, float delay = 0f, bool startPowered = false, SceneObject? parent = null) =>
        Source<PowerSource>(name, delay, startPowered, parent);

    public void Frame() => Runtime.RunFrame(Step);

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) Frame();
    }

    /// <summary>Runs frames until <paramref name="seconds"/> more of game time have passed.</summary>
    public void Run(float seconds)
    {
        var until = Now + seconds - Step * 0.01f;
        while (Now < until) Frame();
    }

    /// <summary>Runs frames of <paramref name="step"/> seconds until <paramref name="seconds"/> more have passed (long spans).</summary>
    public void Run(float seconds, float step)
    {
        var frames = (int)MathF.Round(seconds / step);
        for (var i = 0; i < frames; i++) Runtime.RunFrame(step);
    }

    public void Dispose()
    {
        if (_host != null) _host.Dispose();
        else Runtime.Shutdown();
        if (Runtime.Current == Runtime) Runtime.Current = null;
    }
}

/// <summary>Stands in for a node: records when it is told it has power.</summary>
internal sealed class NodeProbe : Component, IPoweredNode
{
    public readonly List<(float Time, bool Powered)> Calls = new();

    public bool? Last => Calls.Count == 0 ? null : Calls[^1].Powered;

    public void PowerNode(bool bHasPower) => Calls.Add((Time.GameSeconds, bHasPower));
}

/// <summary>Counts the events a source raises.</summary>
internal sealed class EventCounter
{
    public int On;
    public int Off;

    public EventCounter(PowerSource source)
    {
        source.OnPowerSourceOn += () => On++;
        source.OnPowerSourceOff += () => Off++;
    }
}

internal static class ProbeExtensions
{
    public static NodeProbe Probe(this PowerSource s) => s.GetComponent<NodeProbe>()!;
}

/// <summary>Collects log lines while alive.</summary>
internal sealed class LogLines : IDisposable
{
    public LogLines()
    {
        Log.ToConsole = false;
        Log.Written += OnWritten;
    }

    public List<(LogLevel Level, string Message)> Lines { get; } = new();

    public bool Has(LogLevel level, string message) => Lines.Contains((level, message));

    private void OnWritten(LogLevel level, string message, SceneObject? _) => Lines.Add((level, message));

    public void Dispose()
    {
        Log.Written -= OnWritten;
        Log.ToConsole = true;
    }
}
