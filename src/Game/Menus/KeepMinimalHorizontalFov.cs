using System.Numerics;
using LittlePlanets.Engine;
namespace LittlePlanets.Game.Menus;

/// <summary>
/// Moves the 3D camera back on screens narrower than the 1080 × 1920 reference so the planet keeps
/// its full width in view; on the reference and wider screens the camera sits at
/// <see cref="referenceCameraDistance"/>. Fits once when created and again when the window is resized.
/// </summary>
public sealed class KeepMinimalHorizontalFov : Component
{
    private const float Deg2Rad = 0.017453292f;

    /// <summary>The camera's z on screens at least as wide as the reference.</summary>
    public float referenceCameraDistance = -15.18f;

    private Screen? _screen;

    protected override void OnCreate()
    {
        _screen = Runtime.Screen;
        _screen.Resized += OnResized;
        InternalUpdate();
    }

    protected override void OnDestroyed()
    {
        if (_screen != null) _screen.Resized -= OnResized;
        _screen = null;
    }

    private void OnResized(Screen _) => InternalUpdate();

    public void InternalUpdate()
    {
        var camera = GetComponent<Camera>();
        if (camera == null)
        {
            Log.Warning($"'{Name}' keeps a camera's width in view but has no camera.", Object);
            return;
        }
        Transform.Position = new Vector3(0f, 0f, DistanceFor(camera.Aspect, camera.FieldOfView));
    }

    /// <summary>The camera's z for a view of this aspect (width over height) and vertical field of view in degrees.</summary>
    public float DistanceFor(float aspect, float fieldOfView)
    {
        var reference = SafeAreaAdjuster.ReferenceResolution.X / SafeAreaAdjuster.ReferenceResolution.Y;
        if (aspect >= reference) return referenceCameraDistance;
        return referenceCameraDistance * MathF.Tan(reference * fieldOfView * 0.5f * Deg2Rad) / MathF.Tan(aspect * fieldOfView * 0.5f * Deg2Rad);
    }
}
