using System.Collections;
using System.Numerics;
using LittlePlanets.Engine;

using LittlePlanets.Game.Audio;
namespace LittlePlanets.Game.Input;

/// <summary>Shows the small valid or invalid marker where the user tapped the planet.</summary>
public sealed class UserTapPing : Component
{
    public const string TintProperty = "_TintColor";
    /// <summary>How long a marker without particles lives, seconds.</summary>
    public const float FallbackLifetime = 1f;
    /// <summary>The level's planet, which carries the markers as it turns.</summary>
    private const string WorldTag = "World";

    public Color ParticleColorTint = Color.White;
    public Template? ValidTapParticle;
    public Template? InvalidTapParticle;
    /// <summary>Distance the marker is lifted from the tapped point towards the camera.</summary>
    public float ClickEffectOffsetFromWorld = 1.5f;
    public AudioEventReference ValidTapSound = new();
    public AudioEventReference InvalidTapSound = new();

    public void SpawnValidMoveTapPing(Vector3 WorldPosition) => Spawn(ValidTapParticle, ValidTapSound, WorldPosition);

    public void SpawnInvalidMoveTapPing(Vector3 WorldPosition) => Spawn(InvalidTapParticle, InvalidTapSound, WorldPosition);

    private void Spawn(Template? template, AudioEventReference sound, Vector3 point)
    {
        if (template == null) return;
        var copy = Runtime.Instantiate(template);
        if (copy == null) return;
        var emitters = copy.GetComponentsInChildren<ParticleEmitter>(includeInactive: true);
        foreach (var emitter in emitters)
        {
            // Each marker tints a material of its own, not the template's shared one.
            emitter.Material = emitter.Material.Clone();
            emitter.Material.SetColor(TintProperty, ParticleColorTint);
        }
        var world = Runtime.FindWithTag(WorldTag);
        if (world != null) copy.Transform.SetParent(world.Transform);
        var camera = Camera.MainOf(Runtime);
        var towardsCamera = camera != null ? MathX.NormalizeSafe(camera.Transform.Position - point) : Vector3.Zero;
        copy.Transform.Position = point + ClickEffectOffsetFromWorld * towardsCamera;
        // The marker models lie flat: turn them to face the viewer.
        if (towardsCamera != Vector3.Zero) copy.Transform.Rotation = MathX.FromToRotation(Vector3.UnitY, towardsCamera);
        float lifetime;
        if (emitters.Count > 0)
        {
            lifetime = emitters[0].StartLifetime;
        }
        else
        {
            Log.Warning($"tap marker '{template.Name}' has no particle system; it lives {FallbackLifetime} s", this);
            lifetime = FallbackLifetime;
        }
        StartRoutine(DestroyAfter(copy, lifetime));
        sound.Post(copy);
    }

    private IEnumerator DestroyAfter(SceneObject marker, float seconds)
    {
        yield return new WaitSeconds(seconds);
        if (!marker.IsDestroyed) Runtime.Destroy(marker);
    }
}
