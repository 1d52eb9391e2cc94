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
/// zooming starts from. The wheel zooms towards the pointer: the spot under it stays under it,
/// the camera sliding sideways (never turning) as it nears, and centring again as it draws back to
/// the level's own distance. Placed on the level's camera it moves that camera; placed elsewhere in a
/// level (its shared environment) it moves the level's camera tagged "MainCamera".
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

    private Transform? _camera;
    private Vector3 _base;
    private Vector3 _written = new(float.NaN);
    private float _pinchDistance = -1f;
    private Vector3 _pan, _targetPan;

    /// <summary>Zoom asked for: 1 is the level's own distance, smaller is closer.</summary>
    public float TargetFactor { get; private set; } = 1f;
    /// <summary>Zoom shown now, easing towards <see cref="TargetFactor"/>.</summary>
    public float Factor { get; private set; } = 1f;

    /// <summary>Closest the camera may come to <see cref="Focus"/>.</summary>
    public float NearestDistance => Math.Max(NearestFactor * BaseDistance, PlanetRadius + PlanetClearance);

    private float BaseDistance => Vector3.Distance(_base, Focus);

    /// <summary>The camera this zoom moves, once it has started.</summary>
    public Camera? Camera { get; private set; }

    protected override void OnStart()
    {
        Camera = GetComponent<Camera>() ?? LevelCamera();
        if (Camera == null)
        {
            Log.Warning("The zoom found no camera tagged 'MainCamera' to move.", this);
            return;
        }
        _camera = Camera.Transform;
        _base = _camera.Position;
    }

    private Camera? LevelCamera()
    {
        foreach (var c in Runtime.Rendering.Cameras)
        {
            if (c.Object.Scene == Object.Scene && c.Object.CompareTag("MainCamera")) return c;
        }
        return null;
    }

    /// <summary>Sideways shift of the camera asked for, towards where the zoom was aimed.</summary>
    public Vector3 TargetPan => _targetPan;

    /// <summary>Asks for a zoom by a factor of the current one (below 1 closer), kept within the limits.</summary>
    public void ZoomBy(float factor) => Zoom(factor, null);

    /// <summary>
    /// Zooms keeping the spot under a screen point where it is on the screen (as far as the limits
    /// allow): the point on the plane through <see cref="Focus"/> facing the camera.
    /// </summary>
    public void ZoomAt(float factor, Vector2 screenPoint) => Zoom(factor, screenPoint);

    private void Zoom(float factor, Vector2? screenPoint)
    {
        if (factor <= 0f || float.IsNaN(factor) || Camera == null) return;
        var before = TargetFactor;
        TargetFactor = Clamp(TargetFactor * factor);
        var k = TargetFactor / before;
        var aim = screenPoint is { } p ? PointOnFocusPlane(p) : Focus;
        // The camera at C keeps a spot P in place by going to P + (C - P) k: its sideways part is the pan.
        _targetPan = (aim - Focus) * (1f - k) + _targetPan * k;
        _targetPan = LimitPan(_targetPan, TargetFactor);
    }

    private Vector3 PointOnFocusPlane(Vector2 screenPoint)
    {
        var ray = Camera!.ScreenPointToRay(screenPoint);
        var normal = _camera!.Forward;
        var along = Vector3.Dot(ray.Direction, normal);
        if (MathF.Abs(along) < 1e-4f) return Focus;
        var t = Vector3.Dot(Focus - ray.Origin, normal) / along;
        if (t <= 0f) return Focus;
        var hit = ray.Origin + ray.Direction * t;
        // Only sideways: the camera's path to the planet never changes length through a pan.
        var side = hit - Focus;
        return Focus + side - normal * Vector3.Dot(side, normal);
    }

    // Closer in, the view may stray further from the centre; at the level's own distance or
    // beyond it is centred, so drawing back always brings the whole planet home.
    private Vector3 LimitPan(Vector3 pan, float factor)
    {
        var nearest = Clamp(0f);
        var room = nearest >= 1f ? 0f : PlanetRadius * Math.Clamp((1f - factor) / (1f - nearest), 0f, 1f);
        var length = pan.Length();
        return length > room && length > 0f ? pan * (room / length) : pan;
    }

    protected override void OnLateUpdate()
    {
        if (_camera == null || _camera.Object.IsDestroyed) return;
        // Someone else placed the camera since the last frame: that is the distance to zoom from.
        if (_camera.Position != _written) _base = _camera.Position;
        ReadInput();
        var ease = 1f - MathF.Exp(-EaseRate * Time.UnscaledDeltaTime);
        Factor += (TargetFactor - Factor) * ease;
        if (MathF.Abs(TargetFactor - Factor) < 1e-4f) Factor = TargetFactor;
        Factor = Clamp(Factor);
        _targetPan = LimitPan(_targetPan, TargetFactor);
        _pan += (_targetPan - _pan) * ease;
        if (Vector3.DistanceSquared(_pan, _targetPan) < 1e-8f) _pan = _targetPan;
        _pan = LimitPan(_pan, Factor);
        var offset = _base - Focus;
        _written = (offset.LengthSquared() < 1e-12f ? _base : Focus + offset * Factor) + _pan;
        _camera.Position = _written;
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
            _targetPan = Vector3.Zero;
            _pinchDistance = -1f;
            return;
        }
        if (LevelManager.isGamePaused())
        {
            _pinchDistance = -1f;
            return;
        }
        if (input.MouseWheel != 0f && !Runtime.UI.IsOverUI(input.MousePosition)) ZoomAt(MathF.Pow(StepFactor, input.MouseWheel), input.MousePosition);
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
        if (_pinchDistance > 0f && spread > 0f) ZoomAt(_pinchDistance / spread, (a.Position + b.Position) / 2f);
        _pinchDistance = spread;
    }
}
