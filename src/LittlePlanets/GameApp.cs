using System.Diagnostics;
using LittlePlanets.Engine;
using LittlePlanets.Engine.Desktop;

namespace LittlePlanets;

/// <summary>Starts the game from the command line: parses the options, builds the scene and runs the window or the headless frames.</summary>
public static class GameApp
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitUsage = 2;

    /// <summary>Frames advance by this much when drawing a fixed number of them, so screenshots come out the same each run.</summary>
    public const double FixedFrameSeconds = 1.0 / 60.0;

    /// <param name="logFolder">Where the log file goes; the state folder when null.</param>
    public static int Run(IReadOnlyList<string> args, TextWriter? stdout = null, TextWriter? stderr = null, string? logFolder = null)
    {
        stdout ??= Console.Out;
        stderr ??= Console.Error;
        if (!LaunchOptions.TryParse(args, out var options, out var error))
        {
            stderr.WriteLine($"error: {error}");
            stderr.WriteLine(LaunchOptions.Usage);
            return ExitUsage;
        }
        if (options.Help)
        {
            stdout.WriteLine(LaunchOptions.Usage);
            return ExitOk;
        }

        Log.OpenFile(logFolder ?? AppFolders.StateFolder);
        var runtime = new Runtime();
        Runtime.Current = runtime;
        try
        {
            var scene = SceneCatalog.Resolve(options.Scene, runtime);
            if (scene == null)
            {
                stderr.WriteLine($"error: there is no scene named '{options.Scene}'. Scenes: {string.Join(", ", SceneCatalog.BuiltInNames)}.");
                return ExitUsage;
            }
            return options.Headless ? RunHeadless(runtime, scene, options, stdout) : RunWindow(runtime, scene, options, stdout, stderr);
        }
        finally
        {
            runtime.Shutdown();
            Log.CloseFile();
        }
    }

    private static int RunHeadless(Runtime runtime, Scene scene, LaunchOptions options, TextWriter stdout)
    {
        runtime.Screen.SetSize(options.Width, options.Height);
        runtime.AttachScene(scene);
        var frames = options.Frames ?? 1;
        for (var i = 0; i < frames; i++) runtime.RunFrame(FixedFrameSeconds);
        stdout.WriteLine($"Ran {frames} frames of '{scene.Name}' without a window.");
        return ExitOk;
    }

    /// <summary>Frame rate and cost in the top-left corner while developing.</summary>
    private static void DrawDevStats(DesktopHost host)
    {
        var stats = host.Renderer?.LastFrame ?? default;
        var text = $"{host.AverageFps:0} fps  {stats.Triangles} tris  {stats.DrawCalls} draws";
        Raylib_cs.Raylib.DrawRectangle(6, 6, Raylib_cs.Raylib.MeasureText(text, 16) + 12, 24, new Raylib_cs.Color(0, 0, 0, 140));
        Raylib_cs.Raylib.DrawText(text, 12, 10, 16, new Raylib_cs.Color(235, 240, 255, 255));
    }

    private static int RunWindow(Runtime runtime, Scene scene, LaunchOptions options, TextWriter stdout, TextWriter stderr)
    {
        var fixedFrames = options.Frames != null;
        using var host = new DesktopHost(runtime, new DesktopOptions
        {
            Width = options.Width,
            Height = options.Height,
            // A run of a fixed number of frames is measured or captured: let it go as fast as it can, in even steps.
            VSync = !fixedFrames,
            FixedDeltaSeconds = fixedFrames ? FixedFrameSeconds : null,
        });
        try
        {
            host.Open();
        }
        catch (InvalidOperationException e)
        {
            stderr.WriteLine($"error: {e.Message}");
            return ExitFailed;
        }
        runtime.AttachScene(scene);
        if (options.Dev) host.DrawOverlay += _ => DrawDevStats(host);

        if (options.Frames is not { } frames)
        {
            host.Run();
            return ExitOk;
        }

        var clock = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            if (options.ScreenshotPath != null && i == frames - 1) host.RequestScreenshot(options.ScreenshotPath);
            if (!host.RunFrame()) break;
        }
        var seconds = clock.Elapsed.TotalSeconds;
        var stats = host.Renderer?.LastFrame ?? default;
        stdout.WriteLine($"Drew {host.FramesDrawn} frames in {seconds:0.00} s ({host.FramesDrawn / Math.Max(seconds, 1e-6):0.0} fps), {stats.Triangles} triangles in {stats.DrawCalls} draws a frame.");
        if (options.ScreenshotPath == null) return ExitOk;
        if (!host.ScreenshotSaved)
        {
            stderr.WriteLine($"error: the screenshot '{options.ScreenshotPath}' was not written.");
            return ExitFailed;
        }
        stdout.WriteLine($"Saved {Path.GetFullPath(options.ScreenshotPath)}.");
        return ExitOk;
    }
}
