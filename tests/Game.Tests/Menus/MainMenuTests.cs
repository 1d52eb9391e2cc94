/*
 * Boots the start-up scene in a headless host and plays the main menu by keys, taps and drags,
 * checking the planet helix, play button, settings, save data and advert stub. Tests start with
 * Boot, which shuts any earlier host, loads the scene, records the levels given as won and waits
 * until a planet can be chosen. The host is kept in _host, so the Settings property works only
 * after a Boot, and Dispose can shut it down. MenuSteps answers which level is at the front and
 * starts it.
 */
using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Content;
using LittlePlanets.Game.Flow;
using LittlePlanets.Game.Menus;
using LittlePlanets.Game.Publisher;
namespace LittlePlanets.Game.Tests.Menus;

/// <summary>The front door as a player meets it: booted from the start-up scene into the real main menu.</summary>
public sealed class MainMenuTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the Guid gives each one its own save folder
    /// and no progress carries over. The folder itself is made in Boot.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "lp-menu-" + Guid.NewGuid().ToString("N"));
    private HeadlessHost? _host;

    public MainMenuTests() => ArtKit.RegisterAll();

    /// <summary>
    /// The host is shut before its data folder is deleted. StartupOptions.Current is static and
    /// would outlive the test, so it gets a fresh value.
    /// </summary>
    public void Dispose()
    {
        Shut();
        StartupOptions.Current = new StartupOptions();
        if (Directory.Exists(_data)) Directory.Delete(_data, recursive: true);
    }

    private void Shut()
    {
        // Clearing _host at the end makes a repeat call harmless: Boot calls this first, and
        // Dispose calls it again.
        if (_host == null) return;
        _host.Runtime.Shutdown();
        _host.Dispose();
        _host = null;
    }

    /// <summary>
    /// A second call within one test acts as a restart: the old host goes, but the data folder
    /// stays, so the new host finds the earlier save.
    /// </summary>
    private HeadlessHost Boot(params string[] won)
    {
        Shut();
        Directory.CreateDirectory(_data);
        _host = new HeadlessHost(dataFolder: _data);
        Assert.True(_host.LoadScene(SceneManager.StartupSceneName).Succeeded);
        _host.Runtime.FindObjectOfType<AudioController>()!.SoundBanks.Clear();
        // Wins are recorded after the load, once DataManager.Inst is there to use, and before the
        // wait, so the menu that becomes choosable has them in its save.
        foreach (var level in won) DataManager.Inst!.AddCompletedLevelAndSave(level);
        Assert.True(MenuSteps.RunUntilChoosable(_host), "the main menu never offered a planet");
        return _host;
    }

    /// <summary>
    /// Looked up on each use, so after a second Boot it finds the new host's menu. A local copy
    /// would still point into the host that was shut.
    /// </summary>
    private SettingsMenu Settings => _host!.Runtime.FindObjectOfType<SettingsMenu>()!;

    [Fact]
    public void KeysAloneWindTheHelixToLevel02AndPlayIt()
    {
        var host = Boot("Level01");
        Assert.Equal("Level02", MenuSteps.FrontLevel(host));
        host.PressKey(Key.Left);
        Assert.True(MenuSteps.RunUntilChoosable(host));
        Assert.Equal("Level01", MenuSteps.FrontLevel(host));
        host.PressKey(Key.Right);
        Assert.True(MenuSteps.PlayFront(host, "Level02"), "Level02 never became playable");
    }

    /// <summary>
    /// Treats each visible planet and the button as circles on screen and measures how far they
    /// overlap after each step of the helix.
    /// </summary>
    [Fact]
    public void NoHelixPlanetShowsBehindThePlayButtonWhereverTheHelixStops()
    {
        var host = Boot("Level01", "Level02", "Level03");
        var camera = Camera.MainOf(host.Runtime)!;
        host.Runtime.UI.Refresh();
        var button = MenuSteps.Selector(host)!.PlanetMenu!.PlayButton!.GetComponent<UiRect>()!.ScreenRect;
        var centre = new Vector2(button.X + button.Width / 2, button.Y + button.Height / 2);
        var seen = 0;
        for (var step = 0; step < 6; step++)
        {
            // Past the last open level too: locked planets stand on the helix the same way.
            host.PressKey(Key.Right);
            host.RunSeconds(2);
            foreach (var item in host.Runtime.FindObjectsOfType<LevelSelectItem>())
            {
                // Planets with nothing drawn are skipped. The count of the others lets the last
                // assertion reject a run that measured no planet.
                if (!item.GetComponentsInChildren<MeshRenderer>().Any(r => r.Visible)) continue;
                seen++;
                var p = camera.WorldToScreenPoint(item.Transform.Position);
                // A point above the planet's centre along the camera's up, scaled with the planet,
                // is projected as well; its distance from the projected centre is the radius in
                // pixels.
                var rim = camera.WorldToScreenPoint(item.Transform.Position + camera.Transform.Up * 1.15f * item.Transform.LocalScale.Y);
                var radius = Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(rim.X, rim.Y));
                // Positive when the circles cross. With a radius of 60 and a button 100 wide,
                // centres 120 apart give -10, 100 apart give 10, which the limit of 15 allows, and
                // 90 apart give 20, which fails.
                var overlap = radius + button.Width / 2 - Vector2.Distance(new Vector2(p.X, p.Y), centre);
                // The front planet may touch the button's rim; nothing may stand behind it.
                Assert.True(overlap < 0.15f * button.Width, $"{item.Object.Name} covers the play button by {overlap:0} px at step {step}");
            }
        }
        Assert.True(seen > 0);
    }

    [Fact]
    public void ALevelNotYetOpenShowsTheLockAndPlayDoesNothing()
    {
        var host = Boot();
        host.PressKey(Key.Right);
        host.RunUntil(() => MenuSteps.FrontLevel(host) == "Level02" && MenuSteps.Selector(host)!.SelectedPlanet, 300);
        var panel = MenuSteps.Selector(host)!.PlanetMenu!;
        Assert.False(panel.PlayButton!.Interactable);
        Assert.Equal(1f, panel.LockSprite!.Alpha);
        Assert.Equal(SelectedPlanetMenu.BorderLook, panel.ButtonLook);
        host.PressKey(Key.Enter);
        // Time for a level to load if Enter had started one, so that still being in the menu means
        // something.
        host.RunSeconds(3);
        Assert.Equal(SceneManager.MainMenuSceneName, SceneManager.CurrentSceneLevelFileName);
    }

    /// <summary>
    /// The front planet is found by level name and by standing within 0.5 of the selector, as
    /// Single throws unless exactly one entry matches. The planet tapped is the one with the next
    /// PlanetIndex.
    /// </summary>
    [Fact]
    public void ATapOnAPlanetBringsItToTheFront()
    {
        var host = Boot();
        var helix = MenuSteps.Selector(host)!.HelixMenu!;
        var camera = Camera.MainOf(host.Runtime)!;
        // The next planet up the spiral, beside the front one.
        var next = helix.PlanetLevelData.Single(d => d.PlanetIndex == helix.PlanetLevelData.Single(f => f.PlanetObject!.GetComponent<LevelSelectItem>()!.LevelFileName == MenuSteps.FrontLevel(host) && f.PlanetObject.Transform.Parent != null && System.Numerics.Vector3.Distance(f.PlanetObject.Transform.Position, MenuSteps.Selector(host)!.Transform.Position) < 0.5f).PlanetIndex + 1);
        var p = camera.WorldToScreenPoint(next.PlanetObject!.Transform.Position);
        host.Tap(new System.Numerics.Vector2(p.X, p.Y));
        // Compares the object, not the level name, so the very planet tapped has to arrive.
        Assert.True(host.RunUntil(() => helix.IsSettled && MenuSteps.Selector(host)!.SavedLevel?.Object == next.PlanetObject, 600));
    }

    /// <summary>Drags straight up (negative: down) by a number of planet steps, away from the panel at the centre.</summary>
    private static void DragPlanets(HeadlessHost host, HelixPlanetMenu helix, float planets)
    {
        // Pixels of drag for one planet step: 30 between planets at a speed of -60 on a 160 dpi
        // screen gives 0.5 * 160 = 80. Abs drops the sign, so the direction comes from the planets
        // argument alone.
        var perPlanet = Math.Abs(helix.AngleBetweenPlanets / helix.AngularSpeed) * host.Runtime.Screen.Dpi;
        // Starts half the stroke below mid-height, so the drag is centred on the screen: an 80
        // pixel stroke runs from 40 below the middle to 40 above.
        var from = new System.Numerics.Vector2(host.Runtime.Screen.Width * 0.85f, host.Runtime.Screen.Height * 0.5f + planets * perPlanet * 0.5f);
        host.Drag(from, from - new System.Numerics.Vector2(0, planets * perPlanet), frames: 20);
    }

    private static float FrontGap(HeadlessHost host, LevelSelectItem planet) =>
        System.Numerics.Vector3.Distance(planet.Transform.Position, MenuSteps.Selector(host)!.Transform.Position);

    [Fact]
    public void WindingTheHelixAWholeTurnOfItsPlanetsWrapsEachBackToWhereItStood()
    {
        var host = Boot();
        var helix = MenuSteps.Selector(host)!.HelixMenu!;
        var count = helix.PlanetLevelData.Count;
        // Taken once for both directions, since the first full turn must leave the planets where
        // the second one starts.
        var start = helix.PlanetLevelData.ToDictionary(d => d.PlanetObject!, d => d.PlanetObject!.Transform.LocalPosition);

        foreach (var direction in new[] { 1, -1 })
        {
            // One step: the planet at one end of the helix reappears at the other.
            var top = helix.PlanetLevelData.MaxBy(d => d.GetLocalYPosition())!.PlanetObject!;
            var bottom = helix.PlanetLevelData.MinBy(d => d.GetLocalYPosition())!.PlanetObject!;
            DragPlanets(host, helix, direction);
            Assert.True(host.RunUntil(() => helix.IsSettled, 600));
            host.RunFrames(2);
            // Dragging up sends the top planet off the end, so it must now be the lowest; dragging
            // down does the reverse.
            var leaving = direction > 0 ? top : bottom;
            var expectedEnd = direction > 0 ? helix.PlanetLevelData.MinBy(d => d.GetLocalYPosition())! : helix.PlanetLevelData.MaxBy(d => d.GetLocalYPosition())!;
            Assert.Same(leaving, expectedEnd.PlanetObject);

            // The rest of a full turn of planets, in strokes: every planet is back in its own place, none lost above or below.
            for (var wound = 1; wound < count; wound += 3)
            {
                // The single step above counts as the first, and Min trims the last stroke: 8
                // planets take strokes of 3, 3 and 1, which makes 8 in all.
                DragPlanets(host, helix, direction * Math.Min(3, count - wound));
                Assert.True(host.RunUntil(() => helix.IsSettled, 900));
            }
            // Settled may still leave a small gap to the target angle, so this closes it before
            // positions are compared.
            host.RunUntil(() => Math.Abs(helix.CurrentAngle - helix.TargetAngle) < 0.01f, 600);
            host.RunFrames(2);
            Assert.All(helix.PlanetLevelData, d => Assert.True(
                System.Numerics.Vector3.Distance(start[d.PlanetObject!], d.PlanetObject!.Transform.LocalPosition) < 0.1f,
                $"{d.PlanetObject!.Name} stands at {d.PlanetObject.Transform.LocalPosition}, not {start[d.PlanetObject]}"));
            Assert.Equal("Level01", MenuSteps.FrontLevel(host));
        }
    }

    /// <summary>
    /// Drags round to the nearest whole step with the sign turned round: 0.7 up goes back one
    /// level, 1.7 down goes on two, and 0.45 falls back to the start.
    /// </summary>
    [Theory]
    // The expected planet is counted from the first level, so the table holds however many levels are built.
    [InlineData(0.3f, 0)]
    [InlineData(0.7f, -1)]
    [InlineData(-0.45f, 0)]
    [InlineData(-0.6f, 1)]
    [InlineData(-1.4f, 1)]
    [InlineData(-1.7f, 2)]
    public void ADragSettlesOnThePlanetNearestTheFront(float planets, int levelsOn)
    {
        var host = Boot();
        var helix = MenuSteps.Selector(host)!.HelixMenu!;
        var levels = host.Runtime.FindObjectOfType<HelixPlanetBuilder>()!.PlayableLevels();
        // C# keeps the sign of a remainder, so the count is added before the second one: -1 with 5
        // levels gives (-1 + 5) % 5 = 4, the last level.
        var expected = levels[(levelsOn % levels.Count + levels.Count) % levels.Count];
        DragPlanets(host, helix, planets);
        // Checked straight after the drag: the target is already a whole number of planet steps,
        // before the helix gets there.
        Assert.Equal(0f, Math.Abs(helix.TargetAngle % helix.AngleBetweenPlanets), 3);
        Assert.True(host.RunUntil(() => helix.IsSettled && MenuSteps.Selector(host)!.SelectedPlanet, 600));
        Assert.Equal(expected, MenuSteps.FrontLevel(host));
        Assert.True(FrontGap(host, MenuSteps.Selector(host)!.SavedLevel!) < 0.1f * helix.Radius);
    }

    [Theory]
    [InlineData("the play button")]
    [InlineData("the selection panel")]
    public void PlayWithItsButtonDestroyedStartsNothingAndTheHelixStillWinds(string destroyed)
    {
        var host = Boot();
        var panel = MenuSteps.Selector(host)!.PlanetMenu!;
        // Only the button goes in one case and the whole panel in the other. Enter must then start
        // nothing, while the arrow keys still wind the helix.
        host.Runtime.Destroy(destroyed == "the play button" ? panel.PlayButton!.Object : panel.Object);
        host.RunFrame();

        host.PressKey(Key.Enter);
        host.RunSeconds(3);
        Assert.Equal(SceneManager.MainMenuSceneName, SceneManager.CurrentSceneLevelFileName);
        Assert.False(MenuSteps.Selector(host)!.CanPlaySelection);
        host.PressKey(Key.Right);
        Assert.True(host.RunUntil(() => MenuSteps.FrontLevel(host) == "Level02", 300));
    }

    [Fact]
    public void TheBackKeyClosesWhatIsOpenInOrderThenAsksBeforeQuitting()
    {
        var host = Boot();
        var settings = Settings;
        settings.Options();
        settings.ToggleMusic();
        Assert.True(settings.HaveOpenSliders());
        var steps = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            host.PressKey(Key.Escape);
            // Sliders are tested before the panel because both are open at the start, and the
            // first match names the step.
            steps.Add(settings.HaveOpenSliders() ? "sliders" : settings.ShowMenu ? "panel" : settings.DialogShowing ? "dialog " + settings.DialogLabel!.Text : "bare");
        }
        Assert.Equal(["panel", "bare", "dialog " + SettingsMenu.ExitText, "bare"], steps);
        Assert.False(host.Runtime.Platform.QuitRequested);
        // The fourth Escape dismissed the question without quitting, so a fifth raises it again
        // for the confirm.
        host.PressKey(Key.Escape);
        settings.DialogConfirm();
        Assert.True(host.Runtime.Platform.QuitRequested);
    }

    [Fact]
    public void ResettingProgressEmptiesTheSaveOnlyOnceConfirmed()
    {
        var host = Boot("Level01", "Level02");
        var settings = Settings;
        settings.Options();
        settings.ShowResetDialog();
        Assert.Equal(SettingsMenu.ResetText, settings.DialogLabel!.Text);
        settings.CloseDialogMenu();
        Assert.True(DataManager.Inst!.HasCompletedLevel("Level02"));

        settings.ShowResetDialog();
        // DialogConfirm answers whichever question was raised last, quit or reset, so
        // ShowResetDialog has to come just before it.
        settings.DialogConfirm();
        Assert.False(DataManager.Inst.HasCompletedLevel("Level01"));
        Assert.False(settings.ShowMenu);
        Assert.True(MenuSteps.RunUntilChoosable(host));
        Assert.Equal("Level01", MenuSteps.FrontLevel(host));
        Assert.All(host.Runtime.FindObjectsOfType<LevelSelectItem>(), p => Assert.False(p.CleanLevel!.ActiveSelf));
    }

    [Fact]
    public void TheDetailChosenIsAppliedAtOnceAndKeptAcrossARestart()
    {
        Boot();
        var settings = Settings;
        settings.Options();
        settings.ToggleGraphics();
        settings.GraphicsList!.Choose(2);
        Assert.Equal(SceneManager.GameDetailMode.LOW, SceneManager.Inst!.DetailMode);
        Assert.Equal(0.5f, SceneManager.Inst.ScreenSizeMultiplier);
        Assert.False(settings.GraphicsOpen);

        // Restarts on the same folder. Settings is read again below because the local variable
        // belongs to the host just shut.
        Boot();
        Assert.Equal(SceneManager.GameDetailMode.LOW, SceneManager.Inst!.DetailMode);
        Assert.Equal(2, Settings.GraphicsList!.SelectedIndex);
    }

    [Fact]
    public void HomeFromALevelReachesTheMenuAndTheNextLevelComesWithItsWholeInGameMenu()
    {
        var host = Boot();
        Assert.True(MenuSteps.PlayFront(host, "Level01"));
        GameMenu.Inst!.menuClick();
        // Waits for the planet to be playable as well as for the scene name, since the next step
        // presses play.
        Assert.True(host.RunUntil(() => SceneManager.CurrentSceneLevelFileName == SceneManager.MainMenuSceneName && MenuSteps.Selector(host)?.CanPlaySelection == true, 1500));
        // With no in-game menu left over, the one checked after the second start belongs to that
        // level.
        Assert.Empty(host.Runtime.FindObjectsOfType<GameMenu>());

        Assert.True(MenuSteps.PlayFront(host, "Level01"));
        host.RunSeconds(1.5);
        var menu = GameMenu.Inst!;
        Assert.True(menu.Instigator!.ActiveSelf, "the pause button is back");
        Assert.Equal("FIRST LIGHT", menu.LevelNameLabel!.Text);
        Assert.True(menu.Dialog!.Object.ActiveSelf, "the tutorial speaks again");
    }

    [Fact]
    public void TheDesktopAdvertCompletesOnceAtOnceWithTheSoundDuckedMeanwhile()
    {
        Boot();
        var volumes = new List<float>();
        Plovia.SetVolumeCallback(volumes.Add);
        var completions = 0;
        Plovia.ShowAd(Plovia.NextLevelAdPlacement, () => completions++);
        // No frame is run after ShowAd, so the callback must have fired before it returned. The
        // volumes are compared in order: ducked first, then back to full.
        Assert.Equal(1, completions);
        Assert.Equal([PlatformEditor.AdDuckVolume, 1f], volumes);
        Assert.Equal(-60f, PloviaSettings.Attenuation(0.25f));
        Assert.False(Plovia.CheatMode);
    }
}
