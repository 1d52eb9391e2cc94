using System.Numerics;
using LittlePlanets.Engine;
namespace LittlePlanets.Game.Core;

/// <summary>The main camera of one runtime (the camera list is shared by every runtime of the process).</summary>
public static class GameCamera
{
    public static Camera? Main(Runtime runtime) => Camera.MainOf(runtime);
}

/// <summary>
/// Zooms a level's camera in and out with the mouse wheel or a two-finger pinch: the camera slides
/// along its view towards the planet, easing to the distance asked for, between
/// <see cref="NearestFactor"/> and <see cref="FarthestFactor"/> of where the level placed it and
/// never closer than <see cref="PlanetClearance"/> outside the planet. Each level has its own
/// camera, so a new level starts unzoomed; a won level eases back to its own view, where the next
/// planet waits. Whatever else places the camera (fitting it to the window) sets the distance
/// zooming starts from.
/// </summary>
public sealed class CameraZoom : Component
{
    /// <summary>Closest zoom, as a fraction of the level's own distance.</summary>
    public float NearestFactor = 0.5f;
    /// <summary>Farthest zoom, as a multiple of the level's own distance.</summary>
    public float FarthestFactor = 1.15f;
    /// <summary>Zoom asked for by one wheel step.</summary>
    public float StepFactor = 0.88f;
    /// <summary>Share of the remaining way covered in a second.</summary>
    public float EaseRate = 9f;
    /// <summary>Radius of the planet the camera looks at.</summary>
    public float PlanetRadius = 5f;
    /// <summary>Least room kept between the camera and the planet's surface.</summary>
    public float PlanetClearance = 3f;
    /// <summary>The point the camera looks at and zooms towards (the planet's centre).</summary>
    public Vector3 Focus = Vector3.Zero;

    private Vector3 _base;
    private Vector3 _written = new(float.NaN);
    private float _pinchDistance = -1f;

    /// <summary>Zoom asked for: 1 is the level's own distance, smaller is closer.</summary>
    public float TargetFactor { get; private set; } = 1f;
    /// <summary>Zoom shown now, easing towards <see cref="TargetFactor"/>.</summary>
    public float Factor { get; private set; } = 1f;

    /// <summary>Closest the camera may come to <see cref="Focus"/>.</summary>
    public float NearestDistance => Math.Max(NearestFactor * BaseDistance, PlanetRadius + PlanetClearance);

    private float BaseDistance => Vector3.Distance(_base, Focus);

    protected override void OnStart() => _base = Transform.Position;

    /// <summary>Asks for a zoom by a factor of the current one (below 1 closer), kept within the limits.</summary>
    public void ZoomBy(float factor)
    {
        if (factor <= 0f || float.IsNaN(factor)) return;
        TargetFactor = Clamp(TargetFactor * factor);
    }

    protected override void OnLateUpdate()
    {
        // Someone else placed the camera since the last frame: that is the distance to zoom from.
        if (Transform.Position != _written) _base = Transform.Position;
        ReadInput();
        var ease = 1f - MathF.Exp(-EaseRate * Time.UnscaledDeltaTime);
        Factor += (TargetFactor - Factor) * ease;
        if (MathF.Abs(TargetFactor - Factor) < 1e-4f) Factor = TargetFactor;
        Factor = Clamp(Factor);
        var offset = _base - Focus;
        _written = offset.LengthSquared() < 1e-12f ? _base : Focus + offset * Factor;
        Transform.Position = _written;
    }

    private float Clamp(float factor)
    {
        var distance = BaseDistance;
        if (distance <= 1e-6f) return 1f;
        var nearest = NearestDistance / distance;
        return Math.Clamp(factor, Math.Min(nearest, 1f), Math.Max(FarthestFactor, 1f));
    }

    private void ReadInput()
    {
        var input = Runtime.Input;
        if (LevelManager.Inst is { IsDestroyed: false, isWon: true } level && level.Object.Scene?.Runtime == Runtime)
        {
            TargetFactor = 1f;
            _pinchDistance = -1f;
            return;
        }
        if (LevelManager.isGamePaused())
        {
            _pinchDistance = -1f;
            return;
        }
        if (input.MouseWheel != 0f && !Runtime.UI.IsOverUI(input.MousePosition)) ZoomBy(MathF.Pow(StepFactor, input.MouseWheel));
        Pinch(input);
    }

    // Two fingers on the screen: the camera follows the change of their spread.
    private void Pinch(Engine.Input input)
    {
        Touch? a = null, b = null;
        var touches = input.Touches;
        for (var i = 0; i < touches.Count; i++)
        {
            var t = touches[i];
            if (t.IsMouse || t.IsEnding) continue;
            if (a == null) a = t;
            else if (b == null) b = t;
        }
        if (a == null || b == null)
        {
            _pinchDistance = -1f;
            return;
        }
        var spread = Vector2.Distance(a.Position, b.Position);
        if (_pinchDistance > 0f && spread > 0f) ZoomBy(_pinchDistance / spread);
        _pinchDistance = spread;
    }
}
