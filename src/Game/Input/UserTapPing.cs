using System.Numerics;
using LittlePlanets.Engine;

using LittlePlanets.Game.Audio;
namespace LittlePlanets.Game.Input;

/// <summary>
/// Shows the small valid or invalid marker where the user tapped the planet. A marker that has
/// lived its particles' lifetime is hidden and kept for a later tap, so tapping makes no garbage.
/// </summary>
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

    private sealed class Marker(SceneObject copy, Template template, List<ParticleEmitter> emitters, float lifetime)
    {
        public readonly SceneObject Copy = copy;
        public readonly Template Template = template;
        public readonly List<ParticleEmitter> Emitters = emitters;
        public readonly float Lifetime = lifetime;
        public double HideAt;
    }

    private readonly List<Marker> _shown = new();
    private readonly List<Marker> _spare = new();

    public void SpawnValidMoveTapPing(Vector3 WorldPosition) => Spawn(ValidTapParticle, ValidTapSound, WorldPosition);

    public void SpawnInvalidMoveTapPing(Vector3 WorldPosition) => Spawn(InvalidTapParticle, InvalidTapSound, WorldPosition);

    private void Spawn(Template? template, AudioEventReference sound, Vector3 point)
    {
        if (template == null) return;
        var marker = Take(template);
        if (marker == null) return;
        var copy = marker.Copy;
        foreach (var emitter in marker.Emitters) emitter.Material.SetColor(TintProperty, ParticleColorTint);
        var world = Runtime.FindWithTag(WorldTag);
        if (world != null && copy.Transform.Parent != world.Transform) copy.Transform.SetParent(world.Transform);
        var camera = Camera.MainOf(Runtime);
        var towardsCamera = camera != null ? MathX.NormalizeSafe(camera.Transform.Position - point) : Vector3.Zero;
        copy.Transform.Position = point + ClickEffectOffsetFromWorld * towardsCamera;
        // The marker models lie flat: turn them to face the viewer.
        if (towardsCamera != Vector3.Zero) copy.Transform.Rotation = MathX.FromToRotation(Vector3.UnitY, towardsCamera);
        marker.HideAt = Time.GameSecondsPrecise + marker.Lifetime;
        _shown.Add(marker);
        sound.Post(copy);
    }

    /// <summary>A hidden marker of this template shown again, or a new copy.</summary>
    private Marker? Take(Template template)
    {
        for (var i = _spare.Count - 1; i >= 0; i--)
        {
            var spare = _spare[i];
            if (spare.Copy.IsDestroyed) _spare.RemoveAt(i);
            else if (spare.Template == template)
            {
                _spare.RemoveAt(i);
                // Enabling restarts its particles.
                spare.Copy.SetActive(true);
                return spare;
            }
        }
        var copy = Runtime.Instantiate(template);
        if (copy == null) return null;
        var emitters = copy.GetComponentsInChildren<ParticleEmitter>(includeInactive: true);
        // Each marker tints a material of its own, not the template's shared one.
        foreach (var emitter in emitters) emitter.Material = emitter.Material.Clone();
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
        return new Marker(copy, template, emitters, lifetime);
    }

    protected override void OnUpdate()
    {
        for (var i = _shown.Count - 1; i >= 0; i--)
        {
            var marker = _shown[i];
            if (marker.Copy.IsDestroyed)
            {
                _shown.RemoveAt(i);
                continue;
            }
            if (Time.GameSecondsPrecise < marker.HideAt) continue;
            _shown.RemoveAt(i);
            marker.Copy.SetActive(false);
            _spare.Add(marker);
        }
    }
}
