using System.Numerics;

namespace LittlePlanets.Engine;

/// <summary>A widget that draws something in its rect: panels, sprites, labels.</summary>
public abstract class UiGraphic : Component, IAlphaTarget
{
    public Color Color = Color.White;
    /// <summary>Catches touches (and so keeps them from what is behind) while visible.</summary>
    public bool RaycastTarget = true;

    /// <summary>The colour's alpha; fades write it.</summary>
    public float Alpha
    {
        get => Color.A;
        set => Color = Color with { A = value };
    }
}

/// <summary>A filled, optionally rounded rectangle: backgrounds, dialogs, bars.</summary>
public sealed class Panel : UiGraphic
{
    /// <summary>Corner radius in units; clamped to half the shorter side.</summary>
    public float CornerRadius;
    public Color BorderColor = Color.Clear;
    public float BorderWidth;
    /// <summary>A soft shadow drawn beneath; clear for none.</summary>
    public Color ShadowColor = Color.Clear;
    public Vector2 ShadowOffset = new(0, 8);
    /// <summary>Children are drawn and touched only inside this panel's rect.</summary>
    public bool ClipChildren;
}

/// <summary>An image in its rect: a named icon drawn in code, a texture file, or a render target.</summary>
public sealed class Sprite : UiGraphic
{
    /// <summary>An icon registered in <see cref="Icons"/>; used when no texture is set.</summary>
    public string Icon = "";
    /// <summary>A texture file under the content folder, e.g. "textures/slide01.png".</summary>
    public string Texture = "";
    /// <summary>A render target drawn instead of a file (movies, screen copies).</summary>
    public RenderTarget? Target;
    /// <summary>Pixels the game updates itself (a movie's frames); uploaded again when they change.</summary>
    public Texture? Image;
    /// <summary>Keep the image's own aspect inside the rect (icons are square).</summary>
    public bool PreserveAspect = true;
    /// <summary>Clockwise rotation in degrees around the rect's centre (spinning icons).</summary>
    public float Rotation;

    public bool HasImage => Target != null || Image != null || !string.IsNullOrEmpty(Texture) || !string.IsNullOrEmpty(Icon);
}
