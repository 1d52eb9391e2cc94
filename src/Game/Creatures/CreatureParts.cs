using System.Numerics;
using LittlePlanets.Engine;
namespace LittlePlanets.Game.Creatures;

/// <summary>Small shared moves of the creatures: showing their model, switching their collider, facing the player.</summary>
public static class CreatureParts
{
    /// <summary>Draws of the creatures' chances and wanders: one per runtime, so a test can seed its own.</summary>
    public static Random Random
    {
        get => Runtime.Current?.Random ?? Random.Shared;
        set
        {
            if (Runtime.Current is { } runtime) runtime.Random = value;
        }
    }

    /// <summary>Shows or hides every renderer of a creature's model; the object stays active so its animator keeps its state.</summary>
    public static void ShowMesh(SceneObject? mesh, bool show)
    {
        if (mesh == null || mesh.IsDestroyed) return;
        foreach (var r in mesh.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) r.Enabled = show;
    }

    public static void SetCollider(Component owner, bool enabled)
    {
        var collider = owner.GetComponent<Collider>();
        if (collider != null) collider.Enabled = enabled;
    }

    public static void Play(ParticleEmitter? emitter)
    {
        if (emitter is { IsDestroyed: false }) emitter.Play();
    }

    /// <summary>
    /// Turns the creature, standing on the planet, toward the main camera about its own up (away
    /// from the planet's centre), by at most <paramref name="maxDegrees"/>.
    /// </summary>
    public static void TurnTowardCamera(Transform creature, SceneObject? world, float maxDegrees)
    {
        var camera = Camera.Main;
        if (camera == null) return;
        var up = MathX.NormalizeSafe(creature.Position - (world?.Transform.Position ?? Vector3.Zero));
        if (up.LengthSquared() < 1e-12f) return;
        var toCamera = camera.Transform.Position - creature.Position;
        var look = toCamera - Vector3.Dot(toCamera, up) * up;
        if (look.LengthSquared() < 1e-12f) return;
        creature.Rotation = MathX.RotateTowards(creature.Rotation, MathX.LookRotation(look, up), maxDegrees);
    }
}
