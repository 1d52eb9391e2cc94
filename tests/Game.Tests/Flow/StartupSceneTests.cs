/*
 * Loads the shipped start-up scene on a headless host and checks what it leaves: controllers in
 * the persistent scene, the campaign in its order, and the main menu as the next scene. A second
 * class follows the step before that, from a boot scene to the start-up scene. Where a real scene
 * would get in the way, a test registers a small one under the same name before loading. The
 * managers are reached through static instances or tags, so they can be read only once a scene
 * holding them has loaded.
 */
using LittlePlanets.Engine;
using LittlePlanets.Game.Content;
using LittlePlanets.Game.Flow;
namespace LittlePlanets.Game.Tests.Flow;

public sealed class StartupSceneTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Listens from construction on, so the scene manager's loading message is already caught when
    /// a test asks for it.
    /// </summary>
    private readonly LogCapture _log = new();

    // The start-up scene goes on to the real main menu, whose planets are art kit models.
    public StartupSceneTests() => ArtKit.RegisterAll();

    public void Dispose()
    {
        _host.Dispose();
        _log.Dispose();
    }

    [Fact]
    public void TheShippedStartupSceneHoldsTheControllersAndTheCampaign()
    {
        var op = _host.LoadScene(SceneManager.StartupSceneName);
        Assert.True(op.Succeeded, string.Join("\n", op.Errors));
        SceneManager.Inst!.StartScene = "";

        // The test runs no frames of its own, so the checks below read the state as LoadScene left
        // it.
        var controller = _host.Runtime.FindWithTag(SceneManager.GameControllerTag)!;
        Assert.NotNull(controller.GetComponent<SceneManager>());
        var data = controller.GetComponent<DataManager>()!;
        // The static instance must be the component on the tagged controller, not a second copy
        // from elsewhere.
        Assert.Same(data, DataManager.Inst);
        var audio = _host.Runtime.FindWithTag(SceneManager.AudioControllerTag)!.GetComponent<AudioController>()!;
        Assert.Equal(["Main", "Music"], audio.SoundBanks);
        // A bank named "Main" needs a Main.yaml in the audio base folder; the bank's name is the
        // failure message, so a missing file is named.
        Assert.All(audio.SoundBanks, b => Assert.True(File.Exists(Path.Combine(_host.Runtime.Audio.BaseFolder, b + ".yaml")), b));
        Assert.All([controller, audio.Object], o => Assert.Same(_host.Runtime.PersistentScene, o.Scene));

        // Compares file name, a space and display name in sequence, so a moved level fails as much
        // as a renamed one.
        Assert.Equal(
            [
                "Level01 First Light", "Level02 Turnaround", "Level03 Breeze", "Level04 Gatekeeper", "Level05 Sunward", "Level06 Twist",
                "Level07 Crossing", "Level08 Clear Water", "Level09 Mirrors", "Level10 Deep Breath", "Level11 Second Life",
                "Level12 Twin Worlds", "Bonus01 Drift",
            ],
            data.LevelStates.Select(l => l.LevelFileName + " " + l.LevelDisplayName));
        Assert.Equal(["Bonus01"], data.LevelStates.Where(l => l.IsBonusLevel).Select(l => l.LevelFileName));
        // The campaign's last planet is built and hands over to the credits after its win.
        Assert.True(data.LevelStates.Single(l => l.LevelFileName == "Level12").IsPlayable);
        // Bonus01 stands right after Level12 in the list, yet the next name is the credits: list
        // order alone does not decide what follows.
        Assert.Equal("Credits", data.GetNextLevelName("Level12"));
        Assert.Equal(LevelCatalogue.MainMenuName, data.GetNextLevelName("Bonus01"));
        Assert.All(data.LevelStates.Take(5), l => Assert.True(SceneManager.IsPreviewLevel(l.LevelFileName)));
    }

    [Fact]
    public void TheStartupSceneGoesOnToTheMainMenu()
    {
        _host.Runtime.Scenes.Register("Level01", s =>
        {
            var root = new SceneObject("LevelRoot");
            FlowGame.Child(root, "LevelManager").Tag = SceneManager.LevelManagerTag;
            root.Find("LevelManager")!.AddComponent<CoreLoad>();
            s.Add(root);
        });
        var loaded = false;
        // The handler is added before the load so the event can't be missed, and |= keeps the flag
        // true when other scenes load later.
        _host.Runtime.Scenes.Loaded += s => loaded |= s.Name == SceneManager.MainMenuSceneName;

        _host.LoadScene(SceneManager.StartupSceneName);
        // The banks are the audio engine's business; rendering them would only slow this down.
        _host.Runtime.FindObjectOfType<AudioController>()!.SoundBanks.Clear();
        Assert.True(_host.RunUntil(() => loaded));

        Assert.Equal(SceneManager.MainMenuSceneName, SceneManager.CurrentSceneLevelFileName);
        Assert.Contains("JOV - Loading Scene: " + SceneManager.MainMenuSceneName, _log.At(LogLevel.Info));
    }
}

public sealed class BootTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void TheBootSceneHandsOverToTheStartupSceneOnce()
    {
        var startups = 0;
        _host.Runtime.Scenes.Register(SceneManager.StartupSceneName, s =>
        {
            startups++;
            s.Add(new SceneObject("Startup"));
        });
        _host.Runtime.Scenes.Register("Boot", s => s.Add(new SceneObject("Boot")).AddComponent<DownloadObbExample>());
        _host.LoadScene("Boot");
        // Kept in a local, because the second ExitDownload call comes after the boot scene has
        // been replaced.
        var boot = _host.Runtime.FindObjectOfType<DownloadObbExample>()!;

        boot.ExitDownload();
        _host.RunSeconds(0.5);
        boot.ExitDownload();
        _host.RunSeconds(0.5);

        Assert.Equal(1, startups);
        // With the persistent scene left out, the start-up scene must stand alone, which also
        // shows that Boot was unloaded.
        Assert.Equal([SceneManager.StartupSceneName], _host.Runtime.LoadedScenes.Where(s => !s.IsPersistent).Select(s => s.Name));
    }
}
