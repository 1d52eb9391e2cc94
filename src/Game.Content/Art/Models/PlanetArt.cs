using System.Numerics;
using LittlePlanets.Engine;
using static LittlePlanets.Game.Content.Rig;

namespace LittlePlanets.Game.Content;

/// <summary>
/// Planet models by name: a level planet of radius 5 per biome ("Planet.Grass" ...), a small one
/// of radius 1 for the level-select helix ("PlanetSmall.Grass" ...), the water shell of a radius-5
/// planet and the next-level button's planet with its halo.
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
    }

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
