namespace LittlePlanets.Engine.Desktop.Tests.Gold;

/// <summary>How far a rendered picture is from its gold picture.</summary>
public readonly record struct GoldDifference(double Mean, double ChangedFraction, int Max)
{
    /// <summary>A pixel has changed when one of its channels moved by more than this (0..255).</summary>
    public const int PixelThreshold = 40;
    /// <summary>
    /// Run to run, only Teo's scarf (gusts, physics) and a few particles move: at most 0.02 % of
    /// pixels and a mean of 0.02. A missing house, tree or rock, a roof of the wrong colour or a
    /// broken pass (fog, rim light, the clean-up blend, edge smoothing) go well over one of these.
    /// </summary>
    public const double MaxChangedFraction = 0.0006;
    public const double MaxMean = 0.25;

    public bool Passes => ChangedFraction <= MaxChangedFraction && Mean <= MaxMean;

    public override string ToString() =>
        $"{ChangedFraction:P2} of pixels changed (at most {MaxChangedFraction:P2}), mean difference {Mean:0.00} (at most {MaxMean:0.00}), largest {Max}";

    /// <summary>Compares the colours (not alpha) of two pictures of one size, and paints what differs into <paramref name="diff"/>.</summary>
    public static GoldDifference Compare(ScreenPixels expected, ScreenPixels actual, out ScreenPixels diff)
    {
        if (expected.Width != actual.Width || expected.Height != actual.Height)
            throw new ArgumentException($"a {actual.Width} x {actual.Height} picture against a gold one of {expected.Width} x {expected.Height}");
        var a = expected.Rgba;
        var b = actual.Rgba;
        var d = new byte[a.Length];
        long sum = 0;
        var changed = 0;
        var max = 0;
        for (var i = 0; i < a.Length; i += 4)
        {
            var dr = Math.Abs(a[i] - b[i]);
            var dg = Math.Abs(a[i + 1] - b[i + 1]);
            var db = Math.Abs(a[i + 2] - b[i + 2]);
            var m = Math.Max(dr, Math.Max(dg, db));
            sum += dr + dg + db;
            max = Math.Max(max, m);
            // The gold picture dimmed, with changed pixels in red and small differences in yellow.
            var grey = (byte)((a[i] + a[i + 1] + a[i + 2]) / 12);
            if (m > PixelThreshold)
            {
                changed++;
                (d[i], d[i + 1], d[i + 2]) = ((byte)255, (byte)0, (byte)0);
            }
            else if (m > 4)
            {
                (d[i], d[i + 1], d[i + 2]) = ((byte)255, (byte)220, (byte)0);
            }
            else
            {
                (d[i], d[i + 1], d[i + 2]) = (grey, grey, grey);
            }
            d[i + 3] = 255;
        }
        var pixels = a.Length / 4;
        diff = new ScreenPixels(expected.Width, expected.Height, d);
        return new GoldDifference(sum / (3.0 * pixels), changed / (double)pixels, max);
    }
}
