/*
 * Checks splines at three levels: the Spline curve itself, SplineComponent, which places it in the
 * world, and SplineFollower, which moves an object along it. The curve tests use straight lines
 * and a circle, whose lengths and closest points can be worked out by hand. Parameters run from 0
 * to 1 in proportion to length, and most expected values rest on that. The component and follower
 * tests create their own MotionFixture, and only the follower needs frames to run.
 */
using System.Numerics;

namespace LittlePlanets.Engine.Tests.Motion;

public sealed class SplineTests
{
    private const float Radius = 3f;

    /// <summary>A closed circle of radius 3 in the XZ plane, starting at +X and running toward +Z.</summary>
    private static Spline Circle(SplineType type)
    {
        if (type == SplineType.Bezier)
        {
            // Four nodes with the usual quarter-circle handle length: within 0.03% of a true circle.
            var k = 0.5523f * Radius;
            var nodes = new List<SplineNode>();
            for (var i = 0; i < 4; i++)
            {
                // Nodes sit at quarter turns. The handles are offsets from the node, opposite and
                // equal, which keeps the curve smooth through it; the first node is (3, 0, 0) with
                // its outgoing handle along +Z.
                var a = i * MathF.PI / 2f;
                var p = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * Radius;
                var tangent = new Vector3(-MathF.Sin(a), 0f, MathF.Cos(a)) * k;
                nodes.Add(new SplineNode(p, -tangent, tangent));
            }
            return new Spline(nodes, closed: true, SplineType.Bezier);
        }
        // Points are 15 degrees apart, from 0 to 345. The start is not repeated at the end because
        // closing the spline joins the last point to the first.
        var points = Enumerable.Range(0, 24).Select(i => i * MathF.Tau / 24f)
            .Select(a => new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * Radius);
        return new Spline(points, closed: true);
    }

    /// <summary>
    /// Atan2 returns -180 to 180, so the result is wrapped to compare with angles up to 360: a
    /// point on -Z gives -90, which becomes 270.
    /// </summary>
    private static float AngleOf(Vector3 p) => MathX.Wrap360(MathF.Atan2(p.Z, p.X) * MathX.Rad2Deg);

    [Theory]
    [InlineData(SplineType.Bezier)]
    [InlineData(SplineType.CatmullRom)]
    public void A_circle_has_the_circle_length_and_finds_the_closest_parameter_to_points_and_rays(SplineType type)
    {
        var circle = Circle(type);

        // A float as the third argument is a tolerance, here 0.2% of the length; an integer there
        // would mean decimal places.
        Assert.Equal(MathF.Tau * Radius, circle.Length, MathF.Tau * Radius * 0.002f);
        // The angles 0.5 and 359.5 lie on either side of the seam, where the parameter jumps from
        // 1 back to 0. A search that ended on the wrong side would be off by almost 1.
        foreach (var degrees in new[] { 0.5f, 37f, 135f, 200f, 359.5f })
        {
            var a = degrees * MathX.Deg2Rad;
            var outside = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * (Radius * 1.5f);
            // The outside point is at radius 4.5, so a third of it is at 1.5, inside the circle
            // and on the same spoke.
            var inside = outside / 3f;
            var expected = degrees / 360f;

            Assert.Equal(expected, circle.ClosestParameter(outside), 0.002f);
            Assert.Equal(expected, circle.ClosestParameter(inside), 0.002f);
            // A ray straight down onto that point of the rim.
            var rim = outside / 1.5f;
            Assert.Equal(expected, circle.ClosestParameter(new Ray(rim + new Vector3(0f, 10f, 0f), -Vector3.UnitY)), 0.002f);
            // And the parameter's point is where it should be: the parameter is uniform in length.
            Assert.Equal(degrees, AngleOf(circle.GetPoint(expected)), 0.5f);
        }
    }

    [Fact]
    public void The_parameter_is_uniform_in_length_even_with_uneven_nodes()
    {
        // Nodes bunched at the start: the curve runs three times faster past the second node.
        var line = new Spline([Vector3.Zero, new Vector3(2f, 0f, 0f), new Vector3(10f, 0f, 0f)]);

        Assert.Equal(10f, line.Length, 0.01f);
        // With a length of 10, parameter i / 10 must land on x = i. Dividing the range evenly
        // between nodes would instead put 0.5 on the middle node at x = 2.
        for (var i = 0; i <= 10; i++) Assert.Equal(i, line.GetPoint(i / 10f).X, 0.05f);
        Assert.Equal(Vector3.UnitX, line.GetTangent(0.5f));
        Assert.Equal(line.GetPoint(1f), line.GetPoint(3f)); // open splines clamp
    }

    [Fact]
    public void Closest_search_keeps_to_the_range_it_is_given()
    {
        var line = new Spline([Vector3.Zero, new Vector3(10f, 0f, 0f)]);
        var target = new Vector3(8f, 1f, 0f);

        Assert.Equal(0.8f, line.ClosestParameter(target), 0.001f);
        // The nearest point, at 0.8, lies outside the range 0 to 0.5, so the answer is the end of
        // the range closest to it.
        Assert.Equal(0.5f, line.ClosestParameter(target, 5, 0f, 0.5f, 0.01f), 0.001f);
        // The ray starts at (8, 5, -5) and meets the line at (8, 0, 0), which is parameter 0.8.
        // Its direction is not of unit length.
        Assert.Equal(0.8f, line.ClosestParameter(new Ray(new Vector3(8f, 5f, -5f), new Vector3(0f, -1f, 1f))), 0.001f);
    }

    [Fact]
    public void Editing_nodes_rebuilds_the_length_table()
    {
        var line = new Spline([Vector3.Zero, new Vector3(2f, 0f, 0f)]);
        // Reading the length first means there is already a result that the edits below must make
        // out of date.
        Assert.Equal(2f, line.Length, 0.001f);

        line.Nodes.Add(new Vector3(2f, 0f, 3f));
        // The straight distances between the nodes add up to 2 + 3 = 5.
        Assert.True(line.Length > 4.5f);

        // The edits go through the node list alone, with no call on the spline to announce them.
        // Once the third node is gone the line is back to its first length.
        line.Nodes[2] = new Vector3(2f, 0f, 0f);
        line.Nodes.RemoveAt(2);
        Assert.Equal(2f, line.Length, 0.001f);
    }

    [Fact]
    public void A_spline_component_works_in_world_space_and_draws_from_start_to_end()
    {
        using var f = new MotionFixture();
        var track = f.Add("Track");
        track.Transform.LocalPosition = new Vector3(0f, 5f, 0f);
        track.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        track.Transform.LocalRotation = MathX.FromEuler(0f, 90f, 0f);
        var spline = track.AddComponent<SplineComponent>();
        spline.Spline = Circle(SplineType.Bezier);
        spline.DrawPointsPerSegment = 8;

        Assert.Equal(MathF.Tau * Radius * 2f, spline.Length, 0.1f);
        var start = spline.GetPosition(0f);
        // The local start (3, 0, 0) is scaled to 6 along X, turned by 90 degrees about Y onto -Z,
        // then raised by 5.
        Assert.Equal(new Vector3(0f, 5f, -6f), start, new Vector3Comparer(1e-3f));
        Assert.Equal(0f, spline.ClosestParameter(start + new Vector3(0f, 0f, -1f)), 0.002f);
        Assert.Equal(1f, Vector3.Dot(spline.GetTangent(0f), Vector3.UnitX), 0.01f); // the local +Z turned by 90° about Y
        var forward = Vector3.Transform(Vector3.UnitZ, spline.GetOrientation(0.25f));
        Assert.Equal(spline.GetTangent(0.25f), forward, new Vector3Comparer(1e-3f));

        var points = spline.GetDrawPoints().ToArray();
        // Four segments of 8 points each, plus a final point that closes the circle on the first.
        Assert.Equal(4 * 8 + 1, points.Length);
        Assert.Equal(points[0], points[^1], new Vector3Comparer(1e-4f));
        Assert.All(points, p => Assert.Equal(6f, Vector3.Distance(p, new Vector3(0f, 5f, 0f)), 0.01f));

        track.Transform.LocalPosition = Vector3.Zero;
        // Draw points were already read at height 5, so a set kept from before the move would fail
        // here.
        Assert.Equal(0f, spline.GetDrawPoints()[0].Y, 4);
    }

    [Theory]
    [InlineData(SplineFollowMode.Once, 1.5f, 1f, false)]
    [InlineData(SplineFollowMode.Loop, 1.25f, 0.25f, false)]
    [InlineData(SplineFollowMode.PingPong, 1.25f, 0.75f, true)]
    public void A_follower_runs_along_its_spline_by_mode(SplineFollowMode mode, float seconds, float parameter, bool reversed)
    {
        using var f = new MotionFixture();
        var spline = f.Add("Track").AddComponent<SplineComponent>();
        spline.Spline = new Spline([Vector3.Zero, new Vector3(10f, 0f, 0f)]);
        var follower = f.Add("Cart").AddComponent<SplineFollower>();
        follower.Spline = spline;
        follower.Speed = 10f; // world units a second: a run takes a second
        follower.SpeedInWorldUnits = true;
        follower.Mode = mode;
        var ends = 0;
        follower.EndReached += _ => ends++;

        f.Run(seconds, 0.05f);

        Assert.Equal(parameter, follower.Parameter, 0.01f);
        Assert.Equal(reversed, follower.Reversed);
        Assert.Equal(parameter * 10f, follower.Transform.Position.X, 0.1f);
        // The follower faces the way it travels, so its forward axis points to -X on the way back.
        Assert.Equal(reversed ? -1f : 1f, Vector3.Transform(Vector3.UnitZ, follower.Transform.Rotation).X, 0.01f);
        // The end is reported when a loop or ping-pong passes it, and only once when a single run
        // stays there for the remaining half second.
        Assert.Equal(1, ends);
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors within the tolerance are equal without sharing bits, so the hash must not tell
        /// them apart.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
