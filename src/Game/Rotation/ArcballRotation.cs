using System.Collections;
using System.Numerics;
using LittlePlanets.Engine;

using LittlePlanets.Game.Audio;
using LittlePlanets.Game.Core;
using LittlePlanets.Game.Input;
namespace LittlePlanets.Game.Rotation;

/// <summary>
/// Turns the planet under finger-0 drags so the point under the finger follows it, keeps the last
/// frame's turn as momentum after release and lets friction take it. Speeds are degrees per frame.
/// One lock flag serves the tutorial, moving cars and the sphere gizmo: the last write wins.
/// </summary>
public sealed class ArcballRotation : Component, IRotationLock
{
    public const float ANGULAR_SPEED_EPSILON = 0.01f;
    public const float MAX_ANGULAR_SPEED = 10.0f;
    public const float MAX_PLANET_VELOCITY = 2000f;

    public ArcballReceiver? ReceiverObject;
    public bool bFreeRotation = true;
    public Vector3 FixedRotationAxis = Vector3.UnitY;
    /// <summary>Distance in front of the camera at which a screen point is taken into the world.</summary>
    public float TouchWorldPositionDepth = 10f;
    public float TouchWorldPositionStretchFactor = 2f;
    /// <summary>Decay rate of the momentum, per second.</summary>
    public float SpinFriction = 4.18f;
    public Vector3 LastDragLocation;
    public bool bSpindown = true;
    public bool bWorldTurnSoundPlaying;
    public AudioEventReference StartTurningWorldEvent = new();
    public AudioEventReference StopTurningWorldEvent = new();
    public string TurnWorldAudioValue = "Planet_Velocity";
    public bool bLockRotation;
    public Vector3 RotationAxis;
    public float AngularSpeed;
    /// <summary>Rate factor of the turn-to-target routine.</summary>
    public float RotationSpeed = 2f;
    public float VerticalOffset = 7f;
    public float HorizontalOffset;
    public Vector3 CamTarget;

    /// <summary>Drags do not turn the planet while set; setting it also stops any coasting at once.</summary>
    public bool LockRotation
    {
        get => bLockRotation;
        set
        {
            bLockRotation = value;
            if (value) AngularSpeed = 0f;
        }
    }

    protected override void OnStart()
    {
        AngularSpeed = 0f;
        RotationAxis = Vector3.Zero;
        var camera = Camera.MainOf(Runtime);
        var from = camera?.Transform.Position ?? Vector3.Zero;
        CamTarget = from + Vector3.UnitY * VerticalOffset + Vector3.UnitX * HorizontalOffset;
    }

    protected override void OnDestroyed()
    {
        if (!bWorldTurnSoundPlaying) return;
        bWorldTurnSoundPlaying = false;
        StopTurningWorldEvent.Post(Object);
    }

    public void OnDragStart(DragStartInfo info)
    {
        if (info.FingerId != 0) return;
        bSpindown = false;
        LastDragLocation = getDragLocationVector(info.ScreenPosition.X, info.ScreenPosition.Y);
        setAngularSpeed(0f);
        if (bLockRotation || bWorldTurnSoundPlaying) return;
        SetWorldTurnSoundValue(0f);
        StartTurningWorldEvent.Post(Object);
        bWorldTurnSoundPlaying = true;
    }

    public void OnDrag(DragInfo info)
    {
        if (info.FingerId != 0) return;
        StopAllRoutines();
        var current = getDragLocationVector(info.ScreenPosition.X, info.ScreenPosition.Y);
        SpinBetween(LastDragLocation, current);
        LastDragLocation = current;
    }

    public void OnDragEnd(DragEndInfo info)
    {
        if (info.FingerId != 0) return;
        bSpindown = true;
    }

    /// <summary>
    /// Turns the planet as a drag of <paramref name="screenDelta"/> pixels across the middle of
    /// the planet would, for keys and sticks; it coasts to a stop once they let go.
    /// </summary>
    public void KeyTurn(Vector2 screenDelta)
    {
        if (screenDelta == Vector2.Zero || bLockRotation) return;
        var centre = ScreenCentre();
        var from = getDragLocationVector(centre.X, centre.Y);
        var to = getDragLocationVector(centre.X + screenDelta.X, centre.Y + screenDelta.Y);
        StopAllRoutines();
        SpinBetween(from, to);
        bSpindown = true;
    }

    /// <summary>Sets the axis and speed that carry the arcball point <paramref name="from"/> to <paramref name="to"/>.</summary>
    private void SpinBetween(Vector3 from, Vector3 to)
    {
        if (bFreeRotation)
        {
            RotationAxis = Vector3.Cross(from, to);
            setAngularSpeed(MathX.Angle(from, to));
        }
        else
        {
            RotationAxis = FixedRotationAxis;
            setAngularSpeed(AngleAroundAxis(MathX.NormalizeSafe(from), MathX.NormalizeSafe(to), FixedRotationAxis));
        }
    }

    public void OnTutorialLock()
    {
        bLockRotation = true;
        AngularSpeed = 0f;
    }

    public void OnTutorialUnlock() => bLockRotation = false;

    protected override void OnUpdate()
    {
        // The game counts as paused while the time scale is below 0.5.
        if (Time.IsPaused) return;
        if (bSpindown)
        {
            AngularSpeed *= MathF.Exp(-SpinFriction * Time.DeltaTime);
            if (MathF.Abs(AngularSpeed) < ANGULAR_SPEED_EPSILON)
            {
                bSpindown = false;
                bWorldTurnSoundPlaying = false;
                AngularSpeed = 0f;
                StopTurningWorldEvent.Post(Object);
            }
        }
        if (bWorldTurnSoundPlaying) SetWorldTurnSoundValue(convertAngularSpeedToPlanetVelocityAudioValue());
        if (AngularSpeed == 0f) return;
        if (ReceiverObject != null) ReceiverObject.HandleArcballRotation(RotationAxis, AngularSpeed);
        else Turn(Transform, RotationAxis, AngularSpeed);
    }

    public void setAngularSpeed(float speed)
    {
        if (bLockRotation || MathF.Abs(speed) < ANGULAR_SPEED_EPSILON) speed = 0f;
        else speed = Math.Clamp(speed, -MAX_ANGULAR_SPEED, MAX_ANGULAR_SPEED);
        AngularSpeed = speed;
    }

    /// <summary>
    /// The screen point taken into the world in front of the camera, stretched, relative to the planet.
    /// It is measured as if the camera looked straight at this planet: the depth is taken along the
    /// line of sight to it and the stretch spreads the point away from that line, so a planet off the
    /// screen's centre has its arcball on its own centre, like one in the middle of the screen.
    /// </summary>
    public Vector3 getDragLocationVector(float x, float y)
    {
        var camera = Camera.MainOf(Runtime);
        if (camera == null) return Vector3.Zero;
        var planet = Transform.Position;
        var ray = camera.ScreenPointToRay(new Vector2(x, y));
        var sight = LineOfSight(camera);
        var cos = Vector3.Dot(ray.Direction, sight);
        var p = ray.GetPoint(cos <= 1e-6f ? TouchWorldPositionDepth : TouchWorldPositionDepth / cos);
        // Only the part across the line of sight is stretched; for a planet straight ahead that is world x and y.
        var across = p - (ray.Origin + sight * TouchWorldPositionDepth);
        across -= sight * Vector3.Dot(across, sight);
        return p + across * (TouchWorldPositionStretchFactor - 1f) - planet;
    }

    /// <summary>From the camera to the planet; the camera's own forward when the planet is at the camera or behind it.</summary>
    private Vector3 LineOfSight(Camera camera)
    {
        var forward = camera.Transform.Forward;
        var to = Transform.Position - camera.Transform.Position;
        return Vector3.Dot(to, forward) > 1e-4f ? Vector3.Normalize(to) : forward;
    }

    /// <summary>Where the planet's centre shows on screen; the screen's middle when it is behind the camera.</summary>
    private Vector2 ScreenCentre()
    {
        var camera = Camera.MainOf(Runtime);
        var at = camera?.WorldToScreenPoint(Transform.Position);
        if (at is { Z: > 1e-4f } p) return new Vector2(p.X, p.Y);
        var screen = Runtime.Screen;
        return new Vector2(screen.Width * 0.5f, screen.Height * 0.5f);
    }

    /// <summary>Degrees per second, clamped to 0..2000: a turn in the negative sense reads 0.</summary>
    public float convertAngularSpeedToPlanetVelocityAudioValue()
    {
        var dt = Time.DeltaTime;
        return dt > 0f ? Math.Clamp(AngularSpeed / dt, 0f, MAX_PLANET_VELOCITY) : 0f;
    }

    public void SetWorldTurnSoundValue(float planetVelocity) => Runtime.Audio.SetParameter(TurnWorldAudioValue, planetVelocity, Object);

    /// <summary>The signed angle in degrees from <paramref name="DirA"/> to <paramref name="DirB"/> seen around <paramref name="Axis"/>.</summary>
    public static float AngleAroundAxis(Vector3 DirA, Vector3 DirB, Vector3 Axis)
    {
        var from = MathX.ProjectOnPlane(DirA, Axis);
        var to = MathX.ProjectOnPlane(DirB, Axis);
        var angle = MathX.Angle(from, to);
        return Vector3.Dot(Axis, Vector3.Cross(from, to)) < 0f ? -angle : angle;
    }

    /// <summary>Turns the planet by itself until <paramref name="Target"/> faces the camera target; a drag cancels it.</summary>
    public void RotateWorldToTarget(SceneObject? Target)
    {
        if (Target == null) return;
        // Turning this planet never brings round what another planet carries: it would spin without end.
        if (!Target.Transform.IsChildOf(Transform))
        {
            Log.Warning($"'{Name}' cannot turn '{Target.Name}' into view: it is not on this planet.", Object);
            return;
        }
        StopAllRoutines();
        StartRoutine(RotateWorld(Target));
    }

    private IEnumerator RotateWorld(SceneObject Target)
    {
        var planet = Transform.Position;
        var cross = Vector3.Cross(Target.Transform.Position - planet, CamTarget - planet);
        // Opposite the camera target there is no axis to turn about.
        if (cross.LengthSquared() < 1e-12f) yield break;
        var angle = RemainingAngle(Target, cross);
        while (angle > 1f)
        {
            angle = RemainingAngle(Target, cross);
            // Real time: the turn asked for from the closing in-game menu runs while the game speeds up again.
            Turn(Transform, cross, RotationSpeed * Time.UnscaledDeltaTime * angle);
            yield return WaitEndOfFrame.Instance;
        }
    }

    // Seen from the planet's centre: from anywhere else a planet away from the origin never brings the target round.
    private float RemainingAngle(SceneObject target, Vector3 axis)
    {
        var planet = Transform.Position;
        return MathF.Abs(AngleAroundAxis(MathX.NormalizeSafe(CamTarget - planet), MathX.NormalizeSafe(target.Transform.Position - planet), axis));
    }

    /// <summary>Turns about a world axis through the object's own pivot.</summary>
    internal static void Turn(Transform t, Vector3 axis, float degrees)
    {
        if (axis.LengthSquared() < 1e-12f || degrees == 0f) return;
        t.RotateWorld(MathX.AngleAxis(degrees, axis));
    }
}
