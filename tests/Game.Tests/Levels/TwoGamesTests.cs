using System.Runtime.CompilerServices;
using LittlePlanets.Engine;
using LittlePlanets.Game.Content;
using LittlePlanets.Game.Core;
using LittlePlanets.Game.Flow;
using LittlePlanets.Game.Menus;
namespace LittlePlanets.Game.Tests.Levels;

/// <summary>Two games in one process, each booted through its start-up scene: each answers for itself, and a finished one leaves nothing behind.</summary>
public sealed class TwoGamesTests
{
    public TwoGamesTests() => ArtKit.RegisterAll();

    private static HeadlessHost BootToLevel01()
    {
        var host = new HeadlessHost();
        // Through the start-up scene (save, sound banks, scene manager) to the first planet.
        var op = SceneManager.Boot(host.Runtime, "Level01");
        Assert.True(op.Succeeded, string.Join("\n", op.Errors));
        // Playable: the level's manager is the runtime's own and Teo may move.
        Assert.True(host.RunUntil(() => host.Runtime.Singleton<LevelManager>() is { IsDestroyed: false, PlayerInst: { } teo } && teo.CanMove(), 1200), "Level01 never became playable");
        return host;
    }

    /// <summary>What the static accessors answer while <paramref name="host"/> runs a frame.</summary>
    private static (Camera? Camera, LevelManager? Level, SceneManager? Scenes, DataManager? Data, GameMenu? Menu) SeenInAFrameOf(HeadlessHost host)
    {
        (Camera?, LevelManager?, SceneManager?, DataManager?, GameMenu?) seen = default;
        host.Draw = () => seen = (Camera.Main, LevelManager.Inst, SceneManager.Inst, DataManager.Inst, GameMenu.Inst);
        host.RunFrame();
        host.Draw = null;
        return seen;
    }

    private static void AssertLeftNothing(Runtime runtime)
    {
        Assert.True(runtime.IsShutDown);
        Assert.Empty(runtime.LoadedScenes);
        Assert.True(runtime.Rendering.IsEmpty, "cameras, renderers, lights or settings stayed registered");
        Assert.Empty(runtime.UI.Canvases);
        Assert.Null(runtime.Singleton<LevelManager>());
        Assert.Null(runtime.Singleton<SceneManager>());
        Assert.Null(runtime.Singleton<DataManager>());
        Assert.Null(runtime.Singleton<GameMenu>());
    }

    /// <summary>Plays both games and ends them; hands back only weak references to what they were made of.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static List<WeakReference> PlayBothAndEndThem()
    {
        var first = BootToLevel01();
        var second = BootToLevel01();
        var firstParts = SeenInAFrameOf(first);
        var secondParts = SeenInAFrameOf(second);

        // Inside its own frame each game sees only its own controllers and camera.
        foreach (var (host, parts) in new[] { (first, firstParts), (second, secondParts) })
        {
            Assert.Same(host.Runtime, parts.Camera?.Object.Runtime);
            Assert.Same(host.Runtime.Singleton<LevelManager>(), parts.Level);
            Assert.Same(host.Runtime, parts.Level?.Object.Runtime);
            Assert.Same(host.Runtime, parts.Scenes?.Object.Runtime);
            Assert.Same(host.Runtime, parts.Data?.Object.Runtime);
            Assert.Same(host.Runtime, parts.Menu?.Object.Runtime);
        }
        // Outside a frame the accessors answer for the game made last.
        Assert.Same(secondParts.Level, LevelManager.Inst);
        Assert.Same(secondParts.Camera, Camera.Main);

        var kept = new List<WeakReference>();
        foreach (var (host, parts) in new[] { (first, firstParts), (second, secondParts) })
        {
            kept.Add(new WeakReference(host.Runtime));
            kept.AddRange(new object?[] { parts.Camera, parts.Level, parts.Scenes, parts.Data, parts.Menu }.Select(o => new WeakReference(o)));
        }

        // Taking a game down is quiet: no component fails on the way out.
        var errors = new List<string>();
        void Hear(LogLevel level, string message, SceneObject? _)
        {
            if (level == LogLevel.Error) errors.Add(message);
        }
        Log.Written += Hear;
        first.Dispose();
        AssertLeftNothing(first.Runtime);
        // The other game plays on untouched.
        Assert.Equal(secondParts, SeenInAFrameOf(second));
        Assert.Same(secondParts.Camera, Camera.Main);
        Assert.False(second.Runtime.Rendering.IsEmpty);

        second.Dispose();
        Log.Written -= Hear;
        Assert.Empty(errors);
        AssertLeftNothing(second.Runtime);
        Assert.Null(Runtime.Current);
        Assert.Null(Camera.Main);
        Assert.Null(LevelManager.Inst);
        Assert.Null(SceneManager.Inst);
        Assert.Null(DataManager.Inst);
        Assert.Null(GameMenu.Inst);
        Assert.Null(SafeAreaAdjuster.Instance);
        Assert.Null(SceneManager.CurrentSceneLevelFileName);
        return kept;
    }

    [Fact]
    public void Two_games_in_one_process_answer_for_themselves_and_leave_nothing_behind()
    {
        var kept = PlayBothAndEndThem();

        // Nothing of the process (a static list, a cache, an event) still holds either game.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.All(kept, w => Assert.False(w.IsAlive, $"{w.Target} outlived its runtime"));
    }
}
