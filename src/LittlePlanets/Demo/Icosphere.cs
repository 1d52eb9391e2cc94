/*
 * Generates a displaced sphere mesh and the noise that can shape one. Unit subdivides an
 * icosahedron into shared unit directions and index triples; Build scales each direction by its
 * height and passes the faces to MeshBuilder, which gives every face its own vertices. Noise is
 * stateless and repeatable: Fractal sums octaves of Value, which blends hashed values from the
 * corners of a unit lattice cell.
 */
using System.Numerics;
using LittlePlanets.Engine;

namespace LittlePlanets.Demo;

/// <summary>A faceted icosphere whose corners are pushed out by a height function and whose faces take a colour from it.</summary>
internal static class Icosphere
{
    /// <param name="subdivisions">Each level splits every triangle in four (20 triangles at 0, 1280 at 3).</param>
    /// <param name="height">Radius multiplier for a unit direction.</param>
    /// <param name="color">Face colour from the face's centre direction and its mean height.</param>
    public static Mesh Build(int subdivisions, float radius, Func<Vector3, float> height, Func<Vector3, float, Color> color, string name)
    {
        var (points, faces) = Unit(subdivisions);
        // Computed once per shared point, so neighbouring faces get identical corners and no
        // cracks open between them.
        var heights = points.Select(height).ToArray();
        var b = new MeshBuilder();
        foreach (var (i, j, k) in faces)
        {
            var a = points[i] * heights[i] * radius;
            var bb = points[j] * heights[j] * radius;
            var c = points[k] * heights[k] * radius;
            // Taken from the undisplaced directions. It also serves as the outward hint by which
            // MeshBuilder settles the winding, so the order of the face indices doesn't matter
            // here.
            var mid = Vector3.Normalize(points[i] + points[j] + points[k]);
            var h = (heights[i] + heights[j] + heights[k]) / 3f;
            b.Triangle(a, bb, c, color(mid, h), mid);
        }
        return b.Build(name);
    }

    private static (List<Vector3> Points, List<(int, int, int)> Faces) Unit(int subdivisions)
    {
        // The golden ratio, about 1.618, puts the twelve corners below at equal spacing;
        // normalizing then brings them to length 1.
        var t = (1f + MathF.Sqrt(5f)) / 2f;
        var points = new List<Vector3>
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        for (var i = 0; i < points.Count; i++) points[i] = Vector3.Normalize(points[i]);
        var faces = new List<(int, int, int)>
        {
            (0, 11, 5), (0, 5, 1), (0, 1, 7), (0, 7, 10), (0, 10, 11),
            (1, 5, 9), (5, 11, 4), (11, 10, 2), (10, 7, 6), (7, 1, 8),
            (3, 9, 4), (3, 4, 2), (3, 2, 6), (3, 6, 8), (3, 8, 9),
            (4, 9, 5), (2, 4, 11), (6, 2, 10), (8, 6, 7), (9, 8, 1),
        };
        var cache = new Dictionary<(int, int), int>();
        // Gives the index of an edge's midpoint, pushed out to the unit sphere. The key is sorted
        // so that (3, 7) and (7, 3) find the same entry: two faces share each edge, and without
        // the cache each would add its own copy. One level takes 12 points to 42, one more for
        // each of the 30 edges.
        int Mid(int a, int b)
        {
            var key = a < b ? (a, b) : (b, a);
            if (cache.TryGetValue(key, out var m)) return m;
            points.Add(Vector3.Normalize(points[a] + points[b]));
            cache[key] = points.Count - 1;
            return points.Count - 1;
        }
        for (var s = 0; s < subdivisions; s++)
        {
            var next = new List<(int, int, int)>(faces.Count * 4);
            foreach (var (a, b, c) in faces)
            {
                var ab = Mid(a, b);
                var bc = Mid(b, c);
                var ca = Mid(c, a);
                next.Add((a, ab, ca));
                next.Add((b, bc, ab));
                next.Add((c, ca, bc));
                next.Add((ab, bc, ca));
            }
            faces = next;
        }
        return (points, faces);
    }
}

/// <summary>Smooth 3D value noise, enough for gentle hills and coastlines.</summary>
internal static class Noise
{
    /// <summary>
    /// Needs at least one octave, since 0 would divide 0 by 0 and return NaN. Dividing by the
    /// summed weights (1.75 for three octaves) keeps the result in the range of Value.
    /// </summary>
    public static float Fractal(Vector3 p, int octaves)
    {
        var sum = 0f;
        var amp = 1f;
        var norm = 0f;
        for (var i = 0; i < octaves; i++)
        {
            sum += Value(p) * amp;
            norm += amp;
            amp *= 0.5f;
            p = p * 2.03f + new Vector3(17.1f, 3.7f, 9.2f);
        }
        return sum / norm;
    }

    /// <summary>-1..1.</summary>
    public static float Value(Vector3 p)
    {
        // Floor rather than a plain cast, which rounds toward zero: -0.3 must land in cell -1 with
        // fraction 0.7.
        var x0 = (int)MathF.Floor(p.X);
        var y0 = (int)MathF.Floor(p.Y);
        var z0 = (int)MathF.Floor(p.Z);
        var f = p - new Vector3(x0, y0, z0);
        // Smoothstep easing, 3f² - 2f³: 0.25 becomes about 0.156. Its slope is 0 at both ends, so
        // cells join without visible creases.
        var u = f * f * (new Vector3(3f) - 2f * f);
        float H(int x, int y, int z)
        {
            // Relies on integer overflow wrapping. The low 24 bits of the hash are then scaled to
            // about -1..1.
            var h = (uint)(x * 73856093) ^ (uint)(y * 19349663) ^ (uint)(z * 83492791);
            h ^= h >> 13;
            h *= 0x5bd1e995;
            h ^= h >> 15;
            return (h & 0xFFFFFF) / (float)0x7FFFFF - 1f;
        }
        // The digits in these names stand for the y and z corner; x is already blended.
        var c00 = MathX.LerpUnclamped(H(x0, y0, z0), H(x0 + 1, y0, z0), u.X);
        var c10 = MathX.LerpUnclamped(H(x0, y0 + 1, z0), H(x0 + 1, y0 + 1, z0), u.X);
        var c01 = MathX.LerpUnclamped(H(x0, y0, z0 + 1), H(x0 + 1, y0, z0 + 1), u.X);
        var c11 = MathX.LerpUnclamped(H(x0, y0 + 1, z0 + 1), H(x0 + 1, y0 + 1, z0 + 1), u.X);
        return MathX.LerpUnclamped(MathX.LerpUnclamped(c00, c10, u.Y), MathX.LerpUnclamped(c01, c11, u.Y), u.Z);
    }
}
