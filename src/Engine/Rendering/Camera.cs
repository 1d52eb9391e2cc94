using System.Numerics;

namespace LittlePlanets.Engine;

public enum FogMode { Off, Linear, Exponential }

/// <summary>
/// A camera: projection, depth (lower draws first), culling layers, clear colour and fog.
/// The projection math is headless so tests can cast rays through screen points.
/// </summary>
public sealed class Camera : Component
{
    private RenderRegistry? _registry;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 40f;
    public float NearClip = 0.3f;
    public float FarClip = 1000f;
    public bool Orthographic;
    /// <summary>Half the view's height in world units when orthographic.</summary>
    public float OrthographicSize = 5f;
    public float Depth;
    /// <summary>Bit per layer that this camera draws.</summary>
    public int CullingMask = -1;
    /// <summary>Clears to the background colour when true; otherwise draws over earlier cameras (depth only is cleared).</summary>
    public bool ClearColor = true;
    public Color Background = new(0.02f, 0.03f, 0.08f);
    public FogMode Fog = FogMode.Off;
    public Color FogColor = new(0.5f, 0.55f, 0.6f);
    public float FogStart = 10f;
    public float FogEnd = 60f;
    public float FogDensity = 0.02f;
    /// <summary>The part of the screen this camera draws to, 0..1, origin top-left.</summary>
    public Rect Viewport = new(0, 0, 1, 1);
    /// <summary>Draws into this target instead of the screen when set (the desktop backend owns the pixels).</summary>
    public RenderTarget? TargetTexture;

    /// <summary>Enabled cameras of the current runtime, by depth (none without one).</summary>
    public static IReadOnlyList<Camera> AllCameras => (IReadOnlyList<Camera>?)Runtime.Current?.Rendering.Cameras ?? [];

    /// <summary>The current runtime's enabled camera tagged "MainCamera", else its first by depth.</summary>
    public static Camera? Main => MainOf(Runtime.Current);

    /// <summary>
    /// The main camera of one runtime: its enabled camera tagged "MainCamera", else its first by depth.
    /// Cameras of other runtimes in the same process (tests, tools) never answer; no runtime, no camera.
    /// </summary>
    public static Camera? MainOf(Runtime? runtime) => runtime?.Rendering.MainCamera;

    protected internal override void OnEnable()
    {
        _registry = Runtime.Rendering;
        _registry.Add(this);
    }

    protected internal override void OnDisable()
    {
        _registry?.Remove(this);
        _registry = null;
    }

    private Vector2 PixelSize()
    {
        var screen = Object.Scene?.Runtime?.Screen ?? Runtime.Current?.Screen;
        if (TargetTexture != null) return new Vector2(TargetTexture.Width, TargetTexture.Height);
        var w = screen?.Width ?? 1080;
        var h = screen?.Height ?? 1920;
        return new Vector2(w * Viewport.Width, h * Viewport.Height);
    }

    public float Aspect
    {
        get
        {
            var s = PixelSize();
            return s.Y <= 0 ? 1f : s.X / s.Y;
        }
    }

    /// <summary>World to camera space: the camera looks along +Z.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            Matrix4x4.Invert(world, out var view);
            return view;
        }
    }

    /// <summary>Camera space to normalised device coordinates (X right, Y up, depth 0..1 along +Z).</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            var aspect = Aspect;
            if (Orthographic)
            {
                var h = OrthographicSize;
                var w = h * aspect;
                return new Matrix4x4(
                    1f / w, 0, 0, 0,
                    0, 1f / h, 0, 0,
                    0, 0, 1f / (FarClip - NearClip), 0,
                    0, 0, -NearClip / (FarClip - NearClip), 1);
            }
            var f = 1f / MathF.Tan(FieldOfView * MathX.Deg2Rad / 2f);
            return new Matrix4x4(
                f / aspect, 0, 0, 0,
                0, f, 0, 0,
                0, 0, FarClip / (FarClip - NearClip), 1,
                0, 0, -NearClip * FarClip / (FarClip - NearClip), 0);
        }
    }

    /// <summary>A ray from the camera through a screen point in pixels (origin top-left).</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint)
    {
        var v = ScreenToViewport(screenPoint);
        var ndcX = v.X * 2f - 1f;
        var ndcY = 1f - v.Y * 2f;
        var rot = Transform.Rotation;
        if (Orthographic)
        {
            var local = new Vector3(ndcX * OrthographicSize * Aspect, ndcY * OrthographicSize, NearClip);
            return new Ray(Transform.Position + Vector3.Transform(local, rot), Vector3.Transform(Vector3.UnitZ, rot));
        }
        var tan = MathF.Tan(FieldOfView * MathX.Deg2Rad / 2f);
        var dir = new Vector3(ndcX * tan * Aspect, ndcY * tan, 1f);
        dir = Vector3.Normalize(Vector3.Transform(dir, rot));
        return new Ray(Transform.Position, dir);
    }

    /// <summary>Screen point in pixels (origin top-left) and Z as the distance along the view axis.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Vector3.Transform(world, ViewMatrix);
        var size = PixelSize();
        float ndcX, ndcY;
        if (Orthographic)
        {
            ndcX = local.X / (OrthographicSize * Aspect);
            ndcY = local.Y / OrthographicSize;
        }
        else
        {
            var tan = MathF.Tan(FieldOfView * MathX.Deg2Rad / 2f);
            var z = MathF.Abs(local.Z) < 1e-6f ? 1e-6f : local.Z;
            ndcX = local.X / (z * tan * Aspect);
            ndcY = local.Y / (z * tan);
        }
        var vx = (ndcX + 1f) / 2f;
        var vy = (1f - ndcY) / 2f;
        var screen = Object.Scene?.Runtime?.Screen ?? Runtime.Current?.Screen;
        var offX = (screen?.Width ?? 1080) * Viewport.X;
        var offY = (screen?.Height ?? 1920) * Viewport.Y;
        return new Vector3(offX + vx * size.X, offY + vy * size.Y, local.Z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ray = ScreenPointToRay(new Vector2(screen.X, screen.Y));
        var forward = Transform.Forward;
        var cos = Vector3.Dot(ray.Direction, forward);
        return ray.GetPoint(cos <= 1e-6f ? screen.Z : screen.Z / cos);
    }

    private Vector2 ScreenToViewport(Vector2 p)
    {
        var screen = Object.Scene?.Runtime?.Screen ?? Runtime.Current?.Screen;
        float w = screen?.Width ?? 1080, h = screen?.Height ?? 1920;
        if (TargetTexture != null) return new Vector2(p.X / TargetTexture.Width, p.Y / TargetTexture.Height);
        return new Vector2((p.X / w - Viewport.X) / Viewport.Width, (p.Y / h - Viewport.Y) / Viewport.Height);
    }
}

/// <summary>An off-screen image a camera can draw into; the desktop backend allocates the pixels.</summary>
public sealed class RenderTarget(int width, int height, string name = "RenderTarget")
{
    public string Name { get; } = name;
    public int Width { get; set; } = width;
    public int Height { get; set; } = height;
    /// <summary>Backend handle, set by the desktop renderer.</summary>
    public object? Native { get; set; }
}
