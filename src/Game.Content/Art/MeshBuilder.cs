using System.Numerics;
using LittlePlanets.Engine;

namespace LittlePlanets.Game.Content;

/// <summary>
/// A vertex colour pair: the dirty look (Mesh.Colors) and the clean look (Mesh.Colors2).
/// A plain colour converts to a pair that looks the same either way.
/// </summary>
public readonly record struct Paint(Color Dirty, Color Clean)
{
    public static implicit operator Paint(Color c) => new(c, c);
    public Paint Scaled(float k) => new(Shade(Dirty, k), Shade(Clean, k));
    public Paint WithAlpha(float a) => new(Dirty.WithAlpha(a), Clean.WithAlpha(a));

    internal static Color Shade(Color c, float k) =>
        new(Math.Clamp(c.R * k, 0f, 1f), Math.Clamp(c.G * k, 0f, 1f), Math.Clamp(c.B * k, 0f, 1f), c.A);
}

/// <summary>Box faces to leave out, e.g. the bottom of anything that stands on the ground.</summary>
[Flags]
public enum BoxFaces
{
    None = 0,
    Bottom = 1,
    Top = 2,
    Front = 4,
    Back = 8,
    Left = 16,
    Right = 32,
}

/// <summary>
/// Accumulates faceted triangles: every triangle gets its own three vertices and its face normal,
/// so the low-poly art shades flat. Triangles are wound clockwise seen from the front (the normal
/// is cross(b − a, c − a)). Primitives orient themselves outwards, so a shape built under any
/// transform, mirrored ones included, still faces out.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _vertices = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Color> _colors = new();
    private readonly List<Color> _colors2 = new();
    private readonly Stack<Matrix4x4> _stack = new();
    private Matrix4x4 _matrix = Matrix4x4.Identity;
    private bool _mirrored;

    /// <param name="twoTone">Also write the clean colours (Mesh.Colors2) for the "Blend" shader.</param>
    public MeshBuilder(bool twoTone = false) => TwoTone = twoTone;

    public bool TwoTone { get; }
    public int TriangleCount => _vertices.Count / 3;

    /// <summary>Turns every triangle drawn from now on inside out: shells that show only their far side (outlines).</summary>
    public bool InsideOut { get; set; }

    /// <summary>Applies <paramref name="local"/> inside the current transform until the returned scope ends.</summary>
    public Scope Transform(Matrix4x4 local)
    {
        _stack.Push(_matrix);
        _matrix = local * _matrix;
        _mirrored = _matrix.GetDeterminant() < 0f;
        return new Scope(this);
    }

    public Scope Transform(Vector3 position, Quaternion rotation, Vector3 scale) =>
        Transform(Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position));

    public Scope Transform(Vector3 position, Quaternion rotation) => Transform(position, rotation, Vector3.One);
    public Scope Translate(Vector3 position) => Transform(Matrix4x4.CreateTranslation(position));

    private void Pop()
    {
        _matrix = _stack.Pop();
        _mirrored = _matrix.GetDeterminant() < 0f;
    }

    public readonly struct Scope(MeshBuilder owner) : IDisposable
    {
        public void Dispose() => owner.Pop();
    }

    // ---- triangles -------------------------------------------------------------------------

    /// <summary>A triangle in local space, clockwise seen from its front.</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Paint paint) => Triangle(a, b, c, paint, paint, paint);

    /// <summary>A triangle with a paint per corner (gradients: beams, fading rings).</summary>
    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Paint pa, Paint pb, Paint pc)
    {
        a = Vector3.Transform(a, _matrix);
        b = Vector3.Transform(b, _matrix);
        c = Vector3.Transform(c, _matrix);
        if (_mirrored != InsideOut)
        {
            (b, c) = (c, b);
            (pb, pc) = (pc, pb);
        }
        var n = Vector3.Cross(b - a, c - a);
        var len = n.Length();
        var edge = MathF.Max((b - a).LengthSquared(), MathF.Max((c - b).LengthSquared(), (a - c).LengthSquared()));
        // Slivers and collapsed corners (cone tips, poles) add nothing but a risk of NaN normals.
        if (len <= 1e-7f * MathF.Max(edge, 1e-12f) || len < 1e-12f) return;
        n /= len;
        AddVertex(a, n, pa);
        AddVertex(b, n, pb);
        AddVertex(c, n, pc);
    }

    private void AddVertex(Vector3 p, Vector3 n, Paint paint)
    {
        _vertices.Add(p);
        _normals.Add(n);
        _colors.Add(paint.Dirty);
        if (TwoTone) _colors2.Add(paint.Clean);
    }

    /// <summary>A triangle with a paint per corner, turned to face along <paramref name="outward"/>.</summary>
    public void TriangleFacing(Vector3 a, Vector3 b, Vector3 c, Vector3 outward, Paint pa, Paint pb, Paint pc)
    {
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), outward) < 0f)
        {
            (b, c) = (c, b);
            (pb, pc) = (pc, pb);
        }
        Triangle(a, b, c, pa, pb, pc);
    }

    /// <summary>A triangle turned so its front faces along <paramref name="outward"/> (local space).</summary>
    public void TriangleFacing(Vector3 a, Vector3 b, Vector3 c, Vector3 outward, Paint paint)
    {
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), outward) < 0f) (b, c) = (c, b);
        Triangle(a, b, c, paint);
    }

    /// <summary>A triangle turned so its front faces away from <paramref name="centre"/>.</summary>
    public void TriangleAway(Vector3 a, Vector3 b, Vector3 c, Vector3 centre, Paint paint) =>
        TriangleFacing(a, b, c, (a + b + c) / 3f - centre, paint);

    /// <summary>A quad a-b-c-d (in order around its rim), turned to face along <paramref name="outward"/>.</summary>
    public void QuadFacing(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward, Paint paint)
    {
        if (Vector3.Dot(Vector3.Cross(b - a, c - a) + Vector3.Cross(c - a, d - a), outward) < 0f)
        {
            (b, d) = (d, b);
        }
        Triangle(a, b, c, paint);
        Triangle(a, c, d, paint);
    }

    public void QuadAway(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 centre, Paint paint) =>
        QuadFacing(a, b, c, d, (a + b + c + d) / 4f - centre, paint);

    /// <summary>A convex polygon (points in order around its rim) facing along <paramref name="outward"/>.</summary>
    public void PolygonFacing(ReadOnlySpan<Vector3> rim, Vector3 outward, Paint paint)
    {
        for (var i = 1; i + 1 < rim.Length; i++) TriangleFacing(rim[0], rim[i], rim[i + 1], outward, paint);
    }

    // ---- primitives ------------------------------------------------------------------------

    /// <summary>An axis-aligned box; <paramref name="skip"/> leaves faces out (hidden ones cost triangles).</summary>
    public void Box(Vector3 centre, Vector3 size, Paint paint, BoxFaces skip = BoxFaces.None)
    {
        var h = size / 2f;
        Span<Vector3> p = stackalloc Vector3[8];
        for (var i = 0; i < 8; i++)
        {
            p[i] = centre + new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
        }
        if ((skip & BoxFaces.Left) == 0) QuadAway(p[0], p[2], p[6], p[4], centre, paint);
        if ((skip & BoxFaces.Right) == 0) QuadAway(p[1], p[3], p[7], p[5], centre, paint);
        if ((skip & BoxFaces.Bottom) == 0) QuadAway(p[0], p[1], p[5], p[4], centre, paint);
        if ((skip & BoxFaces.Top) == 0) QuadAway(p[2], p[3], p[7], p[6], centre, paint);
        if ((skip & BoxFaces.Back) == 0) QuadAway(p[0], p[1], p[3], p[2], centre, paint);
        if ((skip & BoxFaces.Front) == 0) QuadAway(p[4], p[5], p[7], p[6], centre, paint);
    }

    /// <summary>A box with chamfered edges and corners: the rounded toy look for 44 triangles.</summary>
    public void BevelBox(Vector3 centre, Vector3 size, float bevel, Paint paint, bool bottom = true)
    {
        var h = size / 2f;
        bevel = MathF.Min(bevel, MathF.Min(h.X, MathF.Min(h.Y, h.Z)) * 0.95f);
        // Corner (sx, sy, sz): its points on the X, Y and Z faces.
        Vector3 P(int sx, int sy, int sz, int axis) => centre + axis switch
        {
            0 => new Vector3(sx * h.X, sy * (h.Y - bevel), sz * (h.Z - bevel)),
            1 => new Vector3(sx * (h.X - bevel), sy * h.Y, sz * (h.Z - bevel)),
            _ => new Vector3(sx * (h.X - bevel), sy * (h.Y - bevel), sz * h.Z),
        };
        int[] s = [-1, 1];
        // Faces.
        foreach (var sx in s) QuadAway(P(sx, -1, -1, 0), P(sx, 1, -1, 0), P(sx, 1, 1, 0), P(sx, -1, 1, 0), centre, paint);
        foreach (var sy in s)
        {
            if (sy < 0 && !bottom) continue;
            QuadAway(P(-1, sy, -1, 1), P(1, sy, -1, 1), P(1, sy, 1, 1), P(-1, sy, 1, 1), centre, paint);
        }
        foreach (var sz in s) QuadAway(P(-1, -1, sz, 2), P(1, -1, sz, 2), P(1, 1, sz, 2), P(-1, 1, sz, 2), centre, paint);
        // Edges.
        foreach (var a in s)
        {
            foreach (var b in s)
            {
                QuadAway(P(a, b, -1, 0), P(a, b, 1, 0), P(a, b, 1, 1), P(a, b, -1, 1), centre, paint); // along Z
                QuadAway(P(-1, a, b, 1), P(1, a, b, 1), P(1, a, b, 2), P(-1, a, b, 2), centre, paint); // along X
                QuadAway(P(a, -1, b, 0), P(a, 1, b, 0), P(a, 1, b, 2), P(a, -1, b, 2), centre, paint); // along Y
            }
        }
        // Corners.
        foreach (var sx in s)
            foreach (var sy in s)
                foreach (var sz in s)
                    TriangleAway(P(sx, sy, sz, 0), P(sx, sy, sz, 1), P(sx, sy, sz, 2), centre, paint);
    }

    /// <summary>
    /// A prism, frustum or cone standing on <paramref name="baseCentre"/> along +Y.
    /// A top radius of zero makes a cone.
    /// </summary>
    public void Cylinder(Vector3 baseCentre, float radiusBottom, float radiusTop, float height, int sides, Paint paint,
        bool capBottom = true, bool capTop = true, float angleOffsetDegrees = 0f)
    {
        sides = Math.Max(3, sides);
        Span<Vector3> bottom = stackalloc Vector3[sides];
        Span<Vector3> top = stackalloc Vector3[sides];
        for (var i = 0; i < sides; i++)
        {
            var ang = angleOffsetDegrees * MathX.Deg2Rad + i * MathF.Tau / sides;
            var dir = new Vector3(MathF.Cos(ang), 0, MathF.Sin(ang));
            bottom[i] = baseCentre + dir * radiusBottom;
            top[i] = baseCentre + dir * radiusTop + new Vector3(0, height, 0);
        }
        for (var i = 0; i < sides; i++)
        {
            var j = (i + 1) % sides;
            var mid = (bottom[i] + bottom[j] + top[i] + top[j]) / 4f;
            var outward = new Vector3(mid.X - baseCentre.X, 0, mid.Z - baseCentre.Z);
            if (radiusTop <= 1e-6f) TriangleFacing(bottom[i], bottom[j], top[i], outward, paint);
            else if (radiusBottom <= 1e-6f) TriangleFacing(bottom[i], top[j], top[i], outward, paint);
            else QuadFacing(bottom[i], bottom[j], top[j], top[i], outward, paint);
        }
        if (capBottom && radiusBottom > 1e-6f) PolygonFacing(bottom, -Vector3.UnitY, paint);
        if (capTop && radiusTop > 1e-6f) PolygonFacing(top, Vector3.UnitY, paint);
    }

    /// <summary>A prism or frustum between two points (limbs, poles, cables).</summary>
    public void Tube(Vector3 from, Vector3 to, float radiusFrom, float radiusTo, int sides, Paint paint,
        bool capFrom = true, bool capTo = true, float angleOffsetDegrees = 0f)
    {
        var axis = to - from;
        var length = axis.Length();
        if (length < 1e-6f) return;
        var rot = MathX.FromToRotation(Vector3.UnitY, axis / length);
        using (Transform(from, rot))
        {
            Cylinder(Vector3.Zero, radiusFrom, radiusTo, length, sides, paint, capFrom, capTo, angleOffsetDegrees);
        }
    }

    /// <summary>A low-poly latitude-longitude ellipsoid: <paramref name="rings"/> bands of <paramref name="segments"/> facets.</summary>
    public void Sphere(Vector3 centre, Vector3 radii, int rings, int segments, Paint paint, float fromLatitude = -90f, float angleOffsetDegrees = 0f)
    {
        rings = Math.Max(2, rings);
        segments = Math.Max(3, segments);
        var lat0 = fromLatitude * MathX.Deg2Rad;
        Vector3 P(int ring, int seg)
        {
            var lat = lat0 + (MathF.PI / 2f - lat0) * ring / rings;
            var lon = angleOffsetDegrees * MathX.Deg2Rad + seg * MathF.Tau / segments;
            var d = new Vector3(MathF.Cos(lat) * MathF.Cos(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Sin(lon));
            return centre + d * radii;
        }
        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                var a = P(r, s);
                var b = P(r, s + 1);
                var c = P(r + 1, s + 1);
                var d = P(r + 1, s);
                if (r == 0 && fromLatitude <= -89.99f) TriangleAway(a, c, d, centre, paint);
                else if (r == rings - 1) TriangleAway(a, b, d, centre, paint);
                else QuadAway(a, b, c, d, centre, paint);
            }
        }
        if (fromLatitude > -89.99f)
        {
            // Cut flat underneath (domes, caps).
            Span<Vector3> rim = stackalloc Vector3[segments];
            for (var s = 0; s < segments; s++) rim[s] = P(0, s);
            PolygonFacing(rim, -Vector3.UnitY, paint);
        }
    }

    /// <summary>An icosahedron-based ellipsoid; <paramref name="jitter"/> roughens it radially by a seeded amount (rocks, foliage).</summary>
    public void Ico(Vector3 centre, Vector3 radii, int subdivisions, Paint paint, float jitter = 0f, int seed = 0, float shadeJitter = 0f)
    {
        var (verts, faces) = Icosphere.Create(subdivisions);
        var pos = new Vector3[verts.Length];
        for (var i = 0; i < verts.Length; i++)
        {
            var k = 1f + jitter * (Noise.Hash01(seed, i, 17) * 2f - 1f);
            pos[i] = centre + verts[i] * radii * k;
        }
        for (var f = 0; f < faces.Length; f += 3)
        {
            var shade = 1f + shadeJitter * (Noise.Hash01(seed, f, 91) * 2f - 1f);
            TriangleAway(pos[faces[f]], pos[faces[f + 1]], pos[faces[f + 2]], centre, shadeJitter == 0f ? paint : paint.Scaled(shade));
        }
    }

    /// <summary>A ring lying in the XZ plane around +Y (tyres, rims, belts).</summary>
    public void Torus(Vector3 centre, float ringRadius, float tubeRadius, int segments, int sides, Paint paint)
    {
        Vector3 P(int seg, int side, out Vector3 tubeCentre)
        {
            var u = seg * MathF.Tau / segments;
            var v = side * MathF.Tau / sides;
            var radial = new Vector3(MathF.Cos(u), 0, MathF.Sin(u));
            tubeCentre = centre + radial * ringRadius;
            return tubeCentre + radial * (MathF.Cos(v) * tubeRadius) + Vector3.UnitY * (MathF.Sin(v) * tubeRadius);
        }
        for (var s = 0; s < segments; s++)
        {
            for (var t = 0; t < sides; t++)
            {
                var a = P(s, t, out var c0);
                var b = P(s + 1, t, out var c1);
                var c = P(s + 1, t + 1, out _);
                var d = P(s, t + 1, out _);
                QuadAway(a, b, c, d, (c0 + c1) / 2f, paint);
            }
        }
    }

    /// <summary>A flat ring in the XZ plane facing +Y (markers, glow rings).</summary>
    public void Annulus(Vector3 centre, float innerRadius, float outerRadius, int segments, Paint paint, Paint? outerPaint = null)
    {
        for (var s = 0; s < segments; s++)
        {
            var a0 = s * MathF.Tau / segments;
            var a1 = (s + 1) * MathF.Tau / segments;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var i0 = centre + d0 * innerRadius;
            var i1 = centre + d1 * innerRadius;
            var o0 = centre + d0 * outerRadius;
            var o1 = centre + d1 * outerRadius;
            if (outerPaint is { } op)
            {
                // A gradient across the ring's width (soft glows that fade outwards).
                TriangleFacing(i0, i1, o1, Vector3.UnitY, paint, paint, op);
                TriangleFacing(i0, o1, o0, Vector3.UnitY, paint, op, op);
            }
            else
            {
                QuadFacing(i0, i1, o1, o0, Vector3.UnitY, paint);
            }
        }
    }

    /// <summary>A flat disc in the XZ plane facing +Y.</summary>
    public void Disc(Vector3 centre, float radius, int segments, Paint paint)
    {
        Span<Vector3> rim = stackalloc Vector3[segments];
        for (var s = 0; s < segments; s++)
        {
            var a = s * MathF.Tau / segments;
            rim[s] = centre + new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * radius;
        }
        PolygonFacing(rim, Vector3.UnitY, paint);
    }

    /// <summary>A convex outline in the XY plane extruded from z0 to z1 (roof gables, fins, wings).</summary>
    public void Extrude(ReadOnlySpan<Vector2> outline, float z0, float z1, Paint paint, bool caps = true)
    {
        var n = outline.Length;
        var centre2 = Vector2.Zero;
        foreach (var p in outline) centre2 += p;
        centre2 /= n;
        var centre = new Vector3(centre2, (z0 + z1) / 2f);
        for (var i = 0; i < n; i++)
        {
            var a = outline[i];
            var b = outline[(i + 1) % n];
            QuadAway(new Vector3(a, z0), new Vector3(b, z0), new Vector3(b, z1), new Vector3(a, z1), centre, paint);
        }
        if (!caps) return;
        Span<Vector3> front = stackalloc Vector3[n];
        Span<Vector3> back = stackalloc Vector3[n];
        for (var i = 0; i < n; i++)
        {
            front[i] = new Vector3(outline[i], z1);
            back[i] = new Vector3(outline[i], z0);
        }
        PolygonFacing(front, new Vector3(0, 0, z1 - z0), paint);
        PolygonFacing(back, new Vector3(0, 0, z0 - z1), paint);
    }

    /// <summary>A flat blade (a thin bevelled slab) from <paramref name="root"/> to <paramref name="tip"/>, widest near the root.</summary>
    public void Blade(Vector3 root, Vector3 tip, Vector3 faceNormal, float rootWidth, float tipWidth, float thickness, Paint paint)
    {
        var along = tip - root;
        var len = along.Length();
        if (len < 1e-6f) return;
        var f = along / len;
        var side = Vector3.Normalize(Vector3.Cross(faceNormal, f));
        var n = Vector3.Normalize(Vector3.Cross(f, side));
        var t = n * (thickness / 2f);
        var r0 = root + side * (rootWidth / 2f);
        var r1 = root - side * (rootWidth / 2f);
        var mid = root + f * (len * 0.35f);
        var m0 = mid + side * (rootWidth * 0.6f);
        var m1 = mid - side * (rootWidth * 0.6f);
        var t0 = tip + side * (tipWidth / 2f);
        var t1 = tip - side * (tipWidth / 2f);
        Span<Vector3> outline = [r0, m0, t0, t1, m1, r1];
        Span<Vector3> top = stackalloc Vector3[6];
        Span<Vector3> bottom = stackalloc Vector3[6];
        for (var i = 0; i < 6; i++)
        {
            top[i] = outline[i] + t;
            bottom[i] = outline[i] - t;
        }
        PolygonFacing(top, n, paint);
        PolygonFacing(bottom, -n, paint);
        var c = (root + tip) / 2f;
        for (var i = 0; i < 6; i++)
        {
            var j = (i + 1) % 6;
            QuadAway(top[i], top[j], bottom[j], bottom[i], c, paint);
        }
    }

    public Mesh ToMesh(string name)
    {
        var mesh = new Mesh(name)
        {
            Vertices = _vertices.ToArray(),
            Normals = _normals.ToArray(),
            Colors = _colors.ToArray(),
            Colors2 = TwoTone ? _colors2.ToArray() : [],
            Triangles = Enumerable.Range(0, _vertices.Count).ToArray(),
        };
        mesh.MarkChanged();
        return mesh;
    }
}
