/*
 * Checks the pause menu across wins, restarts and scene changes. Two tests start from BootAndWin,
 * which boots the game, plays a level's stored solution and hands back the running host; the other
 * two use a MenuWorld, where levels and scenes are added by hand. Both ways then tap the menu's
 * buttons and run frames or seconds until the pause button, the banner or the next menu should
 * have changed.
 */
using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Audio;
using LittlePlanets.Game.Content;
using LittlePlanets.Game.Core;
using LittlePlanets.Game.Flow;
using LittlePlanets.Game.Menus;
using LittlePlanets.Game.Platform;
namespace LittlePlanets.Game.Tests.Menus;

/// <summary>The in-game menu through the game's own flow: a won level restarted, its banner, a refused scene change, a menu let go on the way home.</summary>
public sealed class GameMenuFlowTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "lp-pause-" + Guid.NewGuid().ToString("N"));

    public GameMenuFlowTests() => ArtKit.RegisterAll();

    public void Dispose()
    {
        if (Directory.Exists(_data)) Directory.Delete(_data, recursive: true);
    }

    /// <summary>
    /// LevelManager.Inst is static, so the manager's runtime is compared with the host's: a manager
    /// from another game must not count. The player must also be able to move, or input would come
    /// too early.
    /// </summary>
    private static bool Playing(HeadlessHost host, string level) =>
        host.Runtime.ActiveScene?.Name == level && LevelManager.Inst is { IsDestroyed: false } lm && lm.Object.Scene?.Runtime == host.Runtime && lm.PlayerInst?.CanMove() == true;

    /// <summary>
    /// The UI is refreshed before the rectangle is read. The point holds only for the current
    /// layout, so take it right before the tap.
    /// </summary>
    private static Vector2 CentreOf(HeadlessHost host, string path)
    {
        host.Runtime.UI.Refresh();
        return GameMenu.Inst!.Object.Find(path)!.GetComponent<UiRect>()!.ScreenRect.Center;
    }

    /// <summary>
    /// Asks for the whole hierarchy, so a button under a hidden parent counts as hidden; with no
    /// menu at all the answer is false.
    /// </summary>
    private static bool PauseShown(HeadlessHost host) => GameMenu.Inst?.Instigator is { ActiveInHierarchy: true };

    /// <summary>The game from its boot scene at <paramref name="level"/>, played to its win through the real input path.</summary>
    internal static HeadlessHost BootAndWin(string level, string dataFolder)
    {
        Directory.CreateDirectory(dataFolder);
        var host = new HeadlessHost(dataFolder: dataFolder);
        host.Runtime.Screen.SetSize(540, 960);
        // This override is static and would steer later boots too, so the finally block clears it
        // even when an assertion fails.
        SceneManager.FirstSceneOverride = level;
        try
        {
            Assert.True(host.LoadScene(SceneManager.StartupSceneName).Succeeded);
            Assert.True(host.RunUntil(() => Playing(host, level), 1200), $"{level} never became playable");
            // A level whose solution cannot be loaded stops here with the loader's message instead
            // of running out of frames.
            var player = SolutionPlayer.Start(host.Runtime, Solution.Load(level, out var problem) ?? throw new InvalidOperationException(problem));
            Assert.True(host.RunUntil(() => player.IsDone, 60 * 120));
            Assert.True(player.Result!.Won, player.Result.Message);
            // Input goes back to the host's script, so the taps and key presses a caller makes
            // next are what the game reads.
            host.Runtime.Input.Backend = host.Script;
            return host;
        }
        finally
        {
            SceneManager.FirstSceneOverride = null;
        }
    }

    [Theory]
    [InlineData("the pause button")]
    [InlineData("the back key")]
    public void A_won_level_restarted_from_the_menu_comes_back_with_its_pause_button(string opener)
    {
        var host = BootAndWin("Level01", _data);
        // The host is torn down when the method ends, ahead of the class's Dispose, which deletes
        // the data folder.
        using var _ = new TearDownOnDispose(host);
        // The win plays out: the next planet floats up and its button shows.
        host.RunSeconds(5);
        Assert.True(PauseShown(host));

        if (opener == "the back key") host.PressKey(Key.Escape);
        else host.Tap(CentreOf(host, "Column/PauseButton"));
        host.RunSeconds(0.5);
        Assert.True(GameMenu.Inst!.ShowMenu);
        host.Tap(CentreOf(host, "Column/RestartButton"));
        // No frame is run in between: the button must be gone as soon as the restart tap returns.
        Assert.False(PauseShown(host));

        // The won level has the same scene name as the restarted one, so Playing alone could be
        // true for the old one. The isWon check tells them apart.
        Assert.True(host.RunUntil(() => Playing(host, "Level01") && !LevelManager.Inst!.isWon, 1200), "the restarted level never arrived");
        host.RunSeconds(GameMenu.PauseButtonDelay + 0.1);
        Assert.True(PauseShown(host), "no pause button after the restart");
        host.Tap(CentreOf(host, "Column/PauseButton"));
        Assert.True(GameMenu.Inst!.ShowMenu);
    }

    [Fact]
    public void A_win_shows_the_planet_cleaned_banner_with_the_level_name_and_a_sound_before_the_next_planet_button()
    {
        var sounds = new List<string>();
        // The hook is static and set before the boot, so sounds are recorded through the whole
        // play; the finally block takes it off again.
        AudioEventReference.PostHook = (name, _) => sounds.Add(name);
        try
        {
            var host = BootAndWin("Level01", _data);
            using var _ = new TearDownOnDispose(host);
            var menu = GameMenu.Inst!;
            var button = menu.NextLevelButton!.Object;
            var bannerSeen = false;
            // Stops at the first frame that shows the button, or after 360. That last frame is
            // still checked for the banner, so the check after the loop means the banner is gone
            // by the time the button appears.
            for (var frame = 0; frame < 60 * 6 && !button.ActiveInHierarchy; frame++)
            {
                host.RunFrame();
                if (!menu.IsBannerShown) continue;
                bannerSeen = true;
                Assert.Equal("First Light", menu.WinBannerName!.Text);
            }
            Assert.True(bannerSeen, "no banner after the win");
            Assert.True(button.ActiveInHierarchy, "the next planet's button never showed");
            Assert.False(menu.IsBannerShown, "the banner still covers the next planet's button");
            // The hook hears the sounds of the entire run, so exactly one match also rules out a
            // banner sound before the win.
            Assert.Equal(1, sounds.Count(s => s == "Play_Banner_Cleaned"));
        }
        finally
        {
            AudioEventReference.PostHook = null;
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
        // Level99 is not registered, so the load is refused. The button was hidden by hand above,
        // and one frame must be enough to bring it back.
        world.Scenes.LoadScene("Level99", false);
        world.Host.RunFrame();
        Assert.True(world.Part("Column/PauseButton").ActiveSelf);

        // A change that goes ahead keeps it hidden until the next level has arrived.
        world.Runtime.Scenes.Register("Level02", _ => { });
        world.Tap("Column/PauseButton");
        // Menu items cannot be pressed while they fly out, so the restart tap has to wait.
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
        world.Runtime.Scenes.Register(SceneManager.MainMenuSceneName, _ => { });
        world.Tap("Column/PauseButton");
        world.RunSeconds(0.3);
        world.Tap("Column/HomeButton");
        // Letting go is immediate, but the object lives on until the main menu is asked for, so
        // release and destruction are checked apart.
        Assert.True(old.IsReleased);
        Assert.False(old.Instigator!.ActiveSelf);

        // It leaves as the main menu is asked for; what comes next brings a whole menu of its own.
        world.RunSeconds(GameMenu.MainMenuDelay + 0.1);
        Assert.True(old.Object.IsDestroyed);
        var fresh = world.AddMenu();
        world.AddLevel(1);
        // The new menu takes the static place only because the old one has gone; a menu still in
        // charge would outlast a newcomer.
        Assert.Same(fresh, GameMenu.Inst);
        world.Scenes.TransitionComplete();
        world.RunSeconds(GameMenu.PauseButtonDelay + 0.1);
        Assert.True(fresh.Instigator!.ActiveInHierarchy);
    }
}
