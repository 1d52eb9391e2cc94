using System.Globalization;
using System.Numerics;
using LittlePlanets.Engine;

namespace LittlePlanets.Game.Content;

/// <summary>Shapes the game builds to measure, cached per arguments.</summary>
public static class ArtShapes
{
    /// <summary>The round flat stone a path node stands on, 0.3 across, marking where Teo can stop.</summary>
    public static void PathPad(MeshBuilder b, Vector3 at, Quaternion rotation, int seed)
    {
        var paint = Palette.PathStone.Scaled(1.02f + 0.06f * Noise.Hash01(seed, 4));
        using (b.Transform(at, rotation))
        {
            b.Cylinder(new Vector3(0, -0.025f, 0), 0.155f, 0.14f, 0.05f, 7, paint, capBottom: false, angleOffsetDegrees: 51f * Noise.Hash01(seed, 2));
        }
    }

    /// <summary>
    /// One flat stone of a path, standing on <paramref name="at"/> with its up along the rotation's
    /// +Y: a low five-sided slab about 0.15 across, its size, turn and shade varied by the seed.
    /// Two-tone (pale grey dust that cleans to warm sand), for the "World" material.
    /// </summary>
    public static void SteppingStone(MeshBuilder b, Vector3 at, Quaternion rotation, int seed)
    {
        var radius = 0.062f + 0.022f * Noise.Hash01(seed, 1);
        var turn = 72f * Noise.Hash01(seed, 2);
        var paint = (Noise.Hash01(seed, 3) < 0.35f ? Palette.PathStoneDark : Palette.PathStone).Scaled(0.95f + 0.1f * Noise.Hash01(seed, 4));
        using (b.Transform(at, rotation))
        {
            b.Cylinder(new Vector3(0, -0.02f, 0), radius, radius * 0.86f, 0.045f, 5, paint, capBottom: false, angleOffsetDegrees: turn);
        }
    }

    /// <summary>
    /// A solid slice of a planet between two spheres, two longitudes and two latitudes (degrees;
    /// longitude 0 is +Z and 90 is +X, about +Y; latitude 90 is +Y). The top wears the biome's
    /// ground, the cut faces show earth. Cached per arguments; shares the "World" material.
    /// </summary>
    public static Mesh SphericalWedge(float innerRadius, float outerRadius, float lonFrom, float lonTo, float latFrom, float latTo, Biome biome = Biome.Grass)
    {
        var key = string.Create(CultureInfo.InvariantCulture, $"Wedge/{innerRadius:R}/{outerRadius:R}/{lonFrom:R}/{lonTo:R}/{latFrom:R}/{latTo:R}/{biome}");
        return ArtKit.CachedMesh(key, b =>
        {
            var lonSteps = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(lonTo - lonFrom) / 15f));
            var latSteps = Math.Max(1, (int)MathF.Ceiling(MathF.Abs(latTo - latFrom) / 15f));
            var style = BiomeStyle.Of(biome);
            var ground = style.Bands[Math.Min(3, style.Bands.Length - 1)];
            var earth = new Paint(Color.FromHex("#6A5A4A"), Color.FromHex("#9A6B47"));
            var deep = new Paint(Color.FromHex("#5A4E44"), Color.FromHex("#7C5A44"));
            Vector3 Dir(float lat, float lon)
            {
                float la = lat * MathX.Deg2Rad, lo = lon * MathX.Deg2Rad;
                return new Vector3(MathF.Cos(la) * MathF.Sin(lo), MathF.Sin(la), MathF.Cos(la) * MathF.Cos(lo));
            }
            float Lat(int i) => latFrom + (latTo - latFrom) * i / latSteps;
            float Lon(int j) => lonFrom + (lonTo - lonFrom) * j / lonSteps;
            for (var i = 0; i < latSteps; i++)
            {
                for (var j = 0; j < lonSteps; j++)
                {
                    Vector3 d00 = Dir(Lat(i), Lon(j)), d01 = Dir(Lat(i), Lon(j + 1)), d11 = Dir(Lat(i + 1), Lon(j + 1)), d10 = Dir(Lat(i + 1), Lon(j));
                    var shade = 0.95f + 0.1f * Noise.Hash01(3, i, j);
                    var top = new Paint(Color.Lerp(ground.Main.Dirty, ground.Alt.Dirty, (i + j) % 2 * 0.6f), Color.Lerp(ground.Main.Clean, ground.Alt.Clean, (i + j) % 2 * 0.6f)).Scaled(shade);
                    b.QuadFacing(d00 * outerRadius, d01 * outerRadius, d11 * outerRadius, d10 * outerRadius, d00 + d11, top);
                    if (innerRadius > 1e-4f) b.QuadFacing(d00 * innerRadius, d01 * innerRadius, d11 * innerRadius, d10 * innerRadius, -(d00 + d11), deep);
                }
            }
            // Cut faces: the two longitude walls and the two latitude cones, each facing out of the wedge.
            var lonSign = lonTo >= lonFrom ? 1f : -1f;
            var latSign = latTo >= latFrom ? 1f : -1f;
            for (var i = 0; i < latSteps; i++)
            {
                foreach (var j in (ReadOnlySpan<int>)[0, lonSteps])
                {
                    var lo = Lon(j) * MathX.Deg2Rad;
                    var alongLon = new Vector3(MathF.Cos(lo), 0, -MathF.Sin(lo)) * lonSign * (j == 0 ? -1f : 1f);
                    Vector3 a = Dir(Lat(i), Lon(j)), c = Dir(Lat(i + 1), Lon(j));
                    b.QuadFacing(a * innerRadius, a * outerRadius, c * outerRadius, c * innerRadius, alongLon, earth);
                }
            }
            for (var j = 0; j < lonSteps; j++)
            {
                foreach (var i in (ReadOnlySpan<int>)[0, latSteps])
                {
                    if (MathF.Abs(MathF.Abs(Lat(i)) - 90f) < 1e-3f) continue;
                    float la = Lat(i) * MathX.Deg2Rad, lo = (Lon(j) + Lon(j + 1)) / 2f * MathX.Deg2Rad;
                    var alongLat = new Vector3(-MathF.Sin(la) * MathF.Sin(lo), MathF.Cos(la), -MathF.Sin(la) * MathF.Cos(lo)) * latSign * (i == 0 ? -1f : 1f);
                    Vector3 a = Dir(Lat(i), Lon(j)), c = Dir(Lat(i), Lon(j + 1));
                    b.QuadFacing(a * innerRadius, a * outerRadius, c * outerRadius, c * innerRadius, alongLat, earth);
                }
            }
        }, twoTone: true);
    }
}
