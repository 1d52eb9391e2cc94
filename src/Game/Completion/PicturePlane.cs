using System.Numerics;
using LittlePlanets.Engine;
namespace LittlePlanets.Game.Completion;

/// <summary>
/// A painted picture plane behind or in front of a planet, drawn from code: a soft vertical
/// gradient with a band of rolling hills, clouds or smog along its lower edge. Gives its object a
/// mesh renderer with its own unlit transparent material, whose "_Color" alpha fades the picture.
/// </summary>
public sealed class PicturePlane : Component
{
    public enum Style
    {
        /// <summary>A sky gradient filling the plane.</summary>
        Sky,
        /// <summary>Rolling hills along the bottom edge, clear above.</summary>
        Hills,
        /// <summary>Drifting puffs along the bottom edge, clear above.</summary>
        Clouds,
    }

    public Style Kind = Style.Sky;
    /// <summary>Width and height in world units.</summary>
    public Vector2 Size = new(40f, 60f);
    public Color TopColor = new(0.05f, 0.08f, 0.2f);
    public Color BottomColor = new(0.2f, 0.3f, 0.5f);
    /// <summary>Alpha the picture starts with (clean planes start invisible).</summary>
    public float StartAlpha = 1f;
    /// <summary>Seeds the shape of hills and clouds.</summary>
    public int Seed = 1;
    public int RenderQueue = 3000;

    protected override void OnCreate()
    {
        var renderer = GetComponent<MeshRenderer>() ?? Object.AddComponent<MeshRenderer>();
        renderer.Mesh ??= Build(Kind, Size, TopColor, BottomColor, Seed);
        if (renderer.Material == null)
        {
            renderer.Material = new Material(Name, "UnlitTransparent") { RenderQueue = RenderQueue };
            renderer.Material.SetFloat("_Cull", 0f);
        }
        var m = renderer.OwnMaterial!;
        m.SetColor("_Color", Color.White.WithAlpha(StartAlpha));
        renderer.CastShadows = false;
    }

    /// <summary>The plane's mesh in the XY plane, centred on its object, facing -Z (the camera).</summary>
    public static Mesh Build(Style kind, Vector2 size, Color top, Color bottom, int seed)
    {
        const int columns = 24;
        var rnd = new Random(seed);
        var phases = new float[4];
        for (var i = 0; i < phases.Length; i++) phases[i] = (float)rnd.NextDouble() * MathF.Tau;
        var vertices = new List<Vector3>();
        var colors = new List<Color>();
        var triangles = new List<int>();
        var half = size / 2f;
        for (var c = 0; c <= columns; c++)
        {
            var u = c / (float)columns;
            var x = -half.X + u * size.X;
            var edge = kind switch
            {
                Style.Hills => 0.28f + 0.07f * MathF.Sin(u * 7f + phases[0]) + 0.04f * MathF.Sin(u * 17f + phases[1]),
                Style.Clouds => 0.22f + 0.06f * MathF.Abs(MathF.Sin(u * 11f + phases[2])) + 0.03f * MathF.Sin(u * 23f + phases[3]),
                _ => 1f,
            };
            var yTop = -half.Y + edge * size.Y;
            vertices.Add(new Vector3(x, -half.Y, 0f));
            colors.Add(bottom);
            vertices.Add(new Vector3(x, yTop, 0f));
            // Hills and clouds are solid up to a soft top; the sky blends top to bottom.
            colors.Add(kind == Style.Sky ? top : Color.Lerp(bottom, top, 0.6f));
            if (c == 0) continue;
            var i0 = (c - 1) * 2;
            triangles.AddRange([i0, i0 + 1, i0 + 3, i0, i0 + 3, i0 + 2]);
        }
        var mesh = new Mesh($"PicturePlane.{kind}.{seed}");
        mesh.Vertices = vertices.ToArray();
        mesh.Colors = colors.ToArray();
        mesh.Normals = Enumerable.Repeat(-Vector3.UnitZ, vertices.Count).ToArray();
        mesh.Triangles = triangles.ToArray();
        mesh.MarkChanged();
        return mesh;
    }
}
