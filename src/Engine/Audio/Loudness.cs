namespace LittlePlanets.Engine;

/// <summary>
/// Integrated loudness in LUFS: K-weighted mean square over 400 ms blocks (75 % overlap), gated
/// at −70 LUFS and then 10 LU below the ungated level. Sounds shorter than a block count as one
/// block, so a tap and a jingle compare on the same scale.
/// </summary>
public static class Loudness
{
    public const double Silence = -120.0;

    /// <param name="channels">1 for mono, 2 for interleaved stereo; channel powers add.</param>
    public static double Integrated(ReadOnlySpan<float> samples, int channels = 1, int sampleRate = Synth.SampleRate)
    {
        var frames = samples.Length / channels;
        if (frames == 0) return Silence;
        var power = new double[frames];
        for (var c = 0; c < channels; c++)
        {
            var shelf = default(Biquad);
            var highpass = default(Biquad);
            shelf.SetHighShelf(1681.97f, 3.99984f, 0.70718f, sampleRate);
            highpass.Set(FilterKind.Highpass, 38.135f, 0.50033f, sampleRate);
            for (var i = 0; i < frames; i++)
            {
                var y = highpass.Process(shelf.Process(samples[i * channels + c]));
                power[i] += (double)y * y;
            }
        }

        var block = Math.Min(frames, (int)(0.4 * sampleRate));
        var hop = Math.Max(1, block / 4);
        var prefix = new double[frames + 1];
        for (var i = 0; i < frames; i++) prefix[i + 1] = prefix[i] + power[i];
        var blocks = new List<double>();
        for (var start = 0; start + block <= frames; start += hop) blocks.Add((prefix[start + block] - prefix[start]) / block);

        var gated = blocks.Where(z => ToLufs(z) > -70.0).ToList();
        if (gated.Count == 0) return Silence;
        var relative = ToLufs(gated.Average()) - 10.0;
        var kept = gated.Where(z => ToLufs(z) > relative).ToList();
        return ToLufs(kept.Average());
    }

    /// <summary>Loudest 3-second stretch, for music, whose quiet and busy passages differ.</summary>
    public static double MaxShortTerm(ReadOnlySpan<float> samples, int channels = 1, int sampleRate = Synth.SampleRate)
    {
        var window = 3 * sampleRate * channels;
        if (samples.Length <= window) return Integrated(samples, channels, sampleRate);
        var best = Silence;
        for (var start = 0; start + window <= samples.Length; start += sampleRate * channels)
            best = Math.Max(best, Integrated(samples.Slice(start, window), channels, sampleRate));
        return best;
    }

    public static float Peak(ReadOnlySpan<float> samples)
    {
        var max = 0f;
        foreach (var v in samples) max = MathF.Max(max, MathF.Abs(v));
        return max;
    }

    private static double ToLufs(double meanSquare) => meanSquare <= 1e-20 ? Silence : -0.691 + 10.0 * Math.Log10(meanSquare);
}
