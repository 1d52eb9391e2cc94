using System.Numerics;
using Raylib_cs;

namespace LittlePlanets.Engine.Desktop.Tests;

/// <summary>Window tests need an X11 or Wayland display; without one they are skipped.</summary>
internal static class Display
{
    public const string SkipReason = "No display: run the desktop tests under xvfb-run -a.";

    private static readonly Lazy<bool> _available = new(DisplayConnection.Available);

    /// <summary>A display is set and answers (raylib cannot survive trying one that does not).</summary>
    public static bool Available => _available.Value;
}

public sealed class DisplayFactAttribute : FactAttribute
{
    public DisplayFactAttribute()
    {
        if (!Display.Available) Skip = Display.SkipReason;
    }
}

public sealed class DisplayTheoryAttribute : TheoryAttribute
{
    public DisplayTheoryAttribute()
    {
        if (!Display.Available) Skip = Display.SkipReason;
    }
}

/// <summary>Every test that opens a window runs in this collection, one at a time, sharing one window.</summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "Desktop";
}

/// <summary>One small window for the collection; tests draw their own runtimes into it and read the pixels back.</summary>
public sealed class WindowFixture : IDisposable
{
    public const int Size = 256;
    private DesktopHost? _host;

    public Renderer Renderer => Open().Renderer!;

    /// <summary>Opens the window if it is not open, for tests that make GL resources of their own.</summary>
    public void EnsureOpen() => Open();

    private DesktopHost Open()
    {
        if (_host is { IsOpen: true }) return _host;
        _host = new DesktopHost(new Runtime(), new DesktopOptions { Width = Size, Height = Size, VSync = false, Resizable = false, Title = "desktop tests" });
        _host.Open();
        return _host;
    }

    /// <summary>Runs <paramref name="frames"/> frames of the world's runtime, drawing each, and returns the last frame's pixels.</summary>
    public ScreenPixels Draw(TestWorld world, int frames = 1) => Draw(world, Renderer, frames);

    /// <summary>As <see cref="Draw(TestWorld, int)"/>, with a renderer of the test's own (made while the window is open).</summary>
    public ScreenPixels Draw(TestWorld world, Renderer renderer, int frames = 1)
    {
        Open();
        var w = Raylib.GetRenderWidth();
        var h = Raylib.GetRenderHeight();
        world.Runtime.Screen.SetSize(w, h);
        ScreenPixels? pixels = null;
        for (var i = 0; i < frames; i++)
        {
            var last = i == frames - 1;
            world.Runtime.RunFrame(1.0 / 60.0, () =>
            {
                Raylib.BeginDrawing();
                renderer.Render(world.Runtime, w, h);
                if (last) pixels = Screenshot.ReadScreen();
                Raylib.EndDrawing();
            });
        }
        return pixels!;
    }

    /// <summary>Frees the window so a test can open its own (one window per process at a time).</summary>
    public void CloseWindow()
    {
        _host?.Close();
        _host = null;
    }

    public void Dispose() => CloseWindow();
}

/// <summary>A runtime with one scene and helpers to add cameras and quads; detached on dispose.</summary>
public sealed class TestWorld : IDisposable
{
    public TestWorld()
    {
        Runtime = new Runtime();
        Scene = new Scene("test");
        Runtime.AttachScene(Scene);
    }

    public Runtime Runtime { get; }
    public Scene Scene { get; }

    /// <summary>A perspective camera at <paramref name="position"/> looking along +Z with +Y up.</summary>
    public Camera AddCamera(Vector3 position = default, Color? background = null, float depth = 0, int mask = -1, bool clearColor = true)
    {
        var o = new SceneObject("Camera");
        o.Transform.LocalPosition = position;
        var c = o.AddComponent<Camera>();
        c.FieldOfView = 60f;
        c.Background = background ?? Color.Black;
        c.Depth = depth;
        c.CullingMask = mask;
        c.ClearColor = clearColor;
        Scene.Add(o);
        return c;
    }

    /// <summary>A square facing -Z (towards a camera at the origin looking along +Z), wound clockwise as seen from there.</summary>
    public MeshRenderer AddQuad(Vector3 center, float halfSize, Material material, int layer = 0, Color[]? colors = null, Color[]? colors2 = null)
    {
        var o = new SceneObject("Quad") { Layer = layer };
        o.Transform.LocalPosition = center;
        var r = o.AddComponent<MeshRenderer>();
        r.Mesh = Quad(halfSize, colors, colors2);
        r.Material = material;
        Scene.Add(o);
        return r;
    }

    /// <summary>Corners bottom-left, top-left, top-right, bottom-right.</summary>
    public static Mesh Quad(float h, Color[]? colors = null, Color[]? colors2 = null)
    {
        var n = -Vector3.UnitZ;
        var mesh = new Mesh("Quad")
        {
            Vertices = [new(-h, -h, 0), new(-h, h, 0), new(h, h, 0), new(h, -h, 0)],
            Normals = [n, n, n, n],
            UVs = [new(0, 1), new(0, 0), new(1, 0), new(1, 1)],
            Triangles = [0, 1, 2, 0, 2, 3],
            Colors = colors ?? [],
            Colors2 = colors2 ?? [],
        };
        mesh.MarkChanged();
        return mesh;
    }

    public static Material Unlit(Color color)
    {
        var m = new Material("Unlit " + color.ToHex(), "Unlit");
        m.SetColor("_Color", color);
        return m;
    }

    public void Dispose()
    {
        Runtime.DetachScene(Scene);
        Runtime.Shutdown();
    }
}

internal static class PixelAssert
{
    /// <summary>Each channel within <paramref name="tolerance"/> (0..1).</summary>
    public static void Near(Color expected, Color actual, float tolerance = 0.03f, string? where = null)
    {
        var ok = MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance && MathF.Abs(expected.B - actual.B) <= tolerance;
        Assert.True(ok, $"{where}: expected {expected.ToHex()} within {tolerance}, got {actual.ToHex()}");
    }

    public static float Luma(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;
}
