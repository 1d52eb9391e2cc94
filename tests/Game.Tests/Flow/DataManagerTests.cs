/*
 * Exercises the saving and loading of player progress and settings, against real files in a
 * temporary folder. The constructor points the manager's static override and hooks at this test's
 * folder and lists; Start then builds a runtime with a fresh manager, which loads or creates the
 * save as it joins the scene. A test can call Start again to play the next run on the same folder.
 * Saves are compared through their description text, mostly the manager's data against what is on
 * disk. The last class covers the default save folder, which depends on an environment variable.
 */
using LittlePlanets.Engine;
using LittlePlanets.Game.Flow;
namespace LittlePlanets.Game.Tests.Flow;

public sealed class DataManagerTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly List<(string Name, float Value)> _audio = new();
    private int _firstBoots;
    /// <summary>
    /// Keeps the runtime of each Start so that Dispose can shut them all down.
    /// </summary>
    private readonly List<Runtime> _runtimes = new();

    public DataManagerTests()
    {
        // These are static, so they must be set before Start, when the manager already reads the
        // folder and calls the hooks, and cleared afterwards so that they do not reach other
        // tests.
        DataManager.SaveFolderOverride = _folder.Path;
        DataManager.GlobalAudioParameterHook = (name, value) => _audio.Add((name, value));
        DataManager.FirstBootHook = () => _firstBoots++;
    }

    public void Dispose()
    {
        // The runtimes go first, while the folder override still holds, so nothing a manager does
        // on shutdown can land in the player's own save folder.
        foreach (var runtime in _runtimes) runtime.Shutdown();
        DataManager.SaveFolderOverride = null;
        DataManager.GlobalAudioParameterHook = null;
        DataManager.FirstBootHook = null;
        _folder.Dispose();
    }

    private string SavePath => _folder["JOVSaveData.jsd"];

    /// <summary>The manager as the start-up scene creates it.</summary>
    private DataManager Start(params string[] catalogue)
    {
        var runtime = new Runtime();
        _runtimes.Add(runtime);
        var scene = new Scene("JOV_Startup");
        runtime.AttachScene(scene);
        var controller = new SceneObject("GameController");
        var manager = controller.AddComponent<DataManager>();
        // The catalogue is filled in before the controller is added to the attached scene, because
        // adding it is what starts the manager.
        manager.LevelStates = catalogue.Select(n => new LevelStateData { LevelFileName = n }).ToList();
        scene.Add(controller);
        return manager;
    }

    [Fact]
    public void FirstStartWritesTheDefaultsAndTellsTheHooks()
    {
        var manager = Start();

        Assert.Same(manager, DataManager.Inst);
        Assert.Equal(1, _firstBoots);
        Assert.Equal(Saves.Describe(new JOVSaveData()), Saves.Describe(Saves.ReadFile(SavePath)));
        // The hook hears volumes in percent: the default of 0.8 arrives as 80.
        Assert.Equal([("Player_MUS_Adjust", 80f), ("Player_SFX_Adjust", 80f)], _audio);

        // The next run reads what the first wrote and is no first start.
        manager.UpdateMusic(0.5f);
        // The volume change has itself been reported, so the list is emptied to leave just what
        // the second start sends.
        _audio.Clear();
        Start();
        Assert.Equal(1, _firstBoots);
        Assert.Equal(0.5f, DataManager.Inst!.GetMusicVolume());
        Assert.Equal([("Player_MUS_Adjust", 50f), ("Player_SFX_Adjust", 80f)], _audio);
    }

    public static TheoryData<string, byte[]> UnreadableSaves() => new()
    {
        { "five bytes", [0, 1, 0, 0, 0] },
        // Under a kilobyte, yet its level array claims 268,435,456 entries in one run of nulls.
        { "a huge level array", File.ReadAllBytes(Saves.FixturePath("huge-level-array.jsd")) },
    };

    [Theory]
    [MemberData(nameof(UnreadableSaves))]
    public void UnreadableSaveIsReplacedAtOnceWithoutAFirstBootAndLaterWinsSave(string _, byte[] content)
    {
        // The file is there before the start, so this is not a first start even though nothing in
        // it can be used.
        File.WriteAllBytes(SavePath, content);
        using var log = new LogCapture();

        var manager = Start();

        Assert.Equal(0, _firstBoots);
        Assert.Equal(Saves.Describe(new JOVSaveData()), Saves.Describe(Saves.ReadFile(SavePath)));
        // The bad file is kept under a new name and not overwritten, and exactly one such copy is
        // made.
        Assert.Single(_folder.Files(), f => f.StartsWith("JOVSaveData.jsd.unreadable-", StringComparison.Ordinal));
        Assert.NotEmpty(log.At(LogLevel.Warning));
        Assert.Equal(0.8f, manager.GetSFXVolume());

        manager.AddCompletedLevelAndSave("Level01");
        manager.AddCompletedLevelAndSave("Level02");
        // The two later wins must reach the replacement file, which shows that the manager went on
        // with a working save.
        Assert.Equal(Saves.Describe(Saves.With("Level01", "Level02")), Saves.Describe(Saves.ReadFile(SavePath)));
        Assert.Empty(log.At(LogLevel.Error));
    }

    /// <summary>
    /// Each row is one public call that changes the save; the text just names the case in the test
    /// report.
    /// </summary>
    public static TheoryData<string, Action<DataManager>> Changes => new()
    {
        { "level won", m => m.AddCompletedLevelAndSave("Level02") },
        { "music", m => m.UpdateMusic(0.3f) },
        { "effects", m => m.UpdateSFX(0.1f) },
        { "detail", m => m.UpdateDetailMode(SceneManager.GameDetailMode.LOW) },
        { "progress reset", m => m.ClearSaveData() },
        { "unlock all", m => m.UnlockAllLevels() },
        { "unlock all but the new", m => m.UnlockAllLevelsExceptNewLevels() },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void EveryChangeIsOnDiskWhenTheCallReturns(string _, Action<DataManager> change)
    {
        // Five levels with one completed give each row something to change: progress to reset, and
        // enough levels for the unlock that holds the new ones back.
        var manager = Start("Level01", "Level02", "Level03", "Level04", "Level05");
        manager.AddCompletedLevelAndSave("Level01");
        var before = Saves.Describe(manager.SaveData);

        change(manager);

        // Guards the next check: if the call changed nothing, the file would match without having
        // been written.
        Assert.NotEqual(before, Saves.Describe(manager.SaveData));
        // No frame runs between the call and this read, so the write must be finished when the
        // call returns.
        Assert.Equal(Saves.Describe(manager.SaveData), Saves.Describe(Saves.ReadFile(SavePath)));
    }

    [Fact]
    public void RecordRules()
    {
        var manager = Start("Level01", "Level02", "Level03", "Level04", "Level05");

        manager.AddCompletedLevelAndSave("Level01");
        // Winning a level again adds no second entry, and the lookup below tells upper from lower
        // case.
        manager.AddCompletedLevelAndSave("Level01");
        Assert.Single(manager.SaveData.CompletedLevels);
        Assert.False(manager.HasCompletedLevel("level01"));

        _audio.Clear();
        manager.UpdateMusic(1.7f);
        manager.UpdateSFX(-0.2f);
        // Volumes are held within 0 to 1: 1.7 becomes 1 and is reported as 100, and -0.2 becomes
        // 0.
        Assert.Equal((1f, 0f), (manager.GetMusicVolume(), manager.GetSFXVolume()));
        Assert.Equal([("Player_MUS_Adjust", 100f), ("Player_SFX_Adjust", 0f)], _audio);

        manager.UpdateDetailMode(SceneManager.GameDetailMode.MEDIUM);
        Assert.True(manager.HasSavedDetail());
        Assert.Equal(SceneManager.GameDetailMode.MEDIUM, manager.GetSavedDetail());

        // A reset brings everything back to the defaults but the reset count, and tells the audio nothing.
        _audio.Clear();
        manager.ClearSaveData();
        manager.ClearSaveData();
        // The raised volume, the chosen detail and the completed level are gone, while the count
        // of resets has gone up with each call.
        Assert.Equal(Saves.Describe(new JOVSaveData { NumDataResets = 2 }), Saves.Describe(manager.SaveData));
        Assert.Empty(_audio);

        manager.UnlockAllLevelsExceptNewLevels();
        // Of five levels the first two are unlocked and the last three are held back as new, so
        // the third comes next.
        Assert.Equal("Level03", manager.GetProgressionNextLevelName());
        manager.UnlockAllLevels();
        Assert.Equal("Level05", manager.GetProgressionNextLevelName());
    }

    [Fact]
    public void UnlockingAllButTheNewOnesInASmallCatalogueUnlocksNothing()
    {
        // Two levels are fewer than the three held back, so nothing is left to unlock.
        var manager = Start("Level01", "Level02");
        manager.UnlockAllLevelsExceptNewLevels();
        Assert.Empty(manager.SaveData.CompletedLevels);
    }

    [Fact]
    public void PrintSaveDataLogsTheLevelsAndSoundSettings()
    {
        var data = Saves.With("Level01", "Level02");
        data.DisabledSFX = true;
        using var log = new LogCapture();

        data.PrintSaveData();

        // The exact text matters: a space follows each name, the last one too, and the disabled
        // effects show as Off while the music keeps its default On.
        Assert.Equal(["Completed Levels:2 Names: Level01 Level02 ", "Sound Settings: Music - On / SFX - Off"], log.At(LogLevel.Info));
    }
}

/// <summary>Changes an environment variable, which every test of the process would see.</summary>
[Collection(ProcessWide.Name)]
public sealed class SaveFolderEnvironmentTests
{
    [Fact]
    public void SaveFolderFallsBackToTheXdgDataFolder()
    {
        // This is null if the variable was not set; writing null back in the finally block removes
        // it again.
        var saved = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/srv/data");
            Assert.Equal("/srv/data/LittlePlanets", DataManager.DefaultSaveFolder());
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "relative/ignored");
            // A relative path is passed over in favour of the folder under the user's home. Only
            // the end is compared because the home differs between machines.
            Assert.EndsWith("/.local/share/LittlePlanets", DataManager.DefaultSaveFolder());
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved);
        }
    }
}
