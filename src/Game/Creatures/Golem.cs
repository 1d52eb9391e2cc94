using System.Collections;
using LittlePlanets.Engine;
using LittlePlanets.Game.Core;
namespace LittlePlanets.Game.Creatures;

/// <summary>
/// A heap of stones frozen in its first pose. Tapped, it stands up; tapped again while it stands
/// it salutes the player and vanishes, else it crumbles back into a heap.
/// </summary>
public sealed class Golem : Component
{
    public SceneObject? World;
    public Animator? Anim;
    /// <summary>Seconds of standing up.</summary>
    public float EntranceTime = 5f;
    /// <summary>Seconds it stands waiting for a tap before it crumbles.</summary>
    public float WaitTime = 6f;
    /// <summary>Degrees a second it turns toward the player while saluting.</summary>
    public float RotationSpeed = 180f;
    public SceneObject? GolemMesh;
    public float SaluteTime = 7f;
    public ParticleEmitter? Poof;
    public bool Active;
    public bool Saluting;

    protected override void OnStart()
    {
        World = LevelManager.Inst?.world ?? World;
        Anim ??= GetComponentInChildren<Animator>();
        if (Anim != null) Anim.Speed = 0f;
    }

    protected override void OnUpdate()
    {
        if (Saluting) CreatureParts.TurnTowardCamera(Transform, World, RotationSpeed * Time.DeltaTime);
    }

    public void OnTap()
    {
        if (!Active)
        {
            Active = true;
            if (Anim != null) Anim.Speed = 1f;
            CreatureParts.SetCollider(this, false);
            StartRoutine(StandUp());
            return;
        }
        Anim?.SetTrigger("Salute");
        CreatureParts.SetCollider(this, false);
        Saluting = true;
        StartRoutine(SaluteAndVanish());
    }

    private IEnumerator StandUp()
    {
        yield return new WaitSeconds(EntranceTime);
        StartRoutine(TapWait());
        // Standing, it is twice as tall as the heap it was.
        if (GetComponent<BoxCollider>() is { } box)
        {
            box.Size = box.Size with { Y = box.Size.Y * 2f };
            box.Center = box.Center with { Y = box.Center.Y * 2f };
        }
        CreatureParts.SetCollider(this, true);
    }

    private IEnumerator TapWait()
    {
        yield return new WaitSeconds(WaitTime);
        if (Saluting) yield break;
        CreatureParts.SetCollider(this, false);
        Anim?.SetTrigger("Crumble");
    }

    private IEnumerator SaluteAndVanish()
    {
        yield return new WaitSeconds(SaluteTime);
        CreatureParts.ShowMesh(GolemMesh, false);
        CreatureParts.Play(Poof);
    }
}
