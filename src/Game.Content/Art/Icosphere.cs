/*
 * Builds unit spheres by repeatedly splitting the faces of an icosahedron; MeshBuilder.Ico scales
 * and roughens the result. Create checks the level, then under one lock returns the cached arrays
 * or starts from 12 corners and 20 faces and splits once per level. Later callers get the same
 * arrays, so treat them as read-only.
 */
using System.Numerics;

namespace LittlePlanets.Game.Content;

/// <summary>Unit icospheres with shared vertices: 20 × 4^n faces. Cached per subdivision level.</summary>
public static class Icosphere
{
    private static readonly Dictionary<int, (Vector3[] Vertices, int[] Faces)> _cache = new();
    private static readonly Lock _lock = new();

    /// <summary>
    /// Each split turns one face into four, hence two bits of shift per level: 20, 80, 320, up to
    /// 20480 at level 5.
    /// </summary>
    public static int FaceCount(int subdivisions) => 20 << (2 * subdivisions);

    /// <summary>Unit-length vertices and three indices per face (orientation not fixed: callers orient outwards).</summary>
    public static (Vector3[] Vertices, int[] Faces) Create(int subdivisions)
    {
        if (subdivisions is < 0 or > 5) throw new ArgumentOutOfRangeException(nameof(subdivisions), subdivisions, "0..5 subdivisions.");
        lock (_lock)
        {
            if (_cache.TryGetValue(subdivisions, out var hit)) return hit;
            var t = (1f + MathF.Sqrt(5f)) / 2f;
            var verts = new List<Vector3>
            {
                new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
                new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
                new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
            };
            for (var i = 0; i < verts.Count; i++) verts[i] = Vector3.Normalize(verts[i]);
            var faces = new List<int>
            {
                0, 11, 5, 0, 5, 1, 0, 1, 7, 0, 7, 10, 0, 10, 11,
                1, 5, 9, 5, 11, 4, 11, 10, 2, 10, 7, 6, 7, 1, 8,
                3, 9, 4, 3, 4, 2, 3, 2, 6, 3, 6, 8, 3, 8, 9,
                4, 9, 5, 2, 4, 11, 6, 2, 10, 8, 6, 7, 9, 8, 1,
            };
            for (var s = 0; s < subdivisions; s++)
            {
                var mids = new Dictionary<long, int>();
                int Mid(int a, int b)
                {
                    // The smaller index takes the high half, so edges 0-11 and 11-0 share one key
                    // and neighbouring faces one midpoint: level 1 adds 30 vertices, not 60.
                    var key = a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;
                    if (mids.TryGetValue(key, out var m)) return m;
                    // A chord's midpoint lies inside the sphere, so it is pushed out to length 1;
                    // appending keeps earlier indices valid.
                    verts.Add(Vector3.Normalize(verts[a] + verts[b]));
                    mids[key] = verts.Count - 1;
                    return verts.Count - 1;
                }
                var next = new List<int>(faces.Count * 4);
                for (var f = 0; f < faces.Count; f += 3)
                {
                    int a = faces[f], b = faces[f + 1], c = faces[f + 2];
                    int ab = Mid(a, b), bc = Mid(b, c), ca = Mid(c, a);
                    // Three corner triangles, then the middle one, all wound like their parent.
                    next.AddRange([a, ab, ca, b, bc, ab, c, ca, bc, ab, bc, ca]);
                }
                faces = next;
            }
            var result = (verts.ToArray(), faces.ToArray());
            _cache[subdivisions] = result;
            return result;
        }
    }
}
