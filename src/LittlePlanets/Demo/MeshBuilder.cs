/*
 * Collects coloured triangles in memory and turns them into a Mesh. The shape methods break down
 * into Triangle, the one place that writes to the lists, where winding and normal are settled from
 * a rough outward direction. Add shapes first, then call Build.
 */
using System.Numerics;
using LittlePlanets.Engine;

namespace LittlePlanets.Demo;

/// <summary>Faceted low-poly meshes: every triangle has its own vertices, one colour and a flat normal.</summary>
internal sealed class MeshBuilder
{
    /// <summary>
    /// This list, the normals and the colours run in parallel, one entry per vertex, and must grow
    /// together.
    /// </summary>
    private readonly List<Vector3> _vertices = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Color> _colors = new();
    private readonly List<int> _triangles = new();

    public int TriangleCount => _triangles.Count / 3;

    /// <summary>A triangle facing <paramref name="outward"/>; its winding is fixed to the engine's (clockwise seen from the front).</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color color, Vector3 outward)
    {
        var n = Vector3.Cross(b - a, c - a);
        // Only the sign matters, so the hint need not be exact or normalized. For a = (0,0,0), b =
        // (1,0,0), c = (0,1,0) the cross product is +Z; with a hint of -Z the dot product is -1,
        // so b and c swap and the normal flips.
        if (Vector3.Dot(n, outward) < 0)
        {
            (b, c) = (c, b);
            n = -n;
        }
        n = MathX.NormalizeSafe(n);
        var i = _vertices.Count;
        _vertices.Add(a);
        _vertices.Add(b);
        _vertices.Add(c);
        for (var k = 0; k < 3; k++)
        {
            _normals.Add(n);
            _colors.Add(color);
            _triangles.Add(i + k);
        }
    }

    /// <summary>A triangle facing away from <paramref name="center"/>.</summary>
    public void TriangleFrom(Vector3 center, Vector3 a, Vector3 b, Vector3 c, Color color) =>
        Triangle(a, b, c, color, (a + b + c) / 3f - center);

    /// <summary>
    /// Corners must run in order around the edge, since the split is along a to c. Each half gets
    /// its own flat normal, so a bent quad shows a fold.
    /// </summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, Vector3 outward)
    {
        Triangle(a, b, c, color, outward);
        Triangle(a, c, d, color, outward);
    }

    /// <summary>An upright prism or frustum of <paramref name="sides"/> sides from y0 to y1 (a cone when the top radius is 0).</summary>
    public void Frustum(int sides, float y0, float y1, float r0, float r1, Color color, Vector3 offset = default, bool capBottom = false, float twist = 0f)
    {
        for (var i = 0; i < sides; i++)
        {
            // The last side ends at a full turn, which closes the ring. Zero sides add nothing.
            var a0 = MathF.Tau * i / sides + twist;
            var a1 = MathF.Tau * (i + 1) / sides + twist;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var b0 = offset + d0 * r0 + new Vector3(0, y0, 0);
            var b1 = offset + d1 * r0 + new Vector3(0, y0, 0);
            var t0 = offset + d0 * r1 + new Vector3(0, y1, 0);
            var t1 = offset + d1 * r1 + new Vector3(0, y1, 0);
            var outward = (d0 + d1) * 0.5f;
            // A cone has one triangle per side, as its top edge shrinks to a point. The hint leans
            // upward with the slope: radius 1 over height 2 adds 0.5. The lower bound on the
            // height avoids dividing by zero.
            if (r1 <= 1e-5f) Triangle(b0, b1, t0, color, outward + new Vector3(0, r0 / MathF.Max(y1 - y0, 1e-3f), 0));
            else Quad(b0, b1, t1, t0, color, outward);
            // One slice of the top cap, a fan around the axis; a cone has no top to close.
            if (r1 > 1e-5f) Triangle(offset + new Vector3(0, y1, 0), t0, t1, color, Vector3.UnitY);
            if (capBottom) Triangle(offset + new Vector3(0, y0, 0), b0, b1, color, -Vector3.UnitY);
        }
    }

    /// <summary>An axis-aligned box centred on <paramref name="center"/>.</summary>
    public void Box(Vector3 center, Vector3 size, Color color, Color? top = null)
    {
        var h = size / 2f;
        // Maps corner signs to positions: P(1, -1, 1) is the right, bottom, +Z corner.
        Vector3 P(float x, float y, float z) => center + new Vector3(x * h.X, y * h.Y, z * h.Z);
        Quad(P(-1, -1, -1), P(1, -1, -1), P(1, 1, -1), P(-1, 1, -1), color, -Vector3.UnitZ);
        Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), color, Vector3.UnitZ);
        Quad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), color, -Vector3.UnitX);
        Quad(P(1, -1, -1), P(1, -1, 1), P(1, 1, 1), P(1, 1, -1), color, Vector3.UnitX);
        Quad(P(-1, 1, -1), P(1, 1, -1), P(1, 1, 1), P(-1, 1, 1), top ?? color, Vector3.UnitY);
        Quad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), color, -Vector3.UnitY);
    }

    /// <summary>
    /// Copies the lists and doesn't clear them: later triangles leave this mesh unchanged, while a
    /// second Build would include the earlier ones too.
    /// </summary>
    public Mesh Build(string name)
    {
        var mesh = new Mesh(name)
        {
            Vertices = _vertices.ToArray(),
            Normals = _normals.ToArray(),
            Colors = _colors.ToArray(),
            Triangles = _triangles.ToArray(),
        };
        mesh.MarkChanged();
        return mesh;
    }
}
