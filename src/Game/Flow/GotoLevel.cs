using System.Collections;
using System.Numerics;
using LittlePlanets.Engine;
namespace LittlePlanets.Game.Flow;

/// <summary>Loads a level when the movie before it is over.</summary>
public class GotoLevel : OnMovieFinished
{
    [Names(NameKind.Scene)] public string LevelFileName = "";

    public override void MovieFinishedCallback()
    {
        if (string.IsNullOrEmpty(LevelFileName))
        {
            Log.Info("GotoLevel script, could not load level, no Level File Name specified.", this);
            return;
        }
        SceneManager.Inst?.LoadScene(LevelFileName, false);
    }
}

/// <summary>
/// Fades to a loading screen when the movie is over, then loads the level; the screen goes when
/// the level has loaded. Without screen pieces in the scene data it builds its own: a full-screen
/// panel with the level's name and a spinner.
/// </summary>
public class FadeInAndGoToLevel : GotoLevel
{
    public SceneObject? FadeInObject;
    public SceneObject? UIRoot;
    public SceneObject? LoadingText;
    public SceneObject? LoadingSprite;
    public float FadeTime = 0.5f;

    private Routine? _fadeRoutine;
    private Routine? _loadingRoutine;
    private SceneManager? _subscribed;

    public override void MovieFinishedCallback()
    {
        _fadeRoutine = StartRoutine(FadeAndLoad());
    }

    private IEnumerator FadeAndLoad()
    {
        yield return new WaitSeconds(0.5f);
        if (FadeInObject == null && UIRoot == null) BuildLoadingScreen();

        if (FadeInObject != null) Runtime.Tweens.Fade(FadeInObject, 1f).From(0f).Over(FadeTime).WithChildren(false);
        _loadingRoutine = StartRoutine(Loading());
        yield return new WaitSeconds(FadeTime);

        var manager = SceneManager.Inst;
        if (manager != null)
        {
            manager.onSceneLoaded += OnSceneLoaded;
            _subscribed = manager;
        }
        // The loading screen outlives the scene it was shown from, until the level is in.
        if (UIRoot != null) KeepAlone(UIRoot);
        KeepAlone(Object);
        if (!string.IsNullOrEmpty(LevelFileName)) manager?.LoadScene(LevelFileName, false);
    }

    private IEnumerator Loading()
    {
        if (LoadingText != null) Runtime.Tweens.Fade(LoadingText, 1f).From(0f).Over(FadeTime);
        yield return new WaitSeconds(0.5f);
        while (true)
        {
            if (LoadingSprite is { IsDestroyed: false } spinner)
            {
                var sprite = spinner.GetComponent<Sprite>();
                // Clockwise on the screen, a degree a frame.
                if (sprite != null) sprite.Rotation -= 1f;
                else spinner.Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathX.Deg2Rad);
            }
            yield return null;
        }
    }

    private void OnSceneLoaded()
    {
        Unsubscribe();
        StopRoutine(_fadeRoutine);
        StopRoutine(_loadingRoutine);
        LoadingText?.SetActive(false);
        if (UIRoot != null) Runtime.Destroy(UIRoot);
        Runtime.Destroy(Object);
    }

    private void Unsubscribe()
    {
        if (_subscribed != null) _subscribed.onSceneLoaded -= OnSceneLoaded;
        _subscribed = null;
    }

    protected override void OnDestroyed()
    {
        Unsubscribe();
        FadeInObject = null;
        UIRoot = null;
        LoadingText = null;
        LoadingSprite = null;
    }

    /// <summary>Takes the object, alone, out of the scenes that come and go.</summary>
    private void KeepAlone(SceneObject obj)
    {
        obj.Transform.SetParent(null, keepWorldPose: true);
        Runtime.KeepAcrossLoads(obj);
    }

    /// <summary>A canvas of its own over everything, outside the scene that is about to leave.</summary>
    private void BuildLoadingScreen()
    {
        var name = DataManager.Inst?.FindLevelDataByName(LevelFileName)?.LevelDisplayName;
        var screen = LoadingScreen.Build(string.IsNullOrEmpty(name) ? LevelFileName : name);
        Runtime.KeepAcrossLoads(screen.Root);
        UIRoot = screen.Root;
        FadeInObject = screen.Panel;
        LoadingText = screen.Text;
        LoadingSprite = screen.Spinner;
    }
}

/// <summary>Sends the player to the main menu on request (a button, an animation event).</summary>
public sealed class GotoMainMenu : Component
{
    public void TriggerGotoMainMenu() => SceneManager.Inst?.MainMenu();
}
