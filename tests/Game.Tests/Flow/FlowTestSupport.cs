/*
 * Helpers shared by the flow tests: a temporary save folder, a recorder for log lines, and
 * shortcuts for building, reading and printing save records. TempFolder and LogCapture undo their
 * effect in Dispose, so tests hold them in a using or dispose of them at the end. Saves.Describe
 * turns a record into one line of text, which lets tests compare two separate records by value.
 */
using System.Globalization;
using LittlePlanets.Engine;
using LittlePlanets.Game.Flow;
namespace LittlePlanets.Game.Tests.Flow;

/// <summary>A fresh folder under the temp directory, removed afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    /// <summary>
    /// Path already has its value here although it is declared further down, because property
    /// initializers run before the constructor body.
    /// </summary>
    public TempFolder() => Directory.CreateDirectory(Path);

    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "lp-save-" + Guid.NewGuid().ToString("N"));

    public string this[string name] => System.IO.Path.Combine(Path, name);

    /// <summary>
    /// Sorted ordinally, since the file system promises no order and tests compare the whole list.
    /// </summary>
    public string[] Files() => Directory.GetFiles(Path).Select(System.IO.Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    public void Dispose()
    {
        // A file still in use leaves the folder behind instead of failing a test that has
        // otherwise passed.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Collects log lines while alive.</summary>
internal sealed class LogCapture : IDisposable
{
    /// <summary>
    /// Kept in a field because Dispose must unsubscribe the same delegate. Log.Written is static
    /// and would otherwise go on feeding this capture during later tests.
    /// </summary>
    private readonly Action<LogLevel, string, SceneObject?> _handler;

    public LogCapture()
    {
        _handler = (level, message, _) => Lines.Add((level, message));
        Log.Written += _handler;
    }

    public List<(LogLevel Level, string Message)> Lines { get; } = new();

    public IEnumerable<string> At(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Message);

    public void Dispose() => Log.Written -= _handler;
}

internal static class Saves
{
    public static string FixturePath(string name) => Path.Combine(AppContext.BaseDirectory, "Fixtures", name);

    public static JOVSaveData With(params string[] levels)
    {
        var data = new JOVSaveData();
        foreach (var level in levels) data.AddCompletedLevel(level);
        return data;
    }

    /// <summary>Every field in one line, so a failing comparison shows what differs.</summary>
    public static string Describe(JOVSaveData d) => string.Create(CultureInfo.InvariantCulture,
        $"levels=[{string.Join(",", d.CompletedLevels.Select(l => l.CompletedLevelName))}] music={d.MusicVolume} musicOff={d.DisabledMusic} " +
        $"sfx={d.SFXVolume} sfxOff={d.DisabledSFX} resets={d.NumDataResets} saved={d.bSavedDetail} detail={d.DetailMode}");

    /// <summary>
    /// The file is closed before the record is returned, so a test may delete or rewrite it
    /// straight away.
    /// </summary>
    public static JOVSaveData ReadFile(string path)
    {
        using var file = File.OpenRead(path);
        return SaveDataCodec.Read(file);
    }
}
