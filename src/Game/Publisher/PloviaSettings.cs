using LittlePlanets.Engine;
namespace LittlePlanets.Game.Publisher;

/// <summary>The publisher's settings: which mixer buses follow the service's music and effect volumes.</summary>
public sealed class PloviaSettings
{
    public const string MusicAttenuation = "GameMusicAttn";
    public const string SoundFxAttenuation = "GameSoundFxAttn";

    public bool Enabled = true;
    public bool DisableOptimization;
    /// <summary>The mixer; the running game's audio engine when none is set.</summary>
    public AudioEngine? mixer;
    public string mixerMusicAttn = MusicAttenuation;
    public string mixerSoundFxAttn = SoundFxAttenuation;

    private static readonly PloviaSettings Shipped = new();

    /// <summary>The settings the game ships with.</summary>
    public static PloviaSettings? Get() => Shipped;

    public void Verify() { }

    /// <summary>Decibels of attenuation for a volume: 0 at full volume, −80 at silence.</summary>
    public static float Attenuation(float volume) => (1f - volume) * -80f;

    /// <summary>Sets an exposed attenuation on the mixer; false when it exposes no parameter of that name.</summary>
    public static bool SetAttenuation(AudioEngine mixer, string parameter, float decibels)
    {
        var gain = MathF.Pow(10f, decibels / 20f);
        switch (parameter)
        {
            case MusicAttenuation:
                mixer.SetBusVolume(AudioBus.Music, gain);
                return true;
            case SoundFxAttenuation:
                mixer.SetBusVolume(AudioBus.SFX, gain);
                mixer.SetBusVolume(AudioBus.UI, gain);
                return true;
            default:
                return false;
        }
    }
}
