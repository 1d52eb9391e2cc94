using System.Numerics;
using LittlePlanets.Engine;
using static LittlePlanets.Game.Content.Rig;

namespace LittlePlanets.Game.Content;

/// <summary>
/// Little props that react when played with: a giant tulip whose petals open, a pinwheel on a post
/// that spins with power, and a bird house on a pole whose bird pops out. All stand on their origin.
/// </summary>
internal static class WhimsyArt
{
    public static IEnumerable<ModelEntry> Entries() =>
    [
        new("WhimsyFlower", 400, Flower),
        new("WhimsyPinwheel", 300, Pinwheel),
        new("WhimsyBirdHouse", 400, BirdHouse),
    ];

    // A tulip 0.5 tall: four "Petal0".."Petal3" (pivots at the bud's base, open by turning about local X) round a "Heart".
    private static SceneObject Flower()
    {
        var root = Root("WhimsyFlower", Mesh("WhimsyFlower.Stem", b =>
        {
            b.Tube(V(0, 0, 0), V(0.02f, 0.38f, 0), 0.018f, 0.014f, 5, Palette.Stem, capFrom: false);
            foreach (var side in (ReadOnlySpan<int>)[-1, 1])
                b.Blade(V(0, 0.06f, 0), V(side * 0.14f, 0.2f, 0.02f), V(0, 0, 1), 0.06f, 0.01f, 0.01f, Palette.Stem);
        }));
        var bud = V(0.02f, 0.38f, 0);
        Part(root, "Heart", Mesh("WhimsyFlower.Heart", b => b.Sphere(bud + V(0, 0.03f, 0), V(0.035f, 0.035f, 0.035f), 2, 6, Palette.FlowerHeart)), ArtMaterials.Lit, Vector3.Zero);
        for (var k = 0; k < 4; k++)
        {
            var yaw = Quaternion.CreateFromAxisAngle(Vector3.UnitY, k * MathF.PI / 2);
            var petal = Mesh("WhimsyFlower.Petal", b => b.Blade(Vector3.Zero, V(0, 0.13f, 0.035f), V(0, -0.25f, 1), 0.07f, 0.05f, 0.012f, Palette.PetalPink));
            // Each petal hangs from the bud, turned to its own side; the animation opens it outward.
            var pivot = Empty(root, $"Petal{k}", bud, yaw);
            var leaf = Empty(pivot, "Leaf", V(0, 0, 0.03f));
            Draw(leaf, petal, ArtMaterials.Lit);
        }
        return root;
    }

    // A pinwheel on a wooden post, 0.55 tall; its "Wheel" spins about local Z.
    private static SceneObject Pinwheel()
    {
        var hub = V(0, 0.5f, 0.04f);
        var root = Root("WhimsyPinwheel", Mesh("WhimsyPinwheel.Post", b =>
        {
            b.Tube(V(0, 0, 0), V(0, 0.52f, 0), 0.02f, 0.016f, 5, Palette.WoodLight, capFrom: false);
            b.Cylinder(V(0, 0, 0), 0.06f, 0.05f, 0.03f, 6, Palette.WoodDark);
        }));
        Part(root, "Wheel", Mesh("WhimsyPinwheel.Wheel", hub, b =>
        {
            Paint[] colours = [Palette.PetalPink, Palette.PetalYellow, Palette.PetalViolet, Palette.RoofCoral];
            for (var k = 0; k < 4; k++)
            {
                var a = k * MathF.PI / 2;
                var dir = V(MathF.Cos(a), MathF.Sin(a), 0);
                var side = V(-MathF.Sin(a), MathF.Cos(a), 0);
                b.TriangleFacing(hub, hub + dir * 0.17f, hub + dir * 0.09f + side * 0.09f + V(0, 0, 0.03f), Vector3.UnitZ, colours[k]);
                b.TriangleFacing(hub, hub + dir * 0.09f + side * 0.09f + V(0, 0, 0.03f), hub + dir * 0.17f, -Vector3.UnitZ, colours[k]);
            }
            b.Sphere(hub + V(0, 0, 0.01f), V(0.02f, 0.02f, 0.02f), 2, 5, Palette.Plastic);
        }), ArtMaterials.Lit, hub);
        return root;
    }

    // A bird house on a pole, 0.7 tall, with a round door facing +Z; its "Bird" sits inside until it pops out.
    private static SceneObject BirdHouse()
    {
        var root = Root("WhimsyBirdHouse", Mesh("WhimsyBirdHouse.Body", b =>
        {
            b.Tube(V(0, 0, 0), V(0, 0.45f, 0), 0.025f, 0.022f, 5, Palette.WoodDark, capFrom: false);
            b.BevelBox(V(0, 0.54f, 0), V(0.2f, 0.2f, 0.18f), 0.015f, Palette.Wood);
            b.Cylinder(V(0, 0.54f, 0.091f), 0.045f, 0.045f, 0.004f, 8, Paint.Shade(Palette.WoodDark, 0.45f), capBottom: false);
            foreach (var side in (ReadOnlySpan<int>)[-1, 1])
                b.Box(V(side * 0.075f, 0.69f, 0), V(0.17f, 0.02f, 0.24f), Palette.RoofCoral);
            b.Tube(V(0, 0.49f, 0.09f), V(0, 0.49f, 0.15f), 0.008f, 0.008f, 4, Palette.WoodLight);
        }));
        Part(root, "Bird", Mesh("WhimsyBirdHouse.Bird", b =>
        {
            b.Sphere(V(0, 0, 0), V(0.04f, 0.04f, 0.045f), 2, 6, Palette.BirdBlue);
            b.Sphere(V(0, -0.005f, 0.02f), V(0.03f, 0.03f, 0.03f), 2, 5, Palette.BirdBreast);
            using (b.Transform(V(0, 0.005f, 0.045f), FaceForward)) b.Cylinder(Vector3.Zero, 0.01f, 0f, 0.025f, 4, Palette.Beak);
            foreach (var side in (ReadOnlySpan<int>)[-1, 1]) b.Sphere(V(side * 0.02f, 0.015f, 0.03f), V(0.006f, 0.008f, 0.006f), 2, 4, Palette.Eye);
        }), ArtMaterials.Lit, V(0, 0.54f, 0.02f));
        return root;
    }
}
