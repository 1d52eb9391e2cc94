/*
 * Casts rays at colliders through the physics world and checks which are hit, how far away, with
 * what normal and on behalf of which object. Tests place their colliders through a fixture of
 * their own and query the world directly, running steps only where an earlier step or a
 * destruction has to have happened. BuildRow and _alongZ belong together: the ray meets the row's
 * four targets, on layers 1 to 4, at 4, 9, 14.5 and 20. Quad and Ball supply meshes whose triangle
 * winding decides which side is the front.
 */
using System.Numerics;
using static LittlePlanets.Engine.Tests.Physics.PhysicsFixture;

namespace LittlePlanets.Engine.Tests.Physics;

public sealed class RaycastTests : IDisposable
{
    private readonly PhysicsFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>A 2 × 2 quad in the XY plane whose front faces -Z, or +Z when <paramref name="facingAway"/>.</summary>
    private static Mesh Quad(bool facingAway)
    {
        // The front is where the cross product of a triangle's first two edges points. For [0, 3,
        // 2] the edges from vertex 0 are (0, 2, 0) and (2, 2, 0), giving (0, 0, -4), so it faces
        // -Z; [0, 2, 3] swaps them and faces +Z.
        var mesh = new Mesh("Quad")
        {
            Vertices = [new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, 1, 0)],
            Triangles = facingAway ? [0, 2, 3, 0, 1, 2] : [0, 3, 2, 0, 2, 1],
        };
        mesh.MarkChanged();
        return mesh;
    }

    /// <summary>
    /// The ray starts at z = -10, so a target centred on the origin and reaching h towards it is
    /// met at 10 - h. The stretched sphere has radius 0.5 × 4 = 2 and gives 8; the stretched box
    /// has half depth 6 / 2 = 3 and gives 7. A null distance means the ray must miss.
    /// </summary>
    [Theory]
    [InlineData("sphere", 9f)]
    [InlineData("sphere with centre", 11f)]
    [InlineData("sphere on stretched object", 8f)] // the largest scale axis sets the radius
    [InlineData("box", 9f)]
    [InlineData("box on stretched object", 7f)]
    [InlineData("box turned", 7f)]
    [InlineData("capsule along ray", 8f)]
    [InlineData("capsule across ray", 9.5f)]
    [InlineData("capsule on widened object", 9f)]
    [InlineData("mesh front", 10f)]
    [InlineData("mesh from behind", 10f)]
    [InlineData("one-sided mesh from behind", null)]
    [InlineData("one-sided mesh front", 10f)]
    public void EachShapeIsMetWhereItsScaledTurnedSurfaceIs(string shape, float? distance)
    {
        var o = Obj("Target", Vector3.Zero);
        switch (shape)
        {
            case "sphere": With<SphereCollider>(o, c => c.Radius = 1f); break;
            case "sphere with centre": With<SphereCollider>(o, c => { c.Radius = 1f; c.Center = new Vector3(0, 0, 2); }); break;
            case "sphere on stretched object": o.Transform.LocalScale = new Vector3(1, 1, 4); With<SphereCollider>(o); break;
            case "box": With<BoxCollider>(o, c => c.Size = new Vector3(2)); break;
            case "box on stretched object": o.Transform.LocalScale = new Vector3(1, 1, 6); With<BoxCollider>(o); break;
            // A quarter turn about X lays the 6 long Y side along the ray, so the near face lies 3
            // from the centre: 10 - 3 = 7. Ignoring the turn would give 9.
            case "box turned":
                o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
                With<BoxCollider>(o, c => c.Size = new Vector3(2, 6, 2));
                break;
            // Height includes the round ends: 4 in all reaches 2 from the centre, hence 8. Ends of
            // radius 0.5 added on top would give 7.5.
            case "capsule along ray": With<CapsuleCollider>(o, c => { c.Height = 4f; c.Direction = CapsuleDirection.Z; }); break;
            case "capsule across ray": With<CapsuleCollider>(o, c => { c.Height = 4f; c.Direction = CapsuleDirection.X; }); break;
            // The ray runs along Z, where the scale is 1, yet the X scale of 2 widens the radius
            // on all sides: 0.5 × 2 = 1, so the hit is at 9 and not 9.5.
            case "capsule on widened object": o.Transform.LocalScale = new Vector3(2, 1, 1); With<CapsuleCollider>(o); break;
            case "mesh front": With<MeshCollider>(o, c => c.Mesh = Quad(false)); break;
            case "mesh from behind": With<MeshCollider>(o, c => c.Mesh = Quad(true)); break;
            case "one-sided mesh from behind": With<MeshCollider>(o, c => { c.Mesh = Quad(true); c.TwoSided = false; }); break;
            case "one-sided mesh front": With<MeshCollider>(o, c => { c.Mesh = Quad(false); c.TwoSided = false; }); break;
        }
        _f.Live(o);

        // The direction is 3 long, but distances are expected in world units: the unit sphere must
        // report 9, not 3.
        var hitSomething = _f.Physics.Raycast(new Ray(new Vector3(0, 0, -10), new Vector3(0, 0, 3)), out var hit);

        Assert.Equal(distance.HasValue, hitSomething);
        if (distance is not { } d) return;
        Assert.Equal(d, hit.Distance, 3);
        Assert.Equal(new Vector3(0, 0, -10 + d), hit.Point, new Vector3Comparer(1e-3f));
        // One normal fits all the hits, even on the quad whose front faces +Z: a face met from
        // behind reports its normal turned towards the ray.
        Assert.Equal(-Vector3.UnitZ, hit.Normal, new Vector3Comparer(1e-3f));
        Assert.Same(o, hit.Object);
    }

    /// <summary>Along +Z from the origin: a ball, a crate, a trigger volume and a mesh seen from behind, each on its own layer.</summary>
    private void BuildRow()
    {
        // Hit distances follow from centre less reach along Z: 5 - 1 = 4, 10 - 1 = 9, 15 - 0.5 =
        // 14.5, and 20 for the flat quad. Moving or resizing a target changes the expected strings
        // of the tests that use the row.
        _f.Add<SphereCollider>("Ball", new Vector3(0, 0, 5), c => c.Radius = 1f, layer: 1);
        _f.Add<BoxCollider>("Crate", new Vector3(0, 0, 10), c => c.Size = new Vector3(2), layer: 2);
        _f.Add<CapsuleCollider>("Volume", new Vector3(0, 0, 15), c => { c.Radius = 0.5f; c.Direction = CapsuleDirection.X; c.IsTrigger = true; }, layer: 3);
        _f.Add<MeshCollider>("Shell", new Vector3(0, 0, 20), c => c.Mesh = Quad(true), layer: 4);
    }

    /// <summary>
    /// With its start at the origin and a unit direction, a hit's distance equals its z.
    /// </summary>
    private static readonly Ray _alongZ = new(Vector3.Zero, Vector3.UnitZ);

    /// <summary>
    /// Bit n of the mask admits layer n: ~(1 &lt;&lt; 2) leaves out the Crate, 1 &lt;&lt; 4 keeps
    /// the Shell alone and 0 admits nothing. Length 12 ends between the Crate at 9 and the Volume
    /// at 14.5; 3.9 stops just short of the Ball.
    /// </summary>
    [Theory]
    [InlineData(-1, float.PositiveInfinity, true, "Ball@4 Crate@9 Volume@14.5 Shell@20")]
    [InlineData(~(1 << 2), float.PositiveInfinity, true, "Ball@4 Volume@14.5 Shell@20")]
    [InlineData(1 << 4, float.PositiveInfinity, true, "Shell@20")]
    [InlineData(-1, 12f, true, "Ball@4 Crate@9")]
    [InlineData(-1, 3.9f, true, "")]
    [InlineData(-1, float.PositiveInfinity, false, "Ball@4 Crate@9 Shell@20")]
    [InlineData(0, float.PositiveInfinity, true, "")]
    public void RaycastAllFindsEveryHitWithinMaskAndLengthNearestFirst(int mask, float length, bool triggers, string expected)
    {
        BuildRow();
        var hits = new List<RaycastHit> { default }; // stale content is cleared

        var count = _f.Physics.RaycastAll(_alongZ, length, mask, hits, triggers);

        Assert.Equal(hits.Count, count);
        Assert.Equal(expected, string.Join(" ", hits.Select(h => $"{h.Object.Name}@{h.Distance:0.###}")));
    }

    /// <summary>
    /// Masking to layers 3 and 4 leaves the Volume and the Shell. With triggers refused, the query
    /// has to look past the nearer Volume and return the Shell, not give up at the first thing in
    /// its way.
    /// </summary>
    [Theory]
    [InlineData(-1, true, "Ball")]
    [InlineData(~(1 << 1), true, "Crate")]
    [InlineData((1 << 3) | (1 << 4), true, "Volume")]
    [InlineData((1 << 3) | (1 << 4), false, "Shell")]
    [InlineData(1 << 7, true, null)]
    public void RaycastFindsTheNearestAcceptedHit(int mask, bool triggers, string? expected)
    {
        BuildRow();

        var found = _f.Physics.Raycast(_alongZ, out var hit, float.PositiveInfinity, mask, triggers);

        Assert.Equal(expected, found ? hit.Object.Name : null);
        // Nothing in the row is nearer than 4, so a length of 3.9 misses whatever the mask.
        Assert.False(_f.Physics.Raycast(_alongZ, out _, 3.9f, mask, triggers));
        // Leaving out the last argument must act as passing true, so the comparison only holds for
        // rows that accept triggers.
        if (triggers) Assert.Equal(expected, _f.Physics.Raycast(_alongZ, out var byDefault, float.PositiveInfinity, mask) ? byDefault.Object.Name : null);
    }

    [Fact]
    public void AMeshCrossedThroughCountsOnceAtItsNearSide()
    {
        var cube = new Mesh("Cube")
        {
            Vertices = [new(-1, -1, -1), new(1, -1, -1), new(1, 1, -1), new(-1, 1, -1), new(-1, -1, 1), new(1, -1, 1), new(1, 1, 1), new(-1, 1, 1)],
            Triangles = [0, 3, 2, 0, 2, 1, 4, 5, 6, 4, 6, 7, 0, 4, 7, 0, 7, 3, 1, 2, 6, 1, 6, 5, 3, 7, 6, 3, 6, 2, 0, 1, 5, 0, 5, 4],
        };
        cube.MarkChanged();
        // The ray enters the cube at z = 4 and leaves at z = 6, each time through the diagonal
        // shared by two triangles. Those four contacts must still come out as one hit, at 4.
        _f.Add<MeshCollider>("Planet", new Vector3(0, 0, 5), c => c.Mesh = cube);
        var hits = new List<RaycastHit>();

        _f.Physics.RaycastAll(_alongZ, hits);

        var hit = Assert.Single(hits);
        Assert.Equal(4f, hit.Distance, 3);
    }

    /// <summary>A UV ball of 2 × <paramref name="bands"/>² triangles, faces outwards.</summary>
    internal static Mesh Ball(int bands, float radius)
    {
        // Each ring holds bands + 1 vertices, the last at the same place as the first, so the
        // quads below need no wrap-around at the seam.
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        for (var i = 0; i <= bands; i++)
        {
            var theta = MathF.PI * i / bands;
            for (var j = 0; j <= bands; j++)
            {
                var phi = 2 * MathF.PI * j / bands;
                vertices.Add(new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi)) * radius);
            }
        }
        for (var i = 0; i < bands; i++)
        {
            for (var j = 0; j < bands; j++)
            {
                // b is the vertex one ring below a. With 4 bands, i = 1 and j = 2 give a = 7 and b
                // = 12, so the triangles are (7, 8, 12) and (8, 13, 12). Swapping two corners
                // would turn the faces inwards.
                int a = i * (bands + 1) + j, b = a + bands + 1;
                triangles.AddRange([a, a + 1, b, a + 1, b + 1, b]);
            }
        }
        var mesh = new Mesh("Ball") { Vertices = vertices.ToArray(), Triangles = triangles.ToArray() };
        mesh.MarkChanged();
        return mesh;
    }

    [Fact]
    public void AMeshPlanetIsMetFromEveryDirectionAsItTurns()
    {
        // A planet of radius 2 × 2.5 = 5, turned and moved; rays from all round, from outside and from its core.
        var planet = _f.Add<MeshCollider>("Planet", new Vector3(1, 2, 3), c => c.Mesh = Ball(24, 2.5f));
        planet.Transform.LocalScale = new Vector3(2);
        // A fixed seed gives the same directions on each run, so a failure can be repeated.
        var random = new Random(3);
        for (var i = 0; i < 60; i++)
        {
            planet.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(i * 0.3f, i * 0.1f, 0);
            var dir = Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, random.NextSingle() - 0.5f, random.NextSingle() - 0.5f));
            var centre = planet.Transform.Position;

            Assert.True(_f.Physics.Raycast(new Ray(centre - dir * 12f, dir), out var outside));
            // Starting 12 from the centre leaves 12 - 5 = 7 to the ideal sphere. Facets span 15°
            // by 7.5° at the equator, so they sink about 0.043 + 0.011 = 0.054 below it, within
            // the 0.06 allowed; fewer bands would need a wider range.
            Assert.InRange(outside.Distance, 7f - 0.01f, 7f + 0.06f); // flat facets sit just inside the sphere
            Assert.True(Vector3.Dot(outside.Normal, dir) < -0.95f);

            // From the core the faces are met from behind, and the normal must again point back
            // along the ray.
            Assert.True(_f.Physics.Raycast(new Ray(centre, dir), out var inside));
            Assert.InRange(inside.Distance, 5f - 0.06f, 5f + 0.01f);
            Assert.True(Vector3.Dot(inside.Normal, dir) < -0.95f);
        }
    }

    [Fact]
    public void AHitOnAChildColliderOfABodyReportsTheBodysObject()
    {
        var cart = Obj("Cart", new Vector3(0, 0, 5));
        var body = With<RigidBody>(cart, b => b.UseGravity = false);
        var wheel = Obj("Wheel", new Vector3(0, -1, 0), cart);
        With<SphereCollider>(wheel);
        var post = Obj("Post", new Vector3(0, -1, 10));
        var sign = Obj("Sign", Vector3.Zero, post);
        With<BoxCollider>(sign);
        _f.Live(cart);
        _f.Live(post);
        var hits = new List<RaycastHit>();

        _f.Physics.RaycastAll(new Ray(new Vector3(0, -1, 0), Vector3.UnitZ), hits);

        // Checks count and order too: the wheel is met at 4.5, the sign at 9.5.
        Assert.Collection(hits,
            h =>
            {
                Assert.Same(cart, h.Object);
                Assert.Same(wheel, h.Collider.Object);
                Assert.Same(body, h.RigidBody);
            },
            h =>
            {
                // Without a body above it a collider answers for itself.
                Assert.Same(sign, h.Object);
                Assert.Null(h.RigidBody);
            });
    }

    [Fact]
    public void AColliderCarriedUnderABodyAnswersForItUntilPutDown()
    {
        // A device picked up into the hero's hand, then set down in a socket.
        var hero = _f.Add<RigidBody>("Hero", new Vector3(0, 0, 10), b => b.IsKinematic = true);
        // The socket lies off the ray and has a collider but no body, so being its child must not
        // change whom the device answers for.
        var socket = _f.Add<BoxCollider>("Socket", new Vector3(5, 0, 0), c => c.Size = new Vector3(0.1f));
        var device = _f.Add<SphereCollider>("Device", new Vector3(0, 0, 5));
        var ray = new Ray(new Vector3(0, 0, -1), Vector3.UnitZ);

        // Passing true keeps the device where it is in the world, so the same ray still meets it
        // after both moves. No step runs in between: the new owner must show at once.
        device.Transform.SetParent(hero.Transform, true);
        Assert.True(_f.Physics.Raycast(ray, out var carried));
        device.Transform.SetParent(socket.Transform, true);
        Assert.True(_f.Physics.Raycast(ray, out var placed));

        Assert.Same(hero.Object, carried.Object);
        Assert.Same(device.Object, placed.Object);
        Assert.Same(device, placed.Collider);
    }

    [Theory]
    [InlineData("static collider")]
    [InlineData("child of moved parent")]
    [InlineData("kinematic body")]
    [InlineData("dynamic body")]
    public void RaysSeeTransformsMovedSinceTheLastStep(string what)
    {
        var root = Obj("Root", Vector3.Zero);
        var target = what == "child of moved parent" ? Obj("Target", Vector3.Zero, root) : root;
        // Gravity is off so that the dynamic body stays in place during the step.
        if (what.EndsWith("body")) With<RigidBody>(target, b => { b.IsKinematic = what.StartsWith("kinematic"); b.UseGravity = false; });
        With<SphereCollider>(target);
        _f.Live(root);
        _f.Steps(1);
        var toOldPlace = new Ray(new Vector3(0, 0, -5), Vector3.UnitZ);
        var toNewPlace = new Ray(new Vector3(3, 0, -5), Vector3.UnitZ);
        Assert.True(_f.Physics.Raycast(toOldPlace, out _));

        // Per-frame code moves things after the fixed step; a tap's ray comes after that.
        root.Transform.Position = new Vector3(3, 0, 0);

        // The default radius of 0.5 is well short of the 3 moved, so a stale position would fail
        // both this check and the next.
        Assert.False(_f.Physics.Raycast(toOldPlace, out _));
        Assert.True(_f.Physics.Raycast(toNewPlace, out var hit));
        Assert.Same(target, hit.Object);
    }

    [Theory]
    [InlineData("collider disabled")]
    [InlineData("object deactivated")]
    [InlineData("parent deactivated")]
    [InlineData("body disabled")]
    public void SwitchedOffCollidersAreMissedAtOnceAndHitAgainWhenBack(string how)
    {
        var parent = Obj("Parent", Vector3.Zero);
        var o = Obj("Target", Vector3.Zero, parent);
        var body = With<RigidBody>(o, b => b.IsKinematic = true);
        var collider = With<SphereCollider>(o);
        _f.Live(parent);
        var ray = new Ray(new Vector3(0, 0, -5), Vector3.UnitZ);
        Assert.True(_f.Physics.Raycast(ray, out _));

        void Switch(bool on)
        {
            switch (how)
            {
                case "collider disabled": collider.Enabled = on; break;
                case "object deactivated": o.SetActive(on); break;
                case "parent deactivated": parent.SetActive(on); break;
                case "body disabled": body.Enabled = on; break;
            }
        }

        Switch(false);
        // Queried with no step after the switch, and kept until everything is back on, so the
        // checks below compare the two states.
        var hitWhileOff = _f.Physics.Raycast(ray, out var offHit);
        Switch(true);

        if (how == "body disabled")
        {
            // The collider stays; it just answers for itself now.
            Assert.True(hitWhileOff);
            Assert.Null(offHit.RigidBody);
        }
        else
        {
            Assert.False(hitWhileOff);
        }
        Assert.True(_f.Physics.Raycast(ray, out var hit));
        Assert.Same(body, hit.RigidBody);
    }

    [Fact]
    public void ARayStartingInsideAColliderPassesOutOfIt()
    {
        // The sphere holds the ray's start, and its far wall at z = 2 must not count as a hit.
        // Meshes differ: a ray from inside one does hit its wall.
        _f.Add<SphereCollider>("Around", Vector3.Zero, c => c.Radius = 2f);
        _f.Add<SphereCollider>("Ahead", new Vector3(0, 0, 5));

        Assert.True(_f.Physics.Raycast(_alongZ, out var hit));

        Assert.Equal("Ahead", hit.Object.Name);
    }

    [Fact]
    public void DestroyedCollidersLeaveTheWorld()
    {
        var ball = _f.Add<SphereCollider>("Ball", new Vector3(0, 0, 5));

        _f.Runtime.Destroy(ball.Object);
        // The checks follow one step after the destruction; they do not ask for the collider to be
        // gone before it.
        _f.Steps(1);

        Assert.False(_f.Physics.Raycast(_alongZ, out _));
        Assert.Equal(0, _f.Physics.RaycastAll(_alongZ, new List<RaycastHit>()));
    }

    [Fact]
    public void SteadyStateRayCastsAllocateNothing()
    {
        BuildRow();
        // Room for 8 exceeds the row's four hits, and the list is reused, so it never has to grow.
        // The rounds before the measurement let first-use allocations happen outside it.
        var hits = new List<RaycastHit>(8);
        for (var i = 0; i < 50; i++)
        {
            _f.Physics.RaycastAll(_alongZ, float.PositiveInfinity, -1, hits);
            _f.Physics.Raycast(_alongZ, out _);
        }

        Assert.Equal(0, SteadyState.BytesAllocatedBy(() =>
        {
            for (var i = 0; i < 100; i++)
            {
                _f.Physics.RaycastAll(_alongZ, float.PositiveInfinity, -1, hits);
                _f.Physics.Raycast(_alongZ, out _);
            }
        }));
    }
}

/// <summary>
/// Treats vectors as equal when they lie no further apart than the tolerance, which suits results
/// of floating-point simulation.
/// </summary>
internal sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Equal values must share a hash code, and nearness does not split vectors into separate
    /// groups: with tolerance 0.01, points at 0 and 0.008 match, as do 0.008 and 0.016, but not 0
    /// and 0.016. One constant for all keeps the rule.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
