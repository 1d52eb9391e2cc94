/*
 * Blurs one render target into another through two scratch targets that all copies share. Run
 * first shrinks the source into scratch 0, then each round blurs across into scratch 1 and back
 * down into scratch 0, and finally stretches scratch 0 over the destination. Nothing carries over
 * from one run to the next, because the first draw covers scratch 0 again. The shader programs and
 * scratch targets live until Dispose.
 */
using System.Numerics;
using Raylib_cs;

namespace LittlePlanets.Engine.Desktop;

/// <summary>Runs <see cref="RenderTargetCopy"/> components: the reduced blur of one render target into another.</summary>
internal sealed class TargetCopies : IDisposable
{
    public const string ShaderName = "BlurCopy";

    /// <summary>Pass 0: each output texel averages the 2 x 2 bilinear taps round it, so shrinking by four loses no detail to aliasing.</summary>
    private const string DownsampleFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 uTexel;
        out vec4 finalColor;
        void main()
        {
            vec2 o = uTexel;
            vec4 s = texture(texture0, fragTexCoord + vec2(o.x, o.y));
            s += texture(texture0, fragTexCoord + vec2(-o.x, o.y));
            s += texture(texture0, fragTexCoord + vec2(o.x, -o.y));
            s += texture(texture0, fragTexCoord + vec2(-o.x, -o.y));
            finalColor = s * 0.25;
        }
        """;

    /// <summary>Passes 1 and 2: a 9-tap gaussian in five bilinear taps along one axis.</summary>
    private const string GaussianFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 uStep;
        out vec4 finalColor;
        void main()
        {
            vec4 s = texture(texture0, fragTexCoord) * 0.2270270270;
            s += texture(texture0, fragTexCoord + uStep * 1.3846153846) * 0.3162162162;
            s += texture(texture0, fragTexCoord - uStep * 1.3846153846) * 0.3162162162;
            s += texture(texture0, fragTexCoord + uStep * 3.2307692308) * 0.0702702703;
            s += texture(texture0, fragTexCoord - uStep * 3.2307692308) * 0.0702702703;
            finalColor = s;
        }
        """;

    private readonly ShaderProgram _downsample = new(ShaderName + "0", null, DownsampleFragment);
    private readonly ShaderProgram _gaussian = new(ShaderName + "12", null, GaussianFragment);
    /// <summary>
    /// Slot 0 holds the result after every full round; slot 1 only holds the half-blurred image
    /// between the two axes.
    /// </summary>
    private readonly NativeTarget?[] _scratch = new NativeTarget?[2];
    /// <summary>
    /// Shader names already warned about, so a copy that runs every frame logs each wrong name
    /// once.
    /// </summary>
    private readonly HashSet<string> _warned = new();

    /// <summary>Copies <paramref name="copy"/>'s source into its destination; the caller rebinds its own framebuffer afterwards.</summary>
    public void Run(RenderTargetCopy copy, NativeTarget source, NativeTarget destination)
    {
        var material = copy.Material;
        if (material != null && material.Shader != ShaderName && _warned.Add(material.Shader))
        {
            Log.Warning($"Render-target copy '{copy.Object.Name}' asks for shader '{material.Shader}'; it is drawn with {ShaderName}.");
        }
        // Rounds the request down to 4, 2 or 1: 7 gives 4, 3 gives 2, and zero or a negative
        // number gives 1.
        var ds = copy.Downsample >= 4 ? 4 : copy.Downsample >= 2 ? 2 : 1;
        // Integer division can reach 0 (a source 3 wide at 4 gives 0), and a target needs at least
        // one pixel.
        var w = Math.Max(1, source.Width / ds);
        var h = Math.Max(1, source.Height / ds);
        var a = Scratch(0, w, h);
        var b = Scratch(1, w, h);
        if (copy.Prefilter)
        {
            // The offset is one texel of the source, not of the smaller target, since the taps
            // read the source.
            _downsample.Set("uTexel", new Vector2(1f / source.Width, 1f / source.Height));
            FullScreenPass.Draw(_downsample, source.Texture, a);
        }
        else
        {
            FullScreenPass.Draw(null, source.Texture, a);
        }
        // The material's blur size counts even when its shader name was refused; without one the
        // step is 1 scratch texel.
        var size = material != null && material.HasProperty("_BlurSize") ? material.GetFloat("_BlurSize") : 1f;
        var iterations = Math.Clamp(copy.Iterations, 0, 16);
        for (var i = 0; i < iterations; i++)
        {
            // Each round reaches a little further, widening the blur faster than repeats alone would.
            var spread = size * (1f + i * 0.5f);
            // Dividing by the scratch size turns texels into texture coordinates. The two axes
            // must stay separate draws, as a target cannot be read while it is written.
            _gaussian.Set("uStep", new Vector2(spread / w, 0f));
            FullScreenPass.Draw(_gaussian, a, b);
            _gaussian.Set("uStep", new Vector2(0f, spread / h));
            FullScreenPass.Draw(_gaussian, b, a);
        }
        // Reads scratch 0 whatever the count: with zero iterations it holds just the shrunk
        // source.
        FullScreenPass.Draw(null, a, destination.Texture);
    }

    private RenderTexture2D Scratch(int slot, int width, int height) => NativeTarget.Ensure(ref _scratch[slot], width, height).Texture;

    public void Dispose()
    {
        foreach (var t in _scratch) t?.Dispose();
        _downsample.Dispose();
        _gaussian.Dispose();
    }
}
