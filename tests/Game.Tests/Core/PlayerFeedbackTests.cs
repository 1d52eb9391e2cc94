using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Content;
using LittlePlanets.Game.Core;
using LittlePlanets.Game.Input;
using LittlePlanets.Game.Tests.Menus;
namespace LittlePlanets.Game.Tests.Core;

/// <summary>What the planet answers the mouse with in a real level: the ring under the pointer, the marker and route of a walk.</summary>
public sealed class PlayerFeedbackTests : IDisposable
{
    private readonly HeadlessHost _host;

    public PlayerFeedbackTests()
    {
        ArtKit.RegisterAll();
        _host = new HeadlessHost();
        _host.Runtime.Screen.SetSize(540, 960);
    }

    public void Dispose() => Hosts.TearDown(_host);

    private Player Teo => LevelManager.Inst!.PlayerInst!;

    private void Load(string level)
    {
        var load = _host.LoadScene(level);
        Assert.True(load.Succeeded, string.Join("\n", load.Errors));
        _host.RunSeconds(0.5);
    }

    private NavNode Node(string name) => _host.Runtime.Find(name)!.GetComponent<NavNode>()!;

    private Vector2 ScreenOf(string name)
    {
        var p = GameCamera.Main(_host.Runtime)!.WorldToScreenPoint(Node(name).Transform.Position);
        Assert.InRange(p.X, 1f, 539f);
        Assert.InRange(p.Y, 1f, 959f);
        return new Vector2(p.X, p.Y);
    }

    [Fact]
    public void A_tapped_node_is_marked_until_Teo_gets_there_and_the_way_left_is_drawn_meanwhile()
    {
        Load("Level01");
        var route = Teo.GetComponent<PlayerRoute>()!;
        var k = Node("K");
        _host.Tap(ScreenOf("K"));
        Assert.Equal(ePlayerState.WALKING, Teo.PlayerState);

        var frames = 0;
        while (Teo.PlayerState == ePlayerState.WALKING && frames++ < 900)
        {
            Assert.True(route.Marker!.ActiveInHierarchy, $"no marker after {frames} frames of the walk");
            Assert.Same(k.Transform, route.Marker.Transform.Parent);
            Assert.True(route.Line!.Visible);
            // The drawn way starts at Teo and ends over the marked node.
            Assert.True(Vector3.Distance(route.Line.Positions[0], Teo.Transform.Position) < 0.2f);
            Assert.True(Vector3.Distance(route.Line.Positions[^1], k.Transform.Position) < 0.2f);
            _host.RunFrame();
        }
        Assert.Equal(k, Teo.CurrentNodeStoppedAt());
        _host.RunFrame();
        // He has taken the battery: a bead in the battery's colour floats over his head until it is set down.
        var badge = Teo.GetComponent<PlayerCarryBadge>()!;
        Assert.True(_host.RunUntil(() => badge.ShownKind == ItemType.Battery, 120));
        Assert.True(badge.Badge!.ActiveInHierarchy);
        Assert.Equal(ArtKit.GlowColor(ItemType.Battery), badge.Badge.GetComponentInChildren<MeshRenderer>()!.Material!.GetColor("_TintColor"));
        Assert.True(Vector3.Dot(badge.Badge.Transform.Position - Teo.Transform.Position, Teo.Transform.Up) > 0.6f);
        Assert.False(route.Marker!.ActiveInHierarchy);
        Assert.False(route.Line!.Visible);

        // A new tap on the way moves the marker on to the new destination.
        _host.Tap(ScreenOf("Town"));
        _host.RunFrames(3);
        Assert.Same(Node("Town").Transform, route.Marker.Transform.Parent);
        Assert.True(route.Marker.ActiveInHierarchy);
        Assert.True(_host.RunUntil(() => Teo.PlayerState == ePlayerState.IDLE, 900));
        Assert.True(_host.RunUntil(() => badge.ShownKind == null, 120), "the bead stayed after the battery was set in the house");
        Assert.False(badge.Badge.ActiveInHierarchy);
    }

    [Theory]
    [InlineData("GateFeed", true)] // a socket Teo can walk to
    [InlineData("CubeShelf", true)]
    [InlineData("Yard", false)] // behind the gate, shut until the cube powers it
    [InlineData("Start", false)] // where he stands, with nothing to take or fill
    public void Only_what_a_click_would_reach_is_ringed_under_the_pointer_with_a_pointing_hand(string node, bool reachable)
    {
        Load("Level04");
        var hover = _host.Runtime.FindObjectOfType<TapHover>()!;
        var input = _host.Runtime.Input;
        // Where the window first finds the pointer is no move; the player's own motion is.
        _host.Move(ScreenOf(node) + new Vector2(3, 0));
        _host.RunFrames(2);
        Assert.Null(hover.Target);
        _host.Move(ScreenOf(node));
        _host.RunFrames(2);
        Assert.Equal(reachable ? Node(node) : null, hover.Target);
        Assert.Equal(reachable, hover.Ring!.ActiveInHierarchy);
        if (reachable) Assert.Same(Node(node).Transform, hover.Ring.Transform.Parent);
        Assert.Equal(reachable ? CursorShape.PointingHand : CursorShape.Default, input.ShownCursor);

        // Off the planet nothing is offered, and the cursor is itself again.
        _host.Move(new Vector2(20, 940));
        _host.RunFrames(2);
        Assert.Null(hover.Target);
        Assert.False(hover.Ring!.ActiveInHierarchy);
        Assert.Equal(CursorShape.Default, input.ShownCursor);
    }

    [Fact]
    public void The_wheel_zooms_the_camera_eased_within_its_limits_never_into_the_planet_and_a_new_level_starts_unzoomed()
    {
        Load("Level03");
        var camera = GameCamera.Main(_host.Runtime)!.Transform;
        var zoom = _host.Runtime.FindObjectOfType<CameraZoom>()!;
        Assert.Same(camera, zoom.Camera!.Transform);
        var start = camera.Position.Length();
        _host.Move(new Vector2(270, 480));

        // One step in: the camera eases closer rather than jumping.
        _host.Script.ScrollWheel(1);
        _host.RunFrame();
        var afterOne = camera.Position.Length();
        Assert.InRange(afterOne, start * zoom.StepFactor + 0.01f, start - 0.01f);
        _host.RunSeconds(1);
        Assert.Equal(start * zoom.StepFactor, camera.Position.Length(), 2);

        // However far it is wheeled, it stops short of the planet, and on the way back at its far limit.
        for (var i = 0; i < 40; i++)
        {
            _host.Script.ScrollWheel(1);
            _host.RunFrame();
            Assert.True(camera.Position.Length() >= zoom.PlanetRadius + zoom.PlanetClearance - 0.01f);
        }
        _host.RunSeconds(1);
        Assert.Equal(Math.Max(start * zoom.NearestFactor, zoom.PlanetRadius + zoom.PlanetClearance), camera.Position.Length(), 2);
        _host.Script.ScrollWheel(-40);
        _host.RunSeconds(1);
        Assert.Equal(start * zoom.FarthestFactor, camera.Position.Length(), 2);

        // A pinch of two fingers closing zooms out, opening zooms in.
        _host.Script.ScrollWheel(12);
        _host.RunSeconds(1);
        var beforePinch = camera.Position.Length();
        _host.Press(new Vector2(220, 480), finger: 1);
        _host.Press(new Vector2(320, 480), finger: 2);
        _host.RunFrame();
        _host.Move(new Vector2(170, 480), finger: 1);
        _host.Move(new Vector2(370, 480), finger: 2);
        _host.RunFrame();
        _host.Release(1);
        _host.Release(2);
        _host.RunSeconds(1);
        Assert.Equal(Math.Max(beforePinch / 2f, zoom.NearestDistance), camera.Position.Length(), 1);

        // A won level eases back to its own view, where the next planet waits.
        LevelManager.Inst!.Win();
        _host.RunSeconds(1);
        Assert.Equal(1f, zoom.Factor, 2);

        // The next level brings its own camera, at its own distance.
        Load("Level04");
        var next = GameCamera.Main(_host.Runtime)!.Transform;
        Assert.Equal(1f, _host.Runtime.FindObjectOfType<CameraZoom>()!.Factor);
        Assert.Equal(start, next.Position.Length(), 2);
    }

    [Fact]
    public void The_wheel_zooms_towards_the_pointer_and_drawing_back_centres_the_planet_again()
    {
        Load("Level02");
        var camera = GameCamera.Main(_host.Runtime)!;
        var zoom = _host.Runtime.FindObjectOfType<CameraZoom>()!;
        var start = camera.Transform.Position;
        var pointer = new Vector2(150, 300);
        // The spot under the pointer, on the plane through the planet's centre that faces the camera.
        var ray = camera.ScreenPointToRay(pointer);
        var forward = camera.Transform.Forward;
        var spot = ray.Origin + ray.Direction * (Vector3.Dot(zoom.Focus - ray.Origin, forward) / Vector3.Dot(ray.Direction, forward));
        _host.Move(pointer);
        _host.RunFrame();

        _host.Script.ScrollWheel(3);
        _host.RunSeconds(1);
        Assert.True(zoom.Factor < 0.75f);
        var seen = camera.WorldToScreenPoint(spot);
        Assert.True(Vector2.Distance(new Vector2(seen.X, seen.Y), pointer) < 2f, $"the spot under the pointer drifted to {seen}");
        Assert.True(Vector3.Dot(camera.Transform.Position - start, forward) > 0f, "the camera did not come closer");

        // Back at the level's own distance the planet is centred again, whatever was pointed at.
        _host.Move(new Vector2(500, 900));
        _host.RunFrame();
        _host.Script.ScrollWheel(-10);
        _host.RunSeconds(1.5);
        Assert.True(Vector3.Distance(start * zoom.Factor, camera.Transform.Position) < 0.01f, $"the camera stayed off centre at {camera.Transform.Position}");
    }

    [Theory]
    [InlineData("Level01")]
    [InlineData("Level02")]
    [InlineData("Level03")]
    [InlineData("Level04")]
    [InlineData("Level05")]
    [InlineData("Level06")]
    [InlineData("Level07")]
    [InlineData("Level08")]
    [InlineData("Level09")]
    public void Every_planet_rings_what_a_click_would_reach_and_zooms_its_own_camera(string level)
    {
        Load(level);
        var hover = Assert.Single(_host.Runtime.FindObjectsOfType<TapHover>());
        // Some node on the side Teo faces is a place a click would send him.
        NavNode? ringed = null;
        foreach (var node in _host.Runtime.FindObjectsOfType<NavNode>())
        {
            var p = GameCamera.Main(_host.Runtime)!.WorldToScreenPoint(node.Transform.Position);
            if (p.Z <= 0f || p.X < 40 || p.X > 500 || p.Y < 200 || p.Y > 900) continue;
            _host.Move(new Vector2(p.X + 3, p.Y));
            _host.RunFrames(2);
            _host.Move(new Vector2(p.X, p.Y));
            _host.RunFrames(2);
            if (hover.Target == null) continue;
            ringed = hover.Target;
            break;
        }
        Assert.NotNull(ringed);
        Assert.True(hover.Ring!.ActiveInHierarchy);
        Assert.Equal(CursorShape.PointingHand, _host.Runtime.Input.ShownCursor);

        var zoom = Assert.Single(_host.Runtime.FindObjectsOfType<CameraZoom>());
        Assert.Same(GameCamera.Main(_host.Runtime), zoom.Camera);
        var distance = zoom.Camera!.Transform.Position.Length();
        _host.Move(new Vector2(270, 480));
        _host.Script.ScrollWheel(2);
        _host.RunSeconds(1);
        Assert.True(zoom.Camera.Transform.Position.Length() < distance * 0.9f);
    }
}
