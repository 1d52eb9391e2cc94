using System.Numerics;
using LittlePlanets.Engine;
using static LittlePlanets.Game.Content.Rig;

namespace LittlePlanets.Game.Content;

/// <summary>
/// Carbon capture: a smoke vent whose "Grate" drops shut over its mouth, and the smoking fissure of
/// a carbon source with a "Slot" for a unit. Their smoke comes from particles in the templates.
/// </summary>
internal static class CarbonArt
{
    public static IEnumerable<ModelEntry> Entries() =>
    [
        new("SmokeVent", 200, SmokeVent),
        new("CarbonSource", 200, CarbonSource),
    ];

    private static readonly Color Soot = Color.FromHex("#3B3632");
    private static readonly Color Rust = Color.FromHex("#8A5A44");

    /// <summary>Height of a vent's mouth, where its smoke starts.</summary>
    public const float VentMouth = 0.42f;

    // A squat brick stack, 0.5 across, with a sooty mouth; its "Grate" hinges at the back edge of
    // the mouth about local X and stands up open (-100 degrees) until it drops shut.
    private static SceneObject SmokeVent()
    {
        var root = Root("SmokeVent", Mesh("SmokeVent.Body", b =>
        {
            b.Cylinder(Vector3.Zero, 0.27f, 0.22f, 0.34f, 8, Palette.Brick, capBottom: false, capTop: false, angleOffsetDegrees: 22.5f);
            b.Cylinder(V(0, 0.34f, 0), 0.25f, 0.24f, 0.08f, 8, Palette.MetalDark, capBottom: true, capTop: false, angleOffsetDegrees: 22.5f);
            b.Annulus(V(0, VentMouth, 0), 0.17f, 0.24f, 8, Rust);
            b.Disc(V(0, VentMouth - 0.03f, 0), 0.17f, 8, Soot);
            b.Box(V(0.2f, 0.16f, 0.15f), V(0.06f, 0.05f, 0.04f), Palette.Stone, BoxFaces.Bottom);
        }));
        var hinge = V(0, VentMouth + 0.01f, -0.18f);
        Part(root, "Grate", Mesh("SmokeVent.Grate", hinge, b =>
        {
            for (var k = 0; k < 5; k++) b.Box(V(-0.12f + k * 0.06f, VentMouth + 0.015f, 0), V(0.024f, 0.02f, 0.34f), Palette.Metal, BoxFaces.Bottom);
            b.Box(V(0, VentMouth + 0.015f, 0.16f), V(0.3f, 0.024f, 0.03f), Palette.Metal, BoxFaces.Bottom);
            b.Box(V(0, VentMouth + 0.015f, -0.16f), V(0.3f, 0.024f, 0.03f), Palette.Metal, BoxFaces.Bottom);
        }), ArtMaterials.Lit, hinge, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -100f * MathF.PI / 180f));
        return root;
    }

    // A dark cracked fissure in a ring of rocks, with a stone pad and a "Slot" for a unit on it.
    private static SceneObject CarbonSource()
    {
        var root = Root("CarbonSource", Mesh("CarbonSource.Body", b =>
        {
            for (var i = 0; i < 7; i++)
            {
                var a = i * MathF.Tau / 7f;
                b.Ico(V(MathF.Cos(a) * 0.36f, 0.03f, MathF.Sin(a) * 0.36f), V(0.1f, 0.07f, 0.09f), 0, i % 2 == 0 ? Palette.Stone : Soot, jitter: 0.2f, seed: i);
            }
            b.Disc(V(0, 0.01f, 0), 0.34f, 10, Soot);
            b.Cylinder(V(0, 0.01f, 0), 0.22f, 0.2f, 0.06f, 8, Palette.Stone, capBottom: false, angleOffsetDegrees: 22.5f);
            b.Cylinder(V(0, 0.07f, 0), 0.15f, 0.14f, 0.012f, 8, Palette.MetalDark, capBottom: false, angleOffsetDegrees: 22.5f);
        }));
        Empty(root, "Slot", V(0, 0.082f, 0));
        return root;
    }
}
