/*
 * Drives the engine without a window so that motion tests can advance time by hand. A test builds
 * a MotionFixture, adds objects to its single scene, steps frames with Run or Frame, and disposes
 * it to shut the runtime down. Recorder is attached to an object to note messages sent to it by
 * method name, and LogCapture listens to the static Log between its construction and disposal.
 * Both Runtime.Current and Log are shared state, so the fixture and the capture must be disposed.
 */
namespace LittlePlanets.Engine.Tests.Motion;

/// <summary>A headless runtime with one scene; frames run at a fixed step.</summary>
internal sealed class MotionFixture : IDisposable
{
    public MotionFixture()
    {
        Runtime = new Runtime();
        Scene = new Scene("Motion");
        Runtime.AttachScene(Scene);
    }

    public Runtime Runtime { get; }
    public Scene Scene { get; }

    public SceneObject Add(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        if (parent == null) Scene.Add(o);
        else o.Transform.SetParent(parent.Transform, false);
        return o;
    }

    /// <summary>Runs frames of <paramref name="step"/> seconds until <paramref name="seconds"/> have passed.</summary>
    public void Run(float seconds, float step = 1f / 60f)
    {
        // Rounding keeps a quotient that lands just under a whole number from losing a frame: 1.1
        // s at 0.05 s gives 22 frames.
        var frames = (int)MathF.Round(seconds / step);
        for (var i = 0; i < frames; i++) Runtime.RunFrame(step);
    }

    public void Frame(float step = 1f / 60f) => Runtime.RunFrame(step);

    public void Dispose()
    {
        Runtime.Shutdown();
        // Current is cleared only if it still points at this runtime, so another runtime that has
        // taken its place is left alone.
        if (Runtime.Current == Runtime) Runtime.Current = null;
    }
}

/// <summary>Records the messages that animation events and tween callbacks send by name.</summary>
internal sealed class Recorder : Component
{
    public readonly List<(string Method, object? Argument)> Calls = new();

    public int Count(string method) => Calls.Count(c => c.Method == method);

    public void OnTick(object? argument) => Calls.Add((nameof(OnTick), argument));
    public void OnStep(object? argument) => Calls.Add((nameof(OnStep), argument));
    public void OnBegin() => Calls.Add((nameof(OnBegin), null));
    public void OnArrived(object? argument) => Calls.Add((nameof(OnArrived), argument));
}

/// <summary>Collects warnings written while it is alive.</summary>
internal sealed class LogCapture : IDisposable
{
    /// <summary>
    /// Holds lines of whatever level is written; Warnings does the filtering by level and text.
    /// </summary>
    public readonly List<(LogLevel Level, string Message)> Lines = new();

    public LogCapture()
    {
        Log.ToConsole = false;
        Log.Written += OnWritten;
    }

    public int Warnings(string containing) => Lines.Count(l => l.Level == LogLevel.Warning && l.Message.Contains(containing));

    private void OnWritten(LogLevel level, string message, SceneObject? _) => Lines.Add((level, message));

    public void Dispose()
    {
        Log.Written -= OnWritten;
        Log.ToConsole = true;
    }
}
