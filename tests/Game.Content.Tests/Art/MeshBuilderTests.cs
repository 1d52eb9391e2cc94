/*
 * Checks the geometry that MeshBuilder and ArtShapes produce, reading the finished mesh arrays and
 * no picture. Shapes are added to a builder, optionally inside a Transform scope, and ToMesh then
 * gives the arrays to inspect. The winding tests rest on one rule: the cross product of a
 * triangle's edges must point out of the shape and along its stored normal, also when the
 * transform mirrors it. Several tests read corners at t, t + 1 and t + 2 without the index list,
 * so they count on each triangle having three vertices of its own, in order.
 */
using System.Numerics;
using LittlePlanets.Engine;

namespace LittlePlanets.Game.Content.Tests.Art;

public class MeshBuilderTests
{
    /// <summary>
    /// One recipe per shape, each placed so that the origin lies inside it, because the outward
    /// test measures from there. The dome shows why the offset matters: its upper half, 0.3 high,
    /// is lowered by 0.15 and spans Y −0.15 to 0.15. Left at zero, the origin would lie level with
    /// its rim.
    /// </summary>
    private static readonly Dictionary<string, Action<MeshBuilder>> Shapes = new()
    {
        ["Box"] = b => b.Box(Vector3.Zero, new Vector3(1f, 0.4f, 0.6f), Color.White),
        ["BevelBox"] = b => b.BevelBox(Vector3.Zero, new Vector3(1f, 0.4f, 0.6f), 0.1f, Color.White),
        ["Cylinder"] = b => b.Cylinder(new Vector3(0, -0.5f, 0), 0.5f, 0.4f, 1f, 7, Color.White),
        ["Cone"] = b => b.Cylinder(new Vector3(0, -0.5f, 0), 0.5f, 0f, 1f, 6, Color.White),
        ["InvertedCone"] = b => b.Cylinder(new Vector3(0, -0.5f, 0), 0f, 0.5f, 1f, 6, Color.White),
        ["Tube"] = b => b.Tube(new Vector3(-0.3f, -0.4f, 0.2f), new Vector3(0.3f, 0.4f, -0.2f), 0.2f, 0.15f, 5, Color.White),
        ["Sphere"] = b => b.Sphere(Vector3.Zero, new Vector3(0.5f, 0.3f, 0.4f), 4, 7, Color.White),
        ["Dome"] = b => b.Sphere(new Vector3(0, -0.15f, 0), new Vector3(0.5f, 0.3f, 0.4f), 3, 7, Color.White, fromLatitude: 0f),
        ["Ico"] = b => b.Ico(Vector3.Zero, new Vector3(0.5f, 0.4f, 0.5f), 1, Color.White, jitter: 0.1f, seed: 3),
        ["Extrude"] = b => b.Extrude([new(-0.5f, -0.3f), new(0.5f, -0.3f), new(0.4f, 0.2f), new(0f, 0.5f), new(-0.4f, 0.2f)], -0.2f, 0.2f, Color.White),
        ["Blade"] = b => b.Blade(new Vector3(0, -0.4f, 0), new Vector3(0, 0.4f, 0), Vector3.UnitZ, 0.3f, 0.1f, 0.05f, Color.White),
    };

    /// <summary>
    /// Pairs each of the 11 shapes with the three transforms, which gives 33 cases. An unknown
    /// transform word would fall back to identity in the test.
    /// </summary>
    public static TheoryData<string, string> ShapesUnderTransforms()
    {
        var data = new TheoryData<string, string>();
        foreach (var shape in Shapes.Keys)
        {
            foreach (var transform in new[] { "identity", "turned", "mirrored" }) data.Add(shape, transform);
        }
        return data;
    }

    // Convex shapes around the origin: every face must look away from the centre, whatever the transform, or the
    // renderer culls the outside and draws the inside.
    [Theory]
    [MemberData(nameof(ShapesUnderTransforms))]
    public void Shapes_face_outwards(string shape, string transform)
    {
        var b = new MeshBuilder();
        var centre = new Vector3(2f, 1f, -3f);
        // The mirrored case scales X by −1.5, which reverses the corner order of each triangle as
        // seen from outside, so the builder has to swap corners to keep the faces outward.
        var m = transform switch
        {
            "turned" => Matrix4x4.CreateFromYawPitchRoll(0.7f, -0.4f, 1.1f),
            "mirrored" => Matrix4x4.CreateScale(-1.5f, 0.8f, 1f) * Matrix4x4.CreateRotationY(0.5f),
            _ => Matrix4x4.Identity,
        };
        // With these row-vector matrices the left factor acts first: the shape is turned or
        // mirrored about the origin, then moved. The origin therefore lands exactly on centre in
        // each case.
        using (b.Transform(m * Matrix4x4.CreateTranslation(centre))) Shapes[shape](b);
        var mesh = b.ToMesh(shape);
        Assert.True(mesh.TriangleCount > 0);
        for (var t = 0; t < mesh.Triangles.Length; t += 3)
        {
            var a = mesh.Vertices[t];
            var face = Vector3.Cross(mesh.Vertices[t + 1] - a, mesh.Vertices[t + 2] - a);
            var mid = (a + mesh.Vertices[t + 1] + mesh.Vertices[t + 2]) / 3f;
            // The line from the centre to the triangle's middle points outward on a convex shape,
            // so a negative dot product means an inward face.
            Assert.True(Vector3.Dot(face, mid - centre) > 0f, $"{shape} ({transform}): triangle {t / 3} faces inwards.");
            Assert.True(Vector3.Dot(face, mesh.Normals[t]) > 0f);
        }
    }

    /// <summary>
    /// A whole box has six faces of two triangles each, 12 in all. Each skipped face takes away
    /// two, so leaving out three gives 6.
    /// </summary>
    [Theory]
    [InlineData(BoxFaces.None, 12)]
    [InlineData(BoxFaces.Bottom, 10)]
    [InlineData(BoxFaces.Bottom | BoxFaces.Top | BoxFaces.Back, 6)]
    public void Boxes_leave_out_the_faces_asked(BoxFaces skip, int triangles)
    {
        var b = new MeshBuilder();
        b.Box(Vector3.Zero, Vector3.One, Color.White, skip);
        var mesh = b.ToMesh("box");
        Assert.Equal(triangles, mesh.TriangleCount);
        if ((skip & BoxFaces.Bottom) != 0) Assert.DoesNotContain(mesh.Normals, n => n.Y < -0.99f);
    }

    [Fact]
    public void Collapsed_triangles_are_dropped_instead_of_giving_nan_normals()
    {
        var b = new MeshBuilder();
        // The first triangle has its corners on one line and the second has two equal corners.
        // Both have no area, so their cross product is zero and scaling it to unit length would
        // give NaN.
        b.Triangle(Vector3.Zero, Vector3.UnitX, Vector3.UnitX * 2f, Color.White);
        b.Triangle(Vector3.One, Vector3.One, Vector3.UnitY, Color.White);
        b.Sphere(Vector3.Zero, Vector3.One, 3, 5, Color.White);
        var mesh = b.ToMesh("s");
        // Three bands of five segments: the middle band has 5 × 2 triangles and each of the two
        // polar bands has 5, making 20. The two collapsed triangles add nothing.
        Assert.Equal(5 * 2 + 5 * 1 * 2, mesh.TriangleCount);
        Assert.All(mesh.Normals, n => Assert.False(float.IsNaN(n.X)));
    }

    [Fact]
    public void Two_tone_meshes_keep_both_looks_and_gradients_keep_their_corners()
    {
        var b = new MeshBuilder(twoTone: true);
        var dirty = Color.FromHex("#7E766C");
        var clean = Color.FromHex("#6BBF59");
        // Added first, so index 0 below belongs to the disc, while the triangle's corners are the
        // last three vertices.
        b.Disc(Vector3.Zero, 1f, 6, new Paint(dirty, clean));
        using (b.Transform(Matrix4x4.CreateScale(-1f, 1f, 1f)))
        {
            b.TriangleFacing(Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY, Color.Red, Color.Green, Color.Blue);
        }
        var mesh = b.ToMesh("d");
        Assert.Equal(mesh.Colors.Length, mesh.Colors2.Length);
        Assert.Equal(dirty, mesh.Colors[0]);
        Assert.Equal(clean, mesh.Colors2[0]);
        // Mirrored, the corners swap to keep the winding; each colour stays on its own corner.
        var last = mesh.Vertices.Length - 3;
        for (var i = last; i < last + 3; i++)
        {
            // Corners are told apart by where they ended up, not by their order. UnitX lands at X
            // −1 and must be green, UnitZ stays and must be blue, and the corner at the origin is
            // red.
            var expected = mesh.Vertices[i] switch
            {
                { X: < -0.5f } => Color.Green,
                { Z: > 0.5f } => Color.Blue,
                _ => Color.Red,
            };
            Assert.Equal(expected, mesh.Colors[i]);
        }
        Assert.True(mesh.Normals[last].Y > 0.99f);
    }

    [Fact]
    public void Spherical_wedges_are_closed_slices_facing_out()
    {
        // Radii 2 to 3, then 90 degrees of longitude from −30 to 60 and 60 degrees of latitude
        // from −20 to 40, as the expected volume below reads them.
        var mesh = ArtShapes.SphericalWedge(2f, 3f, -30f, 60f, -20f, 40f, Biome.Autumn);
        Assert.True(mesh.Colors2.Length == mesh.Vertices.Length);
        Assert.All(mesh.Vertices, v => Assert.InRange(v.Length(), 2f - 1e-3f, 3f + 1e-3f));
        // Every edge is shared by exactly two triangles: no gaps for the sky to show through.
        var edges = new Dictionary<(Vector3, Vector3), int>();
        for (var t = 0; t < mesh.Triangles.Length; t += 3)
        {
            for (var k = 0; k < 3; k++)
            {
                var p = Round(mesh.Vertices[t + k]);
                var q = Round(mesh.Vertices[t + (k + 1) % 3]);
                // Puts the two ends in a fixed order by X, then Y, then Z, because neighbouring
                // triangles run along a shared edge in opposite directions and must count under
                // one key.
                var key = p.X < q.X || (p.X == q.X && (p.Y < q.Y || (p.Y == q.Y && p.Z < q.Z))) ? (p, q) : (q, p);
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        }
        Assert.All(edges.Values, n => Assert.Equal(2, n));
        // Facing out: the signed volume is positive (an inside-out slice gives a negative one).
        var volume = 0f;
        // Each triangle forms a tetrahedron with the origin, and the triple product over six is
        // its signed volume. On a closed surface the parts outside the slice cancel.
        for (var t = 0; t < mesh.Triangles.Length; t += 3) volume += Vector3.Dot(mesh.Vertices[t], Vector3.Cross(mesh.Vertices[t + 1], mesh.Vertices[t + 2])) / 6f;
        // The exact volume of the curved slice: 19/3 times the difference of the sines, about
        // 0.985, times a quarter turn in radians, about 1.571, which comes to roughly 9.8. Flat
        // triangles only approximate the curves, hence the margin.
        var expected = (27f - 8f) / 3f * (MathF.Sin(40f * MathX.Deg2Rad) - MathF.Sin(-20f * MathX.Deg2Rad)) * (90f * MathX.Deg2Rad);
        Assert.InRange(volume, expected * 0.9f, expected * 1.01f);
    }

    /// <summary>
    /// Corners at the same place are separate vertices that may differ in the last digits. Four
    /// decimals make them equal as dictionary keys.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4), MathF.Round(v.Z, 4));
}
