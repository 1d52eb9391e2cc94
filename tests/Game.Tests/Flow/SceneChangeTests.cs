/*
 * Runs whole scene changes in a headless game and checks their order, timing and locking. FlowGame
 * builds the small levels and records each event with the game time and whether the level lock was
 * held; tests then call the scene manager and advance frames until the arrival is recorded. The
 * usual path is to start the game, enter a level, which clears the recorded events and sounds, and
 * then trigger the change under test. A change holds the level lock from the leaving to the
 * arrival, and that lock is what keeps changes from overlapping.
 */
using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Content;
using LittlePlanets.Game.Flow;
namespace LittlePlanets.Game.Tests.Flow;

public sealed class SceneChangeTests : IDisposable
{
    private readonly FlowGame _game = new("Level01", "Level02", "Level03");

    public void Dispose() => _game.Dispose();

    [Fact]
    public void NextLevelLeavesLoadsInTheBackgroundReleasesThenArrives()
    {
        _game.Start();
        _game.EnterLevel("Level01");
        // Taken before the change, because the checks at the end look at this object after it has
        // been destroyed.
        var oldRoot = _game.Root("Level01");
        var start = _game.Now;

        _game.Manager.NextScene();
        _game.RunUntilArrived();

        // What is raised when, and whether the level lock is held at that moment.
        (string, bool)[] expected =
        [
            ("unload started", true),
            ("sound " + FlowGame.PanOut, true),
            ("destroy action Level01#1", true),
            ("destroyed Level01#1", true),
            ("released", true),
            ("activated Level02", true),
            ("scene loaded", true),
            ("sound " + FlowGame.PanIn, false),
            ("arrived", false),
        ];
        // The whole list is compared, so an extra, missing or reordered event fails, as does a
        // lock returned too early. The lock is free by the time the pan-in sound plays.
        Assert.Equal(expected, _game.Timeline.Select(e => (e.Event, e.LockHeld)));

        // Seconds from the call to NextScene to the first time the event was recorded.
        float At(string e) => _game.Timeline.First(t => t.Event == e).Time - start;
        // The leave slide, then two frames and 0.1 s before the release, as many again before activation.
        Assert.InRange(At("destroy action Level01#1"), LevelLoad.DURATION, LevelLoad.DURATION + 0.05f);
        Assert.InRange(At("released") - At("destroy action Level01#1"), 0.1f, 0.2f);
        Assert.InRange(At("activated Level02") - At("released"), 0.1f, 0.2f);
        // The arrival: two frames, 0.1 s, then the slide; only its end lets Teo move.
        Assert.InRange(At("arrived") - At("scene loaded"), 0.1f + LevelLoad.DURATION, 0.2f + LevelLoad.DURATION);

        Assert.True(oldRoot.IsDestroyed);
        // The position is still readable after destruction and shows the slide ran to its end: the
        // level leaves to x = -15, while a new one comes in from x = 15.
        Assert.Equal(new Vector3(-15f, 0f, 1f), oldRoot.Transform.Position);
        Assert.Equal(Vector3.Zero, _game.Root("Level02").Transform.Position);
        Assert.Equal("Level02", SceneManager.CurrentSceneLevelFileName);
        Assert.Same(_game.Root("Level02").Find("LevelManager"), _game.Manager.currentLevel);
        // The left scene has gone; the start-up scene stays under the new one.
        Assert.Equal(["JOV_Startup", "Level02"], _game.Runtime.LoadedScenes.Where(s => !s.IsPersistent).Select(s => s.Name));
        Assert.Contains("JOV - Loading Scene: Level02", _game.Log.At(LogLevel.Info));
    }

    [Fact]
    public void ArrivalSlidesTheLevelAndButtonInFromTheSideAndTheButtonRidesWithTheRootAgain()
    {
        _game.Start();
        _game.Manager.LoadScene("Level01", false);
        // Stops at the event itself, before the arrival slide has moved anything, so the starting
        // positions can be read.
        Assert.True(_game.Host.RunUntil(() => _game.Events.Contains("scene loaded")));
        var root = _game.Root("Level01");
        // Off the level root, so that it slides on its own.
        var button = _game.Runtime.FindObjectOfType<NextButtonProbe>()!.Object;

        Assert.Equal(new Vector3(15f, 0f, 1f), root.Transform.Position);
        // The button starts on the opposite side from the root, -15 against 15, so the two slide
        // towards each other.
        Assert.Equal(new Vector3(-15f, 0f, -0.5f), button.Transform.Position);
        Assert.Null(button.Transform.Parent);

        _game.RunUntilArrived();
        Assert.Equal(Vector3.Zero, root.Transform.Position);
        Assert.Same(root.Transform, button.Transform.Parent);
        Assert.Equal(Vector3.Zero, button.Transform.Position);
    }

    [Fact]
    public void TwoNextSceneCallsInOneFrameLoadOneScene()
    {
        _game.Start();
        _game.EnterLevel("Level01");

        _game.Manager.NextScene();
        _game.Manager.NextScene();
        // Of the three requests the first wins. A restart that got through would show as an
        // activation of Level01, and a second NextScene as another activation.
        _game.Manager.RestartScene();
        _game.RunUntilArrived();
        // Runs on past the arrival so that a request that was queued rather than dropped would
        // have time to show.
        _game.Host.RunSeconds(1);

        Assert.Equal(["activated Level02"], _game.Events.Where(e => e.StartsWith("activated", StringComparison.Ordinal)));
        // Entering Level01 logged a loading line too, and EnterLevel does not clear the log, so
        // the match is narrowed to Level02.
        Assert.Single(_game.Log.At(LogLevel.Info), l => l.StartsWith("JOV - Loading Scene:", StringComparison.Ordinal) && l.EndsWith("Level02", StringComparison.Ordinal));
        Assert.Equal("Level02", SceneManager.CurrentSceneLevelFileName);
    }

    [Theory]
    [InlineData(false)] // restart: the level plays its leave slide
    [InlineData(true)] // main menu: the level goes at once
    public void RestartLeavesWithItsTransitionWhileTheMainMenuRemovesTheLevelAtOnce(bool toMainMenu)
    {
        _game.Start();
        _game.EnterLevel("Level02");
        // This is build 1 of Level02. A restart builds the level again as build 2, so the two
        // roots are different objects under the same scene name.
        var oldRoot = _game.Root("Level02");

        if (toMainMenu) _game.Manager.MainMenu();
        else _game.Manager.RestartScene();
        // One frame tells the two ways apart: the menu has already destroyed the level, while the
        // restart has just begun its slide and played its sound.
        _game.Host.RunFrame();

        Assert.Equal(toMainMenu, oldRoot.IsDestroyed);
        Assert.Equal(toMainMenu ? [] : [FlowGame.PanOut], _game.Sounds);
        // Whichever way it goes, the level found by the tags from now on is never the leaving one.
        Assert.NotSame(oldRoot.Find("World"), _game.Runtime.FindWithTag("World"));
        Assert.NotSame(oldRoot.Find("LevelManager"), _game.Runtime.FindWithTag("LevelManager"));

        _game.RunUntilArrived();
        var expected = toMainMenu ? SceneManager.MainMenuSceneName : "Level02";
        Assert.Equal("activated " + expected, _game.Events.Single(e => e.StartsWith("activated", StringComparison.Ordinal)));
        Assert.Equal(expected, SceneManager.CurrentSceneLevelFileName);
        // A restarted level ends its slide at x = -15; the one removed for the menu never moved
        // from the origin.
        if (!toMainMenu) Assert.Equal(new Vector3(-15f, 0f, 1f), oldRoot.Transform.Position);
        else Assert.Equal(Vector3.Zero, oldRoot.Transform.Position);
    }

    [Fact]
    public void ASceneWithoutLevelManagerLogsAndReturnsTheLockWithoutArrival()
    {
        // The scene holds one bare object, with no level manager and so no LevelLoad to run an
        // arrival.
        _game.Scenes.Register("Credits", s => s.Add(new SceneObject("CreditsRoot")));
        _game.Start();
        _game.EnterLevel("Level01");

        _game.Manager.LoadScene("Credits", true);
        // RunUntilArrived would fail here, as no arrival is ever recorded, so the test waits for
        // the activation instead.
        Assert.True(_game.Host.RunUntil(() => _game.Events.Contains("activated Credits")));
        _game.Host.RunFrame();
        // Leaves time for a late arrival or a delayed lock to show before the checks that neither
        // is there.
        _game.Host.RunSeconds(5);

        Assert.Contains("onAsyncSceneLoadComplete, Current LevelManager Not found", _game.Log.At(LogLevel.Warning));
        Assert.Equal(0, SceneManager.LevelTransitionLock);
        Assert.DoesNotContain("scene loaded", _game.Events);
        Assert.DoesNotContain("arrived", _game.Events);

        // The lock came back: the next change goes through, straight away since nothing has to leave.
        _game.Manager.LoadScene("Level03", false);
        _game.RunUntilArrived();
        Assert.Equal("Level03", SceneManager.CurrentSceneLevelFileName);
        // Without a loader to leave it, the scene left goes as a whole.
        Assert.Equal(["JOV_Startup", "Level03"], _game.Runtime.LoadedScenes.Where(s => !s.IsPersistent).Select(s => s.Name));
    }

    [Fact]
    public void AnUnknownSceneIsRefusedBeforeTheCurrentOneLeaves()
    {
        _game.Start();
        _game.EnterLevel("Level01");

        _game.Manager.LoadScene("Level99", false);
        _game.Host.RunSeconds(4);

        Assert.Contains(_game.Log.At(LogLevel.Error), l => l.Contains("Level99", StringComparison.Ordinal));
        // EnterLevel emptied the timeline, so an empty one means that not even the unload was
        // announced: the name is checked before anything is touched.
        Assert.Empty(_game.Timeline);
        Assert.False(_game.Root("Level01").IsDestroyed);
        Assert.Equal("Level01", SceneManager.CurrentSceneLevelFileName);
        Assert.Equal(0, SceneManager.LevelTransitionLock);
    }

    [Fact]
    public void TheStartSceneIsLoadedWhenTheManagerStartsAndTheCataloguesMainMenuIsTheMenuScene()
    {
        // The menu's planets are the art kit's; without it the scene does not build.
        ArtKit.RegisterAll();
        // Start runs this action once the manager exists but before the first frame, so the start
        // scene is set in time for the manager's own start.
        _game.Start(m => m.StartScene = SceneManager.MainMenuSceneName);
        _game.RunUntilArrived();
        Assert.Equal(SceneManager.MainMenuSceneName, SceneManager.CurrentSceneLevelFileName);

        // "MainMenu", the scene after the last level, is the same menu scene.
        _game.Manager.LoadScene(LevelCatalogue.MainMenuName, true);
        _game.RunUntilArrived();
        Assert.Equal(SceneManager.MainMenuSceneName, SceneManager.CurrentSceneLevelFileName);
        Assert.Equal(0, SceneManager.LevelTransitionLock);
    }

    [Fact]
    public void LocksReturnedWithADelayWaitForGameTime()
    {
        _game.Start();
        Assert.True(SceneManager.TryToAcquireLevelTransitionLock());
        Assert.True(SceneManager.TryToAcquireMenuTransitionLock());
        // Neither lock can be taken twice; a second attempt reports false and does not wait.
        Assert.False(SceneManager.TryToAcquireLevelTransitionLock());
        Assert.False(SceneManager.TryToAcquireMenuTransitionLock());

        SceneManager.ReturnLevelTransitionLock(0.5f);
        SceneManager.ReturnMenuTransitionLock(1f);
        // At 0.45 s both are still held. At 0.55 s the level lock's 0.5 s have passed and the menu
        // lock's 1 s have not.
        _game.Host.RunSeconds(0.45);
        Assert.Equal((1, 1), (SceneManager.LevelTransitionLock, SceneManager.MenuTransitionLock));
        _game.Host.RunSeconds(0.1);
        Assert.Equal((0, 1), (SceneManager.LevelTransitionLock, SceneManager.MenuTransitionLock));

        // Game time: a paused clock holds the lock.
        _game.Runtime.Time.TimeScale = 0f;
        _game.Host.RunSeconds(1);
        Assert.Equal(1, SceneManager.MenuTransitionLock);
        _game.Runtime.Time.TimeScale = 1f;
        // The paused second did not count, so game time goes from 0.55 s to about 1.05 s, just
        // past the menu lock's delay.
        _game.Host.RunSeconds(0.5);
        Assert.Equal(0, SceneManager.MenuTransitionLock);
    }

    [Fact]
    public void StartMusicPlaysOnceAcrossLevels()
    {
        _game.Start();
        // EnterLevel is avoided because it clears the sounds, which would hide the first time the
        // music played. All three levels built here ask for the music as they start.
        _game.Manager.LoadScene("Level01", false);
        _game.RunUntilArrived();
        _game.Manager.NextScene();
        _game.RunUntilArrived();
        _game.Manager.RestartScene();
        _game.RunUntilArrived();

        Assert.Single(_game.Sounds, FlowGame.Music);
        Assert.True(_game.Manager.HasMusicStarted);
    }

    [Fact]
    public void ASecondStartupSceneNeverTakesOver()
    {
        _game.Start();
        var manager = _game.Manager;

        // Loaded additively, so the first manager stays and a second one is really created beside
        // it; that newcomer has to give way.
        _game.Host.LoadScene(SceneManager.StartupSceneName, LoadMode.Additive);
        _game.Host.RunFrame();

        Assert.Same(manager, SceneManager.Inst);
        Assert.Single(_game.Runtime.FindObjectsOfType<SceneManager>());
        // The controllers live in the scene that survives every load.
        Assert.Same(_game.Runtime.PersistentScene, manager.Object.Scene);
    }
}
