/*
 * Builds three low-polygon animals in code, as trees of named parts that animation can turn. Each
 * factory makes a body mesh for the root, then hangs moving parts on it, with left and right sides
 * made by one loop over a sign of -1 or 1. Vertices of a moving part are written in the animal's
 * own space, and the same pivot goes to both Mesh and Part: the first makes the vertices relative
 * to it, the second puts them back in place. Change one without the other and the part shifts or
 * swings about the wrong point.
 */
using System.Numerics;
using LittlePlanets.Engine;
using static LittlePlanets.Game.Content.Rig;

namespace LittlePlanets.Game.Content;

/// <summary>
/// Creatures for whimsy: a sleepy little dragon, a songbird and a grazing sheep. All face +Z and
/// stand on their origin; heads, wings and tails are children so animations can move them.
/// </summary>
internal static class CreatureArt
{
    /// <summary>
    /// One figure goes into all three entries, so changing it affects the dragon, bird and sheep
    /// alike.
    /// </summary>
    public const int CreatureBudget = 500;

    /// <summary>
    /// Pairs each name with its factory method, which is handed over uncalled.
    /// </summary>
    public static IEnumerable<ModelEntry> Entries() =>
    [
        new("Dragon", CreatureBudget, Dragon),
        new("Bird", CreatureBudget, Bird),
        new("Sheep", CreatureBudget, Sheep),
    ];

    // A round dragon, 0.6 long and 0.4 tall: "Head" (pivot at the neck), "WingL"/"WingR" (pivots at
    // the shoulders, flap about local Z), "Tail" (pivot at its root, sways about local Y) and a
    // "Mouth" point for its fire breath.
    private static SceneObject Dragon()
    {
        var root = Root("Dragon", Mesh("Dragon.Body", b =>
        {
            b.Sphere(V(0, 0.17f, 0), V(0.14f, 0.13f, 0.18f), 4, 8, Palette.DragonScale);
            b.Sphere(V(0, 0.14f, 0.05f), V(0.1f, 0.1f, 0.14f), 3, 6, Palette.DragonBelly);
            foreach (var x in (ReadOnlySpan<float>)[-0.09f, 0.09f])
            {
                foreach (var z in (ReadOnlySpan<float>)[-0.09f, 0.09f])
                {
                    // Centre height equals the vertical radius, 0.035, so the feet just touch y =
                    // 0.
                    b.Sphere(V(x, 0.035f, z), V(0.04f, 0.035f, 0.05f), 2, 5, Paint.Shade(Palette.DragonScale, 0.85f));
                }
            }
            for (var k = 0; k < 3; k++)
            {
                // Spines run from front to back and step down with the curve of the back: z is
                // 0.06, -0.03, -0.12 while y is 0.3, 0.285, 0.27. Each base is then sunk by 0.01
                // so that it meets the body without a gap.
                var z = 0.06f - k * 0.09f;
                var y = 0.3f - k * 0.015f;
                b.Cylinder(V(0, y - 0.01f, z), 0.025f, 0f, 0.05f, 4, Palette.DragonWing);
            }
        }));
        var neck = V(0, 0.24f, 0.14f);
        var head = Part(root, "Head", Mesh("Dragon.Head", neck, b =>
        {
            // Centre of the skull in the dragon's space; snout, horns and eyes are offsets from
            // it, so moving it carries them along, but not the "Mouth" point, which has its own
            // numbers.
            var c = V(0, 0.32f, 0.2f);
            b.Sphere(c, V(0.09f, 0.085f, 0.09f), 3, 8, Palette.DragonScale);
            b.Sphere(c + V(0, -0.025f, 0.075f), V(0.06f, 0.045f, 0.06f), 2, 6, Palette.DragonBelly);
            foreach (var side in (ReadOnlySpan<int>)[-1, 1])
            {
                b.Tube(c + V(side * 0.045f, 0.06f, -0.03f), c + V(side * 0.06f, 0.11f, -0.065f), 0.02f, 0f, 4, Palette.DragonBelly);
                b.Sphere(c + V(side * 0.045f, 0.02f, 0.075f), V(0.016f, 0.02f, 0.01f), 2, 4, Palette.Eye);
            }
        }), ArtMaterials.Lit, neck);
        // A child's position is relative to its parent's pivot, hence the subtraction: (0, 0.29,
        // 0.33) less the neck gives (0, 0.05, 0.19). That lies just inside the snout's front, at z
        // = 0.335, and follows the head as it turns.
        Empty(head, "Mouth", V(0, 0.29f, 0.33f) - neck);
        foreach (var side in (ReadOnlySpan<int>)[-1, 1])
        {
            var shoulder = V(side * 0.09f, 0.25f, 0.02f);
            Part(root, side < 0 ? "WingL" : "WingR", Mesh(side < 0 ? "Dragon.WingL" : "Dragon.WingR", shoulder, b =>
            {
                // The rim below is measured from the shoulder, so this moves it into the dragon's
                // space, which the pivot given to Mesh expects.
                using (b.Transform(shoulder, Quaternion.Identity))
                {
                    // A bat wing spread sideways and back, tilted up.
                    var s = side;
                    Span<Vector3> rim = [V(0, 0, 0.04f), V(s * 0.2f, 0.17f, -0.02f), V(s * 0.25f, 0.08f, -0.12f), V(s * 0.13f, 0.02f, -0.11f), V(0, 0, -0.06f)];
                    // Fans three triangles out from rim[0]: (0, 1, 2), (0, 2, 3) and (0, 3, 4).
                    // Each is laid twice, facing up and, 0.008 lower, facing down, so the wing
                    // shows from both sides. Passing the facing direction lets the mirrored wing
                    // use the same point order.
                    for (var i = 1; i + 1 < rim.Length; i++)
                    {
                        b.TriangleFacing(rim[0], rim[i], rim[i + 1], Vector3.UnitY, Palette.DragonWing);
                        b.TriangleFacing(rim[0] - V(0, 0.008f, 0), rim[i] - V(0, 0.008f, 0), rim[i + 1] - V(0, 0.008f, 0), -Vector3.UnitY, Paint.Shade(Palette.DragonWing, 0.85f));
                    }
                    b.Tube(rim[0], rim[1], 0.01f, 0.006f, 4, Palette.DragonScale, capFrom: false);
                }
            }), ArtMaterials.Lit, shoulder);
        }
        var tailRoot = V(0, 0.14f, -0.16f);
        Part(root, "Tail", Mesh("Dragon.Tail", tailRoot, b =>
        {
            Vector3[] pts = [tailRoot, V(0.03f, 0.1f, -0.26f), V(0.08f, 0.08f, -0.34f), V(0.13f, 0.1f, -0.4f)];
            for (var i = 0; i + 1 < pts.Length; i++)
            {
                // Radii shrink with i so the segments nearly meet: 0.055 to 0.04, 0.04 to 0.027,
                // then 0.025 to 0.014. Adding points needs new factors, as the end radius falls
                // below zero from i = 4.
                b.Tube(pts[i], pts[i + 1], 0.055f - i * 0.015f, 0.04f - i * 0.013f, 6, Palette.DragonScale, capFrom: false, capTo: false);
            }
            // The tip takes its direction from the last two points, so it stays in line if the
            // tail is reshaped.
            using (b.Transform(pts[^1], MathX.LookRotation(pts[^1] - pts[^2], Vector3.UnitY)))
            {
                b.Extrude([new(0, 0.05f), new(-0.04f, 0), new(0, -0.0f - 0.02f), new(0.04f, 0)], -0.006f, 0.006f, Palette.DragonWing);
            }
        }), ArtMaterials.Lit, tailRoot);
        return root;
    }

    // A plump songbird, 0.2 tall: "Head" and "WingL"/"WingR" (pivots at the shoulders, flap about local Z).
    private static SceneObject Bird()
    {
        var root = Root("Bird", Mesh("Bird.Body", b =>
        {
            b.Sphere(V(0, 0.09f, 0), V(0.06f, 0.06f, 0.075f), 3, 6, Palette.BirdBlue);
            b.Sphere(V(0, 0.08f, 0.03f), V(0.045f, 0.045f, 0.05f), 2, 6, Palette.BirdBreast);
            b.Blade(V(0, 0.1f, -0.06f), V(0, 0.13f, -0.14f), Vector3.UnitY, 0.04f, 0.05f, 0.008f, Palette.BirdBlue);
            foreach (var x in (ReadOnlySpan<float>)[-0.02f, 0.02f]) b.Tube(V(x, 0.04f, 0.005f), V(x, 0, 0.015f), 0.005f, 0.004f, 3, Palette.Beak);
        }));
        var neck = V(0, 0.13f, 0.04f);
        Part(root, "Head", Mesh("Bird.Head", neck, b =>
        {
            var c = V(0, 0.165f, 0.05f);
            b.Sphere(c, V(0.042f, 0.04f, 0.042f), 3, 6, Palette.BirdBlue);
            // FaceForward turns the cone's upward axis to +Z; its base sits 0.007 inside the
            // head's front.
            using (b.Transform(c + V(0, -0.005f, 0.035f), FaceForward)) b.Cylinder(Vector3.Zero, 0.014f, 0f, 0.035f, 4, Palette.Beak);
            foreach (var side in (ReadOnlySpan<int>)[-1, 1]) b.Sphere(c + V(side * 0.028f, 0.01f, 0.025f), V(0.008f, 0.01f, 0.008f), 2, 4, Palette.Eye);
        }), ArtMaterials.Lit, neck);
        foreach (var side in (ReadOnlySpan<int>)[-1, 1])
        {
            var shoulder = V(side * 0.05f, 0.11f, 0.01f);
            Part(root, side < 0 ? "WingL" : "WingR", Mesh(side < 0 ? "Bird.WingL" : "Bird.WingR", shoulder, b =>
                b.Blade(shoulder, shoulder + V(side * 0.02f, -0.01f, -0.09f), V(side, 0.4f, 0), 0.05f, 0.02f, 0.01f, Paint.Shade(Palette.BirdBlue, 0.85f))),
                ArtMaterials.Lit, shoulder);
        }
        return root;
    }

    // A woolly sheep, 0.42 long: "Head" (pivot at the neck, dips about local X to graze).
    private static SceneObject Sheep()
    {
        var root = Root("Sheep", Mesh("Sheep.Body", b =>
        {
            b.Ico(V(0, 0.2f, 0), V(0.14f, 0.11f, 0.18f), 1, Palette.Wool, jitter: 0.08f, seed: 71, shadeJitter: 0.05f);
            foreach (var x in (ReadOnlySpan<float>)[-0.07f, 0.07f])
            {
                // Legs start at 0.13, above the wool's lowest point of about 0.09, and end at y =
                // 0.
                foreach (var z in (ReadOnlySpan<float>)[-0.1f, 0.1f]) b.Tube(V(x, 0.13f, z), V(x, 0, z), 0.022f, 0.018f, 4, Palette.SheepFace, capFrom: false);
            }
            b.Ico(V(0, 0.23f, -0.18f), V(0.035f, 0.035f, 0.03f), 0, Palette.Wool);
        }));
        var neck = V(0, 0.24f, 0.14f);
        Part(root, "Head", Mesh("Sheep.Head", neck, b =>
        {
            // Face, wool cap, ears and eyes all hang off this centre, which lies ahead of the
            // neck, so a turn about local X swings the whole head down.
            var c = V(0, 0.26f, 0.22f);
            b.Sphere(c, V(0.055f, 0.06f, 0.075f), 3, 6, Palette.SheepFace);
            b.Ico(c + V(0, 0.05f, -0.02f), V(0.05f, 0.03f, 0.045f), 0, Palette.Wool, jitter: 0.1f, seed: 72);
            foreach (var side in (ReadOnlySpan<int>)[-1, 1])
            {
                b.Blade(c + V(side * 0.045f, 0.025f, -0.02f), c + V(side * 0.1f, 0.0f, -0.03f), Vector3.UnitY, 0.035f, 0.02f, 0.01f, Palette.SheepFace);
                b.Sphere(c + V(side * 0.035f, 0.015f, 0.05f), V(0.01f, 0.012f, 0.008f), 2, 4, Palette.Plastic);
            }
        }), ArtMaterials.Lit, neck);
        return root;
    }
}
