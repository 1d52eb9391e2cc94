using System.Numerics;

namespace LittlePlanets.Engine;

/// <summary>
/// Triangle mesh data: flat arrays the desktop backend uploads once. Low-poly art uses
/// per-vertex colours and split vertices for faceted shading.
/// </summary>
public sealed class Mesh
{
    private static int _nextId;

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }
    public int Id { get; } = Interlocked.Increment(ref _nextId);
    public Vector3[] Vertices { get; set; } = [];
    public Vector3[] Normals { get; set; } = [];
    /// <summary>Optional; white when empty.</summary>
    public Color[] Colors { get; set; } = [];
    /// <summary>Optional second vertex colours: the clean look that the "Blend" shader mixes towards.</summary>
    public Color[] Colors2 { get; set; } = [];
    /// <summary>Optional texture coordinates.</summary>
    public Vector2[] UVs { get; set; } = [];
    /// <summary>Three indices per triangle, clockwise seen from the front (left-handed, +Z forward).</summary>
    public int[] Triangles { get; set; } = [];
    /// <summary>Bumped when the data changes so the backend re-uploads.</summary>
    public int Version { get; private set; }

    public int TriangleCount => Triangles.Length / 3;
    public Vector3 BoundsMin { get; private set; }
    public Vector3 BoundsMax { get; private set; }
    public Vector3 BoundsCenter => (BoundsMin + BoundsMax) * 0.5f;
    public Vector3 BoundsSize => BoundsMax - BoundsMin;

    /// <summary>Call after changing the arrays: recomputes bounds and tells the backend to upload again.</summary>
    public void MarkChanged()
    {
        if (Vertices.Length > 0)
        {
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var v in Vertices)
            {
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }
            BoundsMin = min;
            BoundsMax = max;
        }
        Version++;
    }

    /// <summary>Smooth normals by averaging face normals of shared vertices.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[Vertices.Length];
        for (var i = 0; i + 2 < Triangles.Length; i += 3)
        {
            int a = Triangles[i], b = Triangles[i + 1], c = Triangles[i + 2];
            var fn = Vector3.Cross(Vertices[b] - Vertices[a], Vertices[c] - Vertices[a]);
            n[a] += fn; n[b] += fn; n[c] += fn;
        }
        for (var i = 0; i < n.Length; i++) n[i] = MathX.NormalizeSafe(n[i]);
        Normals = n;
    }
}
