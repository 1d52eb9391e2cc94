/*
 * Drives a rotation handle on a small test planet through power, drag, release and settling, and
 * checks what its receivers hear, which sounds it posts and how far it turns. The constructor
 * hangs the handle under the planet and starts the level with the hero standing at _home, so a
 * test begins without power. Most tests call PowerOn first, then send a whole gesture through
 * Turn, or call the drag methods one by one when the state halfway matters. Recorder logs the
 * touches and adds up the rotation, so a test can compare the gizmo's own angle with what its
 * receivers were given.
 */
using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Core;
using LittlePlanets.Game.Input;
using LittlePlanets.Game.Rotation;
using LittlePlanets.Game.Tests.Core;
using LittlePlanets.Game.Tutorial;
namespace LittlePlanets.Game.Tests.Rotation;

public sealed class JOVGizmoTests : IDisposable
{
    /// <summary>Records the notifications a gizmo sends, in order.</summary>
    private sealed class Recorder : GizmoReceiver
    {
        public readonly List<string> Calls = new();
        /// <summary>
        /// Sum of signed deltas, so turns to and fro cancel out. Steps sent while a released handle
        /// settles are added too.
        /// </summary>
        public float Turned;

        public override void GizmoTouched(JOVGizmo gizmo) => Calls.Add("touched");

        /// <summary>
        /// Activated is read at the moment of the call, so the entry shows whether the gizmo let go
        /// before or after it was deactivated.
        /// </summary>
        public override void GizmoStopped(JOVGizmo gizmo) => Calls.Add(gizmo.Activated ? "stopped" : "stopped after shrink");

        public override void SendRotationInput(JOVGizmo gizmo, float delta) => Turned += delta;
    }

    private readonly TestLevel _level = new();
    private readonly PostedSounds _sounds = new();
    private readonly NavNode _home;
    private readonly NavNode _far;
    private readonly JOVGizmo _gizmo;
    private readonly GizmoPowerSource _power;
    private readonly Recorder _recorder;
    private readonly SceneObject _handles;
    private readonly ArcballRotation _arcball;

    public JOVGizmoTests()
    {
        _home = _level.AddOnSurface("Home", 0, 0);
        // Far enough round the planet that the hero is still on his way when a test looks at the
        // gizmo during the walk.
        _far = _level.AddOnSurface("Far", 0, 80);
        TestLevel.Chain(_home, _far);
        _arcball = _level.World.AddComponent<ArcballRotation>();

        var handle = new SceneObject("Handle");
        handle.Transform.SetParent(_level.World.Transform);
        handle.Transform.Position = new Vector3(0, 0, -6);
        handle.AddComponent<SphereCollider>().Radius = 0.5f;
        _handles = new SceneObject("Handles");
        _handles.Transform.SetParent(handle.Transform);
        _power = handle.AddComponent<GizmoPowerSource>();
        _gizmo = handle.AddComponent<JOVGizmo>();
        _gizmo.RotationAxis = JOVGizmo.GizmoRotationAxis.Z;
        _gizmo.PositiveRotationDirection = JOVGizmo.GizmoDirection.COUNTER_CLOCKWISE;
        _gizmo.GizmoHandles = _handles;
        _gizmo.GizmoExtendSFX.Name = "Play_Gizmo_Extend";
        _gizmo.GizmoRetractSFX.Name = "Play_Gizmo_Retract";
        _recorder = handle.AddComponent<Recorder>();
        _gizmo.AllReceivers.Add(_recorder);
        // The handle is configured and its receiver listed before the level starts, so a test's
        // first frame already sees the whole setup.
        _level.Start(_home);
    }

    public void Dispose()
    {
        _sounds.Dispose();
        _level.Dispose();
    }

    /// <summary>
    /// Worked out afresh on each read. A test that sends several drag points takes it once, so that
    /// all its angles share one centre.
    /// </summary>
    private Vector2 Centre => _level.ScreenPoint(_gizmo.Transform.Position);

    /// <summary>
    /// A point 100 screen units from the centre, with the angle in degrees from +X towards +Y: 0
    /// gives centre + (100, 0), 90 gives centre + (0, 100).
    /// </summary>
    private static Vector2 At(Vector2 centre, float degrees) =>
        centre + 100f * new Vector2(MathF.Cos(degrees * MathX.Deg2Rad), MathF.Sin(degrees * MathX.Deg2Rad));

    /// <summary>Takes the handle at one screen angle, drags it through the others and lets go.</summary>
    private void Turn(params float[] angles)
    {
        // The first angle only sets the grip, so Turn(0, 20, 40) sends steps of 20 and 20, 40 in
        // all. At least one angle is needed, or the index throws.
        var centre = Centre;
        _gizmo.OnDragStart(new DragStartInfo { ScreenPosition = At(centre, angles[0]) });
        foreach (var a in angles.Skip(1)) _gizmo.OnDrag(new DragInfo { ScreenPosition = At(centre, a) });
        _gizmo.OnDragEnd(new DragEndInfo());
    }

    private void PowerOn()
    {
        _power.TurnOnPower(_power);
        // Gives the gizmo frames in which to take up the power before a test touches it. The
        // handles need longer to reach full size, so tests of their scale wait a further second.
        _level.Frames(2);
    }

    /// <summary>
    /// Unpowered, and powered while he walks, must both ignore the whole gesture; only power with a
    /// standing hero lets it through.
    /// </summary>
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    [InlineData(true, false, true)]
    public void The_handle_turns_only_while_powered_and_while_Teo_stands_still(bool powered, bool walking, bool turns)
    {
        if (powered) PowerOn();
        if (walking)
        {
            Assert.True(_level.Hero.TryToMove(_far));
            _level.Frames(2);
        }

        Turn(0, 20, 40);

        // No frame runs between the release and this check, so the sum holds the dragged 40
        // degrees and nothing from settling towards a step.
        Assert.Equal(turns ? 40f : 0f, _recorder.Turned, 3);
        Assert.Equal(turns ? ["touched", "stopped"] : [], _recorder.Calls);
    }

    [Fact]
    public void Handles_grow_with_power_shrink_while_Teo_walks_and_grow_again_when_he_stops()
    {
        Assert.Equal(["Play_Gizmo_Retract"], _sounds.Names); // a new gizmo starts shrunk
        _level.Seconds(1);
        Assert.Equal(Vector3.Zero, _handles.Transform.LocalScale);
        // The collider goes off and on with the handles, so a shrunk gizmo has no active collider
        // to be picked by.
        Assert.False(_gizmo.GetComponent<Collider>()!.Enabled);

        PowerOn();
        _level.Seconds(1);
        Assert.Equal(Vector3.One, _handles.Transform.LocalScale);
        Assert.True(_gizmo.GetComponent<Collider>()!.Enabled);

        _level.Hero.TryToMove(_far);
        // Long enough for the handles to shrink, yet short of the end of the walk, which would
        // make them grow again.
        _level.Seconds(0.6);
        Assert.Equal(Vector3.Zero, _handles.Transform.LocalScale);
        _level.WalkToEnd();
        _level.Seconds(0.6);
        Assert.Equal(Vector3.One, _handles.Transform.LocalScale);
        // The whole history in order: the retract at the start, two extends as power comes on, a
        // retract for the walk and an extend on arrival. A change that posts one sound more or
        // less fails here.
        Assert.Equal(["Play_Gizmo_Retract", "Play_Gizmo_Extend", "Play_Gizmo_Extend", "Play_Gizmo_Retract", "Play_Gizmo_Extend"], _sounds.Names);
    }

    /// <summary>
    /// Steps lie 90 degrees apart, so 45 decides: 130 is 40 from 90 and 50 from 180 and goes to 90,
    /// 136 goes on to 180, and 135, exactly between, falls to 90. Negative angles settle on
    /// negative steps.
    /// </summary>
    [Theory]
    [InlineData(130f, 90f)]
    [InlineData(136f, 180f)]
    [InlineData(135f, 90f)]
    [InlineData(-136f, -180f)]
    [InlineData(44f, 0f)]
    [InlineData(-46f, -90f)]
    public void The_nearest_step_takes_exactly_half_a_step_to_the_lower_side(float released, float settled)
    {
        // The angle is fed in directly, so this checks the rounding alone, without power, drag or
        // frames.
        _gizmo.AddDeltaAngle(released);
        Assert.Equal(settled, _gizmo.GetSnapAngle());
    }

    [Fact]
    public void A_released_handle_settles_on_the_nearest_step_and_its_receivers_follow_every_step()
    {
        PowerOn();
        // Let go at 60, which is 30 short of 90 but 60 past 0, so it must go on forwards to 90.
        Turn(0, 30, 60);
        _level.Seconds(3);

        Assert.Equal(90f, _gizmo.GetCurrentAngle(), 1);
        // Tighter than the check before it, which compares to one decimal only.
        Assert.True(MathF.Abs(90f - _gizmo.GetCurrentAngle()) <= 0.01f);
        // Drag and settling went through the same steps: receivers and the handle agree.
        Assert.Equal(_gizmo.GetCurrentAngle(), _recorder.Turned, 3);
        // Angle gives the size of the turn without its sign; the signed direction is covered by
        // the current angle above.
        Assert.Equal(90f, MathX.Angle(Quaternion.Identity, _gizmo.Transform.LocalRotation), 1);
        Assert.Contains(JOVGizmo.TurnTickEvent, _sounds.Names);
    }

    [Fact]
    public void Crossing_the_seam_of_the_screen_angle_turns_the_small_way_but_ticks()
    {
        PowerOn();
        // Powering up has posted sounds of its own; clearing them leaves just those of the drag
        // for the last check.
        _sounds.Events.Clear();
        var centre = Centre;
        _gizmo.OnDragStart(new DragStartInfo { ScreenPosition = At(centre, 179) });
        // From 179 to -179 the plain difference is -358; wrapped to the short way round it is +2.
        _gizmo.OnDrag(new DragInfo { ScreenPosition = At(centre, -179) });

        Assert.Equal(2f, _gizmo.GetDelta(), 2);
        Assert.Equal(2f, _recorder.Turned, 2);
        Assert.Equal([JOVGizmo.TurnTickEvent], _sounds.Names);
    }

    [Fact]
    public void A_clockwise_gizmo_passes_its_steps_negated()
    {
        // Replaces the counter-clockwise setting from the constructor. Only what the receivers get
        // changes sign: the gizmo's own angle still reads +10.
        _gizmo.PositiveRotationDirection = JOVGizmo.GizmoDirection.CLOCKWISE;
        PowerOn();
        var centre = Centre;
        _gizmo.OnDragStart(new DragStartInfo { ScreenPosition = At(centre, 0) });
        _gizmo.OnDrag(new DragInfo { ScreenPosition = At(centre, 10) });

        Assert.Equal(10f, _gizmo.GetCurrentAngle(), 2);
        Assert.Equal(-10f, _recorder.Turned, 2);
    }

    [Fact]
    public void Losing_power_while_held_lets_the_receivers_go_before_the_handle_shrinks()
    {
        PowerOn();
        var centre = Centre;
        _gizmo.OnDragStart(new DragStartInfo { ScreenPosition = At(centre, 0) });
        _power.TurnOffPower();
        _level.Frames(2);

        // Plain "stopped" proves the order: had the gizmo been deactivated first, Recorder would
        // have logged "stopped after shrink".
        Assert.Equal(["touched", "stopped"], _recorder.Calls);
        Assert.False(_gizmo.Selected);
        // The finger may still be moving after the power is gone; since the hold has ended, these
        // 40 degrees must not reach the receivers.
        _gizmo.OnDrag(new DragInfo { ScreenPosition = At(centre, 40) });
        Assert.Equal(0f, _recorder.Turned);
    }

    [Fact]
    public void A_hold_let_go_while_Teo_walks_stays_held_and_keeps_the_planet_locked()
    {
        var segment = new SceneObject("Segment");
        segment.Transform.SetParent(_level.World.Transform);
        // This receiver locks the planet's arcball while the gizmo is held, which makes the hold
        // visible from outside the gizmo.
        var receiver = segment.AddComponent<RubicSphereGizmoReceiver>();
        _gizmo.AllReceivers.Add(receiver);
        PowerOn();

        _gizmo.OnDragStart(new DragStartInfo { ScreenPosition = At(Centre, 0) });
        Assert.True(_arcball.bLockRotation);
        _level.Hero.TryToMove(_far);
        _level.Frames(2);
        // A release that arrives while the hero walks does not end the hold, so the gizmo stays
        // selected and the planet locked.
        _gizmo.OnDragEnd(new DragEndInfo());
        Assert.True(_gizmo.Selected);
        Assert.True(_arcball.bLockRotation);

        _level.WalkToEnd();
        _level.Frames(2);
        // Once he stands, a further drag end is what lets go and unlocks the planet; arriving does
        // not do it alone.
        _gizmo.OnDragEnd(new DragEndInfo());
        Assert.False(_gizmo.Selected);
        Assert.False(_arcball.bLockRotation);
    }

    /// <summary>
    /// Makes a node that can link by nearness: a trigger sphere of radius 0.5 and a DynamicLink
    /// that offers the node itself. It is placed in the world first and parented after, so it keeps
    /// its place and then moves with that parent.
    /// </summary>
    private NavNode Linked(string name, Vector3 position, SceneObject parent)
    {
        var node = _level.Add(name, position);
        node.Transform.SetParent(parent.Transform);
        node.Object.AddComponent<SphereCollider>().IsTrigger = true;
        node.Object.GetComponent<SphereCollider>()!.Radius = 0.5f;
        node.Object.AddComponent<DynamicLink>().ConnectableObject = node;
        return node;
    }

    [Fact]
    public void Nodes_on_a_turned_segment_part_from_their_old_paths_and_join_the_ones_they_now_meet()
    {
        // Off the planet's centre, the segment's place in its parent is not its place in the world.
        var mount = new SceneObject("Mount");
        mount.Transform.SetParent(_level.World.Transform);
        mount.Transform.Position = new Vector3(0, 0.5f, 0);
        var segment = new SceneObject("Segment");
        // With its local pose kept, the segment sits exactly at the mount's centre, and its local
        // position must be back at zero when it closes.
        segment.Transform.SetParent(mount.Transform, keepWorldPose: false);
        var receiver = segment.AddComponent<RubicSphereGizmoReceiver>();
        receiver.ControlObjectRotationAxis = JOVGizmo.GizmoRotationAxis.Y;
        receiver.MoveRotatableTo = new Vector3(0, 0, -2);
        receiver.MoveAwayTime = 0.5f;
        _gizmo.AllReceivers.Add(receiver);
        // Surface measures from the origin, so each node is shifted to lie round the segment's own
        // centre, the point it turns about.
        var up = mount.Transform.Position;
        // Edge starts 10 degrees from Before. A quarter turn takes it from 40 to -50, which is 10
        // degrees from After at -60.
        var edge = Linked("Edge", up + TestLevel.Surface(0, 40), segment);
        var before = Linked("Before", up + TestLevel.Surface(0, 50), mount);
        var after = Linked("After", up + TestLevel.Surface(0, -60), mount);
        PowerOn();
        Assert.Equal([before], edge.ConnectedNodes);

        var centre = Centre;
        _gizmo.OnDragStart(new DragStartInfo { ScreenPosition = At(centre, 0) });
        // Just over MoveAwayTime, so the segment is fully out and the links are dropped on both
        // sides.
        _level.Seconds(0.6);
        Assert.Empty(edge.ConnectedNodes);
        Assert.Empty(before.ConnectedNodes);
        foreach (var a in new[] { 30f, 60f, 80f }) _gizmo.OnDrag(new DragInfo { ScreenPosition = At(centre, a) });
        // Let go at 80, the gizmo settles on 90; the next two seconds cover both that and the
        // segment's way back in.
        _gizmo.OnDragEnd(new DragEndInfo());
        _level.Seconds(2);

        Assert.Equal(Vector3.Zero, segment.Transform.LocalPosition);
        Assert.Equal(90f, MathX.Angle(Quaternion.Identity, segment.Transform.LocalRotation), 1);
        Assert.Equal([after], edge.ConnectedNodes);
        Assert.Equal([edge], after.ConnectedNodes);
        Assert.Empty(before.ConnectedNodes);
        Assert.False(_arcball.bLockRotation);
        // The filter drops the gizmo's ticks and handle sounds, leaving one opening, one closing
        // and one joining in that order.
        Assert.Equal([RubicSphereGizmoReceiver.OpenEvent, RubicSphereGizmoReceiver.CloseEvent, RubicSphereGizmoReceiver.CombineEvent],
            _sounds.Names.Where(n => n.StartsWith("Play_Rubic_World", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_gizmo_prompt_counts_turns_both_ways_from_before_it_starts()
    {
        var prompt = _gizmo.Object.AddComponent<GizmoPrompt>();
        var feeder = _gizmo.Object.AddComponent<GizmoPromptReceiver>();
        _gizmo.AllReceivers.Add(feeder);
        // Gives the newly added prompt and feeder a frame before the power comes on.
        _level.Frames(1);
        PowerOn();
        var centre = Centre;
        _gizmo.OnDragStart(new DragStartInfo { ScreenPosition = At(centre, 0) });

        _gizmo.OnDrag(new DragInfo { ScreenPosition = At(centre, 45) });
        // 45 there and 45 back make 90 when counted by size, where a signed sum would be 0. One
        // more degree gives 91 and passes the threshold.
        _gizmo.OnDrag(new DragInfo { ScreenPosition = At(centre, 0) });
        Assert.False(prompt.IsCompleted()); // exactly 90 is not past the threshold
        _gizmo.OnDrag(new DragInfo { ScreenPosition = At(centre, 1) });
        Assert.True(prompt.IsCompleted());

        prompt.EndPrompt();
        // Ending the prompt clears its completed state, so completion has to be read before
        // EndPrompt.
        Assert.False(prompt.IsCompleted());
    }
}
