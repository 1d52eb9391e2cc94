using System.Collections;
using LittlePlanets.Engine;
using LittlePlanets.Game.Audio;
using LittlePlanets.Game.Vehicles;
using LittlePlanets.Game.Visual;
namespace LittlePlanets.Game.Creatures;

/// <summary>A range of values; a draw is uniform between the two.</summary>
public struct MinMax
{
    public float Min;
    public float Max;

    public MinMax(float min, float max)
    {
        Min = min;
        Max = max;
    }

    public readonly float Draw() => Min + CreatureParts.Random.NextSingle() * (Max - Min);
}

/// <summary>
/// An animal walking its path round the planet, stopping now and then; tapped, it bolts one way
/// or the other for a few seconds. Speeds are world units a second, turned into spline parameter
/// a second once the path's length is known.
/// </summary>
/// <remarks>Starts after the dressing has stood on the ground and before its herd leader.</remarks>
[ExecutionOrder(10)]
public class WanderingAnimal : SplineFollowingMovement
{
    public AudioEventReference TappedSound = new();
    public float WanderSpeed = 1f;
    public float RunSpeed = 10f;
    public bool Pauses = true;
    /// <summary>Seconds between pauses.</summary>
    public MinMax PauseInterval = new(4f, 8f);
    /// <summary>Seconds a pause lasts.</summary>
    public MinMax PauseWaitTime = new(1.5f, 3f);
    /// <summary>Starts out startled (bolting).</summary>
    public bool CanBeStartled;
    public float StartledTime = 3f;
    public bool Paused;
    public bool Startled;
    public float WanderSpeedAdjusted;
    public float RunSpeedAdjusted;
    public float NextPauseTime;
    public float PauseUntilTime;
    public float StartledUntilTime;
    public Animator? Anim;
    /// <summary>Lay the path's points on the planet's real ground when it starts (planets are lumpy).</summary>
    public bool PathOnGround;
    /// <summary>How far the settled path sinks into the ground, so feet never float on a slope.</summary>
    public float PathSink = 0.01f;

    protected override void OnStart()
    {
        base.OnStart();
        if (PathOnGround) SettlePath();
        AdjustSpeeds();
        if (WanderSpeedAdjusted < 0f || RunSpeedAdjusted < 0f)
        {
            // A path built after us has no length yet: try once more a moment later.
            WanderSpeedAdjusted = RunSpeedAdjusted = 0f;
            StartRoutine(AdjustSpeedsLater());
        }
        NextPauseTime = Time.GameSeconds + PauseInterval.Draw();
        CurrentSpeed = 0f;
        TargetSpeed = WanderSpeedAdjusted;
        Anim ??= GetComponentInChildren<Animator>();
        if (CanBeStartled) HasBeenStartled();
        // Stand on the path at once, facing along it, so a herd forms round where the leader really is.
        SetSplinePositionInternal(SplinePosition, 1000f);
    }

    private void SettlePath()
    {
        var path = SplinePath;
        var planet = World;
        if (path == null || planet == null || path.Points.Count == 0) return;
        var centre = planet.Transform.Position;
        for (var i = 0; i < path.Points.Count; i++)
        {
            var world = path.Transform.TransformPoint(path.Points[i]);
            var away = MathX.NormalizeSafe(world - centre);
            if (PlanetGround.SurfacePoint(planet, away) is { } ground)
                path.Points[i] = path.Transform.InverseTransformPoint(ground - away * PathSink);
        }
        path.ApplyPoints();
    }

    private void AdjustSpeeds()
    {
        WanderSpeedAdjusted = AdjustSpeedForSplineLength(WanderSpeed);
        RunSpeedAdjusted = AdjustSpeedForSplineLength(RunSpeed);
    }

    private IEnumerator AdjustSpeedsLater()
    {
        yield return new WaitSeconds(0.25f);
        AdjustSpeeds();
        TargetSpeed = WanderSpeedAdjusted;
        CurrentSpeed = 0f;
    }

    protected override void OnUpdate()
    {
        var now = Time.GameSeconds;
        if (Paused && now >= PauseUntilTime)
        {
            Paused = false;
            TargetSpeed = WanderSpeedAdjusted;
            NextPauseTime = now + PauseInterval.Draw();
            Fire("Walk");
        }
        if (Startled && now >= StartledUntilTime)
        {
            Startled = false;
            Fire("Walk");
            TargetSpeed = WanderSpeedAdjusted;
            NextPauseTime = now + PauseInterval.Draw();
        }
        if (now >= NextPauseTime && !Startled && !Paused && Pauses)
        {
            Fire("Pause");
            Paused = true;
            TargetSpeed = 0f;
            PauseUntilTime = now + PauseWaitTime.Draw();
        }
        UpdateMovement();
    }

    public void OnTap() => HasBeenStartled();

    public void HasBeenStartled()
    {
        Paused = false;
        Startled = true;
        // Bolts at full pace at once, no easing in.
        TargetSpeed = CurrentSpeed = RunSpeedAdjusted;
        StartledUntilTime = Time.GameSeconds + StartledTime;
        GoingBackwards = CreatureParts.Random.NextSingle() > 0.5f;
        Fire("Run");
        TappedSound.Post(Object);
    }

    private void Fire(string trigger) => Anim?.SetTrigger(trigger);
}
