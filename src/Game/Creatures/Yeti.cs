using System.Collections;
using LittlePlanets.Engine;
namespace LittlePlanets.Game.Creatures;

/// <summary>
/// Climbs out of the snow, walks its path to the waiting point and looks about; tapped there it
/// turns to the player, waves and vanishes in a puff of snow, else it walks on and away.
/// </summary>
public sealed class Yeti : MagicCreature
{
    public float EnterAnimationTime = 4f;
    public float EnterAnimationMoveSpeed = 0.2f;
    /// <summary>Seconds between the walk starting to play and the yeti picking up speed.</summary>
    public float WalkTranstionTime = 1f;
    /// <summary>Seconds of waving before it vanishes.</summary>
    public float VanishTime = 2f;
    public ParticleEmitter? SmokePuff;
    public bool LookingAtCamera;

    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (LookingAtCamera) CreatureParts.TurnTowardCamera(Transform, World, RotationSpeed * Time.DeltaTime);
    }

    public override void OnActivate()
    {
        Fire("Enter");
        TargetSpeed = EnterAnimationMoveSpeed;
        // The entrance animation moves the yeti; the path takes over where it ends up.
        ShouldUpdateMovement = false;
        StartRoutine(Enter());
    }

    private IEnumerator Enter()
    {
        yield return new WaitSeconds(EnterAnimationTime);
        SplinePosition = CalculateSplinePosition(Transform.Position);
        TargetSpeed = 0f;
        StartWalk();
        ShouldUpdateMovement = true;
    }

    private void StartWalk()
    {
        Fire("Walk");
        StartRoutine(PickUpSpeed());
    }

    private IEnumerator PickUpSpeed()
    {
        yield return new WaitSeconds(WalkTranstionTime);
        TargetSpeed = Speed;
    }

    public override void StartedWaiting()
    {
        Fire("Stop");
        base.StartedWaiting();
    }

    public override void StartExit()
    {
        if (State == EMagicCreatureState.EXITING) return;
        StartWalk();
        State = EMagicCreatureState.EXITING;
    }

    public override void TapExit()
    {
        ShouldUpdateMovement = false;
        Fire("Wave");
        State = EMagicCreatureState.DONE;
        StartRoutine(Vanish());
    }

    private IEnumerator Vanish()
    {
        LookingAtCamera = true;
        yield return new WaitSeconds(VanishTime);
        CreatureParts.Play(SmokePuff);
        CreatureParts.ShowMesh(CreatureMeshRenderer, false);
        CreatureParts.SetCollider(this, false);
        LookingAtCamera = false;
    }
}
