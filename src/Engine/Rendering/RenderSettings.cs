using System.Numerics;

namespace LittlePlanets.Engine;

/// <summary>
/// Scene-wide lighting: hemispherical ambient light (sky above, ground below), the rim light that
/// outlines planets against space, how softly light wraps around the terminator, and the sun used
/// when the scene has no directional <see cref="Light"/>. The last enabled one in a runtime wins;
/// without one the renderer uses <see cref="Defaults"/>.
/// </summary>
public sealed class RenderSettings : Component
{
    private RenderRegistry? _registry;

    /// <summary>The values used when a scene has no settings of its own (shared by every runtime: read, never change).</summary>
    public static readonly RenderSettings Defaults = new();

    public Color AmbientSky = new(0.40f, 0.45f, 0.62f);
    public Color AmbientGround = new(0.24f, 0.20f, 0.24f);
    public float AmbientIntensity = 1f;

    /// <summary>The way sunlight travels when the scene has no directional light.</summary>
    public Vector3 SunDirection = Vector3.Normalize(new Vector3(-0.55f, -0.45f, 0.7f));
    public Color SunColor = new(1f, 0.95f, 0.86f);
    public float SunIntensity = 1.05f;

    /// <summary>0 gives a hard terminator; 1 lets light reach round to the far side.</summary>
    public float LightWrap = 0.3f;

    public Color RimColor = new(0.45f, 0.62f, 1f);
    public float RimStrength = 0.45f;
    /// <summary>Higher keeps the rim closer to the silhouette.</summary>
    public float RimPower = 3f;

    protected internal override void OnEnable()
    {
        _registry = Runtime.Rendering;
        _registry.Add(this);
    }

    protected internal override void OnDisable()
    {
        _registry?.Remove(this);
        _registry = null;
    }

    /// <summary>The settings in force for a runtime: its last enabled settings, else <see cref="Defaults"/>.</summary>
    public static RenderSettings For(Runtime runtime) => runtime.Rendering.CurrentSettings;
}
