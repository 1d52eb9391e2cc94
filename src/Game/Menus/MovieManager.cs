using LittlePlanets.Engine;
namespace LittlePlanets.Game.Menus;

/// <summary>
/// Shows one movie full screen, fitted into the safe area over a backdrop of one colour, with its
/// sound. <see cref="Playing"/> turns false when the movie ends, fails, or (where allowed) is
/// skipped with a double tap or the back key.
/// </summary>
public sealed class MovieManager : Component
{
    /// <summary>Where the movie files live, under the content folder.</summary>
    public const string MoviesFolder = "movies";

    public float movieWidth = 1280f;
    public float movieHeight = 720f;
    public float tapTimeDelta = 0.3f;
    public bool touching;
    public int tapCount;
    public float tapTimeWindow;
    public bool movieCancelOnInput;
    private bool playing;
    public bool error;
    /// <summary>The picture: a sprite inside the safe area that keeps the movie's aspect.</summary>
    public Sprite? foreground;
    /// <summary>The whole screen behind it, in the backdrop colour.</summary>
    public Panel? background;
    public VideoPlayback? videoPlayer;

    public bool Playing => playing;

    /// <summary>The movie file for a name: the text before the first dot names the clip.</summary>
    public static string? FindClip(string playMovieName)
    {
        var stem = playMovieName.Split('.')[0];
        if (Engine.Content.NameProblem(stem, "movie") != null) return null;
        var folder = System.IO.Path.Combine(Engine.Content.Root, MoviesFolder);
        if (!Directory.Exists(folder)) return null;
        var wanted = System.IO.Path.Combine(folder, playMovieName);
        if (playMovieName != stem && File.Exists(wanted) && System.IO.Path.GetFileName(wanted) == playMovieName) return wanted;
        return Directory.GetFiles(folder, stem + ".*").Order(StringComparer.Ordinal).FirstOrDefault();
    }

    /// <summary>Starts the movie; false when there is nothing to play.</summary>
    public bool PlayFullScreenMovie(string playMovieName, Color backgroundColor, bool cancelOnInput)
    {
        movieCancelOnInput = cancelOnInput;
        if (background != null) background.Color = backgroundColor;
        if (string.IsNullOrEmpty(playMovieName)) return false;
        var clip = FindClip(playMovieName);
        if (clip == null) return false;
        videoPlayer = Runtime.Video.OpenMovie(clip);
        if (videoPlayer == null) return false;
        videoPlayer.ErrorReported += OnError;
        movieWidth = videoPlayer.Width;
        movieHeight = videoPlayer.Height;
        if (foreground != null)
        {
            foreground.Image = videoPlayer.Frame;
            foreground.PreserveAspect = true;
        }
        videoPlayer.Play();
        playing = true;
        return true;
    }

    private void OnError(string message)
    {
        error = true;
        Log.Warning($"movie '{videoPlayer?.Path}' stopped: {message}", this);
    }

    protected override void OnUpdate()
    {
        if (tapTimeWindow > 0f) tapTimeWindow -= Time.UnscaledDeltaTime;
        else tapCount = 0;

        var input = Runtime.Input;
        var touchingNow = input.TouchCount > 0;
        if (touchingNow && !touching)
        {
            if (tapTimeWindow > 0f) tapCount++;
            else
            {
                tapCount = 1;
                tapTimeWindow = tapTimeDelta;
            }
        }
        touching = touchingNow;

        var skipped = movieCancelOnInput && (tapCount > 1 || input.BackPressed);
        if (videoPlayer == null || error || (videoPlayer.IsPrepared && !videoPlayer.IsPlaying) || skipped) playing = false;
    }

    protected override void OnDestroyed()
    {
        if (videoPlayer != null)
        {
            videoPlayer.ErrorReported -= OnError;
            videoPlayer.Dispose();
        }
        if (foreground != null) foreground.Image = null;
        videoPlayer = null;
    }
}
