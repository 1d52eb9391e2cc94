using System.Collections;
using System.Numerics;
using LittlePlanets.Engine;

using LittlePlanets.Game.Audio;
using LittlePlanets.Game.Core;
namespace LittlePlanets.Game.Rotation;

/// <summary>
/// A turnable segment of the planet. While its gizmo is held it lifts out of the planet (so the
/// nodes along its edges part from their neighbours), turns in step with the handle, and sinks back
/// when let go, where its edge nodes link up with whichever paths they now meet.
/// </summary>
public sealed class RubicSphereGizmoReceiver : GizmoReceiver
{
    public const string OpenEvent = "Play_Rubic_World_Open";
    public const string CloseEvent = "Play_Rubic_World_Close";
    public const string CombineEvent = "Play_Rubic_World_Combine";

    /// <summary>Seconds of the opening and closing moves.</summary>
    public float MoveAwayTime = 1f;
    public bool MoveRotatableAwayBeforeRotate = true;
    /// <summary>Local position of the lifted segment.</summary>
    public Vector3 MoveRotatableTo;
    public Template? OpenParticles;
    public JOVGizmo.GizmoRotationAxis ControlObjectRotationAxis = JOVGizmo.GizmoRotationAxis.X;
    public float ObjectRotationSpeedScalar = 1f;

    private Vector3 _originalRotationObjectPosition;
    // The segment sinks back to where it was authored in its parent, wherever the level has since moved.
    private Vector3 _originalLocalPosition;
    private SceneObject? _targetObject;
    private Routine? _combine;

    private static readonly AudioEventReference OpenSound = new() { Name = OpenEvent };
    private static readonly AudioEventReference CloseSound = new() { Name = CloseEvent };
    private static readonly AudioEventReference CombineSound = new() { Name = CombineEvent };

    public Vector3 OriginalPosition => _originalRotationObjectPosition;

    protected override void OnStart()
    {
        _targetObject = Object;
        _originalRotationObjectPosition = Transform.Position;
        _originalLocalPosition = Transform.LocalPosition;
    }

    public override void GizmoTouched(JOVGizmo gizmo)
    {
        LevelManager.SetWorldRotationLock(true);
        var target = _targetObject ?? Object;
        if (MoveRotatableAwayBeforeRotate)
        {
            StopRoutine(_combine);
            _combine = null;
            OpenSound.Post(target);
            Runtime.Tweens.MoveLocal(target, MoveRotatableTo).Over(MoveAwayTime).Easing(Ease.InSine);
        }
        if (OpenParticles != null)
        {
            var copy = Runtime.Instantiate(OpenParticles, target.Transform);
            if (copy != null)
            {
                var proto = OpenParticles.Prototype;
                copy.Transform.LocalPosition = proto?.Transform.LocalPosition ?? Vector3.Zero;
                copy.Transform.LocalRotation = proto?.Transform.LocalRotation ?? Quaternion.Identity;
            }
        }
    }

    public override void SendRotationInput(JOVGizmo gizmo, float delta)
    {
        var target = _targetObject ?? Object;
        target.Transform.RotateLocal(MathX.FromEuler(JOVGizmo.GetRotationAxis(ControlObjectRotationAxis) * (delta * ObjectRotationSpeedScalar)));
    }

    public override void GizmoStopped(JOVGizmo gizmo)
    {
        if (MoveRotatableAwayBeforeRotate)
        {
            var target = _targetObject ?? Object;
            CloseSound.Post(target);
            Runtime.Tweens.MoveLocal(target, _originalLocalPosition).Over(MoveAwayTime).Easing(Ease.InSine);
            StopRoutine(_combine);
            _combine = StartRoutine(Combine(target));
        }
        LevelManager.SetWorldRotationLock(false);
    }

    private IEnumerator Combine(SceneObject target)
    {
        yield return new WaitSeconds(MoveAwayTime * 0.5f);
        CombineSound.Post(target);
        _combine = null;
    }
}
