using System.Numerics;

namespace LittlePlanets.Game.Content;

/// <summary>
/// Seeded hash and value noise. Integer hashing keeps every planet the same on every machine for
/// a given seed; nothing here touches a shared random generator.
/// </summary>
public static class Noise
{
    public static uint Hash(int seed, int a, int b = 0, int c = 0)
    {
        unchecked
        {
            var h = (uint)seed * 0x9E3779B1u;
            h ^= (uint)a * 0x85EBCA77u;
            h = (h << 13) | (h >> 19);
            h ^= (uint)b * 0xC2B2AE3Du;
            h = (h << 11) | (h >> 21);
            h ^= (uint)c * 0x27D4EB2Fu;
            h ^= h >> 15;
            h *= 0x2C1B3C6Du;
            h ^= h >> 12;
            h *= 0x297A2D39u;
            h ^= h >> 15;
            return h;
        }
    }

    /// <summary>A hash mapped to 0..1.</summary>
    public static float Hash01(int seed, int a, int b = 0, int c = 0) => (Hash(seed, a, b, c) & 0xFFFFFF) / (float)0xFFFFFF;

    /// <summary>Smooth value noise in −1..1.</summary>
    public static float Value(int seed, Vector3 p)
    {
        var x0 = (int)MathF.Floor(p.X);
        var y0 = (int)MathF.Floor(p.Y);
        var z0 = (int)MathF.Floor(p.Z);
        var fx = Smooth(p.X - x0);
        var fy = Smooth(p.Y - y0);
        var fz = Smooth(p.Z - z0);
        float V(int dx, int dy, int dz) => Hash01(seed, x0 + dx, y0 + dy, z0 + dz) * 2f - 1f;
        var x00 = Lerp(V(0, 0, 0), V(1, 0, 0), fx);
        var x10 = Lerp(V(0, 1, 0), V(1, 1, 0), fx);
        var x01 = Lerp(V(0, 0, 1), V(1, 0, 1), fx);
        var x11 = Lerp(V(0, 1, 1), V(1, 1, 1), fx);
        return Lerp(Lerp(x00, x10, fy), Lerp(x01, x11, fy), fz);
    }

    /// <summary>Fractal value noise: <paramref name="octaves"/> layers, each twice as fine and half as strong; roughly −1..1.</summary>
    public static float Fractal(int seed, Vector3 p, int octaves = 3)
    {
        float sum = 0f, amp = 1f, norm = 0f;
        for (var o = 0; o < octaves; o++)
        {
            sum += Value(seed + o * 1013, p) * amp;
            norm += amp;
            amp *= 0.5f;
            p *= 2.03f;
        }
        return sum / norm;
    }

    private static float Smooth(float t) => t * t * (3f - 2f * t);
    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
