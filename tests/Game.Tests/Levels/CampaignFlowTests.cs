using LittlePlanets.Engine;
using LittlePlanets.Game.Content;
using LittlePlanets.Game.Core;
using LittlePlanets.Game.Flow;
using LittlePlanets.Game.Platform;
using LittlePlanets.Game.Tests.Menus;
namespace LittlePlanets.Game.Tests.Levels;

/// <summary>The game from its boot scene through the main menu: the first level, its win recorded in the save, the next level, and a restart that goes on from there.</summary>
public sealed class CampaignFlowTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "lp-campaign-" + Guid.NewGuid().ToString("N"));

    public CampaignFlowTests() => ArtKit.RegisterAll();

    public void Dispose()
    {
        if (Directory.Exists(_data)) Directory.Delete(_data, recursive: true);
    }

    private HeadlessHost Boot()
    {
        Directory.CreateDirectory(_data);
        var host = new HeadlessHost(dataFolder: _data);
        var op = host.LoadScene(SceneManager.StartupSceneName);
        Assert.True(op.Succeeded, string.Join("\n", op.Errors));
        return host;
    }

    private static bool Playing(HeadlessHost host, string level) =>
        host.Runtime.ActiveScene?.Name == level && LevelManager.Inst is { IsDestroyed: false } lm && lm.Object.Scene?.Runtime == host.Runtime && lm.PlayerInst?.CanMove() == true;

    /// <summary>A menu or level is up on top of the start-up scene with a camera to show it, and a level lets Teo move.</summary>
    private static bool ShowsAPlayableScreen(HeadlessHost host)
    {
        var runtime = host.Runtime;
        var scene = runtime.ActiveScene;
        if (scene == null || scene.Name == SceneManager.StartupSceneName || GameCamera.Main(runtime) is not { } camera || camera.Object.Scene != scene) return false;
        if (runtime.FindWithTag(SceneManager.LevelManagerTag) is not { } root || root.Scene != scene) return false;
        return root.GetComponent<LevelManager>() is not { } level || level.PlayerInst?.CanMove() == true;
    }

    private static void Shut(HeadlessHost host)
    {
        host.Runtime.Shutdown();
        host.Dispose();
    }

    [Fact]
    public void A_save_holding_every_built_level_starts_on_a_playable_screen()
    {
        Directory.CreateDirectory(_data);
        var data = new JOVSaveData();
        foreach (var level in new[] { "Level01", "Level02", "Level03", "Level04" }) data.AddCompletedLevel(level);
        File.WriteAllBytes(Path.Combine(_data, DataManager.DefaultSaveDataFileName), SaveDataCodec.Write(data));

        var host = Boot();
        try
        {
            Assert.True(host.RunUntil(() => ShowsAPlayableScreen(host), 1200), $"nothing playable came up; the scene loaded last is {host.Runtime.ActiveScene?.Name}");
        }
        finally
        {
            Shut(host);
        }
    }

    [Fact]
    public void Boot_plays_level01_records_the_win_goes_on_to_level02_and_a_restart_resumes_there()
    {
        var host = Boot();
        try
        {
            // The main menu comes first; on a fresh save its front planet is the first level, and Enter plays it.
            Assert.True(MenuSteps.RunUntilChoosable(host), "the main menu never offered a planet");
            Assert.Equal("Level01", MenuSteps.FrontLevel(host));
            Assert.True(MenuSteps.PlayFront(host, "Level01"), "Level01 never became playable from the main menu");

            var player = SolutionPlayer.Start(host.Runtime, Solution.Load("Level01", out var problem) ?? throw new InvalidOperationException(problem));
            Assert.True(host.RunUntil(() => player.IsDone, 60 * 120), "the solution did not finish");
            Assert.True(player.Result!.Won, player.Result.Message);
            Assert.True(DataManager.Inst!.HasCompletedLevel("Level01"));
            Assert.True(File.Exists(Path.Combine(_data, DataManager.DefaultSaveDataFileName)));

            SceneManager.Inst!.NextScene();
            Assert.True(host.RunUntil(() => Playing(host, "Level02"), 1200), "Level02 never arrived");
            Assert.DoesNotContain(host.Runtime.LoadedScenes, s => s.Name == "Level01");
        }
        finally
        {
            Shut(host);
        }

        var again = Boot();
        try
        {
            // A restarted game's menu stands on the level to play next.
            Assert.True(MenuSteps.RunUntilChoosable(again), "the main menu never offered a planet");
            Assert.Equal("Level02", MenuSteps.FrontLevel(again));
            Assert.True(MenuSteps.PlayFront(again, "Level02"), "a restarted game did not resume at Level02");
        }
        finally
        {
            Shut(again);
        }
    }
}
