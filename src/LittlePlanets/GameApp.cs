using System.Diagnostics;
using LittlePlanets.Engine;
using LittlePlanets.Engine.Desktop;
using LittlePlanets.Game.Content;
using LittlePlanets.Game.Flow;
using LittlePlanets.Game.Menus;
using LittlePlanets.Game.Platform;
using LittlePlanets.Lint;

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
        if (options.Lint) return Lint(options.LintFolder ?? Engine.Content.DefaultRoot, stdout, stderr);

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

    /// <summary>Checks a content folder: each problem on a line of its own and 1, or a one-line summary and 0.</summary>
    private static int Lint(string folder, TextWriter stdout, TextWriter stderr)
    {
        if (!Directory.Exists(folder))
        {
            stderr.WriteLine($"error: there is no folder '{folder}' to check.");
            return ExitUsage;
        }
        var report = ContentLint.Run(folder);
        foreach (var problem in report.Problems) stdout.WriteLine(problem);
        stdout.WriteLine(report.Summary);
        return report.Clean ? ExitOk : ExitFailed;
    }

    /// <summary>Registers the built-in scenes and checks the name; false (with a message) when there is no such scene.</summary>
    internal static bool KnowsScene(Runtime runtime, string name, TextWriter stderr)
    {
        SceneCatalog.RegisterBuiltIns(runtime);
        if (runtime.Scenes.Exists(name)) return true;
        stderr.WriteLine($"error: there is no scene named '{name}'. Scenes: {string.Join(", ", SceneCatalog.KnownNames())}.");
        return false;
    }

    private static bool LoadScene(Runtime runtime, string name, TextWriter stderr) => Loaded(runtime.Scenes.Load(name), name, stderr);

    private static bool Loaded(SceneLoadOperation load, string name, TextWriter stderr)
    {
        if (load.Succeeded) return true;
        stderr.WriteLine($"error: the scene '{name}' did not load:");
        foreach (var e in load.Errors) stderr.WriteLine($"  {e}");
        return false;
    }

    /// <summary>
    /// Starts <paramref name="scene"/> as the game does: through the start-up scene (save, sound
    /// banks, scene manager), which then goes on to the scene. Scenes built in code (the demo, the
    /// showcases) are no part of the game and load on their own, with the banks.
    /// </summary>
    internal static bool StartScene(Runtime runtime, string scene, TextWriter stderr)
    {
        if (SceneCatalog.BuiltInNames.Contains(scene))
        {
            LoadSoundBanks(runtime);
            return LoadScene(runtime, scene, stderr);
        }
        if (scene == LaunchOptions.BootScene) return Loaded(SceneManager.Boot(runtime), scene, stderr);
        // The scene manager loads it in the background, where errors only reach the log: say them now.
        var check = ContentFile.ReadScene(Engine.Content.ScenePath(scene));
        if (check.Errors.Count > 0)
        {
            stderr.WriteLine($"error: the scene '{scene}' did not load:");
            foreach (var e in check.Errors) stderr.WriteLine($"  {e}");
            return false;
        }
        return Loaded(SceneManager.Boot(runtime, scene), LaunchOptions.BootScene, stderr);
    }

    /// <summary>A headless host that keeps the player's own save, log folder and sound cache: the game without its window.</summary>
    private static HeadlessHost GameHost()
    {
        var host = new HeadlessHost(contentRoot: Engine.Content.Root, dataFolder: PlatformFolders.DefaultDataFolder);
        host.Runtime.Platform.StateFolder = PlatformFolders.DefaultStateFolder;
        host.Runtime.Audio.CacheFolder = SoundCacheFolder(host.Runtime);
        return host;
    }

    /// <summary>Sounds are synthesised once and kept between runs.</summary>
    internal static string SoundCacheFolder(Runtime runtime) => Path.Combine(runtime.Platform.StateFolder, "sound-cache");

    /// <summary>Plays a level's recorded solution through the real input path: "won" and 0, or 1 with the step that failed.</summary>
    private static int PlaySolution(string level, LaunchOptions options, TextWriter stdout, TextWriter stderr)
    {
        var solution = Solution.Load(level, out var problem, keys: options.Keyboard);
        if (solution == null)
        {
            stderr.WriteLine($"error: {problem}");
            return ExitFailed;
        }
        SolutionResult result;
        if (options.Headless)
        {
            using var host = GameHost();
            try
            {
                SceneCatalog.RegisterBuiltIns(host.Runtime);
                // Through the start-up scene like a window run: the win is saved. Keys aim by the
                // screen, so a keyboard solution comes through the main menu as in the window,
                // in a throwaway save like the window's.
                if (options.Keyboard)
                    result = InThrowawaySave(() => SolutionPlayer.PlayHeadless(host, solution, trace: options.Trace ? stdout : null, throughMainMenu: true));
                else
                    result = SolutionPlayer.PlayHeadless(host, solution, trace: options.Trace ? stdout : null);
            }
            finally
            {
                host.Runtime.Shutdown();
            }
        }
        else
        {
            result = PlaySolutionInWindow(solution, options, stdout, stderr);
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

    private static SolutionResult PlaySolutionInWindow(Solution solution, LaunchOptions options, TextWriter stdout, TextWriter stderr)
    {
        var runtime = new Runtime();
        Runtime.Current = runtime;
        runtime.Audio.CacheFolder = SoundCacheFolder(runtime);
        try
        {
            SceneCatalog.RegisterBuiltIns(runtime);
            // Even steps, as headless: a held key or a wait then covers the same game time however fast the window draws.
            using var host = new DesktopHost(runtime, new DesktopOptions
            {
                Width = options.Width,
                Height = options.Height,
                FixedDeltaSeconds = FixedFrameSeconds,
            });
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
            // A throwaway save in which the levels before this one are won: the player's own progress is left alone.
            return InThrowawaySave(() =>
            {
                // Through the start-up scene and the main menu, as a player comes to the level: the helix, play, its arrival, its win.
                if (!Loaded(SceneManager.Boot(runtime), LaunchOptions.BootScene, stderr)) return new SolutionResult(false, $"{LaunchOptions.BootScene} did not load");
                if (DataManager.Inst is { } data) MainMenuPilot.OpenUpTo(data, solution.Level);
                // After the window opened: the player replaces the device input with its scripted keys and mouse.
                var player = SolutionPlayer.Start(runtime, solution, throughMainMenu: true, trace: options.Trace ? stdout : null);
                while (!player.IsDone && host.RunFrame()) { }
                if (options.ScreenshotPath is { } shot && player.Result != null)
                {
                    // Let a win play out (clean-up, fog, the next planet) before the picture; a run that
                    // failed is pictured where it stopped, to show why.
                    if (player.Result.Won)
                        for (var i = 0; i < WinSettleFrames && host.RunFrame(); i++) { }
                    host.RequestScreenshot(shot);
                    host.RunFrame();
                }
                return player.Result ?? new SolutionResult(false, "the window was closed before the solution finished");
            });
        }
        finally
        {
            runtime.Shutdown();
        }
    }

    /// <summary>Runs <paramref name="play"/> with saves going to a fresh folder, removed afterwards.</summary>
    private static SolutionResult InThrowawaySave(Func<SolutionResult> play)
    {
        var save = Path.Combine(Path.GetTempPath(), "littleplanets-solution-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(save);
        DataManager.SaveFolderOverride = save;
        try
        {
            return play();
        }
        finally
        {
            DataManager.SaveFolderOverride = null;
            try { Directory.Delete(save, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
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
        using var host = GameHost();
        var runtime = host.Runtime;
        try
        {
            if (!KnowsScene(runtime, options.Scene, stderr)) return ExitUsage;
            if (!StartScene(runtime, options.Scene, stderr)) return ExitFailed;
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
            return RunFrames(window.Host, frames, options.ScreenshotPath, options.RecordFolder, stdout, stderr);
        }
    }

    private static int RunFrames(DesktopHost host, int frames, string? screenshot, string? record, TextWriter stdout, TextWriter stderr)
    {
        if (record != null) Directory.CreateDirectory(record);
        var clock = Stopwatch.StartNew();
        var bytes = new FrameBytes(frames);
        var ran = 0;
        for (; ran < frames; ran++)
        {
            if (screenshot != null && ran == frames - 1) host.RequestScreenshot(screenshot);
            else if (record != null) host.RequestScreenshot(Path.Combine(record, $"frame{ran + 1:D4}.png"));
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
