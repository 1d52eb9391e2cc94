// Look-alikes of the game's save classes, in the global namespace so that the formatter writes the
// same class names as the game's files carry ("JOVSaveData", "CompletedLevelData",
// "SceneManager+GameDetailMode"). Fields in the file's order.

[Serializable]
public class JOVSaveData
{
    public List<CompletedLevelData> CompletedLevels = new List<CompletedLevelData>();
    public float MusicVolume = 0.8f;
    public bool DisabledMusic;
    public float SFXVolume = 0.8f;
    public bool DisabledSFX;
    public int NumDataResets;
    public bool bSavedDetail;
    public SceneManager.GameDetailMode DetailMode = SceneManager.GameDetailMode.HIGH;
}

[Serializable]
public class CompletedLevelData
{
    public string CompletedLevelName = "";

    public CompletedLevelData() { }
    public CompletedLevelData(string name) => CompletedLevelName = name;
}

public class SceneManager
{
    public enum GameDetailMode { LOW = 0, MEDIUM = 1, HIGH = 2 }
}

/// <summary>A serialisable class that is not a save record, for the "wrong file" fixture.</summary>
[Serializable]
public class HighScoreTable
{
    public List<string> Names = new List<string> { "Teo" };
    public int[] Scores = { 1200 };
}
