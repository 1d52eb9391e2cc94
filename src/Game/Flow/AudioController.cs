using System.Collections;
using LittlePlanets.Engine;
using LittlePlanets.Game.Audio;
namespace LittlePlanets.Game.Flow;

/// <summary>
/// Marks the persistent audio object (tagged "AudioController"); the scene manager keeps it for the
/// whole run. It loads its sound banks into the audio engine when it starts, one a frame, since
/// a bank renders its sounds as it loads, and gives the UI's buttons and toggles their click.
/// </summary>
public sealed class AudioController : Component
{
    /// <summary>Sound banks to load, by name (content/audio/NAME.yaml).</summary>
    [Names(NameKind.SoundBank)] public List<string> SoundBanks = new();

    /// <summary>Posted on a button or toggle when it is pressed.</summary>
    public AudioEventReference UIClickEvent = new() { Name = "Play_UI_Click" };

    /// <summary>Set once every bank has been asked for.</summary>
    public bool BanksLoaded { get; private set; }

    private Action<SceneObject>? _click;

    protected override void OnStart()
    {
        // One click handler per run: the first audio object's.
        if (UiSounds.Click == null)
        {
            _click = source => UIClickEvent.Post(source);
            UiSounds.Click = _click;
        }
        StartRoutine(LoadBanks());
    }

    protected override void OnDestroyed()
    {
        if (_click != null && UiSounds.Click == _click) UiSounds.Click = null;
    }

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
