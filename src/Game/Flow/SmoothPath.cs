using System.Numerics;
namespace LittlePlanets.Game.Flow;

/// <summary>A smooth curve through a few points (Catmull-Rom), evenly split between its segments.</summary>
internal static class SmoothPath
{
    /// <summary>The point at <paramref name="t"/> (0 the first point, 1 the last).</summary>
    public static Vector3 Evaluate(IReadOnlyList<Vector3> points, float t)
    {
        if (points.Count == 0) return Vector3.Zero;
        if (points.Count == 1) return points[0];
        var segments = points.Count - 1;
        var scaled = Math.Clamp(t, 0f, 1f) * segments;
        var i = Math.Min((int)scaled, segments - 1);
        var u = scaled - i;
        var p1 = points[i];
        var p2 = points[i + 1];
        // The ends continue straight, so the curve leaves and reaches them without a kink.
        var p0 = i > 0 ? points[i - 1] : 2 * p1 - p2;
        var p3 = i + 2 < points.Count ? points[i + 2] : 2 * p2 - p1;
        var u2 = u * u;
        var u3 = u2 * u;
        return 0.5f * (2 * p1 + (p2 - p0) * u + (2 * p0 - 5 * p1 + 4 * p2 - p3) * u2 + (3 * p1 - p0 - 3 * p2 + p3) * u3);
    }
}
