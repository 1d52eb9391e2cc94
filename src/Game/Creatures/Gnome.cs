using System.Collections;
using LittlePlanets.Engine;
using LittlePlanets.Game.Audio;
using LittlePlanets.Game.Input;
namespace LittlePlanets.Game.Creatures;

/// <summary>
/// Comes out to dance when nobody has touched the screen for a while and slips away at the end of
/// a dance loop once someone does; tapped while dancing, it turns into a mushroom for good.
/// </summary>
public sealed class Gnome : Component
{
    public const float WaitTimeVariance = 0.1f;

    /// <summary>Seconds without a touch before it comes out; varied a little per gnome.</summary>
    public float WaitTime = 10f;
    public float SpinReactionTime = 2f;
    public float ExitTime = 1f;
    public SceneObject? GnomeMesh;
    public SceneObject? Mushroom;
    public ParticleEmitter? Poof;
    public AudioEventReference PoofEvent = new();
    /// <summary>Where the mushroom springs up.</summary>
    public Transform? Hips;
    public float MushroomYOffset = -0.25f;
    public Animator? Anim;
    public float LastTouchTime;
    public bool Dancing;
    public bool Done;
    public bool IsMushroom;
    public bool PendingExit;

    protected override void OnStart()
    {
        Anim ??= GetComponentInChildren<Animator>();
        CreatureParts.ShowMesh(GnomeMesh, false);
        LastTouchTime = Time.GameSeconds;
        WaitTime += WaitTime * WaitTimeVariance * (2f * CreatureParts.Random.NextSingle() - 1f);
    }

    protected override void OnUpdate()
    {
        if (Done || IsMushroom) return;
        if (TouchManager.IsTouchHappening())
        {
            LastTouchTime = Time.GameSeconds;
            if (Dancing) PendingExit = true;
            return;
        }
        if (Dancing) return;
        if (Time.GameSeconds - LastTouchTime > WaitTime) Dance();
    }

    private void Dance()
    {
        CreatureParts.ShowMesh(GnomeMesh, true);
        Dancing = true;
        Anim?.SetTrigger("Enter");
    }

    public bool IsDancing() => Dancing;

    /// <summary>Animation callback at the end of each dance loop.</summary>
    public void OnDanceLooped()
    {
        if (!PendingExit) return;
        Done = true;
        Anim?.SetTrigger("Exit");
        StartRoutine(Exit());
    }

    private IEnumerator Exit()
    {
        yield return new WaitSeconds(ExitTime);
        if (Dancing && !IsMushroom)
        {
            CreatureParts.Play(Poof);
            PoofEvent.Post(Object);
        }
        CreatureParts.ShowMesh(GnomeMesh, false);
        Dancing = false;
        Done = false;
        PendingExit = false;
        Anim?.ResetTrigger("Exit");
        LastTouchTime = Time.GameSeconds;
    }

    public void OnTap()
    {
        if (!Dancing || IsMushroom) return;
        if (Mushroom != null)
        {
            if (Hips != null) Mushroom.Transform.Position = Hips.Position;
            Mushroom.Transform.Position += MushroomYOffset * Mushroom.Transform.Up;
        }
        CreatureParts.ShowMesh(GnomeMesh, false);
        Done = true;
        Mushroom?.SetActive(true);
        Anim?.SetTrigger("Mushroom");
        IsMushroom = true;
        CreatureParts.Play(Poof);
        PoofEvent.Post(Object);
    }
}

/// <summary>A larger tap target round the dancing gnome, live only while it dances.</summary>
public sealed class GnomeTapCollision : Component
{
    public Gnome? ParentGnomeScript;

    protected override void OnUpdate()
    {
        if (ParentGnomeScript != null) CreatureParts.SetCollider(this, ParentGnomeScript.IsDancing());
    }

    public void OnTap() => ParentGnomeScript?.OnTap();
}
