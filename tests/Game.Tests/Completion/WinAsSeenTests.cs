/*
 * Takes the first level from the boot scene through the main menu to its win and on into Level02,
 * checking what the player would see change. The stored solution supplies the input until the win;
 * after that the input goes back to the host's script, which taps the next-level button. State is
 * read before the win, 3.5 seconds after it and once Level02 is playable. References taken in the
 * first stage are kept, so later stages can ask whether the same objects changed, lived on or were
 * destroyed.
 */
using LittlePlanets.Engine;
using LittlePlanets.Game.Completion;
using LittlePlanets.Game.Content;
using LittlePlanets.Game.Core;
using LittlePlanets.Game.Flow;
using LittlePlanets.Game.Menus;
using LittlePlanets.Game.Platform;
using LittlePlanets.Game.Tests.Flow;
using LittlePlanets.Game.Tests.Menus;
namespace LittlePlanets.Game.Tests.Completion;

/// <summary>The first level won from the boot scene, as a player sees it, and the press that goes on.</summary>
public sealed class WinAsSeenTests : IDisposable
{
    /// <summary>
    /// The new GUID gives each test instance a folder of its own, so no save from another run can
    /// be read.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "lp-win-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;
    private readonly LogCapture _log = new();

    public WinAsSeenTests()
    {
        ArtKit.RegisterAll();
        Directory.CreateDirectory(_data);
        // Long spans of play: larger frames keep the test quick.
        _host = new HeadlessHost(dataFolder: _data) { FrameTime = 1.0 / 30.0 };
    }

    public void Dispose()
    {
        _log.Dispose();
        Hosts.TearDown(_host);
        // The folder goes last, once the host that was given it has been torn down.
        if (Directory.Exists(_data)) Directory.Delete(_data, recursive: true);
    }

    private Runtime Runtime => _host.Runtime;

    /// <summary>
    /// The static manager can be a destroyed one or belong to another host, so its state and its
    /// runtime are checked too. A missing hero gives null, which is not true, and so counts as not
    /// playing.
    /// </summary>
    private bool Playing(string level) =>
        Runtime.ActiveScene?.Name == level && LevelManager.Inst is { IsDestroyed: false } lm && lm.Object.Scene?.Runtime == Runtime && lm.PlayerInst?.CanMove() == true;

    [Fact]
    public void TheWonPlanetTurnsCleanTheFogRecedesAndTheNextPlanetTakesThePlayerOn()
    {
        Assert.True(_host.LoadScene(SceneManager.StartupSceneName).Succeeded);
        Assert.True(LittlePlanets.Game.Tests.Menus.MenuSteps.PlayFront(_host, "Level01"), "Level01 never became playable from the main menu");
        // Gives the fog time to close in to the button's default distance, which is checked below.
        _host.RunSeconds(1.1);
        var level = LevelManager.Inst!;
        var world = level.world!;
        var camera = GameCamera.Main(Runtime)!;
        var menu = GameMenu.Inst!;
        var planes = Runtime.FindObjectOfType<BackgroundPlanes>()!;
        // The material on this planet's renderer is held apart from ArtMaterials.World: after the
        // win this one must reach a blend of 1 while the shared one stays at 0.
        var planetCopy = world.GetComponent<MeshRenderer>()!.Material!;
        var sapling = Runtime.Find("Sapling1")!;
        // Held from before the win, because a destroyed object could no longer be looked up by
        // name to ask whether it is gone.
        var rubbish = Runtime.Find("Rubbish1")!;
        Assert.Equal(0f, planetCopy.GetFloat("_Blend"));
        Assert.False(sapling.GetComponent<MeshRenderer>()!.Enabled);
        Assert.Equal(level.NextLevelButtonInstance!._defaultFogDistance, camera.FogStart, 2);
        Assert.False(menu.NextLevelButton!.Object.ActiveSelf);
        // One hero icon and one house in the menu's column.
        Assert.Equal(2, menu.GetComponentInChildren<HouseGrid>()!.HouseSprites.Count);

        // A solution that cannot be loaded stops the test with the loader's problem text.
        var player = SolutionPlayer.Start(Runtime, Solution.Load("Level01", out var problem) ?? throw new InvalidOperationException(problem));
        Assert.True(_host.RunUntil(() => player.IsDone, 60 * 60), "the solution did not finish");
        Assert.True(player.Result!.Won, player.Result.Message);
        Assert.True(level.isWon);
        // The next planet needs about three seconds to arrive, so 3.5 covers it and the button can
        // be checked as clickable.
        _host.RunSeconds(3.5);

        Assert.Equal(1f, planetCopy.GetFloat("_Blend"), 3);
        Assert.Equal(0f, ArtMaterials.World.GetFloat("_Blend"));
        Assert.True(sapling.GetComponent<MeshRenderer>()!.Enabled);
        Assert.True(rubbish.IsDestroyed);
        Assert.Null(Runtime.Find("Puff1"));
        Assert.Equal(1f, planes.backgroundClean!.Material!.GetColor("_Color").A, 2);
        Assert.Equal(49f, camera.FogStart, 2);
        // Entry 0 is the hero's icon, so entry 1 is the single house, now lit.
        Assert.Equal(ArtIcons.HouseLit, menu.GetComponentInChildren<HouseGrid>()!.HouseSprites[1].Icon);

        var button = level.NextLevelButtonInstance!;
        Assert.True(button.IsClickable);
        Assert.Equal(button.waitingPosition, button.Transform.Position);
        // The button sits over the next planet; the player presses it (the solution's own input is done).
        Runtime.Input.Backend = _host.Script;
        Runtime.UI.Refresh();
        var onScreen = camera.WorldToScreenPoint(button.Transform.Position);
        var centre = menu.NextLevelButton.GetComponent<UiRect>()!.ScreenRect.Center;
        // The menu's button is a flat rect and the planet stands in the world, so the two are
        // compared in screen pixels, with less than one pixel allowed on each axis.
        Assert.True(Math.Abs(onScreen.X - centre.X) < 1f && Math.Abs(onScreen.Y - centre.Y) < 1f, $"button at {centre}, planet at {onScreen}");
        _host.Tap(centre);
        Assert.Contains(_log.Lines, l => l.Message.Contains("Plovia: ShowAd({plovia:ad.nextlevel})"));
        Assert.True(_host.RunUntil(() => Playing("Level02"), 1200), "Level02 never arrived");

        // The menu lived on; the old planes went once the new ones came.
        Assert.Same(menu, GameMenu.Inst);
        // Counts the menus as well, since a second one could have come with Level02 even though
        // Inst still gives the old one.
        Assert.Single(Runtime.FindObjectsOfType<GameMenu>());
        Assert.True(planes.IsDestroyed);
        Assert.NotNull(Runtime.FindObjectOfType<BackgroundPlanes>());
    }
}
