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
        Assert.False(route.Marker!.ActiveInHierarchy);
        Assert.False(route.Line!.Visible);

        // A new tap on the way moves the marker on to the new destination.
        _host.Tap(ScreenOf("Town"));
        _host.RunFrames(3);
        Assert.Same(Node("Town").Transform, route.Marker.Transform.Parent);
        Assert.True(route.Marker.ActiveInHierarchy);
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
}
