using System.Numerics;
using LittlePlanets.Engine;
using static LittlePlanets.Game.Content.Rig;

namespace LittlePlanets.Game.Content;

/// <summary>
/// Teo, 0.6 tall, facing +Z, his left on −X. Parts are children so animations can move them:
/// Body (pivot at the hips) carries Head (pivot at the neck), ArmL/ArmR (pivots at the shoulders),
/// LegL/LegR (pivots at the hips), the "Belt" with its "BeltSlot" and the "Back" point. Carried
/// devices hang from "LeftHand" (in ArmL), "RightHand" (in ArmR), "Back" and "HeadAttach" (in Head).
/// "ScarfAnchor" (in Head, at the nape) is where the scarf chain of "ScarfLink"s hangs from.
/// A soft "Shadow" under his feet keeps him readable from above on any ground.
/// </summary>
internal static class TeoArt
{
    public const int TeoBudget = 600;

    /// <summary>Length of one scarf link along its local −Y, so a chain of 8 hangs 0.36.</summary>
    public const float ScarfLinkLength = 0.045f;

    public static IEnumerable<ModelEntry> Entries() =>
    [
        new("Teo", TeoBudget, Teo),
        new("ScarfLink", 40, ScarfLink),
    ];

    // Pivots in model space.
    private static readonly Vector3 Hips = V(0, 0.15f, 0);
    private static readonly Vector3 Neck = V(0, 0.345f, 0);
    private static readonly Vector3 ShoulderL = V(-0.1f, 0.31f, 0);
    private static readonly Vector3 ShoulderR = V(0.1f, 0.31f, 0);
    private static readonly Vector3 HipL = V(-0.05f, 0.15f, 0);
    private static readonly Vector3 HipR = V(0.05f, 0.15f, 0);

    private static SceneObject Teo()
    {
        var root = Root("Teo");
        var body = Part(root, "Body", Mesh("Teo.Body", Hips, b => Bigger(b, Hips, BodyScale, () => DrawBody(b))), ArtMaterials.Lit, Hips);
        var head = Part(body, "Head", Mesh("Teo.Head", Neck, b => Bigger(b, Neck, HeadScale, () => DrawHead(b))), ArtMaterials.Lit, Neck - Hips);
        Empty(head, "HeadAttach", V(0, 0.6f, 0) - Neck);
        Empty(head, "ScarfAnchor", V(0, 0.35f, -0.075f) - Neck);

        var armL = Part(body, "ArmL", Mesh("Teo.ArmL", ShoulderL, b => Bigger(b, ShoulderL, LimbScale, () => DrawArm(b, ShoulderL, -1))), ArtMaterials.Lit, ShoulderL - Hips);
        var armR = Part(body, "ArmR", Mesh("Teo.ArmR", ShoulderR, b => Bigger(b, ShoulderR, LimbScale, () => DrawArm(b, ShoulderR, 1))), ArtMaterials.Lit, ShoulderR - Hips);
        Empty(armL, "LeftHand", Hand(ShoulderL, -1) - ShoulderL);
        Empty(armR, "RightHand", Hand(ShoulderR, 1) - ShoulderR);

        Part(body, "LegL", Mesh("Teo.LegL", HipL, b => Bigger(b, HipL, LimbScale, () => DrawLeg(b, HipL))), ArtMaterials.Lit, HipL - Hips);
        Part(body, "LegR", Mesh("Teo.LegR", HipR, b => Bigger(b, HipR, LimbScale, () => DrawLeg(b, HipR))), ArtMaterials.Lit, HipR - Hips);

        // Dark shells round his big shapes: a line round him that keeps him apart from any ground.
        Part(body, "Outline", Mesh("Teo.BodyOutline", Hips, b => Bigger(b, Hips, BodyScale, () => DrawOutline(b, V(0, 0.23f, 0), V(0.1f, 0.135f, 0.09f), 6))), ArtMaterials.Outline, Vector3.Zero);
        Part(head, "Outline", Mesh("Teo.HeadOutline", Neck, b => Bigger(b, Neck, HeadScale, () => DrawOutline(b, V(0, 0.47f, 0), V(0.127f, 0.125f, 0.124f), 8, 22.5f))), ArtMaterials.Outline, Vector3.Zero);

        var belt = Part(body, "Belt", Mesh("Teo.Belt", Hips, DrawBelt), ArtMaterials.Lit, Vector3.Zero);
        Empty(belt, "BeltSlot", V(0.075f, 0.19f, -0.06f) - Hips);
        Empty(body, "Back", V(0, 0.26f, -0.095f) - Hips);
        Part(root, "Shadow", Mesh("Teo.Shadow", DrawShadow), ArtMaterials.Shadow, Vector3.Zero);
        return root;
    }

    // His shapes are drawn larger than his joints are spread (a big head, a stout body): from the
    // camera's distance that reads as a figure, and the joints, the points devices hang from and
    // the scarf's anchor stay where his animations and trimmings expect them.
    private const float HeadScale = 1.2f;
    private const float BodyScale = 1.2f;
    private const float LimbScale = 1.15f;

    private static void Bigger(MeshBuilder b, Vector3 pivot, float scale, Action draw)
    {
        using (b.Transform(Matrix4x4.CreateScale(scale, pivot))) draw();
    }

    private static Vector3 Hand(Vector3 shoulder, int side) => shoulder + V(side * 0.035f, -0.145f, 0.01f);

    private static void DrawBody(MeshBuilder b)
    {
        // A rounded jacket, wider at the bottom, with a zip line and trousers' top showing.
        b.Sphere(V(0, 0.245f, 0), V(0.1f, 0.12f, 0.085f), 4, 8, Palette.Jacket, angleOffsetDegrees: 22.5f);
        b.Box(V(0, 0.25f, 0.083f), V(0.012f, 0.13f, 0.012f), Palette.JacketTrim, BoxFaces.Back);
        b.Cylinder(V(0, 0.14f, 0), 0.085f, 0.09f, 0.04f, 8, Palette.Trousers, capBottom: true, capTop: false, angleOffsetDegrees: 22.5f);
        // Scarf wrapped round the neck.
        b.Torus(V(0, 0.345f, 0), 0.058f, 0.022f, 8, 3, Palette.Scarf);
    }

    private static void DrawHead(MeshBuilder b)
    {
        var c = V(0, 0.46f, 0);
        b.Sphere(c, V(0.12f, 0.115f, 0.115f), 4, 8, Palette.Skin, angleOffsetDegrees: 22.5f);
        // Cap: a dome over the crown with a brim over the eyes.
        using (b.Transform(c + V(0, 0.015f, -0.008f), Euler(-10f, 0, 0)))
        {
            b.Sphere(V(0, 0.02f, 0), V(0.127f, 0.11f, 0.124f), 2, 8, Palette.Cap, fromLatitude: 10f, angleOffsetDegrees: 22.5f);
            b.Ico(V(0, 0.13f, 0), V(0.022f, 0.018f, 0.022f), 0, Palette.CapBrim);
        }
        using (b.Transform(c + V(0, 0.06f, 0.12f), Euler(6f, 0, 0))) b.Box(Vector3.Zero, V(0.16f, 0.016f, 0.075f), Palette.CapBrim);
        // Eyes and cheeks on the face (+Z).
        foreach (var side in (ReadOnlySpan<int>)[-1, 1])
        {
            b.Sphere(c + V(side * 0.042f, -0.01f, 0.103f), V(0.015f, 0.023f, 0.01f), 2, 6, Palette.Eye);
            b.Sphere(c + V(side * 0.072f, -0.04f, 0.085f), V(0.018f, 0.011f, 0.008f), 2, 4, Palette.Cheek);
        }
        b.Box(c + V(0, -0.052f, 0.104f), V(0.02f, 0.006f, 0.01f), Palette.Eye, BoxFaces.Back);
    }

    /// <summary>How far the outline stands off his surface, in model units.</summary>
    private const float OutlineWidth = 0.018f;

    // An ellipsoid shell OutlineWidth out from the shape it rings, showing only its far side.
    private static void DrawOutline(MeshBuilder b, Vector3 centre, Vector3 radii, int segments, float angleOffsetDegrees = 0f)
    {
        b.InsideOut = true;
        b.Sphere(centre, radii + new Vector3(OutlineWidth), 3, segments, Palette.Outline, angleOffsetDegrees: angleOffsetDegrees);
        b.InsideOut = false;
    }

    private static void DrawArm(MeshBuilder b, Vector3 shoulder, int side)
    {
        var hand = Hand(shoulder, side);
        b.Sphere(shoulder, V(0.034f, 0.034f, 0.034f), 3, 6, Palette.Jacket);
        b.Tube(shoulder, hand + V(0, 0.03f, 0), 0.03f, 0.026f, 6, Palette.Jacket, capFrom: false);
        b.Sphere(hand, V(0.03f, 0.032f, 0.03f), 2, 6, Palette.Skin);
    }

    private static void DrawLeg(MeshBuilder b, Vector3 hip)
    {
        b.Tube(hip, hip + V(0, -0.11f, 0), 0.034f, 0.03f, 6, Palette.Trousers, capFrom: false);
        b.Sphere(hip + V(0, -0.125f, 0.018f), V(0.04f, 0.03f, 0.055f), 2, 6, Palette.Boot);
        b.Box(hip + V(0, -0.142f, 0.018f), V(0.07f, 0.016f, 0.1f), Palette.Leather, BoxFaces.Top);
    }

    // Seen from the camera he mostly shows his cap; the dark rim peeking out round him outlines him.
    private static void DrawShadow(MeshBuilder b)
    {
        var at = V(0, 0.012f, 0);
        b.Disc(at, 0.11f, 10, Palette.GroundShadow);
        b.Annulus(at, 0.11f, 0.2f, 10, Palette.GroundShadow, Palette.GroundShadow.WithAlpha(0f));
    }

    private static void DrawBelt(MeshBuilder b)
    {
        b.Cylinder(V(0, 0.175f, 0), 0.094f, 0.092f, 0.03f, 10, Palette.Leather, capBottom: false, capTop: false);
        b.Box(V(0, 0.19f, 0.09f), V(0.04f, 0.03f, 0.012f), Palette.Buckle, BoxFaces.Back);
        // The slot: a holster on the right hip that a small battery clips into.
        b.Box(V(0.075f, 0.175f, -0.06f), V(0.05f, 0.06f, 0.04f), Paint.Shade(Palette.Leather, 1.2f));
    }

    // One link of the scarf: a soft striped strip hanging along −Y from its origin.
    private static SceneObject ScarfLink() => Root("ScarfLink", Mesh("ScarfLink", b =>
    {
        b.Box(V(0, -ScarfLinkLength / 2f, 0), V(0.055f, ScarfLinkLength, 0.014f), Palette.Scarf);
        b.Box(V(0, -ScarfLinkLength * 0.3f, 0), V(0.057f, 0.008f, 0.016f), Palette.ScarfStripe, BoxFaces.Top | BoxFaces.Bottom);
    }));
}
