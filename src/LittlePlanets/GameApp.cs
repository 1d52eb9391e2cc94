using System.Diagnostics;
using LittlePlanets.Engine;
using LittlePlanets.Engine.Desktop;
using LittlePlanets.Game.Content;
using LittlePlanets.Game.Flow;
using LittlePlanets.Game.Platform;

namespace LittlePlanets;

/// <summary>Starts the game from the command line: parses the options, loads the scene and runs the window or the headless frames.</summary>
public static class GameApp
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;
    public const int ExitUsage = 2;

    /// <summary>Frames advance by this much when running a fixed number of them, so screenshots come out the same each run.</summary>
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

        if (options.PrintSave) return SavePrinter.Print(stdout);

        Log.OpenFile(logFolder ?? PlatformFolders.DefaultStateFolder);
        ArtKit.RegisterAll();
        StartupOptions.Current = new StartupOptions { DevKeys = options.Dev };
        try
        {
            if (options.PlaySolution is { } level) return PlaySolution(level, options, stdout, stderr);
            return options.Headless ? RunHeadless(options, stdout, stderr) : RunWindow(options, stdout, stderr);
        }
        finally
        {
            Log.CloseFile();
        }
    }

    /// <summary>Registers the built-in scenes and checks the name; false (with a message) when there is no such scene.</summary>
    internal static bool KnowsScene(Runtime runtime, string name, TextWriter stderr)
    {
        SceneCatalog.RegisterBuiltIns(runtime);
        if (runtime.Scenes.Exists(name)) return true;
        stderr.WriteLine($"error: there is no scene named '{name}'. Scenes: {string.Join(", ", SceneCatalog.KnownNames())}.");
        return false;
    }

    internal static bool LoadScene(Runtime runtime, string name, TextWriter stderr)
    {
        var load = runtime.Scenes.Load(name);
        if (load.Succeeded) return true;
        stderr.WriteLine($"error: the scene '{name}' did not load:");
        foreach (var e in load.Errors) stderr.WriteLine($"  {e}");
        return false;
    }

    /// <summary>Plays a level's recorded solution through the real input path: "won" and 0, or 1 with the step that failed.</summary>
    private static int PlaySolution(string level, LaunchOptions options, TextWriter stdout, TextWriter stderr)
    {
        var solution = Solution.Load(level, out var problem);
        if (solution == null)
        {
            stderr.WriteLine($"error: {problem}");
            return ExitFailed;
        }
        SolutionResult result;
        if (options.Headless)
        {
            using var host = new HeadlessHost(contentRoot: Content.Root);
            try
            {
                SceneCatalog.RegisterBuiltIns(host.Runtime);
                LoadSoundBanks(host.Runtime);
                result = SolutionPlayer.PlayHeadless(host, solution);
            }
            finally
            {
                host.Runtime.Shutdown();
            }
        }
        else
        {
            result = PlaySolutionInWindow(solution, options, stderr);
        }
        if (result.Won)
        {
            stdout.WriteLine("won");
            return ExitOk;
        }
        stderr.WriteLine(result.Message);
        return ExitFailed;
    }

    /// <summary>
    /// Managed bytes the main thread allocates a frame once the first second has passed (loading
    /// and warming up are over); a run of a second or less counts its second half.
    /// </summary>
    private sealed class FrameBytes(int frames)
    {
        private readonly int _from = frames > (int)(1.0 / FixedFrameSeconds) ? (int)(1.0 / FixedFrameSeconds) : frames / 2;
        private long _start;

        public void BeforeFrame(int index)
        {
            if (index == _from) _start = GC.GetAllocatedBytesForCurrentThread();
        }

        public string Report(int ran)
        {
            var counted = ran - _from;
            var perFrame = counted > 0 ? (GC.GetAllocatedBytesForCurrentThread() - _start) / (double)counted : 0;
            return $"{perFrame:0} B a frame (managed, over the {Math.Max(counted, 0)} frames after the first second).";
        }
    }

    /// <summary>Frames drawn after a win before a screenshot is taken.</summary>
    private const int WinSettleFrames = 420;

    private static SolutionResult PlaySolutionInWindow(Solution solution, LaunchOptions options, TextWriter stderr)
    {
        var runtime = new Runtime();
        Runtime.Current = runtime;
        try
        {
            SceneCatalog.RegisterBuiltIns(runtime);
            using var host = new DesktopHost(runtime, new DesktopOptions { Width = options.Width, Height = options.Height });
            try
            {
                host.Open();
            }
            catch (InvalidOperationException e)
            {
                return new SolutionResult(false, $"error: {e.Message}");
            }
            using var ui = new UiRenderer();
            host.DrawOverlay += ui.Draw;
            host.AddService(new AudioOutputService());
            // Through the start-up scene, as a player comes to the level: its arrival, its win and the next planet.
            SceneManager.FirstSceneOverride = solution.Level;
            if (!LoadScene(runtime, LaunchOptions.BootScene, stderr)) return new SolutionResult(false, $"{LaunchOptions.BootScene} did not load");
            // After the window opened: the player replaces the device input with its scripted mouse.
            var player = SolutionPlayer.Start(runtime, solution);
            while (!player.IsDone && host.RunFrame()) { }
            if (options.ScreenshotPath is { } shot && player.Result is { Won: true })
            {
                // Let the win play out (clean-up, fog, the next planet) before the picture.
                for (var i = 0; i < WinSettleFrames && host.RunFrame(); i++) { }
                host.RequestScreenshot(shot);
                host.RunFrame();
            }
            return player.Result ?? new SolutionResult(false, "the window was closed before the solution finished");
        }
        finally
        {
            runtime.Shutdown();
        }
    }

    internal static void LoadSoundBanks(Runtime runtime)
    {
        foreach (var bank in SoundBanks)
        {
            if (!runtime.Audio.IsBankLoaded(bank)) runtime.Audio.LoadBank(bank);
        }
    }

    private static readonly string[] SoundBanks = ["Main", "Music"];

    private static int RunHeadless(LaunchOptions options, TextWriter stdout, TextWriter stderr)
    {
        // Keep the content folder the program points at (its own unless changed).
        using var host = new HeadlessHost(contentRoot: Content.Root);
        var runtime = host.Runtime;
        try
        {
            if (!KnowsScene(runtime, options.Scene, stderr)) return ExitUsage;
            if (!LoadScene(runtime, options.Scene, stderr)) return ExitFailed;
            var frames = options.Frames ?? 1;
            var bytes = new FrameBytes(frames);
            for (var i = 0; i < frames; i++)
            {
                bytes.BeforeFrame(i);
                host.RunFrame();
            }
            stdout.WriteLine($"Ran {frames} frames of '{options.Scene}' without a window.");
            stdout.WriteLine(bytes.Report(frames));
            return ExitOk;
        }
        finally
        {
            runtime.Shutdown();
        }
    }

    private static int RunWindow(LaunchOptions options, TextWriter stdout, TextWriter stderr)
    {
        var exit = GameWindow.TryOpen(options, stderr, out var window);
        if (window == null) return exit;
        using (window)
        {
            if (options.Frames is not { } frames)
            {
                window.Host.Run();
                return ExitOk;
            }
            return RunFrames(window.Host, frames, options.ScreenshotPath, stdout, stderr);
        }
    }

    private static int RunFrames(DesktopHost host, int frames, string? screenshot, TextWriter stdout, TextWriter stderr)
    {
        var clock = Stopwatch.StartNew();
        var bytes = new FrameBytes(frames);
        var ran = 0;
        for (; ran < frames; ran++)
        {
            if (screenshot != null && ran == frames - 1) host.RequestScreenshot(screenshot);
            bytes.BeforeFrame(ran);
            if (!host.RunFrame()) break;
        }
        var seconds = clock.Elapsed.TotalSeconds;
        var stats = host.Renderer?.LastFrame ?? default;
        stdout.WriteLine($"Drew {host.FramesDrawn} frames in {seconds:0.00} s ({host.FramesDrawn / Math.Max(seconds, 1e-6):0.0} fps), {stats.Triangles} triangles in {stats.DrawCalls} draws a frame.");
        stdout.WriteLine(bytes.Report(ran));
        if (screenshot == null) return ExitOk;
        if (!host.ScreenshotSaved)
        {
            stderr.WriteLine($"error: the screenshot '{screenshot}' was not written.");
            return ExitFailed;
        }
        stdout.WriteLine($"Saved {Path.GetFullPath(screenshot)}.");
        return ExitOk;
    }
}
