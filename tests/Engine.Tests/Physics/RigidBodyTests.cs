/*
 * Steps a small physics world and checks how rigid bodies move, collide, and exchange poses with
 * their transforms. The tests add objects through one PhysicsFixture, advance it with Steps at
 * 0.02 s a step, then read positions and velocities back. xUnit makes a new instance of the class
 * for each test case and disposes it afterwards, so no world is shared between cases. Expected
 * values are worked out by hand from the step length, with tolerances for solver error.
 */
using System.Numerics;
using static LittlePlanets.Engine.Tests.Physics.PhysicsFixture;

namespace LittlePlanets.Engine.Tests.Physics;

public sealed class RigidBodyTests : IDisposable
{
    private readonly PhysicsFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void ABodyFallsUnderGravityAndWritesItsPoseBack()
    {
        var ball = _f.Add<RigidBody>("Ball", new Vector3(0, 10, 0), b => b.AngularDamping = 0f);
        var floating = _f.Add<RigidBody>("Balloon", new Vector3(5, 10, 0), b => b.UseGravity = false);
        // Set after both bodies were added, so the new gravity has to reach bodies already in the
        // world.
        _f.Physics.Gravity = new Vector3(0, -10, 0);

        _f.Steps(50); // one second

        // Within a step's worth of the exact 5 m drop.
        Assert.InRange(ball.Transform.Position.Y, 4.8f, 5.2f);
        // 50 steps of 0.02 s at 10 m/s² give -10 m/s; the range also admits -9.8, which is one
        // step's gain short.
        Assert.InRange(ball.Velocity.Y, -10.01f, -9.79f);
        Assert.Equal(new Vector3(5, 10, 0), floating.Transform.Position);
    }

    [Theory]
    [InlineData(ForceMode.Force, 0.02f)]          // 2 N on 2 kg for one 0.02 s step
    [InlineData(ForceMode.Acceleration, 0.04f)]   // 2 m/s² for one step
    [InlineData(ForceMode.Impulse, 1f)]           // 2 N·s on 2 kg
    [InlineData(ForceMode.VelocityChange, 2f)]
    public void ForcesChangeVelocityByTheirMode(ForceMode mode, float expected)
    {
        var body = _f.Add<RigidBody>("Crate", Vector3.Zero, b => { b.Mass = 2f; b.UseGravity = false; });
        _f.Steps(1);

        body.AddForce(new Vector3(2, 0, 0), mode);
        _f.Steps(1);
        var after = body.Velocity.X;
        // No force is added before this second step. A force that was kept would double the Force
        // row from 0.02 to 0.04.
        _f.Steps(1);

        Assert.Equal(expected, after, 4);
        Assert.Equal(expected, body.Velocity.X, 4); // a force lasts one step; nothing keeps pushing
    }

    [Fact]
    public void DampingSlowsABodyDown()
    {
        var body = _f.Add<RigidBody>("Puck", Vector3.Zero, b => { b.UseGravity = false; b.LinearDamping = 1f; b.Velocity = new Vector3(1, 0, 0); });

        // Each step divides the speed by 1 + 1 * 0.02, leaving about 0.3715 after 50. The
        // continuous formula e^-1 gives 0.3679, which three decimals tell apart, so this pins the
        // per-step form.
        _f.Steps(50);

        // (1 / 1.02)^50 of the speed remains after a second of drag 1.
        Assert.Equal(MathF.Pow(1f / 1.02f, 50), body.Velocity.X, 3);
    }

    [Theory]
    [InlineData("box", false, 0.5f)]  // lands on the crate: its top is at 0, the ball's radius 0.5
    [InlineData("mesh", false, 0.5f)] // a mesh holds it up by its hull
    [InlineData("box", true, -10f)]   // a trigger holds nothing up: two seconds of free fall
    public void ADroppedBallRestsOnASolidCrateAndFallsThroughATrigger(string crate, bool crateIsTrigger, float expectedY)
    {
        // Both crates have their top at 0: the box is 2 high around -1, and the mesh is scaled
        // only sideways so it still reaches 1 above the same centre.
        if (crate == "box") _f.Add<BoxCollider>("Crate", new Vector3(0, -1, 0), c => { c.Size = new Vector3(4, 2, 4); c.IsTrigger = crateIsTrigger; });
        else _f.Add<MeshCollider>("Crate", new Vector3(0, -1, 0), c => c.Mesh = RaycastTests.Ball(8, 1f)).Transform.LocalScale = new Vector3(4, 1, 4);
        var ball = _f.Add<RigidBody>("Ball", new Vector3(0, 2, 0));
        With<SphereCollider>(ball.Object, c => c.Radius = 0.5f);

        _f.Steps(100);

        // The trigger row needs only an upper bound: from a height of 2, two seconds of fall pass
        // -10 for any gravity above 6 m/s². The resting rows compare to one decimal, which leaves
        // room for slight sinking.
        if (crateIsTrigger) Assert.True(ball.Transform.Position.Y < expectedY);
        else Assert.Equal(expectedY, ball.Transform.Position.Y, 1);
    }

    [Fact]
    public void ACrowdOfBallsDroppedOnACrateAllRestOnIt()
    {
        // Enough neighbours touching that the broad phase's table of pairs has to grow mid-drop.
        const int side = 14;
        _f.Add<BoxCollider>("Crate", new Vector3(0, -1, 0), c => c.Size = new Vector3(40, 2, 40));
        var balls = new List<RigidBody>();
        for (var i = 0; i < side * side; i++)
        {
            // Centres 1.02 apart leave 0.02 between balls of diameter 1. Row and column come from
            // integer division and remainder, and the three start heights (1, 1.2, 1.4) make the
            // balls land at different moments.
            var ball = _f.Add<RigidBody>($"Ball{i}", new Vector3(i % side * 1.02f, 1f + i % 3 * 0.2f, i / side * 1.02f));
            With<SphereCollider>(ball.Object, c => c.Radius = 0.5f);
            balls.Add(ball);
        }

        _f.Steps(100);

        Assert.All(balls, b => Assert.Equal(0.5f, b.Transform.Position.Y, 1));
    }

    [Fact]
    public void AKinematicBodyFollowsItsTransformAndPushesADynamicOne()
    {
        var pusher = _f.Add<RigidBody>("Pusher", new Vector3(-3, 0, 0), b => b.IsKinematic = true);
        With<BoxCollider>(pusher.Object);
        var crate = _f.Add<RigidBody>("Crate", Vector3.Zero, b => b.UseGravity = false);
        With<BoxCollider>(crate.Object);

        for (var i = 0; i < 50; i++)
        {
            // Only the transform is moved, never Velocity. The body has to derive 0.1 m / 0.02 s =
            // 5 m/s from it, and 50 moves take it from -3 to 2.
            pusher.Transform.Position += new Vector3(0.1f, 0, 0);
            _f.Steps(1);
        }

        Assert.Equal(2f, pusher.Transform.Position.X, 3);
        Assert.Equal(2f, pusher.Position.X, 3);
        Assert.Equal(5f, pusher.Velocity.X, 2);
        Assert.True(crate.Transform.Position.X > 2.9f, $"crate at {crate.Transform.Position}");
    }

    [Fact]
    public void MovingADynamicBodysTransformTeleportsItKeepingItsVelocity()
    {
        var body = _f.Add<RigidBody>("Ball", Vector3.Zero, b => { b.UseGravity = false; b.Velocity = new Vector3(0, 0, 1); });
        _f.Steps(5);

        body.Transform.Position = new Vector3(10, 0, 0);
        _f.Steps(1);

        // Five steps had carried the body to z = 0.1, and the assignment put it back to 0, so one
        // more step gives 0.02. The 10 m jump must not turn into speed along X.
        Assert.Equal(new Vector3(10, 0, 0.02f), body.Transform.Position, new Vector3Comparer(1e-4f));
        Assert.Equal(1f, body.Velocity.Z, 4);
    }

    [Fact]
    public void FrozenRotationKeepsABodyUpright()
    {
        var free = _f.Add<RigidBody>("Free", Vector3.Zero, b => b.UseGravity = false);
        var frozen = _f.Add<RigidBody>("Frozen", new Vector3(5, 0, 0), b => { b.UseGravity = false; b.FreezeRotation = true; });

        free.AngularVelocity = new Vector3(0, 3, 0);
        frozen.AngularVelocity = new Vector3(0, 3, 0);
        _f.Steps(10);

        // 3 rad/s for 0.2 s is about 34 degrees; the limit of 10 leaves room for angular damping.
        Assert.True(MathX.Angle(Quaternion.Identity, free.Transform.Rotation) > 10f);
        Assert.Equal(Quaternion.Identity, frozen.Transform.Rotation);
    }

    [Fact]
    public void CollidersOnChildrenFormTheBodysShape()
    {
        var cart = Obj("Cart", new Vector3(0, 2, 0));
        var body = With<RigidBody>(cart);
        var wheel = Obj("Wheel", new Vector3(1, -0.5f, 0), cart);
        var collider = With<SphereCollider>(wheel, c => c.Radius = 0.5f);
        // The wheel is parented and given its collider before the cart goes live, so the body
        // starts with its full shape.
        _f.Live(cart);
        _f.Add<BoxCollider>("Ground", new Vector3(0, -1, 0), c => c.Size = new Vector3(10, 2, 10));

        _f.Steps(100);

        Assert.Same(body, collider.AttachedRigidBody);
        // The body settles with its wheel on the ground, the wheel still where it was on the cart.
        Assert.Equal(0.5f, wheel.Transform.Position.Y, 1);
        Assert.Equal(new Vector3(1, -0.5f, 0), wheel.Transform.LocalPosition, new Vector3Comparer(1e-4f));
    }
}
