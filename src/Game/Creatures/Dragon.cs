using LittlePlanets.Engine;
using LittlePlanets.Game.Audio;
namespace LittlePlanets.Game.Creatures;

/// <summary>
/// A dragon asleep on the planet: the first tap wakes it, the next one, once it is awake, makes it
/// breathe fire, and the one after the fire sends it away. Taps while it moves do nothing; its
/// animations call back when each move ends.
/// </summary>
public sealed class Dragon : Component
{
    public SceneObject? DragonMesh;
    public ParticleEmitter? Fire;
    public ParticleEmitter? ExitPoof;
    public AudioEventReference PoofEvent = new();
    public bool Sleeping = true;
    public bool Idle;
    public bool HasBreathedFire;
    public Animator? Anim;

    protected override void OnStart() => Anim ??= GetComponentInChildren<Animator>();

    public void OnTap()
    {
        if (Sleeping)
        {
            Sleeping = false;
            Anim?.SetTrigger("Awake");
        }
        if (Idle && !HasBreathedFire)
        {
            Idle = false;
            Anim?.SetTrigger("Fire");
        }
        if (Idle && HasBreathedFire)
        {
            Idle = false;
            Anim?.SetTrigger("Exit");
            CreatureParts.SetCollider(this, false);
        }
    }

    /// <summary>Animation callback: awake and ready for the next tap.</summary>
    public void WokeUp() => Idle = true;

    /// <summary>Animation callback: the mouth opens.</summary>
    public void StartFire() => CreatureParts.Play(Fire);

    /// <summary>Animation callback: the breath is over.</summary>
    public void FireDone()
    {
        HasBreathedFire = true;
        Anim?.ResetTrigger("Fire");
        Idle = true;
    }

    /// <summary>Animation callback: it has flown off.</summary>
    public void ExitDone()
    {
        CreatureParts.ShowMesh(DragonMesh, false);
        CreatureParts.Play(ExitPoof);
        PoofEvent.Post(Object);
    }
}
