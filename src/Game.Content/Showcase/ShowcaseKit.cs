using System.Numerics;
using LittlePlanets.Engine;

namespace LittlePlanets.Game.Content;

/// <summary>Building blocks both showcase scenes share: the camera, the interface canvas, name tags and tiles.</summary>
internal static class ShowcaseKit
{
    /// <summary>Soft ink for text outlines and tag backgrounds.</summary>
    public static readonly Color Ink = Color.FromHex("#141A33");
    public static readonly Color TagFill = Color.FromHex("#141A33").WithAlpha(0.62f);
    public static readonly Color Accent = Color.FromHex("#FFC857");
    public static readonly Color TextLight = Color.FromHex("#F4F1FF");

    /// <summary>The scene's main camera, looking from <paramref name="position"/> at <paramref name="target"/>.</summary>
    public static Camera Camera(Scene scene, Vector3 position, Vector3 target, float fieldOfView)
    {
        var o = new SceneObject("Main Camera") { Tag = "MainCamera" };
        o.Transform.Position = position;
        o.Transform.LookAt(target);
        var cam = o.AddComponent<Camera>();
        cam.FieldOfView = fieldOfView;
        cam.NearClip = 0.3f;
        cam.FarClip = 200f;
        cam.Background = Palette.SpaceTop;
        var sky = o.AddComponent<SkyGradient>();
        sky.Top = Palette.SpaceTop;
        sky.Bottom = Palette.SpaceBottom;
        var stars = o.AddComponent<Starfield>();
        stars.Count = 700;
        stars.Brightness = 0.8f;
        scene.Add(o);
        return cam;
    }

    /// <summary>A warm sun travelling along <paramref name="travel"/>, soft sky and ground light, and a cool rim.</summary>
    public static void Lighting(Scene scene, Vector3 travel)
    {
        var sun = new SceneObject("Sun");
        sun.Transform.LocalRotation = MathX.LookRotation(travel);
        var light = sun.AddComponent<Light>();
        light.Color = Palette.SunLight;
        light.Intensity = 1.05f;
        scene.Add(sun);

        var lighting = new SceneObject("Lighting");
        var settings = lighting.AddComponent<RenderSettings>();
        settings.AmbientSky = Color.FromHex("#6A76A8");
        settings.AmbientGround = Color.FromHex("#3A3250");
        settings.RimColor = Palette.Rim;
        settings.RimStrength = 0.3f;
        scene.Add(lighting);
    }

    /// <summary>
    /// Moves the camera along its view axis and sideways until <paramref name="points"/> fill
    /// <paramref name="region"/> (fractions of the screen, origin top-left) as far as they can,
    /// centred in it. Uses the screen size the runtime has now.
    /// </summary>
    public static void Frame(Camera camera, IReadOnlyList<Vector3> points, Rect region)
    {
        var t = camera.Transform;
        var rotation = t.Rotation;
        var forward = t.Forward;
        var right = t.Right;
        var up = t.Up;
        var centre = Vector3.Zero;
        foreach (var p in points) centre += p;
        centre /= points.Count;
        var tan = MathF.Tan(camera.FieldOfView * MathX.Deg2Rad / 2f);
        float distance = 30f, sideways = 0f, lift = 0f;
        for (var pass = 0; pass < 60; pass++)
        {
            t.Position = centre + right * sideways + up * lift - forward * distance;
            t.Rotation = rotation;
            float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
            var screen = camera.Object.Scene?.Runtime?.Screen ?? Runtime.Current?.Screen;
            float w = screen?.Width ?? 1080, h = screen?.Height ?? 1920;
            foreach (var p in points)
            {
                var s = camera.WorldToScreenPoint(p);
                minX = MathF.Min(minX, s.X / w);
                maxX = MathF.Max(maxX, s.X / w);
                minY = MathF.Min(minY, s.Y / h);
                maxY = MathF.Max(maxY, s.Y / h);
            }
            var viewHeight = 2f * distance * tan;
            var viewWidth = viewHeight * camera.Aspect;
            sideways += ((minX + maxX) / 2f - (region.X + region.Width / 2f)) * viewWidth;
            lift -= ((minY + maxY) / 2f - (region.Y + region.Height / 2f)) * viewHeight;
            var fill = MathF.Max((maxX - minX) / region.Width, (maxY - minY) / region.Height);
            distance *= MathF.Pow(fill, 0.7f);
        }
    }

    public static SceneObject Canvas(Scene scene, string name, int sortOrder = 0)
    {
        var o = new SceneObject(name);
        var canvas = o.AddComponent<UiCanvas>();
        canvas.SortOrder = sortOrder;
        scene.Add(o);
        return o;
    }

    /// <summary>An interface object with a rect under <paramref name="parent"/>.</summary>
    public static UiRect Rect(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, keepWorldPose: false);
        return o.AddComponent<UiRect>();
    }

    /// <summary>A fixed-size rect placed at an anchor of its parent.</summary>
    public static UiRect Rect(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null) =>
        Rect(parent, name).Place(anchor, position, size, pivot);

    public static Label Text(UiRect rect, string text, float fontSize, Color? color = null, string font = Label.DefaultFont, TextAlign align = TextAlign.Center)
    {
        var label = rect.Object.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fontSize;
        label.Font = font;
        label.Color = color ?? TextLight;
        label.Align = align;
        label.ShrinkToFit = true;
        label.MinFontSize = fontSize * 0.6f;
        return label;
    }

    public static Panel Fill(UiRect rect, Color color, float cornerRadius = 0f)
    {
        var panel = rect.Object.AddComponent<Panel>();
        panel.Color = color;
        panel.CornerRadius = cornerRadius;
        return panel;
    }

    /// <summary>
    /// A name tag (a rounded pill with a line of text) that follows a point of a 3D object on screen.
    /// Its pivot is the tag's top centre, so the tag hangs just below the point.
    /// </summary>
    public static Label Tag(SceneObject canvas, Camera camera, Transform target, Vector3 offset, string text, float fontSize = 30f, float width = 300f, Color? textColor = null)
    {
        var rect = Rect(canvas, "Tag " + text.Replace('\n', ' '), Vector2.Zero, Vector2.Zero, new Vector2(width, fontSize * 1.7f * (1 + text.Count(static c => c == '\n'))), new Vector2(0.5f, 0f));
        var pill = Fill(rect, TagFill, fontSize * 0.8f);
        pill.RaycastTarget = false;
        var inner = Rect(rect.Object, "Text").Stretch(6f);
        var label = Text(inner, text, fontSize, textColor);
        label.LineSpacing = 1.1f;
        var follow = rect.Object.AddComponent<ScreenAnchor>();
        follow.Camera = camera;
        follow.Target = target;
        follow.WorldOffset = offset;
        return label;
    }

    /// <summary>A low-poly hexagonal tile with a lighter top: pedestals, turntables, stage floors.</summary>
    public static Mesh Tile(string key, float radius, float height, Color top, Color side, int sides = 6) =>
        ArtKit.CachedMesh("Showcase/" + key, b =>
        {
            b.Cylinder(new Vector3(0, -height, 0), radius * 0.92f, radius, height * 0.82f, sides, side, capBottom: true, capTop: false);
            b.Cylinder(new Vector3(0, -height * 0.18f, 0), radius, radius * 0.97f, height * 0.18f, sides, top, capBottom: false, capTop: true);
        });

    /// <summary>A drawn child object.</summary>
    public static SceneObject Part(SceneObject parent, string name, Mesh mesh, Material material, Vector3 localPosition)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, keepWorldPose: false);
        o.Transform.LocalPosition = localPosition;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return o;
    }

    public static SceneObject Empty(SceneObject parent, string name, Vector3 localPosition)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, keepWorldPose: false);
        o.Transform.LocalPosition = localPosition;
        return o;
    }

    /// <summary>Hangs a model tree under <paramref name="parent"/>.</summary>
    public static SceneObject Attach(SceneObject parent, SceneObject model, Vector3 localPosition, float scale = 1f, Quaternion? rotation = null)
    {
        model.Transform.SetParent(parent.Transform, keepWorldPose: false);
        model.Transform.LocalPosition = localPosition;
        model.Transform.LocalScale = new Vector3(scale);
        if (rotation is { } r) model.Transform.LocalRotation = r;
        return model;
    }

    /// <summary>An art-kit model by name; a missing one is a broken kit, not a showcase choice.</summary>
    public static SceneObject Model(string name) =>
        ArtKit.Build(name) ?? throw new KeyNotFoundException($"The art kit has no model '{name}'.");

    /// <summary>Points every renderer of a tree that draws with the shared world material at a clean copy.</summary>
    public static void Clean(SceneObject model, Material clean)
    {
        foreach (var r in model.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
        {
            if (r.Material == ArtMaterials.World) r.Material = clean;
        }
    }

    /// <summary>A copy of the world material showing the clean look.</summary>
    public static Material CleanWorld()
    {
        var m = ArtMaterials.World.Clone("World (clean)");
        m.SetFloat("_Blend", 1f);
        return m;
    }

    /// <summary>Triangles drawn by the mesh renderers of a tree.</summary>
    public static int Triangles(SceneObject root)
    {
        var n = 0;
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) n += r.Mesh?.TriangleCount ?? 0;
        return n;
    }
}
