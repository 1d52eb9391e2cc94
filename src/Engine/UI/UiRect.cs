using System.Numerics;

namespace LittlePlanets.Engine;

/// <summary>
/// The rectangle of a widget, placed in its parent's rect. Anchors are fractions of the parent rect
/// (0,0 top-left, 1,1 bottom-right; Y down like the screen). Positions and sizes are in reference
/// units of the canvas. Equal anchors give a fixed-size widget at a point; spread anchors stretch
/// it with the parent, <see cref="SizeDelta"/> then being what it adds to the anchored span.
/// The object's local position (X, Y) adds to <see cref="AnchoredPosition"/> and its local scale
/// scales the widget and its subtree around the pivot, so ordinary move and scale tweens work on UI.
/// Objects under a canvas without a UiRect fill their parent.
/// </summary>
public sealed class UiRect : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    /// <summary>The point of the rect that sits at the anchored position: 0,0 top-left, 1,1 bottom-right.</summary>
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100, 100);

    /// <summary>The rect in screen pixels from the last layout (before press and hover scaling).</summary>
    public Rect ScreenRect { get; internal set; }
    /// <summary>Screen pixels per unit inside this rect, from the last layout.</summary>
    public Vector2 ScreenScale { get; internal set; } = Vector2.One;

    /// <summary>The rect's size in units, from the last layout.</summary>
    public Vector2 Size => new(
        ScreenScale.X == 0 ? 0 : ScreenRect.Width / ScreenScale.X,
        ScreenScale.Y == 0 ? 0 : ScreenRect.Height / ScreenScale.Y);

    /// <summary>Offset of the top-left corner from the min anchor, in units.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            var max = OffsetMax;
            SizeDelta = max - value;
            AnchoredPosition = value + SizeDelta * Pivot;
        }
    }

    /// <summary>Offset of the bottom-right corner from the max anchor, in units.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            var min = OffsetMin;
            SizeDelta = value - min;
            AnchoredPosition = min + SizeDelta * Pivot;
        }
    }

    /// <summary>Stretches over the parent, inset by <paramref name="inset"/> units on every side.</summary>
    public UiRect Stretch(float inset = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = new Vector2(0.5f, 0.5f);
        AnchoredPosition = Vector2.Zero;
        SizeDelta = new Vector2(-2 * inset, -2 * inset);
        return this;
    }

    /// <summary>A fixed-size widget whose pivot sits at <paramref name="position"/> units from the anchor point.</summary>
    public UiRect Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = anchor;
        AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    private Rect _parentRect;
    private Vector2 _parentScale = Vector2.One;

    /// <summary>
    /// Sets <see cref="AnchoredPosition"/> so the pivot lands on a screen point in the last layout's
    /// parent rect (a label over a 3D object, a button over the next planet).
    /// </summary>
    public void MovePivotTo(Vector2 screenPoint)
    {
        var refMin = _parentRect.Position + AnchorMin * _parentRect.Size;
        var refMax = _parentRect.Position + AnchorMax * _parentRect.Size;
        var local = Transform.LocalPosition;
        var scale = new Vector2(_parentScale.X == 0 ? 1 : _parentScale.X, _parentScale.Y == 0 ? 1 : _parentScale.Y);
        AnchoredPosition = (screenPoint - Vector2.Lerp(refMin, refMax, Pivot)) / scale - new Vector2(local.X, local.Y);
    }

    internal void SetLaidOut(Rect rect, Vector2 scale)
    {
        _parentRect = rect;
        _parentScale = scale;
        ScreenRect = rect;
        ScreenScale = scale;
    }

    /// <summary>
    /// Places this rect in a parent rect. <paramref name="scale"/> is pixels per unit in the parent;
    /// returns pixels per unit inside this rect.
    /// </summary>
    internal Vector2 Layout(Rect parent, Vector2 scale)
    {
        _parentRect = parent;
        _parentScale = scale;
        var local = Transform.LocalPosition;
        var localScale = new Vector2(Transform.LocalScale.X, Transform.LocalScale.Y);
        var origin = parent.Position;
        var span = parent.Size;
        var refMin = origin + AnchorMin * span;
        var refMax = origin + AnchorMax * span;
        var size = refMax - refMin + SizeDelta * scale;
        var pivotPoint = Vector2.Lerp(refMin, refMax, Pivot) + (AnchoredPosition + new Vector2(local.X, local.Y)) * scale;
        var scaled = size * localScale;
        var topLeft = pivotPoint - Pivot * scaled;
        ScreenRect = new Rect(topLeft.X, topLeft.Y, scaled.X, scaled.Y);
        ScreenScale = scale * localScale;
        return ScreenScale;
    }
}
