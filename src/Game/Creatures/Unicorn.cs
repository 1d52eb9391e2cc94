using System.Collections;
using LittlePlanets.Engine;
using LittlePlanets.Game.Audio;
using LittlePlanets.Game.Completion;
namespace LittlePlanets.Game.Creatures;

/// <summary>
/// Shows up once when tapped, waits a moment, and, tapped again while it waits, cleans its region
/// of the planet before it gallops off in a poof.
/// </summary>
public sealed class Unicorn : Component
{
    public SceneObject? UnicornMesh;
    /// <summary>Seconds it waits after its entrance; with none it leaves as soon as it has come.</summary>
    public float WaitTime;
    public float EnterAnimationTime = 4f;
    public float ExitAnimationTime = 4f;
    public CleanUpRegion? RegionToClean;
    public ParticleEmitter? Poof;
    public AudioEventReference PoofEvent = new();
    /// <summary>The rainbow it leaves behind; its effects stay off until the exit plays them.</summary>
    public SceneObject? RainbowFX;
    public bool Active;
    public bool Waiting;
    public Animator? Anim;

    private Routine? _waitRoutine;

    protected override void OnStart()
    {
        Anim ??= GetComponentInChildren<Animator>();
        CreatureParts.ShowMesh(UnicornMesh, false);
    }

    public void OnTap()
    {
        if (Waiting)
        {
            StopRoutine(_waitRoutine);
            _waitRoutine = null;
            Cleanup();
            Exit();
            return;
        }
        if (Active) return;
        CreatureParts.ShowMesh(UnicornMesh, true);
        Active = true;
        Anim?.SetTrigger("Enter");
        if (RainbowFX != null)
        {
            foreach (var fx in RainbowFX.GetComponentsInChildren<ParticleEmitter>(includeInactive: true)) fx.Stop();
        }
        StartRoutine(Enter());
    }

    private IEnumerator Enter()
    {
        yield return new WaitSeconds(EnterAnimationTime);
        Waiting = true;
        _waitRoutine = StartRoutine(WaitThenExit());
    }

    private IEnumerator WaitThenExit()
    {
        yield return new WaitSeconds(WaitTime);
        _waitRoutine = null;
        Exit();
    }

    private void Exit()
    {
        Anim?.SetTrigger("Exit");
        Waiting = false;
        CreatureParts.SetCollider(this, false);
        StartRoutine(Leave());
    }

    private IEnumerator Leave()
    {
        yield return new WaitSeconds(ExitAnimationTime);
        CreatureParts.ShowMesh(UnicornMesh, false);
        CreatureParts.Play(Poof);
        PoofEvent.Post(Object);
    }

    /// <summary>Animation callback, and the tap's doing: powers the region with itself as the input, so it turns clean.</summary>
    public void Cleanup()
    {
        if (RegionToClean is { IsDestroyed: false } region) region.TurnOnPower(region);
    }
}
