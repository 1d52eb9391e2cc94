using LittlePlanets.Engine;
namespace LittlePlanets.Game.Audio;

/// <summary>Loads the named bank into memory when enabled; a scene's way to bring its own sounds.</summary>
public sealed class JOVSoundBankLoader : Component
{
    /// <summary>Bank to load, by name (content/audio/NAME.yaml).</summary>
    [Names(NameKind.SoundBank)] public string BankName = "";

    private SoundBankLoader? _loader;

    /// <summary>The loader of the last enable; null before.</summary>
    public SoundBankLoader? Loader => _loader;

    protected override void OnEnable()
    {
        if (string.IsNullOrEmpty(BankName))
        {
            Log.Warning("Sound Bank Loader has no bank name", Object);
            return;
        }
        if (Runtime.Audio.IsBankLoaded(BankName)) return;
        _loader = new SoundBankLoader(Runtime.Audio, BankName);
        StartRoutine(_loader.LoadBank());
        Log.Info($"Sound Bank Loader, JOV_ANDROID_BUILT_WITH_OBB, bank Name: {BankName}", Object);
    }
}
