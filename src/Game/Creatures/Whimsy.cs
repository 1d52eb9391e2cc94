using System.Collections;
using LittlePlanets.Engine;
using LittlePlanets.Game.Audio;
using LittlePlanets.Game.Power;
using LittlePlanets.Game.Tutorial;
namespace LittlePlanets.Game.Creatures;

public enum WhimsyEventType
{
    Tap = 0,
    WhimsyTrigger = 1,
    PowerSourceOn = 2,
    PowerSourceOff = 3,
    AnimationEvent = 4,
}

/// <summary>One reaction of a whimsy prop: what answers which event, how likely, and what it plays.</summary>
public sealed class WhimsyParameters
{
    public WhimsyEventType WhimsyEvent = WhimsyEventType.Tap;
    /// <summary>Matched by animation callbacks that name a reaction.</summary>
    public string WhimsyName = "";
    public Animator? AnimatorToTrigger;
    public string TriggerName = "";
    /// <summary>Seconds the whimsy then ignores every event.</summary>
    public float Cooldown;
    /// <summary>0..1.</summary>
    public float ChanceToTrigger = 1f;
    public AudioEventReference SoundToPlay = new();
    public ParticleEmitter? ParticleToPlay;
    public Template? SpawnObject;
    public Transform? SpawnObjectTransform;
    public Transform? SpawnObjectParent;
    public List<Whimsy> OtherWhimsyToTrigger = new();
    public EventPrompt? TutorialPrompt;
}

/// <summary>
/// A small prop that reacts (a flower opening, a toy spinning, a bird popping out) to a tap, to
/// power at a watched source, to its own animation's callbacks or to another whimsy. The first
/// matching reaction whose chance comes up plays, and sets the whimsy's cooldown.
/// </summary>
public sealed class Whimsy : Component
{
    public PowerSource? PowerSourceToMonitor;
    public List<WhimsyParameters> WhimsyParams = new();
    /// <summary>Seconds left before it reacts again.</summary>
    public float Cooldown;

    private PowerSource? _watched;
    // Set while a reaction of this whimsy plays: a chain that comes back round stops here.
    private bool _firing;

    protected override void OnStart()
    {
        if (PowerSourceToMonitor is { IsDestroyed: false } source)
        {
            _watched = source;
            source.OnPowerSourceOn += OnPowerSourceOn;
            source.OnPowerSourceOff += OnPowerSourceOff;
        }
        foreach (var p in WhimsyParams)
        {
            if (p.ParticleToPlay is { IsDestroyed: false } particle) particle.Object.SetActive(false);
        }
    }

    protected override void OnDestroyed()
    {
        if (_watched == null) return;
        _watched.OnPowerSourceOn -= OnPowerSourceOn;
        _watched.OnPowerSourceOff -= OnPowerSourceOff;
        _watched = null;
    }

    protected override void OnUpdate()
    {
        if (Cooldown > 0f) Cooldown -= Time.DeltaTime;
    }

    public void OnTap() => TriggerWhimsy(WhimsyEventType.Tap, "");

    public void OnPowerSourceOn() => TriggerWhimsy(WhimsyEventType.PowerSourceOn, "");

    public void OnPowerSourceOff() => TriggerWhimsy(WhimsyEventType.PowerSourceOff, "");

    /// <summary>Animation callback: fires the animation-event reactions of that name (every one when empty).</summary>
    public void TriggerAnimationEvent(string WhimsyName) => TriggerWhimsy(WhimsyEventType.AnimationEvent, WhimsyName ?? "");

    public bool CanWhimsy() => Cooldown <= 0f;

    public void TriggerWhimsy(WhimsyEventType kind, string name)
    {
        if (!CanWhimsy() || _firing) return;
        foreach (var p in WhimsyParams)
        {
            if (p.WhimsyEvent != kind) continue;
            if (!string.IsNullOrEmpty(name) && p.WhimsyName != name) continue;
            if (CreatureParts.Random.NextSingle() >= p.ChanceToTrigger) continue;
            HandleWhimsyEvent(p);
            return;
        }
    }

    public void HandleWhimsyEvent(WhimsyParameters p)
    {
        _firing = true;
        try
        {
            Cooldown = p.Cooldown;
            p.SoundToPlay.Post(Object);
            if (p.ParticleToPlay is { IsDestroyed: false } particle)
            {
                particle.Object.SetActive(true);
                particle.Play();
                StartRoutine(HideLater(particle));
            }
            if (p.SpawnObject != null) Spawn(p);
            if (p.AnimatorToTrigger is { IsDestroyed: false } animator && !string.IsNullOrEmpty(p.TriggerName)) animator.SetTrigger(p.TriggerName);
            foreach (var other in p.OtherWhimsyToTrigger)
            {
                if (other is { IsDestroyed: false }) other.TriggerWhimsy(WhimsyEventType.WhimsyTrigger, "");
            }
            p.TutorialPrompt?.HandleEvent();
        }
        finally
        {
            _firing = false;
        }
    }

    private void Spawn(WhimsyParameters p)
    {
        var at = p.SpawnObjectTransform is { Object.IsDestroyed: false } t ? t : Transform;
        var copy = Runtime.Instantiate(p.SpawnObject!, at.Position, at.Rotation);
        if (copy == null || p.SpawnObjectParent is not { Object.IsDestroyed: false } parent) return;
        copy.Transform.SetParent(parent);
        copy.Transform.Position = at.Position;
        copy.Transform.Rotation = at.Rotation;
    }

    private static IEnumerator HideLater(ParticleEmitter particle)
    {
        yield return new WaitSeconds(particle.StartLifetime);
        if (!particle.IsDestroyed) particle.Object.SetActive(false);
    }

    /// <summary>For scene and animation bindings: the prop removes itself.</summary>
    public void DeleteWhimsyObjectTrigger() => Runtime.Destroy(Object);
}
