using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Core;
using LittlePlanets.Game.Input;
namespace LittlePlanets.Game.Tests.Core;

public sealed class RouteFindingTests : IDisposable
{
    private readonly TestLevel _level = new(withHero: false);

    public void Dispose() => _level.Dispose();

    // A at the front of the planet, B to its right, a door above it and a closed-off node below.
    [Theory]
    [InlineData("A B", 0f, 0f, -8f, "A")] // 3.0 from A
    [InlineData("A B", 0f, 0f, -8.01f, null)] // 3.01 from A
    [InlineData("A B", 1f, 0f, -5f, "A")] // as near to A as to B: list order decides
    [InlineData("B A", 1f, 0f, -5f, "B")]
    [InlineData("A B", 0f, 1.9f, -5f, "Door")] // a closed door is still meant
    [InlineData("A B", 0f, -1.5f, -5f, "A")] // a node shut by its flag is passed over
    public void A_world_point_resolves_to_the_nearest_open_node_within_three_units(string order, float x, float y, float z, string? expected)
    {
        var a = _level.Add("A", new Vector3(0, 0, -5));
        var b = _level.Add("B", new Vector3(2, 0, -5));
        var door = _level.Add<DoorNode>("Door", new Vector3(0, 2, -5));
        var shut = _level.Add("Shut", new Vector3(0, -1.5f, -5));
        shut.canNavigate = false;
        _level.Start();
        var list = order == "A B" ? new List<NavNode> { a, b, door, shut } : new List<NavNode> { b, a, door, shut };
        _level.Traverser.SetWoldPathNodes(list, _level.Puzzle);
        _level.Traverser.SetLastNodePoint(shut, Vector3.One);

        var point = new Vector3(x, y, z);
        var found = _level.Traverser.GetClosestNodeByWorldPoint(point);

        Assert.Equal(expected, found?.Name);
        Assert.False(door.CanNavigate());
        // The record changes only on success.
        Assert.Equal(expected ?? "Shut", _level.Traverser.LastDestinationNode?.Name);
        Assert.Equal(expected == null ? Vector3.One : point, _level.Traverser.LastClosestHitPoint);
    }

    [Theory]
    [InlineData(false, false, "A")]
    [InlineData(true, false, null)] // a blocking object behind the planet still cancels the tap
    [InlineData(false, true, null)] // a nearer hit on an extra planet object is the tapped point
    public void A_screen_point_takes_the_nearest_hit_on_the_planet_unless_anything_blocks(bool blockerInMask, bool plateIsPlanet, string? expected)
    {
        var a = _level.Add("A", new Vector3(0, 0, -5));
        var blocker = Box("Blocker", new Vector3(0, 0, 9), layer: 5);
        var plate = Box("Plate", new Vector3(0, 0, -12), layer: 0);
        if (blockerInMask) _level.Traverser.blockTraverserLayers = 1 << 5;
        if (plateIsPlanet) _level.Traverser.ExtraWorldObjects.Add(plate);
        _level.Start();
        _level.Traverser.SetWoldPathNodes([a], _level.Puzzle);

        var found = _level.Traverser.GetClosestNodeByScreenPoint(new Vector3(_level.ScreenPoint(a.Transform.Position), 0f));

        Assert.Equal(expected, found?.Name);
        Assert.NotNull(blocker);
    }

    // Graphs as "node:links" words; "_" is an empty entry, a node named in doors is a closed door,
    // and a node in gone is destroyed before the search.
    [Theory]
    [InlineData("S:A,B A:C B:C C:D", "", "", "S", "D", "S A C D")] // equal lengths: first listed wins
    [InlineData("S:B,A A:C B:C C:D", "", "", "S", "D", "S B C D")]
    [InlineData("S:A,B A:C B:C C:D", "A", "", "S", "D", "S B C D")] // a closed door blocks
    [InlineData("S:A A:D", "D", "", "S", "D", "")] // nor is a closed door a destination
    [InlineData("S:A,D A:D", "", "", "S", "D", "S D")] // links count, not distances
    [InlineData("S:_,A A:D", "", "", "S", "D", "S A D")]
    [InlineData("S:B,A A:D B:D", "", "B", "S", "D", "S A D")]
    [InlineData("S:A A:S D:S", "", "", "S", "D", "")] // links are one-way
    [InlineData("S:A A:S", "", "", "S", "S", "")]
    [InlineData("S:A A:B B:S", "S", "", "S", "B", "S A B")] // the source itself is never tested
    public void Routes_take_the_fewest_links_and_leave_no_route_parents(string graph, string doors, string gone, string from, string to, string expected)
    {
        var nodes = new Dictionary<string, NavNode>();
        NavNode Node(string name)
        {
            if (nodes.TryGetValue(name, out var n)) return n;
            n = doors.Split(' ').Contains(name)
                ? _level.Add<DoorNode>(name, new Vector3(nodes.Count, 0, -5))
                : _level.Add(name, new Vector3(nodes.Count, 0, -5));
            return nodes[name] = n;
        }
        foreach (var word in graph.Split(' '))
        {
            var parts = word.Split(':');
            var node = Node(parts[0]);
            foreach (var link in parts[1].Split(',')) node.ConnectedNodes.Add(link == "_" ? null : Node(link));
        }
        Node(to);
        _level.Start();
        foreach (var name in gone.Split(' ', StringSplitOptions.RemoveEmptyEntries)) _level.Runtime.DestroyNow(nodes[name].Object);

        var route = _level.Traverser.CheapestNodesForRoute(nodes[from], nodes[to]);

        Assert.Equal(expected, string.Join(" ", route.Select(n => n.Name)));
        Assert.All(nodes.Values, n => Assert.Null(n.RouteParent));
    }

    [Fact]
    public void A_tap_on_an_object_with_a_destination_sends_the_hero_there_however_far_it_landed()
    {
        using var level = new TestLevel();
        var a = level.Add("A", TestLevel.Surface(0, 0));
        var b = level.Add("B", TestLevel.Surface(0, 15));
        var c = level.Add("C", TestLevel.Surface(0, 30));
        TestLevel.Chain(a, b, c);
        var sign = new SceneObject("Signpost");
        sign.Transform.SetParent(level.World.Transform);
        sign.AddComponent<NavigatePlayer>().Destination = c;
        level.Start(a);

        var far = new Vector3(0, 9, -9);
        Messages.Send(sign, "OnTap", new TapInfo { WorldPosition = far });

        Assert.Equal("A B C", level.Path());
        Assert.Same(c, level.Traverser.LastDestinationNode);
        Assert.Equal(far, level.Traverser.LastClosestHitPoint);
    }

    private SceneObject Box(string name, Vector3 position, int layer)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.SetParent(_level.Root.Transform);
        o.Transform.Position = position;
        o.AddComponent<BoxCollider>().Size = new Vector3(4, 4, 0.2f);
        return o;
    }
}
