using System.Numerics;
using LittlePlanets.Engine;
using static LittlePlanets.Game.Content.Rig;

namespace LittlePlanets.Game.Content;

/// <summary>
/// Marks that answer the player on the planet: where Teo is going and what a click would reach.
/// They lie on the ground facing +Y and glow (additive), so they read on every planet's colours.
/// </summary>
internal static class FeedbackArt
{
    public static IEnumerable<ModelEntry> Entries() =>
    [
        new("DestinationMarker", 120, DestinationMarker),
        new("HoverRing", 100, HoverRing),
        new("FacingArrow", 40, FacingArrow),
        new("CarryBadge", 80, CarryBadge),
    ];

    // A ring on the ground with a "Pin" floating over it, point down, that the game bobs.
    private static SceneObject DestinationMarker()
    {
        var root = Root("DestinationMarker", Mesh("DestinationMarker.Ring", b =>
        {
            b.Annulus(V(0, 0.012f, 0), 0.2f, 0.26f, 20, Color.White);
            b.Annulus(V(0, 0.012f, 0), 0.27f, 0.34f, 20, new Color(1, 1, 1, 0.6f), new Color(1, 1, 1, 0f));
        }), ArtMaterials.Destination);
        Part(root, "Pin", Mesh("DestinationMarker.Pin", b =>
        {
            b.Cylinder(V(0, 0, 0), 0f, 0.09f, 0.16f, 6, Color.White);
            b.Cylinder(V(0, 0.16f, 0), 0.09f, 0.05f, 0.05f, 6, new Color(1, 1, 1, 0.8f), capBottom: false);
        }), ArtMaterials.Destination, V(0, 0.32f, 0));
        return root;
    }

    // A flat chevron on the ground pointing along +Z: the way a device set in a socket will face.
    private static SceneObject FacingArrow() => Root("FacingArrow", Mesh("FacingArrow", b =>
    {
        var y = 0.014f;
        b.TriangleFacing(V(0, y, 0.2f), V(-0.17f, y, -0.04f), V(0, y, 0.06f), Vector3.UnitY, Color.White);
        b.TriangleFacing(V(0, y, 0.2f), V(0, y, 0.06f), V(0.17f, y, -0.04f), Vector3.UnitY, Color.White);
        b.TriangleFacing(V(0, y, 0.06f), V(-0.17f, y, -0.04f), V(-0.11f, y, -0.1f), Vector3.UnitY, new Color(1, 1, 1, 0.7f));
        b.TriangleFacing(V(0, y, 0.06f), V(0.11f, y, -0.1f), V(0.17f, y, -0.04f), Vector3.UnitY, new Color(1, 1, 1, 0.7f));
    }), ArtMaterials.Glow(DeviceKind.WindTurbine));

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

    // A soft ring round a node, device or socket under the mouse that a click would reach.
    private static SceneObject HoverRing() => Root("HoverRing", Mesh("HoverRing", b =>
    {
        b.Annulus(V(0, 0.014f, 0), 0.3f, 0.35f, 24, Color.White);
        b.Annulus(V(0, 0.014f, 0), 0.22f, 0.3f, 24, new Color(1, 1, 1, 0f), new Color(1, 1, 1, 0.45f));
    }), ArtMaterials.Hover);
}
