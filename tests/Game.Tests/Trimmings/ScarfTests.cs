/*
 * Runs the hero's full scarf on the test planet and checks that its chain of links holds together
 * and hangs properly whatever moves him. Each test starts the level, lets the scarf settle for a
 * second where its shape matters, then turns, walks or teleports him. The widest joint gap is
 * taken after every frame and its maximum kept, because a joint can open and close again before
 * the end. Limits are given in link lengths, so they scale with the scarf.
 */
using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Core;
using LittlePlanets.Game.Tests.Core;
using static LittlePlanets.Game.Tests.Trimmings.TeoOnTestPlanet;
namespace LittlePlanets.Game.Tests.Trimmings;

/// <summary>Teo's real scarf on the test planet: hanging, walking, carried by the turning planet, teleported.</summary>
public sealed class ScarfTests : IDisposable
{
    private readonly TestLevel _level = Make();

    public void Dispose() => _level.Dispose();

    /// <summary>
    /// The new turn is multiplied in front, so it goes about an axis fixed in the world and not one
    /// that tilts along with the planet. The axis is normalised because CreateFromAxisAngle expects
    /// unit length.
    /// </summary>
    private void TurnPlanet(float degrees) =>
        _level.World.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(0.3f, 1f, 0.2f)), degrees * MathX.Deg2Rad) * _level.World.Transform.Rotation;

    /// <summary>
    /// Worked out from the current positions on each read, so it stays right as he walks and as the
    /// planet turns.
    /// </summary>
    private Vector3 Up => Vector3.Normalize(_level.Hero.Transform.Position - _level.World.Transform.Position);

    /// <summary>Widest a joint may open while he walks, in links; each strip is drawn longer than its link, so that much hardly shows.</summary>
    private const float WalkingGap = 0.5f;
    /// <summary>
    /// Half of the scarf's eight links: the least the tail must hang below his head to count as
    /// hanging.
    /// </summary>
    private const float HalfScarf = 4 * LinkLength;

    [Theory]
    [InlineData(0f)]
    [InlineData(1.5f)]
    [InlineData(6f)] // the planet spun as fast as a drag turns it
    public void The_scarf_stays_together_while_Teo_walks_a_turning_route_and_then_hangs_towards_the_planet(float degreesPerFrame)
    {
        var a = _level.AddOnSurface("A", 0, 0);
        var b = _level.AddOnSurface("B", 0, 15);
        var c = _level.AddOnSurface("C", 15, 15);
        TestLevel.Chain(a, b, c);
        _level.Start(a);
        var scarf = _level.Scarf();
        _level.Seconds(1);

        Assert.True(_level.Hero.TryToMove(c));
        var widest = 0f;
        // The frame limit keeps a walk that never ends from hanging the test; the IDLE check after
        // the loop then fails instead.
        for (var frame = 0; frame < 600 && _level.Hero.PlayerState == ePlayerState.WALKING; frame++)
        {
            // The planet turns before the frame runs, so the scarf has to cope with the move
            // within that same frame.
            TurnPlanet(degreesPerFrame);
            _level.Frames(1);
            widest = MathF.Max(widest, scarf.WidestGap());
        }
        Assert.Equal(ePlayerState.IDLE, _level.Hero.PlayerState);
        Assert.True(widest < WalkingGap * LinkLength, $"a joint opened by {widest:0.0000}");

        // Still turning, then left alone: it hangs from his head towards the planet's centre, a little behind him.
        for (var frame = 0; frame < 60; frame++)
        {
            TurnPlanet(degreesPerFrame);
            _level.Frames(1);
            widest = MathF.Max(widest, scarf.WidestGap());
        }
        Assert.True(widest < WalkingGap * LinkLength, $"a joint opened by {widest:0.0000} while he stood on the turning planet");
        _level.Seconds(2);
        // The scarf is parented to the node he stands on, not to him, so it is carried by whatever
        // carries that node.
        Assert.Same(c.Transform, scarf.scarf!.Transform.Parent);
        var hang = scarf.Hang();
        var hero = _level.Hero.Transform;
        // The hang runs from head to tail, so its share along -Up is how far the tail lies below
        // his head.
        Assert.True(Vector3.Dot(hang, -Up) > HalfScarf, $"the scarf hangs {hang} from his head, up is {Up}");
        Assert.True(Vector3.Dot(hang, -hero.Forward) > 0.05f, $"the scarf hangs {hang}, not behind him (facing {hero.Forward})");
        Assert.True(MathF.Abs(Vector3.Dot(hang, hero.Right)) < 0.05f, $"the scarf hangs {hang}, off to his side (right {hero.Right})");
        // At rest the joints must be ten times tighter than the gap allowed while he walks.
        Assert.True(scarf.WidestGap() < 0.05f * LinkLength);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // a piece of the planet that turns on its own, like a gizmo's segment
    public void What_carries_Teo_carries_his_scarf_without_pulling_it_apart(bool onTurningPiece)
    {
        var a = _level.AddOnSurface("A", 0, 0);
        var piece = new SceneObject("Piece");
        piece.Transform.SetParent(_level.World.Transform, false);
        var b = _level.AddOnSurface("B", 0, 15);
        // Parented after it was placed, b keeps its spot on the surface but from now on turns with
        // the piece.
        b.Transform.SetParent(piece.Transform);
        TestLevel.Chain(a, b);
        _level.Start(a);
        var scarf = _level.Scarf();
        if (onTurningPiece)
        {
            Assert.True(_level.Hero.TryToMove(b));
            _level.WalkToEnd();
        }
        _level.Seconds(1);
        var turning = onTurningPiece ? piece.Transform : _level.World.Transform;

        // The turn carries the head and the links alike: the chain keeps its joints and goes on hanging.
        var widest = 0f;
        // The tail's height against his head is negative while the scarf hangs, so the search for
        // the highest starts from the lowest float.
        var highest = float.MinValue;
        for (var frame = 0; frame < 90; frame++)
        {
            // 8 degrees in each of 90 frames makes 720, two full turns about the world's Y axis.
            turning.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 8f * MathX.Deg2Rad) * turning.Rotation;
            _level.Frames(1);
            widest = MathF.Max(widest, scarf.WidestGap());
            highest = MathF.Max(highest, Vector3.Dot(scarf.Hang(), Up));
        }
        Assert.True(widest < 0.1f * LinkLength, $"a joint opened by {widest:0.0000}");
        // Even at its highest the tail must stay half a scarf below his head, so turning may not
        // fling it outwards.
        Assert.True(highest < -HalfScarf, $"the tail rose to {highest:0.000} below his head");
        Assert.Same(_level.Hero.Transform.Parent, scarf.scarf!.Transform.Parent);
    }

    [Fact]
    public void After_a_teleport_the_scarf_hangs_at_his_head_in_the_same_frame_and_does_not_fly_back()
    {
        var door = _level.Add<DoorTeleportNode>("Door", TestLevel.Surface(0, 0));
        // Without the transition the move is done within the call, so the checks below can follow
        // with no frame in between.
        door.useTransitionTweens = false;
        var far = _level.AddOnSurface("Far", 0, 120);
        door.targetDoorNode = far;
        _level.Start(door);
        var scarf = _level.Scarf();
        _level.Seconds(1);

        door.transferPlayerToTargetNode(far);

        Assert.Same(far.Transform, scarf.scarf!.Transform.Parent);
        // Walks the chain from head to tail: each link's joint anchor must meet the lower end of
        // the one before, starting at the bone on his head. This relies on ScarfBodies being in
        // that order.
        var top = scarf.attachmentBone!.Transform.Position;
        foreach (var body in scarf.ScarfBodies)
        {
            var joint = body.Object.GetComponent<Joint>()!;
            Assert.Equal(top, body.Transform.TransformPoint(joint.Anchor), new Vector3Near(1e-4f));
            // A link's origin is its middle, so its lower end is half a link down in its own
            // space.
            top = body.Transform.TransformPoint(new Vector3(0, -LinkLength / 2f, 0));
        }
        var widest = 0f;
        for (var frame = 0; frame < 60; frame++)
        {
            _level.Frames(1);
            widest = MathF.Max(widest, scarf.WidestGap());
        }
        Assert.True(widest < 0.1f * LinkLength, $"a joint opened by {widest:0.0000}");
        // Eight links is the scarf at full stretch, with a little slack. A tail left behind at the
        // door, 120 degrees round the planet, would be far beyond it.
        Assert.True(Vector3.Distance(scarf.Tail(), scarf.attachmentBone.Transform.Position) < 8 * LinkLength + 0.01f);
    }

    [Fact]
    public void The_scarf_leaves_with_Teo_and_hides_while_he_is_hidden()
    {
        _level.Start(_level.AddOnSurface("A", 0, 0));
        var scarf = _level.Scarf().scarf!;

        _level.Hero.Object.SetActive(false);
        // The scarf hangs under a node and not under the hero, so it does not hide with him by
        // itself; it follows his state within a frame. The same holds when he is destroyed.
        _level.Frames(1);
        Assert.False(scarf.ActiveSelf);
        _level.Hero.Object.SetActive(true);
        _level.Frames(1);
        Assert.True(scarf.ActiveSelf);

        _level.Runtime.Destroy(_level.Hero.Object);
        _level.Frames(1);
        Assert.True(scarf.IsDestroyed);
    }
}

/// <summary>
/// Lets Assert.Equal accept points no farther apart than the tolerance. The footstep tests use it
/// as well.
/// </summary>
internal sealed class Vector3Near(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 x, Vector3 y) => Vector3.Distance(x, y) <= tolerance;
    /// <summary>
    /// Points that count as equal must share a hash, and nearness gives no dividing line to hash
    /// by, so all get the same one. That makes it poor for large sets but correct for comparing.
    /// </summary>
    public int GetHashCode(Vector3 obj) => 0;
}
