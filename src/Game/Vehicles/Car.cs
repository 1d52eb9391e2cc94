using LittlePlanets.Engine;
using LittlePlanets.Game.Audio;
using LittlePlanets.Game.Core;
using LittlePlanets.Game.Power;
namespace LittlePlanets.Game.Vehicles;

/// <summary>
/// A vehicle on a <see cref="CarPath"/>. It is a power source so that power can switch it; it never
/// moves by itself: its controller starts and stops the movement and steps it along the path.
/// </summary>
public class Car : PowerSource, IMovingHolder
{
    public const float MAX_AUDIO_ATTENUATION_PARAM = 2000f;

    public CarPath? carPath;
    public CarController? controller;
    /// <summary>Refuse to move while the hero walks.</summary>
    public bool LockWhenPlayerWalks;
    /// <summary>Hold the planet still while the car moves.</summary>
    public bool LockWorldRotation;
    public AudioEventReference StartMovingEvent = new();
    public AudioEventReference StopMovingEvent = new();
    public string ObjectMovingAudioValue = "Track_Object_Velocity";
    /// <summary>Plays while the car moves (a wake, dust).</summary>
    public ParticleEmitter? MovingParticleSystem;
    /// <summary>Spline parameter distance covered by the last step.</summary>
    public float lastKnownDistanceTravelled;
    /// <summary>The car's parameter on its path; −1 until it has been placed.</summary>
    public float previousPosition = -1f;
    public bool bIsMoving;
    public bool bIsPlayingSound;
    public bool bInitialized;
    /// <summary>The navigation nodes the car carries: the hero standing on one rides along.</summary>
    public NavNode[] childNavNodes = [];

    protected override void OnStart() => StartCar();

    /// <summary>Runs once (the controller's start calls it too): places the car on its path where it stands.</summary>
    public void StartCar()
    {
        childNavNodes = GetComponentsInChildren<NavNode>(includeInactive: true).ToArray();
        if (bInitialized) return;
        bInitialized = true;
        base.OnStart();
        if (carPath == null)
        {
            Log.Warning("Car " + Name + " does not have a car path set", this);
            return;
        }
        previousPosition = carPath.CalculateSplinePosition(Transform.Position);
        Place(previousPosition);
        Runtime.Audio.SetParameter(ObjectMovingAudioValue, MAX_AUDIO_ATTENUATION_PARAM, Object);
    }

    public float GetSplinePosition() => previousPosition;

    public bool IsMoving() => bIsMoving;

    /// <summary>Whether the hero is walking over one of the car's nodes.</summary>
    public bool CheckNodeTraversal()
    {
        foreach (var node in childNavNodes) if (node.isBeingTraversed) return true;
        return false;
    }

    public void StartMovement()
    {
        bIsMoving = true;
        if (LockWorldRotation) LevelManager.SetWorldRotationLock(true);
        if (StartMovingEvent.IsSet)
        {
            bIsPlayingSound = true;
            StartMovingEvent.Post(Object);
        }
        MovingParticleSystem?.Play();
    }

    public void EndMovement()
    {
        bIsMoving = false;
        if (LockWorldRotation) LevelManager.SetWorldRotationLock(false);
        if (StopMovingEvent.IsSet)
        {
            bIsPlayingSound = false;
            StopMovingEvent.Post(Object);
        }
        MovingParticleSystem?.Stop();
    }

    /// <summary>
    /// Moves the moving car toward a parameter (clamped to 0..1), stopping short of closed gates, and
    /// tells its controller when it reaches an end or is held by a gate.
    /// </summary>
    public void SetSplinePosition(float requested)
    {
        if (!bIsMoving)
        {
            Log.Warning("Attempting to set spline position of car when not in the movement state", this);
            return;
        }
        if (carPath == null) return;
        if (LockWhenPlayerWalks && LevelManager.isPlayerWalking()) return;
        var old = previousPosition;
        var now = Math.Clamp(requested, CarPath.MIN_SPLINE_PARAM, CarPath.MAX_SPLINE_PARAM);
        CarPathGateNode? blocking = null;
        foreach (var gate in carPath.GetGates(old, now))
        {
            // A car already inside a gate's stretch (placed there) is not held by it.
            if (gate.IsGateOpen() || CarPath.IsWithinGateClearance(old, gate)) continue;
            now = old < now ? gate.SplinePosition - gate.SplineClearance : gate.SplinePosition + gate.SplineClearance;
            blocking = gate;
            // The gates come in the order of travel: the first closed one holds the car, so a long
            // step never carries it through a closed gate to the next.
            break;
        }
        Place(now);
        var reachedEnd = now >= 1f && old < 1f;
        var reachedStart = now <= 0f && old > 0f;
        lastKnownDistanceTravelled = Math.Abs(now - old);
        previousPosition = now;
        if (reachedEnd) controller?.OnReachedEndOfSpline();
        else if (reachedStart) controller?.OnReachedBeginningOfSpline();
        if (blocking != null) controller?.OnBlockedByGate(blocking);
    }

    private void Place(float param)
    {
        if (carPath == null) return;
        Transform.Position = carPath.GetPositionOnSpline(param);
        Transform.Rotation = carPath.GetOrientationOnSpline(param);
    }

    protected override void OnUpdate()
    {
        if (bIsPlayingSound) Runtime.Audio.SetParameter(ObjectMovingAudioValue, lastKnownDistanceTravelled * MAX_AUDIO_ATTENUATION_PARAM, Object);
    }

    protected override void OnDestroyed()
    {
        if (bIsPlayingSound && StopMovingEvent.IsSet) StopMovingEvent.Post(Object);
        bIsPlayingSound = false;
    }

    public override void OnPoweredOn()
    {
        base.OnPoweredOn();
        controller?.OnPoweredOn();
    }

    public override void OnPoweredOff()
    {
        base.OnPoweredOff();
        controller?.OnPoweredOff();
    }
}
