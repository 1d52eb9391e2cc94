using System.Collections;
using LittlePlanets.Engine;

using LittlePlanets.Game.Audio;
using LittlePlanets.Game.Publisher;
namespace LittlePlanets.Game.Flow;

/// <summary>
/// The game's single controller of scene changes, living in the start-up scene for the whole run.
/// A change is a fixed sequence: the new scene loads in the background, held back; the current
/// scene plays its leave transition and destroys itself; unused resources are released; only then
/// may the new scene activate; its loader plays its arrival and the end of that lets Teo move.
/// It also starts the music once and records won levels.
/// </summary>
public partial class SceneManager : Component, ISceneUnloadNotice
{
    public const string StartupSceneName = "JOV_Startup";
    public const string MainMenuSceneName = "JOV_MainMenu";
    public const string GameControllerTag = "GameController";
    public const string AudioControllerTag = "AudioController";
    public const string LevelManagerTag = "LevelManager";

    private static readonly AsyncLocal<string?> _firstSceneOverride = new();

    /// <summary>The current runtime's scene manager.</summary>
    public static SceneManager? Inst => Runtime.Current?.Singleton<SceneManager>();

    /// <summary>Scene name of the current menu or level (of the current runtime); set at creation and at the start of every load.</summary>
    public static string? CurrentSceneLevelFileName
    {
        get => Runtime.Current?.Singleton<FlowState>()?.CurrentScene;
        set => CurrentState.CurrentScene = value;
    }

    /// <summary>What a run of the game holds of its scene changes: the transition locks and the current scene's name.</summary>
    private sealed class FlowState
    {
        public int MenuTransitionLock;
        public int LevelTransitionLock;
        public string? CurrentScene;
    }

    /// <summary>The current runtime's; without one, a scratch state that nothing keeps.</summary>
    private static FlowState CurrentState => Runtime.Current?.SingletonOrNew<FlowState>() ?? new FlowState();

    private FlowState State => Runtime.SingletonOrNew<FlowState>();

    /// <summary>Template of the audio controller, used when no object tagged "AudioController" exists.</summary>
    public Template? audioController;
    public AudioEventReference StartMusicEvent = new();
    public bool HasMusicStarted;

    /// <summary>The scene the game goes to once the start-up scene is up (the main menu); empty stays on the start-up scene (tests, tools).</summary>
    [Names(NameKind.Scene)] public string StartScene = "";

    /// <summary>
    /// When set before the start-up scene starts, the first scene loaded instead of <see cref="StartScene"/>
    /// (used once). A launch setting: it holds for the flow of work that set it (the program, or one test).
    /// </summary>
    public static string? FirstSceneOverride
    {
        get => _firstSceneOverride.Value;
        set => _firstSceneOverride.Value = value;
    }

    /// <summary>
    /// Starts the game in a runtime, the same with a window, headless and in tests: the start-up
    /// scene's controllers read the save and load the sound banks, and the scene manager goes on to
    /// <paramref name="firstScene"/> (a level opened directly while developing) or, when null, to
    /// its own start scene. The operation fails, with the errors, when the start-up scene does not load.
    /// </summary>
    public static SceneLoadOperation Boot(Runtime runtime, string? firstScene = null)
    {
        FirstSceneOverride = firstScene;
        var op = runtime.Scenes.Load(StartupSceneName);
        if (op.Failed) FirstSceneOverride = null;
        return op;
    }

    private float _creationTime;
    private SceneObject? _currentLevel;
    private SceneLoadOperation? _async;
    /// <summary>The scene the manager activated last; left as a whole when it has no loader to leave it.</summary>
    private Scene? _currentScene;
    private SceneObject? _audioControllerInstance;
    private bool _isDuplicate;

    /// <summary>Real seconds since start-up when the manager was created.</summary>
    public float creationTime => _creationTime;
    /// <summary>The current scene's object tagged "LevelManager".</summary>
    public SceneObject? currentLevel => _currentLevel;
    /// <summary>The persistent audio object (found or made from <see cref="audioController"/>).</summary>
    public SceneObject? AudioControllerObject => _audioControllerInstance;
    /// <summary>The load in progress, if any.</summary>
    public SceneLoadOperation? PendingLoad => _async;

    /// <summary>A new scene has activated, before its arrival transition.</summary>
    public event Action? onSceneLoaded;
    /// <summary>A scene change begins, before the current scene's leave transition.</summary>
    public event Action? onSceneUnLoadStarted;
    /// <summary>The new scene's arrival transition has finished; the hero may move.</summary>
    public event Action? onSceneLoadedTransitionComplete;
    /// <summary>A won level has been recorded, before the level's win transition.</summary>
    public event Action? onWin;

    public static int MenuTransitionLock => Runtime.Current?.Singleton<FlowState>()?.MenuTransitionLock ?? 0;
    public static int LevelTransitionLock => Runtime.Current?.Singleton<FlowState>()?.LevelTransitionLock ?? 0;

    protected void RaiseSceneLoaded() => onSceneLoaded?.Invoke();
    protected void RaiseSceneUnLoadStarted() => onSceneUnLoadStarted?.Invoke();
    protected void RaiseSceneLoadedTransitionComplete() => onSceneLoadedTransitionComplete?.Invoke();
    protected void RaiseWin() => onWin?.Invoke();

    // ---------------------------------------------------------------- creation

    protected override void OnCreate()
    {
        // A second start-up scene never takes over.
        if (Runtime.Singleton<SceneManager>() is { IsDestroyed: false } other && other != this && other.Object.Scene?.Runtime == Runtime)
        {
            _isDuplicate = true;
            Runtime.Destroy(Object);
            return;
        }

        Runtime.Screen.KeepAwake = true;

        _audioControllerInstance = Runtime.FindWithTag(AudioControllerTag);
        if (_audioControllerInstance == null && audioController != null)
        {
            _audioControllerInstance = Runtime.Instantiate(audioController);
            if (_audioControllerInstance != null) _audioControllerInstance.Tag = AudioControllerTag;
        }

        Runtime.SetSingleton<SceneManager>(this);
        var state = State;
        state.MenuTransitionLock = 0;
        state.LevelTransitionLock = 0;
        _async = null;
        state.CurrentScene = Runtime.ActiveScene?.Name;
        _creationTime = (float)Time.RealSecondsSinceStart;
        _currentLevel = Runtime.FindWithTag(LevelManagerTag);
        AnalyticsIntegration.InitAnalytics();
        DefaultResolution = new ScreenResolution(Runtime.Screen.Width, Runtime.Screen.Height, Runtime.Screen.RefreshRate);

        // The controllers of the start-up scene stay for the whole run, whatever is loaded later.
        Runtime.KeepAcrossLoads(Object);
        if (_audioControllerInstance != null) Runtime.KeepAcrossLoads(_audioControllerInstance);
        if (Runtime.FindObjectOfType<DataManager>() is { } data) Runtime.KeepAcrossLoads(data.Object);

        if (StartupOptions.Current.DevKeys && GetComponent<DebugControls>() == null) Object.AddComponent<DebugControls>();
    }

    protected override void OnStart()
    {
        if (_isDuplicate) return;
        var data = Runtime.Singleton<DataManager>();
        SetDetailMode(data != null && data.HasSavedDetail() ? data.GetSavedDetail() : AndroidDetailManager.GetAndroidDetailMode());
        var first = FirstSceneOverride ?? StartScene;
        FirstSceneOverride = null;
        if (!string.IsNullOrEmpty(first)) LoadScene(first, true);
    }

    protected override void OnDestroyed()
    {
        Object.Runtime?.ClearSingleton<SceneManager>(this);
    }

    // ---------------------------------------------------------------- scene changes

    /// <summary>The scene that follows the current one in the catalogue; "MainMenu" when none does.</summary>
    public static string GetNextLevelFilename() => NextLevelFilename(Runtime.Current);

    private static string NextLevelFilename(Runtime? runtime) =>
        runtime?.Singleton<DataManager>()?.GetNextLevelName(runtime.Singleton<FlowState>()?.CurrentScene ?? "") ?? LevelCatalogue.MainMenuName;

    public void NextScene()
    {
        var next = NextLevelFilename(Runtime);
        if (next == LevelCatalogue.MainMenuName) MainMenu();
        else LoadScene(next, false);
    }

    /// <summary>Back to the main menu; the level is removed at once, without its leave transition.</summary>
    public void MainMenu() => LoadScene(MainMenuSceneName, true);

    /// <summary>The current level again, with its leave transition.</summary>
    public void RestartScene() => LoadScene(State.CurrentScene ?? "", false);

    /// <summary>
    /// Changes scene; ignored while a change is under way. <paramref name="destoryCurrent"/> removes the
    /// current scene at once instead of playing its leave transition.
    /// </summary>
    public void LoadScene(string InSceneLevelName, bool destoryCurrent)
    {
        var state = State;
        if (!TryAcquire(ref state.LevelTransitionLock)) return;

        var sceneName = ResolveMenuAlias(InSceneLevelName);
        if (string.IsNullOrEmpty(sceneName) || !Runtime.Scenes.Exists(sceneName))
        {
            // Refused before anything leaves, so the player keeps the scene he is in.
            Log.Error($"JOV - No scene named '{sceneName}' to load", this);
            state.LevelTransitionLock = 0;
            return;
        }

        AnalyticsIntegration.SendLoadSceneEvent(sceneName);
        Log.Info("JOV - Loading Scene: " + sceneName, this);
        state.CurrentScene = sceneName;

        var load = Runtime.Scenes.LoadInBackground(sceneName, LoadMode.Additive);
        load.AllowActivation = false;
        _async = load;

        var loader = _currentLevel is { IsDestroyed: false } level ? level.GetComponentInChildren<CoreLoad>(includeInactive: true) : null;
        RaiseSceneUnLoadStarted();
        if (loader != null)
        {
            loader.onCoreDestoryAction += OnCurrentLevelDestroyed;
            if (destoryCurrent) loader.DestroyAction();
            else loader.UnloadAction();
        }
        else
        {
            // No loader to play a leave (the start-up scene, a movie): the scene goes as a whole, now.
            StartRoutine(CleanUpAndActivate(_currentScene));
        }

        StartRoutine(WaitForLoad(load));
    }

    /// <summary>"MainMenu", where the catalogue names the scene after a level, is the main menu's scene.</summary>
    public static string ResolveMenuAlias(string name) => name == LevelCatalogue.MainMenuName ? MainMenuSceneName : name;

    private void OnCurrentLevelDestroyed(CoreLoad loader)
    {
        loader.onCoreDestoryAction -= OnCurrentLevelDestroyed;
        // The loader takes its level root; whatever else the scene holds (its camera, its sun) goes with the scene.
        StartRoutine(CleanUpAndActivate(loader.Object.Scene));
    }

    private IEnumerator CleanUpAndActivate(Scene? leaving)
    {
        if (leaving is { IsLoaded: true, IsPersistent: false } && leaving.Name != StartupSceneName) Runtime.Scenes.Unload(leaving);
        // The leaving scene's root goes at the end of this frame; let it go before releasing.
        yield return WaitEndOfFrame.Instance;
        yield return WaitEndOfFrame.Instance;
        yield return new WaitSeconds(0.1f);
        UnloadEmptyScenes();
        Runtime.Scenes.ReleaseUnusedResources();

        yield return WaitEndOfFrame.Instance;
        yield return WaitEndOfFrame.Instance;
        yield return new WaitSeconds(0.1f);
        if (_async != null) _async.AllowActivation = true;
    }

    /// <summary>Scenes whose every object has gone (left levels) leave the runtime; the start-up scene stays.</summary>
    private void UnloadEmptyScenes()
    {
        foreach (var scene in Runtime.LoadedScenes.ToArray())
        {
            if (scene.IsPersistent || scene.Roots.Count > 0 || scene.Name == StartupSceneName) continue;
            if (_async?.Scene == scene) continue;
            Runtime.Scenes.Unload(scene);
        }
    }

    private IEnumerator WaitForLoad(SceneLoadOperation load)
    {
        yield return load;
        OnSceneActivated(load);
    }

    private void OnSceneActivated(SceneLoadOperation load)
    {
        if (_async == load) _async = null;
        if (load.Failed)
        {
            Log.Error($"JOV - Scene '{load.SceneName}' could not be loaded", this);
            State.LevelTransitionLock = 0;
            return;
        }

        _currentScene = load.Scene;
        _currentLevel = Runtime.FindWithTag(LevelManagerTag);
        if (_currentLevel == null)
        {
            Log.Warning("onAsyncSceneLoadComplete, Current LevelManager Not found", this);
        }
        else
        {
            var loader = _currentLevel.GetComponentInChildren<CoreLoad>(includeInactive: true);
            if (loader == null) Log.Warning($"JOV - '{_currentLevel.Name}' has no scene loader; no arrival transition", this);
            else loader.onCoreLoadActionComplete += OnArrivalComplete;
            RaiseSceneLoaded();
            loader?.LoadAction();
        }
        State.LevelTransitionLock = 0;
    }

    private void OnArrivalComplete(CoreLoad loader)
    {
        loader.onCoreLoadActionComplete -= OnArrivalComplete;
        RaiseSceneLoadedTransitionComplete();
    }

    // ---------------------------------------------------------------- win and music

    /// <summary>Records the won level: publisher, analytics, save (written now), <see cref="onWin"/>, then the level's win transition.</summary>
    public void OnLevelWin()
    {
        var level = State.CurrentScene ?? "";
        if (level.Contains("Level01", StringComparison.Ordinal))
            Plovia.LogEvent("onboarding.complete", 0, 0, 0, "", "", "");
        else if (!level.Contains("Level02", StringComparison.Ordinal) && !level.Contains("Level03", StringComparison.Ordinal))
            Plovia.RequestReviewIfRelevant();

        var data = Runtime.Singleton<DataManager>();
        if (data == null)
        {
            Log.Warning("JOV - No DataManager; the win of " + level + " is not saved", this);
        }
        else
        {
            var first = !data.HasCompletedLevel(level);
            AnalyticsIntegration.SendLevelCompleteEvent(level, first, data.GetNumDataResets());
            data.AddCompletedLevelAndSave(level);
        }

        RaiseWin();
        if (_currentLevel is { IsDestroyed: false } current) current.GetComponentInChildren<CoreLoad>(includeInactive: true)?.LevelWinAction();
    }

    /// <summary>Posts the music start event once per run.</summary>
    public void StartMusic()
    {
        if (HasMusicStarted) return;
        if (StartMusicEvent.IsSet) StartMusicEvent.Post(Object);
        HasMusicStarted = true;
    }

    // ---------------------------------------------------------------- levels and locks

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

    // The locks are the current runtime's: one scene change at a time in each run of the game.

    private static bool TryAcquire(ref int transitionLock)
    {
        if (transitionLock != 0) return false;
        transitionLock = 1;
        return true;
    }

    public static bool TryToAcquireMenuTransitionLock() => TryAcquire(ref CurrentState.MenuTransitionLock);

    public static void ReturnMenuTransitionLock() => CurrentState.MenuTransitionLock = 0;

    /// <summary>Returns the menu lock after <paramref name="delay"/> seconds of game time.</summary>
    public static void ReturnMenuTransitionLock(float delay)
    {
        var state = CurrentState;
        AfterDelay(delay, () => state.MenuTransitionLock = 0);
    }

    public static void ClearMenuLock() => CurrentState.MenuTransitionLock = 0;

    public static bool TryToAcquireLevelTransitionLock() => TryAcquire(ref CurrentState.LevelTransitionLock);

    public static void ReturnLevelTransitionLock() => CurrentState.LevelTransitionLock = 0;

    /// <summary>Returns the level lock after <paramref name="delay"/> seconds of game time.</summary>
    public static void ReturnLevelTransitionLock(float delay)
    {
        var state = CurrentState;
        AfterDelay(delay, () => state.LevelTransitionLock = 0);
    }

    private static void AfterDelay(float delay, Action action)
    {
        var runtime = Runtime.Current;
        var owner = Inst is { IsDestroyed: false } m && m.Object.ActiveInHierarchy ? m : null;
        if (runtime == null)
        {
            action();
            return;
        }
        runtime.Routines.Start(owner, Delayed(delay, action));
    }

    private static IEnumerator Delayed(float delay, Action action)
    {
        yield return new WaitSeconds(delay);
        action();
    }
}
