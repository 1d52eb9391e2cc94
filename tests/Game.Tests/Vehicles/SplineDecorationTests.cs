/*
 * Checks the components that place objects along a spline or fit a texture to its length. Tests
 * build a straight spline with Road, configure the component under test and then call Start, which
 * attaches the scene and runs one frame so the component can act. Settings the first result
 * depends on therefore go before Start. Near compares positions and directions to within a
 * thousandth of a unit.
 */
using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Vehicles;
namespace LittlePlanets.Game.Tests.Vehicles;

/// <summary>Decorations on a straight spline along X, so lengths and positions are easy to read.</summary>
public sealed class SplineDecorationTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Scene _scene = new("Decor");

    public void Dispose()
    {
        _host.Runtime.DetachScene(_scene);
        _host.Dispose();
    }

    private static Template Post() => Template.FromObject(new SceneObject("Post"));

    /// <summary>
    /// Builds a spline along X, so parameter t lies at t * length in its own space. Passing false
    /// to SetParent keeps the local transform, so under a world at (0, -5, 0) the road starts at
    /// (0, -5, 0).
    /// </summary>
    private SplineComponent Road(float length, SceneObject? parent = null)
    {
        var road = new SceneObject("Road");
        if (parent == null) _scene.Add(road);
        else road.Transform.SetParent(parent.Transform, false);
        var spline = road.AddComponent<SplineComponent>();
        spline.Points = [Vector3.Zero, new Vector3(length, 0, 0)];
        spline.ApplyPoints();
        return spline;
    }

    private void Start()
    {
        _host.Runtime.AttachScene(_scene);
        _host.RunFrame();
    }

    private static void Near(Vector3 expected, Vector3 actual, string what) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"{what}: expected {expected}, got {actual}");

    /// <summary>
    /// Pairs a ratio, in copies per unit, with the parameters expected on a ten-unit spline. The
    /// count is length times ratio rounded down, and copy i sits at i / count: 0.35 gives 3.5, so
    /// three copies at 0, 1/3 and 2/3, leaving the far end empty. 0.05 gives 0.5 and so no copies.
    /// </summary>
    public static TheoryData<float, float[]> Spacings => new()
    {
        { 0.5f, [0f, 0.2f, 0.4f, 0.6f, 0.8f] },
        { 0.35f, [0f, 1 / 3f, 2 / 3f] },
        { 0.05f, [] },
        { -1f, [] },
    };

    [Theory]
    [MemberData(nameof(Spacings))]
    public void Copies_are_spaced_evenly_on_the_spline_lifted_and_turned(float ratio, float[] parameters)
    {
        var spline = Road(10f);
        var d = spline.Object.AddComponent<DistributePrefabAcrossSpline>();
        d.spline = spline;
        d.prefab = Post();
        d.distributionRatio = ratio;
        d.distanceFromSpline = 0.5f;
        d.rotationOffset = new Vector3(0, 90, 0);
        Start();

        Assert.Equal(parameters.Length, d.Copies.Count);
        for (var i = 0; i < parameters.Length; i++)
        {
            var copy = d.Copies[i].Transform;
            Near(spline.GetPosition(parameters[i]) + new Vector3(0, 0.5f, 0), copy.Position, $"copy {i}");
            // Forward along the spline (+X), then a quarter turn in the copy's own space.
            Near(Vector3.Transform(Vector3.UnitX, MathX.FromEuler(0, 90, 0)), copy.Forward, $"copy {i} facing");
            Assert.Same(spline.Object, copy.Parent!.Object);
        }
    }

    [Fact]
    public void Copies_follow_the_spline_and_a_fresh_enable_replaces_the_old_set()
    {
        var spline = Road(10f);
        var holder = spline.Object;
        // One copy saved with the scene from an earlier layout.
        new SceneObject("Post(Clone)").Transform.SetParent(holder.Transform, false);
        var d = holder.AddComponent<DistributePrefabAcrossSpline>();
        d.spline = spline;
        d.prefab = Post();
        Start();
        // Counts children by name instead of reading Copies, so the saved copy would show up as a
        // sixth if it were kept.
        int Clones() => holder.Transform.Children.Count(c => c.Object.Name == "Post(Clone)" && !c.Object.IsDestroyed);
        Assert.Equal(5, Clones());

        // A longer spline gets more copies on the next frame, spaced over the new length.
        spline.Points = [Vector3.Zero, new Vector3(20, 0, 0)];
        spline.ApplyPoints();
        _host.RunFrame();
        // Doubling the length doubles five copies to ten, so the last sits at 9 / 10 = 0.9. The
        // lift of one unit is what applies while distanceFromSpline is left unset.
        Assert.Equal(10, Clones());
        Near(spline.GetPosition(0.9f) + Vector3.UnitY, d.Copies[9].Transform.Position, "last copy");

        // Switching off and on within one frame must end with ten live copies, not twenty.
        d.Enabled = false;
        d.Enabled = true;
        _host.RunFrame();
        Assert.Equal(10, Clones());
        Assert.All(d.Copies, c => Assert.False(c.IsDestroyed));
    }

    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.25f, true)]
    [InlineData(0.7f, false)]
    public void One_copy_sits_at_its_parameter_once_there_is_a_world(float parameter, bool withWorld)
    {
        // Only the tag differs between the cases with and without a world. With one, parameter
        // 0.25 on the eight-unit road puts the copy at (2, -5, 0).
        var world = new SceneObject("World") { Tag = withWorld ? "World" : "Untagged" };
        world.Transform.Position = new Vector3(0, -5, 0);
        _scene.Add(world);
        var spline = Road(8f, world);
        var s = spline.Object.AddComponent<SpawnGameObjectAlongSpline>();
        s.spline = spline;
        s.prefab = Post();
        s.paramPosition = parameter;
        s.orientation = new Vector3(0, 45, 0);
        Start();

        var instance = s.Instance!.Transform;
        // Without a world only the turn is set: the copy stays where it was made.
        Near(withWorld ? spline.GetPosition(parameter) : Vector3.Zero, instance.Position, "copy");
        // The orientation turns plain +Z, not the spline's +X direction as it does for the
        // distributed copies.
        Near(Vector3.Transform(Vector3.UnitZ, MathX.FromEuler(0, 45, 0)), instance.Forward, "facing");

        s.Enabled = false;
        _host.RunFrame();
        Assert.True(s.Instance == null && instance.Object.IsDestroyed);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    public void A_copy_placed_every_frame_stays_put_off_the_world(float offset)
    {
        var world = new SceneObject("World") { Tag = "World" };
        world.Transform.Position = new Vector3(0, -5, 0);
        _scene.Add(world);
        var spline = Road(8f, world);
        var s = spline.Object.AddComponent<SpawnGameObjectAlongSpline>();
        s.spline = spline;
        s.prefab = Post();
        s.paramPosition = 0.5f;
        s.offsetFromWorld = offset;
        s.updateEveryFrame = true;
        Start();

        // The spline rides with the world: its midpoint (4, -5, 0) is 4 units out along X, and the copy goes that share further, once.
        var expected = new Vector3(4, -5, 0) + new Vector3(4, 0, 0) * offset;
        // With offset 0.5 the copy belongs at X = 4 + 4 * 0.5 = 6. If each frame pushed it out
        // from where it already stood, ten frames would carry it past 200.
        for (var frame = 0; frame < 10; frame++) _host.RunFrame();
        Near(expected, s.Instance!.Transform.Position, "copy after ten frames");
    }

    [Theory]
    [InlineData(AttachmentPosition.Start, 0.1f)]
    [InlineData(AttachmentPosition.End, 0.9f)]
    public void An_effect_sits_at_its_end_of_the_mesh(AttachmentPosition at, float parameter)
    {
        var spline = Road(10f);
        var a = spline.Object.AddComponent<AttachParticleToEndOfSplineMesh>();
        a.spline = spline;
        a.prefab = Post();
        // The mesh covers parameters 0.1 to 0.9 of ten units, so the effect belongs at X = 1 or X
        // = 9, raised by 0.25.
        a.meshStart = 0.1f;
        a.meshEnd = 0.9f;
        a.attachmentPos = at;
        a.positionOffset = new Vector3(0, 0.25f, 0);
        Start();
        _host.RunFrame();
        Near(spline.GetPosition(parameter) + new Vector3(0, 0.25f, 0), a.Instance!.Transform.Position, "effect");
    }

    /// <summary>
    /// Repeats are length / interval: 12 / 2 = 6 and 5 / 1 = 5. An interval of zero leaves the
    /// material's own scale of 1.
    /// </summary>
    [Theory]
    [InlineData(12f, 2f, false, 6f)]
    [InlineData(5f, 1f, true, 5f)]
    [InlineData(12f, 0f, false, 1f)]
    public void Texture_tiling_follows_the_spline_length(float length, float interval, bool shared, float repeats)
    {
        var spline = Road(length);
        var mesh = new SceneObject("Mesh");
        // The tiling component is given no spline reference; its link to the road is this
        // parenting.
        mesh.Transform.SetParent(spline.Transform, false);
        var material = new Material("Road");
        material.SetTextureScale("_MainTex", new Vector2(1f, 3f));
        var renderer = mesh.AddComponent<MeshRenderer>();
        renderer.Material = material;
        var tiling = mesh.AddComponent<NormalizeSplineMaterialTiling>();
        tiling.matRenderer = renderer;
        tiling.tileInterval = interval;
        tiling.useSharedMaterial = shared;
        Start();

        var scale = renderer.Material!.GetTextureScaleOffset("_MainTex");
        Assert.Equal(repeats, scale.X, 3);
        // Only X follows the length, so the 3 set on Y has to survive.
        Assert.Equal(3f, scale.Y);
        // Only the shared case changes the material other renderers use.
        Assert.Equal(shared || interval <= 0f ? repeats : 1f, material.GetTextureScaleOffset("_MainTex").X, 3);
    }
}
