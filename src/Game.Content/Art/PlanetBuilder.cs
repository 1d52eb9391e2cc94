using System.Globalization;
using System.Numerics;
using LittlePlanets.Engine;

namespace LittlePlanets.Game.Content;

/// <summary>
/// Low-poly planets: an icosphere with gentle seeded relief, coloured per face by height band.
/// Mesh.Colors hold the polluted look and Mesh.Colors2 the clean one, mixed by the "Blend" shader.
/// The sea surface sits exactly at the given radius; land rises above it by a few percent.
/// </summary>
public static class PlanetBuilder
{
    /// <summary>1,280 triangles: the finest a level planet gets.</summary>
    public const int LevelSubdivisions = 3;
    /// <summary>320 triangles: level-select and next-level planets.</summary>
    public const int SmallSubdivisions = 2;

    /// <summary>A planet object: "Planet" with its surface, and a translucent "Water" child over a sea floor when asked.</summary>
    public static SceneObject Build(int seed, Biome biome, float radius, bool water = false, int subdivisions = LevelSubdivisions)
    {
        var root = Rig.Root("Planet", BuildMesh(seed, biome, radius, subdivisions, seabed: water), ArtMaterials.World);
        if (water) Rig.Part(root, "Water", WaterMesh(radius), ArtMaterials.Water, Vector3.Zero);
        return root;
    }

    /// <summary>The surface mesh, cached per arguments. With <paramref name="seabed"/> the sea floor dips below the radius instead of lying flat at it.</summary>
    public static Mesh BuildMesh(int seed, Biome biome, float radius, int subdivisions = LevelSubdivisions, bool seabed = false)
    {
        var key = string.Create(CultureInfo.InvariantCulture, $"Planet/{biome}/{seed}/{radius:R}/{subdivisions}/{(seabed ? "seabed" : "flat")}");
        return ArtKit.CachedMesh(key, () => Generate(seed, biome, radius, subdivisions, seabed));
    }

    /// <summary>The translucent water shell for a planet of <paramref name="radius"/> (320 triangles).</summary>
    public static Mesh WaterMesh(float radius) =>
        ArtKit.CachedMesh(string.Create(CultureInfo.InvariantCulture, $"PlanetWater/{radius:R}"), b =>
        {
            var (verts, faces) = Icosphere.Create(SmallSubdivisions);
            var r = radius * 1.003f;
            for (var f = 0; f < faces.Length; f += 3)
            {
                var shade = 0.94f + 0.12f * Noise.Hash01(7, f);
                b.TriangleAway(verts[faces[f]] * r, verts[faces[f + 1]] * r, verts[faces[f + 2]] * r, Vector3.Zero, Paint.Shade(Color.White, shade));
            }
        });

    /// <summary>Distance from the centre to the surface along <paramref name="direction"/> (at the mesh's vertices exactly; between them within a chord's sag).</summary>
    public static float SurfaceRadius(int seed, Biome biome, float radius, Vector3 direction, bool seabed = false)
    {
        var style = BiomeStyle.Of(biome);
        return radius * (1f + style.Relief * Lift(style, Height(seed, style, Vector3.Normalize(direction)), seabed));
    }

    /// <summary>Terrain height in −1..1 at a unit direction; below the style's sea level is water.</summary>
    internal static float Height(int seed, BiomeStyle style, Vector3 dir)
    {
        var offset = new Vector3(Noise.Hash01(seed, 1) * 97f, Noise.Hash01(seed, 2) * 97f, Noise.Hash01(seed, 3) * 97f);
        return Math.Clamp(Noise.Fractal(seed * 31 + style.Salt, dir * style.Frequency + offset, 3) * 1.5f, -1f, 1f);
    }

    private static float Lift(BiomeStyle style, float height, bool seabed) =>
        seabed ? height - style.SeaLevel : MathF.Max(height, style.SeaLevel) - style.SeaLevel;

    internal static Mesh Generate(int seed, Biome biome, float radius, int subdivisions = LevelSubdivisions, bool seabed = false)
    {
        var style = BiomeStyle.Of(biome);
        var (dirs, faces) = Icosphere.Create(subdivisions);
        var heights = new float[dirs.Length];
        var pos = new Vector3[dirs.Length];
        for (var i = 0; i < dirs.Length; i++)
        {
            heights[i] = Height(seed, style, dirs[i]);
            pos[i] = dirs[i] * radius * (1f + style.Relief * Lift(style, heights[i], seabed));
        }
        var moistureOffset = new Vector3(Noise.Hash01(seed, 4) * 61f, Noise.Hash01(seed, 5) * 61f, Noise.Hash01(seed, 6) * 61f);
        var b = new MeshBuilder(twoTone: true);
        for (var f = 0; f < faces.Length; f += 3)
        {
            int i0 = faces[f], i1 = faces[f + 1], i2 = faces[f + 2];
            var h = (heights[i0] + heights[i1] + heights[i2]) / 3f;
            var centreDir = Vector3.Normalize(dirs[i0] + dirs[i1] + dirs[i2]);
            var moisture = Noise.Fractal(seed + 77, centreDir * style.Frequency * 1.7f + moistureOffset, 2);
            var paint = style.PaintAt(h, moisture, Noise.Hash01(seed, f, 31));
            b.TriangleAway(pos[i0], pos[i1], pos[i2], Vector3.Zero, paint);
        }
        return b.ToMesh("Planet");
    }
}

/// <summary>A height band of a biome: its top, its main and alternative paint (mixed by moisture) and an occasional speckle.</summary>
internal readonly record struct Band(float UpTo, Paint Main, Paint Alt, Paint? Speckle = null, float SpeckleChance = 0f);

/// <summary>Relief and colours of one biome.</summary>
internal sealed class BiomeStyle
{
    public required float Relief { get; init; }
    public required float Frequency { get; init; }
    public required float SeaLevel { get; init; }
    public required Band[] Bands { get; init; }
    /// <summary>Mixed into the seed so two biomes with the same seed do not share a shape.</summary>
    public required int Salt { get; init; }
    public Paint PaintAt(float height, float moisture, float hash)
    {
        var band = Bands[^1];
        foreach (var b in Bands)
        {
            if (height <= b.UpTo) { band = b; break; }
        }
        Paint p;
        if (band.Speckle is { } s && hash < band.SpeckleChance) p = s;
        else
        {
            var t = Math.Clamp(moisture * 1.6f + 0.5f, 0f, 1f);
            p = new Paint(Color.Lerp(band.Main.Dirty, band.Alt.Dirty, t), Color.Lerp(band.Main.Clean, band.Alt.Clean, t));
        }
        // A little per-face variation keeps large flat areas from looking flat-filled.
        return p.Scaled(0.96f + hash * 0.08f);
    }

    private static Paint P(string dirty, string clean) => new(Color.FromHex(dirty), Color.FromHex(clean));

    public static BiomeStyle Of(Biome biome) => biome switch
    {
        Biome.Grass => Grass,
        Biome.Desert => Desert,
        Biome.Snow => Snow,
        Biome.Ocean => Ocean,
        Biome.Rock => Rock,
        Biome.Autumn => Autumn,
        _ => Grass,
    };

    private static readonly BiomeStyle Grass = new()
    {
        Salt = 1, Relief = 0.05f, Frequency = 1.3f, SeaLevel = -0.15f,
        Bands =
        [
            new(-0.45f, P("#3E4E4E", "#3F8FD2"), P("#445250", "#4896D6")),
            new(-0.15f, P("#56645E", "#5BB4E6"), P("#5C6860", "#66BDEA")),
            new(-0.04f, P("#9C8A6E", "#EBD9A0"), P("#948066", "#E4CF92")),
            new(0.35f, P("#787058", "#86CF5F"), P("#7E6A50", "#6DBE55"), P("#8E7452", "#C8E27A"), 0.08f),
            new(0.62f, P("#62563F", "#55A24C"), P("#5A4C3C", "#4C9446")),
            new(1f, P("#7A6E6A", "#A8A29A"), P("#706460", "#B8B2A8")),
        ],
    };

    private static readonly BiomeStyle Desert = new()
    {
        Salt = 2, Relief = 0.045f, Frequency = 1.8f, SeaLevel = -0.72f,
        Bands =
        [
            new(-0.72f, P("#4E5652", "#47B5C9"), P("#525A55", "#52C0CF")),
            new(-0.6f, P("#6E6A50", "#7CC46A"), P("#686448", "#68B85E")),
            new(0.3f, P("#8A7A62", "#F0CC84"), P("#806E58", "#E6B56E"), P("#927E60", "#F6DCA0"), 0.05f),
            new(0.62f, P("#7A6A58", "#E0A566"), P("#70604F", "#D6955A")),
            new(1f, P("#76604E", "#C9784E"), P("#6C5848", "#B86A46")),
        ],
    };

    private static readonly BiomeStyle Snow = new()
    {
        Salt = 3, Relief = 0.05f, Frequency = 1.4f, SeaLevel = -0.25f,
        Bands =
        [
            new(-0.25f, P("#56605F", "#9FD8EE"), P("#5A6262", "#B4E2F2")),
            new(0.4f, P("#8A8478", "#F4F8FB"), P("#807A6E", "#DCE8F2")),
            new(0.7f, P("#7A7268", "#D0DDE8"), P("#70695F", "#C2D2E0")),
            new(1f, P("#625A54", "#8D97A3"), P("#5A534E", "#7D8794")),
        ],
    };

    private static readonly BiomeStyle Ocean = new()
    {
        Salt = 4, Relief = 0.05f, Frequency = 1.2f, SeaLevel = 0.2f,
        Bands =
        [
            new(-0.3f, P("#4E5A58", "#2F86D6"), P("#4A5654", "#2A7CCC")),
            new(0.2f, P("#6E766C", "#5CC3E8"), P("#6A7268", "#4DB6E2")),
            new(0.3f, P("#9E947C", "#F2DFA6"), P("#988E76", "#EAD596")),
            new(1f, P("#878060", "#69C45A"), P("#7E7858", "#52B04E"), P("#8C8462", "#F08AA0"), 0.04f),
        ],
    };

    private static readonly BiomeStyle Rock = new()
    {
        Salt = 5, Relief = 0.06f, Frequency = 1.6f, SeaLevel = -0.55f,
        Bands =
        [
            new(-0.55f, P("#48524F", "#5AA0C8"), P("#4C5452", "#6AAED0")),
            new(0.0f, P("#6E664E", "#87B360"), P("#665E48", "#76A655")),
            new(0.5f, P("#6E6458", "#A7A39B"), P("#625A50", "#8C8A86")),
            new(1f, P("#7E766C", "#C9C5BE"), P("#746C62", "#BAB5AD")),
        ],
    };

    private static readonly BiomeStyle Autumn = new()
    {
        Salt = 6, Relief = 0.05f, Frequency = 1.4f, SeaLevel = -0.3f,
        Bands =
        [
            new(-0.3f, P("#5E6660", "#4D9CD0"), P("#5A625C", "#58A8D6")),
            new(-0.2f, P("#8E8470", "#E2C98E"), P("#8A806A", "#DABE80")),
            new(0.3f, P("#8C7A58", "#D9A441"), P("#84684C", "#E07B3C"), P("#7E6050", "#C4513A"), 0.05f),
            new(0.65f, P("#76664E", "#B8863A"), P("#6E5C48", "#9E6B34")),
            new(1f, P("#746C64", "#A69C90"), P("#6A625A", "#968C80")),
        ],
    };
}
