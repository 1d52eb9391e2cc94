using LittlePlanets.Game.Content;
using LittlePlanets.Game.Core;
using LittlePlanets.Game.Flow;
using LittlePlanets.Game.Platform;

namespace LittlePlanets.Engine.Desktop.Tests.Gold;

/// <summary>One scene to picture: a campaign level (at its start and once won) or a showcase.</summary>
public sealed record GoldScene(string Name, bool IsLevel)
{
    public IEnumerable<string> PictureNames => IsLevel ? [Name + ".start", Name + ".won"] : [Name];

    public override string ToString() => Name;

    /// <summary>The scene of that name: a showcase by its name, else a level.</summary>
    public static GoldScene Named(string name) =>
        new(name, name is not (Showcases.ArtSceneName or Showcases.EngineSceneName));

    /// <summary>Every playable level of the catalogue that has a scene and a recorded solution, then the showcases.</summary>
    public static IReadOnlyList<GoldScene> All() =>
        CatalogueLevels()
            .Where(l => File.Exists(Content.ScenePath(l)) && File.Exists(Solution.PathFor(l)))
            .Select(l => new GoldScene(l, true))
            .Concat([new GoldScene(Showcases.ArtSceneName, false), new GoldScene(Showcases.EngineSceneName, false)])
            .ToList();

    /// <summary>The playable levels of the start-up scene's catalogue (not marked as not built yet), as the game reads them.</summary>
    private static IEnumerable<string> CatalogueLevels()
    {
        using var host = new HeadlessHost();
        try
        {
            var op = host.LoadScene(SceneManager.StartupSceneName);
            if (!op.Succeeded) throw new InvalidOperationException($"{SceneManager.StartupSceneName} did not load: {string.Join("; ", op.Errors)}");
            var data = host.Runtime.FindObjectOfType<DataManager>() ?? throw new InvalidOperationException($"{SceneManager.StartupSceneName} has no level catalogue");
            return data.LevelStates.Where(s => s.IsPlayable).Select(s => s.LevelFileName).ToList();
        }
        finally
        {
            foreach (var scene in host.Runtime.LoadedScenes.ToList()) host.Runtime.DetachScene(scene);
            host.Runtime.Shutdown();
        }
    }
}

/// <summary>
/// Renders the gold pictures in a small window, the way a player sees them: a level comes through
/// the start-up scene, is pictured once Teo may move, then its recorded solution is played and it
/// is pictured once the win has played out. Frames step by a fixed time and only the pictured
/// frames are drawn, so a level takes a second or two.
/// </summary>
internal static class GoldRenderer
{
    public const int Width = 270;
    public const int Height = 480;
    private const double FrameSeconds = GameApp.FixedFrameSeconds;
    /// <summary>Frames after Teo may first move: the tutorial's first prompt has faded in.</summary>
    private const int StartSettleFrames = 90;
    /// <summary>Frames after the win: the clean-up, the clearing haze and the next planet have played out.</summary>
    private const int WinSettleFrames = 420;
    /// <summary>Frames of a showcase before its picture: turntables and tweens on their way.</summary>
    private const int ShowcaseFrames = 30;
    /// <summary>Every wait on the game gives up after this many frames (the longest solutions run some two minutes).</summary>
    private const int MaxFrames = 60 * 180;

    /// <summary>Renders the scene's pictures into <paramref name="folder"/> as NAME.png.</summary>
    public static void Render(GoldScene scene, string folder)
    {
        var data = Directory.CreateTempSubdirectory("lp-gold-").FullName;
        var runtime = new Runtime();
        Runtime.Current = runtime;
        runtime.Platform.DataFolder = data;
        runtime.Platform.StateFolder = Path.Combine(data, "state");
        // Loads take the same frames on every run (one), whatever the machine's speed; the win's flowers grow the same way.
        runtime.Scenes.ReadInWorkerThread = false;
        runtime.Scenes.BuildBudgetMilliseconds = 60_000;
        runtime.Random = new Random(11);
        ArtKit.RegisterAll();
        SceneCatalog.RegisterBuiltIns(runtime);
        var host = new DesktopHost(runtime, new DesktopOptions
        {
            Width = Width,
            Height = Height,
            Title = "gold pictures",
            VSync = false,
            Resizable = false,
            FixedDeltaSeconds = FrameSeconds,
        });
        try
        {
            host.Open();
            using var ui = new UiRenderer();
            host.DrawOverlay += ui.Draw;
            // Text is laid out with the real fonts from the first frame, drawn or not.
            runtime.UI.TextMeasurer = ui.Fonts;
            if (scene.IsLevel) RenderLevel(host, scene.Name, folder);
            else RenderShowcase(host, scene.Name, folder);
        }
        finally
        {
            foreach (var s in runtime.LoadedScenes.ToList()) runtime.DetachScene(s);
            runtime.Shutdown();
            host.Dispose();
            Directory.Delete(data, recursive: true);
        }
    }

    private static void RenderLevel(DesktopHost host, string level, string folder)
    {
        var runtime = host.Runtime;
        var solution = Solution.Load(level, out var problem) ?? throw new InvalidOperationException(problem);
        SceneManager.FirstSceneOverride = level;
        Load(runtime, SceneManager.StartupSceneName);
        if (!Skip(runtime, () => Playing(runtime, level))) throw new InvalidOperationException($"{level} never became playable from the start-up scene");
        Skip(runtime, StartSettleFrames);
        Picture(host, Path.Combine(folder, level + ".start.png"));

        var player = SolutionPlayer.Start(runtime, solution);
        if (!Skip(runtime, () => player.IsDone)) throw new InvalidOperationException($"{level}: the solution did not finish");
        if (player.Result is not { Won: true }) throw new InvalidOperationException($"{level}: {player.Result?.Message}");
        Skip(runtime, WinSettleFrames);
        Picture(host, Path.Combine(folder, level + ".won.png"));
    }

    private static void RenderShowcase(DesktopHost host, string name, string folder)
    {
        // As a direct launch does it: the sound banks first (the panel's chime), then the scene.
        foreach (var bank in new[] { "Main", "Music" }) host.Runtime.Audio.LoadBank(bank);
        Load(host.Runtime, name);
        Skip(host.Runtime, ShowcaseFrames);
        Picture(host, Path.Combine(folder, name + ".png"));
    }

    private static void Load(Runtime runtime, string scene)
    {
        var op = runtime.Scenes.Load(scene);
        if (!op.Succeeded) throw new InvalidOperationException($"{scene} did not load: {string.Join("; ", op.Errors)}");
    }

    private static bool Playing(Runtime runtime, string level) =>
        runtime.ActiveScene?.Name == level && LevelManager.Inst is { IsDestroyed: false } lm && lm.Object.Scene?.Runtime == runtime && lm.PlayerInst?.CanMove() == true;

    /// <summary>Runs frames of the game without drawing them until the condition holds; false if it never does.</summary>
    private static bool Skip(Runtime runtime, Func<bool> until)
    {
        for (var i = 0; i < MaxFrames; i++)
        {
            if (until()) return true;
            runtime.RunFrame(FrameSeconds);
        }
        return until();
    }

    private static void Skip(Runtime runtime, int frames)
    {
        for (var i = 0; i < frames; i++) runtime.RunFrame(FrameSeconds);
    }

    /// <summary>Draws two frames through the window's own loop (the first uploads what is new) and saves the second.</summary>
    private static void Picture(DesktopHost host, string path)
    {
        host.RunFrame();
        host.RequestScreenshot(path);
        host.RunFrame();
        if (!host.ScreenshotSaved) throw new InvalidOperationException($"the picture {path} was not saved");
    }
}
