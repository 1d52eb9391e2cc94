using LittlePlanets.Engine;

namespace LittlePlanets.Game;

/// <summary>Names a sound event in the scene data; posting plays it on an object.</summary>
public sealed class AudioEventReference
{
    /// <summary>Event name in the sound banks, e.g. "Play_UI_Click"; empty means not set.</summary>
    public string Name = "";

    /// <summary>Where posts go; wired to the audio engine at start-up, silent until then.</summary>
    public static Action<string, SceneObject?>? PostHook { get; set; }

    public bool IsSet => !string.IsNullOrEmpty(Name);

    public void Post(SceneObject? on)
    {
        if (IsSet) PostHook?.Invoke(Name, on);
    }

    public override string ToString() => Name;
}
