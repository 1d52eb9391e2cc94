namespace LittlePlanets.Engine;

/// <summary>
/// The live drawable components of one runtime: cameras, mesh and line renderers, lights and
/// render settings join when enabled and leave when disabled, so a runtime that has shut down
/// leaves nothing behind for the next one. The renderer and the main-camera lookup read these.
/// </summary>
public sealed class RenderRegistry : EngineSystem
{
    private readonly List<Camera> _cameras = new();
    private readonly List<MeshRenderer> _meshRenderers = new();
    private readonly List<LineRenderer> _lineRenderers = new();
    private readonly List<Light> _lights = new();
    private readonly List<RenderSettings> _settings = new();
    private readonly List<RenderTargetCopy> _copies = new();

    /// <summary>Enabled cameras by depth; cameras of one depth in the order they were enabled.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;
    /// <summary>Enabled mesh renderers in the order they were enabled.</summary>
    public IReadOnlyList<MeshRenderer> MeshRenderers => _meshRenderers;
    public IReadOnlyList<LineRenderer> LineRenderers => _lineRenderers;
    /// <summary>Enabled lights in the order they were enabled.</summary>
    public IReadOnlyList<Light> Lights => _lights;
    /// <summary>Enabled render settings; the last enabled is in force.</summary>
    public IReadOnlyList<RenderSettings> Settings => _settings;
    /// <summary>Enabled render-target copies in the order they were enabled.</summary>
    public IReadOnlyList<RenderTargetCopy> Copies => _copies;

    /// <summary>The enabled camera tagged "MainCamera", else the first by depth; null when there is none.</summary>
    public Camera? MainCamera
    {
        get
        {
            foreach (var c in _cameras)
            {
                if (c.Object.CompareTag("MainCamera")) return c;
            }
            return _cameras.Count > 0 ? _cameras[0] : null;
        }
    }

    /// <summary>The brightest enabled directional light, or null.</summary>
    public Light? MainDirectionalLight
    {
        get
        {
            Light? best = null;
            foreach (var l in _lights)
            {
                if (l.Type != LightType.Directional || !l.IsActiveAndEnabled) continue;
                if (best == null || l.Intensity > best.Intensity) best = l;
            }
            return best;
        }
    }

    /// <summary>The settings in force: the last enabled, else <see cref="RenderSettings.Defaults"/>.</summary>
    public RenderSettings CurrentSettings => _settings.Count > 0 ? _settings[^1] : RenderSettings.Defaults;

    /// <summary>True when no component of any kind is registered.</summary>
    public bool IsEmpty => _cameras.Count == 0 && _meshRenderers.Count == 0 && _lineRenderers.Count == 0 && _lights.Count == 0 && _settings.Count == 0 && _copies.Count == 0;

    internal void Add(Camera camera)
    {
        _cameras.Remove(camera);
        // After every camera of a lower or equal depth: stable, unlike a sort.
        var at = _cameras.Count;
        while (at > 0 && _cameras[at - 1].Depth > camera.Depth) at--;
        _cameras.Insert(at, camera);
    }

    internal void Remove(Camera camera) => _cameras.Remove(camera);

    internal void Add(MeshRenderer renderer) => _meshRenderers.Add(renderer);
    internal void Remove(MeshRenderer renderer) => _meshRenderers.Remove(renderer);
    internal void Add(LineRenderer line) => _lineRenderers.Add(line);
    internal void Remove(LineRenderer line) => _lineRenderers.Remove(line);
    internal void Add(Light light) => _lights.Add(light);
    internal void Remove(Light light) => _lights.Remove(light);
    internal void Add(RenderTargetCopy copy) => _copies.Add(copy);
    internal void Remove(RenderTargetCopy copy) => _copies.Remove(copy);

    internal void Add(RenderSettings settings)
    {
        _settings.Remove(settings);
        _settings.Add(settings);
    }

    internal void Remove(RenderSettings settings) => _settings.Remove(settings);
}
