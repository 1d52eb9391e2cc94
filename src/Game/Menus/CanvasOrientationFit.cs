using LittlePlanets.Engine;
namespace LittlePlanets.Game.Menus;

/// <summary>
/// Keeps a canvas readable in both orientations: in portrait it keeps the 1080-unit reference
/// width across the screen, in landscape the 1920-unit reference height, so menus laid out for the
/// portrait reference fit a wide window too.
/// </summary>
public sealed class CanvasOrientationFit : Component
{
    /// <summary>Width-or-height match in portrait (0 keeps the width).</summary>
    public float PortraitMatch;
    /// <summary>Width-or-height match in landscape (1 keeps the height).</summary>
    public float LandscapeMatch = 1f;

    private Screen? _screen;

    protected override void OnCreate()
    {
        _screen = Runtime.Screen;
        _screen.Resized += OnResized;
        Fit();
    }

    protected override void OnDestroyed()
    {
        if (_screen != null) _screen.Resized -= OnResized;
        _screen = null;
    }

    private void OnResized(Screen _) => Fit();

    public void Fit()
    {
        var canvas = GetComponent<UiCanvas>();
        if (canvas == null) return;
        var screen = _screen ?? Runtime.Screen;
        canvas.ScaleMode = CanvasScaleMode.MatchWidthOrHeight;
        canvas.MatchWidthOrHeight = screen.Width > screen.Height ? LandscapeMatch : PortraitMatch;
    }
}
