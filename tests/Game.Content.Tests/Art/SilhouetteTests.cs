/*
 * Measures how alike device models look in outline by turning them into coverage bits and
 * comparing those. Silhouette projects a model's world triangles to the front and the side, Fill
 * marks the cells each projection covers, and Distance reduces two such arrays to a number from 0
 * for equal to 1 for nothing in common. One test holds the pairs of device kinds to a minimum
 * distance, and the other tries the measure itself on a copy and on two unlike models.
 */
using System.Collections;
using System.Numerics;
using Xunit.Abstractions;

namespace LittlePlanets.Game.Content.Tests.Art;

/// <summary>
/// Devices must read apart without their colours (in fog, to colour-blind players): their
/// front and side silhouettes, drawn into coarse grids at true size, may not nearly coincide.
/// </summary>
public class SilhouetteTests(ITestOutputHelper output)
{
    /// <summary>
    /// A cell is 1/32 of a unit wide. Changing this shifts the distances, and so the meaning of the
    /// limits 0.3 and 0.5 in the tests.
    /// </summary>
    private const int Cells = 32;

    [Fact]
    public void No_two_device_kinds_share_a_silhouette()
    {
        var shapes = ArtKit.DeviceKinds.ToDictionary(k => k, k => Silhouette(ArtKit.DeviceModel(k)));
        var closest = (Distance: 1f, A: "", B: "");
        foreach (var a in shapes.Keys)
        {
            foreach (var b in shapes.Keys)
            {
                // Skips a kind against itself and the mirrored pair, because the distance is the
                // same both ways: three kinds need three comparisons, not nine.
                if (a >= b) continue;
                var d = Distance(shapes[a], shapes[b]);
                if (d < closest.Distance) closest = (d, a.ToString(), b.ToString());
                Assert.True(d >= 0.3f, $"{a} and {b} look alike in outline (difference {d:P0}).");
            }
        }
        output.WriteLine($"Closest pair: {closest.A} and {closest.B}, {closest.Distance:P0} apart.");
    }

    [Fact]
    public void The_measure_tells_a_shape_from_a_copy_and_from_a_different_one()
    {
        Assert.Equal(0f, Distance(Silhouette("Battery"), Silhouette("Battery")));
        Assert.True(Distance(Silhouette("Battery"), Silhouette("WindTurbine")) > 0.5f);
    }

    // Front (X, Y) and side (Z, Y) coverage over a 1 × 1 frame standing on the origin.
    private static BitArray Silhouette(string model)
    {
        // Bits 0 to 1023 hold the front view and 1024 to 2047 the side view, so one distance
        // weighs both.
        var bits = new BitArray(2 * Cells * Cells);
        foreach (var (a, b, c) in ModelGeometry.WorldTriangles(ArtKit.Build(model)!, activeOnly: true))
        {
            Fill(bits, 0, new Vector2(a.X, a.Y), new Vector2(b.X, b.Y), new Vector2(c.X, c.Y));
            Fill(bits, Cells * Cells, new Vector2(a.Z, a.Y), new Vector2(b.Z, b.Y), new Vector2(c.Z, c.Y));
        }
        return bits;
    }

    private static void Fill(BitArray bits, int offset, Vector2 a, Vector2 b, Vector2 c)
    {
        // X is centred on the origin and Y starts at the ground, so only X is shifted: (0, 0.5)
        // becomes (16, 16).
        static Vector2 ToGrid(Vector2 p) => new((p.X + 0.5f) * Cells, p.Y * Cells);
        a = ToGrid(a);
        b = ToGrid(b);
        c = ToGrid(c);
        var min = Vector2.Min(a, Vector2.Min(b, c));
        var max = Vector2.Max(a, Vector2.Max(b, c));
        // The bounding box is clamped to the grid, which keeps the index within this view's half
        // of the bits and cuts off what reaches outside the frame.
        for (var y = Math.Max(0, (int)min.Y); y <= Math.Min(Cells - 1, (int)max.Y); y++)
        {
            for (var x = Math.Max(0, (int)min.X); x <= Math.Min(Cells - 1, (int)max.X); x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                if (Inside(p, a, b, c)) bits[offset + y * Cells + x] = true;
            }
        }
        // Thin parts (poles, blades seen edge-on) cover no cell centre: mark the cells their edges cross.
        foreach (var (p, q) in new[] { (a, b), (b, c), (c, a) })
        {
            for (var s = 0; s <= 8; s++)
            {
                var e = Vector2.Lerp(p, q, s / 8f);
                // Edges are not clamped, so the range is tested before the cast; (int) would turn
                // -0.5 into cell 0.
                if (e.X >= 0 && e.X < Cells && e.Y >= 0 && e.Y < Cells) bits[offset + (int)e.Y * Cells + (int)e.X] = true;
            }
        }
    }

    private static bool Inside(Vector2 p, Vector2 a, Vector2 b, Vector2 c)
    {
        static float Side(Vector2 p, Vector2 a, Vector2 b) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
        var d1 = Side(p, a, b);
        var d2 = Side(p, b, c);
        var d3 = Side(p, c, a);
        // Only mixed signs mean outside, so triangles of either winding are filled and a point on
        // an edge counts as inside.
        return !((d1 < 0 || d2 < 0 || d3 < 0) && (d1 > 0 || d2 > 0 || d3 > 0));
    }

    // 1 − intersection over union.
    private static float Distance(BitArray a, BitArray b)
    {
        int both = 0, either = 0;
        for (var i = 0; i < a.Length; i++)
        {
            if (a[i] && b[i]) both++;
            if (a[i] || b[i]) either++;
        }
        // With 30 shared cells out of 40 covered the distance is 0.25, too close for two devices.
        // Two empty outlines count as equal, which also avoids a division by zero.
        return either == 0 ? 0f : 1f - both / (float)either;
    }
}
