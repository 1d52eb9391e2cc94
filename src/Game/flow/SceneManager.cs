using LittlePlanets.Engine;

namespace LittlePlanets.Game;

/// <summary>
/// The game's single controller of scene changes, living in the start-up scene for the whole run.
/// This file holds the surface other components call; the scene-change sequence fills it in.
/// </summary>
public partial class SceneManager : Component
{
    private static SceneManager? _inst;
    private static int _MenuTransitionLock;
    private static int _LevelTransitionLock;

    public static SceneManager? Inst => _inst;

    /// <summary>Scene name of the current menu or level.</summary>
    public static string? CurrentSceneLevelFileName;

    public AudioEventReference StartMusicEvent = new();
    public bool HasMusicStarted;
    public float ScreenSizeMultiplier = 1f;
    public GameDetailMode DetailMode = GameDetailMode.HIGH;

    /// <summary>A new scene has activated, before its arrival transition.</summary>
    public event Action? onSceneLoaded;
    /// <summary>A scene change begins, before the current scene's leave transition.</summary>
    public event Action? onSceneUnLoadStarted;
    /// <summary>The new scene's arrival transition has finished; the hero may move.</summary>
    public event Action? onSceneLoadedTransitionComplete;
    /// <summary>A won level has been recorded, before the level's win transition.</summary>
    public event Action? onWin;

    protected override void OnCreate()
    {
        if (_inst != null && _inst != this && !_inst.IsDestroyed && _inst.Object.Scene != null)
        {
            // A second start-up scene never takes over.
            Runtime.Destroy(Object);
            return;
        }
        _inst = this;
        CurrentSceneLevelFileName = Runtime.ActiveScene?.Name;
    }

    public static int MenuTransitionLock => _MenuTransitionLock;
    public static int LevelTransitionLock => _LevelTransitionLock;

    protected void RaiseSceneLoaded() => onSceneLoaded?.Invoke();
    protected void RaiseSceneUnLoadStarted() => onSceneUnLoadStarted?.Invoke();
    protected void RaiseSceneLoadedTransitionComplete() => onSceneLoadedTransitionComplete?.Invoke();
    protected void RaiseWin() => onWin?.Invoke();

    /// <summary>True when the name is one of the five preview levels.</summary>
    public static bool IsPreviewLevel(string? levelFileName)
    {
        if (string.IsNullOrEmpty(levelFileName)) return false;
        foreach (var p in PreviewLevels)
        {
            if (levelFileName.Contains(p, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    private static readonly string[] PreviewLevels = ["Level01", "Level02", "Level03", "Level04", "Level05"];

    public static bool TryToAcquireMenuTransitionLock()
    {
        if (_MenuTransitionLock != 0) return false;
        _MenuTransitionLock = 1;
        return true;
    }

    public static void ReturnMenuTransitionLock() => _MenuTransitionLock = 0;
    public static void ClearMenuLock() => _MenuTransitionLock = 0;

    public static bool TryToAcquireLevelTransitionLock()
    {
        if (_LevelTransitionLock != 0) return false;
        _LevelTransitionLock = 1;
        return true;
    }

    public static void ReturnLevelTransitionLock() => _LevelTransitionLock = 0;

    /// <summary>Posts the music start event once per run.</summary>
    public void StartMusic()
    {
        if (HasMusicStarted) return;
        if (StartMusicEvent.IsSet) StartMusicEvent.Post(Object);
        HasMusicStarted = true;
    }
}
