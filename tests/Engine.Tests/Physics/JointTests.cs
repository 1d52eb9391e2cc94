using System.Numerics;
using Xunit.Abstractions;
using static LittlePlanets.Engine.Tests.Physics.PhysicsFixture;

namespace LittlePlanets.Engine.Tests.Physics;

public sealed class JointTests : IDisposable
{
    private const float LinkLength = 0.25f;
    private const int Links = 8;
    private readonly PhysicsFixture _f = new();
    private readonly ITestOutputHelper _output;

    public JointTests(ITestOutputHelper output) => _output = output;

    public void Dispose() => _f.Dispose();

    /// <summary>A chain of capsules hanging straight down from <paramref name="top"/>, each link jointed to the one above.</summary>
    private List<RigidBody> Chain(Vector3 top, RigidBody? hangFrom, bool hinges, bool nested)
    {
        var bodies = new List<RigidBody>();
        SceneObject? root = null;
        RigidBody? above = hangFrom;
        for (var i = 0; i < Links; i++)
        {
            var world = top + new Vector3(0, -LinkLength * (i + 0.5f), 0);
            var parent = nested && i > 0 ? bodies[^1].Object : null;
            var link = Obj($"Link{i}", parent != null ? new Vector3(0, -LinkLength, 0) : world, parent);
            // A scarf's links: light, and slowed by the air.
            var body = With<RigidBody>(link, b => { b.Mass = 0.1f; b.LinearDamping = 1f; b.AngularDamping = 1f; });
            With<CapsuleCollider>(link, c => { c.Radius = 0.05f; c.Height = LinkLength; });
            var holdFrom = above;
            Action<Joint> setup = j => { j.ConnectedBody = holdFrom; j.Anchor = new Vector3(0, LinkLength / 2f, 0); };
            if (hinges) With<HingeJoint>(link, setup);
            else With<BallSocketJoint>(link, setup);
            bodies.Add(body);
            above = body;
            root ??= link;
            if (!nested) _f.Live(link);
        }
        if (nested) _f.Live(root!);
        return bodies;
    }

    private static float WorstGap(IEnumerable<RigidBody> chain) => chain.Max(b => b.Object.GetComponent<Joint>()!.Gap);

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // each link a child of the one above, as a scarf model may be built
    public void AChainHangingFromAWalkingHeroKeepsItsGaps(bool nested)
    {
        var head = _f.Add<RigidBody>("Head", new Vector3(2, 2, 0), b => b.IsKinematic = true);
        var chain = Chain(head.Transform.Position, head, hinges: false, nested);
        var worst = 0f;

        // Five seconds walking a circle of radius 2 at 1.5 m/s, facing the way he goes.
        for (var step = 1; step <= 250; step++)
        {
            var a = step * 0.02f * 0.75f;
            head.Transform.Position = new Vector3(2 * MathF.Cos(a), 2, 2 * MathF.Sin(a));
            head.Transform.Rotation = MathX.LookRotation(new Vector3(-MathF.Sin(a), 0, MathF.Cos(a)), Vector3.UnitY);
            _f.Steps(1);
            worst = MathF.Max(worst, WorstGap(chain));
        }

        Assert.All(chain, b => Assert.True(float.IsFinite(b.Transform.Position.Y)));
        Assert.True(worst < 0.02f * LinkLength, $"a joint opened by {worst:0.####} m");
        _output.WriteLine($"widest gap {worst:0.#####} m");
        var tail = chain[^1].Transform.Position;
        var headPos = head.Transform.Position;
        Assert.True(tail.Y < headPos.Y - LinkLength * Links * 0.5f, $"tail at {tail}, head at {headPos}");
        Assert.True(Vector3.Distance(tail, headPos) < LinkLength * Links + 0.01f);
    }

    [Fact]
    public void AJointConnectedLaterHangsTheChainFromItsNewBody()
    {
        // As the scarf is put on: made at the head's place, then its first joint is handed the head.
        var head = _f.Add<RigidBody>("Head", new Vector3(0, 2, 0), b => b.IsKinematic = true);
        var chain = Chain(head.Transform.Position, null, hinges: false, nested: false);
        _f.Steps(1);
        Assert.True(chain[0].GetComponent<Joint>()!.IsBound);

        chain[0].GetComponent<Joint>()!.ConnectedBody = head;
        for (var i = 0; i < 50; i++)
        {
            head.Transform.Position += new Vector3(0.02f, 0, 0);
            _f.Steps(1);
        }

        var top = chain[0].Transform.TransformPoint(new Vector3(0, LinkLength / 2f, 0));
        Assert.Equal(head.Transform.Position, top, new Vector3Comparer(0.01f));
    }

    [Fact]
    public void AJointWithoutABodyHoldsToItsPointInTheWorldAndLetsGoWhenDisabled()
    {
        var bob = _f.Add<RigidBody>("Bob", new Vector3(1, 0, 0), b => b.LinearDamping = 3f);
        var pin = With<BallSocketJoint>(bob.Object, j => j.Anchor = new Vector3(-1, 0, 0)); // at the world origin

        _f.Steps(150);
        Assert.Equal(1f, bob.Transform.Position.Length(), 2); // swings on a 1 m string and comes to hang
        Assert.True(bob.Transform.Position.Y < -0.95f, $"bob at {bob.Transform.Position}");

        pin.Enabled = false;
        var y = bob.Transform.Position.Y;
        _f.Steps(25);
        Assert.True(bob.Transform.Position.Y < y - 0.5f);
        Assert.False(pin.IsBound);
    }

    [Theory]
    [InlineData(false, 80f, 100f)] // falls freely about the axis to hang straight down
    [InlineData(true, 25f, 35f)]   // stopped by its limit of ±30°
    public void AHingeTurnsOnlyAboutItsAxisWithinItsLimits(bool limited, float minDrop, float maxDrop)
    {
        var lid = _f.Add<RigidBody>("Lid", new Vector3(1, 0, 0), b => { b.LinearDamping = 3f; b.AngularDamping = 3f; });
        With<BoxCollider>(lid.Object, c => c.Size = new Vector3(0.2f));
        With<HingeJoint>(lid.Object, j =>
        {
            j.Anchor = new Vector3(-1, 0, 0);
            j.Axis = Vector3.UnitZ;
            j.UseLimits = limited;
            j.MinAngle = -30f;
            j.MaxAngle = 30f;
        });
        _f.Steps(1);

        lid.AddForce(new Vector3(0, 0, 2), ForceMode.VelocityChange); // a shove across the hinge plane
        _f.Steps(150);

        var p = lid.Transform.Position;
        var drop = MathF.Atan2(-p.Y, p.X) * 180f / MathF.PI;
        Assert.InRange(drop, minDrop, maxDrop);
        Assert.Equal(0f, p.Z, 2);
        Assert.Equal(1f, new Vector2(p.X, p.Y).Length(), 2);
    }

    [Fact]
    public void JoinedBodiesDoNotPushEachOtherApart()
    {
        // Two overlapping balls welded by a joint at their shared centre stay put.
        var a = _f.Add<RigidBody>("A", Vector3.Zero, b => b.UseGravity = false);
        With<SphereCollider>(a.Object);
        var b = _f.Add<RigidBody>("B", new Vector3(0.3f, 0, 0), r => r.UseGravity = false);
        With<SphereCollider>(b.Object);
        With<BallSocketJoint>(b.Object, j => { j.ConnectedBody = a; j.Anchor = new Vector3(-0.15f, 0, 0); });

        _f.Steps(25);

        Assert.Equal(Vector3.Zero, a.Transform.Position, new Vector3Comparer(1e-3f));
        Assert.Equal(new Vector3(0.3f, 0, 0), b.Transform.Position, new Vector3Comparer(1e-3f));
    }

    /// <summary>A kinematic head and a chain hanging from it, all under <paramref name="carrier"/>, as a scarf hangs under the node its wearer stands on.</summary>
    private (RigidBody Head, List<RigidBody> Chain) CarriedChain(SceneObject carrier, Vector3 at)
    {
        var head = Obj("Head", at, carrier);
        var headBody = With<RigidBody>(head, b => b.IsKinematic = true);
        var chain = new List<RigidBody>();
        var above = headBody;
        for (var i = 0; i < Links; i++)
        {
            var link = Obj($"Link{i}", at + new Vector3(0, -LinkLength * (i + 0.5f), 0), carrier);
            var body = With<RigidBody>(link, b => { b.Mass = 0.1f; b.LinearDamping = 1f; b.AngularDamping = 1f; });
            With<CapsuleCollider>(link, c => { c.Radius = 0.05f; c.Height = LinkLength; });
            var holdFrom = above;
            With<BallSocketJoint>(link, j => { j.ConnectedBody = holdFrom; j.Anchor = new Vector3(0, LinkLength / 2f, 0); });
            chain.Add(body);
            above = body;
        }
        return (headBody, chain);
    }

    [Fact]
    public void A_head_riding_its_chains_frame_turns_with_the_chain_and_still_drags_it_when_it_moves_itself()
    {
        var carrier = Obj("Carrier", Vector3.Zero);
        var (head, chain) = CarriedChain(carrier, new Vector3(5, 2, 0));
        head.KinematicFrame = carrier.Transform;
        _f.Live(carrier);
        _f.Steps(25);

        // A fast spin of everything (a planet turned by a drag) while the head walks about on it.
        var worst = 0f;
        for (var step = 1; step <= 100; step++)
        {
            carrier.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, step * 0.15f);
            head.Transform.LocalPosition = new Vector3(5, 2, 0.6f * MathF.Sin(step * 0.05f));
            _f.Steps(1);
            worst = MathF.Max(worst, WorstGap(chain));
        }

        Assert.True(worst < 0.02f * LinkLength, $"a joint opened by {worst:0.####} m");
        // The walk swung the chain within the carrier: the tail hangs below the head, in the carrier's frame.
        var tail = carrier.Transform.InverseTransformPoint(chain[^1].Transform.Position);
        Assert.True(tail.Y < 2f - LinkLength * Links * 0.6f, $"tail at {tail}");
    }

    [Fact]
    public void A_teleported_head_jumps_and_takes_a_chain_put_back_under_it_without_a_sweep()
    {
        var carrier = Obj("Carrier", Vector3.Zero);
        var (head, chain) = CarriedChain(carrier, new Vector3(0, 2, 0));
        _f.Live(carrier);
        _f.Steps(25);

        var jump = new Vector3(40, 0, 0);
        head.Transform.Position += jump;
        foreach (var link in chain) link.Transform.Position += jump;
        head.Teleport();
        var worst = 0f;
        for (var i = 0; i < 10; i++)
        {
            _f.Steps(1);
            worst = MathF.Max(worst, WorstGap(chain));
        }

        Assert.True(worst < 0.02f * LinkLength, $"a joint opened by {worst:0.####} m");
        Assert.All(chain, b => Assert.True(b.Velocity.Length() < 0.5f, $"{b.Name} flies at {b.Velocity}"));
    }

    [Fact]
    public void A_body_of_trigger_volumes_alone_turns_as_its_volumes_would()
    {
        // A small link pinned at its top end, let go lying flat: it swings down and hangs.
        var link = Obj("Link", Vector3.Zero);
        link.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
        With<RigidBody>(link, b => { b.Mass = 0.2f; b.AngularDamping = 10f; b.LinearDamping = 2f; });
        With<SphereCollider>(link, c => { c.Radius = 0.02f; c.IsTrigger = true; });
        With<BallSocketJoint>(link, j => j.Anchor = new Vector3(0, 0.0225f, 0));
        _f.Live(link);

        _f.Steps(50);

        var along = link.Transform.TransformDirection(Vector3.UnitY);
        Assert.True(Vector3.Dot(along, Vector3.UnitY) > 0.98f, $"the link points {along}");
    }
}
