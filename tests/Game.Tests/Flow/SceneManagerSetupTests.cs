/*
 * Checks what the controllers set up at the start of a run: detail and render resolution, their
 * survival across scene loads, the audio controller, and decorations that depend on detail. Each
 * class drives a FlowGame, whose start-up scene creates the managers. Saved data, screen size and
 * templates must be in place before that scene loads, because the managers read them as they
 * start.
 */
using LittlePlanets.Engine;
using LittlePlanets.Game.Flow;
using static LittlePlanets.Game.Flow.SceneManager.GameDetailMode;
namespace LittlePlanets.Game.Tests.Flow;

public sealed class SceneManagerSetupTests : IDisposable
{
    private readonly FlowGame _game = new("Level01", "Level02");

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Writes to the folder the game will read from, so it has to be called before Start; later the
    /// data would already be loaded.
    /// </summary>
    private void SaveBeforeStart(JOVSaveData data) => new SaveDataStore(_game.Runtime.Platform.DataFolder).Save(data);

    /// <summary>
    /// The last three numbers follow from the 1280 by 720 window: LOW halves both sides to 640 by
    /// 360, and MEDIUM takes three quarters, 960 by 540.
    /// </summary>
    [Theory]
    [InlineData(true, LOW, 640, 360, 0.5f)]
    [InlineData(true, MEDIUM, 960, 540, 0.75f)]
    [InlineData(true, HIGH, 1280, 720, 1f)]
    [InlineData(false, LOW, 1280, 720, 1f)] // nothing chosen: the desktop is not in the device table, so HIGH
    public void TheSavedDetailScalesTheRenderResolutionAndTheWindowKeepsItsSize(bool saved, SceneManager.GameDetailMode mode, int width, int height, float multiplier)
    {
        _game.Runtime.Screen.SetSize(1280, 720);
        SaveBeforeStart(new JOVSaveData { bSavedDetail = saved, DetailMode = mode });
        var told = new List<DetailResolution>();

        // Subscribing inside the configure action comes before the first frame, so the change made
        // while starting is heard. Exactly one is expected.
        _game.Start(m => m.ResolutionChanged += told.Add);

        var manager = _game.Manager;
        Assert.Equal(saved ? mode : HIGH, manager.DetailMode);
        Assert.Equal(multiplier, manager.ScreenSizeMultiplier);
        Assert.Equal(new DetailResolution(multiplier, width, height, 1280, 720), Assert.Single(told));
        Assert.Equal(told[0], manager.Resolution);
        // The multiplier applies to rendering alone; a window resized to 640 by 360 would fail
        // here.
        Assert.Equal((1280, 720), (_game.Runtime.Screen.Width, _game.Runtime.Screen.Height));
        Assert.Contains("Detail set to: " + manager.DetailMode, _game.Log.At(LogLevel.Info));
    }

    [Theory]
    [InlineData(0, HIGH)]
    [InlineData(1, MEDIUM)]
    [InlineData(2, LOW)]
    public void TheDetailMenuCountsFromHighAndSavesTheChoice(int menuIndex, SceneManager.GameDetailMode expected)
    {
        _game.Runtime.Screen.SetSize(1920, 1080);
        // The saved mode is made different from the expected one, so the test cannot pass if the
        // menu call does nothing.
        SaveBeforeStart(new JOVSaveData { bSavedDetail = true, DetailMode = expected == HIGH ? LOW : HIGH });
        _game.Start();

        _game.Manager.DetailMenuItemSelected(menuIndex);

        Assert.Equal(expected, _game.Manager.DetailMode);
        Assert.Equal(DetailResolution.For(expected, 1920, 1080), _game.Manager.Resolution);
        // Read back from disk, which shows the choice was written at once and not just held in
        // memory.
        var file = Saves.ReadFile(_game.SavePath);
        Assert.True(file.bSavedDetail);
        Assert.Equal(expected, file.DetailMode);
    }

    [Fact]
    public void CreationKeepsTheControllersForTheWholeRunAndTheScreenAwake()
    {
        _game.Start();
        var manager = _game.Manager;

        Assert.True(_game.Runtime.Screen.KeepAwake);
        Assert.Equal("JOV_Startup", SceneManager.CurrentSceneLevelFileName);
        Assert.Equal(new ScreenResolution(1080, 1920, _game.Runtime.Screen.RefreshRate), manager.DefaultResolution);

        // Even a load that replaces every scene leaves them.
        _game.Host.LoadScene("Level01");
        _game.Host.RunFrame();
        Assert.Same(manager, SceneManager.Inst);
        Assert.False(manager.IsDestroyed);
        Assert.NotNull(DataManager.Inst);
        Assert.Same(_game.Runtime.PersistentScene, DataManager.Inst!.Object.Scene);
    }
}

public sealed class AudioControllerSetupTests : IDisposable
{
    /// <summary>
    /// A minimal bank with one sound and one event. It is written as Chime.yaml, and the controller
    /// asks for it by the name Chime.
    /// </summary>
    private const string Bank = """
        bank: Chime
        sounds:
          ding:
            note: C5
            layers:
              - { wave: sine, env: [0.005, 0.05, 0, 0.01] }
        events:
          Play_Ding: { sound: ding, spatial: 2d }
        """;

    private readonly FlowGame _game = new("Level01");
    private readonly TempFolder _banks = new();

    public AudioControllerSetupTests() => File.WriteAllText(_banks["Chime.yaml"], Bank);

    public void Dispose()
    {
        _game.Dispose();
        _banks.Dispose();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheAudioControllerIsTheTaggedObjectElseACopyOfTheTemplateAndItLoadsItsBanks(bool alreadyThere)
    {
        _game.Runtime.Audio.BaseFolder = _banks.Path;
        var proto = new SceneObject("Audio");
        proto.AddComponent<AudioController>().SoundBanks = ["Chime"];
        // Applied while the controller object is still being built, before it joins the scene, so
        // the template is there when the scene manager looks for its audio object.
        _game.ConfigureController = c => c.GetComponent<SceneManager>()!.audioController = Template.FromObject(proto);
        if (alreadyThere)
        {
            // This object has the tag but no AudioController. Loading it first means the tagged
            // object is found when the start-up scene is added.
            _game.Scenes.Register("Boot", s => s.Add(new SceneObject("OwnAudio") { Tag = SceneManager.AudioControllerTag }));
            _game.Host.LoadScene("Boot");
        }

        _game.Host.LoadScene(SceneManager.StartupSceneName, LoadMode.Additive);
        _game.Host.RunFrames(3);

        var audio = _game.Manager.AudioControllerObject!;
        Assert.Same(audio, Assert.Single(_game.Runtime.FindAllWithTag(SceneManager.AudioControllerTag)));
        Assert.Equal(alreadyThere ? "OwnAudio" : "Audio(Clone)", audio.Name);
        // The bank comes from the template's AudioController, so it is loaded when a copy was
        // made. The bare tagged object has nothing to load it.
        Assert.Equal(!alreadyThere, _game.Runtime.Audio.IsBankLoaded("Chime"));
        Assert.Same(_game.Runtime.PersistentScene, audio.Scene);
    }
}

public sealed class DetailComponentTests : IDisposable
{
    private readonly FlowGame _game = new("Level01");

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// The modes rank LOW, MEDIUM, HIGH, and the comparison is strict: MEDIUM under a HIGH
    /// threshold is removed, MEDIUM at a MEDIUM threshold stays.
    /// </summary>
    [Theory]
    [InlineData(SceneManager.GameDetailMode.LOW, SceneManager.GameDetailMode.HIGH, true)]
    [InlineData(SceneManager.GameDetailMode.MEDIUM, SceneManager.GameDetailMode.HIGH, true)]
    [InlineData(SceneManager.GameDetailMode.MEDIUM, SceneManager.GameDetailMode.MEDIUM, false)]
    [InlineData(SceneManager.GameDetailMode.HIGH, SceneManager.GameDetailMode.HIGH, false)]
    [InlineData(SceneManager.GameDetailMode.LOW, SceneManager.GameDetailMode.LOW, false)]
    public void ADecorationExistsOnlyFromItsDetailLevelUp(SceneManager.GameDetailMode detail, SceneManager.GameDetailMode threshold, bool removed)
    {
        _game.Start();
        _game.Manager.SetDetailMode(detail);
        var scene = new Scene("Decor");
        var flowers = scene.Add(new SceneObject("Flowers"));
        FlowGame.Child(flowers, "Petals");
        // The threshold is set before the scene is attached, since the component decides as it
        // comes alive in the running game.
        flowers.AddComponent<DetailComponent>().DeleteIfDetailIsLessThan = threshold;

        _game.Runtime.AttachScene(scene);
        _game.Host.RunFrame();

        Assert.Equal(removed, flowers.IsDestroyed);
        // The component removes its whole object, petals included, so the scene is left with no
        // root.
        Assert.Equal(removed ? 0 : 1, scene.Roots.Count);
    }
}
