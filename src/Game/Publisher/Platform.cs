using LittlePlanets.Engine;
namespace LittlePlanets.Game.Publisher;

/// <summary>The publisher's service as the game reaches it; one variant per platform.</summary>
public abstract class Platform : Component
{
    /// <summary>Called with a master volume whenever the service reports a volume change.</summary>
    public Action<float>? OnSetVolume { get; set; }

    /// <summary>Where the service's callbacks wait for the main thread.</summary>
    public CallQueue Calls { get; } = new();

    protected override void OnUpdate() => Calls.RunPending();

    public abstract void LogEvent(string type, int int1, int int2, int int3, string string1, string string2, string string3);

    public virtual void LogDebug(string message) => Log.Info(message);

    public virtual void LogInfo(string message) => Log.Info(message);

    public virtual void LogError(string message, Exception? ex) => Log.Error(ex == null ? message : message + "(" + ex.Message + ")");

    public abstract void Event(string tag, object?[] args);
    public abstract void ShowAd(string tag, Action? callback);
    public abstract void SetIconSize(Plovia.IconSize size);
    public abstract bool CheatMode { get; }
    public abstract bool ScreenshotMode { get; }
    public abstract float GameMusicVolume { get; set; }
    public abstract float GameSoundFxVolume { get; set; }
    public abstract void RequestReview();
    public abstract bool RequestReviewIfRelevant();
    public abstract void OpenMoreGames();
    public abstract void Share(string caption, string text, string imagePath);
    public abstract string GetExperiment(string id, string control);
}
