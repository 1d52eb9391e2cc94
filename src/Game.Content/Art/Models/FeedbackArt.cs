using System.Numerics;
using LittlePlanets.Engine;
using static LittlePlanets.Game.Content.Rig;

namespace LittlePlanets.Game.Content;

/// <summary>
/// Marks that answer the player on the planet: which way a device in a socket will face, and
/// what Teo carries. They glow (additive), so they read on every planet's colours.
/// </summary>
internal static class FeedbackArt
{
    public static IEnumerable<ModelEntry> Entries() =>
    [
        new("FacingArrow", 40, FacingArrow),
        new("CarryBadge", 80, CarryBadge),
    ];

    // A flat chevron on the ground pointing along +Z: the way a device set in a socket will face.
    private static SceneObject FacingArrow() => Root("FacingArrow", Mesh("FacingArrow", b =>
    {
        var y = 0.014f;
        b.TriangleFacing(V(0, y, 0.2f), V(-0.17f, y, -0.04f), V(0, y, 0.06f), Vector3.UnitY, Color.White);
        b.TriangleFacing(V(0, y, 0.2f), V(0, y, 0.06f), V(0.17f, y, -0.04f), Vector3.UnitY, Color.White);
        b.TriangleFacing(V(0, y, 0.06f), V(-0.17f, y, -0.04f), V(-0.11f, y, -0.1f), Vector3.UnitY, new Color(1, 1, 1, 0.7f));
        b.TriangleFacing(V(0, y, 0.06f), V(0.11f, y, -0.1f), V(0.17f, y, -0.04f), Vector3.UnitY, new Color(1, 1, 1, 0.7f));
    }), ArtMaterials.Glow(ItemType.WindTurbine));

    // A bead of light with a halo, facing +Z, that floats over Teo in the colour of what he carries.
    private static SceneObject CarryBadge() => Root("CarryBadge", Mesh("CarryBadge", b =>
    {
        using (b.Transform(Vector3.Zero, FaceForward))
        {
            b.Disc(Vector3.Zero, 0.075f, 12, Color.White);
            b.Annulus(Vector3.Zero, 0.095f, 0.12f, 12, Color.White);
            b.Annulus(Vector3.Zero, 0.12f, 0.17f, 12, new Color(1, 1, 1, 0.5f), new Color(1, 1, 1, 0f));
        }
    }), ArtMaterials.GlowRing);
}
