using System.Numerics;

namespace LittlePlanets.Engine;

public enum LightType { Directional, Point }

/// <summary>
/// A light. A directional light shines along its object's forward axis (the sun); point lights
/// (house windows, glowing devices) light what is within <see cref="Range"/>. The renderer uses the
/// brightest directional light and the point lights nearest the camera.
/// </summary>
public sealed class Light : Component
{
    private RenderRegistry? _registry;

    public LightType Type = LightType.Directional;
    public Color Color = new(1f, 0.95f, 0.86f);
    public float Intensity = 1f;
    /// <summary>Distance at which a point light has faded out.</summary>
    public float Range = 3f;

    /// <summary>Enabled lights of the current runtime, in the order they were enabled.</summary>
    public static IReadOnlyList<Light> All => (IReadOnlyList<Light>?)Runtime.Current?.Rendering.Lights ?? [];

    /// <summary>The way the light travels (world space): the object's forward axis.</summary>
    public Vector3 Direction => Transform.Forward;

    protected internal override void OnEnable()
    {
        if (_registry != null) return;
        _registry = Runtime.Rendering;
        _registry.Add(this);
    }

    protected internal override void OnDisable()
    {
        _registry?.Remove(this);
        _registry = null;
    }

    /// <summary>The brightest enabled directional light of a runtime, or null.</summary>
    public static Light? MainDirectional(Runtime runtime) => runtime.Rendering.MainDirectionalLight;
}
