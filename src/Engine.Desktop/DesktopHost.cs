using System.Diagnostics;
using Raylib_cs;

namespace LittlePlanets.Engine.Desktop;

/// <summary>How the desktop window opens.</summary>
public sealed record DesktopOptions
{
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public string Title { get; init; } = "Little Planets";
    public bool FullScreen { get; init; }
    public bool Resizable { get; init; } = true;
    public bool VSync { get; init; } = true;
    /// <summary>How the 3D pass smooths its edges.</summary>
    public Antialiasing Antialiasing { get; init; } = Antialiasing.Auto;
    /// <summary>Opens the window hidden (tests that only read pixels back).</summary>
    public bool Hidden { get; init; }
    /// <summary>When set, every frame advances the game by this many seconds instead of the measured time (screenshots, tests).</summary>
    public double? FixedDeltaSeconds { get; init; }
}

/// <summary>Something that runs beside the game on the desktop (audio output, video decoding).</summary>
public interface IDesktopService
{
    /// <summary>After the window has opened.</summary>
    void OnOpened(DesktopHost host) { }
    /// <summary>Once per frame, after the game's frame and the draw.</summary>
    void OnFrame(DesktopHost host) { }
    /// <summary>Before the window closes.</summary>
    void OnClosing(DesktopHost host) { }
}

/// <summary>
/// The desktop window and main loop: opens a raylib window, feeds the runtime its screen size,
/// DPI, input, focus and frame times, draws its cameras and the overlay, ends when the window
/// closes or the game asks to quit, and toggles full screen on F11 and Alt+Enter. One window per
/// process at a time.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    private readonly List<IDesktopService> _services = new();
    // A copy to walk, so a service may add another while being told; remade when one is added.
    private IDesktopService[] _serviceSnapshot = [];
    private readonly Action _draw;
    private readonly Stopwatch _clock = new();
    private readonly Queue<double> _frameTimes = new();
    private double _frameTimeSum;
    private string? _pendingScreenshot;
    private bool _screenshotSaved;
    private bool _hadFocus = true;
    private bool _drewThisFrame;
    private int _windowedWidth, _windowedHeight;
    private bool _sawPicture, _sawScene;

    public DesktopHost(Runtime runtime, DesktopOptions? options = null)
    {
        Runtime = runtime;
        Options = options ?? new DesktopOptions();
        InputBackend = new RaylibInputBackend();
        _draw = Draw;
        QueryDpi = MonitorDpi;
        if (runtime.Video.Decoder is StandInVideoDecoder) runtime.Video.Decoder = new FfmpegVideoDecoder();
    }

    public Runtime Runtime { get; }
    public DesktopOptions Options { get; }
    public bool IsOpen { get; private set; }
    /// <summary>The renderer; null until the window is open.</summary>
    public Renderer? Renderer { get; private set; }

    /// <summary>Draws with another renderer from the next frame on (benchmarks compare them); returns the one it replaces.</summary>
    internal Renderer? SwapRenderer(Renderer renderer)
    {
        var old = Renderer;
        Renderer = renderer;
        return old;
    }
    /// <summary>Raw mouse, keyboard, touch and gamepad state for the runtime's input system.</summary>
    public RaylibInputBackend InputBackend { get; }
    /// <summary>Frames drawn since the window opened.</summary>
    public long FramesDrawn { get; private set; }
    /// <summary>Frames per second over the last second or so of frames.</summary>
    public double AverageFps => _frameTimeSum <= 0 ? 0 : _frameTimes.Count / _frameTimeSum;
    public IReadOnlyList<IDesktopService> Services => _services;

    /// <summary>Called after the 3D pass and its filters, still inside the frame: the UI draws here in screen pixels.</summary>
    public event Action<Runtime>? DrawOverlay;
    /// <summary>Raised when the window gains (true) or loses (false) the focus.</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>Adds a service; if the window is already open it is told at once.</summary>
    public T AddService<T>(T service) where T : IDesktopService
    {
        _services.Add(service);
        _serviceSnapshot = _services.ToArray();
        if (IsOpen) service.OnOpened(this);
        return service;
    }

    public T? GetService<T>() where T : class, IDesktopService => _services.OfType<T>().FirstOrDefault();

    /// <summary>Opens the window. Throws when no window can be opened (no display, no OpenGL 3.3).</summary>
    public void Open()
    {
        if (IsOpen) return;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = (ConfigFlags)0;
        if (Options.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (Options.VSync) flags |= ConfigFlags.VSyncHint;
        if (Options.Hidden) flags |= ConfigFlags.HiddenWindow;
        // Antialiasing is the renderer's own multisampled buffer; a multisampled window would only get in its way.
        if (!TryOpen(flags))
            throw new InvalidOperationException("The game window could not be opened: it needs an X11 or Wayland session with OpenGL 3.3.");

        IsOpen = true;
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(160, 160);
        _windowedWidth = Options.Width;
        _windowedHeight = Options.Height;
        if (Options.FullScreen) ToggleFullScreen();
        Renderer = new Renderer(Options.Antialiasing);
        SyncScreen(force: true);
        _hadFocus = Raylib.IsWindowFocused();
        Runtime.Input.Backend = InputBackend;
        Runtime.Platform.SetFocus(_hadFocus);
        _clock.Restart();
        foreach (var s in _serviceSnapshot) s.OnOpened(this);
        Log.Info($"Window {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, OpenGL {Rlgl.GetVersion()}, {Runtime.Screen.Dpi:0} dpi, {Renderer.GpuName}, antialiasing: {Renderer.Antialiasing}.");
    }

    private bool TryOpen(ConfigFlags flags)
    {
        // raylib cannot survive a failed start, so the display is reached first and held until the window is up.
        using var display = DisplayConnection.TryOpen(TimeSpan.FromSeconds(2));
        if (display == null) return false;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(Options.Width, Options.Height, Options.Title);
        return Raylib.IsWindowReady();
    }

    /// <summary>Runs frames until the window is closed or <paramref name="maxFrames"/> frames have been drawn (0: no limit).</summary>
    public void Run(int maxFrames = 0)
    {
        Open();
        while (RunFrame())
        {
            if (maxFrames > 0 && FramesDrawn >= maxFrames) break;
        }
    }

    /// <summary>Runs one frame: events, the runtime's frame with its draw, services. False once the window wants to close.</summary>
    public bool RunFrame()
    {
        if (!IsOpen) Open();
        if (Raylib.WindowShouldClose() || Runtime.Platform.QuitRequested) return false;

        HandleWindowKeys();
        SyncScreen(force: false);
        SyncFocus();

        var measured = _clock.Elapsed.TotalSeconds;
        _clock.Restart();
        RecordFrameTime(measured);
        var delta = Options.FixedDeltaSeconds ?? measured;

        _drewThisFrame = false;
        Runtime.RunFrame(delta, _draw);
        // Events are pumped by the end of a drawn frame; keep the window alive if the draw step was skipped.
        if (!_drewThisFrame) Draw();

        foreach (var s in _serviceSnapshot)
        {
            try
            {
                s.OnFrame(this);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Error($"{s.GetType().Name} failed: {e.Message}");
            }
        }
        return true;
    }

    private void Draw()
    {
        if (_drewThisFrame) return;
        _drewThisFrame = true;
        Raylib.BeginDrawing();
        var w = Raylib.GetRenderWidth();
        var h = Raylib.GetRenderHeight();
        Renderer!.Render(Runtime, w, h);
        if (!_sawScene) NoteFirstPictures(Renderer.LastFrame);
        try
        {
            DrawOverlay?.Invoke(Runtime);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"Drawing the overlay failed: {e.Message}");
        }
        if (_pendingScreenshot != null)
        {
            _screenshotSaved = Screenshot.SaveScreen(_pendingScreenshot);
            _pendingScreenshot = null;
        }
        Raylib.EndDrawing();
        FramesDrawn++;
    }

    /// <summary>Seconds from the process's start to the first frame that drew anything, and to the first that drew a scene's meshes.</summary>
    public double? FirstPictureSeconds { get; private set; }
    public double? FirstSceneSeconds { get; private set; }

    private void NoteFirstPictures(RenderStats frame)
    {
        if (!_sawPicture && frame.DrawCalls > 0)
        {
            _sawPicture = true;
            FirstPictureSeconds = SecondsSinceProcessStart();
            Log.Info($"First picture {FirstPictureSeconds:0.00} s after the process started.");
        }
        if (frame.MeshDraws == 0) return;
        _sawScene = true;
        FirstSceneSeconds = SecondsSinceProcessStart();
        Log.Info($"First scene {FirstSceneSeconds:0.00} s after the process started (first picture {FirstPictureSeconds ?? FirstSceneSeconds:0.00} s).");
    }

    private static double SecondsSinceProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalSeconds;
    }

    /// <summary>Saves the next drawn frame (3D and overlay) as a PNG at <paramref name="path"/>.</summary>
    public void RequestScreenshot(string path)
    {
        _pendingScreenshot = path;
        _screenshotSaved = false;
    }

    /// <summary>Whether the last requested screenshot was written.</summary>
    public bool ScreenshotSaved => _screenshotSaved;

    public void ToggleFullScreen()
    {
        if (!Runtime.Screen.FullScreen)
        {
            _windowedWidth = Raylib.GetScreenWidth();
            _windowedHeight = Raylib.GetScreenHeight();
        }
        Raylib.ToggleBorderlessWindowed();
        var full = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (!full && _windowedWidth > 0) Raylib.SetWindowSize(_windowedWidth, _windowedHeight);
        Runtime.Screen.FullScreen = full;
        _dpiStale = true;
    }

    private void HandleWindowKeys()
    {
        var alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib.IsKeyPressed(KeyboardKey.Enter))) ToggleFullScreen();
    }

    /// <summary>Frames between looks at the window's position: each look is a round trip to the display server.</summary>
    private const int MoveCheckFrames = 15;

    private bool _dpiStale;
    private int _monitorCount = -1;
    private System.Numerics.Vector2 _windowPosition;
    private int _framesToMoveCheck;

    /// <summary>Reads the monitor's dpi; the monitor queries are slow, so it runs only when the window was resized, moved or the monitors changed.</summary>
    internal Func<float> QueryDpi { get; set; }

    /// <summary>Times the dpi was read (for tests).</summary>
    internal int DpiQueries { get; private set; }

    private void SyncScreen(bool force)
    {
        var screen = Runtime.Screen;
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();
        var changed = force || _dpiStale || Raylib.IsWindowResized() || w != screen.Width || h != screen.Height;
        screen.SetSize(w, h);
        var monitors = Raylib.GetMonitorCount();
        if (monitors != _monitorCount)
        {
            _monitorCount = monitors;
            changed = true;
        }
        if (force || --_framesToMoveCheck <= 0)
        {
            // A move may take the window to another monitor.
            _framesToMoveCheck = MoveCheckFrames;
            var position = Raylib.GetWindowPosition();
            if (position != _windowPosition)
            {
                _windowPosition = position;
                changed = true;
            }
        }
        if (!changed) return;
        _dpiStale = false;
        DpiQueries++;
        screen.Dpi = QueryDpi();
    }

    /// <summary>The monitor's dots per inch from its physical size, else from the desktop's scale, else 96.</summary>
    private static float MonitorDpi()
    {
        var m = Raylib.GetCurrentMonitor();
        var mm = Raylib.GetMonitorPhysicalWidth(m);
        var px = Raylib.GetMonitorWidth(m);
        if (mm > 0 && px > 0)
        {
            var dpi = px / (mm / 25.4f);
            if (dpi is >= 50f and <= 600f) return dpi;
        }
        var scale = Raylib.GetWindowScaleDPI().X;
        return scale > 0.5f && scale < 8f ? 96f * scale : 96f;
    }

    private void SyncFocus()
    {
        var focused = Raylib.IsWindowFocused();
        if (focused == _hadFocus) return;
        _hadFocus = focused;
        Runtime.Platform.SetFocus(focused);
        FocusChanged?.Invoke(focused);
    }

    private void RecordFrameTime(double seconds)
    {
        if (FramesDrawn == 0) return;
        _frameTimes.Enqueue(seconds);
        _frameTimeSum += seconds;
        while (_frameTimes.Count > 2 && _frameTimeSum - _frameTimes.Peek() > 1.0) _frameTimeSum -= _frameTimes.Dequeue();
    }

    /// <summary>Tells the services, frees GPU resources and closes the window.</summary>
    public void Close()
    {
        if (!IsOpen) return;
        foreach (var s in _serviceSnapshot)
        {
            try
            {
                s.OnClosing(this);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                Log.Error($"{s.GetType().Name} failed while closing: {e.Message}");
            }
        }
        Renderer?.Dispose();
        Renderer = null;
        Raylib.CloseWindow();
        IsOpen = false;
    }

    public void Dispose() => Close();
}
