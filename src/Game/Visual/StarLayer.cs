using System.Numerics;
using LittlePlanets.Engine;
namespace LittlePlanets.Game.Visual;

/// <summary>
/// One sheet of a star background, drawn from code: scattered stars, a soft glow, or a gradient.
/// Gives its object a mesh renderer with its own unlit transparent material; the stars' colours
/// live in the vertices, so the material's "_Color" alpha alone fades the sheet.
/// </summary>
public sealed class StarLayer : Component
{
    public enum Style
    {
        /// <summary>Small four-pointed stars scattered over the sheet.</summary>
        Points,
        /// <summary>A round glow, bright in the middle and clear at its rim.</summary>
        Glow,
        /// <summary>A vertical wash from <see cref="TopColor"/> to <see cref="BottomColor"/>.</summary>
        Gradient,
    }

    public Style Kind = Style.Points;
    /// <summary>Width and height in world units; larger than the view so a parallax shift shows no edge.</summary>
    public Vector2 Size = new(60f, 90f);
    public int Count = 300;
    public int Seed = 1;
    /// <summary>Smallest and largest star, world units across.</summary>
    public Vector2 StarSize = new(0.08f, 0.2f);
    public Color Tint = Color.White;
    public Color TopColor = new(0.1f, 0.15f, 0.35f, 0.8f);
    public Color BottomColor = new(0.05f, 0.05f, 0.15f, 0f);
    /// <summary>The material's alpha as the sheet is made.</summary>
    public float Alpha = 1f;
    public int RenderQueue = 3000;

    protected override void OnCreate()
    {
        var renderer = GetComponent<MeshRenderer>() ?? Object.AddComponent<MeshRenderer>();
        renderer.Mesh ??= Kind switch
        {
            Style.Glow => BuildGlow(Size, Tint),
            Style.Gradient => BuildGradient(Size, TopColor, BottomColor),
            _ => BuildPoints(Size, Count, StarSize, Tint, Seed),
        };
        renderer.Material ??= new Material(Name, "UnlitTransparent") { RenderQueue = RenderQueue };
        var m = renderer.OwnMaterial!;
        m.SetFloat("_Cull", 0f);
        m.Color = Color.White.WithAlpha(Alpha);
        renderer.CastShadows = false;
    }

    /// <summary>Stars in the XY plane facing -Z, each a thin four-pointed diamond of a random brightness.</summary>
    public static Mesh BuildPoints(Vector2 size, int count, Vector2 starSize, Color tint, int seed)
    {
        var rnd = new Random(seed);
        var vertices = new List<Vector3>(count * 5);
        var colors = new List<Color>(count * 5);
        var triangles = new List<int>(count * 12);
        for (var i = 0; i < count; i++)
        {
            var c = new Vector3(((float)rnd.NextDouble() - 0.5f) * size.X, ((float)rnd.NextDouble() - 0.5f) * size.Y, 0f);
            // Most stars are small and dim; a few stand out.
            var k = MathF.Pow((float)rnd.NextDouble(), 3f);
            var r = (starSize.X + (starSize.Y - starSize.X) * k) * 0.5f;
            var core = Color.Lerp(tint, Color.White, 0.5f * k).WithAlpha(0.55f + 0.45f * k);
            var rim = tint.WithAlpha(0f);
            var first = vertices.Count;
            vertices.Add(c);
            colors.Add(core);
            vertices.AddRange([c + new Vector3(0, r, 0), c + new Vector3(r * 0.7f, 0, 0), c + new Vector3(0, -r, 0), c + new Vector3(-r * 0.7f, 0, 0)]);
            colors.AddRange([rim, rim, rim, rim]);
            for (var s = 0; s < 4; s++) triangles.AddRange([first, first + 1 + s, first + 1 + (s + 1) % 4]);
        }
        return Finish($"StarLayer.Points.{seed}", vertices, colors, triangles);
    }

    /// <summary>A fan whose centre has the tint and whose rim is clear.</summary>
    public static Mesh BuildGlow(Vector2 size, Color tint)
    {
        const int segments = 32;
        var vertices = new List<Vector3> { Vector3.Zero };
        var colors = new List<Color> { tint };
        var triangles = new List<int>();
        for (var s = 0; s < segments; s++)
        {
            var a = s * MathF.Tau / segments;
            vertices.Add(new Vector3(MathF.Cos(a) * size.X * 0.5f, MathF.Sin(a) * size.Y * 0.5f, 0f));
            colors.Add(tint.WithAlpha(0f));
            triangles.AddRange([0, 1 + s, 1 + (s + 1) % segments]);
        }
        return Finish("StarLayer.Glow", vertices, colors, triangles);
    }

    public static Mesh BuildGradient(Vector2 size, Color top, Color bottom)
    {
        var h = size / 2f;
        var vertices = new List<Vector3> { new(-h.X, -h.Y, 0), new(h.X, -h.Y, 0), new(-h.X, h.Y, 0), new(h.X, h.Y, 0) };
        var colors = new List<Color> { bottom, bottom, top, top };
        return Finish("StarLayer.Gradient", vertices, colors, [0, 2, 3, 0, 3, 1]);
    }

    private static Mesh Finish(string name, List<Vector3> vertices, List<Color> colors, List<int> triangles)
    {
        var mesh = new Mesh(name)
        {
            Vertices = vertices.ToArray(),
            Colors = colors.ToArray(),
            Normals = Enumerable.Repeat(-Vector3.UnitZ, vertices.Count).ToArray(),
            Triangles = triangles.ToArray(),
        };
        mesh.MarkChanged();
        return mesh;
    }
}
