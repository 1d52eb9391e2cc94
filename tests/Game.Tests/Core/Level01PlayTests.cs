/*
 * Plays Level01 through taps, drags and keys instead of calling the hero directly. The first test
 * loads the scene alone, walks him from node to node and then turns the planet under him. The
 * second starts from the boot scene, goes through the main menu and checks that taps count only
 * after the arrival, then restarts the level and looks for leftovers. OnScreen links world and
 * input: it turns a node's position into the point to tap.
 */
using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Content;
using LittlePlanets.Game.Core;
using LittlePlanets.Game.Flow;
namespace LittlePlanets.Game.Tests.Core;

/// <summary>Level01 from its scene file, played through the real input path: mouse taps and drags on screen points.</summary>
public sealed class Level01PlayTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public Level01PlayTests() => ArtKit.RegisterAll();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Uses the camera and position of the moment, so a point must be worked out again after the
    /// planet has turned.
    /// </summary>
    private Vector2 OnScreen(Vector3 world)
    {
        var p = GameCamera.Main(_host.Runtime)!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    [Fact]
    public void Teo_walks_where_the_player_taps_and_a_drag_turns_the_planet_with_him_on_it()
    {
        var load = _host.LoadScene("Level01");
        Assert.True(load.Succeeded, string.Join("\n", load.Errors));
        _host.RunFrames(3);
        var level = LevelManager.Inst!;
        var teo = level.PlayerInst!;
        // Single throws when the name is missing or used twice, so a test cannot go on with the
        // wrong node.
        NavNode Node(string name) => level.NodePathTraverser!.AllNodes.Single(n => n.Name == name);
        Assert.Same(Node("Start"), teo.CurrentNodeStoppedAt());

        // Each tap starts from the stop before it, so the order of the names is the route walked:
        // Start, K, H, Town.
        foreach (var name in new[] { "K", "H", "Town" })
        {
            var node = Node(name);
            _host.Tap(OnScreen(node.Transform.Position));
            // Checked with no frames run in between by the test, so the tap itself must have set
            // him walking.
            Assert.Equal(ePlayerState.WALKING, teo.PlayerState);
            Assert.True(_host.RunUntil(() => teo.PlayerState == ePlayerState.IDLE, 900), $"Teo never reached {name}");
            Assert.Same(node, teo.CurrentNodeStoppedAt());
            Assert.Same(node, teo.lastNodeStoppedAt);
            Assert.True(Vector3.Distance(node.Transform.Position, teo.Transform.Position) < 1e-3f);
        }

        var world = level.world!.Transform;
        var turnedFrom = world.Rotation;
        var house = Node("Town");
        var houseBefore = OnScreen(house.Transform.Position);
        var teoBefore = teo.Transform.Position;
        // Node C gives a point on the planet to take hold of, so the drag begins on the planet.
        var grab = OnScreen(Node("C").Transform.Position);
        _host.Drag(grab, grab + new Vector2(220, 0), frames: 12);
        // Runs on after the release before anything is measured.
        _host.RunFrames(30);

        Assert.True(MathX.Angle(turnedFrom, world.Rotation) > 10f);
        // The drag goes 220 pixels to the right, so the house must move right too; a drop or a
        // small shift of 50 or less fails.
        Assert.True(OnScreen(house.Transform.Position).X > houseBefore.X + 50f, "the planet turned against the drag");
        // He has moved in the world, while the checks below find him idle and within a thousandth
        // of the house's node: he was carried along and did not walk.
        Assert.NotEqual(teoBefore, teo.Transform.Position);
        Assert.Same(house, teo.CurrentNodeStoppedAt());
        Assert.Equal(ePlayerState.IDLE, teo.PlayerState);
        Assert.True(Vector3.Distance(house.Transform.Position, teo.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void From_the_start_up_scene_Teo_waits_for_the_planet_to_arrive_and_the_old_level_goes_whole()
    {
        Assert.True(_host.LoadScene(SceneManager.StartupSceneName).Succeeded);
        // The banks are the audio engine's business; rendering them would only slow this down.
        _host.Runtime.FindObjectOfType<AudioController>()!.SoundBanks.Clear();
        // Through the main menu: Enter plays its front planet, the first level.
        Assert.True(LittlePlanets.Game.Tests.Menus.MenuSteps.RunUntilChoosable(_host));
        _host.PressKey(Key.Enter);
        var arrivals = 0;
        // Subscribed before the level has arrived, so the first arrival makes the count 1 and the
        // restart makes it 2.
        SceneManager.Inst!.onSceneLoadedTransitionComplete += () => arrivals++;
        // The manager's accessor keeps the last level's manager until the new one is created.
        Assert.True(_host.RunUntil(() => LevelManager.Inst is { IsDestroyed: false, PlayerInst: not null } m && m.Object.Scene?.Runtime == _host.Runtime, 300));
        var teo = LevelManager.Inst!.PlayerInst!;
        var house = LevelManager.Inst.NodePathTraverser!.AllNodes.Single(n => n.Name == "Town");

        // The planet is still sliding in: the tap shows nothing and sends him nowhere.
        _host.RunFrames(30);
        _host.Tap(OnScreen(house.Transform.Position));
        Assert.Equal(ePlayerState.IDLE, teo.PlayerState);

        Assert.True(_host.RunUntil(() => arrivals == 1, 600));
        // The same tap as before, its point worked out anew now that the planet is in place; this
        // time it sends him off.
        _host.Tap(OnScreen(house.Transform.Position));
        Assert.Equal(ePlayerState.WALKING, teo.PlayerState);

        SceneManager.Inst.RestartScene();
        Assert.True(_host.RunUntil(() => arrivals == 2, 900));
        // One Level01 in the list means the restarted level replaced the old one instead of being
        // loaded beside it.
        Assert.Equal(["JOV_Startup", "Level01"], _host.Runtime.LoadedScenes.Where(s => !s.IsPersistent).Select(s => s.Name));
        // AllCameras can hold cameras of other hosts, so only those in this runtime are counted; a
        // second one would be left from the old level.
        Assert.Single(Camera.AllCameras, c => c.Object.Scene?.Runtime == _host.Runtime);
    }
}
