using System.Collections;
using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Core;
namespace LittlePlanets.Game.Devices;

/// <summary>
/// Turns a spear's panel to face the sun: when switched on it snaps to face the camera, then after a
/// moment starts to follow the sun, gently at first. Only yaw and pitch follow; the roll stays.
/// </summary>
public class SolarPanelFollowSun : Component
{
    public const float FollowDelay = 1.25f;
    public const float EaseInDuration = 1.75f;

    /// <summary>Fraction of the remaining turn made per second.</summary>
    public float rotationEasing = 1.5f;
    public bool shouldDrawDebugRay;
    [Serialized] private bool _updateRotation;
    /// <summary>How far along the sun's forward axis the aim point lies.</summary>
    public float targetPostionOffset;
    /// <summary>How far the aim point is moved towards the camera.</summary>
    public float towardCameraOffset;
    [NonSerialized] public SceneObject? _sun;
    [NonSerialized] public Quaternion _targetRotation = Quaternion.Identity;
    [NonSerialized] public Vector3 _lookDirection;
    /// <summary>The panel turns only while its aim point is farther than this.</summary>
    public float maxRotationDistance = 2f;

    private float? _fullEasing;

    public bool IsFollowing => _updateRotation;

    protected override void OnEnable()
    {
        if (Object.Scene == null) return;
        // The designer's rate, kept from the first time: a re-enable mid-ramp must not keep a partial one.
        _fullEasing ??= rotationEasing;
        _sun = FindSun(Runtime);
        _targetRotation = Quaternion.Identity;
        _updateRotation = false;
        var camera = GameCamera.Main(Runtime);
        _lookDirection = (camera?.Transform.Position ?? Transform.Position) - Transform.Position;
        ComputeTargetRotation();
        TurnWithEasing(1000f);
        StartRoutine(StartFollowing());
    }

    /// <summary>The sun the panels look at: the first child of the rays.</summary>
    public static SceneObject? FindSun(Runtime runtime)
    {
        var rays = runtime.FindWithTag(SunRayStates.RaysTag);
        return rays != null && rays.Transform.ChildCount > 0 ? rays.Transform.GetChild(0).Object : null;
    }

    private IEnumerator StartFollowing()
    {
        yield return new WaitSeconds(FollowDelay);
        _updateRotation = true;
        Runtime.Tweens.Value(Object, 0f, _fullEasing ?? rotationEasing, setRotationEasing).Over(EaseInDuration).Easing(Ease.OutCubic);
    }

    public void setRotationEasing(float value) => rotationEasing = value;

    protected override void OnDisable()
    {
        _updateRotation = false;
        if (Object.Scene != null) Runtime.Tweens.Stop(Object);
        if (_fullEasing is { } full) rotationEasing = full;
    }

    protected override void OnUpdate()
    {
        if (!_updateRotation || _sun == null || _sun.IsDestroyed) return;
        var sun = _sun.Transform;
        var aim = sun.Position + sun.Forward * targetPostionOffset;
        var camera = GameCamera.Main(Runtime);
        if (camera != null) aim += MathX.NormalizeSafe(camera.Transform.Position - aim) * towardCameraOffset;
        _lookDirection = aim - Transform.Position;
        ComputeTargetRotation();
        TurnWithEasing(rotationEasing);
    }

    private void ComputeTargetRotation()
    {
        if (_lookDirection.LengthSquared() > 1e-12f) _targetRotation = MathX.LookRotation(_lookDirection, Vector3.UnitY);
    }

    private void TurnWithEasing(float easing)
    {
        if (_lookDirection.Length() <= maxRotationDistance) return;
        var t = Transform;
        var from = t.LocalRotation;
        var roll = t.LocalEulerAngles.Z;
        t.Rotation = _targetRotation;
        var aimed = t.LocalEulerAngles;
        var to = MathX.FromEuler(aimed.X, aimed.Y, roll);
        // A large easing (the snap at switch-on) lands on the target instead of overshooting it.
        t.LocalRotation = Quaternion.Slerp(from, to, Math.Clamp(Time.DeltaTime * easing, 0f, 1f));
    }
}
