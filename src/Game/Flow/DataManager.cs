using LittlePlanets.Engine;
namespace LittlePlanets.Game.Flow;

/// <summary>
/// Owns the level catalogue and the player's save record for the whole run. Lives in the start-up
/// scene; the save is read when the manager is created and written in full after every change.
/// </summary>
public sealed class DataManager : Component
{
    public const string DefaultSaveDataFileName = "JOVSaveData.jsd";
    public const string MusicParameter = "Player_MUS_Adjust";
    public const string SFXParameter = "Player_SFX_Adjust";

    // Tool and test settings: each holds for the flow of work that set it (the program, or one test).
    private static readonly AsyncLocal<string?> _saveFolderOverride = new();
    private static readonly AsyncLocal<Action<string, float>?> _globalAudioParameterHook = new();
    private static readonly AsyncLocal<Box<Action?>?> _firstBootHook = new();

    private SaveDataStore? _store;

    /// <summary>The current runtime's data manager.</summary>
    public static DataManager? Inst => Runtime.Current?.Singleton<DataManager>();

    /// <summary>Folder of the save file instead of the player's data folder (tests, tools).</summary>
    public static string? SaveFolderOverride
    {
        get => _saveFolderOverride.Value;
        set => _saveFolderOverride.Value = value;
    }

    /// <summary>Replaces the audio engine as the target of the volume parameters (tests record them here).</summary>
    public static Action<string, float>? GlobalAudioParameterHook
    {
        get => _globalAudioParameterHook.Value;
        set => _globalAudioParameterHook.Value = value;
    }

    /// <summary>Told once when no save exists yet (the analytics first-boot point).</summary>
    public static Action? FirstBootHook
    {
        get => _firstBootHook.Value is { } set ? set.Value : AnalyticsIntegration.SendFirstBootEvent;
        set => _firstBootHook.Value = new Box<Action?>(value);
    }

    /// <summary>Tells a hook set to null from one never set.</summary>
    private sealed record Box<T>(T Value);

    /// <summary>The level catalogue, in play order; from the start-up scene's data.</summary>
    public List<LevelStateData> LevelStates = new();
    public JOVSaveData SaveData = new();
    public string SaveDataFileName = DefaultSaveDataFileName;

    /// <summary>The override, else the running platform's data folder (a host may point it elsewhere), else the player's.</summary>
    public string SaveFolder => SaveFolderOverride ?? Object?.Scene?.Runtime?.Platform.DataFolder ?? DefaultSaveFolder();
    public string SaveFilePath => Store.FilePath;

    /// <summary>The file behind the record; follows <see cref="SaveFolder"/> and <see cref="SaveDataFileName"/>.</summary>
    internal SaveDataStore Store
    {
        get
        {
            var folder = SaveFolder;
            if (_store == null || _store.Folder != folder || _store.FileName != SaveDataFileName)
                _store = new SaveDataStore(folder, SaveDataFileName, this);
            return _store;
        }
    }

    /// <summary>The player's data folder: $XDG_DATA_HOME/LittlePlanets, else ~/.local/share/LittlePlanets.</summary>
    public static string DefaultSaveFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "LittlePlanets");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "LittlePlanets");
    }

    protected override void OnCreate()
    {
        // A second start-up scene's manager leaves the record to the one already running.
        if (Runtime.Singleton<DataManager>() is { IsDestroyed: false } other && other != this && other.Object.Scene?.Runtime == Object.Scene?.Runtime) return;
        Runtime.SetSingleton<DataManager>(this);
        Load();
    }

    protected override void OnDestroyed()
    {
        Object.Runtime?.ClearSingleton<DataManager>(this);
    }

    /// <summary>
    /// Reads the save. Without one, this is the first start: the defaults are written. A save that
    /// could not be read is replaced at once by what was recovered (the backup or the defaults).
    /// </summary>
    public void Load()
    {
        var result = Store.Load();
        SaveData = result.Data;
        if (result.Outcome == SaveLoadOutcome.FirstStart) FirstBootHook?.Invoke();
        if (result.Outcome != SaveLoadOutcome.Loaded) Save();
        SetAudioParameter(MusicParameter, SaveData.MusicVolume * 100f);
        SetAudioParameter(SFXParameter, SaveData.SFXVolume * 100f);
    }

    /// <summary>Writes the whole record now; a refused write is logged and the record stays in memory.</summary>
    public void Save() => Store.Save(SaveData);

    public void AddCompletedLevelAndSave(string InCompletedLevelName)
    {
        SaveData.AddCompletedLevel(InCompletedLevelName);
        Save();
    }

    public bool HasCompletedLevel(string name) => SaveData.HasCompletedLevel(name);
    public int GetNumDataResets() => SaveData.NumDataResets;
    public float GetMusicVolume() => SaveData.MusicVolume;
    public float GetSFXVolume() => SaveData.SFXVolume;
    public bool HasSavedDetail() => SaveData.bSavedDetail;
    public SceneManager.GameDetailMode GetSavedDetail() => SaveData.DetailMode;

    public void UpdateMusic(float volume)
    {
        SaveData.MusicVolume = ClampVolume(volume, SaveData.MusicVolume);
        SetAudioParameter(MusicParameter, SaveData.MusicVolume * 100f);
        Save();
    }

    public void UpdateSFX(float volume)
    {
        SaveData.SFXVolume = ClampVolume(volume, SaveData.SFXVolume);
        SetAudioParameter(SFXParameter, SaveData.SFXVolume * 100f);
        Save();
    }

    public void UpdateDetailMode(SceneManager.GameDetailMode InDetailMode)
    {
        SaveData.bSavedDetail = true;
        SaveData.DetailMode = InDetailMode;
        Save();
    }

    /// <summary>Starts the progress over; only the count of resets survives. The audio is not told.</summary>
    public void ClearSaveData()
    {
        var resets = SaveData.NumDataResets;
        SaveData = new JOVSaveData { NumDataResets = resets + 1 };
        Save();
    }

    public void UnlockAllLevels() => UnlockLevels(LevelStates.Count);

    /// <summary>Unlocks all but the last three catalogue entries.</summary>
    public void UnlockAllLevelsExceptNewLevels() => UnlockLevels(LevelStates.Count - 3);

    public LevelStateData? FindLevelDataByName(string InLevelFileName) => LevelCatalogue.FindLevelDataByName(LevelStates, InLevelFileName);
    public int FindLevelIndexByName(string InLevelFileName) => LevelCatalogue.FindLevelIndexByName(LevelStates, InLevelFileName);
    public string LevelNumberLabel(int index, string prefix) => LevelCatalogue.NumberLabel(LevelStates, index, prefix);
    public string GetNextLevelName(string InCurrentLevelFileName) => LevelCatalogue.GetNextLevelName(LevelStates, InCurrentLevelFileName);
    public string GetProgressionNextLevelName() => LevelCatalogue.GetProgressionNextLevelName(LevelStates, SaveData.HasCompletedLevel);

    private void UnlockLevels(int NumLevels)
    {
        for (var i = 0; i < NumLevels && i < LevelStates.Count; i++)
        {
            if (LevelStates[i] is { } entry) AddCompletedLevelAndSave(entry.LevelFileName);
        }
    }

    private static float ClampVolume(float volume, float current) => float.IsNaN(volume) ? current : Math.Clamp(volume, 0f, 1f);

    private void SetAudioParameter(string name, float value)
    {
        if (GlobalAudioParameterHook != null) GlobalAudioParameterHook(name, value);
        else Object?.Scene?.Runtime?.Audio.SetParameter(name, value);
    }
}
