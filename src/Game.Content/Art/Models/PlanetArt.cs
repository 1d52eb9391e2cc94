using System.Numerics;
using LittlePlanets.Engine;
using static LittlePlanets.Game.Content.Rig;

namespace LittlePlanets.Game.Content;

/// <summary>
/// Planet models by name: a level planet of radius 5 per biome ("Planet.Grass" ...), a small one
/// of radius 1 for the level-select helix ("PlanetSmall.Grass" ...), the water shell of a radius-5
/// planet, the next-level button's planet with its halo, and the soft glow that hangs behind a level
/// planet ("PlanetHalo").
/// </summary>
internal static class PlanetArt
{
    public const int PlanetBudget = 1300;
    public const float LevelRadius = 5f;

    /// <summary>The seed each biome's registered planet uses; levels pick their own.</summary>
    public static int DefaultSeed(Biome biome) => 11 + (int)biome * 7;

    public static IEnumerable<ModelEntry> Entries()
    {
        foreach (var biome in Enum.GetValues<Biome>())
        {
            var bm = biome;
            yield return new("Planet." + bm, PlanetBudget, () => Named(PlanetBuilder.Build(DefaultSeed(bm), bm, LevelRadius), "Planet." + bm));
            yield return new("PlanetSmall." + bm, 400, () => Named(PlanetBuilder.Build(DefaultSeed(bm), bm, 1f, subdivisions: PlanetBuilder.SmallSubdivisions), "PlanetSmall." + bm));
        }
        yield return new("PlanetWater", 400, () => Root("PlanetWater", PlanetBuilder.WaterMesh(LevelRadius), ArtMaterials.Water));
        yield return new("FerryWater", 120, FerryWater);
        yield return new("NextLevelPlanet", 450, NextLevelPlanet);
        yield return new("PlanetHalo", 320, PlanetHalo);
    }

    /// <summary>Radii (fractions of the halo's) at which its glow is sampled, with the strength there.</summary>
    internal static readonly (float Radius, float Alpha)[] HaloProfile =
        [(0.6f, 1f), (0.7f, 0.72f), (0.8f, 0.36f), (0.9f, 0.1f), (1f, 0f)];

    // A disc of radius 1 facing +Z whose white fades to nothing at its rim; the planet hides its
    // middle, so what shows is a glow around the planet's edge. Scale it to the glow's radius.
    private static SceneObject PlanetHalo() => Root("PlanetHalo", Mesh("PlanetHalo", b =>
    {
        const int segments = 32;
        using (b.Transform(Vector3.Zero, FaceForward))
        {
            b.Disc(Vector3.Zero, HaloProfile[0].Radius, segments, Color.White);
            for (var i = 1; i < HaloProfile.Length; i++)
            {
                var (r0, a0) = HaloProfile[i - 1];
                var (r1, a1) = HaloProfile[i];
                b.Annulus(Vector3.Zero, r0, r1, segments, new Color(1, 1, 1, a0), new Color(1, 1, 1, a1));
            }
        }
    }), ArtMaterials.PlanetGlow);

    private static SceneObject Named(SceneObject o, string name)
    {
        o.Name = name;
        return o;
    }

    // A sheet of open water on a unit sphere about +Y, 26 degrees across its radius: scaled to just
    // above a planet's sea floor, it floods the low ground a ferry crosses while the shores rise
    // through it. Facets vary in shade so the surface reads as rippled.
    private static SceneObject FerryWater() => Root("FerryWater", Mesh("FerryWater", b =>
    {
        const int segments = 14;
        ReadOnlySpan<float> rings = [0f, 7f, 14f, 20f, 26f];
        static Vector3 At(float polar, float azimuth)
        {
            var p = polar * MathX.Deg2Rad;
            var a = azimuth * MathX.Deg2Rad;
            return new Vector3(MathF.Sin(p) * MathF.Cos(a), MathF.Cos(p), MathF.Sin(p) * MathF.Sin(a));
        }
        for (var ring = 1; ring < rings.Length; ring++)
        {
            for (var k = 0; k < segments; k++)
            {
                float a0 = k * 360f / segments, a1 = (k + 1) * 360f / segments;
                // Alternate rings twist by half a step so the facets interlock.
                var twist = ring % 2 == 0 ? 180f / segments : 0f;
                var shade = 0.9f + 0.16f * Noise.Hash01(31, ring * segments + k);
                var c = Paint.Shade(Color.White, shade);
                Vector3 i0 = At(rings[ring - 1], a0 + twist), i1 = At(rings[ring - 1], a1 + twist);
                Vector3 o0 = At(rings[ring], a0), o1 = At(rings[ring], a1);
                b.TriangleAway(i0, o0, o1, Vector3.Zero, c);
                // The first ring closes on the pole: its inner edge has no width.
                if (ring > 1) b.TriangleAway(i0, o1, i1, Vector3.Zero, Paint.Shade(Color.White, shade * 0.96f));
            }
        }
    }), ArtMaterials.Water);

    // A small clean-looking planet with a soft halo ring that invites a press.
    private static SceneObject NextLevelPlanet()
    {
        var root = Root("NextLevelPlanet");
        Part(root, "Planet", PlanetBuilder.BuildMesh(DefaultSeed(Biome.Grass), Biome.Grass, 1f, PlanetBuilder.SmallSubdivisions), ArtMaterials.World, Vector3.Zero);
        Part(root, "Halo", Mesh("NextLevelPlanet.Halo", b =>
        {
            b.Annulus(Vector3.Zero, 1.35f, 1.5f, 24, new Color(1, 1, 1, 0.9f), new Color(1, 1, 1, 0.25f));
            using (b.Transform(Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI))) b.Annulus(Vector3.Zero, 1.35f, 1.5f, 24, new Color(1, 1, 1, 0.9f), new Color(1, 1, 1, 0.25f));
        }), ArtMaterials.Halo, Vector3.Zero, Euler(18f, 0, 10f));
        return root;
    }
}
