/*
 * Gives a triangle mesh to the physics engine as one shape, keeping its vertices in the host
 * body's frame so that moving the body rebuilds nothing. Construction measures the bounds and
 * builds a tree that drops degenerate triangles and reorders the rest, leaf by leaf. Ray casts
 * walk that tree and run an exact test on the triangles of the leaves they reach. Trigger overlaps
 * query it for nearby triangles, then wrap each one as a small convex shape for the narrow phase.
 * Support points, mass and bounding box come from the vertices or their bounds alone and ignore
 * the tree.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace LittlePlanets.Engine;

/// <summary>
/// A whole triangle mesh as one shape in the world's tree, with its own tree of triangles in the
/// host body's frame. Turning the planet moves one proxy instead of every triangle. Ray casts and
/// trigger overlaps test the triangles; the contact solver meets the mesh's convex hull.
/// </summary>
internal sealed class MeshShape : RigidBodyShape, IColliderShape
{
    /// <summary>
    /// The array is shared with the tree, not copied. Changing a vertex after construction would
    /// leave the bounds and the tree nodes describing the old mesh.
    /// </summary>
    private readonly Vector3[] _vertices;
    private readonly TriangleTree _tree;
    private readonly Vector3 _min;
    private readonly Vector3 _max;

    public MeshShape(MeshCollider owner, Vector3[] vertices, int[] triangles)
    {
        Owner = owner;
        _vertices = vertices;
        _tree = new TriangleTree(vertices, triangles);
        _min = new Vector3(float.MaxValue);
        _max = new Vector3(float.MinValue);
        foreach (var v in vertices)
        {
            _min = Vector3.Min(_min, v);
            _max = Vector3.Max(_max, v);
        }
    }

    public Collider Owner { get; }
    public TriangleTree Tree => _tree;
    /// <summary>
    /// Also true when triangles were given but every one was too thin to be kept.
    /// </summary>
    public bool IsEmpty => _tree.TriangleCount == 0;

    /// <summary>
    /// Finds the vertex farthest along the direction by scanning them all, so the cost grows with
    /// the vertex count. The farthest point of a set lies on its convex hull, which is why hollows
    /// vanish here. Needs at least one vertex; on a tie the earliest wins.
    /// </summary>
    public override void SupportMap(in JVector direction, out JVector result)
    {
        Vector3 d = direction;
        var best = _vertices[0];
        var bestDot = Vector3.Dot(best, d);
        for (var i = 1; i < _vertices.Length; i++)
        {
            var dot = Vector3.Dot(_vertices[i], d);
            if (dot > bestDot)
            {
                bestDot = dot;
                best = _vertices[i];
            }
        }
        result = best;
    }

    public override void GetCenter(out JVector point) => point = (_min + _max) * 0.5f;

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        // The local box turned into the world: cheap and a little loose.
        var m = Matrix4x4.CreateFromQuaternion(orientation);
        var center = Vector3.Transform((_min + _max) * 0.5f, m) + (Vector3)position;
        var half = (_max - _min) * 0.5f;
        // Each world extent sums the half sizes weighted by one matrix column, because
        // System.Numerics multiplies row vectors. Half sizes (2, 1, 1) turned 90 degrees about Z
        // give M21 = -1 and M12 = 1, so the extent becomes (1, 2, 1).
        var extent = new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        box = new JBoundingBox(center - extent, center + extent);
    }

    public override void CalculateMassInertia(out JSymmetricMatrix inertia, out JVector com, out float mass)
    {
        // A solid box of the mesh's bounds; a mesh adds no mass to its body anyway.
        var s = Vector3.Max(_max - _min, new Vector3(1e-3f));
        // Density is one, so mass equals volume. The floor of 0.001 per side keeps a flat mesh
        // from having zero mass: 10 by 0 by 10 gives 0.1.
        mass = s.X * s.Y * s.Z;
        inertia = new JSymmetricMatrix(mass / 12f * (s.Y * s.Y + s.Z * s.Z), 0, 0, mass / 12f * (s.X * s.X + s.Z * s.Z), 0, mass / 12f * (s.X * s.X + s.Y * s.Y));
        com = GetCenterValue();
    }

    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        // Read on each cast, so a change to the collider's setting applies without rebuilding the
        // tree. The cast requires the owner to be a MeshCollider.
        var twoSided = ((MeshCollider)Owner).TwoSided;
        if (_tree.RayCast(origin, direction, twoSided, out lambda, out var n))
        {
            normal = n;
            return true;
        }
        // The tree reports a miss with an infinite distance; that is replaced by zeros here, so
        // only the return value tells a miss from a hit.
        normal = JVector.Zero;
        lambda = 0f;
        return false;
    }

    private JVector GetCenterValue()
    {
        GetCenter(out var c);
        return c;
    }
}

/// <summary>Three points in a body's frame, for the overlap test of one triangle.</summary>
internal readonly struct TriangleSupport(Vector3 a, Vector3 b, Vector3 c) : ISupportMappable
{
    public void SupportMap(in JVector direction, out JVector result)
    {
        Vector3 d = direction;
        var da = Vector3.Dot(a, d);
        var db = Vector3.Dot(b, d);
        var dc = Vector3.Dot(c, d);
        result = da >= db ? (da >= dc ? a : c) : (db >= dc ? b : c);
    }

    public void GetCenter(out JVector point) => point = (a + b + c) / 3f;
}

/// <summary>A bounding-volume tree over a mesh's triangles, built once, in the mesh's frame.</summary>
internal sealed class TriangleTree
{
    private const int LeafSize = 4;

    private struct Node
    {
        public Vector3 Min;
        public Vector3 Max;
        /// <summary>First triangle of a leaf, or the right child of an inner node (the left is next).</summary>
        public int Index;
        /// <summary>Triangles in a leaf; 0 for an inner node.</summary>
        public int Count;
    }

    private readonly Vector3[] _v;
    // Three vertex indices per triangle, in tree order.
    private readonly int[] _tris;
    private Node[] _nodes = [];
    private int _nodeCount;

    public TriangleTree(Vector3[] vertices, int[] triangles)
    {
        _v = vertices;
        var kept = new List<int>(triangles.Length);
        // One or two indices left over at the end are ignored: seven indices make two triangles.
        for (var i = 0; i + 2 < triangles.Length; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            // The cast to uint turns a negative index into a huge one, so one comparison checks
            // both ends of the range.
            if ((uint)a >= (uint)vertices.Length || (uint)b >= (uint)vertices.Length || (uint)c >= (uint)vertices.Length)
                throw new ArgumentOutOfRangeException(nameof(triangles), $"Triangle {i / 3} names a vertex that does not exist.");
            // The cross product's length is twice the area, so triangles below about 5e-11 in area
            // are skipped. They have no usable normal. Skipping them means tree indices don't
            // match positions in the source list.
            if (Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]).LengthSquared() < 1e-20f) continue;
            kept.Add(a);
            kept.Add(b);
            kept.Add(c);
        }
        _tris = kept.ToArray();
        TriangleCount = _tris.Length / 3;
        // The node array stays empty here, which is why RayCast and Query check the count before
        // reading the root.
        if (TriangleCount == 0) return;
        // A binary tree with at most one leaf per triangle has at most 2n - 1 nodes, so the array
        // never has to grow during the build.
        _nodes = new Node[2 * TriangleCount];
        var order = new int[TriangleCount];
        var keys = new float[TriangleCount];
        for (var i = 0; i < order.Length; i++) order[i] = i;
        Build(order, keys, 0, TriangleCount);
        // Lay the triangles out in leaf order.
        var sorted = new int[_tris.Length];
        // Build only permutes the order array and still reads triangles by their old positions, so
        // this must follow it. Afterwards a leaf's start and count address the triangles directly:
        // with order [2, 0, 1], old triangle 2 becomes triangle 0.
        for (var i = 0; i < order.Length; i++)
        {
            sorted[3 * i] = _tris[3 * order[i]];
            sorted[3 * i + 1] = _tris[3 * order[i] + 1];
            sorted[3 * i + 2] = _tris[3 * order[i] + 2];
        }
        Array.Copy(sorted, _tris, sorted.Length);
    }

    public int TriangleCount { get; }

    public void GetTriangle(int index, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        a = _v[_tris[3 * index]];
        b = _v[_tris[3 * index + 1]];
        c = _v[_tris[3 * index + 2]];
    }

    private int Build(int[] order, float[] keys, int start, int count)
    {
        // The number is taken before the children are built, so the left child is always index + 1
        // and only the right one needs storing. Ten triangles split 5 and 5, then 2 and 3 each:
        // the root is 0, its left child 1 with leaves 2 and 3, and its right child 4.
        var index = _nodeCount++;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var cmin = new Vector3(float.MaxValue);
        var cmax = new Vector3(float.MinValue);
        for (var i = start; i < start + count; i++)
        {
            GetTriangle(order[i], out var a, out var b, out var c);
            min = Vector3.Min(min, Vector3.Min(a, Vector3.Min(b, c)));
            max = Vector3.Max(max, Vector3.Max(a, Vector3.Max(b, c)));
            var centre = (a + b + c) / 3f;
            cmin = Vector3.Min(cmin, centre);
            cmax = Vector3.Max(cmax, centre);
        }
        _nodes[index].Min = min;
        _nodes[index].Max = max;
        if (count <= LeafSize)
        {
            _nodes[index].Index = start;
            _nodes[index].Count = count;
            return index;
        }

        // Split at the median along the widest spread of centres.
        var spread = cmax - cmin;
        var axis = spread.X >= spread.Y && spread.X >= spread.Z ? 0 : spread.Y >= spread.Z ? 1 : 2;
        for (var i = start; i < start + count; i++)
        {
            GetTriangle(order[i], out var a, out var b, out var c);
            var centre = (a + b + c) / 3f;
            keys[i] = axis == 0 ? centre.X : axis == 1 ? centre.Y : centre.Z;
        }
        // Sorts only this node's range and carries the triangle numbers along with their keys.
        keys.AsSpan(start, count).Sort(order.AsSpan(start, count));
        // Halving by count, not by position, ends the recursion even when all centres coincide,
        // and keeps the depth near log2 of the triangle count.
        var half = count / 2;
        Build(order, keys, start, half);
        _nodes[index].Index = Build(order, keys, start + half, count - half);
        _nodes[index].Count = 0;
        return index;
    }

    /// <summary>The nearest triangle along a ray (direction of unit length); the normal faces the ray.</summary>
    public bool RayCast(Vector3 origin, Vector3 direction, bool twoSided, out float distance, out Vector3 normal)
    {
        distance = float.PositiveInfinity;
        normal = default;
        if (TriangleCount == 0) return false;
        var inv = new Vector3(1f / direction.X, 1f / direction.Y, 1f / direction.Z);
        Span<int> stack = stackalloc int[64];
        var top = 0;
        stack[top++] = 0;
        var found = false;
        while (top > 0)
        {
            var index = stack[--top];
            ref var node = ref _nodes[index];
            // Passing the nearest distance so far skips boxes that begin beyond it.
            if (!RayBox(origin, inv, node.Min, node.Max, distance)) continue;
            if (node.Count > 0)
            {
                for (var i = node.Index; i < node.Index + node.Count; i++)
                {
                    GetTriangle(i, out var a, out var b, out var c);
                    if (!MeshMath.RayTriangle(origin, direction, a, b, c, twoSided, out var t, out var n) || t >= distance) continue;
                    distance = t;
                    normal = n;
                    found = true;
                }
                continue;
            }
            if (top + 2 > stack.Length) return found; // deeper than any mesh of ours
            // The right child goes in first so the left is popped first. Neither is known to be
            // nearer, so the walk continues after a hit.
            stack[top++] = node.Index;
            stack[top++] = index + 1;
        }
        return found;
    }

    /// <summary>Triangles whose bounds meet the box, written to <paramref name="into"/> (cleared first).</summary>
    public void Query(Vector3 min, Vector3 max, List<int> into)
    {
        into.Clear();
        if (TriangleCount == 0) return;
        Span<int> stack = stackalloc int[64];
        var top = 0;
        stack[top++] = 0;
        while (top > 0)
        {
            var i = stack[--top];
            ref var node = ref _nodes[i];
            // Boxes that only touch count as meeting.
            if (node.Min.X > max.X || node.Max.X < min.X || node.Min.Y > max.Y || node.Max.Y < min.Y || node.Min.Z > max.Z || node.Max.Z < min.Z) continue;
            if (node.Count > 0)
            {
                // A leaf is taken whole, so some triangles may lie outside the box; OverlapMesh
                // tests each one exactly.
                for (var t = node.Index; t < node.Index + node.Count; t++) into.Add(t);
                continue;
            }
            if (top + 2 > stack.Length) return;
            stack[top++] = node.Index;
            stack[top++] = i + 1;
        }
    }

    private static bool RayBox(Vector3 o, Vector3 inv, Vector3 min, Vector3 max, float limit)
    {
        var t1 = (min - o) * inv;
        var t2 = (max - o) * inv;
        var tmin = Vector3.Min(t1, t2);
        var tmax = Vector3.Max(t1, t2);
        // Clamping to zero lets a ray start inside the box, while a box behind the origin has a
        // negative leave and fails. For a box spanning 2 to 3 along the ray, enter is 2, so a
        // limit of 1.5 rejects it.
        var enter = MathF.Max(MathF.Max(tmin.X, tmin.Y), MathF.Max(tmin.Z, 0f));
        var leave = MathF.Min(MathF.Min(tmax.X, tmax.Y), tmax.Z);
        return enter <= leave && enter <= limit;
    }
}

internal static class MeshMath
{
    /// <summary>Ray / triangle test; the front is where (b - a) × (c - a) points. The normal faces the ray.</summary>
    public static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, bool twoSided, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        var e1 = b - a;
        var e2 = c - a;
        var p = Vector3.Cross(d, e2);
        // The determinant is near zero when the ray runs parallel to the triangle. It is negative
        // for a back face, so its absolute value is tested and facing is settled at the end.
        var det = Vector3.Dot(e1, p);
        if (MathF.Abs(det) < 1e-12f) return false;
        var inv = 1f / det;
        var s = o - a;
        var u = Vector3.Dot(s, p) * inv;
        if (u < 0f || u > 1f) return false;
        var q = Vector3.Cross(s, e1);
        var v = Vector3.Dot(d, q) * inv;
        if (v < 0f || u + v > 1f) return false;
        // For a = (0,0,0), b = (1,0,0), c = (0,1,0) and a ray from (0.25, 0.25, 1) along -Z, u and
        // v are 0.25 and t is 1.
        t = Vector3.Dot(e2, q) * inv;
        if (t < 0f) return false;
        normal = Vector3.Normalize(Vector3.Cross(e1, e2));
        if (Vector3.Dot(normal, d) > 0f)
        {
            // Returns with t and normal already filled in, so callers may use them only when the
            // result is true.
            if (!twoSided) return false;
            normal = -normal;
        }
        return true;
    }
}
