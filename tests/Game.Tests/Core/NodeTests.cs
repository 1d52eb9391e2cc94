/*
 * Checks the nodes a hero walks on: links that form and break as trigger volumes touch and part,
 * doors that open with an animation, a fan that turns on arrival and a teleport pad. Tests place
 * nodes in a TestLevel, start it, move objects or send requests, and run frames so that contacts
 * and animations can take effect. The shared level has no hero; tests that need one build their
 * own. Linked makes a node that can join others, and GateController animates the doors.
 */
using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Core;
namespace LittlePlanets.Game.Tests.Core;

public sealed class NodeTests : IDisposable
{
    /// <summary>
    /// Two states of 0.3 seconds each, switched by the Open flag. The waits in the door tests
    /// follow from these lengths, so a change here changes them too.
    /// </summary>
    private const string GateController = """
        parameters:
          Open: bool
        default: ClosedGate
        states:
          - name: ClosedGate
            clip: { length: 0.3 }
            transitions: [{ to: OpenGate, when: Open }]
          - name: OpenGate
            clip: { length: 0.3 }
            transitions: [{ to: ClosedGate, when: "!Open" }]
        """;

    private readonly TestLevel _level = new(withHero: false);

    public void Dispose() => _level.Dispose();

    /// <summary>
    /// Builds a node with a trigger volume and a link that stands for it. With addConnections false
    /// the node is still joined by others but takes no connection into its own list. The tests rely
    /// on the default volume reaching a node 0.8 away but not one 1.5 away.
    /// </summary>
    private T Linked<T>(string name, Vector3 position, bool addConnections = true) where T : NavNode, new()
    {
        var node = _level.Add<T>(name, position);
        node.Object.AddComponent<SphereCollider>().IsTrigger = true;
        var link = node.Object.AddComponent<DynamicLink>();
        link.ConnectableObject = node;
        link.AddConnections = addConnections;
        return node;
    }

    [Fact]
    public void Touching_links_join_once_and_parting_cuts_both_and_tells_the_hero_once()
    {
        // The counting hero is needed because the lists of links cannot show how often he was told
        // of a cut.
        using var level = new TestLevel(heroType: typeof(CountingPlayer));
        var a = level.Add("A", new Vector3(0, 0, -5));
        var b = level.Add("B", new Vector3(3, 0, -5));
        foreach (var n in new[] { a, b })
        {
            n.Object.AddComponent<SphereCollider>().IsTrigger = true;
            n.Object.AddComponent<DynamicLink>().ConnectableObject = n;
        }
        level.Start();
        var hero = (CountingPlayer)level.Hero;

        // Brings B from 3 units away to 0.8, where the volumes overlap. Both links see the
        // contact, and it lasts ten frames, yet each list must hold a single entry.
        b.Transform.Position = new Vector3(0.8f, 0, -5);
        level.Frames(10);
        Assert.Equal([b], a.ConnectedNodes);
        Assert.Equal([a], b.ConnectedNodes);

        b.Transform.Position = new Vector3(3, 0, -5);
        level.Frames(10);
        Assert.Empty(a.ConnectedNodes);
        Assert.Empty(b.ConnectedNodes);
        // Two links part and two lists are emptied, but the hero hears of it just once.
        Assert.Single(hero.Removed);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void What_hangs_under_a_node_neither_joins_nor_cuts_its_links(bool underTheHero)
    {
        using var level = new TestLevel();
        // Hides the class's method of the same name, because these nodes belong in this test's own
        // level.
        NavNode Linked(string name, float x)
        {
            var n = level.Add(name, new Vector3(x, 0, -5));
            n.Object.AddComponent<SphereCollider>().IsTrigger = true;
            n.Object.AddComponent<DynamicLink>().ConnectableObject = n;
            return n;
        }
        var a = Linked("A", 0f);
        var b = Linked("B", 0.8f);
        // Lies outside A's reach at 1.5 units, so it can only be joined by mistake, through the
        // head.
        var c = Linked("C", -1.5f);
        level.Start();
        // He rides A, as on a car's seat; his head (or his scarf, which hangs from the node he
        // stands on) swings in and out of B's volume, then into C's.
        var hero = level.Hero;
        hero.Transform.SetParent(a.Transform, keepWorldPose: false);
        var head = new SceneObject("Head");
        head.Transform.SetParent(underTheHero ? hero.Transform : a.Transform, keepWorldPose: false);
        head.AddComponent<SphereCollider>().Radius = 0.1f;
        head.GetComponent<SphereCollider>()!.IsTrigger = true;

        // The head starts at A, goes into B's volume at 0.6 and back out, twice, and ends in C's
        // at -1. If it counted as part of A, leaving B would cut a link that still holds, and the
        // last step would join A to C.
        foreach (var x in new[] { 0f, 0.6f, 0f, 0.6f, 0f, -1f })
        {
            head.Transform.Position = new Vector3(x, 0, -5);
            level.Frames(3);
            Assert.Equal([b], a.ConnectedNodes);
            Assert.Equal([a], b.ConnectedNodes);
        }
        Assert.Empty(c.ConnectedNodes);
    }

    /// <summary>
    /// Two nodes join when their types are the same or one derives from the other. A town and a
    /// door are both nodes, but neither derives from the other, so they stay apart, as do a fan and
    /// a town.
    /// </summary>
    [Theory]
    [InlineData(typeof(NavNode), typeof(NavNode), true)]
    [InlineData(typeof(TownNode), typeof(NavNode), true)]
    [InlineData(typeof(NavNode), typeof(DoorNode), true)]
    [InlineData(typeof(TownNode), typeof(DoorNode), false)]
    [InlineData(typeof(FanNode), typeof(TownNode), false)]
    public void Links_join_nodes_of_one_kind_or_of_a_kind_and_its_base(Type first, Type second, bool joined)
    {
        // The node types are known only at run time, so the private generic method is found and
        // closed by reflection. Invoke does not fill in optional parameters, which is why the last
        // argument is written out below.
        var add = typeof(NodeTests).GetMethod(nameof(Linked), System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        var a = (NavNode)add.MakeGenericMethod(first).Invoke(this, ["A", new Vector3(0, 0, -5), true])!;
        var b = (NavNode)add.MakeGenericMethod(second).Invoke(this, ["B", new Vector3(0.4f, 0, -5), true])!;
        _level.Start();
        _level.Frames(3);

        Assert.Equal(joined, a.ConnectedNodes.Contains(b));
        Assert.Equal(joined, b.ConnectedNodes.Contains(a));
    }

    [Fact]
    public void A_link_pointed_at_another_component_joins_its_objects_node()
    {
        // As a scene's "." gives it: the object's first component, here the collider; a socket's
        // power source comes before the node.
        var a = Linked<NavNode>("A", new Vector3(0, 0, -5));
        var b = new SceneObject("B");
        b.Transform.SetParent(_level.World.Transform);
        b.Transform.Position = new Vector3(0.4f, 0, -5);
        // Added ahead of the node so that the collider comes first on the object; the order is
        // part of what is tested.
        var collider = b.AddComponent<SphereCollider>();
        collider.IsTrigger = true;
        b.AddComponent<LittlePlanets.Game.Power.PowerSource>();
        var node = b.AddComponent<NavNode>();
        // The collider cannot be connected itself, so the link has to find the node on the same
        // object.
        b.AddComponent<DynamicLink>().ConnectableObject = collider;
        using var log = new LogLines();
        _level.Start();
        _level.Frames(3);

        Assert.Equal([node], a.ConnectedNodes);
        Assert.Equal([a], node.ConnectedNodes);
        // No error may be logged, unlike for the object without any node in a later test.
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void The_heros_colliders_are_not_the_volume_of_the_node_he_walks_from()
    {
        // He and his scarf hang under the node he leaves; a trigger ball on him (what he carries)
        // or on a scarf link brushing past another node must neither join it to that node nor cut
        // a link that node already has.
        using var level = new TestLevel(heroType: typeof(CountingPlayer));
        NavNode Node(string name, Vector3 at)
        {
            var n = level.Add(name, at);
            n.Object.AddComponent<SphereCollider>().IsTrigger = true;
            n.Object.AddComponent<DynamicLink>().ConnectableObject = n;
            return n;
        }
        var deck = Node("Deck", new Vector3(0, 0, -5));
        // Only 0.4 from Deck, so the two join at the start; Far is out of reach at 3.
        var jetty = Node("Jetty", new Vector3(0.4f, 0, -5));
        var far = Node("Far", new Vector3(3, 0, -5));
        level.Start();
        var hero = (CountingPlayer)level.Hero;
        hero.Transform.SetParent(deck.Transform);
        var carried = new SceneObject("Carried");
        carried.Transform.SetParent(hero.Transform);
        carried.AddComponent<SphereCollider>().IsTrigger = true;
        var scarfLink = new SceneObject("ScarfLink");
        scarfLink.Transform.SetParent(deck.Transform);
        // This ball has a body of its own and hangs straight from the node, while the carried one
        // hangs under the hero without a body, so both ways of being below Deck are covered.
        scarfLink.AddComponent<RigidBody>().IsKinematic = true;
        scarfLink.AddComponent<SphereCollider>().IsTrigger = true;

        // Each ball visits Jetty, then Far, then a spot clear of both. Leaving Jetty must not cut
        // its link with Deck, and entering Far must not join it to Deck.
        foreach (var ball in new[] { carried, scarfLink })
        {
            foreach (var at in new[] { jetty.Transform.Position, far.Transform.Position, new Vector3(0, 3, -5) })
            {
                ball.Transform.Position = at;
                level.Frames(3);
            }
        }

        Assert.Equal([jetty], deck.ConnectedNodes);
        Assert.Equal([deck], jetty.ConnectedNodes);
        Assert.Empty(far.ConnectedNodes);
        // The lists could look right after a cut followed by a new join; an empty record shows
        // that no cut was reported in between.
        Assert.Empty(hero.Removed);
    }

    [Fact]
    public void A_one_sided_link_is_kept_when_the_nodes_part()
    {
        var a = Linked<NavNode>("A", new Vector3(0, 0, -5));
        // B's link does not add connections, so A gets B in its list while B's own list stays
        // without A.
        var b = Linked<NavNode>("B", new Vector3(0.4f, 0, -5), addConnections: false);
        _level.Start();
        _level.Frames(3);
        Assert.Contains(b, a.ConnectedNodes);
        Assert.DoesNotContain(a, b.ConnectedNodes);

        b.Transform.Position = new Vector3(3, 0, -5);
        _level.Frames(3);
        // The volumes no longer touch, yet A keeps its link. Only links held on both sides are cut
        // on parting, as in the first test.
        Assert.Contains(b, a.ConnectedNodes);
    }

    [Fact]
    public void A_link_without_a_connectable_logs_and_ignores_contacts()
    {
        var a = Linked<NavNode>("A", new Vector3(0, 0, -5));
        var stray = new SceneObject("Stray");
        stray.Transform.SetParent(_level.World.Transform);
        stray.Transform.Position = new Vector3(0.4f, 0, -5);
        stray.AddComponent<SphereCollider>().IsTrigger = true;
        // The link is given a collider on an object that has no node at all, so there is nothing
        // to fall back on.
        stray.AddComponent<DynamicLink>().ConnectableObject = stray.AddComponent<SphereCollider>();
        using var log = new LogLines();
        _level.Start();
        _level.Frames(3);

        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message == "Does not implement the IConnectable interface or has not been assigned");
        Assert.Empty(a.ConnectedNodes);
    }

    [Fact]
    public void A_door_is_passable_only_once_its_open_animation_has_played_out()
    {
        var s = _level.Add("S", TestLevel.Surface(0, 0));
        var door = _level.Add<DoorNode>("Door", TestLevel.Surface(0, 15));
        var d = _level.Add("D", TestLevel.Surface(0, 30));
        // The door is the only way from S to D, so whether a route exists tells whether the door
        // can be passed.
        TestLevel.Chain(s, door, d);
        var animator = door.Object.AddComponent<Animator>();
        animator.Controller = AnimatorController.FromYaml(GateController, "gate.yaml");
        _level.Start();
        // Gives the names along the route, or an empty string when there is none.
        string Route() => string.Join(" ", _level.Traverser.CheapestNodesForRoute(s, d).Select(n => n.Name));

        door.RequestOpen();
        _level.Frames(2);
        Assert.False(animator.GetBool("Open")); // the closed animation plays to its end first
        // Traces one opening. After two frames the 0.3 second closed clip is still running, so the
        // flag is unset; another 0.3 seconds sets it, but the way stays shut while the open clip
        // plays. A further 0.4 seconds outlasts that clip, and the route appears.
        _level.Seconds(0.3);
        Assert.True(animator.GetBool("Open"));
        Assert.Equal("", Route()); // opening
        _level.Seconds(0.4);
        Assert.Equal("S Door D", Route());

        door.RequestClose();
        _level.Frames(2);
        // Closing does not wait as opening does: two frames after the request the way is already
        // shut.
        Assert.Equal("", Route());
    }

    [Fact]
    public void The_first_opening_of_a_door_can_be_silent()
    {
        var door = _level.Add<DoorNode>("Door", TestLevel.Surface(0, 0));
        door.DoorOpenEvent.Name = "Play_Door_Open";
        door.DoorCloseEvent.Name = "Play_Door_Close";
        door.DontPlayOpenEventFirstTime = true;
        door.Object.AddComponent<Animator>().Controller = AnimatorController.FromYaml(GateController, "gate.yaml");
        using var sounds = new PostedSounds();
        _level.Start();

        // Each wait of 0.8 seconds is longer than both clips together, 0.6, so a request has
        // played out before the next one comes.
        for (var i = 0; i < 2; i++)
        {
            door.RequestOpen();
            _level.Seconds(0.8);
            door.RequestClose();
            _level.Seconds(0.8);
        }

        // Two rounds would give four sounds; only the first opening is left out, so the list
        // begins with a close.
        Assert.Equal(["Play_Door_Close", "Play_Door_Open", "Play_Door_Close"], sounds.Names);
    }

    [Fact]
    public void A_door_without_an_animation_never_opens()
    {
        var door = _level.Add<DoorNode>("Door", TestLevel.Surface(0, 0));
        _level.Start();
        // Without an animator no opening clip can play to its end, so the request leaves the door
        // shut.
        door.RequestOpen();
        _level.Frames(30);

        Assert.False(door.CanNavigate());
    }

    [Fact]
    public void A_fan_turns_a_quarter_turn_a_degree_a_frame_for_each_arrival()
    {
        using var level = new TestLevel();
        var fan = level.Add<FanNode>("Fan", TestLevel.Surface(0, 0));
        var blades = new SceneObject("Blades");
        blades.Transform.SetParent(fan.Transform);
        fan.MyFan = blades;
        level.Start();

        // Three arrivals with no frame between them must add up to 3 x 90 = 270 degrees rather
        // than replace one another. At a degree a frame the fan stands at 100 after 100 frames,
        // and it stops at 270 although 300 frames have run.
        for (var i = 0; i < 3; i++) fan.PlayerOnNode(level.Hero);
        level.Frames(100);
        Assert.Equal(100f, fan.rotation);
        level.Frames(200);

        Assert.Equal(270f, fan.rotation);
        Assert.Equal(270f, blades.Transform.LocalEulerAngles.Y, 3);
    }

    [Fact]
    public void A_teleport_door_sinks_with_the_hero_moves_him_to_its_target_and_rises()
    {
        using var level = new TestLevel();
        var a = level.Add("A", TestLevel.Surface(0, 0));
        var door = level.Add<DoorTeleportNode>("Teleport", TestLevel.Surface(0, 15));
        var target = level.Add("Target", TestLevel.Surface(30, 15));
        // Target is left out of the chain, so he can get there by the teleport alone and not on
        // foot.
        TestLevel.Chain(a, door);
        door.targetDoorNode = target;
        level.Start(a);
        // Kept to check below that the door returns to exactly this position, with no drift left
        // over from the sinking.
        var start = door.Transform.LocalPosition;

        level.Hero.AttemptToNavigateTo(door.Transform.Position);
        // He may hang under the door while still walking onto it, so the wait also asks that he
        // has stopped.
        level.Host.RunUntil(() => level.Hero.Transform.Parent == door.Transform && level.Hero.PlayerState != ePlayerState.WALKING);
        Assert.False(level.Hero.CanMove());
        // Lands about halfway through the sinking: the pad has clearly moved, but the hero is
        // still on it.
        level.Seconds(1.5);
        Assert.True(Vector3.Distance(start, door.Transform.LocalPosition) > 0.1f);
        // A tap while the pad sinks must not walk him off it.
        level.Hero.AttemptToNavigateTo(a.Transform.Position);
        level.Frames(5);
        Assert.Same(door.Transform, level.Hero.Transform.Parent);
        Assert.NotEqual(ePlayerState.WALKING, level.Hero.PlayerState);
        // With the 1.5 seconds and five frames above this comes to just over 3.1 seconds, by which
        // time he has been moved.
        level.Seconds(1.6);
        Assert.Same(target.Transform, level.Hero.Transform.Parent);
        Assert.Same(target, level.Hero.CurrentPath[0]);
        // The path and the last stop have to move with his parent, or his next walk would set out
        // from the old door.
        Assert.Same(target, level.Hero.lastNodeStoppedAt);
        // His arrival does not end the teleport: the door stays closed to routes and he is held
        // until it has risen.
        Assert.False(door.canNavigate);
        Assert.False(level.Hero.CanMove());

        // Without an animation to start it, the door rises on its own.
        level.Seconds(1.5);
        Assert.False(level.Hero.CanMove());
        // The rise is measured like the sinking: he is still held after 1.5 seconds and free after
        // 3.1 in all.
        level.Seconds(1.6);
        Assert.Equal(start, door.Transform.LocalPosition);
        Assert.True(door.canNavigate);
        Assert.True(level.Hero.CanMove());
    }
}

/// <summary>A hero that notes the nodes reported cut off.</summary>
internal sealed class CountingPlayer : Player
{
    [NonSerialized] public List<NavNode> Removed = new();

    /// <summary>
    /// Notes the node and then passes the call on, so this hero still reacts to a cut as a plain
    /// Player does.
    /// </summary>
    public override void OnDynamicNodeRemoved(NavNode navNode)
    {
        Removed.Add(navNode);
        base.OnDynamicNodeRemoved(navNode);
    }
}
