using LittlePlanets.Engine;
using LittlePlanets.Game.Core;
namespace LittlePlanets.Game.Devices;

/// <summary>The moods of the sun rays: plain, pulsing to invite a spear into them, and the win's glow.</summary>
public enum SunStates
{
    Default = 0,
    Inviting = 1,
    Success = 2,
}

/// <summary>
/// Colours the shaft of sunlight (the object tagged "SunRays"): plain, pulsing while a placed spear
/// waits for the light, and a last glow once the level is won, after which no spear changes it.
/// </summary>
public class SunRayStates : Component
{
    public const string RaysTag = "SunRays";
    public const string ColorProperty = "_Color";

    /// <summary>The rays' material; the renderers using it get one private copy that the states colour.</summary>
    public Material? sunRayMaterial;
    public Color defaultColor = Color.White;
    public Color invitingColor = Color.White;
    /// <summary>Seconds of one half of the inviting pulse.</summary>
    public float invitingPulseInterval = 0.5f;
    public Color successColor = Color.White;
    /// <summary>Seconds of a colour change.</summary>
    public float transitionDuration = 0.75f;
    public Ease easeType = Ease.InOutSine;

    [Serialized] private SunStates _currentState = SunStates.Default;
    private Material? _materialInstance;
    private LevelManager? _level;
    private readonly List<MeshRenderer> _renderers = new();

    public SunStates CurrentState => _currentState;

    /// <summary>The private copy the rays are drawn with; null until enabled or without a material.</summary>
    public Material? MaterialInstance => _materialInstance;

    /// <summary>The rays' states of this runtime, through the tagged object; null when the level has no rays.</summary>
    public static SunRayStates? Find(Runtime runtime) => runtime.FindWithTag(RaysTag)?.GetComponent<SunRayStates>();

    protected override void OnEnable()
    {
        if (sunRayMaterial != null)
        {
            _materialInstance ??= sunRayMaterial.Clone(sunRayMaterial.Name + " (rays)");
            Object.GetComponentsInChildren(includeInactive: true, _renderers);
            foreach (var r in _renderers)
            {
                if (r.Material == sunRayMaterial) r.Material = _materialInstance;
            }
            _renderers.Clear();
        }
        Subscribe();
        SetColor(defaultColor);
    }

    // The rays may be created before the level manager of their scene.
    protected override void OnStart() => Subscribe();

    protected override void OnDisable()
    {
        if (Object.Scene != null) Runtime.Tweens.Stop(Object);
        if (_level != null) _level.onLevelWin -= OnLevelWin;
        _level = null;
        SetColor(defaultColor);
    }

    private void Subscribe()
    {
        if (_level != null || Object.Scene == null) return;
        var level = LevelManager.Inst;
        if (level == null || level.IsDestroyed || level.Object.Scene?.Runtime != Runtime) return;
        _level = level;
        _level.onLevelWin += OnLevelWin;
    }

    public void OnLevelWin() => SetSunState(SunStates.Success);

    /// <summary>
    /// Colours the rays. Their shader takes its colour from "_Color"; additive shaders read
    /// "_TintColor", so that is kept in step for rays drawn with one.
    /// </summary>
    public void SetColor(Color color)
    {
        if (_materialInstance == null) return;
        _materialInstance.SetColor(ColorProperty, color);
        if (_materialInstance.HasProperty("_TintColor")) _materialInstance.SetColor("_TintColor", color);
    }

    /// <summary>Moves to a state; a repeat of the present one is ignored, and Success is final.</summary>
    public void SetSunState(SunStates state)
    {
        if (state == _currentState || _currentState == SunStates.Success) return;
        switch (state)
        {
            case SunStates.Success:
                TweenTo(successColor, transitionDuration, pingPong: false);
                break;
            case SunStates.Inviting:
                TweenTo(invitingColor, invitingPulseInterval, pingPong: true);
                break;
            default:
                TweenTo(defaultColor, transitionDuration, pingPong: false);
                break;
        }
        _currentState = state;
    }

    private void TweenTo(Color target, float seconds, bool pingPong)
    {
        if (Object.Scene == null) return;
        var tweens = Runtime.Tweens;
        tweens.Stop(Object);
        var from = _materialInstance?.GetColor(ColorProperty) ?? defaultColor;
        var tween = tweens.Value(Object, from, target, SetColor).Over(seconds).Easing(easeType);
        if (pingPong) tween.PingPong();
    }
}
