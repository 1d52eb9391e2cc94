using System.Numerics;

namespace LittlePlanets.Engine;

/// <summary>How a canvas turns reference units into screen pixels.</summary>
public enum CanvasScaleMode
{
    /// <summary>Blends between fitting the reference width (0) and the reference height (1).</summary>
    MatchWidthOrHeight,
    /// <summary>The whole reference area stays visible; the canvas grows along the longer side.</summary>
    Expand,
    /// <summary>The reference area covers the screen; the canvas is cropped along the longer side.</summary>
    Shrink,
}

/// <summary>
/// The root of a widget tree. Its rect is the whole screen; everything under it is laid out in
/// reference units (1080 × 1920 portrait) that the canvas scales to the window.
/// Canvases draw in <see cref="SortOrder"/>; a higher order draws on top and gets input first.
/// </summary>
public sealed class UiCanvas : Component
{
    public static readonly Vector2 DefaultReferenceResolution = new(1080, 1920);

    public Vector2 ReferenceResolution = DefaultReferenceResolution;
    public CanvasScaleMode ScaleMode = CanvasScaleMode.MatchWidthOrHeight;
    /// <summary>0 keeps the reference width across the screen, 1 keeps the reference height; between blends the two.</summary>
    public float MatchWidthOrHeight;
    public int SortOrder;

    internal int RegistrationIndex;

    /// <summary>Screen pixels per reference unit, from the last layout.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>The canvas size in reference units, from the last layout.</summary>
    public Vector2 Size { get; private set; } = DefaultReferenceResolution;

    /// <summary>Pixels per unit for a screen of this size.</summary>
    public float ComputeScaleFactor(float screenWidth, float screenHeight)
    {
        var rw = Math.Max(1f, ReferenceResolution.X);
        var rh = Math.Max(1f, ReferenceResolution.Y);
        var sx = Math.Max(1f, screenWidth) / rw;
        var sy = Math.Max(1f, screenHeight) / rh;
        return ScaleMode switch
        {
            CanvasScaleMode.Expand => Math.Min(sx, sy),
            CanvasScaleMode.Shrink => Math.Max(sx, sy),
            // Blending in log space keeps a half match symmetric between portrait and landscape.
            _ => MathF.Exp(MathX.Lerp(MathF.Log(sx), MathF.Log(sy), Math.Clamp(MatchWidthOrHeight, 0f, 1f))),
        };
    }

    internal void Fit(float screenWidth, float screenHeight)
    {
        ScaleFactor = ComputeScaleFactor(screenWidth, screenHeight);
        Size = new Vector2(screenWidth, screenHeight) / ScaleFactor;
    }

    /// <summary>Screen pixels to canvas units, origin top-left.</summary>
    public Vector2 ScreenToCanvas(Vector2 screen) => screen / ScaleFactor;
    public Vector2 CanvasToScreen(Vector2 canvas) => canvas * ScaleFactor;

    protected internal override void OnEnable() => Runtime.UI.Register(this);
    protected internal override void OnDisable() => Object.Runtime?.UI.Unregister(this);
}
