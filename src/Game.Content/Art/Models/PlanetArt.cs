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
