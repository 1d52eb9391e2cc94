using System.Collections;
using LittlePlanets.Engine;
namespace LittlePlanets.Game.Flow;

/// <summary>
/// Marks the persistent audio object (tagged "AudioController"); the scene manager keeps it for the
/// whole run. It loads its sound banks into the audio engine when it starts, one a frame, since
/// a bank renders its sounds as it loads.
/// </summary>
public sealed class AudioController : Component
{
    /// <summary>Sound banks to load, by name (content/audio/NAME.yaml).</summary>
    [Names(NameKind.SoundBank)] public List<string> SoundBanks = new();

    /// <summary>Set once every bank has been asked for.</summary>
    public bool BanksLoaded { get; private set; }

    protected override void OnStart() => StartRoutine(LoadBanks());

    private IEnumerator LoadBanks()
    {
        foreach (var bank in SoundBanks.ToArray())
        {
            // The engine logs a bank that cannot be read or has errors; the game plays on without it.
            if (!string.IsNullOrEmpty(bank)) Runtime.Audio.LoadBank(bank);
            yield return null;
        }
        BanksLoaded = true;
    }
}
