using System.Numerics;

namespace LittlePlanets.Engine;

/// <summary>
/// Runs the game without a window: the same frame as the desktop with a fixed frame time
/// (1/60 s), a fixed screen (1080 × 1920 at 320 dpi), scripted input, a private data folder and
/// a browser that only records addresses. Tests of every project build on it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const double DefaultFrameTime = 1.0 / 60.0;

    private readonly string? _ownedDataFolder;
    private readonly List<string> _openedUrls = new();

    /// <param name="contentRoot">The content folder to load scenes and templates from; the program's own by default.</param>
    /// <param name="dataFolder">Where preferences and saves go; a fresh temporary folder (removed on dispose) by default.</param>
    public HeadlessHost(string? contentRoot = null, string? dataFolder = null)
    {
        Runtime = new Runtime();
        Runtime.Current = Runtime;
        Runtime.Screen.SetSize(1080, 1920);
        Runtime.Screen.Dpi = 320f;
        Runtime.Screen.SafeArea = new Rect(0, 0, 1080, 1920);
        Script = new ScriptedInput();
        Runtime.Input.Backend = Script;

        if (dataFolder == null)
        {
            _ownedDataFolder = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "LittlePlanets-host-" + Guid.NewGuid().ToString("N"));
            dataFolder = _ownedDataFolder;
        }
        Runtime.Platform.DataFolder = dataFolder;
        Runtime.Platform.StateFolder = System.IO.Path.Combine(dataFolder, "state");
        Runtime.Platform.UrlLauncher = url =>
        {
            _openedUrls.Add(url);
            return true;
        };
        Runtime.Scenes.ContentRoot = contentRoot ?? Content.DefaultRoot;
        // Loads take the same frames on every run.
        Runtime.Scenes.ReadInWorkerThread = false;
    }

    public Runtime Runtime { get; }
    /// <summary>The scripted input device; the helpers below drive it and run frames.</summary>
    public ScriptedInput Script { get; }
    public double FrameTime { get; set; } = DefaultFrameTime;
    /// <summary>Called at the draw step of every frame (an offscreen renderer, a frame grabber).</summary>
    public Action? Draw { get; set; }
    /// <summary>Addresses the game asked the browser to open.</summary>
    public IReadOnlyList<string> OpenedUrls => _openedUrls;

    public Input Input => Runtime.Input;

    public void RunFrame() => Runtime.RunFrame(FrameTime, Draw);

    public void RunFrames(int frames)
    {
        for (var i = 0; i < frames; i++) RunFrame();
    }

    /// <summary>Runs frames until the condition holds (checked before each frame); false if it still does not after <paramref name="maxFrames"/>.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            RunFrame();
        }
        return condition();
    }

    /// <summary>
    /// Runs frames until the condition holds or <paramref name="timeout"/> of wall time has passed: for work that
    /// finishes off the main thread, which a count of fast headless frames can outrun on a busy machine.
    /// </summary>
    public bool RunUntil(Func<bool> condition, TimeSpan timeout)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            if (condition()) return true;
            RunFrame();
            Thread.Sleep(1);
        }
        return condition();
    }

    /// <summary>Runs frames for the given seconds of frame time.</summary>
    public void RunSeconds(double seconds) => RunFrames((int)Math.Ceiling(seconds / FrameTime - 1e-9));

    /// <summary>Loads a scene as the only one, at once.</summary>
    public SceneLoadOperation LoadScene(string name, LoadMode mode = LoadMode.Single) => Runtime.Scenes.Load(name, mode);

    // ---------------------------------------------------------------- input helpers

    /// <summary>Presses and releases at a point: one frame down (Began), one frame up (Ended). With a finger id it is a touch, else the left mouse button.</summary>
    public void Tap(Vector2 point, int? finger = null)
    {
        Press(point, finger);
        RunFrame();
        Release(finger);
        RunFrame();
    }

    /// <summary>Presses at <paramref name="from"/>, moves in <paramref name="frames"/> even steps to <paramref name="to"/>, and releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int frames = 10, int? finger = null) => DragAlong([from, to], frames, finger);

    /// <summary>Presses at the first point, moves through the others over <paramref name="frames"/> frames, and releases at the last.</summary>
    public void DragAlong(IReadOnlyList<Vector2> points, int frames = 10, int? finger = null)
    {
        if (points.Count == 0) return;
        frames = Math.Max(1, frames);
        Press(points[0], finger);
        RunFrame();
        for (var f = 1; f <= frames; f++)
        {
            Move(PointAlong(points, f / (float)frames), finger);
            RunFrame();
        }
        Release(finger);
        RunFrame();
    }

    private static Vector2 PointAlong(IReadOnlyList<Vector2> points, float t)
    {
        if (points.Count == 1) return points[0];
        var total = 0f;
        for (var i = 1; i < points.Count; i++) total += Vector2.Distance(points[i - 1], points[i]);
        if (total <= 0f) return points[^1];
        var target = t * total;
        for (var i = 1; i < points.Count; i++)
        {
            var len = Vector2.Distance(points[i - 1], points[i]);
            if (target <= len || i == points.Count - 1) return Vector2.Lerp(points[i - 1], points[i], len <= 0f ? 1f : Math.Min(1f, target / len));
            target -= len;
        }
        return points[^1];
    }

    public void Press(Vector2 point, int? finger = null)
    {
        if (finger is { } id) Script.PressFinger(id, point);
        else Script.PressMouse(point);
    }

    public void Move(Vector2 point, int? finger = null)
    {
        if (finger is { } id) Script.MoveFinger(id, point);
        else Script.MoveMouse(point);
    }

    public void Release(int? finger = null)
    {
        if (finger is { } id) Script.ReleaseFinger(id);
        else Script.ReleaseMouse();
    }

    /// <summary>Key down for one frame, then up for one frame.</summary>
    public void PressKey(Key key)
    {
        Script.KeyDown(key);
        RunFrame();
        Script.KeyUp(key);
        RunFrame();
    }

    public void KeyDown(Key key) => Script.KeyDown(key);
    public void KeyUp(Key key) => Script.KeyUp(key);

    /// <summary>Window focus as the next frame will report it.</summary>
    public void SetFocus(bool focused) => Script.HasFocus = focused;

    public void Dispose()
    {
        Runtime.Shutdown();
        if (_ownedDataFolder != null)
        {
            try
            {
                if (Directory.Exists(_ownedDataFolder)) Directory.Delete(_ownedDataFolder, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
    }
}
