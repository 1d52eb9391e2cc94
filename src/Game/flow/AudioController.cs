using LittlePlanets.Engine;

namespace LittlePlanets.Game;

/// <summary>
/// Marks the persistent audio object (tagged "AudioController"); the scene manager keeps it for the
/// whole run. It asks the audio engine for its sound banks when it is created.
/// </summary>
public sealed class AudioController : Component
{
    /// <summary>Sound banks to load, by name.</summary>
    public List<string> SoundBanks = new();

    /// <summary>Loads a bank by name; wired to the audio engine at start-up, silent until then.</summary>
    public static Action<string>? LoadBankHook { get; set; }

    protected override void OnCreate()
    {
        foreach (var bank in SoundBanks)
        {
            if (!string.IsNullOrEmpty(bank)) LoadBankHook?.Invoke(bank);
        }
    }
}
