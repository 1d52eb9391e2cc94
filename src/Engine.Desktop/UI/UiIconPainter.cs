using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace LittlePlanets.Engine.Desktop;

/// <summary>
/// Draws the named icons of <see cref="UiIcons"/> as vector shapes, so they stay crisp at any size.
/// Each icon is designed in a box from -1 to 1 (Y down) and mapped onto a square on screen.
/// </summary>
public static class UiIconPainter
{
    private static readonly HashSet<string> _warned = new();
    private static readonly RColor Warm = new(255, 214, 102, 255);

    /// <summary>True when the painter knows the icon.</summary>
    public static bool Knows(string name) => UiIcons.All.Contains(name);

    /// <summary>Draws an icon centred in a square of side <paramref name="size"/> pixels, turned clockwise by <paramref name="rotation"/> degrees.</summary>
    public static void Draw(string name, Vector2 center, float size, RColor color, float rotation = 0)
    {
        if (size <= 0.5f || color.A == 0) return;
        var p = new Pen(center, size / 2f, rotation, color);
        switch (name)
        {
            case UiIcons.Pause:
                p.Line(-0.35f, -0.6f, -0.35f, 0.6f, 0.34f);
                p.Line(0.35f, -0.6f, 0.35f, 0.6f, 0.34f);
                break;
            case UiIcons.Play:
                p.RoundTriangle(new(-0.42f, -0.7f), new(0.75f, 0f), new(-0.42f, 0.7f), 0.12f);
                break;
            case UiIcons.Lock:
                p.Arc(0, -0.2f, 0.32f, 0.5f, 180, 360);
                p.Bar(-0.5f, -0.2f, -0.32f, 0.05f);
                p.Bar(0.32f, -0.2f, 0.5f, 0.05f);
                p.RoundRect(-0.7f, -0.02f, 1.4f, 0.95f, 0.18f);
                p.Circle(0, 0.34f, 0.13f, p.Dark);
                p.Line(0, 0.36f, 0, 0.6f, 0.12f, p.Dark);
                break;
            case UiIcons.Settings:
                for (var i = 0; i < 8; i++)
                {
                    var a = i * MathF.PI / 4f;
                    var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    var side = new Vector2(-dir.Y, dir.X) * 0.16f;
                    var inner = dir * 0.5f;
                    var outer = dir * 0.92f;
                    p.Quad(inner - side, outer - side * 0.8f, outer + side * 0.8f, inner + side);
                }
                p.Arc(0, 0, 0.3f, 0.7f, 0, 360);
                break;
            case UiIcons.House:
            case UiIcons.HouseLit:
                var lit = name == UiIcons.HouseLit;
                if (lit) p.Glow(0, 0.05f, 1f, p.WithAlpha(Warm, 0.7f));
                p.Bar(0.32f, -0.78f, 0.52f, -0.3f);
                p.Triangle(new(-0.9f, -0.08f), new(0, -0.86f), new(0.9f, -0.08f));
                p.Rect(-0.64f, -0.12f, 1.28f, 0.88f);
                p.Rect(-0.17f, 0.3f, 0.34f, 0.46f, p.Dark);
                p.Rect(0.24f, 0.0f, 0.26f, 0.24f, lit ? p.WithAlpha(Warm, 1f) : p.Dark);
                p.Rect(-0.5f, 0.0f, 0.26f, 0.24f, lit ? p.WithAlpha(Warm, 1f) : p.Dark);
                break;
            case UiIcons.Hero:
                // Teo: a round head with an antenna, big eyes and a smile, over his shoulders.
                p.Line(0.1f, -0.62f, 0.26f, -0.84f, 0.08f);
                p.Circle(0.28f, -0.86f, 0.1f);
                p.Arc(0, 1.02f, 0, 0.82f, 180, 360);
                p.Arc(0, -0.12f, 0.6f, 0.7f, 35, 145, p.Dark);
                p.Circle(0, -0.12f, 0.6f);
                p.Circle(-0.22f, -0.2f, 0.12f, p.Dark);
                p.Circle(0.22f, -0.2f, 0.12f, p.Dark);
                p.Arc(0, -0.02f, 0.22f, 0.3f, 25, 155, p.Dark);
                break;
            case UiIcons.Music:
            case UiIcons.MusicOff:
                p.Ellipse(-0.28f, 0.52f, 0.3f, 0.22f);
                p.Line(-0.02f, 0.5f, -0.02f, -0.72f, 0.13f);
                p.Curve(new(-0.02f, -0.72f), new(0.6f, -0.5f), new(0.45f, -0.05f), 0.13f);
                if (name == UiIcons.MusicOff) p.Slash();
                break;
            case UiIcons.Sound:
            case UiIcons.SoundOff:
                p.Rect(-0.8f, -0.24f, 0.34f, 0.48f);
                p.Quad(new(-0.48f, -0.24f), new(0.02f, -0.66f), new(0.02f, 0.66f), new(-0.48f, 0.24f));
                if (name == UiIcons.Sound)
                {
                    p.Arc(0.02f, 0, 0.3f, 0.42f, -50, 50);
                    p.Arc(0.02f, 0, 0.58f, 0.7f, -50, 50);
                }
                else
                {
                    p.Line(0.3f, -0.3f, 0.85f, 0.3f, 0.14f);
                    p.Line(0.3f, 0.3f, 0.85f, -0.3f, 0.14f);
                }
                break;
            case UiIcons.Power:
                p.Arc(0, 0.08f, 0.56f, 0.74f, 300, 600);
                p.Line(0, -0.88f, 0, -0.12f, 0.18f);
                break;
            case UiIcons.ArrowRight: Arrow(p, 0); break;
            case UiIcons.ArrowDown: Arrow(p, 90); break;
            case UiIcons.ArrowLeft: Arrow(p, 180); break;
            case UiIcons.ArrowUp: Arrow(p, 270); break;
            case UiIcons.Back:
                p.Line(0.22f, -0.62f, -0.38f, 0f, 0.22f);
                p.Line(-0.38f, 0f, 0.22f, 0.62f, 0.22f);
                break;
            case UiIcons.Close:
                p.Line(-0.55f, -0.55f, 0.55f, 0.55f, 0.22f);
                p.Line(-0.55f, 0.55f, 0.55f, -0.55f, 0.22f);
                break;
            case UiIcons.Star:
                p.Star(0.95f, 0.42f);
                break;
            case UiIcons.Restart:
                p.Arc(0, 0.05f, 0.5f, 0.68f, 320, 590);
                // The arrow head at the open end, pointing along the turn.
                p.Triangle(new(0.18f, -0.95f), new(0.62f, -0.5f), new(0.08f, -0.3f));
                break;
            case UiIcons.Home:
                p.Line(-0.85f, -0.02f, 0, -0.8f, 0.16f);
                p.Line(0, -0.8f, 0.85f, -0.02f, 0.16f);
                p.Line(-0.56f, -0.1f, -0.56f, 0.78f, 0.16f);
                p.Line(0.56f, -0.1f, 0.56f, 0.78f, 0.16f);
                p.Line(-0.56f, 0.78f, -0.18f, 0.78f, 0.16f);
                p.Line(0.18f, 0.78f, 0.56f, 0.78f, 0.16f);
                p.Line(-0.18f, 0.78f, -0.18f, 0.3f, 0.16f);
                p.Line(-0.18f, 0.3f, 0.18f, 0.3f, 0.16f);
                p.Line(0.18f, 0.3f, 0.18f, 0.78f, 0.16f);
                break;
            case UiIcons.Check:
                p.Line(-0.6f, 0.02f, -0.18f, 0.45f, 0.22f);
                p.Line(-0.18f, 0.45f, 0.62f, -0.45f, 0.22f);
                break;
            case UiIcons.Info:
                p.Arc(0, 0, 0.78f, 0.94f, 0, 360);
                p.Circle(0, -0.4f, 0.12f);
                p.Line(0, -0.1f, 0, 0.45f, 0.2f);
                break;
            case UiIcons.Circle:
                p.Circle(0, 0, 0.9f);
                break;
            case UiIcons.Battery:
                p.Rect(-0.2f, -0.88f, 0.4f, 0.2f);
                p.RoundRect(-0.46f, -0.7f, 0.92f, 1.55f, 0.16f);
                p.Quad(new(0.14f, -0.5f), new(-0.22f, 0.12f), new(0.02f, 0.12f), new(0.08f, -0.5f), p.Dark);
                p.Quad(new(-0.12f, 0.62f), new(0.24f, 0f), new(0f, 0f), new(-0.06f, 0.62f), p.Dark);
                p.Rect(-0.22f, 0.0f, 0.46f, 0.12f, p.Dark);
                break;
            case UiIcons.Cube:
                p.Quad(new(0, -0.88f), new(0.78f, -0.46f), new(0, -0.04f), new(-0.78f, -0.46f));
                p.Quad(new(-0.78f, -0.46f), new(0, -0.04f), new(0, 0.88f), new(-0.78f, 0.44f), p.WithAlpha(p.Color, 0.72f));
                p.Quad(new(0, -0.04f), new(0.78f, -0.46f), new(0.78f, 0.44f), new(0, 0.88f), p.WithAlpha(p.Color, 0.45f));
                break;
            case UiIcons.Turbine:
                p.Line(0, -0.1f, 0.06f, 0.84f, 0.14f);
                p.Line(-0.3f, 0.84f, 0.38f, 0.84f, 0.12f);
                for (var i = 0; i < 3; i++)
                {
                    var a = (-90f + i * 120f) * MathF.PI / 180f;
                    p.Line(0, -0.15f, MathF.Cos(a) * 0.66f, -0.15f + MathF.Sin(a) * 0.66f, 0.2f);
                }
                p.Circle(0, -0.15f, 0.14f, p.Dark);
                break;
            case UiIcons.Wind:
                p.Line(-0.85f, -0.42f, 0.3f, -0.42f, 0.14f);
                p.Arc(0.3f, -0.62f, 0.13f, 0.27f, -90, 170);
                p.Line(-0.85f, 0.02f, 0.55f, 0.02f, 0.14f);
                p.Line(-0.7f, 0.46f, 0.15f, 0.46f, 0.14f);
                p.Arc(0.15f, 0.66f, 0.13f, 0.27f, 190, 450);
                break;
            case UiIcons.Fan:
                p.Arc(0, 0, 0.74f, 0.9f, 0, 360);
                for (var i = 0; i < 4; i++)
                {
                    var a = (45f + i * 90f) * MathF.PI / 180f;
                    p.Line(MathF.Cos(a) * 0.16f, MathF.Sin(a) * 0.16f, MathF.Cos(a) * 0.6f, MathF.Sin(a) * 0.6f, 0.26f);
                }
                p.Circle(0, 0, 0.16f, p.Dark);
                break;
            case UiIcons.Gate:
                p.Bar(-0.82f, -0.5f, -0.62f, 0.88f);
                p.Bar(0.62f, -0.5f, 0.82f, 0.88f);
                p.Bar(-0.62f, -0.12f, 0.62f, 0.02f);
                p.Bar(-0.62f, 0.46f, 0.62f, 0.6f);
                for (var i = 0; i < 4; i++) p.Bar(-0.5f + i * 0.3f, -0.22f, -0.36f + i * 0.3f, 0.72f);
                p.Glow(-0.72f, -0.7f, 0.34f, p.WithAlpha(Warm, 0.9f));
                p.Glow(0.72f, -0.7f, 0.34f, p.WithAlpha(Warm, 0.9f));
                p.Circle(-0.72f, -0.68f, 0.14f, p.WithAlpha(Warm, 1f));
                p.Circle(0.72f, -0.68f, 0.14f, p.WithAlpha(Warm, 1f));
                break;
            default:
                if (_warned.Add(name)) Log.Warning($"No icon named '{name}'.");
                p.Arc(0, 0, 0.7f, 0.85f, 0, 360);
                break;
        }
    }

    private static void Arrow(Pen p, float turn)
    {
        var q = p.Turned(turn);
        q.Line(-0.7f, 0, 0.2f, 0, 0.22f);
        q.RoundTriangle(new(0.8f, 0), new(0.1f, -0.6f), new(0.1f, 0.6f), 0.08f);
    }

    /// <summary>Maps icon space onto the screen and draws in one colour.</summary>
    private readonly struct Pen(Vector2 center, float radius, float rotation, RColor color)
    {
        private readonly Vector2 _c = center;
        private readonly float _r = radius;
        private readonly float _rot = rotation;
        private readonly float _cos = MathF.Cos(rotation * MathF.PI / 180f);
        private readonly float _sin = MathF.Sin(rotation * MathF.PI / 180f);
        public readonly RColor Color = color;

        /// <summary>The colour of cut-outs and details: the ink darkened.</summary>
        public RColor Dark => new((byte)(Color.R * 0.3f), (byte)(Color.G * 0.3f), (byte)(Color.B * 0.36f), Color.A);

        public RColor WithAlpha(RColor c, float a) => new(c.R, c.G, c.B, (byte)(Color.A * a));

        public Pen Turned(float degrees) => new(_c, _r, _rot + degrees, Color);

        private Vector2 P(float x, float y) => _c + new Vector2(x * _cos - y * _sin, x * _sin + y * _cos) * _r;
        private Vector2 P(Vector2 v) => P(v.X, v.Y);

        public void Line(float x0, float y0, float x1, float y1, float thickness, RColor? color = null)
        {
            var c = color ?? Color;
            var a = P(x0, y0);
            var b = P(x1, y1);
            RoundLine(a, b, thickness * _r, c);
        }

        /// <summary>A soft disc fading from its colour at the centre to nothing at the rim.</summary>
        public void Glow(float x, float y, float radius, RColor color)
        {
            var c = P(x, y);
            Raylib.DrawCircleGradient((int)MathF.Round(c.X), (int)MathF.Round(c.Y), radius * _r, color, new RColor(color.R, color.G, color.B, (byte)0));
        }

        public void Circle(float x, float y, float radius, RColor? color = null) =>
            Raylib.DrawCircleV(P(x, y), radius * _r, color ?? Color);

        public void Ellipse(float x, float y, float rx, float ry)
        {
            const int n = 20;
            var center = new Vector2(x, y);
            for (var i = 0; i < n; i++)
            {
                var a0 = i * MathF.Tau / n;
                var a1 = (i + 1) * MathF.Tau / n;
                // Tilted like a printed note head.
                Triangle(center, center + Tilt(rx * MathF.Cos(a0), ry * MathF.Sin(a0)), center + Tilt(rx * MathF.Cos(a1), ry * MathF.Sin(a1)));
            }
        }

        private static Vector2 Tilt(float x, float y)
        {
            const float c = 0.9f, s = -0.42f;
            return new Vector2(x * c - y * s, x * s + y * c);
        }

        /// <summary>A ring sector; angles in degrees, clockwise from +X on screen.</summary>
        public void Arc(float x, float y, float inner, float outer, float from, float to, RColor? color = null)
        {
            var segments = Math.Clamp((int)(MathF.Abs(to - from) / 8f), 6, 64);
            Raylib.DrawRing(P(x, y), inner * _r, outer * _r, from + _rot, to + _rot, segments, color ?? Color);
        }

        public void Triangle(Vector2 a, Vector2 b, Vector2 c, RColor? color = null) => Tri(P(a), P(b), P(c), color ?? Color);

        /// <summary>A triangle with its corners softened by round strokes along the edges.</summary>
        public void RoundTriangle(Vector2 a, Vector2 b, Vector2 c, float round)
        {
            Triangle(a, b, c);
            Line(a.X, a.Y, b.X, b.Y, round);
            Line(b.X, b.Y, c.X, c.Y, round);
            Line(c.X, c.Y, a.X, a.Y, round);
        }

        public void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, RColor? color = null)
        {
            Triangle(a, b, c, color);
            Triangle(a, c, d, color);
        }

        public void Rect(float x, float y, float w, float h, RColor? color = null) =>
            Quad(new(x, y), new(x + w, y), new(x + w, y + h), new(x, y + h), color);

        /// <summary>An upright bar from (x0, y0) to (x1, y1).</summary>
        public void Bar(float x0, float y0, float x1, float y1) => Rect(x0, y0, x1 - x0, y1 - y0);

        public void RoundRect(float x, float y, float w, float h, float radius)
        {
            if (_rot != 0)
            {
                Rect(x, y, w, h);
                return;
            }
            var a = P(x, y);
            var rec = new Rectangle(a.X, a.Y, w * _r, h * _r);
            Raylib.DrawRectangleRounded(rec, Math.Clamp(2 * radius / Math.Min(w, h), 0, 1), 8, Color);
        }

        public void Curve(Vector2 from, Vector2 control, Vector2 to, float thickness)
        {
            const int n = 10;
            var prev = from;
            for (var i = 1; i <= n; i++)
            {
                var t = i / (float)n;
                var u = 1 - t;
                var q = u * u * from + 2 * u * t * control + t * t * to;
                Line(prev.X, prev.Y, q.X, q.Y, thickness);
                prev = q;
            }
        }

        public void Star(float outer, float inner)
        {
            Span<Vector2> pts = stackalloc Vector2[10];
            for (var i = 0; i < 10; i++)
            {
                var a = -MathF.PI / 2 + i * MathF.PI / 5;
                var r = i % 2 == 0 ? outer : inner;
                pts[i] = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r + 0.06f);
            }
            var center = new Vector2(0, 0.06f);
            for (var i = 0; i < 10; i++) Triangle(center, pts[i], pts[(i + 1) % 10]);
        }

        /// <summary>The diagonal stroke that marks "off".</summary>
        public void Slash()
        {
            Line(-0.8f, -0.8f, 0.8f, 0.8f, 0.26f, Dark);
            Line(-0.8f, -0.8f, 0.8f, 0.8f, 0.14f);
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
