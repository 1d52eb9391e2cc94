/*
 * Follows the pause button through scene changes, where it has to hide when a change begins and
 * return once play can go on. The first test boots the game from its startup scene, wins Level01
 * with a stored solution and restarts it from the menu. The other two use the smaller MenuWorld,
 * where scene events can be raised by hand and only registered scenes can be loaded. GameMenu.Inst
 * and LevelManager.Inst are static, so the checks look them up again after a change of scene.
 */
using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Content;
using LittlePlanets.Game.Core;
using LittlePlanets.Game.Flow;
using LittlePlanets.Game.Menus;
using LittlePlanets.Game.Platform;
namespace LittlePlanets.Game.Tests.Menus;

/// <summary>The pause button through the game's own flow: a won level restarted, a refused scene change, a menu let go on the way home.</summary>
public sealed class PauseButtonTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no two cases share this folder. Only the
    /// full playthrough creates it, which is why Dispose looks before deleting.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "lp-pause-" + Guid.NewGuid().ToString("N"));

    public PauseButtonTests() => ArtKit.RegisterAll();

    public void Dispose()
    {
        if (Directory.Exists(_data)) Directory.Delete(_data, recursive: true);
    }

    /// <summary>
    /// The runtime comparison matters because LevelManager.Inst is static and could still hold a
    /// manager that belongs to another host.
    /// </summary>
    private static bool Playing(HeadlessHost host, string level) =>
        host.Runtime.ActiveScene?.Name == level && LevelManager.Inst is { IsDestroyed: false } lm && lm.Object.Scene?.Runtime == host.Runtime && lm.PlayerInst?.CanMove() == true;

    private static Vector2 CentreOf(HeadlessHost host, string path)
    {
        // Brings the layout up to date first, so that a tap aims at where the widget is now.
        host.Runtime.UI.Refresh();
        return GameMenu.Inst!.Object.Find(path)!.GetComponent<UiRect>()!.ScreenRect.Center;
    }

    private static bool PauseShown(HeadlessHost host) => GameMenu.Inst?.Instigator is { ActiveInHierarchy: true };

    [Theory]
    [InlineData("the pause button")]
    [InlineData("the back key")]
    public void A_won_level_restarted_from_the_menu_comes_back_with_its_pause_button(string opener)
    {
        Directory.CreateDirectory(_data);
        var host = new HeadlessHost(dataFolder: _data);
        using var _ = new TearDownOnDispose(host);
        host.Runtime.Screen.SetSize(540, 960);
        // Static, so it must be set before the startup scene loads and cleared in the finally
        // block, or later tests would start in Level01 too.
        SceneManager.FirstSceneOverride = "Level01";
        try
        {
            Assert.True(host.LoadScene(SceneManager.StartupSceneName).Succeeded);
            Assert.True(host.RunUntil(() => Playing(host, "Level01"), 1200), "Level01 never became playable");
            var player = SolutionPlayer.Start(host.Runtime, Solution.Load("Level01", out var problem) ?? throw new InvalidOperationException(problem));
            Assert.True(host.RunUntil(() => player.IsDone, 60 * 60));
            Assert.True(player.Result!.Won, player.Result.Message);
            // Points input back at the host's script once the solution player is done, so the key
            // press and taps below reach the game.
            host.Runtime.Input.Backend = host.Script;
            // The win plays out: the next planet floats up and its button shows.
            host.RunSeconds(5);
            Assert.True(PauseShown(host));

            if (opener == "the back key") host.PressKey(Key.Escape);
            else host.Tap(CentreOf(host, "Column/PauseButton"));
            host.RunSeconds(0.5);
            Assert.True(GameMenu.Inst!.ShowMenu);
            host.Tap(CentreOf(host, "Column/RestartButton"));
            Assert.False(PauseShown(host));

            // The name alone cannot tell the restarted level from the won one, as both are
            // Level01; isWon being false shows that a new manager has taken over.
            Assert.True(host.RunUntil(() => Playing(host, "Level01") && !LevelManager.Inst!.isWon, 1200), "the restarted level never arrived");
            host.RunSeconds(GameMenu.PauseButtonDelay + 0.1);
            Assert.True(PauseShown(host), "no pause button after the restart");
            host.Tap(CentreOf(host, "Column/PauseButton"));
            Assert.True(GameMenu.Inst!.ShowMenu);
        }
        finally
        {
            SceneManager.FirstSceneOverride = null;
        }
    }

    [Fact]
    public void A_scene_change_that_is_refused_gives_the_pause_button_back_at_once()
    {
        using var world = new MenuWorld();
        world.AddLevel(1);
        world.Scenes.TransitionComplete();
        world.RunSeconds(1);
        Assert.True(world.Part("Column/PauseButton").ActiveSelf);

        // The next planet of the last level so far: there is no such scene, so nothing leaves.
        world.Menu!.Instigator!.SetActive(false);
        // Hidden by hand, as it would be when a level is left, so the check below passes only if
        // the refusal itself brings the button back.
        world.Scenes.LoadScene("Level99", false);
        world.Host.RunFrame();
        Assert.True(world.Part("Column/PauseButton").ActiveSelf);

        // A change that goes ahead keeps it hidden until the next level has arrived.
        world.Runtime.Scenes.Register("Level02", _ => { });
        world.Tap("Column/PauseButton");
        world.RunSeconds(0.3);
        world.Tap("Column/RestartButton");
        world.RunSeconds(0.5);
        Assert.False(world.Part("Column/PauseButton").ActiveSelf);
    }

    [Fact]
    public void A_menu_let_go_on_the_way_home_gives_way_to_the_next_levels_own_menu()
    {
        using var world = new MenuWorld();
        var old = world.Menu!;
        // Without a registered main menu the change would be refused, and the old menu would have
        // no reason to go.
        world.Runtime.Scenes.Register(SceneManager.MainMenuSceneName, _ => { });
        world.Tap("Column/PauseButton");
        world.RunSeconds(0.3);
        world.Tap("Column/HomeButton");
        // Release and hiding happen with the tap itself, while the object lives on until
        // MainMenuDelay has passed.
        Assert.True(old.IsReleased);
        Assert.False(old.Instigator!.ActiveSelf);

        // It leaves as the main menu is asked for; what comes next brings a whole menu of its own.
        world.RunSeconds(GameMenu.MainMenuDelay + 0.1);
        Assert.True(old.Object.IsDestroyed);
        var fresh = world.AddMenu();
        world.AddLevel(1);
        Assert.Same(fresh, GameMenu.Inst);
        // The new menu's button waits for this event and then for PauseButtonDelay; no real load
        // happens here, so the test raises it.
        world.Scenes.TransitionComplete();
        world.RunSeconds(GameMenu.PauseButtonDelay + 0.1);
        Assert.True(fresh.Instigator!.ActiveInHierarchy);
    }
}
