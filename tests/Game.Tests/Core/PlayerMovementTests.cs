/*
 * Walks the hero of a small test level through taps and counted frames, then checks his path,
 * position, facing and what the nodes were told. A test builds nodes through Row or the level's
 * Add, links them with TestLevel.Chain, calls Start and only then taps. Nodes from Row write into
 * one shared list, so arrivals and departures can be compared in order across nodes. The helper
 * types below the tests supply the recording nodes, a fade-in that ends on demand and tap markers
 * that log their kind when shown.
 */
using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Core;
using LittlePlanets.Game.Flow;
using LittlePlanets.Game.Input;
namespace LittlePlanets.Game.Tests.Core;

public sealed class PlayerMovementTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case and disposes it afterwards, so
    /// the level and the event list never carry over between cases.
    /// </summary>
    private readonly TestLevel _level = new();
    private readonly List<string> _events = new();

    public void Dispose() => _level.Dispose();

    /// <summary>A row of nodes along the equator, 15 degrees (1.3 units) apart, linked in order.</summary>
    private RecordingNode[] Row(params string[] names)
    {
        var nodes = new RecordingNode[names.Length];
        for (var i = 0; i < names.Length; i++)
        {
            nodes[i] = _level.Add<RecordingNode>(names[i], TestLevel.Surface(0, i * 15f));
            // Replaces the node's own list with the shared one; without this its events would not
            // show up in _events.
            nodes[i].Events = _events;
        }
        TestLevel.Chain(nodes);
        return nodes;
    }

    /// <summary>
    /// True means that the tap gave him a different path, not that he has arrived or even moved;
    /// frames still have to be run for that.
    /// </summary>
    private bool Tap(NavNode node, Vector3 offset = default)
    {
        var before = _level.Hero.CurrentPath;
        _level.Hero.AttemptToNavigateTo(node.Transform.Position + offset);
        return _level.Hero.CurrentPath != before;
    }

    /// <summary>The node he stands on or last left, each time it changes, until he stops.</summary>
    private List<string> WalkAndTrace()
    {
        // The first entry of the path is the node he left last, so its changes give the trace.
        // Starting with it keeps the node he sets out from in the result.
        var seen = new List<string> { _level.Hero.CurrentPath[0].Name };
        _level.Host.RunUntil(() =>
        {
            var now = _level.Hero.CurrentPath[0].Name;
            // The name is noted before the idle check, so the node he stops on is still recorded
            // in the last round.
            if (now != seen[^1]) seen.Add(now);
            return _level.Hero.PlayerState == ePlayerState.IDLE;
        }, 1200);
        return seen;
    }

    [Fact]
    public void The_level_start_stands_him_on_the_starting_node_facing_its_first_link()
    {
        var n = Row("A", "B");
        _level.Start(n[0]);

        var hero = _level.Hero;
        Assert.Equal(ePlayerState.IDLE, hero.PlayerState);
        Assert.Same(n[0].Transform, hero.Transform.Parent);
        Assert.Equal(n[0].Transform.Position, hero.Transform.Position);
        // Starting the level already counts as an arrival on the start node, which is why other
        // tests clear the list after Start.
        Assert.Equal(["on A"], _events);
        Assert.True(Vector3.Dot(hero.Transform.Up, Vector3.Normalize(n[0].Transform.Position)) > 0.99f);
        // The straight line to B dips below the ground at A by half the 15 degrees between them.
        // An upright hero facing B therefore scores about cos 7.5° = 0.991, only just above the
        // 0.99 limit.
        var way = Vector3.Normalize(n[1].Transform.Position - n[0].Transform.Position);
        Assert.True(Vector3.Dot(hero.Transform.Forward, way) > 0.99f, $"{hero.Transform.Forward} vs {way}");
    }

    [Fact]
    public void A_tap_while_walking_lets_him_finish_his_segment_then_follows_the_new_route()
    {
        var n = Row("A", "B", "C", "D");
        // E branches off the row and is linked to B alone, so the new route has to pass through B.
        var e = _level.Add<RecordingNode>("E", TestLevel.Surface(15, 15));
        e.Events = _events;
        TestLevel.Chain(n[1], e);
        _level.Start(n[0]);

        Assert.True(Tap(n[3]));
        _level.Frames(10);
        Assert.True(Tap(e));
        // The path still begins with A because he is between A and B when the second tap comes; C
        // and D are dropped.
        Assert.Equal("A B E", _level.Path());

        Assert.Equal(["A", "B", "E"], WalkAndTrace());
        Assert.Equal(e.Transform.Position, _level.Hero.Transform.Position);
        Assert.Equal(["on A", "on E"], _events);
    }

    [Fact]
    public void A_tap_on_where_he_is_already_going_is_valid_and_changes_nothing()
    {
        var n = Row("A", "B", "C");
        _level.Start(n[0]);
        Tap(n[2]);
        _level.Frames(5);
        // A copy is needed here: comparing the live path with itself would hide a change made in
        // place.
        var path = _level.Hero.CurrentPath.ToList();

        Assert.True(_level.Hero.TryToMove(n[2]));
        Assert.Equal(path, _level.Hero.CurrentPath);
        Assert.Equal(ePlayerState.WALKING, _level.Hero.PlayerState);
    }

    [Theory]
    [InlineData(1.0f, true, 1)] // counts as a tap on the node itself: its arrival runs again
    [InlineData(2.0f, true, 0)]
    [InlineData(3.5f, false, 0)] // too far from any node
    public void A_tap_near_the_node_he_stands_on(float distance, bool valid, int arrivals)
    {
        var n = Row("A", "B");
        var markers = TapMarkers.Add(_level);
        _level.Start(n[0]);
        // Drops the "on A" from Start, so the count below holds only arrivals caused by the tap.
        _events.Clear();

        // Straight out from the planet, away from B.
        _level.Hero.AttemptToNavigateTo(n[0].Transform.Position * (1f + distance / TestLevel.Radius));

        // Last also fails when no marker was shown at all, so each distance must produce one.
        Assert.Equal(valid ? "valid" : "invalid", markers.Last());
        Assert.Equal(arrivals, _events.Count(x => x == "on A"));
        Assert.Equal(ePlayerState.IDLE, _level.Hero.PlayerState);
    }

    [Fact]
    public void Arrival_handling_runs_only_on_the_tapped_destination_and_the_previous_stop_is_told_he_left()
    {
        var n = Row("A", "B", "C", "D");
        _level.Start(n[0]);
        _events.Clear();

        Tap(n[2]);
        // He has to reach C before the next tap, otherwise C would only be passed and never hear
        // that he left.
        _level.WalkToEnd();
        Tap(n[3]);
        _level.WalkToEnd();

        // Passing B triggers nothing; C hears that he left when he reaches D (the level start is no stop).
        Assert.Equal(["on C", "on D", "left C"], _events);
    }

    [Fact]
    public void A_way_that_closes_ahead_ends_his_walk_at_the_node_before_it_without_arrival()
    {
        var n = Row("A", "B", "C", "D");
        _level.Start(n[0]);
        _events.Clear();
        Tap(n[3]);
        _level.Frames(10);

        // Only the flag changes and the hero is not told, so he has to notice the closed node
        // himself while walking from A to B.
        n[2].canNavigate = false;

        Assert.Equal(["A", "B"], WalkAndTrace());
        Assert.Equal(n[1].Transform.Position, _level.Hero.Transform.Position);
        // B stays silent although he stops there, because the tapped destination was D.
        Assert.Empty(_events);
    }

    [Theory]
    [InlineData("B", "A B C D")] // the node he walks to: he goes on
    [InlineData("C", "A B")] // further along: he stops before it
    [InlineData("A", "A B C D")]
    public void A_cut_link_shortens_his_path_only_beyond_the_node_he_walks_to(string cut, string expected)
    {
        var n = Row("A", "B", "C", "D");
        _level.Start(n[0]);
        Tap(n[3]);
        _level.Frames(5);

        _level.Hero.OnDynamicNodeRemoved(n.Single(x => x.Name == cut));

        Assert.Equal(expected, _level.Path());
        // With C cut, C and D must no longer be marked as traversed. In the other two cases the
        // whole path remains and this check has nothing to go through.
        Assert.All(n.Where(x => !expected.Contains(x.Name, StringComparison.Ordinal)), x => Assert.False(x.isBeingTraversed));
    }

    [Theory]
    [InlineData(6f, 10)]
    [InlineData(12f, 7)]
    [InlineData(40f, 3)]
    public void A_step_past_a_node_carries_the_excess_into_the_next_segment(float speed, int frames)
    {
        // The nodes lie on a straight line along X instead of on the planet, so his X is the
        // distance walked. B is only 0.3 from A, so that he passes it early.
        var a = _level.Add("A", new Vector3(0, 0, -5));
        var b = _level.Add("B", new Vector3(0.3f, 0, -5));
        var c = _level.Add("C", new Vector3(3.3f, 0, -5));
        TestLevel.Chain(a, b, c);
        _level.Start(a);
        _level.Hero.walkSpeed = speed;
        Tap(c);

        _level.Frames(frames);

        // At speed 6 a step is 0.1, and ten steps give 1.0. At 12 the second step goes from 0.2 to
        // 0.4, across B; at 40 the first step of 0.667 already overshoots it. Stopping at B for
        // the rest of a frame would leave him short of these sums. The longest walk, 2.0, ends
        // before C at 3.3.
        var step = speed / 60f;
        Assert.Equal(frames * step, _level.Hero.Transform.Position.X, 3);
    }

    [Fact]
    public void While_the_game_is_paused_he_neither_moves_nor_turns()
    {
        var n = Row("A", "B", "C");
        _level.Start(n[0]);
        Tap(n[2]);
        _level.Frames(3);
        // The scale is above zero, so this demands that he stands completely still rather than
        // walking at 45 percent of his speed.
        _level.Runtime.Time.TimeScale = 0.45f;
        var position = _level.Hero.Transform.Position;
        var rotation = _level.Hero.Transform.Rotation;

        _level.Frames(30);

        Assert.Equal(position, _level.Hero.Transform.Position);
        Assert.Equal(rotation, _level.Hero.Transform.Rotation);
        // The path must survive the pause: he moves on in the first frame at normal scale without
        // a new tap.
        _level.Runtime.Time.TimeScale = 1f;
        _level.Frames(1);
        Assert.NotEqual(position, _level.Hero.Transform.Position);
    }

    [Fact]
    public void He_walks_upright_on_the_curved_planet_facing_his_way()
    {
        var n = Row("A", "B", "C");
        _level.Start(n[0]);
        Tap(n[2]);

        for (var i = 0; i < 60; i++)
        {
            _level.Frames(1);
            var hero = _level.Hero.Transform;
            // The planet is centred on the origin, so his normalized position is the upward
            // direction beneath him.
            var up = Vector3.Normalize(hero.Position);
            Assert.True(Vector3.Dot(hero.Up, up) > 0.98f, $"frame {i}: tilted");
            // Flattened onto the ground, since a straight line between two nodes cuts into the
            // planet and his own forward direction does not.
            var way = Vector3.Normalize(MathX.ProjectOnPlane(_level.Hero.WalkingForwardDirection, up));
            // Facing is checked from frame 21 on, which leaves him time to turn; being upright is
            // required from the first frame.
            if (i > 20) Assert.True(Vector3.Dot(hero.Forward, way) > 0.98f, $"frame {i}: not facing his way");
        }
    }

    [Fact]
    public void Taps_during_the_fade_in_are_ignored_without_a_marker()
    {
        var managerObject = new SceneObject("Startup");
        _level.Runtime.PersistentScene.Add(managerObject);
        var manager = managerObject.AddComponent<FadingSceneManager>();
        var n = Row("A", "B");
        var markers = TapMarkers.Add(_level);
        _level.Start(n[0]);

        Tap(n[1]);
        // Not even the invalid marker may appear while the fade-in is running.
        Assert.Empty(markers);
        Assert.Equal("A", _level.Path());

        manager.FinishFadeIn();
        Tap(n[1]);
        Assert.Equal(["valid"], markers);
        Assert.Equal("A B", _level.Path());
    }

    [Fact]
    public void Without_a_path_he_plans_one_from_where_he_stands_but_does_not_walk_it()
    {
        var n = Row("A", "B", "C");
        using var log = new LogLines();
        _level.Start();
        // Start was given no node, so he is put on A by hand; the plan expected below begins
        // there.
        _level.Hero.Transform.Position = n[0].Transform.Position;

        // False although a path now exists: the result tells whether he sets off, not whether a
        // route was found.
        Assert.False(_level.Hero.TryToMove(n[2]));

        Assert.True(log.Has(Player.NoPathMessage));
        Assert.Equal("A B C", _level.Path());
        Assert.Equal(ePlayerState.IDLE, _level.Hero.PlayerState);
    }
}

/// <summary>A node that writes what the hero does on it into a shared list.</summary>
internal sealed class RecordingNode : NavNode
{
    public List<string> Events = new();

    /// <summary>
    /// Runs the normal arrival handling as well, so recording does not change what the node does;
    /// PlayerLeftNode below only records.
    /// </summary>
    public override void PlayerOnNode(Player PlayerInst)
    {
        base.PlayerOnNode(PlayerInst);
        Events.Add("on " + Name);
    }

    public override void PlayerLeftNode(Player PlayerInst) => Events.Add("left " + Name);
}

/// <summary>A scene manager whose fade-in the test ends.</summary>
internal sealed class FadingSceneManager : SceneManager
{
    /// <summary>
    /// Raises the completion signal directly, so a test chooses the moment at which taps start to
    /// count.
    /// </summary>
    public void FinishFadeIn() => RaiseSceneLoadedTransitionComplete();
}

/// <summary>Gives the level manager tap markers and lists the kinds shown, in order.</summary>
internal static class TapMarkers
{
    /// <summary>
    /// The returned list is the one the sink holds, so it keeps growing as markers appear and a
    /// caller can check it again after each tap.
    /// </summary>
    public static List<string> Add(TestLevel level)
    {
        var shown = new List<string>();
        var sink = level.Manager.AddComponent<MarkerSink>();
        sink.Shown = shown;
        var ping = level.Manager.AddComponent<UserTapPing>();
        ping.ValidTapParticle = Marker("valid", sink);
        ping.InvalidTapParticle = Marker("invalid", sink);
        return shown;
    }

    private static Template Marker(string kind, MarkerSink sink)
    {
        var o = new SceneObject(kind);
        o.AddComponent<ParticleEmitter>().StartLifetime = 0.5f;
        var probe = o.AddComponent<MarkerProbe>();
        probe.Kind = kind;
        // Set after the probe has been added: should adding it enable it at once, Sink is still
        // null and the template itself leaves no entry.
        probe.Sink = sink;
        return Template.FromObject(o);
    }
}

/// <summary>Lives in the level; copies of a marker keep pointing at it.</summary>
internal sealed class MarkerSink : Component
{
    [NonSerialized] public List<string> Shown = new();
}

internal sealed class MarkerProbe : Component
{
    public string Kind = "";
    public MarkerSink? Sink;

    // Markers are kept and shown again: each showing enables the copy.
    protected override void OnEnable() => Sink?.Shown.Add(Kind);
}
