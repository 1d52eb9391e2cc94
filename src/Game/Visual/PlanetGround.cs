using System.Numerics;
using System.Runtime.CompilerServices;
using LittlePlanets.Engine;
using LittlePlanets.Game.Core;
namespace LittlePlanets.Game.Visual;

/// <summary>
/// Where the ground of a planet lies: the surface of the planet's own mesh along a line from its
/// centre. Planets are lumpy (land stands a few percent above the sea), so props placed at the bare
/// radius would float or sink.
/// </summary>
public static class PlanetGround
{
    /// <summary>The planet an object stands on: its nearest ancestor tagged "World", else its nearest ancestor with a mesh.</summary>
    public static SceneObject? PlanetOf(SceneObject obj)
    {
        SceneObject? meshed = null;
        for (var a = obj.Transform.Parent; a != null; a = a.Parent)
        {
            if (a.Object.CompareTag(LevelManager.WorldTag)) return a.Object;
            if (meshed == null && a.Object.GetComponent<MeshRenderer>()?.Mesh != null) meshed = a.Object;
        }
        return meshed;
    }

    /// <summary>
    /// The point of the planet's surface in the world direction <paramref name="worldDirection"/>
    /// from its centre, or null when the planet has no mesh or the line misses it.
    /// </summary>
    public static Vector3? SurfacePoint(SceneObject planet, Vector3 worldDirection)
    {
        var mesh = planet.GetComponent<MeshRenderer>()?.Mesh;
        if (mesh == null || mesh.Triangles.Length == 0) return null;
        var t = planet.Transform;
        var local = t.InverseTransformPoint(t.Position + worldDirection);
        if (local.LengthSquared() < 1e-12f) return null;
        var distance = Distance(mesh, Vector3.Normalize(local));
        return distance is { } d ? t.TransformPoint(Vector3.Normalize(local) * d) : null;
    }

    /// <summary>Distance from the mesh's origin to its far-most surface along a unit direction, in mesh units.</summary>
    public static float? Distance(Mesh mesh, Vector3 direction)
    {
        var index = DirectionIndex.Of(mesh);
        var v = index.Vertices;
        var tris = index.Triangles;
        var cell = DirectionIndex.Cell(direction);
        var best = 0f;
        for (int k = index.CellStart[cell], end = index.CellStart[cell + 1]; k < end; k++)
        {
            var i = index.CellTriangles[k];
            var hit = Hit(direction, v[tris[i]], v[tris[i + 1]], v[tris[i + 2]]);
            if (hit > best) best = hit;
        }
        return best > 0f ? best : null;
    }

    /// <summary>Every triangle tested, for checking the index against.</summary>
    internal static float? DistanceByEveryTriangle(Mesh mesh, Vector3 direction)
    {
        var v = mesh.Vertices;
        var tris = mesh.Triangles;
        var best = 0f;
        for (var i = 0; i + 2 < tris.Length; i += 3)
        {
            var hit = Hit(direction, v[tris[i]], v[tris[i + 1]], v[tris[i + 2]]);
            if (hit > best) best = hit;
        }
        return best > 0f ? best : null;
    }

    // Distance along the ray from the origin to the triangle, or 0 when it misses.
    private static float Hit(Vector3 direction, Vector3 a, Vector3 b, Vector3 c)
    {
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(direction, e2);
        var det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return 0f;
        var inv = 1f / det;
        var s = -a;
        var u = Vector3.Dot(s, p) * inv;
        if (u < -1e-5f || u > 1f + 1e-5f) return 0f;
        var q = Vector3.Cross(s, e1);
        var w = Vector3.Dot(direction, q) * inv;
        if (w < -1e-5f || u + w > 1f + 1e-5f) return 0f;
        var hit = Vector3.Dot(e2, q) * inv;
        return hit > 0f ? hit : 0f;
    }

    /// <summary>
    /// The triangles a ray from the mesh's origin can meet, by direction: the six faces of a cube
    /// round the origin, each cut into cells, list the triangles whose part in that face's pyramid
    /// of directions overlaps the cell. Herds ask for the ground every frame; testing every
    /// triangle of the planet each time was most of their cost. Built once per mesh version.
    /// </summary>
    private sealed class DirectionIndex
    {
        private const int CellsPerSide = 12;
        // In face coordinates (-1..1): more than the ray test's own tolerance reaches.
        private const float Pad = 1e-3f;
        private static readonly ConditionalWeakTable<Mesh, DirectionIndex> Built = new();

        public required Vector3[] Vertices { get; init; }
        public required int[] Triangles { get; init; }
        public required int Version { get; init; }
        public required int[] CellStart { get; init; }
        public required int[] CellTriangles { get; init; }

        public static DirectionIndex Of(Mesh mesh)
        {
            if (Built.TryGetValue(mesh, out var index) && index.Version == mesh.Version
                && ReferenceEquals(index.Vertices, mesh.Vertices) && ReferenceEquals(index.Triangles, mesh.Triangles))
                return index;
            index = Build(mesh);
            Built.AddOrUpdate(mesh, index);
            return index;
        }

        /// <summary>The cell a direction falls in: its dominant axis picks the face.</summary>
        public static int Cell(Vector3 d)
        {
            var ax = MathF.Abs(d.X);
            var ay = MathF.Abs(d.Y);
            var az = MathF.Abs(d.Z);
            int face;
            float u, v, w;
            if (ax >= ay && ax >= az) { face = d.X >= 0f ? 0 : 1; u = d.Y; v = d.Z; w = ax; }
            else if (ay >= az) { face = d.Y >= 0f ? 2 : 3; u = d.X; v = d.Z; w = ay; }
            else { face = d.Z >= 0f ? 4 : 5; u = d.X; v = d.Y; w = az; }
            if (w <= 0f) return 0;
            return (face * CellsPerSide + Slot(v / w)) * CellsPerSide + Slot(u / w);
        }

        private static int Slot(float t) => Math.Clamp((int)((t + 1f) * 0.5f * CellsPerSide), 0, CellsPerSide - 1);

        private static DirectionIndex Build(Mesh mesh)
        {
            var verts = mesh.Vertices;
            var tris = mesh.Triangles;
            var cellCount = 6 * CellsPerSide * CellsPerSide;
            var lists = new List<int>[cellCount];
            for (var c = 0; c < cellCount; c++) lists[c] = new List<int>();
            Span<Vector3> poly = stackalloc Vector3[8];
            Span<Vector3> scratch = stackalloc Vector3[8];
            for (var i = 0; i + 2 < tris.Length; i += 3)
            {
                for (var face = 0; face < 6; face++)
                {
                    // The triangle in this face's coordinates: (u, v, w), w along the face's axis.
                    poly[0] = ToFace(verts[tris[i]], face);
                    poly[1] = ToFace(verts[tris[i + 1]], face);
                    poly[2] = ToFace(verts[tris[i + 2]], face);
                    var n = 3;
                    // Its part inside the face's pyramid w >= |u|, w >= |v|.
                    n = Clip(poly, n, scratch, new Vector3(-1f, 0f, 1f));
                    n = Clip(scratch, n, poly, new Vector3(1f, 0f, 1f));
                    n = Clip(poly, n, scratch, new Vector3(0f, -1f, 1f));
                    n = Clip(scratch, n, poly, new Vector3(0f, 1f, 1f));
                    if (n == 0) continue;
                    float minU = 1f, maxU = -1f, minV = 1f, maxV = -1f;
                    var throughOrigin = false;
                    for (var k = 0; k < n; k++)
                    {
                        var p = poly[k];
                        if (p.Z <= 1e-9f) { throughOrigin = true; break; }
                        float u = p.X / p.Z, v = p.Y / p.Z;
                        minU = MathF.Min(minU, u); maxU = MathF.Max(maxU, u);
                        minV = MathF.Min(minV, v); maxV = MathF.Max(maxV, v);
                    }
                    if (throughOrigin) { minU = minV = -1f; maxU = maxV = 1f; }
                    for (int sv = Slot(minV - Pad), ev = Slot(maxV + Pad); sv <= ev; sv++)
                    for (int su = Slot(minU - Pad), eu = Slot(maxU + Pad); su <= eu; su++)
                        lists[(face * CellsPerSide + sv) * CellsPerSide + su].Add(i);
                }
            }
            var start = new int[cellCount + 1];
            for (var c = 0; c < cellCount; c++) start[c + 1] = start[c] + lists[c].Count;
            var all = new int[start[cellCount]];
            for (var c = 0; c < cellCount; c++) lists[c].CopyTo(all, start[c]);
            return new DirectionIndex { Vertices = verts, Triangles = tris, Version = mesh.Version, CellStart = start, CellTriangles = all };
        }

        private static Vector3 ToFace(Vector3 p, int face) => face switch
        {
            0 => new Vector3(p.Y, p.Z, p.X),
            1 => new Vector3(p.Y, p.Z, -p.X),
            2 => new Vector3(p.X, p.Z, p.Y),
            3 => new Vector3(p.X, p.Z, -p.Y),
            4 => new Vector3(p.X, p.Y, p.Z),
            _ => new Vector3(p.X, p.Y, -p.Z),
        };

        // Keeps the part of a convex polygon where Dot(p, plane) >= 0.
        private static int Clip(ReadOnlySpan<Vector3> from, int count, Span<Vector3> to, Vector3 plane)
        {
            var n = 0;
            for (var k = 0; k < count; k++)
            {
                var a = from[k];
                var b = from[(k + 1) % count];
                var da = Vector3.Dot(a, plane);
                var db = Vector3.Dot(b, plane);
                if (da >= 0f) to[n++] = a;
                if ((da >= 0f) != (db >= 0f)) to[n++] = a + (b - a) * (da / (da - db));
            }
            return n;
        }
    }
}
