using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace LittlePlanets.Engine.Desktop;

/// <summary>
/// Rasterises the vector icons registered in <see cref="Icons"/>: each is designed in a box from
/// -1 to 1 (Y down) and mapped onto a square on screen, so it stays crisp at any size.
/// </summary>
public static class UiIconPainter
{
    private static readonly HashSet<string> _warned = new();

    /// <summary>Draws an icon centred in a square of side <paramref name="size"/> pixels, turned clockwise by <paramref name="rotation"/> degrees; a ring where none has the name.</summary>
    public static void Draw(string name, Vector2 center, float size, RColor color, float rotation = 0)
    {
        if (size <= 0.5f || color.A == 0) return;
        var p = new Pen(center, size / 2f, rotation, color);
        var icon = Icons.Get(name);
        if (icon == null)
        {
            if (_warned.Add(name)) Log.Warning($"No icon named '{name}'.");
            p.Ring(new IconRing(Vector2.Zero, 0.7f, 0.85f, 0, 360, IconPaint.Default));
            return;
        }
        // Indexed: icons are drawn every frame, and a foreach over the list's interface boxes.
        var shapes = icon.Shapes;
        for (var i = 0; i < shapes.Count; i++)
        {
            switch (shapes[i])
            {
                case IconLine l: p.Line(l); break;
                case IconDisc d: p.Disc(d); break;
                case IconRing r: p.Ring(r); break;
                case IconTriangle t: p.Triangle(t); break;
                case IconRoundRect r: p.RoundRect(r); break;
                case IconGlow g: p.Glow(g); break;
            }
        }
    }

    /// <summary>Maps icon space onto the screen and fills in the sprite's colour or the shape's own.</summary>
    private readonly struct Pen(Vector2 center, float radius, float rotation, RColor color)
    {
        private readonly Vector2 _c = center;
        private readonly float _r = radius;
        private readonly float _rot = rotation;
        private readonly float _cos = MathF.Cos(rotation * MathF.PI / 180f);
        private readonly float _sin = MathF.Sin(rotation * MathF.PI / 180f);

        private RColor Fill(IconPaint paint) => paint.Ink switch
        {
            // Cut-outs and details: the ink darkened.
            IconInk.Dark => new((byte)(color.R * 0.3f), (byte)(color.G * 0.3f), (byte)(color.B * 0.36f), color.A),
            IconInk.Fixed => new(Byte(paint.Color.R), Byte(paint.Color.G), Byte(paint.Color.B), (byte)(color.A * paint.Color.A)),
            _ => color,
        };

        private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);

        private Vector2 P(Vector2 v) => _c + new Vector2(v.X * _cos - v.Y * _sin, v.X * _sin + v.Y * _cos) * _r;

        public void Line(IconLine l) => RoundLine(P(l.From), P(l.To), l.Thickness * _r, Fill(l.Paint));

        public void Disc(IconDisc d) => Raylib.DrawCircleV(P(d.Center), d.Radius * _r, Fill(d.Paint));

        public void Ring(IconRing r)
        {
            var segments = Math.Clamp((int)(MathF.Abs(r.To - r.From) / 8f), 6, 64);
            Raylib.DrawRing(P(r.Center), r.Inner * _r, r.Outer * _r, r.From + _rot, r.To + _rot, segments, Fill(r.Paint));
        }

        public void Triangle(IconTriangle t) => Tri(P(t.A), P(t.B), P(t.C), Fill(t.Paint));

        public void RoundRect(IconRoundRect r)
        {
            var fill = Fill(r.Paint);
            var (x, y, w, h) = (r.Min.X, r.Min.Y, r.Size.X, r.Size.Y);
            if (_rot != 0)
            {
                // A turned rectangle has no round-cornered fill: square corners.
                Tri(P(new(x, y)), P(new(x + w, y)), P(new(x + w, y + h)), fill);
                Tri(P(new(x, y)), P(new(x + w, y + h)), P(new(x, y + h)), fill);
                return;
            }
            var a = P(r.Min);
            var rec = new Rectangle(a.X, a.Y, w * _r, h * _r);
            Raylib.DrawRectangleRounded(rec, Math.Clamp(2 * r.Radius / Math.Min(w, h), 0, 1), 8, fill);
        }

        public void Glow(IconGlow g)
        {
            var c = P(g.Center);
            var fill = Fill(g.Paint);
            Raylib.DrawCircleGradient((int)MathF.Round(c.X), (int)MathF.Round(c.Y), g.Radius * _r, fill, new RColor(fill.R, fill.G, fill.B, (byte)0));
        }
    }

    /// <summary>A stroke with round ends; the end caps are half discs so a translucent stroke does not darken where they meet it.</summary>
    internal static void RoundLine(Vector2 a, Vector2 b, float thickness, RColor color)
    {
        var r = thickness / 2f;
        var d = b - a;
        if (d.LengthSquared() < 1e-4f)
        {
            Raylib.DrawCircleV(a, r, color);
            return;
        }
        var angle = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
        var segments = Math.Clamp((int)(r / 2f), 6, 16);
        Raylib.DrawLineEx(a, b, thickness, color);
        Raylib.DrawCircleSector(b, r, angle - 90, angle + 90, segments, color);
        Raylib.DrawCircleSector(a, r, angle + 90, angle + 270, segments, color);
    }

    /// <summary>Raylib fills only triangles wound counter-clockwise on screen; any winding goes in here.</summary>
    internal static void Tri(Vector2 a, Vector2 b, Vector2 c, RColor color)
    {
        var cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (cross > 0) Raylib.DrawTriangle(a, c, b, color);
        else Raylib.DrawTriangle(a, b, c, color);
    }
}
