/*
 * Checks which collider pairs count as contacts and which enter, stay and exit events their
 * objects hear. A typical test builds objects with Obj and With, attaches a ContactLog to record
 * the events, makes the objects live, and advances the fixture step by step before comparing the
 * log. The logs must be attached before the first step, or they would miss the first enter.
 * InContact and ContactCount check the physics world's own record beside the logs, and the last
 * test measures the memory that repeated steps allocate.
 */
using System.Numerics;
using static LittlePlanets.Engine.Tests.Physics.PhysicsFixture;

namespace LittlePlanets.Engine.Tests.Physics;

public sealed class TriggerTests : IDisposable
{
    private readonly PhysicsFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>Slides its object along X each frame, as walking code would.</summary>
    private sealed class Slide : Component
    {
        public float Speed;
        /// <summary>
        /// Writes the transform and leaves any body's velocity alone, so the physics step has to
        /// notice the move by itself.
        /// </summary>
        protected internal override void OnUpdate() => Transform.Position += new Vector3(Speed * Time.DeltaTime, 0, 0);
    }

    /// <summary>
    /// Matches the output of ContactLog.Folded, where a run of stay events appears as one starred
    /// entry, so the test need not know the exact number of steps spent inside.
    /// </summary>
    private static readonly string[] _crossed = ["enter {0}", "stay* {0}", "exit {0}"];

    private static string[] Crossing(string other) => _crossed.Select(e => string.Format(e, other)).ToArray();

    [Theory]
    [InlineData("dynamic body", true, false)]
    [InlineData("kinematic body", true, false)]
    [InlineData("moved static collider", true, false)]
    [InlineData("dynamic body", false, true)] // a moving trigger through a solid gate
    [InlineData("kinematic body", true, true)]
    public void AColliderCrossingATriggerEntersStaysAndExitsOnBothSides(string mover, bool gateIsTrigger, bool ballIsTrigger)
    {
        var gate = Obj("Gate", Vector3.Zero);
        // The gate spans x from -0.5 to 0.5. With the ball's radius of 0.25 they overlap while the
        // ball's centre is within 0.75 of the origin, a stretch of 1.5 m or about 15 steps.
        With<BoxCollider>(gate, c => { c.Size = new Vector3(1, 2, 2); c.IsTrigger = gateIsTrigger; });
        var gateLog = With<ContactLog>(gate);
        var ball = Obj("Ball", new Vector3(-2, 0, 0));
        switch (mover)
        {
            case "dynamic body": With<RigidBody>(ball, b => { b.UseGravity = false; b.Velocity = new Vector3(5, 0, 0); }); break;
            case "kinematic body": With<RigidBody>(ball, b => b.IsKinematic = true); With<Slide>(ball, s => s.Speed = 5); break;
            // No body at all: the collider is moved through its transform alone and must still
            // raise events.
            default: With<Slide>(ball, s => s.Speed = 5); break;
        }
        With<SphereCollider>(ball, c => { c.Radius = 0.25f; c.IsTrigger = ballIsTrigger; });
        var ballLog = With<ContactLog>(ball);
        _f.Live(gate);
        _f.Live(ball);

        _f.Steps(40); // 4 m at 5 m/s: from well before the gate to well past it

        // Starting at -2 and moving 4 m, the ball should end near 2. In the row with a solid gate
        // this also shows that a trigger on a dynamic body is not held back by it.
        Assert.True(ball.Transform.Position.X > 1.5f);
        Assert.Equal(Crossing("Ball"), gateLog.Folded());
        Assert.Equal(Crossing("Gate"), ballLog.Folded());
        Assert.InRange(gateLog.Events.Count(e => e.StartsWith("stay")), 10, 20); // ~1.5 m inside at 0.1 m a step
    }

    [Fact]
    public void AContactOnAChildOfABodyIsToldToTheBodysObjectToo()
    {
        var gate = Obj("Gate", Vector3.Zero);
        With<SphereCollider>(gate, c => c.IsTrigger = true);
        var gateLog = With<ContactLog>(gate);
        var hero = Obj("Hero", new Vector3(0, 3, 0));
        With<RigidBody>(hero, b => b.IsKinematic = true);
        var heroLog = With<ContactLog>(hero);
        var head = Obj("Head", new Vector3(0, 0.5f, 0), hero);
        With<SphereCollider>(head, c => c.Radius = 0.2f);
        var headLog = With<ContactLog>(head);
        _f.Live(gate);
        _f.Live(hero);
        _f.Steps(2);
        Assert.Empty(gateLog.Events);

        // The head sits 0.5 above the hero, so this puts it exactly at the gate's centre.
        hero.Transform.Position = new Vector3(0, -0.5f, 0); // the head now sits in the gate
        _f.Steps(1);

        // The gate hears one enter, naming the object that holds the collider and not the body's
        // object. On the other side both the head and the hero above it are told.
        Assert.Equal(["enter Head"], gateLog.Events);
        Assert.Equal(["enter Gate"], headLog.Events);
        Assert.Equal(["enter Gate"], heroLog.Events);
    }

    [Theory]
    [InlineData("collider disabled", true)]
    [InlineData("object deactivated", false)]
    [InlineData("object destroyed", false)]
    [InlineData("collider destroyed", true)]
    public void AColliderSwitchedOffInsideATriggerExitsOnce(string how, bool ownSideHears)
    {
        var gate = Obj("Gate", Vector3.Zero);
        With<BoxCollider>(gate, c => { c.Size = new Vector3(2); c.IsTrigger = true; });
        var gateLog = With<ContactLog>(gate);
        var ball = Obj("Ball", Vector3.Zero);
        var collider = With<SphereCollider>(ball);
        var ballLog = With<ContactLog>(ball);
        _f.Live(gate);
        _f.Live(ball);
        _f.Steps(2);
        // The first step of an overlap gives only the enter; stays begin with the second step.
        Assert.Equal(["enter Ball", "stay Ball"], gateLog.Events);

        switch (how)
        {
            case "collider disabled": collider.Enabled = false; break;
            case "object deactivated": ball.SetActive(false); break;
            case "object destroyed": _f.Runtime.Destroy(ball); break;
            case "collider destroyed": _f.Runtime.Destroy(collider); break;
        }
        // Three steps are more than the exit needs, so a repeated exit or a late stay would show
        // up in the log.
        _f.Steps(3);

        // Disabling or deactivating takes effect before the next step, which then gives the exit.
        // A destroyed collider is still found by that step, adding one more stay, and exits on the
        // following one.
        var stays = how.EndsWith("destroyed") ? 2 : 1; // a destroy lands at the end of the frame
        Assert.Equal(["enter Ball", .. Enumerable.Repeat("stay Ball", stays), "exit Ball"], gateLog.Events);
        // The ball's log can hear the exit only while its own object remains active, so the two
        // rows that switch off the whole object expect none.
        Assert.Equal(ownSideHears, ballLog.Events.LastOrDefault() == "exit Gate");
        Assert.Equal(0, _f.Physics.ContactCount);
    }

    [Fact]
    public void AColliderSwitchedBackOnInsideEntersAgain()
    {
        var gate = _f.Add<SphereCollider>("Gate", Vector3.Zero, c => c.IsTrigger = true);
        var gateLog = FixtureLog(gate.Object);
        var ball = _f.Add<SphereCollider>("Ball", Vector3.Zero);
        _f.Steps(1);

        ball.Enabled = false;
        // A step has to run while the collider is off, since that is the step that reports the
        // exit.
        _f.Steps(1);
        ball.Enabled = true;
        _f.Steps(1);

        Assert.Equal(["enter Ball", "exit Ball", "enter Ball"], gateLog.Events);
    }

    private static ContactLog FixtureLog(SceneObject o) => With<ContactLog>(o);

    [Theory]
    [InlineData("trigger and static collider", true)]
    [InlineData("trigger and trigger", true)]
    [InlineData("two solid colliders", false)]
    [InlineData("trigger and collider on the same object", false)]
    [InlineData("trigger and collider on the same body", false)]
    [InlineData("trigger and collider apart", false)]
    public void WhichPairsMakeContact(string pair, bool contact)
    {
        var a = Obj("A", Vector3.Zero);
        // The row's text chooses the layout. "same object" puts both colliders on A, "same body"
        // makes B a child of A, "apart" sets B 3 m away, and the remaining rows place B 0.5 m off
        // as a root of its own.
        var b = pair.Contains("same object") ? a : Obj("B", pair.EndsWith("apart") ? new Vector3(3, 0, 0) : new Vector3(0.5f, 0, 0), pair.Contains("same body") ? a : null);
        if (pair.Contains("same body")) With<RigidBody>(a, r => r.IsKinematic = true);
        var ca = With<SphereCollider>(a, c => c.IsTrigger = !pair.StartsWith("two solid"));
        var cb = With<BoxCollider>(b, c => c.IsTrigger = pair == "trigger and trigger");
        var log = With<ContactLog>(a);
        _f.Live(a);
        // A child of A goes live together with A, so only a separate root needs its own call.
        if (b.Transform.Parent == null && b != a) _f.Live(b);

        _f.Steps(2);

        Assert.Equal(contact, _f.Physics.InContact(ca, cb));
        // Two steps of contact give one enter and one stay.
        Assert.Equal(contact ? 2 : 0, log.Events.Count);
    }

    [Fact]
    public void ATriggerTouchingAMeshFindsItOncePerStep()
    {
        var ground = new Mesh("Ground")
        {
            Vertices = [new(-5, 0, -5), new(5, 0, -5), new(5, 0, 5), new(-5, 0, 5), new(0, 0, 0)],
            // A fan of four triangles meeting under the trigger.
            Triangles = [4, 0, 3, 4, 3, 2, 4, 2, 1, 4, 1, 0],
        };
        ground.MarkChanged();
        _f.Add<MeshCollider>("Ground", Vector3.Zero, c => c.Mesh = ground);
        // The sphere's centre is 0.2 above the vertex shared by all four triangles and its radius
        // is 0.5, so it touches each of them. The mesh must still count as one contact.
        var node = _f.Add<SphereCollider>("Node", new Vector3(0, 0.2f, 0), c => { c.Radius = 0.5f; c.IsTrigger = true; });
        var log = FixtureLog(node.Object);

        _f.Steps(2);

        Assert.Equal(["enter Ground", "stay Ground"], log.Events);
    }

    [Fact]
    public void SteadyFixedStepsAllocateNothing()
    {
        // Overlapping triggers on a turning parent, and a body whose child collider touches one.
        var planet = Obj("Planet", Vector3.Zero);
        for (var i = 0; i < 6; i++) With<SphereCollider>(Obj($"Node{i}", new Vector3(i * 0.8f, 0, 0), planet), c => c.IsTrigger = true);
        var cart = Obj("Cart", new Vector3(0, 0.5f, 0));
        With<RigidBody>(cart, b => b.IsKinematic = true);
        With<BoxCollider>(Obj("Bumper", new Vector3(0, 0.2f, 0), cart));
        _f.Live(planet);
        _f.Live(cart);
        // Warm-up steps let buffers reach their working size before the measurement. Step is
        // called directly so that the rest of a frame is not measured.
        for (var i = 0; i < 10; i++) _f.Physics.Step(0.02f);
        // Six nodes in a row make five neighbouring pairs, and the bumper touching a node makes
        // the sixth contact. Without contacts the measurement would prove little.
        Assert.True(_f.Physics.ContactCount >= 6);

        Assert.Equal(0, SteadyState.BytesAllocatedBy(() =>
        {
            for (var i = 0; i < 50; i++)
            {
                // A slightly different rotation each time keeps the nodes moving, so the measured
                // steps include the work of following changed transforms.
                planet.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.001f);
                _f.Physics.Step(0.02f);
            }
        }));
    }
}
