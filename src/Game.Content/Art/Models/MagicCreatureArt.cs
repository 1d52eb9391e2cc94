/*
 * Builds five creatures as trees of named parts that can be moved. Each builder sets up a root,
 * then draws every part's shape in the coordinates of the whole creature, while Mesh is given the
 * joint as the part's pivot and Part gets that joint's offset from its parent's pivot. The yeti,
 * golem and gnome leave the root without a mesh and hang everything from one moving node; the
 * unicorn and mammoth put the body on the root itself. Each joint is thus used in both Mesh and
 * Part, and the two must agree or the part will sit away from its joint.
 */
using System.Numerics;
using LittlePlanets.Engine;
using static LittlePlanets.Game.Content.Rig;

namespace LittlePlanets.Game.Content;

/// <summary>
/// The planets' hidden creatures: a yeti, a unicorn, a stone golem, a gnome and a mammoth (the dragon lives with the whimsy creatures). All face +Z and stand on
/// their origin; the parts their animations move are children with pivots at their joints.
/// </summary>
internal static class MagicCreatureArt
{
    public static IEnumerable<ModelEntry> Entries() =>
    [
        new("Yeti", CreatureArt.CreatureBudget, Yeti),
        new("Unicorn", CreatureArt.CreatureBudget, Unicorn),
        new("Golem", CreatureArt.CreatureBudget, Golem),
        new("Gnome", CreatureArt.CreatureBudget, Gnome),
        new("Mammoth", CreatureArt.CreatureBudget, Mammoth),
    ];

    private static readonly Color Fur = Color.FromHex("#F4F7FB");
    private static readonly Color FurShade = Color.FromHex("#C9D6E6");
    private static readonly Color YetiFace = Color.FromHex("#7C9BC4");
    private static readonly Color UnicornCoat = Color.FromHex("#FFF7FB");
    private static readonly Color Mane = Color.FromHex("#C08CF0");
    private static readonly Color ManeAlt = Color.FromHex("#7FD3F5");
    private static readonly Color Horn = Color.FromHex("#FFD36E");
    private static readonly Color Hoof = Color.FromHex("#B7A4C8");
    /// <summary>
    /// A paint only: the golem's chest spot and eyes use the same Lit material as its stone.
    /// </summary>
    private static readonly Color GolemGlow = Color.FromHex("#8CF5C8");
    private static readonly Color HatRed = Color.FromHex("#E8505B");
    private static readonly Color Beard = Color.FromHex("#FAF5EC");
    private static readonly Color GnomeCoat = Color.FromHex("#4F8FD6");
    private static readonly Color MammothFur = Color.FromHex("#9A6A48");
    private static readonly Color MammothDark = Color.FromHex("#6E4A34");
    private static readonly Color Tusk = Color.FromHex("#FFF4DC");

    /// <summary>
    /// Mirrors paired parts: -1 is the -X side, which the builders name L, and 1 is the +X side,
    /// named R. A span cannot be kept in a static field or captured by a lambda, so this is a
    /// property that the drawing lambdas can call for themselves.
    /// </summary>
    private static ReadOnlySpan<int> Sides => [-1, 1];

    // A shaggy yeti, 0.75 tall: "Body" (pivot at the hips) carries "Head", "ArmL"/"ArmR" (pivots
    // at the shoulders, swing about local X, wave about local Z); "LegL"/"LegR" at the hips.
    private static SceneObject Yeti()
    {
        // Joints are in whole-creature coordinates. The head's offset is neck - hips = (0, 0.33,
        // 0), which added to Body's 0.22 puts the neck back at 0.55.
        var hips = V(0, 0.22f, 0);
        var neck = V(0, 0.55f, 0);
        var root = Root("Yeti");
        var body = Part(root, "Body", Mesh("Yeti.Body", hips, b =>
        {
            b.Ico(V(0, 0.4f, 0), V(0.17f, 0.2f, 0.14f), 1, Fur, jitter: 0.07f, seed: 91, shadeJitter: 0.05f);
            b.Sphere(V(0, 0.38f, 0.09f), V(0.1f, 0.12f, 0.06f), 3, 6, FurShade);
        }), ArtMaterials.Lit, hips);
        var head = Part(body, "Head", Mesh("Yeti.Head", neck, b =>
        {
            // The head's shapes are all placed from c, so moving c moves them together, but the
            // joint stays at neck and has to be moved separately.
            var c = V(0, 0.63f, 0.01f);
            b.Ico(c, V(0.12f, 0.11f, 0.11f), 1, Fur, jitter: 0.08f, seed: 92, shadeJitter: 0.05f);
            b.Sphere(c + V(0, -0.01f, 0.075f), V(0.08f, 0.07f, 0.05f), 3, 6, YetiFace);
            foreach (var s in Sides)
            {
                b.Sphere(c + V(s * 0.032f, 0.01f, 0.118f), V(0.014f, 0.018f, 0.008f), 2, 4, Palette.Eye);
                b.Tube(c + V(s * 0.08f, 0.07f, -0.01f), c + V(s * 0.11f, 0.13f, -0.03f), 0.025f, 0f, 4, Horn);
            }
            b.Box(c + V(0, -0.045f, 0.123f), V(0.04f, 0.008f, 0.01f), Palette.Eye, BoxFaces.Back);
        }), ArtMaterials.Lit, neck - hips);
        _ = head;
        // One pass builds the arm and leg of one side. The lambdas capture variables that are new
        // in each pass, so a mesh keeps its own side's values.
        foreach (var s in Sides)
        {
            var shoulder = V(s * 0.16f, 0.5f, 0);
            var hand = shoulder + V(s * 0.05f, -0.24f, 0.02f);
            Part(body, s < 0 ? "ArmL" : "ArmR", Mesh(s < 0 ? "Yeti.ArmL" : "Yeti.ArmR", shoulder, b =>
            {
                b.Tube(shoulder, hand, 0.055f, 0.045f, 6, Fur);
                b.Sphere(hand, V(0.05f, 0.045f, 0.05f), 2, 6, YetiFace);
            }), ArtMaterials.Lit, shoulder - hips);
            // At the same height as hips, so the offset is only sideways, 0.07 either way. The
            // legs are children of Body, so a turn of Body swings them too unless they are turned
            // back.
            var hip = V(s * 0.07f, 0.22f, 0);
            Part(body, s < 0 ? "LegL" : "LegR", Mesh(s < 0 ? "Yeti.LegL" : "Yeti.LegR", hip, b =>
            {
                b.Tube(hip, hip + V(0, -0.19f, 0), 0.06f, 0.055f, 6, Fur, capFrom: false);
                b.Sphere(hip + V(0, -0.2f, 0.03f), V(0.06f, 0.025f, 0.08f), 2, 6, YetiFace);
            }), ArtMaterials.Lit, hip - hips);
        }
        return root;
    }

    // A small unicorn, 0.55 tall and 0.5 long: "Head" (pivot at the neck, nods about local X) with
    // its horn and mane, four legs "LegFL"/"LegFR"/"LegBL"/"LegBR" (pivots at the top) and "Tail".
    private static SceneObject Unicorn()
    {
        // The body is the root's own mesh and has no pivot, so the offsets of the parts attached
        // to it are plain model coordinates with nothing subtracted.
        var root = Root("Unicorn", Mesh("Unicorn.Body", b =>
        {
            b.Sphere(V(0, 0.27f, 0), V(0.11f, 0.1f, 0.19f), 4, 8, UnicornCoat);
        }));
        var neck = V(0, 0.32f, 0.14f);
        Part(root, "Head", Mesh("Unicorn.Head", neck, b =>
        {
            b.Tube(neck, V(0, 0.45f, 0.2f), 0.06f, 0.045f, 6, UnicornCoat, capFrom: false);
            var c = V(0, 0.48f, 0.24f);
            // The skull is drawn at zero because the transform moves the origin to c and tilts it.
            // The tilt ends with this statement, so horn, eyes and ears are placed from c
            // untilted.
            using (b.Transform(c, Euler(30, 0, 0))) b.Sphere(Vector3.Zero, V(0.055f, 0.06f, 0.09f), 3, 6, UnicornCoat);
            b.Tube(c + V(0, 0.05f, 0.02f), c + V(0, 0.16f, 0.08f), 0.02f, 0f, 5, Horn);
            foreach (var s in Sides)
            {
                b.Sphere(c + V(s * 0.045f, 0.015f, 0.03f), V(0.01f, 0.014f, 0.01f), 2, 4, Palette.Eye);
                b.Tube(c + V(s * 0.03f, 0.05f, -0.03f), c + V(s * 0.04f, 0.1f, -0.05f), 0.015f, 0f, 3, UnicornCoat);
            }
            for (var k = 0; k < 4; k++)
            {
                // Dividing by 3, one less than the number of tufts, puts the first at the upper
                // end and the last at the lower; k = 1 gives y 0.447 before the shift. The f
                // matters: integer division would give 0, 0, 0, 1.
                var at = Vector3.Lerp(V(0, 0.5f, 0.2f), V(0, 0.34f, 0.12f), k / 3f);
                b.Ico(at + V(0, 0.01f, -0.035f), V(0.035f, 0.035f, 0.03f), 0, k % 2 == 0 ? Mane : ManeAlt);
            }
        }), ArtMaterials.Lit, neck);
        (string Name, Vector3 Top)[] legs = [("LegFL", V(-0.06f, 0.2f, 0.11f)), ("LegFR", V(0.06f, 0.2f, 0.11f)), ("LegBL", V(-0.06f, 0.2f, -0.11f)), ("LegBR", V(0.06f, 0.2f, -0.11f))];
        foreach (var (name, top) in legs)
        {
            Part(root, name, Mesh("Unicorn." + name, top, b =>
            {
                // Leg and hoof meet exactly: the tube ends at 0.2 - 0.17 = 0.03 and the hoof rises
                // from 0 to 0.03. If the leg's length changes, the hoof must follow.
                b.Tube(top, top + V(0, -0.17f, 0), 0.025f, 0.02f, 5, UnicornCoat, capFrom: false);
                b.Cylinder(top + V(0, -0.2f, 0), 0.025f, 0.022f, 0.03f, 5, Hoof);
            }), ArtMaterials.Lit, top);
        }
        var tailRoot = V(0, 0.3f, -0.18f);
        Part(root, "Tail", Mesh("Unicorn.Tail", tailRoot, b =>
        {
            b.Ico(tailRoot + V(0, -0.03f, -0.05f), V(0.035f, 0.05f, 0.04f), 0, Mane);
            b.Ico(tailRoot + V(0, -0.1f, -0.08f), V(0.03f, 0.05f, 0.035f), 0, ManeAlt);
        }), ArtMaterials.Lit, tailRoot);
        return root;
    }

    // A golem of mossy boulders, 0.7 tall standing: "Body" (pivot at the hips, where it folds to a
    // heap) carries "Head" and "ArmL"/"ArmR" (pivots at the shoulders); "LegL"/"LegR" at the hips.
    private static SceneObject Golem()
    {
        var hips = V(0, 0.2f, 0);
        var root = Root("Golem");
        // The other parts all hang from this node, legs included, so lowering or tilting it moves
        // the whole golem.
        var body = Part(root, "Body", Mesh("Golem.Body", hips, b =>
        {
            b.Ico(V(0, 0.4f, 0), V(0.19f, 0.17f, 0.14f), 1, Palette.Rock, jitter: 0.12f, seed: 31, shadeJitter: 0.06f);
            b.Ico(V(-0.1f, 0.54f, -0.02f), V(0.08f, 0.04f, 0.07f), 0, Palette.Moss, jitter: 0.1f, seed: 32);
            b.Sphere(V(0, 0.42f, 0.13f), V(0.035f, 0.035f, 0.02f), 2, 5, GolemGlow);
        }), ArtMaterials.Lit, hips);
        var neck = V(0, 0.55f, 0);
        Part(body, "Head", Mesh("Golem.Head", neck, b =>
        {
            var c = V(0, 0.63f, 0.01f);
            b.Ico(c, V(0.1f, 0.085f, 0.09f), 1, Palette.RockDark, jitter: 0.1f, seed: 33, shadeJitter: 0.05f);
            foreach (var s in Sides) b.Sphere(c + V(s * 0.035f, 0.01f, 0.083f), V(0.014f, 0.012f, 0.008f), 2, 4, GolemGlow);
            b.Ico(c + V(0, 0.07f, 0), V(0.06f, 0.02f, 0.05f), 0, Palette.Moss);
        }), ArtMaterials.Lit, neck - hips);
        foreach (var s in Sides)
        {
            var shoulder = V(s * 0.2f, 0.48f, 0);
            Part(body, s < 0 ? "ArmL" : "ArmR", Mesh(s < 0 ? "Golem.ArmL" : "Golem.ArmR", shoulder, b =>
            {
                // Before jitter this boulder spans y 0.33 to 0.49 and the next 0.21 to 0.35, so
                // they overlap by 0.02 and read as one arm. Both belong to one part, so the arm
                // turns only at the shoulder.
                b.Ico(shoulder + V(s * 0.03f, -0.07f, 0), V(0.06f, 0.08f, 0.06f), 0, Palette.Rock, jitter: 0.1f, seed: 34);
                b.Ico(shoulder + V(s * 0.05f, -0.2f, 0.01f), V(0.07f, 0.07f, 0.07f), 0, Palette.RockDark, jitter: 0.1f, seed: 35);
            }), ArtMaterials.Lit, shoulder - hips);
            var hip = V(s * 0.09f, 0.2f, 0);
            Part(body, s < 0 ? "LegL" : "LegR", Mesh(s < 0 ? "Golem.LegL" : "Golem.LegR", hip, b =>
                b.Ico(hip + V(0, -0.1f, 0.01f), V(0.075f, 0.1f, 0.08f), 0, Palette.RockDark, jitter: 0.1f, seed: 36)),
                ArtMaterials.Lit, hip - hips);
        }
        return root;
    }

    // A gnome, 0.4 tall: "Hips" carries "Head" (tall red hat, white beard), "ArmL"/"ArmR" and
    // "LegL"/"LegR"; the dance bounces and spins the hips.
    private static SceneObject Gnome()
    {
        var hipsAt = V(0, 0.1f, 0);
        var root = Root("Gnome");
        var hips = Part(root, "Hips", Mesh("Gnome.Body", hipsAt, b =>
        {
            b.Cylinder(V(0, 0.08f, 0), 0.075f, 0.055f, 0.12f, 8, GnomeCoat, capBottom: true);
            // The belt has to be wider than the tapering coat to be seen: at y 0.12 the coat's
            // radius is 0.075 - 0.02 / 3 = 0.068 and the belt's is 0.072. The coat fills it, so it
            // needs no caps.
            b.Cylinder(V(0, 0.12f, 0), 0.072f, 0.07f, 0.02f, 8, Palette.Leather, capBottom: false, capTop: false);
        }), ArtMaterials.Lit, hipsAt);
        var neck = V(0, 0.2f, 0);
        Part(hips, "Head", Mesh("Gnome.Head", neck, b =>
        {
            var c = V(0, 0.25f, 0);
            b.Sphere(c, V(0.06f, 0.055f, 0.06f), 3, 8, Palette.Skin);
            b.Sphere(c + V(0, -0.005f, 0.06f), V(0.02f, 0.018f, 0.018f), 2, 5, Palette.Cheek);
            // Drawing the cone from zero makes it tilt about the middle of its brim. The brim's
            // 0.068 is wider than the head's 0.06, so the hat overhangs.
            using (b.Transform(c + V(0, 0.02f, -0.005f), Euler(-12, 0, 0))) b.Cylinder(Vector3.Zero, 0.068f, 0f, 0.2f, 8, HatRed);
            b.Ico(c + V(0, -0.05f, 0.04f), V(0.055f, 0.06f, 0.035f), 0, Beard, jitter: 0.1f, seed: 41);
            foreach (var s in Sides) b.Sphere(c + V(s * 0.025f, 0.012f, 0.054f), V(0.008f, 0.01f, 0.006f), 2, 4, Palette.Eye);
        }), ArtMaterials.Lit, neck - hipsAt);
        foreach (var s in Sides)
        {
            var shoulder = V(s * 0.06f, 0.17f, 0);
            Part(hips, s < 0 ? "ArmL" : "ArmR", Mesh(s < 0 ? "Gnome.ArmL" : "Gnome.ArmR", shoulder, b =>
            {
                b.Tube(shoulder, shoulder + V(s * 0.03f, -0.08f, 0.01f), 0.018f, 0.016f, 5, GnomeCoat);
                b.Sphere(shoulder + V(s * 0.033f, -0.09f, 0.012f), V(0.018f, 0.018f, 0.018f), 2, 5, Palette.Skin);
            }), ArtMaterials.Lit, shoulder - hipsAt);
            var hip = V(s * 0.035f, 0.06f, 0);
            Part(hips, s < 0 ? "LegL" : "LegR", Mesh(s < 0 ? "Gnome.LegL" : "Gnome.LegR", hip, b =>
            {
                b.Tube(hip, hip + V(0, -0.045f, 0), 0.02f, 0.018f, 5, Palette.Trousers, capFrom: false);
                b.Box(hip + V(0, -0.052f, 0.015f), V(0.035f, 0.018f, 0.06f), Palette.Boot);
            }), ArtMaterials.Lit, hip - hipsAt);
        }
        return root;
    }

    // A woolly mammoth, 0.6 tall and 0.75 long: "Head" (pivot at the neck, rears back about local X)
    // with its tusks and "Trunk" (pivot at its root, curls up about local X to trumpet).
    private static SceneObject Mammoth()
    {
        // Legs and tail are drawn into the root's mesh, so only the head and trunk can move on
        // their own.
        var root = Root("Mammoth", Mesh("Mammoth.Body", b =>
        {
            b.Ico(V(0, 0.36f, -0.03f), V(0.22f, 0.2f, 0.3f), 1, MammothFur, jitter: 0.06f, seed: 51, shadeJitter: 0.05f);
            foreach (var x in Sides)
            {
                foreach (var z in (ReadOnlySpan<float>)[-0.15f, 0.14f])
                {
                    b.Tube(V(x * 0.11f, 0.25f, z), V(x * 0.11f, 0.02f, z), 0.06f, 0.055f, 6, MammothDark, capFrom: false);
                    // The foot rises to 0.025 and the leg ends at 0.02, so they overlap by 0.005
                    // and no gap shows.
                    b.Cylinder(V(x * 0.11f, 0f, z), 0.06f, 0.058f, 0.025f, 6, Tusk, capBottom: false);
                }
            }
            b.Tube(V(0, 0.4f, -0.32f), V(0, 0.28f, -0.38f), 0.02f, 0.012f, 4, MammothDark);
        }));
        var neck = V(0, 0.45f, 0.2f);
        var head = Part(root, "Head", Mesh("Mammoth.Head", neck, b =>
        {
            var c = V(0, 0.5f, 0.3f);
            b.Ico(c, V(0.13f, 0.13f, 0.12f), 1, MammothFur, jitter: 0.05f, seed: 52);
            b.Ico(c + V(0, 0.11f, -0.02f), V(0.08f, 0.05f, 0.07f), 0, MammothDark, jitter: 0.1f, seed: 53);
            foreach (var s in Sides)
            {
                b.Sphere(c + V(s * 0.07f, 0.03f, 0.09f), V(0.014f, 0.016f, 0.01f), 2, 4, Palette.Eye);
                b.Ico(c + V(s * 0.12f, 0f, -0.03f), V(0.03f, 0.07f, 0.06f), 0, MammothDark);
                // Tusks sweep forward, out and up.
                b.Tube(c + V(s * 0.05f, -0.07f, 0.08f), c + V(s * 0.1f, -0.12f, 0.22f), 0.022f, 0.016f, 5, Tusk, capFrom: false);
                // Starts at the first tube's end with the same radius, 0.016, so the bend has no
                // step. The shared point and radius must be changed in both calls.
                b.Tube(c + V(s * 0.1f, -0.12f, 0.22f), c + V(s * 0.08f, -0.03f, 0.3f), 0.016f, 0f, 5, Tusk, capFrom: false);
            }
        }), ArtMaterials.Lit, neck);
        // Lies inside the front of the head, which hides the trunk's open upper end. The trunk's
        // parent is Head, so its offset is taken from neck: (0, 0.01, 0.2).
        var trunkRoot = V(0, 0.46f, 0.4f);
        Part(head, "Trunk", Mesh("Mammoth.Trunk", trunkRoot, b =>
        {
            Vector3[] pts = [trunkRoot, V(0, 0.34f, 0.44f), V(0, 0.2f, 0.45f), V(0, 0.1f, 0.48f)];
            // Each tube begins with the radius at which the last one ended: 0.045, 0.035, 0.025,
            // then 0.015 at the tip. Only the tube with i = 2 is capped, as the others run on into
            // the next. The taper allows five points at most; a sixth would bring the end radius
            // to -0.005.
            for (var i = 0; i + 1 < pts.Length; i++) b.Tube(pts[i], pts[i + 1], 0.045f - i * 0.01f, 0.035f - i * 0.01f, 6, MammothFur, capFrom: false, capTo: i == pts.Length - 2);
        }), ArtMaterials.Lit, trunkRoot - neck);
        return root;
    }
}
