using System.Numerics;
using LittlePlanets.Engine;
using static LittlePlanets.Game.Content.Rig;

namespace LittlePlanets.Game.Content;

/// <summary>
/// Water treatment: the plant's socket on its pillar, the round basin around it with its "Water"
/// surface, and a drain whose "Grate" lifts open.
/// </summary>
internal static class WaterArt
{
    public static IEnumerable<ModelEntry> Entries() =>
    [
        new("WaterPlant", 260, WaterPlant),
        new("Basin", 220, Basin),
        new("DrainGrate", 160, DrainGrate),
    ];

    private static readonly Color InnerStone = Color.FromHex("#756C62");

    /// <summary>Height of the basin's water surface when full.</summary>
    public const float WaterLevel = 0.11f;

    // A socket on a squat pillar, with a filter tank and an outflow pipe behind it; it stands
    // in the middle of a basin, its top above the water.
    private static SceneObject WaterPlant()
    {
        var root = Root("WaterPlant", Mesh("WaterPlant.Body", b =>
        {
            b.Cylinder(Vector3.Zero, 0.3f, 0.27f, 0.14f, 8, Palette.Stone, capBottom: false, angleOffsetDegrees: 22.5f);
            b.Cylinder(V(0, 0.14f, 0), 0.17f, 0.16f, 0.015f, 8, Palette.MetalDark, capBottom: false, angleOffsetDegrees: 22.5f);
            b.Cylinder(V(0, 0.05f, -0.36f), 0.09f, 0.085f, 0.26f, 8, Palette.Metal, capBottom: false);
            b.Cylinder(V(0, 0.31f, -0.36f), 0.095f, 0.06f, 0.04f, 8, Palette.MetalDark, capBottom: false);
            b.Tube(V(0, 0.2f, -0.27f), V(0, 0.2f, -0.2f), 0.025f, 0.025f, 6, Palette.MetalDark, capFrom: false);
        }));
        Part(root, "GlowRing", Mesh("WaterPlant.GlowRing", b => b.Annulus(V(0, 0.1425f, 0), 0.18f, 0.235f, 16, Color.White)), ArtMaterials.GlowRing, Vector3.Zero);
        Empty(root, "Slot", V(0, 0.155f, 0));
        return root;
    }

    // A round stone rim, 1.5 across, around a sunken floor. "Water" is a disc at the rim's height
    // that the basin's fill lowers and raises (scale Y and position).
    private static SceneObject Basin()
    {
        var root = Root("Basin", Mesh("Basin.Rim", b =>
        {
            b.Cylinder(V(0, -0.02f, 0), 0.78f, 0.74f, 0.16f, 14, Palette.Stone, capBottom: false, capTop: false);
            b.Annulus(V(0, 0.14f, 0), 0.64f, 0.74f, 14, Palette.Stone);
            // The inner wall faces the middle.
            for (var i = 0; i < 14; i++)
            {
                var a0 = i * MathF.Tau / 14f;
                var a1 = (i + 1) * MathF.Tau / 14f;
                var p0 = V(MathF.Cos(a0) * 0.64f, 0f, MathF.Sin(a0) * 0.64f);
                var p1 = V(MathF.Cos(a1) * 0.64f, 0f, MathF.Sin(a1) * 0.64f);
                var up = V(0, 0.14f, 0);
                b.QuadFacing(p0, p1, p1 + up, p0 + up, -(p0 + p1), InnerStone);
            }
            b.Disc(V(0, 0.005f, 0), 0.64f, 14, InnerStone);
        }));
        Part(root, "Water", Mesh("Basin.Water", b => b.Disc(Vector3.Zero, 0.635f, 14, Color.White)), ArtMaterials.BasinWaterDirty, V(0, WaterLevel, 0));
        return root;
    }

    // A square stone frame over a dark pit; its "Grate" of bars hinges at the back edge about local X.
    private static SceneObject DrainGrate()
    {
        var root = Root("DrainGrate", Mesh("DrainGrate.Frame", b =>
        {
            b.Box(V(0, 0.03f, 0.2f), V(0.48f, 0.06f, 0.08f), Palette.Stone, BoxFaces.Bottom);
            b.Box(V(0, 0.03f, -0.2f), V(0.48f, 0.06f, 0.08f), Palette.Stone, BoxFaces.Bottom);
            b.Box(V(0.2f, 0.03f, 0), V(0.08f, 0.06f, 0.32f), Palette.Stone, BoxFaces.Bottom | BoxFaces.Front | BoxFaces.Back);
            b.Box(V(-0.2f, 0.03f, 0), V(0.08f, 0.06f, 0.32f), Palette.Stone, BoxFaces.Bottom | BoxFaces.Front | BoxFaces.Back);
            b.Box(V(0, 0.005f, 0), V(0.32f, 0.01f, 0.32f), Palette.Rubber, BoxFaces.Bottom);
        }));
        var hinge = V(0, 0.065f, -0.16f);
        Part(root, "Grate", Mesh("DrainGrate.Grate", hinge, b =>
        {
            for (var k = 0; k < 5; k++) b.Box(V(-0.13f + k * 0.065f, 0.065f, 0), V(0.025f, 0.02f, 0.32f), Palette.MetalDark, BoxFaces.Bottom);
            b.Box(V(0, 0.065f, 0.14f), V(0.32f, 0.022f, 0.03f), Palette.MetalDark, BoxFaces.Bottom);
        }), ArtMaterials.Lit, hinge);
        return root;
    }
}
