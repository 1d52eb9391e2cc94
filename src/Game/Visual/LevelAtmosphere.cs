using System.Numerics;
using System.Reflection;
using LittlePlanets.Engine;
using LittlePlanets.Game.Completion;
using LittlePlanets.Game.Core;
namespace LittlePlanets.Game.Visual;

/// <summary>
/// The space round a level, from its environment template. When it starts it hands the
/// <see cref="SkyGradient"/> and <see cref="Starfield"/> on its own object to the level's main camera
/// (a camera that already has its own keeps it) and gives the camera the polluted haze. When the
/// level is won it turns the light, the sky's glow and the planet's halo from their polluted colours
/// to their clean ones; the fog it leaves to the win code, which pulls it back.
/// </summary>
public sealed class LevelAtmosphere : Component
{
    /// <summary>Gives the camera the haze below when the level starts.</summary>
    public bool ApplyFog = true;
    public FogMode Fog = FogMode.Linear;
    public Color FogColor = Color.FromHex("#9C8468");
    /// <summary>
    /// Where the haze begins, in units beyond the planet's centre as the camera looks (negative is in
    /// front of it): the camera's fog starts at its distance to the planet plus this, so a level
    /// framed closer or further keeps the same haze.
    /// </summary>
    public float HazeStart = -8f;
    /// <summary>Where the haze is full, beyond the planet's centre.</summary>
    public float HazeEnd = 14f;
    public float FogDensity = 0.02f;

    /// <summary>Turn to the clean colours on the win.</summary>
    public bool CleanOnWin = true;
    public float CleanDelay = 0.6f;
    public float CleanDuration = 3f;
    public Color CleanAmbientSky = Color.FromHex("#6A7AA8");
    public Color CleanAmbientGround = Color.FromHex("#3E3858");
    public Color CleanRimColor = Color.FromHex("#8FC0FF");
    public Color CleanSunColor = Color.FromHex("#FFF3E0");
    public Color CleanSkyGlow = Color.FromHex("#3A5C9A").WithAlpha(0.6f);

    private Camera? _camera;
    private SkyGradient? _sky;
    private Starfield? _stars;
    private readonly List<Component> _added = new();
    private RenderSettings? _settings;
    private Light? _sun;
    private PlanetHalo? _halo;
    private Color _dirtyAmbientSky, _dirtyAmbientGround, _dirtyRim, _dirtySun, _dirtyGlow;
    private LevelManager? _level;

    /// <summary>The camera the atmosphere dressed, once it has started.</summary>
    public Camera? Camera => _camera;

    /// <summary>0 while polluted, 1 once the clean colours are in.</summary>
    public float Cleanliness { get; private set; }

    protected override void OnStart()
    {
        _camera = FindCamera();
        if (_camera == null)
        {
            Log.Warning("The level's atmosphere found no camera tagged 'MainCamera' to give its sky to.", this);
        }
        else
        {
            _sky = HandOver(GetComponent<SkyGradient>(), _camera.Object);
            _stars = HandOver(GetComponent<Starfield>(), _camera.Object);
            _stars?.Regenerate();
            if (ApplyFog)
            {
                _camera.FogColor = FogColor;
                // A level's next-level button owns the fog distances: it closes them in and pulls them back on the win.
                if (Runtime.FindObjectOfType<NextLevelWorldButton>(includeInactive: true) == null)
                {
                    var distance = PlanetDistance(_camera);
                    _camera.Fog = Fog;
                    _camera.FogStart = MathF.Max(0f, distance + HazeStart);
                    _camera.FogEnd = MathF.Max(_camera.FogStart + 0.01f, distance + HazeEnd);
                    _camera.FogDensity = FogDensity;
                }
            }
        }

        _settings = GetComponent<RenderSettings>();
        _sun = GetComponentInChildren<Light>();
        _halo = GetComponentInChildren<PlanetHalo>();
        _dirtyAmbientSky = _settings?.AmbientSky ?? default;
        _dirtyAmbientGround = _settings?.AmbientGround ?? default;
        _dirtyRim = _settings?.RimColor ?? default;
        _dirtySun = _sun?.Color ?? default;
        _dirtyGlow = _sky?.GlowColor ?? default;

        if (CleanOnWin)
        {
            _level = LevelManager.Inst;
            if (_level != null && !_level.IsDestroyed && _level.Object.Runtime == Object.Runtime) _level.onLevelWin += OnLevelWin;
            else _level = null;
        }
    }

    protected override void OnDestroyed()
    {
        if (_level != null) _level.onLevelWin -= OnLevelWin;
        _level = null;
        // A camera that outlives the level keeps no sky of a level that is gone.
        foreach (var c in _added)
        {
            if (!c.IsDestroyed && !c.Object.IsDestroyed) c.Object.Runtime?.Destroy(c);
        }
        _added.Clear();
    }

    /// <summary>Mixes every colour the atmosphere owns between polluted (0) and clean (1).</summary>
    public void SetCleanliness(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        Cleanliness = t;
        if (_settings != null)
        {
            _settings.AmbientSky = Color.Lerp(_dirtyAmbientSky, CleanAmbientSky, t);
            _settings.AmbientGround = Color.Lerp(_dirtyAmbientGround, CleanAmbientGround, t);
            _settings.RimColor = Color.Lerp(_dirtyRim, CleanRimColor, t);
        }
        if (_sun != null) _sun.Color = Color.Lerp(_dirtySun, CleanSunColor, t);
        if (_sky != null) _sky.GlowColor = Color.Lerp(_dirtyGlow, CleanSkyGlow, t);
        _halo?.SetCleanliness(t);
    }

    /// <summary>Turns clean over <paramref name="seconds"/> of game time.</summary>
    public void TurnClean(float seconds) => StartRoutine(Blend(0f, seconds));

    private void OnLevelWin() => StartRoutine(Blend(CleanDelay, CleanDuration));

    private IEnumerator<object?> Blend(float delay, float seconds)
    {
        if (delay > 0f) yield return new WaitSeconds(delay);
        var from = Cleanliness;
        for (var elapsed = 0f; elapsed < seconds; elapsed += Time.DeltaTime)
        {
            var k = elapsed / seconds;
            SetCleanliness(from + (1f - from) * (k * k * (3f - 2f * k)));
            yield return null;
        }
        SetCleanliness(1f);
    }

    /// <summary>The distance from the camera to the level's planet; 20 (a level's usual framing) without one.</summary>
    private float PlanetDistance(Camera camera)
    {
        foreach (var world in Runtime.FindAllWithTag(LevelManager.WorldTag))
        {
            if (world.Scene == Object.Scene) return Vector3.Distance(world.Transform.Position, camera.Transform.Position);
        }
        return 20f;
    }

    // The level's own camera first: a camera of a scene that stays loaded may also be tagged.
    private Camera? FindCamera()
    {
        foreach (var c in Runtime.Rendering.Cameras)
        {
            if (c.Object.Scene == Object.Scene && c.Object.CompareTag("MainCamera")) return c;
        }
        return GameCamera.Main(Runtime);
    }

    private T? HandOver<T>(T? source, SceneObject camera) where T : Component, new()
    {
        if (source == null) return null;
        var existing = camera.GetComponent<T>();
        if (existing != null) return existing;
        var copy = camera.AddComponent<T>();
        foreach (var f in typeof(T).GetFields(BindingFlags.Instance | BindingFlags.Public)) f.SetValue(copy, f.GetValue(source));
        _added.Add(copy);
        return copy;
    }
}
