using System.Collections;
using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Audio;
using LittlePlanets.Game.Flow;
namespace LittlePlanets.Game.Menus;

public enum MovieControlMode
{
    /// <summary>A double tap or the back key ends the movie.</summary>
    CancelOnInput,
    /// <summary>The movie always plays to its end.</summary>
    Uninterruptible,
}

/// <summary>
/// The movie scene's player: plays its movie through a copy of the "MovieManager" template, then
/// tells <see cref="MovieFinishedScript"/> (which loads the level) exactly once, whether the movie
/// ended, failed or could not start.
/// </summary>
public sealed class PlayMovie : Component
{
    public const string ManagerTemplate = "MovieManager";

    public string iOSExtension = ".mkv";
    public string AndroidExtension = ".mp4";
    public string MovieName = "";
    public bool bAutoPlay;
    public float DelayTime;
    public AudioEventReference MovieOnEvent = new();
    public AudioEventReference MovieOffEvent = new();
    public OnMovieFinished? MovieFinishedScript;
    public Color MovieBackgroundColor = Color.White;
    public MovieControlMode MovieControlMode = MovieControlMode.CancelOnInput;

    public string GetMovieName() => MovieName + (Runtime.Platform.PlatformName == "Android" ? AndroidExtension : iOSExtension);

    protected override void OnStart()
    {
        if (bAutoPlay) StartRoutine(Play());
    }

    public IEnumerator Play()
    {
        if (MovieOnEvent.IsSet) MovieOnEvent.Post(Object);
        if (DelayTime > 0f) yield return new WaitSeconds(DelayTime);

        var template = Assets.Get<Template>(ManagerTemplate);
        if (template == null)
        {
            Log.Error("Unable to load MovieManager resource from path " + ManagerTemplate, this);
        }
        else if (Runtime.Instantiate(template, Vector3.Zero, Quaternion.Identity) is { } copy)
        {
            var manager = copy.GetComponentInChildren<MovieManager>();
            var name = GetMovieName();
            if (manager != null && manager.PlayFullScreenMovie(name, MovieBackgroundColor, MovieControlMode == MovieControlMode.CancelOnInput))
            {
                Log.Info("Played Mobile Movie " + name, this);
                while (manager is { IsDestroyed: false, Playing: true }) yield return null;
            }
            else
            {
                Log.Info("Failed to Play Mobile Movie " + name, this);
            }
            Runtime.Destroy(copy);
        }

        if (MovieOffEvent.IsSet) MovieOffEvent.Post(Object);
        // A movie that could not start is over before the movie scene has finished arriving; the
        // scene manager refuses a load until then, and the level must not be lost.
        while (SceneManager.LevelTransitionLock != 0) yield return null;
        MovieFinishedScript?.MovieFinishedCallback();
    }
}
