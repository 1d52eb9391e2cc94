/*
 * Builds the plants, stones and litter of a planet as single-mesh models. Most builders go through
 * World, which asks Mesh for two-tone vertices and puts the result on the shared World material;
 * the rubbish heap and the smog call Mesh and Root themselves, without the two tones. Shapes are
 * simple solids pushed into one another, so many ends that fall inside a neighbour are left
 * uncapped, and moving one solid can uncover an open end. Models stand on y = 0, and some rounded
 * ones, such as the rock and bush, reach below it so that they sit in the ground.
 */
using System.Numerics;
using LittlePlanets.Engine;
using static LittlePlanets.Game.Content.Rig;

namespace LittlePlanets.Game.Content;

/// <summary>
/// Trees, rocks, flowers and other growth. They share the planet's "World" material and carry a
/// dirty and a clean colour per vertex, so they clean up together with the ground they stand on.
/// Rubbish and smog are what the clean-up removes; they stay in plain materials.
/// </summary>
internal static class NatureArt
{
    public static IEnumerable<ModelEntry> Entries() =>
    [
        new("TreeRound", 200, TreeRound),
        new("TreePine", 200, TreePine),
        new("TreePalm", 200, TreePalm),
        new("Cactus", 150, Cactus),
        new("Bush", 120, Bush),
        new("Rock", 100, Rock),
        new("Pebbles", 100, Pebbles),
        new("Flower", 100, Flower),
        new("Flowers", 250, Flowers),
        new("Mushroom", 100, Mushroom),
        new("Rubbish", 200, Rubbish),
        new("SmogPuff", 150, SmogPuff),
    ];

    private static SceneObject World(string name, Action<MeshBuilder> draw) =>
        Root(name, Mesh(name, draw, twoTone: true), ArtMaterials.World);

    // A trunk under a lumpy ball of leaves, 0.62 tall.
    private static SceneObject TreeRound() => World("TreeRound", b =>
    {
        b.Tube(V(0, 0, 0), V(0, 0.32f, 0), 0.045f, 0.03f, 5, Palette.Trunk, capFrom: false, capTo: false);
        b.Tube(V(0, 0.2f, 0), V(0.09f, 0.3f, 0.02f), 0.02f, 0.012f, 4, Palette.Trunk, capFrom: false);
        b.Ico(V(0, 0.43f, 0), V(0.2f, 0.18f, 0.2f), 1, Palette.Leaves, jitter: 0.1f, seed: 11, shadeJitter: 0.06f);
        b.Ico(V(0.12f, 0.34f, 0.05f), V(0.09f, 0.08f, 0.09f), 0, Palette.LeavesDark, jitter: 0.1f, seed: 12);
    });

    // Three stacked cones on a short trunk, 0.72 tall.
    private static SceneObject TreePine() => World("TreePine", b =>
    {
        b.Cylinder(Vector3.Zero, 0.04f, 0.035f, 0.12f, 5, Palette.Trunk, capBottom: false, capTop: false);
        b.Cylinder(V(0, 0.1f, 0), 0.21f, 0f, 0.3f, 7, Palette.Pine);
        // Each cone starts below the tip of the one beneath, 0.28 against 0.4 and then 0.45
        // against 0.54, so the lower tips stay hidden. One of seven sides spans about 51 degrees,
        // so a turn of 25 sets this cone's edges over the flats of the one below.
        b.Cylinder(V(0, 0.28f, 0), 0.16f, 0f, 0.26f, 7, Palette.Pine.Scaled(1.06f), angleOffsetDegrees: 25f);
        b.Cylinder(V(0, 0.45f, 0), 0.11f, 0f, 0.27f, 7, Palette.Pine.Scaled(1.12f), angleOffsetDegrees: 50f);
    });

    // A leaning trunk in segments with a crown of drooping fronds, 0.7 tall.
    private static SceneObject TreePalm() => World("TreePalm", b =>
    {
        var top = V(0, 0, 0);
        for (var i = 0; i < 4; i++)
        {
            // The lean grows with the square of the step, so the trunk curves: x runs 0.0075,
            // 0.03, 0.0675, 0.12 while y rises by 0.15 each time.
            var next = V(0.03f * (i + 1) * (i + 1) * 0.25f, 0.15f * (i + 1), 0);
            b.Tube(top, next, 0.04f - i * 0.004f, 0.034f - i * 0.004f, 5, i % 2 == 0 ? Palette.Trunk : Palette.Trunk.Scaled(1.12f), capFrom: false, capTo: i == 3);
            // The next segment starts where this one ends. After the loop top is (0.12, 0.6, 0),
            // and the fronds are attached there.
            top = next;
        }
        for (var k = 0; k < 5; k++)
        {
            var a = k * MathF.Tau / 5f + 0.3f;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            var tip = top + dir * 0.3f + V(0, -0.1f, 0);
            b.Blade(top + V(0, 0.02f, 0), tip, Vector3.Normalize(V(0, 1, 0) - dir * 0.3f), 0.1f, 0.02f, 0.012f, k % 2 == 0 ? Palette.PalmLeaf : Palette.PalmLeaf.Scaled(0.9f));
        }
    });

    private static SceneObject Cactus() => World("Cactus", b =>
    {
        // The first colour of a Paint is the dirty tone and the second the clean one: here a dull
        // olive, then green.
        var green = new Paint(Color.FromHex("#74745A"), Color.FromHex("#5FA35A"));
        b.Tube(V(0, 0, 0), V(0, 0.36f, 0), 0.07f, 0.07f, 6, green, capFrom: false, capTo: false);
        // Latitude 0 starts the sphere at its equator, so this is a dome that closes the open
        // column. Its radius of 0.07 and its 6 sides have to match the column's.
        b.Sphere(V(0, 0.36f, 0), V(0.07f, 0.06f, 0.07f), 2, 6, green, fromLatitude: 0f);
        // Arms: out, then up.
        b.Tube(V(0.05f, 0.16f, 0), V(0.15f, 0.18f, 0), 0.04f, 0.04f, 5, green, capFrom: false, capTo: false);
        // Starts at 0.16, below the 0.18 where the outward piece ends, so the corner is filled and
        // that piece's open end is hidden.
        b.Tube(V(0.15f, 0.16f, 0), V(0.15f, 0.28f, 0), 0.04f, 0.04f, 5, green, capFrom: false);
        b.Tube(V(-0.05f, 0.22f, 0), V(-0.13f, 0.24f, 0), 0.035f, 0.035f, 5, green, capFrom: false, capTo: false);
        b.Tube(V(-0.13f, 0.22f, 0), V(-0.13f, 0.31f, 0), 0.035f, 0.035f, 5, green, capFrom: false);
        b.Ico(V(0, 0.43f, 0), V(0.025f, 0.02f, 0.025f), 0, Palette.PetalPink);
    });

    private static SceneObject Bush() => World("Bush", b =>
        b.Ico(V(0, 0.08f, 0), V(0.17f, 0.12f, 0.15f), 1, Palette.LeavesDark, jitter: 0.12f, seed: 5, shadeJitter: 0.08f));

    private static SceneObject Rock() => World("Rock", b =>
    {
        b.Ico(V(0, 0.07f, 0), V(0.2f, 0.14f, 0.16f), 1, Palette.Rock, jitter: 0.14f, seed: 21, shadeJitter: 0.08f);
    });

    private static SceneObject Pebbles() => World("Pebbles", b =>
    {
        b.Ico(V(0, 0.04f, 0), V(0.09f, 0.06f, 0.08f), 0, Palette.Rock, jitter: 0.1f, seed: 31);
        b.Ico(V(0.13f, 0.03f, 0.04f), V(0.06f, 0.04f, 0.05f), 0, Palette.RockDark, jitter: 0.1f, seed: 32);
        b.Ico(V(-0.06f, 0.025f, 0.12f), V(0.05f, 0.035f, 0.05f), 0, Palette.Moss, jitter: 0.1f, seed: 33);
    });

    private static SceneObject Flower() => World("Flower", b => DrawFlower(b, Vector3.Zero, 0.16f, Palette.PetalPink, 0f));

    /// <summary>
    /// Petals repeat every 72 degrees, so turns of 10, 40 and 70 keep the three heads from lining
    /// up.
    /// </summary>
    private static SceneObject Flowers() => World("Flowers", b =>
    {
        DrawFlower(b, V(-0.05f, 0, 0), 0.17f, Palette.PetalPink, 10f);
        DrawFlower(b, V(0.06f, 0, 0.04f), 0.13f, Palette.PetalYellow, 40f);
        DrawFlower(b, V(0.01f, 0, -0.07f), 0.1f, Palette.PetalViolet, 70f);
    });

    /// <summary>
    /// The stem's foot is at, and turn is in degrees. The leaf's height follows the stem's, 0.056
    /// to 0.088 for a height of 0.16, but its sideways reach stays 0.06 and ignores turn.
    /// </summary>
    private static void DrawFlower(MeshBuilder b, Vector3 at, float height, Paint petals, float turn)
    {
        var head = at + V(0, height, 0);
        b.Tube(at, head, 0.008f, 0.007f, 4, Palette.Stem, capFrom: false, capTo: false);
        b.Blade(at + V(0, height * 0.35f, 0), at + V(0.06f, height * 0.55f, 0.02f), Vector3.UnitY, 0.03f, 0.005f, 0.004f, Palette.Stem);
        for (var k = 0; k < 5; k++)
        {
            var a = (turn + k * 72f) * MathX.Deg2Rad;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            // Points local Z, the petal's long axis, outward along dir. The petal spans 0.002 to
            // 0.054 from the middle, so its inner end lies under the heart. The transform has to
            // end in each pass, or the next petal would be placed relative to this one.
            using (b.Transform(head + dir * 0.028f, MathX.LookRotation(dir, Vector3.UnitY)))
            {
                b.Sphere(Vector3.Zero, V(0.016f, 0.006f, 0.026f), 2, 4, petals);
            }
        }
        b.Sphere(head + V(0, 0.004f, 0), V(0.016f, 0.01f, 0.016f), 2, 5, Palette.FlowerHeart);
    }

    private static SceneObject Mushroom() => World("Mushroom", b =>
    {
        var cap = new Paint(Color.FromHex("#8C6A5E"), Color.FromHex("#E5533D"));
        var spot = new Paint(Color.FromHex("#B8AEA0"), Color.FromHex("#FFF6E8"));
        // The stem ends at 0.09 and the cap starts at 0.08, so the stem's open top is hidden
        // inside the cap.
        b.Cylinder(Vector3.Zero, 0.035f, 0.028f, 0.09f, 6, new Paint(Color.FromHex("#B8AE9C"), Color.FromHex("#F6EBD8")), capBottom: false, capTop: false);
        b.Sphere(V(0, 0.08f, 0), V(0.09f, 0.07f, 0.09f), 2, 8, cap, fromLatitude: 0f);
        b.Ico(V(0.04f, 0.135f, 0.03f), V(0.016f, 0.008f, 0.016f), 0, spot);
        b.Ico(V(-0.045f, 0.125f, -0.02f), V(0.013f, 0.007f, 0.013f), 0, spot);
    });

    // A heap of sludge with a can, a crate and a tyre sticking out of it.
    private static SceneObject Rubbish()
    {
        var mesh = Mesh("Rubbish", b =>
        {
            b.Sphere(Vector3.Zero, V(0.24f, 0.1f, 0.2f), 2, 7, Palette.Sludge, fromLatitude: 0f);
            b.Ico(V(0.06f, 0.08f, -0.04f), V(0.1f, 0.07f, 0.09f), 0, Palette.Rubbish, jitter: 0.15f, seed: 41);
            // The transform covers this one statement, so the can after it is placed in the heap's
            // own coordinates again.
            using (b.Transform(V(-0.1f, 0.08f, 0.05f), Euler(20f, 30f, 35f))) b.Box(Vector3.Zero, V(0.1f, 0.08f, 0.09f), Palette.RubbishGrey);
            b.Tube(V(0.12f, 0.05f, 0.08f), V(0.16f, 0.1f, 0.13f), 0.03f, 0.03f, 6, Palette.RubbishRed);
            using (b.Transform(V(0.0f, 0.1f, 0.1f), Euler(70f, 0f, 15f))) b.Torus(Vector3.Zero, 0.055f, 0.022f, 8, 4, Palette.Rubber);
            b.Ico(V(-0.02f, 0.13f, -0.06f), V(0.05f, 0.05f, 0.05f), 0, Palette.RubbishBlue, jitter: 0.15f, seed: 42);
        });
        return Root("Rubbish", mesh);
    }

    // A low cloud of smog: flat-bottomed lumps heaped round a tall middle one, paler on top.
    private static SceneObject SmogPuff()
    {
        var mesh = Mesh("SmogPuff", b =>
        {
            // All five lumps are centred at y 0 and start at their equator, which gives the cloud
            // one flat base. This one is 0.21 high and the others 0.1 to 0.13, with shades of 0.88
            // to 0.92 to set them off and angle offsets to turn their facets out of line.
            b.Sphere(V(0, 0, 0), V(0.22f, 0.21f, 0.2f), 2, 7, Color.White, fromLatitude: 0f);
            b.Sphere(V(-0.21f, 0, 0.03f), V(0.15f, 0.13f, 0.14f), 2, 7, Paint.Shade(Color.White, 0.92f), fromLatitude: 0f, angleOffsetDegrees: 20f);
            b.Sphere(V(0.22f, 0, -0.02f), V(0.16f, 0.12f, 0.15f), 2, 7, Paint.Shade(Color.White, 0.9f), fromLatitude: 0f, angleOffsetDegrees: 40f);
            b.Sphere(V(0.05f, 0, 0.15f), V(0.13f, 0.1f, 0.12f), 2, 7, Paint.Shade(Color.White, 0.88f), fromLatitude: 0f, angleOffsetDegrees: 10f);
            b.Sphere(V(-0.06f, 0, -0.15f), V(0.14f, 0.11f, 0.12f), 2, 7, Paint.Shade(Color.White, 0.9f), fromLatitude: 0f, angleOffsetDegrees: 30f);
        });
        return Root("SmogPuff", mesh, ArtMaterials.Smog);
    }
}
