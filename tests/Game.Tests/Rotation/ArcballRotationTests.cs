/*
 * Checks how drags, keys and automatic turns rotate the planet, how it coasts and locks, and what
 * is heard meanwhile. Start, Drag and End call the arcball's drag handlers with screen positions
 * in pixels, and level frames then apply the motion, which tests read from the world's rotation
 * through Turn. AngularSpeed is the state that links the steps: a drag sets it, friction wears it
 * down after the finger lifts, and a touch or a lock clears it. PostedSounds records the sound
 * events by name.
 */
using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Core;
using LittlePlanets.Game.Input;
using LittlePlanets.Game.Rotation;
using LittlePlanets.Game.Tests.Core;
namespace LittlePlanets.Game.Tests.Rotation;

public sealed class ArcballRotationTests : IDisposable
{
    /// <summary>
    /// The middle of a 1080 by 1920 portrait screen, where a planet at the origin shows.
    /// </summary>
    private static readonly Vector2 Centre = new(540, 960);

    private readonly TestLevel _level = new(withHero: false);
    private readonly ArcballRotation _arcball;
    private readonly PostedSounds _sounds = new();

    /// <summary>
    /// The component and its event names are in place before the level starts. Events posted during
    /// start-up are then cleared, so tests count only what their own drags cause.
    /// </summary>
    public ArcballRotationTests()
    {
        _arcball = _level.World.AddComponent<ArcballRotation>();
        _arcball.StartTurningWorldEvent.Name = "Play_World_Turn";
        _arcball.StopTurningWorldEvent.Name = "Stop_World_Turn";
        _level.Start();
        _sounds.Events.Clear();
    }

    public void Dispose()
    {
        _sounds.Dispose();
        _level.Dispose();
    }

    private Quaternion Turn => _level.World.Transform.Rotation;

    private void Start(Vector2 at, int finger = 0) => _arcball.OnDragStart(new DragStartInfo { FingerId = finger, ScreenPosition = at });

    private void Drag(Vector2 to, int finger = 0) => _arcball.OnDrag(new DragInfo { FingerId = finger, ScreenPosition = to });

    private void End(int finger = 0) => _arcball.OnDragEnd(new DragEndInfo { FingerId = finger });

    /// <summary>A drag of <paramref name="pixels"/> to the right within one frame, then the finger lifts.</summary>
    private void Flick(float pixels)
    {
        Start(Centre);
        _level.Frames(1);
        Drag(Centre + new Vector2(pixels, 0));
        // This frame turns the drag into motion; lifting the finger after it leaves the speed to
        // coast.
        _level.Frames(1);
        End();
    }

    [Fact]
    public void Drags_of_other_fingers_are_ignored_altogether()
    {
        Start(Centre, finger: 1);
        Drag(Centre + new Vector2(200, 0), finger: 1);
        _level.Frames(1);
        End(finger: 1);
        _level.Frames(5);

        Assert.Equal(Quaternion.Identity, Turn);
        Assert.Empty(_sounds.Events);
    }

    [Fact]
    public void A_flick_turns_at_most_ten_degrees_a_frame_and_coasts_down_by_friction()
    {
        Flick(600);
        // A drag of 600 pixels asks for more than the limit, so the speed is cut to the maximum,
        // which shows as 10 degrees in the one frame run.
        Assert.Equal(ArcballRotation.MAX_ANGULAR_SPEED, _arcball.AngularSpeed);
        Assert.Equal(10f, MathX.Angle(Quaternion.Identity, Turn), 2);

        var frames = 0;
        var previous = _arcball.AngularSpeed;
        // The limit of 500 frames ends the loop if the speed never reaches exactly 0.
        while (_arcball.AngularSpeed != 0f && frames < 500)
        {
            _level.Frames(1);
            frames++;
            // Each frame multiplies the speed by exp(-4.18 / 60), about 0.933, so 10 becomes 9.33
            // and then 8.70. The frame that falls below 0.01 is set to exactly 0 and so does not
            // fit the formula; frame 99 is still just above it and frame 100 is below.
            if (_arcball.AngularSpeed != 0f) Assert.Equal(previous * MathF.Exp(-4.18f / 60f), _arcball.AngularSpeed, 4);
            previous = _arcball.AngularSpeed;
        }

        // ln(10 / 0.01) / (4.18 / 60) = 99.2 frames.
        Assert.Equal(100, frames);
        Assert.Equal(["Play_World_Turn", "Stop_World_Turn"], _sounds.Names);
    }

    [Fact]
    public void Touching_a_coasting_planet_stops_it_and_lifting_without_moving_ends_the_turn()
    {
        Flick(300);
        _level.Frames(5);
        Assert.NotEqual(0f, _arcball.AngularSpeed);

        Start(Centre);
        // The touch itself clears the speed, before any frame runs.
        Assert.Equal(0f, _arcball.AngularSpeed);
        var held = Turn;
        _level.Frames(3);
        Assert.Equal(held, Turn);
        End();
        _level.Frames(1);

        // The sound was still playing: no second start, one stop.
        Assert.Equal(["Play_World_Turn", "Stop_World_Turn"], _sounds.Names);
    }

    [Fact]
    public void A_finger_held_still_holds_the_planet_still()
    {
        Start(Centre);
        Drag(Centre + new Vector2(50, 0));
        _level.Frames(1);
        var after = Turn;
        // The same position again means no movement. Were the turn measured from where the drag
        // began, or the old speed kept, the planet would go on turning under a still finger.
        Drag(Centre + new Vector2(50, 0));
        _level.Frames(3);

        Assert.Equal(after, Turn);
    }

    [Fact]
    public void A_locked_planet_stays_still_stays_silent_and_stops_coasting_at_once()
    {
        Flick(300);
        _level.Frames(2);
        _arcball.LockRotation = true;
        // Setting the lock clears the speed within the assignment, so the planet does not coast on
        // for another frame.
        Assert.Equal(0f, _arcball.AngularSpeed);
        _sounds.Events.Clear();
        _level.Frames(2);
        var locked = Turn;

        Start(Centre);
        Drag(Centre + new Vector2(200, 0));
        _level.Frames(3);

        Assert.Equal(locked, Turn);
        Assert.DoesNotContain("Play_World_Turn", _sounds.Names);
    }

    /// <summary>
    /// The level's lock and the tutorial's lock are not counted separately: "tutorial-lock
    /// lock-off" ends unlocked although the tutorial never released its own.
    /// </summary>
    [Theory]
    [InlineData("lock unlock", false)]
    [InlineData("tutorial-lock lock-off", false)]
    [InlineData("lock-off tutorial-lock", true)]
    [InlineData("lock tutorial-unlock", false)]
    [InlineData("tutorial-unlock lock", true)]
    public void Every_lock_writes_one_flag_and_the_last_write_wins(string writes, bool locked)
    {
        foreach (var write in writes.Split(' '))
        {
            switch (write)
            {
                case "lock": LevelManager.SetWorldRotationLock(true); break;
                case "lock-off":
                case "unlock": LevelManager.SetWorldRotationLock(false); break;
                // Sent by method name to the world object, which reaches the arcball because the
                // component sits on it.
                case "tutorial-lock": Messages.Send(_level.World, "OnTutorialLock"); break;
                default: Messages.Send(_level.World, "OnTutorialUnlock"); break;
            }
        }

        Assert.Equal(locked, _arcball.LockRotation);
    }

    [Theory]
    [InlineData(120f, -1)] // a drag to the right turns the front of the planet right: clockwise seen from above
    [InlineData(-120f, 1)]
    public void About_a_fixed_axis_a_drag_turns_either_way_and_only_forward_turns_are_heard(float pixels, int sign)
    {
        _arcball.bFreeRotation = false;
        Start(Centre);
        Drag(Centre + new Vector2(pixels, 0));
        _level.Frames(1);

        Assert.Equal(sign, MathF.Sign(_arcball.AngularSpeed));
        // The speed per frame is turned into one per second by the factor of 60, and a backward
        // turn is reported as 0 rather than as a negative value.
        var velocity = _level.Runtime.Audio.GetParameter("Planet_Velocity", _level.World);
        if (sign > 0) Assert.Equal(_arcball.AngularSpeed * 60f, velocity, 2);
        else Assert.Equal(0f, velocity);
    }

    [Fact]
    public void The_planet_turns_the_point_under_the_finger_along_with_it()
    {
        // The camera looks from negative Z, so this is the point of the surface nearest to it. A
        // drag to the right must carry it right on screen without changing its height.
        var front = new Vector3(0, 0, -5);
        var before = _level.ScreenPoint(_level.World.Transform.TransformPoint(front));
        Start(Centre);
        Drag(Centre + new Vector2(60, 0));
        _level.Frames(1);

        var after = _level.ScreenPoint(_level.World.Transform.TransformPoint(front));
        Assert.True(after.X > before.X + 10f, $"{before} -> {after}");
        Assert.Equal(before.Y, after.Y, 1);
    }

    [Fact]
    public void A_turn_to_target_brings_the_target_to_the_camera_target_and_a_drag_cancels_it()
    {
        var target = new SceneObject("House");
        target.Transform.SetParent(_level.World.Transform);
        target.Transform.Position = new Vector3(5, 0, 0);
        var cameraTarget = Vector3.Normalize(_arcball.CamTarget);

        _arcball.RotateWorldToTarget(target);
        _level.Seconds(4);
        // The turn may stop about a degree short of its goal, hence the tolerance. The planet is
        // at the origin, so the target's position is also its direction from the centre.
        Assert.True(MathX.Angle(cameraTarget, Vector3.Normalize(target.Transform.Position)) <= 1.01f);

        _arcball.RotateWorldToTarget(target);
        var settled = Turn;
        _level.Frames(5);
        Assert.Equal(settled, Turn); // already there: nothing to do

        target.Transform.Position = new Vector3(-5, 0, 0);
        _arcball.RotateWorldToTarget(target);
        _level.Frames(5);
        var moving = Turn;
        Assert.NotEqual(settled, moving);
        // No Start comes first: the drag call alone has to end the automatic turn.
        Drag(Centre);
        var cancelled = Turn;
        _level.Frames(10);
        Assert.Equal(cancelled, Turn);
    }

    /// <summary>A small drag across where the planet shows, by touch or by keys.</summary>
    private void TurnAcross(Vector2 centre, Vector2 delta, bool byKeys)
    {
        // Keys give only a movement, with no finger or position, while a touch needs a start point
        // before it can move.
        if (byKeys) _arcball.KeyTurn(delta);
        else
        {
            Start(centre);
            Drag(centre + delta);
        }
    }

    [Theory]
    [InlineData(0f, 0f, false)]
    [InlineData(0f, 6f, false)]
    [InlineData(4f, -6f, false)]
    [InlineData(0f, 6f, true)]
    [InlineData(4f, -6f, true)]
    public void A_planet_anywhere_on_screen_turns_about_its_own_centre_as_seen(float x, float y, bool byKeys)
    {
        _level.World.Transform.Position = new Vector3(x, y, 0);
        var sight = Vector3.Normalize(_level.World.Transform.Position - _level.Camera.Transform.Position);
        var centre = _level.ScreenPoint(_level.World.Transform.Position);

        // The arcball's pole, where a drag turns the face without tilting it, is the planet's own centre.
        var pole = Vector3.Normalize(_arcball.getDragLocationVector(centre.X, centre.Y));
        if (!byKeys) Assert.True(MathX.Angle(-sight, pole) < 0.01f, $"pole {pole} is off the line of sight {sight}");

        foreach (var delta in new[] { new Vector2(40, 0), new Vector2(0, 40) })
        {
            // No frame runs in this loop: the axis and speed are set within the call, and the
            // planet keeps its pose for both directions.
            TurnAcross(centre, delta, byKeys);
            var axis = Vector3.Normalize(_arcball.RotationAxis);
            // Square to the line of sight and to the drag: the face turns straight along the finger.
            Assert.Equal(0f, Vector3.Dot(axis, sight), 3);
            // Perspective shears the view of a planet off both axes a little: within 5 degrees.
            var screenAxis = _level.ScreenPoint(_level.World.Transform.Position + axis) - centre;
            // The cosine of the angle between the turning axis and the drag as seen on screen, 0
            // when they are square. The cosine of 85 degrees is 0.087, so the limit of 0.09 allows
            // about 5 degrees.
            var skew = Vector2.Dot(Vector2.Normalize(screenAxis), Vector2.Normalize(delta));
            Assert.True(MathF.Abs(skew) < 0.09f, $"{delta} turns about {axis}, {MathF.Acos(skew) * MathX.Rad2Deg} degrees from it on screen");
            Assert.True(_arcball.AngularSpeed > 0.5f, $"{delta} turned only {_arcball.AngularSpeed}");
            End();
            // Locking clears the speed left by this direction, and unlocking lets the next one
            // start from rest.
            _arcball.LockRotation = true;
            _arcball.LockRotation = false;
        }
    }

    [Fact]
    public void A_planet_centred_before_the_camera_takes_touches_in_world_x_and_y_stretched()
    {
        // A quarter in from the top right corner, 10 in front of the camera at (0, 0, -20), 60 degrees high.
        var tan = MathF.Tan(30f * MathX.Deg2Rad);
        // Half the view's height at distance 10 is 10 * tan 30° = 5.77. The touch lies halfway
        // out, giving 2.89, and the stretch doubles that to 5.77 for y; the aspect of 0.5625 makes
        // x 3.25. Z is -20 + 10 = -10.
        var expected = new Vector3(2f * 10f * 0.5f * tan * 1080f / 1920f, 2f * 10f * 0.5f * tan, -10f);
        var v = _arcball.getDragLocationVector(810, 480);
        Assert.True(Vector3.Distance(expected, v) < 1e-4f, $"{v} instead of {expected}");
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0f, -6f)]
    [InlineData(5f, 6f)]
    public void A_turn_to_target_settles_on_a_planet_away_from_the_origin(float x, float y)
    {
        var planet = new Vector3(x, y, 0);
        _level.World.Transform.Position = planet;
        var target = new SceneObject("House");
        target.Transform.SetParent(_level.World.Transform);
        target.Transform.Position = planet + new Vector3(5, 0, 0);

        _arcball.RotateWorldToTarget(target);
        _level.Seconds(4);
        var settled = Turn;
        // Half a second more shows that the turn has really ended and does not swing around its
        // goal.
        _level.Frames(30);

        Assert.Equal(settled, Turn);
        // Both directions are taken from the planet's centre; measured from the world origin they
        // would be wrong for a planet placed elsewhere.
        var wanted = Vector3.Normalize(_arcball.CamTarget - planet);
        Assert.True(MathX.Angle(wanted, Vector3.Normalize(target.Transform.Position - planet)) <= 1.01f);
    }

    [Fact]
    public void A_turn_to_target_for_something_the_planet_does_not_carry_is_refused_rather_than_chased()
    {
        var twin = new SceneObject("Twin");
        twin.Transform.SetParent(_level.Root.Transform);
        var house = new SceneObject("House");
        // The house hangs under a different object, so turning the world would never bring it
        // closer and the turn would have no end.
        house.Transform.SetParent(twin.Transform);
        house.Transform.Position = new Vector3(5, -12, 0);
        using var log = new LogLines();

        _arcball.RotateWorldToTarget(house);
        _level.Seconds(1);

        Assert.Equal(Quaternion.Identity, Turn);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("House"));
    }

    /// <summary>
    /// Each row holds the vectors a, b and the axis n as plain numbers, because attribute arguments
    /// must be constants. Turning X to Y about Z is +90 and Y to X is -90; in the third row,
    /// dropping the Z parts 5 and -3 leaves the first row again.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 0, 1, 0, 0, 0, 1, 90)]
    [InlineData(0, 1, 0, 1, 0, 0, 0, 0, 1, -90)]
    [InlineData(1, 0, 5, 0, 1, -3, 0, 0, 1, 90)] // components along the axis do not count
    [InlineData(1, 0, 0, -1, 0, 0, 0, 0, 1, 180)]
    public void The_angle_around_an_axis_is_signed_by_the_turn_sense(float ax, float ay, float az, float bx, float by, float bz, float nx, float ny, float nz, float expected)
    {
        Assert.Equal(expected, ArcballRotation.AngleAroundAxis(new Vector3(ax, ay, az), new Vector3(bx, by, bz), new Vector3(nx, ny, nz)), 3);
    }

    [Fact]
    public void A_receiver_takes_the_turn_instead_of_the_planet_as_a_screw_motion()
    {
        var lift = new SceneObject("Lift");
        lift.Transform.SetParent(_level.World.Transform);
        var receiver = lift.AddComponent<ArcballReceiver>();
        receiver.MovementSpeed = 0.5f;
        _arcball.ReceiverObject = receiver;
        _arcball.bFreeRotation = false;

        Start(Centre);
        Drag(Centre + new Vector2(120, 0));
        _level.Frames(1);

        var speed = _arcball.AngularSpeed;
        Assert.Equal(Quaternion.Identity, Turn);
        // One frame moves the lift along Y by MovementSpeed times the speed while it turns about
        // the same axis.
        Assert.Equal(new Vector3(0, 0.5f * speed, 0), lift.Transform.Position);
        // The factor 57.29578 converts radians to degrees, so the receiver takes the speed as
        // radians.
        var expected = MathX.AngleAxis(speed * 57.29578f, Vector3.UnitY);
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // ignored.
        Assert.Equal(1f, MathF.Abs(Quaternion.Dot(expected, lift.Transform.Rotation)), 4);
    }
}
