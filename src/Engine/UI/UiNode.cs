using System.Numerics;

namespace LittlePlanets.Engine;

/// <summary>
/// One laid-out object of a widget tree, in draw order. Rects are in screen pixels; the visual
/// transform adds the press and hover scaling of the widgets above (drawn point = layout point ×
/// <see cref="VisualScale"/> + <see cref="VisualOffset"/>).
/// </summary>
public sealed class UiNode
{
    public SceneObject Object { get; internal set; } = null!;
    public UiCanvas Canvas { get; internal set; } = null!;
    /// <summary>Index of the parent node in <see cref="UiSystem.Nodes"/>; -1 for a canvas root.</summary>
    public int Parent { get; internal set; }
    /// <summary>One past the last node of this node's subtree.</summary>
    public int SubtreeEnd { get; internal set; }
    /// <summary>The rect used for touches.</summary>
    public Rect Rect { get; internal set; }
    /// <summary>Pixels per unit inside the rect.</summary>
    public Vector2 Scale { get; internal set; }
    /// <summary>The product of the group alphas above and at this node.</summary>
    public float Alpha { get; internal set; }
    /// <summary>No group above forbids use.</summary>
    public bool Interactable { get; internal set; }
    /// <summary>No group above lets touches through.</summary>
    public bool BlocksRaycasts { get; internal set; }
    /// <summary>The clip of the clipping panels above, in layout pixels.</summary>
    public bool Clipped { get; internal set; }
    public Rect Clip { get; internal set; }
    /// <summary>The clip as drawn.</summary>
    public Rect DrawClip { get; internal set; }
    public float VisualScale { get; internal set; } = 1f;
    public Vector2 VisualOffset { get; internal set; }
    /// <summary>The product of the state tints of the widgets above and at this node.</summary>
    public Color Tint { get; internal set; } = Color.White;
    /// <summary>An open modal popup sits on this node.</summary>
    internal Popup? ModalPopup;

    public Rect DrawRect => ToDraw(Rect);

    /// <summary>Pixels per unit as drawn.</summary>
    public Vector2 DrawScale => Scale * VisualScale;

    public Vector2 ToDraw(Vector2 layoutPoint) => layoutPoint * VisualScale + VisualOffset;

    public Rect ToDraw(Rect r)
    {
        var p = ToDraw(r.Position);
        return new Rect(p.X, p.Y, r.Width * VisualScale, r.Height * VisualScale);
    }

    public override string ToString() => $"{Object.Name} {Rect}";
}
