using System.Globalization;
using LittlePlanets.Engine;
using LittlePlanets.Game.Flow;
namespace LittlePlanets.Game.Publisher;

/// <summary>
/// The service on the desktop, where there is none: no network, adverts finish at once (with the
/// sound ducked while one "shows"), the logo, review prompts and analytics go to the log, and the
/// cheat and screenshot modes follow their preferences only in a development run (--dev).
/// </summary>
public sealed class PlatformEditor : Platform
{
    public const string CheatModePreference = "pv.editor.cheatmode";
    public const string ScreenshotModePreference = "pv.editor.screenshotmode";
    /// <summary>Master volume while an advert shows.</summary>
    public const float AdDuckVolume = 0.2f;

    public string placementTag = "";
    public Action? adCallback;
    public float _masterVolume = 1f;
    public float _musicVolume = 1f;
    public float _soundFxVolume = 1f;

    protected override void OnStart() => setVolume(_masterVolume);

    public void setVolume(float volume)
    {
        _masterVolume = volume;
        OnSetVolume?.Invoke(volume);
    }

    public override void LogEvent(string type, int int1, int int2, int int3, string string1, string string2, string string3) =>
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Plovia: LogEvent({type},{int1},{int2},{int3},{string1},{string2},{string3})"));

    public override void Event(string tag, object?[] args) =>
        Log.Info(tag + "(" + string.Join(",", args.Select(static a => Convert.ToString(a, CultureInfo.InvariantCulture))) + ")");

    public override void ShowAd(string tag, Action? callback)
    {
        placementTag = tag;
        Log.Info("Plovia: ShowAd(" + tag + ")");
        if (adCallback != null)
        {
            Log.Error("You can only show one ad at a time");
            return;
        }
        adCallback = callback ?? NoCallback;
        setVolume(AdDuckVolume);
        CompleteAd();
    }

    private static void NoCallback() { }

    /// <summary>Finishes the pending advert: its completion runs once and is forgotten, and the sound comes back.</summary>
    public void CompleteAd()
    {
        var callback = adCallback;
        if (callback == null) return;
        Log.Info("AdComplete received, calling callback " + callback.Method.Name + " and resetting!");
        // Forgotten before it runs, so a completion that throws or shows the next advert cannot run it twice.
        adCallback = null;
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Log.Error("Advert completion failed: " + e, this);
        }
        finally
        {
            setVolume(1f);
        }
    }

    public override void SetIconSize(Plovia.IconSize size) => Log.Info("Plovia: SetIconSize(" + size + ") (when on iOS)");

    public override bool CheatMode => DevPreference(CheatModePreference);
    public override bool ScreenshotMode => DevPreference(ScreenshotModePreference);

    private bool DevPreference(string key)
    {
        if (!StartupOptions.Current.DevKeys) return false;
        var prefs = Object.Scene?.Runtime?.Platform.Preferences ?? Runtime.Current?.Platform.Preferences;
        return prefs != null && prefs.GetString(key, "false") == "true";
    }

    public override float GameMusicVolume
    {
        get => _musicVolume;
        set
        {
            _musicVolume = value;
            setVolume(_masterVolume);
        }
    }

    public override float GameSoundFxVolume
    {
        get => _soundFxVolume;
        set
        {
            _soundFxVolume = value;
            setVolume(_masterVolume);
        }
    }

    public override void RequestReview() => Log.Info("Plovia: RequestReview() (when on mobile platform)");

    public override bool RequestReviewIfRelevant()
    {
        Log.Info("Plovia: RequestReviewIfRelevant() (when on mobile platform)");
        return true;
    }

    public override void OpenMoreGames() => Log.Info("Plovia: OpenMoreGames() (when on mobile platform)");

    public override void Share(string caption, string text, string imagePath) =>
        Log.Info("Plovia: Share(\"" + caption + "\",\"" + text + "\",\"" + imagePath + "\") (when on mobile platform)");

    public override string GetExperiment(string id, string control) => control;
}
