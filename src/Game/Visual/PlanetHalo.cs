using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Core;
namespace LittlePlanets.Game.Visual;

/// <summary>
/// A soft glow behind the planet (the art kit's "PlanetHalo" on the same object): every frame it
/// centres itself on the planet, steps back from the camera so the planet hides its middle, and
/// turns to face the camera. It follows the planet as the level slides in and out.
/// </summary>
public sealed class PlanetHalo : Component
{
    /// <summary>The planet to glow behind; the object tagged "World" when not set.</summary>
    public SceneObject? Planet;
    /// <summary>Radius of the glow in world units (about 1.5 planet radii).</summary>
    public float Size = 7.5f;
    /// <summary>How far behind the planet's centre the glow hangs, away from the camera.</summary>
    public float Behind = 1.5f;
    public Color Tint = Color.FromHex("#E8A86A").WithAlpha(0.45f);
    public Color CleanTint = Color.FromHex("#8CC4FF").WithAlpha(0.55f);

    private Material? _material;

    protected override void OnStart()
    {
        Planet ??= FindPlanet();
        if (Planet == null) Log.Warning("The halo found no planet (an object tagged 'World') to glow behind.", this);
        var renderer = GetComponent<MeshRenderer>();
        _material = renderer?.OwnMaterial;
        if (_material == null) Log.Warning("The halo has no mesh renderer to tint.", this);
        SetCleanliness(0f);
        Follow();
    }

    protected override void OnLateUpdate() => Follow();

    /// <summary>Mixes the glow's tint between polluted (0) and clean (1).</summary>
    public void SetCleanliness(float t)
    {
        if (_material == null) return;
        var c = Color.Lerp(Tint, CleanTint, Math.Clamp(t, 0f, 1f));
        _material.SetColor("_TintColor", c);
        _material.SetColor("_Color", c);
    }

    private void Follow()
    {
        if (Planet == null || Planet.IsDestroyed) return;
        var camera = GameCamera.Main(Runtime);
        var centre = Planet.Transform.Position;
        var away = camera == null ? Vector3.UnitZ : MathX.NormalizeSafe(centre - camera.Transform.Position);
        if (away == Vector3.Zero) away = Vector3.UnitZ;
        Transform.Position = centre + away * Behind;
        Transform.Rotation = MathX.LookRotation(-away, camera?.Transform.Up ?? Vector3.UnitY);
        Transform.LocalScale = new Vector3(Size);
    }

    private SceneObject? FindPlanet()
    {
        foreach (var world in Runtime.FindAllWithTag(LevelManager.WorldTag))
        {
            if (world.Scene == Object.Scene) return world;
        }
        return Runtime.FindWithTag(LevelManager.WorldTag);
    }
}
