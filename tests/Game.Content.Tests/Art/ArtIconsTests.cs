using System.Numerics;
using LittlePlanets.Engine;

namespace LittlePlanets.Game.Content.Tests.Art;

/// <summary>The game's icons: registered with the art kit, drawn inside their box, arrows pointing their way.</summary>
public class ArtIconsTests
{
    public ArtIconsTests() => ArtKit.RegisterAll();

    /// <summary>Points on the outline of a shape: round ends and discs all round, rings along their drawn sector.</summary>
    private static IEnumerable<Vector2> Outline(IconShape shape) => shape switch
    {
        IconLine l => Arc(l.From, l.Thickness / 2, 0, 360).Concat(Arc(l.To, l.Thickness / 2, 0, 360)),
        IconDisc d => Arc(d.Center, d.Radius, 0, 360),
        IconRing r => Arc(r.Center, r.Outer, r.From, r.To),
        // A glow fades to nothing at its rim.
        IconGlow => [],
        IconTriangle t => [t.A, t.B, t.C],
        IconRoundRect r => [r.Min, r.Min + r.Size],
        _ => throw new ArgumentException(shape.ToString()),
    };

    private static IEnumerable<Vector2> Arc(Vector2 c, float r, float from, float to)
    {
        for (var a = from; a <= to; a += 5f) yield return c + new Vector2(MathF.Cos(a * MathF.PI / 180f), MathF.Sin(a * MathF.PI / 180f)) * r;
    }

    [Fact]
    public void Every_icon_is_registered_with_shapes_inside_its_box()
    {
        Assert.Equal(ArtIcons.All.Count, ArtIcons.All.Distinct().Count());
        foreach (var name in ArtIcons.All)
        {
            var icon = Icons.Get(name);
            Assert.True(icon != null, $"{name} is not registered");
            Assert.NotEmpty(icon.Shapes);
            // A hair over the edge (Teo's shoulders) is a pixel at most on screen.
            var outside = icon.Shapes.SelectMany(Outline).Where(p => MathF.Abs(p.X) > 1.025f || MathF.Abs(p.Y) > 1.025f).ToList();
            Assert.True(outside.Count == 0, $"{name} reaches out to {string.Join(", ", outside)}");
        }
    }

    [Theory]
    [InlineData(ArtIcons.ArrowRight, 1f, 0f)]
    [InlineData(ArtIcons.ArrowDown, 0f, 1f)]
    [InlineData(ArtIcons.ArrowLeft, -1f, 0f)]
    [InlineData(ArtIcons.ArrowUp, 0f, -1f)]
    public void Each_arrow_points_its_way(string name, float x, float y)
    {
        var way = new Vector2(x, y);
        var tip = Icons.Get(name)!.Shapes.OfType<IconTriangle>().SelectMany(t => new[] { t.A, t.B, t.C }).MaxBy(p => Vector2.Dot(p, way));
        Assert.Equal(0.8f, Vector2.Dot(tip, way), 3);
        Assert.Equal(0f, Vector2.Dot(tip, new Vector2(-y, x)), 3);
    }

    [Fact]
    public void A_lit_house_glows_and_lights_its_windows_where_the_dark_one_does_not()
    {
        static IconPaint[] Paints(string name) => Icons.Get(name)!.Shapes.Select(s => s.Paint).ToArray();
        Assert.DoesNotContain(Icons.Get(ArtIcons.House)!.Shapes, s => s is IconGlow);
        Assert.Contains(Icons.Get(ArtIcons.HouseLit)!.Shapes, s => s is IconGlow);
        Assert.Equal(2 * 2, Paints(ArtIcons.HouseLit).Count(p => p.Ink == IconInk.Fixed && p.Color.A == 1f));
        Assert.DoesNotContain(Paints(ArtIcons.House), p => p.Ink == IconInk.Fixed);
    }
}
