using LittlePlanets.Engine;
using LittlePlanets.Engine.Desktop;
using LittlePlanets.Game.Flow;

namespace LittlePlanets;

/// <summary>
/// The game in its window, as the command line opens it: a runtime, the desktop host with the UI
/// over the 3D pass, the sound device for play, the sound banks and the first scene, and the
/// detail level's render scale. Disposing it closes the window and shuts the runtime down.
/// </summary>
public sealed class GameWindow : IDisposable
{
    private readonly UiRenderer _ui;

    private GameWindow(Runtime runtime, DesktopHost host, UiRenderer ui)
    {
        Runtime = runtime;
        Host = host;
        _ui = ui;
    }

    public Runtime Runtime { get; }
    public DesktopHost Host { get; }

    /// <summary>Opens the window and loads <see cref="LaunchOptions.Scene"/>; null (with the exit code and a message) when it cannot.</summary>
    /// <param name="antialiasing">How the 3D pass smooths its edges (benchmarks compare them).</param>
    public static int TryOpen(LaunchOptions options, TextWriter stderr, out GameWindow? window, Antialiasing antialiasing = Antialiasing.Auto)
    {
        window = null;
        var runtime = new Runtime();
        Runtime.Current = runtime;
        // Sounds are synthesised once and kept between runs; they are read or made while the game draws.
        runtime.Audio.CacheFolder = GameApp.SoundCacheFolder(runtime);
        runtime.Audio.LoadSoundsInBackground = true;
        DesktopHost? host = null;
        UiRenderer? ui = null;
        try
        {
            if (!GameApp.KnowsScene(runtime, options.Scene, stderr)) return GameApp.ExitUsage;
            var fixedFrames = options.Frames != null;
            host = new DesktopHost(runtime, new DesktopOptions
            {
                Width = options.Width,
                Height = options.Height,
                // A run of a fixed number of frames is measured or captured: let it go as fast as it can, in even steps.
                VSync = !fixedFrames,
                FixedDeltaSeconds = fixedFrames ? GameApp.FixedFrameSeconds : null,
                Antialiasing = antialiasing,
            });
            try
            {
                host.Open();
            }
            catch (InvalidOperationException e)
            {
                stderr.WriteLine($"error: {e.Message}");
                return GameApp.ExitFailed;
            }
            ui = new UiRenderer();
            host.DrawOverlay += ui.Draw;
            if (options.Dev) host.DrawOverlay += _ => DrawDevStats(host);
            // Sound only for play: measured and captured runs stay silent and never wait on a device.
            if (!fixedFrames) host.AddService(new AudioOutputService());
            if (!GameApp.StartScene(runtime, options.Scene, stderr)) return GameApp.ExitFailed;
            // Lower detail levels draw the 3D pass at a fraction of the window's pixels; the lowest
            // does not smooth its edges.
            if (SceneManager.Inst is { } scenes && host.Renderer is { } renderer)
            {
                void Apply(DetailResolution r)
                {
                    renderer.RenderScale = r.ScreenSizeMultiplier;
                    renderer.SmoothEdges = scenes.DetailMode != SceneManager.GameDetailMode.LOW;
                }
                Apply(scenes.Resolution);
                scenes.ResolutionChanged += Apply;
            }
            window = new GameWindow(runtime, host, ui);
            return GameApp.ExitOk;
        }
        finally
        {
            if (window == null)
            {
                ui?.Dispose();
                host?.Dispose();
                runtime.Shutdown();
            }
        }
    }

    public void Dispose()
    {
        _ui.Dispose();
        Host.Dispose();
        Runtime.Shutdown();
    }

    /// <summary>Frame rate and cost in the top-left corner while developing.</summary>
    private static void DrawDevStats(DesktopHost host)
    {
        var stats = host.Renderer?.LastFrame ?? default;
        var text = $"{host.AverageFps:0} fps  {stats.Triangles} tris  {stats.DrawCalls} draws";
        Raylib_cs.Raylib.DrawRectangle(6, 6, Raylib_cs.Raylib.MeasureText(text, 16) + 12, 24, new Raylib_cs.Color(0, 0, 0, 140));
        Raylib_cs.Raylib.DrawText(text, 12, 10, 16, new Raylib_cs.Color(235, 240, 255, 255));
    }
}

/// <summary>Plays the runtime's mix on the sound device, topped up once a frame.</summary>
internal sealed class AudioOutputService : IDesktopService
{
    private RaylibAudioOutput? _output;

    public void OnOpened(DesktopHost host) => _output = new RaylibAudioOutput();
    public void OnFrame(DesktopHost host) => _output?.Update(host.Runtime);

    public void OnClosing(DesktopHost host)
    {
        _output?.Dispose();
        _output = null;
    }
}
