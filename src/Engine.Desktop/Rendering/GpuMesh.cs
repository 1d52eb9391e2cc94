/*
 * Turns engine geometry into raylib meshes in two ways. GpuMesh.Upload converts a whole engine
 * mesh once into static buffers, filling in missing attributes and measuring a bounding sphere.
 * DynamicMesh is for geometry that changes: call Clear, then AddQuad and write four vertices per
 * quad, then Flush to copy them to the GPU and get a mesh to draw. Both own their GPU buffers and
 * need the GL context for uploading and disposal.
 */
using System.Numerics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace LittlePlanets.Engine.Desktop;

/// <summary>
/// A mesh on the GPU. Engine meshes are clockwise seen from the front (left-handed); GL culls
/// clockwise faces, so triangles are uploaded with their winding reversed. Clean vertex colours
/// (<see cref="Engine.Mesh.Colors2"/>) travel in the tangent attribute for the "Blend" program.
/// </summary>
internal sealed unsafe class GpuMesh : IDisposable
{
    public RlMesh Mesh;
    /// <summary>
    /// Version of the engine mesh last passed to Upload; -1 until then.
    /// </summary>
    public int Version = -1;
    public long LastUsedFrame;
    public bool IsValid;
    /// <summary>Bounding sphere in mesh space, for culling.</summary>
    public Vector3 BoundsCenter;
    public float BoundsRadius;

    /// <summary>Uploads <paramref name="source"/>, replacing what was there.</summary>
    public void Upload(Engine.Mesh source)
    {
        Release();
        // Recorded before the empty check, so a mesh with nothing to draw also counts as
        // processed, with IsValid left false.
        Version = source.Version;
        var verts = source.Vertices;
        var tris = source.Triangles;
        if (verts.Length == 0 || tris.Length < 3)
        {
            IsValid = false;
            return;
        }
        // 16-bit indices: larger meshes are expanded to unindexed triangles.
        var indexed = verts.Length <= ushort.MaxValue;
        // Unindexed meshes need one vertex per triangle corner, and leftover indices that form no
        // full triangle are dropped: 100000 indices give 99999 vertices.
        var count = indexed ? verts.Length : tris.Length - tris.Length % 3;
        var mesh = new RlMesh { VertexCount = count, TriangleCount = tris.Length / 3 };
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        mesh.AllocTexCoords();
        mesh.AllocTangents();
        // Attribute arrays may be missing or of the wrong length. Normals are then computed,
        // Colors2 falls back to Colors, and the loop below fills absent colours with white and
        // absent UVs with zero.
        var normals = source.Normals.Length == verts.Length ? source.Normals : ComputeNormals(verts, tris);
        var colors = source.Colors;
        var colors2 = source.Colors2.Length == verts.Length ? source.Colors2 : colors;
        var uvs = source.UVs;
        var pos = mesh.VerticesAs<Vector3>();
        var nor = mesh.NormalsAs<Vector3>();
        var col = mesh.ColorsAs<Raylib_cs.Color>();
        var uv = mesh.TexCoordsAs<Vector2>();
        var tan = mesh.TangentsAs<Vector4>();
        for (var i = 0; i < count; i++)
        {
            // Expands triangles while swapping the second and third corners to reverse the
            // winding: for i = 3, 4, 5 it reads tris[3], tris[5], tris[4].
            var v = indexed ? i : tris[i - i % 3 + (i % 3 == 0 ? 0 : 3 - i % 3)];
            // The unsigned cast catches negative indices as well as too large ones; both become
            // vertex 0, as Clamp does on the indexed path.
            if ((uint)v >= (uint)verts.Length) v = 0;
            pos[i] = verts[v];
            nor[i] = normals[v];
            col[i] = v < colors.Length ? ToBytes(colors[v]) : new Raylib_cs.Color(255, 255, 255, 255);
            tan[i] = v < colors2.Length ? colors2[v].ToVector4() : Vector4.One;
            uv[i] = v < uvs.Length ? uvs[v] : Vector2.Zero;
        }
        if (indexed)
        {
            mesh.AllocIndices();
            var idx = mesh.IndicesAs<ushort>();
            var n = tris.Length - tris.Length % 3;
            for (var i = 0; i < n; i += 3)
            {
                idx[i] = (ushort)Clamp(tris[i], verts.Length);
                // Corners 1 and 2 trade places here, the same winding reversal as on the unindexed
                // path.
                idx[i + 1] = (ushort)Clamp(tris[i + 2], verts.Length);
                idx[i + 2] = (ushort)Clamp(tris[i + 1], verts.Length);
            }
        }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in verts)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        // The sphere encloses the bounding box of all source vertices, even those no triangle
        // uses: a 2 x 2 x 2 box gives a radius of about 1.73.
        BoundsCenter = (min + max) * 0.5f;
        BoundsRadius = Vector3.Distance(min, max) * 0.5f;
        Raylib.UploadMesh(ref mesh, false);
        // Stored only after the upload, because UploadMesh writes the GPU buffer ids into the
        // local struct and Release needs them.
        Mesh = mesh;
        IsValid = true;
    }

    private static int Clamp(int index, int count) => (uint)index < (uint)count ? index : 0;

    /// <summary>
    /// Adding 0.5 rounds to the nearest byte, so 0.5 becomes 128; values outside 0 to 1 are
    /// clamped.
    /// </summary>
    internal static Raylib_cs.Color ToBytes(Color c) => new(
        (byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.A * 255f + 0.5f), 0, 255));

    /// <summary>
    /// Sums face normals at each vertex, then normalises. The cross product's length is twice the
    /// triangle's area, so larger faces weigh more. It uses the source winding, before reversal,
    /// and skips triangles with an index out of range.
    /// </summary>
    private static Vector3[] ComputeNormals(Vector3[] verts, int[] tris)
    {
        var n = new Vector3[verts.Length];
        for (var i = 0; i + 2 < tris.Length; i += 3)
        {
            int a = tris[i], b = tris[i + 1], c = tris[i + 2];
            if ((uint)a >= (uint)verts.Length || (uint)b >= (uint)verts.Length || (uint)c >= (uint)verts.Length) continue;
            var fn = Vector3.Cross(verts[b] - verts[a], verts[c] - verts[a]);
            n[a] += fn;
            n[b] += fn;
            n[c] += fn;
        }
        for (var i = 0; i < n.Length; i++) n[i] = MathX.NormalizeSafe(n[i]);
        return n;
    }

    /// <summary>
    /// Unloads only when IsValid is set, so repeated calls, or one after an empty upload, free
    /// nothing twice. Version is kept.
    /// </summary>
    public void Release()
    {
        if (IsValid) Raylib.UnloadMesh(Mesh);
        Mesh = default;
        IsValid = false;
    }

    public void Dispose() => Release();
}

/// <summary>
/// Geometry rebuilt every frame (lines, particles, stars): quads written on the CPU and streamed
/// into buffers that grow when needed.
/// </summary>
internal sealed unsafe class DynamicMesh : IDisposable
{
    private RlMesh _mesh;
    private int _capacityQuads;
    private bool _uploaded;

    /// <summary>
    /// The five arrays are parallel, four entries per quad, and must stay the same length: AddQuad
    /// checks only Positions before growing them all.
    /// </summary>
    public Vector3[] Positions = new Vector3[64];
    public Vector3[] Normals = new Vector3[64];
    public Vector2[] UVs = new Vector2[64];
    public Vector2[] UVs2 = new Vector2[64];
    public Raylib_cs.Color[] Colors = new Raylib_cs.Color[64];
    public int QuadCount;

    /// <summary>
    /// Only the count is reset; old vertex data stays until overwritten.
    /// </summary>
    public void Clear() => QuadCount = 0;

    /// <summary>Room for one more quad; returns the index of its first vertex.</summary>
    public int AddQuad()
    {
        var v = QuadCount * 4;
        if (v + 4 > Positions.Length)
        {
            var n = Positions.Length * 2;
            Array.Resize(ref Positions, n);
            Array.Resize(ref Normals, n);
            Array.Resize(ref UVs, n);
            Array.Resize(ref UVs2, n);
            Array.Resize(ref Colors, n);
        }
        QuadCount++;
        return v;
    }

    /// <summary>Sends the quads to the GPU; returns the mesh to draw (its triangle count covers this frame's quads only).</summary>
    public RlMesh Flush()
    {
        // 16-bit indices reach 16384 quads; the rest of a huge batch is dropped.
        QuadCount = Math.Min(QuadCount, 16383);
        // Capacity at least doubles, starting from 64 quads, to keep reallocations rare: needing
        // 65 with room for 64 allocates 128.
        if (!_uploaded || QuadCount > _capacityQuads) Allocate(Math.Max(QuadCount, Math.Max(64, _capacityQuads * 2)));
        var n = QuadCount * 4;
        // The second argument selects raylib's vertex buffer: 0 positions, 1 UVs, 2 normals, 3
        // colours, 5 second UVs. Sizes are in bytes.
        fixed (Vector3* p = Positions) Raylib.UpdateMeshBuffer(_mesh, 0, p, n * sizeof(Vector3), 0);
        fixed (Vector2* p = UVs) Raylib.UpdateMeshBuffer(_mesh, 1, p, n * sizeof(Vector2), 0);
        fixed (Vector3* p = Normals) Raylib.UpdateMeshBuffer(_mesh, 2, p, n * sizeof(Vector3), 0);
        fixed (Raylib_cs.Color* p = Colors) Raylib.UpdateMeshBuffer(_mesh, 3, p, n * 4, 0);
        fixed (Vector2* p = UVs2) Raylib.UpdateMeshBuffer(_mesh, 5, p, n * sizeof(Vector2), 0);
        // A struct copy, so the reduced counts leave _mesh describing its full capacity. Both
        // refer to the same GPU buffers, so the caller must not unload the result.
        var draw = _mesh;
        draw.TriangleCount = QuadCount * 2;
        draw.VertexCount = n;
        return draw;
    }

    private void Allocate(int quads)
    {
        if (_uploaded) Raylib.UnloadMesh(_mesh);
        // Doubling can overshoot the index limit; 16383 quads use 65532 vertices, which still fit
        // in 16 bits.
        quads = Math.Min(quads, 16383);
        var mesh = new RlMesh { VertexCount = quads * 4, TriangleCount = quads * 2 };
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        mesh.AllocTexCoords();
        mesh.AllocTexCoords2();
        mesh.AllocIndices();
        var idx = mesh.IndicesAs<ushort>();
        // Every quad has the same index pattern, so indices are written once per allocation and
        // Flush sends only vertices. Quad 1 gets 4, 5, 6 and 4, 6, 7.
        for (var q = 0; q < quads; q++)
        {
            // Corners 0 1 2 3 go round counter-clockwise on screen for GL's front faces.
            var v = (ushort)(q * 4);
            idx[q * 6] = v;
            idx[q * 6 + 1] = (ushort)(v + 1);
            idx[q * 6 + 2] = (ushort)(v + 2);
            idx[q * 6 + 3] = v;
            idx[q * 6 + 4] = (ushort)(v + 2);
            idx[q * 6 + 5] = (ushort)(v + 3);
        }
        Raylib.UploadMesh(ref mesh, true);
        _mesh = mesh;
        _capacityQuads = quads;
        _uploaded = true;
    }

    public void Dispose()
    {
        if (_uploaded) Raylib.UnloadMesh(_mesh);
        _uploaded = false;
    }
}
