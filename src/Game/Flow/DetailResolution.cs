namespace LittlePlanets.Game.Flow;

/// <summary>
/// What a detail level does to the picture: LOW and MEDIUM draw the scene at a fraction of the
/// screen's resolution and the host stretches it to the output. The output itself (the window, or
/// the full screen) keeps its size; a desktop never switches its monitor's mode for this.
/// </summary>
/// <param name="ScreenSizeMultiplier">0.5 at LOW, 0.75 at MEDIUM, 1 at HIGH.</param>
/// <param name="RenderWidth">Width the scene is drawn at: the output width times the multiplier, truncated.</param>
/// <param name="OutputWidth">Width of the window or screen; unchanged.</param>
public readonly record struct DetailResolution(float ScreenSizeMultiplier, int RenderWidth, int RenderHeight, int OutputWidth, int OutputHeight)
{
    public bool IsScaled => RenderWidth != OutputWidth || RenderHeight != OutputHeight;

    public static float MultiplierOf(SceneManager.GameDetailMode mode) => mode switch
    {
        SceneManager.GameDetailMode.LOW => 0.5f,
        SceneManager.GameDetailMode.MEDIUM => 0.75f,
        _ => 1f,
    };

    /// <summary>The resolution for <paramref name="mode"/> on an output of the given size (the size at start-up).</summary>
    public static DetailResolution For(SceneManager.GameDetailMode mode, int defaultWidth, int defaultHeight)
    {
        var m = MultiplierOf(mode);
        return new DetailResolution(m, Scale(defaultWidth, m), Scale(defaultHeight, m), defaultWidth, defaultHeight);
    }

    private static int Scale(int size, float multiplier) => Math.Max(1, (int)(size * (double)multiplier));
}
