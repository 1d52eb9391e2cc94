using LittlePlanets.Engine;
namespace LittlePlanets.Game.Publisher;

/// <summary>
/// The game's door to the publisher's service: advertisements, the logo corner, review prompts,
/// analytics, the service's volumes and its special modes. Every call goes to the platform
/// component of the persistent object "PloviaSDK", made on first use. On the desktop there is no
/// service: <see cref="PlatformEditor"/> stands in, with no network.
/// </summary>
public static class Plovia
{
    /// <summary>The placement of the advertisement shown before a preview level.</summary>
    public const string NextLevelAdPlacement = "{plovia:ad.nextlevel}";
    public const string ReceiverName = "PloviaSDK";

    public enum IconSize
    {
        Small = 1,
        Large = 2,
    }

    // Used when no runtime exists (tools, early start-up): it logs and keeps its volumes.
    private static Platform? _detached;

    /// <summary>The platform component of the current runtime, made with its object on first use.</summary>
    public static Platform Instance
    {
        get
        {
            var runtime = Runtime.Current;
            if (runtime == null || runtime.IsShutDown) return _detached ??= MakeDetached();
            var receiver = runtime.Find(ReceiverName);
            if (receiver?.GetComponent<Platform>() is { IsDestroyed: false } platform) return platform;
            return Create(runtime);
        }
    }

    private static Platform Create(Runtime runtime)
    {
        var receiver = new SceneObject(ReceiverName);
        runtime.PersistentScene.Add(receiver);
        Log.Info("PloviaSDK initializing for platform " + runtime.Platform.PlatformName);
        var platform = receiver.AddComponent<PlatformEditor>();
        platform.OnSetVolume = DefaultVolumeHandler;
        receiver.AddComponent<PVJoypadManager>();
        return platform;
    }

    private static Platform MakeDetached()
    {
        var platform = new SceneObject(ReceiverName).AddComponent<PlatformEditor>();
        platform.OnSetVolume = DefaultVolumeHandler;
        return platform;
    }

    /// <summary>
    /// The service's master volume reaches the engine's output volume; the service's music and
    /// effect volumes become attenuations of the mixer buses the settings name.
    /// </summary>
    public static void DefaultVolumeHandler(float volume)
    {
        var runtime = Runtime.Current;
        if (runtime != null) runtime.Audio.MasterVolume = volume;
        Log.Info("Setting master volume to " + volume.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var settings = PloviaSettings.Get();
        if (settings == null)
        {
            Log.Error("No PloviaSettings!");
            return;
        }
        var mixer = settings.mixer ?? runtime?.Audio;
        if (mixer == null)
        {
            Log.Error("No mixer specified in PloviaSettings!");
            return;
        }
        var platform = Instance;
        if (!PloviaSettings.SetAttenuation(mixer, settings.mixerMusicAttn, PloviaSettings.Attenuation(platform.GameMusicVolume)))
            Log.Error("Mixer does not expose parameter [" + settings.mixerMusicAttn + "] for music attenuation");
        if (!PloviaSettings.SetAttenuation(mixer, settings.mixerSoundFxAttn, PloviaSettings.Attenuation(platform.GameSoundFxVolume)))
            Log.Error("Mixer does not expose parameter [" + settings.mixerSoundFxAttn + "] for sound effect attenuation");
    }

    public static string GetExperiment(string id, string control) => Instance.GetExperiment(id, control);
    public static void LogInfo(string message) => Instance.LogInfo(message);
    public static void LogDebug(string message) => Instance.LogDebug(message);
    public static void LogError(string message, Exception? ex = null) => Instance.LogError(message, ex);
    public static void Event(string tag, params object?[] args) => Instance.Event(tag, args);

    /// <summary>An analytics event for the publisher; fire and forget.</summary>
    public static void LogEvent(string type, int int1, int int2, int int3, string string1, string string2, string string3) =>
        Instance.LogEvent(type, int1, int2, int3, string1, string2, string3);

    /// <summary>Shows the advertisement of a placement and calls <paramref name="complete"/> exactly once, on the main thread, when it is over.</summary>
    public static void ShowAd(string tag, Action? complete) => Instance.ShowAd(tag, complete);

    public static void SetIconSize(IconSize size) => Instance.SetIconSize(size);
    public static bool CheatMode => Instance.CheatMode;
    public static bool ScreenshotMode => Instance.ScreenshotMode;
    public static void RequestReview() => Instance.RequestReview();

    /// <summary>Lets the service ask for a store review when it sees fit; the answer means nothing to the game.</summary>
    public static bool RequestReviewIfRelevant() => Instance.RequestReviewIfRelevant();

    public static void OpenMoreGames() => Instance.OpenMoreGames();

    public static float GameMusicVolume
    {
        get => Instance.GameMusicVolume;
        set => Instance.GameMusicVolume = value;
    }

    public static float GameSoundFxVolume
    {
        get => Instance.GameSoundFxVolume;
        set => Instance.GameSoundFxVolume = value;
    }

    public static void Share(string caption, string text, string imagePath) => Instance.Share(caption, text, imagePath);

    /// <summary>Replaces the handler the service's volume changes go to.</summary>
    public static void SetVolumeCallback(Action<float>? onSetVolume) => Instance.OnSetVolume = onSetVolume;

    /// <summary>The controller bridge on the service's object, made with it.</summary>
    public static PVJoypadManager Joypads
    {
        get
        {
            var receiver = Instance.Object;
            return receiver.GetComponent<PVJoypadManager>() is { IsDestroyed: false } manager ? manager : receiver.AddComponent<PVJoypadManager>();
        }
    }

    /// <summary>The state of the controller in use, or a disconnected one.</summary>
    public static PVJoypadState joypad => Joypads.activeJoypad;

    /// <summary>Every controller seen; one disconnected entry when there is none.</summary>
    public static IReadOnlyList<PVJoypadState> joypads => Joypads.joypads;

    public static void RegisterJoypadCallback(PVJoypadCallback callback, string name) => Joypads.RegisterJoypadCallback(callback, name);
    public static void UnregisterJoypadCallback(string name) => Joypads.UnregisterJoypadCallback(name);
}
