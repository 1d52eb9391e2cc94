/*
 * Checks the pause menu piece by piece in a small MenuWorld: time scale, item flight, sounds,
 * labels and the way to other scenes. Some tests tap real buttons by their path, others call the
 * click handlers directly when only the result matters. Many effects are spread over frames, so
 * the order of acting, running time and asserting is part of what is tested. The world also
 * records sound names, which tests clear before the action they want to hear.
 */
using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Core;
using LittlePlanets.Game.Flow;
using LittlePlanets.Game.Menus;
namespace LittlePlanets.Game.Tests.Menus;

public sealed class GameMenuTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so menus, time scale and recorded sounds
    /// start afresh.
    /// </summary>
    private readonly MenuWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Asks the world again at each use. Tests that add a second menu or let this one go keep it in
    /// a local first.
    /// </summary>
    private GameMenu Menu => _world.Menu!;
    private float TimeScale => _world.Runtime.Time.TimeScale;

    [Fact]
    public void PausingSlowsTimeThreePercentAFrameAndResumingClosesThreePercentOfTheGap()
    {
        // Press and release are done by hand instead of with Tap, so the frame in which the scale
        // first shrinks is known exactly.
        _world.Host.Press(_world.CentreOf("Column/PauseButton"));
        _world.Host.RunFrame();
        _world.Host.Release();
        // The click lands on release; from that frame on the scale shrinks by 3 % a frame.
        _world.Host.RunFrame();
        Assert.True(Menu.ShowMenu);
        var expected = 0.97f;
        Assert.Equal(expected, TimeScale, 5);
        var framesToPause = 1;
        // Follows the scale frame by frame: 0.97, 0.9409 and so on, until the clock calls itself
        // paused.
        while (!_world.Runtime.Time.IsPaused)
        {
            _world.Host.RunFrame();
            expected *= 0.97f;
            Assert.Equal(expected, TimeScale, 5);
            framesToPause++;
        }
        // 0.97 to the 22nd is about 0.512 and to the 23rd about 0.496, so the game counts as
        // paused while time still runs at about half speed.
        Assert.Equal(23, framesToPause);

        // Still paused, still shrinking: the menu never lets go while open.
        _world.Host.RunFrames(30);
        // Thirty more frames bring the scale to about 0.2, so being paused does not stop the
        // shrinking.
        Assert.Equal(expected * MathF.Pow(0.97f, 30), TimeScale, 5);

        _world.Tap("Column/ResumeButton");
        Assert.False(Menu.ShowMenu);
        var before = TimeScale;
        _world.Host.RunFrame();
        // Resuming adds 3 % of what is missing to full speed: from 0.2 the next frame gives 0.2 +
        // 0.8 * 0.03 = 0.224.
        Assert.Equal(before + (1f - before) * 0.03f, TimeScale, 5);
        // After 200 frames about 0.2 % of the gap is left. The scale nears 1 without a jump, hence
        // a range and not an exact value.
        _world.Host.RunFrames(200);
        Assert.InRange(TimeScale, 0.99f, 1f);
    }

    [Fact]
    public void AnItemWorksOnlyOnceItHasFlownOut()
    {
        _world.Tap("Column/PauseButton");
        // Mid-flight: the resume button is there to see but not to press.
        Assert.False(_world.Part("Column/ResumeButton").GetComponent<Button>()!.Enabled);
        // The tap falls on a disabled button and must leave the menu open.
        _world.Tap("Column/ResumeButton");
        Assert.True(Menu.ShowMenu);

        // Once this time has run the item is at rest, 160 further along Y than the pause button
        // and in the same column.
        _world.RunSeconds(Menu.MenuPercentStep);
        Assert.True(_world.Part("Column/ResumeButton").GetComponent<Button>()!.Enabled);
        var pause = _world.RectOf("Column/PauseButton");
        var resume = _world.RectOf("Column/ResumeButton");
        Assert.Equal(pause.Center.X, resume.Center.X, 1);
        Assert.Equal(pause.Center.Y + 160, resume.Center.Y, 1);
        _world.Tap("Column/ResumeButton");
        Assert.False(Menu.ShowMenu);
        Assert.True(_world.Part("Column/PauseButton").ActiveSelf);
    }

    [Fact]
    public void FindTeoClosesTheMenuAndTurnsThePlanetWhileTheGameIsStillComingBackToSpeed()
    {
        var level = _world.AddLevel(1);
        _world.Scenes.TransitionComplete();
        var teo = level.Manager.PlayerInst!;
        var planet = level.Arcball.Transform;
        // Where the planet brings what it is turned to: the point the arcball aims at, before the camera.
        float AngleToTeo() => MathX.Rad2Deg * MathF.Acos(Math.Clamp(Vector3.Dot(
            Vector3.Normalize(teo.Transform.Position - planet.Position), Vector3.Normalize(level.Arcball.CamTarget - planet.Position)), -1f, 1f));
        // Turns Teo well away from the point the arcball aims at, so there is a way to go.
        planet.RotateWorld(MathX.AngleAxis(100f, Vector3.UnitY));
        _world.RunSeconds(1);
        _world.Tap("Column/PauseButton");
        _world.RunSeconds(0.6);
        Assert.True(_world.Runtime.Time.IsPaused);
        var before = AngleToTeo();
        // Guards the test itself: had the planet turned back during the wait, the later angle
        // checks would prove nothing.
        Assert.True(before > 60f, $"Teo only {before:0} degrees away");

        _world.Tap("Column/FindTeoButton");
        Assert.False(Menu.ShowMenu);
        // Twelve frames close only about 31 % of the gap to full speed, so time is still slow
        // here. The angle must already have dropped by a fifth, which shows that the turn does not
        // wait for normal speed.
        _world.Host.RunFrames(12);
        Assert.True(TimeScale < 0.9f, $"time scale {TimeScale}");
        Assert.True(AngleToTeo() < before * 0.8f, $"still {AngleToTeo():0} degrees away");
        _world.RunSeconds(3);
        Assert.True(AngleToTeo() < 3f, $"still {AngleToTeo():0} degrees away");
    }

    [Fact]
    public void TheBackKeyAndLosingFocusOpenTheMenu()
    {
        _world.Host.PressKey(Key.Escape);
        Assert.True(Menu.ShowMenu);
        _world.Host.PressKey(Key.Escape);
        Assert.False(Menu.ShowMenu);

        _world.Host.SetFocus(false);
        // The loss of focus is checked after a frame has run, unlike the back key above.
        _world.Host.RunFrame();
        Assert.True(Menu.ShowMenu);
        // Counted after the menu has opened, so a second pause sound from the next loss of focus
        // would show.
        var pauses = _world.Sounds.Count(s => s == "Play_Menu_Pause");

        // Losing focus again while open changes nothing.
        _world.Host.SetFocus(true);
        _world.Host.RunFrame();
        _world.Host.SetFocus(false);
        _world.Host.RunFrame();
        Assert.True(Menu.ShowMenu);
        Assert.Equal(pauses, _world.Sounds.Count(s => s == "Play_Menu_Pause"));
    }

    [Fact]
    public void TheNextLevelButtonHidesWhilePausedAndReturnsOnResume()
    {
        var group = Menu.NextLevelButton!.GetComponent<UiGroup>()!;
        // Calls the handler directly, so the alpha is checked at once with no frame in between:
        // the button vanishes and returns without a fade.
        Menu.pauseClick();
        Assert.Equal(0f, group.Alpha);
        _world.RunSeconds(0.2);
        Menu.playClick();
        Assert.Equal(1f, group.Alpha);
    }

    [Fact]
    public void InterfaceSoundsStayQuietDuringTheFirstSecondButThePauseButtonAlwaysSounds()
    {
        Menu.PlayUISound(true);
        Menu.pauseClick();
        Assert.Equal(["Play_UI_Select", "Play_Menu_Pause"], _world.Sounds);

        // Runs past the first second and then empties the list, so the last check sees only the
        // two calls below: true gives the select sound, false the back sound.
        _world.RunSeconds(1.05);
        _world.Sounds.Clear();
        Menu.PlayUISound(true);
        Menu.PlayUISound(false);
        Assert.Equal(["Play_UI_Select", "Play_UI_Back"], _world.Sounds);
    }

    [Fact]
    public void ALevelThatBringsItsOwnMenuLosesItToThePersistentOne()
    {
        var first = Menu;
        // By the end of its first frame the menu belongs to the persistent scene, which lets it
        // outlive the level.
        _world.Host.RunFrame();
        Assert.Same(_world.Runtime.PersistentScene, first.Object.Scene);

        _world.AddMenu();
        // The newcomer gets two frames to go. Afterwards the search by type, the static accessor
        // and the tag must agree on the first menu.
        _world.Host.RunFrames(2);

        Assert.Same(first, Assert.Single(_world.Runtime.FindObjectsOfType<GameMenu>()));
        Assert.Same(first, GameMenu.Inst);
        Assert.Same(first, _world.Runtime.FindWithTag("GameMenu")!.GetComponent<GameMenu>());
    }

    [Theory]
    [InlineData("Level02", "TURNAROUND", "LEVEL 2")]
    [InlineData("Level01", "FIRST LIGHT", "LEVEL 1")]
    [InlineData("Bonus01", "DRIFT", "BONUS")]
    [InlineData("Sandbox", "", "")]
    public void ALevelStartShowsItsNameAndNumberForAMoment(string scene, string name, string number)
    {
        // The labels are worked out from this file name, so it is set before the transition
        // completes. "Level02" gives "LEVEL 2" without the leading zero, a bonus level has a name
        // but no number, and "Sandbox" leaves both empty.
        SceneManager.CurrentSceneLevelFileName = scene;
        _world.Scenes.TransitionComplete();
        Assert.Equal(name, Menu.LevelNameLabel!.Text);
        Assert.Equal(number, Menu.LevelNumberLabel!.Text);

        // The label is still fully visible after 1.2 seconds and gone by 2.2, so the fade lies
        // between the two checks.
        _world.RunSeconds(1.2);
        Assert.Equal(1f, Menu.LevelNameLabel.Alpha, 3);
        _world.RunSeconds(1.0);
        Assert.Equal(0f, Menu.LevelNameLabel.Alpha, 3);
        Assert.Equal(0f, Menu.LevelNumberLabel.Alpha, 3);
    }

    [Fact]
    public void RestartReloadsTheLevelAndBringsTheNextLevelButtonBack()
    {
        // Without a registered scene of this name the reload would be refused.
        _world.Runtime.Scenes.Register("Level02", _ => { });
        Menu.pauseClick();
        _world.RunSeconds(0.2);
        _world.Sounds.Clear();
        _world.Tap("Column/RestartButton");

        Assert.False(Menu.ShowMenu);
        Assert.Equal(1f, Menu.NextLevelButton!.GetComponent<UiGroup>()!.Alpha);
        // Only the request is checked; the load is still pending right after the tap.
        Assert.Equal("Level02", _world.Scenes.PendingLoad?.SceneName);
        Assert.Equal(["Play_UI_Back", "Play_Menu_Unpause"], _world.Sounds);
    }

    [Fact]
    public void TheMainMenuButtonLetsTheMenuGoAndAsksForTheMainMenuAfterTheLevelHasLeft()
    {
        _world.Runtime.Scenes.Register(SceneManager.MainMenuSceneName, _ => { });
        Menu.pauseClick();
        _world.RunSeconds(0.2);
        var menu = Menu;
        _world.Sounds.Clear();
        _world.Tap("Column/HomeButton");

        // The static accessor is empty at once, while the object itself can still be inspected
        // through the local.
        Assert.Null(GameMenu.Inst);
        Assert.False(menu.ShowMenu);
        Assert.False(menu.Dialog!.Object.ActiveSelf);
        // Going home keeps the next level button hidden, whereas resume and restart bring it back.
        Assert.Equal(0f, menu.NextLevelButton!.GetComponent<UiGroup>()!.Alpha);
        Assert.Equal(["Play_Menu_Unpause", "Play_UI_Exit"], _world.Sounds);
        // Nothing is pending at 2.4 seconds and the main menu has been asked for by 2.6, so the
        // delay is pinned from both sides.
        _world.RunSeconds(2.4);
        Assert.Null(_world.Scenes.PendingLoad);
        _world.RunSeconds(0.2);
        Assert.Equal(SceneManager.MainMenuSceneName, SceneManager.CurrentSceneLevelFileName);
    }
}
