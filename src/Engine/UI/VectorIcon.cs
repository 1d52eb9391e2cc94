using System.Numerics;

namespace LittlePlanets.Engine;

/// <summary>Which colour a shape of an icon is filled with.</summary>
public enum IconInk : byte
{
    /// <summary>The sprite's colour.</summary>
    Ink,
    /// <summary>The sprite's colour darkened: cut-outs and details.</summary>
    Dark,
    /// <summary>A colour of the icon's own, its alpha scaled by the sprite's.</summary>
    Fixed,
}

/// <summary>The fill of one shape.</summary>
public readonly record struct IconPaint(IconInk Ink, Color Color)
{
    public static IconPaint Default => new(IconInk.Ink, Color.White);
    public static IconPaint Dark => new(IconInk.Dark, Color.White);
    public static IconPaint Fixed(Color color) => new(IconInk.Fixed, color);
}

/// <summary>One filled shape of a <see cref="VectorIcon"/>, in icon space: a box from -1 to 1, Y down.</summary>
public abstract record IconShape(IconPaint Paint);

/// <summary>A stroke with round ends.</summary>
public sealed record IconLine(Vector2 From, Vector2 To, float Thickness, IconPaint Paint) : IconShape(Paint);

public sealed record IconDisc(Vector2 Center, float Radius, IconPaint Paint) : IconShape(Paint);

/// <summary>A ring sector; angles in degrees, clockwise from +X on screen.</summary>
public sealed record IconRing(Vector2 Center, float Inner, float Outer, float From, float To, IconPaint Paint) : IconShape(Paint);

public sealed record IconTriangle(Vector2 A, Vector2 B, Vector2 C, IconPaint Paint) : IconShape(Paint);

/// <summary>An upright rectangle with round corners (drawn square-cornered when the sprite is turned).</summary>
public sealed record IconRoundRect(Vector2 Min, Vector2 Size, float Radius, IconPaint Paint) : IconShape(Paint);

/// <summary>A soft disc fading from its colour at the centre to nothing at the rim.</summary>
public sealed record IconGlow(Vector2 Center, float Radius, IconPaint Paint) : IconShape(Paint);

/// <summary>A picture made of filled shapes, so it stays crisp at any size; the desktop backend rasterises it.</summary>
public sealed class VectorIcon(IReadOnlyList<IconShape> shapes)
{
    public IReadOnlyList<IconShape> Shapes { get; } = shapes;
}

/// <summary>
/// Builds a <see cref="VectorIcon"/> from strokes, discs, arcs and polygons in icon space (a box
/// from -1 to 1, Y down). <see cref="Turned"/> gives a builder that adds to the same icon turned
/// about the centre.
/// </summary>
public sealed class IconBuilder
{
    private readonly List<IconShape> _shapes;
    private readonly float _turn;
    private readonly float _cos = 1f, _sin;

    public IconBuilder() : this(new List<IconShape>(), 0f) { }

    private IconBuilder(List<IconShape> shapes, float turn)
    {
        _shapes = shapes;
        _turn = turn;
        if (turn == 0f) return;
        _cos = MathF.Cos(turn * MathF.PI / 180f);
        _sin = MathF.Sin(turn * MathF.PI / 180f);
    }

    /// <summary>Adds to the same icon, turned clockwise by <paramref name="degrees"/>.</summary>
    public IconBuilder Turned(float degrees) => new(_shapes, _turn + degrees);

    private Vector2 P(float x, float y) => _turn == 0f ? new Vector2(x, y) : new Vector2(x * _cos - y * _sin, x * _sin + y * _cos);
    private Vector2 P(Vector2 v) => P(v.X, v.Y);

    public IconBuilder Line(float x0, float y0, float x1, float y1, float thickness, IconPaint? paint = null) =>
        Add(new IconLine(P(x0, y0), P(x1, y1), thickness, paint ?? IconPaint.Default));

    public IconBuilder Circle(float x, float y, float radius, IconPaint? paint = null) =>
        Add(new IconDisc(P(x, y), radius, paint ?? IconPaint.Default));

    public IconBuilder Arc(float x, float y, float inner, float outer, float from, float to, IconPaint? paint = null) =>
        Add(new IconRing(P(x, y), inner, outer, from + _turn, to + _turn, paint ?? IconPaint.Default));

    public IconBuilder Glow(float x, float y, float radius, IconPaint paint) => Add(new IconGlow(P(x, y), radius, paint));

    public IconBuilder Triangle(Vector2 a, Vector2 b, Vector2 c, IconPaint? paint = null) =>
        Add(new IconTriangle(P(a), P(b), P(c), paint ?? IconPaint.Default));

    public IconBuilder Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, IconPaint? paint = null) =>
        Triangle(a, b, c, paint).Triangle(a, c, d, paint);

    public IconBuilder Rect(float x, float y, float w, float h, IconPaint? paint = null) =>
        Quad(new(x, y), new(x + w, y), new(x + w, y + h), new(x, y + h), paint);

    public IconBuilder RoundRect(float x, float y, float w, float h, float radius, IconPaint? paint = null) =>
        _turn == 0f ? Add(new IconRoundRect(new(x, y), new(w, h), radius, paint ?? IconPaint.Default)) : Rect(x, y, w, h, paint);

    /// <summary>A quadratic curve stroked in straight pieces.</summary>
    public IconBuilder Curve(Vector2 from, Vector2 control, Vector2 to, float thickness, int pieces = 10, IconPaint? paint = null)
    {
        var prev = from;
        for (var i = 1; i <= pieces; i++)
        {
            var t = i / (float)pieces;
            var u = 1 - t;
            var q = u * u * from + 2 * u * t * control + t * t * to;
            Line(prev.X, prev.Y, q.X, q.Y, thickness, paint);
            prev = q;
        }
        return this;
    }

    private IconBuilder Add(IconShape shape)
    {
        _shapes.Add(shape);
        return this;
    }

    public VectorIcon Build() => new(_shapes.ToArray());
}

/// <summary>
/// The icons a sprite can name in <see cref="UiGraphic.Icon"/>, registered by the game's art the
/// way its models are; the desktop backend draws what is registered here.
/// </summary>
public static class Icons
{
    private static readonly Dictionary<string, VectorIcon> _icons = new(StringComparer.Ordinal);
    private static readonly Lock _lock = new();

    public static void Register(string name, VectorIcon icon)
    {
        lock (_lock) _icons[name] = icon;
    }

    public static bool Has(string name)
    {
        lock (_lock) return _icons.ContainsKey(name);
    }

    /// <summary>The icon of that name, or null.</summary>
    public static VectorIcon? Get(string name)
    {
        lock (_lock) return _icons.GetValueOrDefault(name);
    }

    public static IReadOnlyList<string> Names
    {
        get
        {
            lock (_lock) return _icons.Keys.ToArray();
        }
    }
}
