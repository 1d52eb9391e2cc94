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
    private static bool KnowsScene(Runtime runtime, string name, TextWriter stderr)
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
    private static bool StartScene(Runtime runtime, string scene, TextWriter stderr)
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
    private static string SoundCacheFolder(Runtime runtime) => Path.Combine(runtime.Platform.StateFolder, "sound-cache");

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

    private static void LoadSoundBanks(Runtime runtime)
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
            host.RunFrames(frames);
            stdout.WriteLine($"Ran {frames} frames of '{options.Scene}' without a window.");
            return ExitOk;
        }
        finally
        {
            runtime.Shutdown();
        }
    }

    private static int RunWindow(LaunchOptions options, TextWriter stdout, TextWriter stderr)
    {
        var runtime = new Runtime();
        Runtime.Current = runtime;
        runtime.Audio.CacheFolder = SoundCacheFolder(runtime);
        try
        {
            if (!KnowsScene(runtime, options.Scene, stderr)) return ExitUsage;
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
            using var ui = new UiRenderer();
            host.DrawOverlay += ui.Draw;
            if (options.Dev) host.DrawOverlay += _ => DrawDevStats(host);
            // Sound only for play: measured and captured runs stay silent and never wait on a device.
            if (!fixedFrames) host.AddService(new AudioOutputService());
            if (!StartScene(runtime, options.Scene, stderr)) return ExitFailed;
            // Lower detail levels draw the 3D pass at a fraction of the window's pixels.
            if (SceneManager.Inst is { } scenes && host.Renderer is { } renderer)
            {
                renderer.RenderScale = scenes.Resolution.ScreenSizeMultiplier;
                scenes.ResolutionChanged += r => renderer.RenderScale = r.ScreenSizeMultiplier;
            }

            if (options.Frames is not { } frames)
            {
                host.Run();
                return ExitOk;
            }
            return RunFrames(host, frames, options.ScreenshotPath, options.RecordFolder, stdout, stderr);
        }
        finally
        {
            runtime.Shutdown();
        }
    }

    private static int RunFrames(DesktopHost host, int frames, string? screenshot, string? record, TextWriter stdout, TextWriter stderr)
    {
        if (record != null) Directory.CreateDirectory(record);
        var clock = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            if (screenshot != null && i == frames - 1) host.RequestScreenshot(screenshot);
            else if (record != null) host.RequestScreenshot(Path.Combine(record, $"frame{i + 1:D4}.png"));
            if (!host.RunFrame()) break;
        }
        var seconds = clock.Elapsed.TotalSeconds;
        var stats = host.Renderer?.LastFrame ?? default;
        stdout.WriteLine($"Drew {host.FramesDrawn} frames in {seconds:0.00} s ({host.FramesDrawn / Math.Max(seconds, 1e-6):0.0} fps), {stats.Triangles} triangles in {stats.DrawCalls} draws a frame.");
        if (screenshot == null) return ExitOk;
        if (!host.ScreenshotSaved)
        {
            stderr.WriteLine($"error: the screenshot '{screenshot}' was not written.");
            return ExitFailed;
        }
        stdout.WriteLine($"Saved {Path.GetFullPath(screenshot)}.");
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

    /// <summary>Plays the runtime's mix on the sound device, topped up once a frame.</summary>
    private sealed class AudioOutputService : IDesktopService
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
}
