using System.Numerics;

namespace LittlePlanets.Engine;

public enum TextAlign { Left, Center, Right }
public enum VerticalAlign { Top, Middle, Bottom }

/// <summary>Text in its rect, in one of the bundled fonts.</summary>
public sealed class Label : UiGraphic
{
    /// <summary>The game's everyday font; "Comfortaa-Bold" suits titles.</summary>
    public const string DefaultFont = "Quicksand-Bold";

    public string Text = "";
    /// <summary>A font file name without extension under content/fonts, e.g. "Quicksand-Bold".</summary>
    public string Font = DefaultFont;
    /// <summary>Height of the type in units.</summary>
    public float FontSize = 48;
    public TextAlign Align = TextAlign.Center;
    public VerticalAlign VerticalAlign = VerticalAlign.Middle;
    /// <summary>Break lines at spaces to fit the rect's width; otherwise only at new lines.</summary>
    public bool Wrap = true;
    /// <summary>Distance between baselines as a multiple of the font size.</summary>
    public float LineSpacing = 1.2f;
    /// <summary>Extra space between letters, in units.</summary>
    public float CharacterSpacing;
    /// <summary>Scale the type down (not below <see cref="MinFontSize"/>) until the text fits the rect.</summary>
    public bool ShrinkToFit;
    public float MinFontSize = 18;
    public Color OutlineColor = Color.Clear;
    /// <summary>Outline thickness in units; 0 for none.</summary>
    public float OutlineWidth;
    public Color ShadowColor = Color.Clear;
    /// <summary>Shadow offset in units (Y down).</summary>
    public Vector2 ShadowOffset = new(3, 4);

    // The last layout, reused while nothing it depends on changes.
    internal TextBlock? CachedBlock;

    public Label()
    {
        // Text rarely should swallow a tap meant for the planet behind it.
        RaycastTarget = false;
    }
}
