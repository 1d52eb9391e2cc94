/*
 * Checks the renderer's geometry, matrix and input helpers by their return values and by the
 * vertices they write, without a window. The mesh tests hand a fresh DynamicMesh to QuadGeometry
 * and read back its quads, which hold four vertices each in the order they were written. The
 * projection and input tests call static functions with values whose answers can be worked out by
 * hand. No state passes from one test to another.
 */
using System.Numerics;

namespace LittlePlanets.Engine.Desktop.Tests;

/// <summary>CPU-side pieces of the renderer that need no window.</summary>
public sealed class GeometryTests
{
    [Fact]
    public void A_ribbon_runs_its_width_and_colour_from_start_to_end_and_faces_the_viewer()
    {
        // Three points make two quads, so vertices 0 and 1 are the start of the line and 6 and 7
        // its end. The line runs along X and the eye looks along Z, which leaves Y as the
        // direction of the width.
        var mesh = new DynamicMesh();
        Vector3[] points = [new(0, 0, 0), new(1, 0, 0), new(3, 0, 0)];
        var eye = new Vector3(1.5f, 0, -10);

        QuadGeometry.Ribbon(mesh, points, loop: false, 0.2f, 0.6f, Color.Red, Color.Blue, eye);

        Assert.Equal(2, mesh.QuadCount);
        // Across the line at its start and end: the corners lie along Y, apart by the width.
        Assert.Equal(0.2f, Vector3.Distance(mesh.Positions[0], mesh.Positions[1]), 1e-4f);
        Assert.Equal(0.6f, Vector3.Distance(mesh.Positions[6], mesh.Positions[7]), 1e-4f);
        Assert.Equal(0f, mesh.Positions[0].Z, 1e-4f);
        Assert.Equal((byte)255, mesh.Colors[0].R);
        // Vertices 2 and 3 sit at the middle point, 1 unit into a length of 3, so blue is 255 / 3
        // = 85. Spacing the colours by point index would give about 127 and fail the range below.
        Assert.Equal((byte)255, mesh.Colors[6].B);
        // A third of the way along by distance: the colour is a third of the way too.
        Assert.InRange(mesh.Colors[2].B, 80, 90);
        Assert.True(Vector3.Dot(mesh.Normals[0], eye - points[0]) > 0);
    }

    /// <summary>
    /// Four points have three gaps between them; looping adds a fourth quad from the last point to
    /// the first.
    /// </summary>
    [Theory]
    [InlineData(false, 3)]
    [InlineData(true, 4)]
    public void A_looped_ribbon_closes_back_to_its_first_point(bool loop, int quads)
    {
        var mesh = new DynamicMesh();
        Vector3[] square = [new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0)];
        QuadGeometry.Ribbon(mesh, square, loop, 0.1f, 0.1f, Color.White, Color.White, new Vector3(0.5f, 0.5f, -5));
        Assert.Equal(quads, mesh.QuadCount);
    }

    /// <summary>
    /// One distinct point means three equal points, whose segments have no direction to set a width
    /// across; zero means an empty array. Both must leave the mesh empty.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void A_line_without_length_draws_nothing(int distinctPoints)
    {
        var mesh = new DynamicMesh();
        Vector3[] points = distinctPoints == 1 ? [Vector3.One, Vector3.One, Vector3.One] : [];
        QuadGeometry.Ribbon(mesh, points, false, 1f, 1f, Color.White, Color.White, Vector3.Zero);
        Assert.Equal(0, mesh.QuadCount);
    }

    [Fact]
    public void Billboards_lie_in_the_camera_plane_and_skip_invisible_ones()
    {
        var mesh = new DynamicMesh();
        // Only the first item is visible: the second has size 0 and the third a clear colour. Size
        // is the full side, so size 2 puts the corners at X = -1 and 1.
        Billboard[] items = [new(new Vector3(0, 0, 5), 2f, Color.White), new(Vector3.Zero, 0f, Color.White), new(Vector3.Zero, 1f, Color.Clear)];
        QuadGeometry.Billboards(mesh, items, Vector3.UnitX, Vector3.UnitY, -Vector3.UnitZ);
        Assert.Equal(1, mesh.QuadCount);
        for (var k = 0; k < 4; k++)
        {
            Assert.Equal(5f, mesh.Positions[k].Z, 1e-5f);
            Assert.Equal(1f, MathF.Abs(mesh.Positions[k].X), 1e-5f);
        }
    }

    public static TheoryData<bool, Vector3, float, float, float> Points => new()
    {
        // Camera at the origin looking along +Z: +X is right, +Y is up, near plane is -1, far plane is +1.
        { false, new Vector3(1, 0, 5), 1, 0, 0 },
        { false, new Vector3(0, 1, 5), 0, 1, 0 },
        { false, new Vector3(0, 0, 0.5f), 0, 0, -1 },
        { false, new Vector3(0, 0, 100), 0, 0, 1 },
        { true, new Vector3(1, 0, 5), 1, 0, 0 },
        { true, new Vector3(0, -1, 0.5f), 0, -1, -1 },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void Gl_projection_keeps_left_right_and_up_and_puts_depth_in_gl_range(bool ortho, Vector3 world, float sx, float sy, float depth)
    {
        var camera = new SceneObject("cam").AddComponent<Camera>();
        camera.FieldOfView = 90f;
        camera.NearClip = 0.5f;
        camera.FarClip = 100f;
        camera.Orthographic = ortho;
        camera.OrthographicSize = 2f;

        var ndc = GlMatrices.WorldToNdc(camera, 1f, world);

        // A zero in the data means the axis is not checked, and a zero depth asks only for a value
        // within -1 to 1.
        if (sx != 0) Assert.Equal(MathF.Sign(sx), MathF.Sign(ndc.X));
        if (sy != 0) Assert.Equal(MathF.Sign(sy), MathF.Sign(ndc.Y));
        if (depth != 0) Assert.Equal(depth, ndc.Z, 1e-4f);
        else Assert.InRange(ndc.Z, -1f, 1f);
    }

    [Fact]
    public void Every_key_maps_to_its_own_raylib_key()
    {
        var keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();
        var mapped = keys.Select(RaylibInputBackend.ToRaylib).ToArray();
        Assert.DoesNotContain(Raylib_cs.KeyboardKey.Null, mapped);
        // As many distinct results as keys proves that no two keys share one. The three named keys
        // below catch a mapping that is unique but shifted.
        Assert.Equal(keys.Length, mapped.Distinct().Count());
        Assert.Equal(Raylib_cs.KeyboardKey.Escape, RaylibInputBackend.ToRaylib(Key.Escape));
        Assert.Equal(Raylib_cs.KeyboardKey.Q, RaylibInputBackend.ToRaylib(Key.Q));
        Assert.Equal(Raylib_cs.KeyboardKey.F12, RaylibInputBackend.ToRaylib(Key.F12));
    }

    /// <summary>
    /// The three cases fit (raw + 1) / 2.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0.5f)]
    [InlineData(1f, 1f)]
    public void Triggers_read_from_released_to_pressed_as_0_to_1(float raw, float unit) =>
        Assert.Equal(unit, RaylibInputBackend.TriggerToUnit(raw), 1e-6f);

    [Theory]
    [InlineData(1, true, 0f, true)]
    [InlineData(1, true, 5f, false)]
    [InlineData(1, false, 0f, false)]
    [InlineData(2, true, 0f, false)]
    public void Only_the_pressed_mouse_is_taken_for_an_echoed_touch(int touches, bool mouseDown, float offset, bool echo) =>
        Assert.Equal(echo, RaylibInputBackend.IsMouseEcho(touches, mouseDown, new Vector2(10, 10), new Vector2(10 + offset, 10)));
}
