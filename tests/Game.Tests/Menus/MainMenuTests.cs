using LittlePlanets.Engine;
using LittlePlanets.Game.Content;
using LittlePlanets.Game.Flow;
using LittlePlanets.Game.Menus;
using LittlePlanets.Game.Publisher;
namespace LittlePlanets.Game.Tests.Menus;

/// <summary>The front door as a player meets it: booted from the start-up scene into the real main menu.</summary>
public sealed class MainMenuTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "lp-menu-" + Guid.NewGuid().ToString("N"));
    private HeadlessHost? _host;

    public MainMenuTests() => ArtKit.RegisterAll();

    public void Dispose()
    {
        Shut();
        StartupOptions.Current = new StartupOptions();
        if (Directory.Exists(_data)) Directory.Delete(_data, recursive: true);
    }

    private void Shut()
    {
        if (_host == null) return;
        _host.Runtime.Shutdown();
        _host.Dispose();
        _host = null;
    }

    private HeadlessHost Boot(params string[] won)
    {
        Shut();
        Directory.CreateDirectory(_data);
        _host = new HeadlessHost(dataFolder: _data);
        Assert.True(_host.LoadScene(SceneManager.StartupSceneName).Succeeded);
        _host.Runtime.FindObjectOfType<AudioController>()!.SoundBanks.Clear();
        foreach (var level in won) DataManager.Inst!.AddCompletedLevelAndSave(level);
        Assert.True(MenuSteps.RunUntilChoosable(_host), "the main menu never offered a planet");
        return _host;
    }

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
        host.RunSeconds(3);
        Assert.Equal(SceneManager.MainMenuSceneName, SceneManager.CurrentSceneLevelFileName);
    }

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
        Assert.True(host.RunUntil(() => helix.IsSettled && MenuSteps.Selector(host)!.SavedLevel?.Object == next.PlanetObject, 600));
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
            steps.Add(settings.HaveOpenSliders() ? "sliders" : settings.ShowMenu ? "panel" : settings.DialogShowing ? "dialog " + settings.DialogLabel!.Text : "bare");
        }
        Assert.Equal(["panel", "bare", "dialog " + SettingsMenu.ExitText, "bare"], steps);
        Assert.False(host.Runtime.Platform.QuitRequested);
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
        Assert.True(host.RunUntil(() => SceneManager.CurrentSceneLevelFileName == SceneManager.MainMenuSceneName && MenuSteps.Selector(host)?.CanPlaySelection == true, 1500));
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
        Assert.Equal(1, completions);
        Assert.Equal([PlatformEditor.AdDuckVolume, 1f], volumes);
        Assert.Equal(-60f, PloviaSettings.Attenuation(0.25f));
        Assert.False(Plovia.CheatMode);
    }
}
