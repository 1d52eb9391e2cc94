using System.Collections;
using LittlePlanets.Engine;
using LittlePlanets.Game.Core;
using LittlePlanets.Game.Flow;
namespace LittlePlanets.Game.Completion;

/// <summary>
/// One scene's four picture planes behind and in front of its planet: a background and a
/// foreground, each dirty and clean. The clean ones start invisible and fade in on the win; when a
/// later scene's set takes over, this set fades out and is destroyed. The set moves itself out of
/// its scene when created so that it can fade out after its level has gone; the image-plane
/// transition manager decides when. Its object carries the tag "BackgroundPlanes".
/// </summary>
public sealed class BackgroundPlanes : Component
{
    public const string PlanesTag = "BackgroundPlanes";
    /// <summary>Render queue of sorting order 0; transparent materials draw from 2500 up.</summary>
    public const int BaseRenderQueue = 2600;

    /// <summary>Anchor of the foreground picture, placed on the lower edge of the view when the set starts.</summary>
    public Transform? foregroundAnchor;
    public MeshRenderer? backgroundClean;
    public MeshRenderer? backgroundDirty;
    public MeshRenderer? foregroundClean;
    /// <summary>Its parent object is the foreground group, which the level transitions slide.</summary>
    public MeshRenderer? foregroundDirty;
    /// <summary>Sorting order of the dirty planes, and of the clean ones during the win fade.</summary>
    public int layerOrderStart;
    /// <summary>Sorting order of the clean planes while the set is removed (plus 1).</summary>
    public int layerOrderEnd = 1;
    /// <summary>Seconds of every fade, and the wait before the set is destroyed.</summary>
    public float duration = 1f;

    /// <summary>The set keeps existing after its own scene has gone, until the next set replaces it.</summary>
    public bool OutliveScene = true;

    /// <summary>Removal has started.</summary>
    public bool IsRemoving { get; private set; }

    /// <summary>The scene the set came with.</summary>
    public Scene? HomeScene { get; private set; }

    /// <summary>Its scene has gone: the set only waits to be removed and no longer counts as a scene's set.</summary>
    public bool IsLeftOver => IsRemoving || HomeScene is { IsLoaded: false };

    protected override void OnCreate()
    {
        HomeScene = Object.Scene is { IsPersistent: false } home ? home : null;
        if (OutliveScene && Object.Transform.Parent == null) Runtime.KeepAcrossLoads(Object);
    }

    // Placed once the scene's camera has come alive with the rest of the load.
    protected override void OnStart() => PlaceForegroundAnchor();

    private void PlaceForegroundAnchor()
    {
        var camera = GameCamera.Main(Runtime);
        if (foregroundAnchor == null || camera == null) return;
        var p = foregroundAnchor.Position;
        var y = (camera.Transform.Position.Z - p.Z) * MathF.Tan(camera.FieldOfView * 0.5f * MathX.Deg2Rad);
        foregroundAnchor.Position = new System.Numerics.Vector3(p.X, y, p.Z);
    }

    /// <summary>The win: the clean planes fade in over the dirty ones.</summary>
    public void CleanUp()
    {
        SetLayerOrder(layerOrderStart, 0);
        ColorFader(backgroundClean, 1f, nameof(SetCleanBgColor));
        ColorFader(foregroundClean, 1f, nameof(SetCleanForegroundColor));
    }

    /// <summary>Fades all four planes out and destroys the set <see cref="duration"/> seconds later.</summary>
    public void Remove()
    {
        if (IsRemoving) return;
        IsRemoving = true;
        SetLayerOrder(layerOrderEnd, 1);
        ColorFader(backgroundClean, 0f, nameof(SetCleanBgColor));
        ColorFader(backgroundDirty, 0f, nameof(SetDirtyBgColor));
        ColorFader(foregroundClean, 0f, nameof(SetCleanForegroundColor));
        ColorFader(foregroundDirty, 0f, nameof(SetDirtyForegroundColor));
        if (Object.ActiveInHierarchy) StartRoutine(DestroyWithDelay(duration));
        else Runtime.Destroy(Object);
    }

    public void SetLayerOrder(int layerOrder, int offset)
    {
        SetQueue(backgroundClean, layerOrder + offset);
        SetQueue(foregroundClean, layerOrder + offset);
        SetQueue(backgroundDirty, layerOrderStart + offset);
        SetQueue(foregroundDirty, layerOrderStart + offset);
    }

    private static void SetQueue(MeshRenderer? r, int order)
    {
        var m = r?.OwnMaterial;
        if (m != null) m.RenderQueue = BaseRenderQueue + order;
    }

    /// <summary>The sorting order a plane draws with now.</summary>
    public static int LayerOrderOf(MeshRenderer r) => (r.Material?.RenderQueue ?? BaseRenderQueue) - BaseRenderQueue;

    /// <summary>A colour tween from the plane's colour to the same colour at <paramref name="alpha"/>, written through a setter by name.</summary>
    public void ColorFader(MeshRenderer? renderer, float alpha, string updateMethod)
    {
        var m = renderer?.OwnMaterial;
        if (m == null) return;
        var from = m.GetColor("_Color");
        Runtime.Tweens.Value(Object, from, from.WithAlpha(alpha)).Over(duration).Easing(Ease.OutExpo).OnUpdate(updateMethod);
    }

    public void SetCleanBgColor(Color color) => SetColor(backgroundClean, color);
    public void SetDirtyBgColor(Color color) => SetColor(backgroundDirty, color);
    public void SetCleanForegroundColor(Color color) => SetColor(foregroundClean, color);
    public void SetDirtyForegroundColor(Color color) => SetColor(foregroundDirty, color);

    private static void SetColor(MeshRenderer? r, Color color) => r?.OwnMaterial?.SetColor("_Color", color);

    public IEnumerator DestroyWithDelay(float delay)
    {
        yield return new WaitSeconds(delay);
        Runtime.Destroy(Object);
    }
}

/// <summary>
/// Tracks the newest and the previous set of background planes across scene loads (on the scene
/// manager's long-lived object): the win fades the newest set clean, and a newly loaded scene's set
/// makes the previous one fade out.
/// </summary>
public sealed class ImagePlaneTransitionManager : Component, IForegroundImagesSource
{
    public SceneManager? _sceneManager;
    public BackgroundPlanes? _newestPlane;
    public BackgroundPlanes? _lastPlane;

    private SceneManager? _subscribed;

    protected override void OnStart()
    {
        _sceneManager = GetComponent<SceneManager>() ?? LevelManager.LiveSceneManager(Runtime);
        Subscribe();
        _newestPlane = GetCurrentBgPlane();
    }

    protected override void OnEnable()
    {
        if (_sceneManager != null) Subscribe();
    }

    protected override void OnDisable()
    {
        if (_subscribed == null) return;
        _subscribed.onSceneLoaded -= OnSceneLoaded;
        _subscribed.onWin -= OnLevelWin;
        _subscribed = null;
    }

    private void Subscribe()
    {
        if (_sceneManager == null || _subscribed == _sceneManager) return;
        OnDisable();
        _subscribed = _sceneManager;
        _sceneManager.onSceneLoaded += OnSceneLoaded;
        _sceneManager.onWin += OnLevelWin;
    }

    /// <summary>Moves the newest set into the previous slot, then finds the set of the last object tagged "BackgroundPlanes".</summary>
    public BackgroundPlanes? GetCurrentBgPlane()
    {
        _lastPlane = _newestPlane;
        var tagged = Runtime.FindAllWithTag(BackgroundPlanes.PlanesTag);
        for (var i = tagged.Count - 1; i >= 0; i--)
        {
            var planes = tagged[i].GetComponent<BackgroundPlanes>();
            if (planes != null && !planes.IsLeftOver) return planes;
        }
        return null;
    }

    public void OnSceneLoaded()
    {
        _newestPlane = GetCurrentBgPlane();
        if (_lastPlane != null && _lastPlane != _newestPlane && !_lastPlane.IsDestroyed) _lastPlane.Remove();
    }

    public void OnLevelWin()
    {
        if (_newestPlane is { IsDestroyed: false } planes) planes.CleanUp();
    }

    /// <summary>The foreground group of the newest set (the parent of its dirty foreground).</summary>
    public SceneObject? GetForegroundImages() => _newestPlane?.foregroundDirty?.Transform.Parent?.Object;
}
