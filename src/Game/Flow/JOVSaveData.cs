using System.Text;
using LittlePlanets.Engine;
namespace LittlePlanets.Game.Flow;

/// <summary>
/// The player's save record. Fields are in file order; the file keeps these names, so renaming a
/// field breaks every existing save.
/// </summary>
public sealed class JOVSaveData
{
    public const float DefaultVolume = 0.8f;

    /// <summary>Completed levels in the order first completed, each name once.</summary>
    public List<CompletedLevelData> CompletedLevels = new();
    public float MusicVolume = DefaultVolume;
    /// <summary>Kept for the file's shape; nothing sets it.</summary>
    public bool DisabledMusic;
    public float SFXVolume = DefaultVolume;
    /// <summary>Kept for the file's shape; nothing sets it.</summary>
    public bool DisabledSFX;
    public int NumDataResets;
    /// <summary>The player picked a detail level; otherwise the device's default applies.</summary>
    public bool bSavedDetail;
    public SceneManager.GameDetailMode DetailMode = SceneManager.GameDetailMode.HIGH;

    /// <summary>Appends the level unless it is already there.</summary>
    public void AddCompletedLevel(string InCompletedLevelName)
    {
        if (InCompletedLevelName == null || HasCompletedLevel(InCompletedLevelName)) return;
        CompletedLevels.Add(new CompletedLevelData(InCompletedLevelName));
    }

    /// <summary>Exact, case-sensitive match.</summary>
    public bool HasCompletedLevel(string InCompletedLevelName)
    {
        foreach (var level in CompletedLevels)
        {
            if (level != null && string.Equals(level.CompletedLevelName, InCompletedLevelName, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    public void PrintSaveData()
    {
        var names = new StringBuilder();
        foreach (var level in CompletedLevels) names.Append(SavePrinter.Escape(level?.CompletedLevelName)).Append(' ');
        Log.Info("Completed Levels:" + CompletedLevels.Count + " Names: " + names);
        Log.Info("Sound Settings: Music - " + (DisabledMusic ? "Off" : "On") + " / SFX - " + (DisabledSFX ? "Off" : "On"));
    }
}

/// <summary>One completed level, by its scene name.</summary>
public sealed class CompletedLevelData
{
    public string CompletedLevelName = "";

    public CompletedLevelData() { }

    public CompletedLevelData(string completedLevelName) => CompletedLevelName = completedLevelName;

    public override string ToString() => CompletedLevelName;
}
