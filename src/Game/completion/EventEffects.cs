using LittlePlanets.Engine;

namespace LittlePlanets.Game;

/// <summary>What a device plays on one of its events: a sound, particle objects and an animation trigger.</summary>
public sealed class EventEffects
{
    public AudioEventReference EventSound = new();
    public List<SceneObject?> EventParticles = new();
    public string AnimationTrigger = "";

    /// <summary>Fade of <see cref="StopSound"/>.</summary>
    public const float StopFadeSeconds = 0.1f;

    public void TriggerEventEffects(SceneObject? InObject, Animator? EventAnimator)
    {
        if (EventAnimator != null && !string.IsNullOrEmpty(AnimationTrigger)) EventAnimator.SetTrigger(AnimationTrigger);
        EventSound.Post(InObject);
        SetParticlesActive(true);
    }

    public void DisableEventParticles() => SetParticlesActive(false);

    public void SetParticlesActive(bool bActive)
    {
        foreach (var p in EventParticles)
        {
            if (p is { IsDestroyed: false }) p.SetActive(bActive);
        }
    }

    /// <summary>Switches emission of every particle system under every particle object.</summary>
    public void SetParticleSystemEmitter(bool active)
    {
        foreach (var p in EventParticles)
        {
            if (p is not { IsDestroyed: false }) continue;
            foreach (var e in p.GetComponentsInChildren<ParticleEmitter>(includeInactive: true)) e.EmissionEnabled = active;
        }
    }

    public void StopSound()
    {
        if (EventSound.IsSet) Runtime.Current?.Audio.StopEvent(EventSound.Name, null, StopFadeSeconds);
    }
}
