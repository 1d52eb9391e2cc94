/*
 * Runs a list of image filters one after another, each reading the picture the previous one left
 * and writing it to another scratch target. Apply drives the chain, Blur handles the filter that
 * needs several passes, and both draw through FullScreenPass. Scratch creates the targets on first
 * use and resizes them when the requested size changes. The returned texture still belongs to this
 * chain, or is the source itself when no filter ran, and a later Apply may draw over it.
 */
using System.Numerics;
using Raylib_cs;

namespace LittlePlanets.Engine.Desktop;

/// <summary>Runs image filters over a camera's picture with scratch render textures kept between frames.</summary>
internal sealed class FilterChain : IDisposable
{
    private readonly ShaderProgram _blur = new("Blur", null, ShaderSources.BlurFragment);
    private readonly ShaderProgram _radial = new("RadialBlur", null, ShaderSources.RadialBlurFragment);
    /// <summary>
    /// Slots are shared by convention: Apply alternates between 1 and 2, Blur works in 10 and 11,
    /// and 0 is left for the source, so no step overwrites a picture still being read.
    /// </summary>
    private readonly Dictionary<int, NativeTarget> _scratch = new();

    /// <summary>Scratch target <paramref name="slot"/> at the given size (0 holds the camera's picture).</summary>
    public RenderTexture2D Scratch(int slot, int width, int height)
    {
        if (!_scratch.TryGetValue(slot, out var t))
        {
            t = new NativeTarget(width, height);
            _scratch[slot] = t;
        }
        else if (t.Width != width || t.Height != height)
        {
            t.Resize(width, height);
        }
        return t.Texture;
    }

    /// <summary>Applies the filters in order to <paramref name="source"/> (slot 0); returns the target holding the result.</summary>
    public RenderTexture2D Apply(RenderTexture2D source, int width, int height, IReadOnlyList<ImageFilter> filters)
    {
        var current = source;
        var fullSlot = 1;
        foreach (var f in filters)
        {
            var output = Scratch(fullSlot, width, height);
            switch (f)
            {
                case BlurFilter blur:
                    Blur(current, output, width, height, blur);
                    break;
                case RadialBlurFilter radial:
                    // Y is flipped because render textures are stored bottom up: a centre of (0.5,
                    // 0.25) becomes (0.5, 0.75).
                    _radial.Set("uCenter", new Vector2(radial.Center.X, 1f - radial.Center.Y));
                    _radial.Set("uStrength", radial.Strength);
                    _radial.Set("uSamples", Math.Clamp(radial.Samples, 2, 64));
                    FullScreenPass.Draw(_radial, current, output);
                    break;
                default:
                    // An unknown filter is skipped before the swap below, so current and the next
                    // output slot stay as they were.
                    continue;
            }
            current = output;
            fullSlot = fullSlot == 1 ? 2 : 1;
        }
        return current;
    }

    private void Blur(RenderTexture2D source, RenderTexture2D output, int width, int height, BlurFilter f)
    {
        // Snaps the divisor down to 1, 2 or 4: 3 gives 2, 7 gives 4, and 0 or a negative gives 1.
        var ds = f.Downsample >= 4 ? 4 : f.Downsample >= 2 ? 2 : 1;
        var w = Math.Max(1, width / ds);
        var h = Math.Max(1, height / ds);
        var a = Scratch(10, w, h);
        var b = Scratch(11, w, h);
        FullScreenPass.Draw(null, source, a);
        _blur.Set("uTexel", new Vector2(1f / w, 1f / h));
        var iterations = Math.Clamp(f.Iterations, 1, 8);
        for (var i = 0; i < iterations; i++)
        {
            // The offset widens with each pass: a strength of 1.5 over three passes gives 0, 1.5
            // and 3.
            _blur.Set("uOffset", i * f.Strength);
            FullScreenPass.Draw(_blur, a, b);
            (a, b) = (b, a);
        }
        // After the last swap a holds the newest result, whatever the number of passes; this copy
        // scales it back to full size.
        FullScreenPass.Draw(null, a, output);
    }

    public void Dispose()
    {
        foreach (var t in _scratch.Values) t.Dispose();
        _scratch.Clear();
        _blur.Dispose();
        _radial.Dispose();
    }
}
