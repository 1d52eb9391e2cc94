namespace LittlePlanets.Engine;

/// <summary>
/// Fits its object's rect to the screen's safe area, so widgets anchored inside keep clear of
/// notches and rounded corners. Needs a <see cref="UiRect"/> on the same object; takes the place
/// of its anchors.
/// </summary>
public sealed class UiSafeArea : Component
{
    /// <summary>Follow the safe area's left and right edges; otherwise keep the parent's.</summary>
    public bool ConformX = true;
    /// <summary>Follow the safe area's top and bottom edges; otherwise keep the parent's.</summary>
    public bool ConformY = true;

    internal Rect Fit(Rect parent, Rect safe)
    {
        var x = ConformX ? safe.X : parent.X;
        var w = ConformX ? safe.Width : parent.Width;
        var y = ConformY ? safe.Y : parent.Y;
        var h = ConformY ? safe.Height : parent.Height;
        return new Rect(x, y, w, h);
    }
}
