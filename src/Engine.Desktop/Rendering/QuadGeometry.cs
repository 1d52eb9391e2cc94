/*
 * Builds lines and billboards as quads on the CPU, appending them to a DynamicMesh that the caller
 * clears and flushes. Ribbon first measures the line, then computes one pair of edge points per
 * input point, and finally joins neighbouring pairs into quads. Billboards needs no such
 * preparation and expands each item on its own. Both take the view from their arguments, so the
 * quads face the viewer only for that view and must be rebuilt when it moves.
 */
using System.Numerics;

namespace LittlePlanets.Engine.Desktop;

/// <summary>A camera-facing square: a particle, a spark, a tap marker's glint.</summary>
public readonly record struct Billboard(Vector3 Position, float Size, Color Color, float Rotation = 0f);

/// <summary>Writes camera-facing quads for lines and billboards into a <see cref="DynamicMesh"/>.</summary>
internal static class QuadGeometry
{
    /// <summary>
    /// Working storage for ribbons of more than 256 points, overwritten by each such call; two
    /// ribbons built at once would corrupt each other.
    /// </summary>
    private static Vector3[] _left = [], _right = [];
    private static float[] _along = [];

    private static Span<T> Grow<T>(ref T[] array, int length)
    {
        // Old contents are not copied, since Ribbon fills the span before reading it. The span is
        // cut to the requested length because the array may be longer.
        if (array.Length < length) array = new T[Math.Max(length, array.Length * 2)];
        return array.AsSpan(0, length);
    }

    /// <summary>
    /// A ribbon through <paramref name="points"/> that faces <paramref name="viewPosition"/>; width and
    /// colour run from start to end by distance along the line. Joints share their corners so the
    /// ribbon has no gaps at bends.
    /// </summary>
    public static void Ribbon(DynamicMesh into, ReadOnlySpan<Vector3> points, bool loop, float startWidth, float endWidth,
        Color startColor, Color endColor, Vector3 viewPosition)
    {
        var n = points.Length;
        if (n < 2) return;
        var segments = loop ? n : n - 1;
        var total = 0f;
        for (var i = 0; i < segments; i++) total += Vector3.Distance(points[i], points[(i + 1) % n]);
        // Coincident points give no length to divide by below, so nothing is drawn.
        if (total <= 1e-6f) return;

        // Long lines (a route across the planet) use kept arrays: lines are built on the render thread only.
        Span<Vector3> left = n <= 256 ? stackalloc Vector3[n] : Grow(ref _left, n);
        Span<Vector3> right = n <= 256 ? stackalloc Vector3[n] : Grow(ref _right, n);
        // One entry more than there are points, so a loop's closing segment has its own end
        // distance. A unit square gives 0, 1, 2, 3, 4, and the last segment ends at 4 / 4 = 1
        // instead of falling back to 0.
        Span<float> along = n <= 256 ? stackalloc float[n + 1] : Grow(ref _along, n + 1);
        along[0] = 0f;
        for (var i = 1; i <= n; i++) along[i] = along[i - 1] + (i <= segments ? Vector3.Distance(points[i - 1], points[i % n]) : 0f);

        for (var i = 0; i < n; i++)
        {
            // The tangent spans both neighbours, so a bend gets a direction between its two
            // segments. At the ends of an open line the index is clamped and the single adjoining
            // segment decides.
            var prev = loop ? points[(i - 1 + n) % n] : points[Math.Max(i - 1, 0)];
            var next = loop ? points[(i + 1) % n] : points[Math.Min(i + 1, n - 1)];
            var tangent = MathX.NormalizeSafe(next - prev);
            var toView = MathX.NormalizeSafe(viewPosition - points[i]);
            var side = Vector3.Cross(tangent, toView);
            // The cross product vanishes when the line points straight at the viewer or the
            // tangent is zero; a fixed axis then avoids normalising a zero vector.
            side = side.LengthSquared() < 1e-10f ? Vector3.UnitY : Vector3.Normalize(side);
            var t = along[i] / total;
            var half = MathX.LerpUnclamped(startWidth, endWidth, t) * 0.5f;
            left[i] = points[i] - side * half;
            right[i] = points[i] + side * half;
        }

        for (var s = 0; s < segments; s++)
        {
            var a = s;
            var b = (s + 1) % n;
            var ta = along[s] / total;
            // Uses s + 1 and not b, which wraps to 0 on a loop's closing segment.
            var tb = along[s + 1] / total;
            var ca = GpuMesh.ToBytes(Color.Lerp(startColor, endColor, ta));
            var cb = GpuMesh.ToBytes(Color.Lerp(startColor, endColor, tb));
            var v = into.AddQuad();
            // Neighbouring quads reuse the same left and right points, which closes the joints; U
            // carries the fraction along the line and V runs across it.
            into.Positions[v] = left[a];
            into.Positions[v + 1] = right[a];
            into.Positions[v + 2] = right[b];
            into.Positions[v + 3] = left[b];
            into.UVs[v] = new Vector2(ta, 0);
            into.UVs[v + 1] = new Vector2(ta, 1);
            into.UVs[v + 2] = new Vector2(tb, 1);
            into.UVs[v + 3] = new Vector2(tb, 0);
            into.Colors[v] = ca;
            into.Colors[v + 1] = ca;
            into.Colors[v + 2] = cb;
            into.Colors[v + 3] = cb;
            var na = MathX.NormalizeSafe(viewPosition - points[a]);
            var nb = MathX.NormalizeSafe(viewPosition - points[b]);
            into.Normals[v] = na;
            into.Normals[v + 1] = na;
            into.Normals[v + 2] = nb;
            into.Normals[v + 3] = nb;
        }
    }

    /// <summary>Squares in the camera's plane (<paramref name="right"/>, <paramref name="up"/>), turned by each one's rotation in degrees.</summary>
    public static void Billboards(DynamicMesh into, ReadOnlySpan<Billboard> items, Vector3 right, Vector3 up, Vector3 toViewer)
    {
        foreach (var b in items)
        {
            // Items without size or opacity add no quad, so the quad count can be lower than the
            // item count.
            if (b.Size <= 0f || b.Color.A <= 0f) continue;
            var half = b.Size * 0.5f;
            var (sin, cos) = MathF.SinCos(b.Rotation * MathX.Deg2Rad);
            // Rotates the half-size axes within the camera plane, from right towards up: at 90
            // degrees r points along up and u along minus right.
            var r = (right * cos + up * sin) * half;
            var u = (up * cos - right * sin) * half;
            var v = into.AddQuad();
            into.Positions[v] = b.Position - r - u;
            into.Positions[v + 1] = b.Position + r - u;
            into.Positions[v + 2] = b.Position + r + u;
            into.Positions[v + 3] = b.Position - r + u;
            // V is 1 at the bottom corners and 0 at the top, matching textures whose first row is
            // the top one.
            into.UVs[v] = new Vector2(0, 1);
            into.UVs[v + 1] = new Vector2(1, 1);
            into.UVs[v + 2] = new Vector2(1, 0);
            into.UVs[v + 3] = new Vector2(0, 0);
            var c = GpuMesh.ToBytes(b.Color);
            for (var k = 0; k < 4; k++)
            {
                into.Colors[v + k] = c;
                into.Normals[v + k] = toViewer;
            }
        }
    }
}
