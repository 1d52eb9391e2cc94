using System.Collections;
using LittlePlanets.Engine;
using LittlePlanets.Game.Vehicles;
namespace LittlePlanets.Game.Creatures;

public enum EMagicCreatureState
{
    INACTIVE = 0,
    ACTIVATED = 1,
    WAIT = 2,
    EXITING = 3,
    DONE = 4,
}

/// <summary>
/// A creature that appears when tapped (or activated from elsewhere), walks its spline to a
/// waiting point, waits there for a tap, and leaves: by tap at once, or on along the path once
/// the wait runs out, vanishing near the path's end.
/// </summary>
public class MagicCreature : SplineFollowingMovement
{
    public const float EndOfPath = 0.95f;

    /// <summary>The creature's model, hidden until it appears.</summary>
    public SceneObject? CreatureMeshRenderer;
    /// <summary>Walking speed, spline parameter a second.</summary>
    public float Speed = 3f;
    public float WaitPercentOfSpline = 0.5f;
    /// <summary>Seconds it waits for a tap before it walks on.</summary>
    public float WaitTime = 7f;
    public Animator? CreatureAnimator;
    public EMagicCreatureState State = EMagicCreatureState.INACTIVE;
    public bool ShouldUpdateMovement = true;

    protected override void OnStart()
    {
        base.OnStart();
        CreatureParts.ShowMesh(CreatureMeshRenderer, false);
        TargetSpeed = 0f;
        CurrentSpeed = 0f;
    }

    protected override void OnUpdate()
    {
        if (State == EMagicCreatureState.ACTIVATED && SplinePosition >= WaitPercentOfSpline)
        {
            State = EMagicCreatureState.WAIT;
            TargetSpeed = 0f;
            StartedWaiting();
        }
        if (SplinePosition > EndOfPath) ReachedEndOfPath();
        if (ShouldUpdateMovement) UpdateMovement();
    }

    public void OnTap()
    {
        if (State == EMagicCreatureState.INACTIVE) Activate();
        if (State == EMagicCreatureState.WAIT) TapExit();
    }

    public void Activate()
    {
        if (State != EMagicCreatureState.INACTIVE) return;
        State = EMagicCreatureState.ACTIVATED;
        CreatureParts.ShowMesh(CreatureMeshRenderer, true);
        CreatureParts.SetCollider(this, true);
        OnActivate();
    }

    public virtual void StartedWaiting() => StartRoutine(WaitRoutine());

    // Not stopped by a tap: a creature that already left just flips to EXITING, hidden and still.
    protected IEnumerator WaitRoutine()
    {
        yield return new WaitSeconds(WaitTime);
        StartExit();
    }

    public virtual void TapExit()
    {
        CreatureParts.ShowMesh(CreatureMeshRenderer, false);
        State = EMagicCreatureState.DONE;
    }

    public virtual void ReachedEndOfPath()
    {
        CreatureParts.ShowMesh(CreatureMeshRenderer, false);
        State = EMagicCreatureState.DONE;
    }

    public virtual void StartExit() => State = EMagicCreatureState.EXITING;

    public virtual void OnActivate() { }

    protected void Fire(string trigger) => CreatureAnimator?.SetTrigger(trigger);
}

/// <summary>Something on the planet (a cave, a snowdrift) whose tap wakes a creature elsewhere.</summary>
public sealed class ActivateMagicCreature : Component
{
    public MagicCreature? CreatureToActivate;

    public void OnTap() => CreatureToActivate?.Activate();
}
