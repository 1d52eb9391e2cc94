/*
 * Renders a white quad offscreen into a sharp target, lets CopyTexture fill a second target from
 * it, and compares the two for each down-sampling mode. Both textures are shown in turn on one
 * screen quad and read back through the shared window. The helpers reduce each picture to two
 * numbers, its steepest edge and its mean brightness.
 */
using System.Numerics;
using LittlePlanets.Game.Visual;

namespace LittlePlanets.Engine.Desktop.Tests;

/// <summary>The blurred copy of a render target: softer than its source, as bright, at every reduction.</summary>
[Collection(WindowCollection.Name)]
public sealed class BlurCopyTests(WindowFixture window)
{
    private const int S = WindowFixture.Size;

    [DisplayTheory]
    [InlineData(DownSampleMode.Off)]
    [InlineData(DownSampleMode.Half)]
    [InlineData(DownSampleMode.Quarter)]
    public void The_copy_is_a_softer_picture_of_the_same_scene(DownSampleMode mode)
    {
        using var world = new TestWorld();
        var source = new RenderTarget(128, 128, "Sharp");
        var destination = new RenderTarget(128, 128, "Soft");
        // The masks are disjoint: this camera sees only the layer 1 quad, and the window's camera
        // only the layer 0 screen quad.
        var offscreen = world.AddCamera(new Vector3(0, 0, -100), depth: -1, mask: 1 << 1);
        offscreen.TargetTexture = source;
        world.AddQuad(new Vector3(0, 0, -95), 1f, TestWorld.Unlit(Color.White), layer: 1);
        var copier = new SceneObject("Backdrop");
        var copy = copier.AddComponent<CopyTexture>();
        copy.source = source;
        copy.destination = destination;
        copy.DownSampling = mode;
        world.Scene.Add(copier);

        world.AddCamera(mask: 1 << 0);
        var screen = TestWorld.Unlit(Color.White);
        world.AddQuad(new Vector3(0, 0, 3), 1.6f, screen, layer: 0);

        // Camera and quad stay the same for both readings, so the texture alone can account for a
        // difference.
        screen.SetTexture("_MainTex", source);
        var sharp = window.Draw(world, frames: 2);
        screen.SetTexture("_MainTex", destination);
        var soft = window.Draw(world, frames: 2);
        var sharpStep = LargestStepAcrossTheMiddle(sharp);
        var softStep = LargestStepAcrossTheMiddle(soft);

        Assert.True(sharpStep > 0.4f, $"the source has a hard edge (largest step {sharpStep})");
        // The limit is relative: a source step of 1.0 demands a copy step below 0.25.
        Assert.True(softStep < 0.25f * sharpStep, $"the copy's largest step {softStep} against the source's {sharpStep}");
        // Blurring spreads the light; it neither loses nor adds it.
        var sharpMean = MeanLuma(sharp);
        Assert.InRange(MeanLuma(soft), 0.85f * sharpMean, 1.15f * sharpMean);
    }

    /// <summary>The largest brightness step between neighbours along the middle row.</summary>
    private static float LargestStepAcrossTheMiddle(ScreenPixels px)
    {
        // Lumas 0, 0, 1, 1 give 1, while a ramp of 0, 0.25, 0.5, 0.75, 1 gives 0.25.
        var step = 0f;
        var previous = PixelAssert.Luma(px[0, S / 2]);
        for (var x = 1; x < S; x++)
        {
            var l = PixelAssert.Luma(px[x, S / 2]);
            step = MathF.Max(step, MathF.Abs(l - previous));
            previous = l;
        }
        return step;
    }

    private static float MeanLuma(ScreenPixels px)
    {
        var sum = 0f;
        for (var y = 0; y < S; y++)
        {
            for (var x = 0; x < S; x++) sum += PixelAssert.Luma(px[x, y]);
        }
        return sum / (S * S);
    }
}
