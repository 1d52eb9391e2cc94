using LittlePlanets.Engine;

using LittlePlanets.Game.Audio;
namespace LittlePlanets.Game.Power;

/// <summary>A sound, some particle objects and an animation trigger that play together on a device's event.</summary>
public sealed class EventEffects
{
    public AudioEventReference EventSound = new();
    public List<SceneObject?> EventParticles = new();
    public string AnimationTrigger = "";

    /// <summary>Fires the trigger (when an animator is given), posts the sound on <paramref name="InObject"/> and switches the particle objects on.</summary>
    public void TriggerEventEffects(SceneObject? InObject, Animator? EventAnimator)
    {
        if (EventAnimator != null && !string.IsNullOrEmpty(AnimationTrigger)) EventAnimator.SetTrigger(AnimationTrigger);
        if (EventSound.IsSet) EventSound.Post(InObject);
        SetParticlesActive(true);
    }

    public void DisableEventParticles() => SetParticlesActive(false);

    public void SetParticlesActive(bool bActive)
    {
        for (var i = 0; i < EventParticles.Count; i++)
        {
            var p = EventParticles[i];
            if (p != null && !p.IsDestroyed) p.SetActive(bActive);
        }
    }

    /// <summary>Starts or stops emission of every emitter under the particle objects; live particles finish their lives.</summary>
    public void SetParticleSystemEmitter(bool active)
    {
        for (var i = 0; i < EventParticles.Count; i++)
        {
            var p = EventParticles[i];
            if (p == null || p.IsDestroyed) continue;
            foreach (var emitter in p.GetComponentsInChildren<ParticleEmitter>(includeInactive: true)) emitter.EmissionEnabled = active;
        }
    }

    public void StopSound()
    {
        if (EventSound.IsSet) EventSound.Stop(null, 100);
    }
}
