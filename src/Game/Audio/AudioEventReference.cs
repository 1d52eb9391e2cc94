using LittlePlanets.Engine;
namespace LittlePlanets.Game.Audio;

/// <summary>Names a sound event in the scene data; posting plays it on an object.</summary>
public sealed class AudioEventReference
{
    /// <summary>Event name in the sound banks, e.g. "Play_UI_Click"; empty means not set.</summary>
    [Names(NameKind.AudioEvent)] public string Name = "";

    // Test hooks: each holds for the flow of work that set it (one test), never for a test beside it.
    private static readonly AsyncLocal<Action<string, SceneObject?>?> _postHook = new();
    private static readonly AsyncLocal<Action<string, SceneObject?, int>?> _stopHook = new();

    /// <summary>Replaces the audio engine as the target of posts (tests record them here).</summary>
    public static Action<string, SceneObject?>? PostHook
    {
        get => _postHook.Value;
        set => _postHook.Value = value;
    }

    /// <summary>Replaces the audio engine as the target of stops: event name, object (null: every object), fade-out in milliseconds.</summary>
    public static Action<string, SceneObject?, int>? StopHook
    {
        get => _stopHook.Value;
        set => _stopHook.Value = value;
    }

    public bool IsSet => !string.IsNullOrEmpty(Name);

    public void Post(SceneObject? on)
    {
        if (!IsSet) return;
        if (PostHook is { } hook)
        {
            hook(Name, on);
            return;
        }
        (on?.Runtime ?? Runtime.Current)?.Audio.Post(Name, on);
    }

    /// <summary>Stops the event's playing instances on <paramref name="on"/> (every object when null) with a fade-out.</summary>
    public void Stop(SceneObject? on, int fadeMilliseconds)
    {
        if (!IsSet) return;
        if (StopHook is { } hook)
        {
            hook(Name, on, fadeMilliseconds);
            return;
        }
        (on?.Runtime ?? Runtime.Current)?.Audio.StopEvent(Name, on, fadeMilliseconds / 1000f);
    }

    public override string ToString() => Name;
}
