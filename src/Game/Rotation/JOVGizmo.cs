using System.Numerics;
using LittlePlanets.Engine;

using LittlePlanets.Game.Audio;
using LittlePlanets.Game.Core;
using LittlePlanets.Game.Input;
namespace LittlePlanets.Game.Rotation;

/// <summary>
/// A handle the player drags round its axis to turn a segment of the planet (or drive a car, or
/// feed a prompt). It answers only while powered and while Teo stands still; when let go it
/// settles on the nearest step of <see cref="SnapAngle"/>, passing every step to its receivers.
/// </summary>
public sealed class JOVGizmo : Component, IKeyWorked
{
    protected override void OnEnable()
    {
        base.OnEnable();
        KeyWorkedDevices.Enabled(this);
    }

    protected override void OnDisable()
    {
        KeyWorkedDevices.Disabled(this);
        base.OnDisable();
    }

    public enum GizmoRotationAxis { X = 0, Y = 1, Z = 2 }

    public enum GizmoDirection { CLOCKWISE = 0, COUNTER_CLOCKWISE = 1 }

    public const float DEGREES_ROTATED_SOUND_TRIGGER = 45.0f;
    public const string TurnTickEvent = "Play_Rubic_Degree_Turn";
    private const float HandleTweenSeconds = 0.5f;

    public GizmoRotationAxis RotationAxis = GizmoRotationAxis.X;
    public GizmoDirection PositiveRotationDirection = GizmoDirection.CLOCKWISE;
    public List<GizmoReceiver?> AllReceivers = new();
    public SceneObject? GizmoHandles;
    public SceneObject? TurnFX;
    /// <summary>Rate of the settling motion, per second.</summary>
    public float SnapSpeed = 5f;
    /// <summary>Step between settled positions, degrees.</summary>
    public float SnapAngle = 90f;
    public Vector3 GizmoHandlesBaseScale;
    public bool bSelected;
    public float MouseStartAngle;
    /// <summary>Accumulated turn per local axis, degrees; never wrapped.</summary>
    public Vector3 GizmoRotation;
    /// <summary>Phase of the step grid per axis, so the authored orientation lies on it.</summary>
    public Vector3 GizmoSnapOffset;
    public float TriggerRotateSound;
    public float DeltaAngle;
    public AudioEventReference GizmoExtendSFX = new();
    public AudioEventReference GizmoRetractSFX = new();
    public bool Activated;
    /// <summary>Despite the name: true while the handles are out because Teo stands still.</summary>
    public bool TemporarilyDisabled;

    private static readonly AudioEventReference TickSound = new() { Name = TurnTickEvent };

    public bool Selected => bSelected;

    /// <summary>Powered and Teo standing still: drags are taken.</summary>
    public bool IsUsable => Activated && TemporarilyDisabled;

    public float GetDelta() => DeltaAngle;

    public float GetCurrentAngle() => OnAxis(GizmoRotation, RotationAxis);

    public float GetSnapOffset() => OnAxis(GizmoSnapOffset, RotationAxis);

    public static Vector3 GetRotationAxis(GizmoRotationAxis axis) => axis switch
    {
        GizmoRotationAxis.X => new Vector3(-1f, 0f, 0f),
        GizmoRotationAxis.Y => Vector3.UnitY,
        _ => Vector3.UnitZ,
    };

    public void AddDeltaAngle(float InDelta) => GizmoRotation += Mask(RotationAxis) * InDelta;

    protected override void OnStart()
    {
        if (GizmoHandles != null) GizmoHandlesBaseScale = GizmoHandles.Transform.LocalScale;
        GizmoRotation = Transform.LocalEulerAngles;
        GizmoSnapOffset = new Vector3(GizmoRotation.X % SnapAngle, GizmoRotation.Y % SnapAngle, GizmoRotation.Z % SnapAngle);
        MouseStartAngle = GetCurrentAngle();
        DeactivateGizmo();
    }

    // ---------------------------------------------------------------- power

    public void ActivateGizmo()
    {
        Activated = true;
        Grow();
        SetColliderEnabled(true);
    }

    public void DeactivateGizmo()
    {
        if (bSelected)
        {
            bSelected = false;
            ForEachReceiver(static (r, g) => r.GizmoStopped(g));
        }
        Activated = false;
        Shrink();
        SetTurnFX(false);
        SetColliderEnabled(false);
    }

    // ---------------------------------------------------------------- touch

    public void OnDragStart(DragStartInfo info)
    {
        if (!IsUsable) return;
        SetTurnFX(true);
        bSelected = true;
        MouseStartAngle = GetMouseToGizmoAngle(info.ScreenPosition.X, info.ScreenPosition.Y);
        ForEachReceiver(static (r, g) => r.GizmoTouched(g));
    }

    public void OnDrag(DragInfo info)
    {
        if (!IsUsable) return;
        RotateGizmo(GetMouseToGizmoAngle(info.ScreenPosition.X, info.ScreenPosition.Y));
    }

    public void OnDragEnd(DragEndInfo info)
    {
        if (!Activated) return;
        SetTurnFX(false);
        // A hold let go while Teo walks keeps its receivers held until the next stop.
        if (!TemporarilyDisabled) return;
        bSelected = false;
        ForEachReceiver(static (r, g) => r.GizmoStopped(g));
    }

    // ---------------------------------------------------------------- keys

    public Vector3 KeyPosition => Transform.Position;

    public bool TakesSteps => IsUsable && !bSelected;

    /// <summary>
    /// A push a little past half a step, as a short drag would give; the knob's own settling
    /// finishes the turn, so a step ends on the same angles a drag does.
    /// </summary>
    public bool KeyStep(int direction)
    {
        if (!TakesSteps || direction == 0) return false;
        ForEachReceiver(static (r, g) => r.GizmoTouched(g));
        MouseStartAngle = 0f;
        RotateGizmo(MathF.Sign(direction) * SnapAngle * 0.55f);
        ForEachReceiver(static (r, g) => r.GizmoStopped(g));
        return true;
    }

    public bool KeyPress() => false;

    /// <summary>Screen angle of a point around the handle, degrees in (-180, 180].</summary>
    public float GetMouseToGizmoAngle(float x, float y)
    {
        var camera = GameCamera.Main(Runtime);
        var centre = camera?.WorldToScreenPoint(Transform.Position) ?? Vector3.Zero;
        var d = new Vector2(x - centre.X, y - centre.Y);
        if (d.LengthSquared() > 0f) d = Vector2.Normalize(d);
        return MathF.Atan2(d.Y, d.X) * 57.29578f;
    }

    // ---------------------------------------------------------------- turning

    public void RotateGizmo(float NewAngle)
    {
        DeltaAngle = NewAngle - MouseStartAngle;
        // The tick counts the raw jump, seam included: crossing the seam ticks at once.
        TriggerRotateSound += MathF.Abs(NewAngle - MouseStartAngle);
        if (TriggerRotateSound >= DEGREES_ROTATED_SOUND_TRIGGER)
        {
            TriggerRotateSound = 0f;
            TickSound.Post(Object);
        }
        if (NewAngle > 90f && MouseStartAngle < -90f) DeltaAngle = NewAngle - MouseStartAngle - 360f;
        else if (NewAngle < -90f && MouseStartAngle > 90f) DeltaAngle = NewAngle - MouseStartAngle + 360f;

        AddDeltaAngle(DeltaAngle);
        Transform.RotateLocal(MathX.FromEuler(GetRotationAxis(RotationAxis) * DeltaAngle));
        MouseStartAngle = NewAngle;

        var step = PositiveRotationDirection == GizmoDirection.COUNTER_CLOCKWISE ? DeltaAngle : -DeltaAngle;
        for (var i = 0; i < AllReceivers.Count; i++)
        {
            var receiver = AllReceivers[i];
            if (receiver is { IsDestroyed: false }) receiver.SendRotationInput(this, step);
        }
    }

    /// <summary>The settled angle nearest the current one; exactly half a step stays on the lower side.</summary>
    public float GetSnapAngle()
    {
        var r = GetCurrentAngle();
        var o = GetSnapOffset();
        var s = SnapAngle;
        if (s <= 0f) return r;
        var d = r - o;
        var q = MathF.Truncate(d / s);
        var m = d % s;
        var result = o + s * q;
        if (MathF.Abs(m) > s * 0.5f) result += s * MathF.Sign(m);
        return result;
    }

    /// <summary>Let go and still turning to the nearest step.</summary>
    public bool IsSettling => Activated && !bSelected && MathF.Abs(GetSnapAngle() - GetCurrentAngle()) > SettledTolerance;

    private const float SettledTolerance = 0.01f;

    public float GetLerpSnapAngle() => MathX.Lerp(GetCurrentAngle(), GetSnapAngle(), Time.DeltaTime * SnapSpeed);

    protected override void OnUpdate()
    {
        if (!Activated) return;
        if (LevelManager.isGamePaused())
        {
            TemporarilyDisabled = false;
            return;
        }
        if (LevelManager.isPlayerWalking())
        {
            if (TemporarilyDisabled)
            {
                TemporarilyDisabled = false;
                Shrink();
            }
        }
        else if (!TemporarilyDisabled)
        {
            TemporarilyDisabled = true;
            Grow();
        }

        if (bSelected) return;
        var current = GetCurrentAngle();
        if (MathF.Abs(GetSnapAngle() - current) > SettledTolerance)
        {
            MouseStartAngle = current;
            RotateGizmo(GetLerpSnapAngle());
        }
    }

    // ---------------------------------------------------------------- looks

    private void Grow()
    {
        if (GizmoHandles == null) return;
        GizmoExtendSFX.Post(Object);
        Runtime.Tweens.Scale(GizmoHandles, GizmoHandlesBaseScale).Over(HandleTweenSeconds).Easing(Ease.OutExpo);
    }

    private void Shrink()
    {
        SetTurnFX(false);
        if (GizmoHandles == null) return;
        GizmoRetractSFX.Post(Object);
        Runtime.Tweens.Scale(GizmoHandles, Vector3.Zero).Over(HandleTweenSeconds).Easing(Ease.OutExpo);
    }

    private void SetTurnFX(bool on)
    {
        if (TurnFX is { IsDestroyed: false }) TurnFX.SetActive(on);
    }

    private void SetColliderEnabled(bool on)
    {
        var collider = GetComponent<Collider>();
        if (collider != null) collider.Enabled = on;
    }

    private void ForEachReceiver(Action<GizmoReceiver, JOVGizmo> call)
    {
        for (var i = 0; i < AllReceivers.Count; i++)
        {
            var receiver = AllReceivers[i];
            if (receiver is { IsDestroyed: false }) call(receiver, this);
        }
    }

    private static Vector3 Mask(GizmoRotationAxis axis) => axis switch
    {
        GizmoRotationAxis.X => Vector3.UnitX,
        GizmoRotationAxis.Y => Vector3.UnitY,
        _ => Vector3.UnitZ,
    };

    private static float OnAxis(Vector3 v, GizmoRotationAxis axis) => Vector3.Dot(v, Mask(axis));
}
