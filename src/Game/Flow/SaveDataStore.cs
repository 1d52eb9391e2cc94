using LittlePlanets.Engine;
namespace LittlePlanets.Game.Flow;

public enum SaveLoadOutcome
{
    /// <summary>The save file was read.</summary>
    Loaded,
    /// <summary>No save and no backup: the game's first start.</summary>
    FirstStart,
    /// <summary>The save was unreadable or missing; the backup was read.</summary>
    RestoredFromBackup,
    /// <summary>Nothing readable was found; the defaults stand.</summary>
    DefaultsAfterUnreadable,
}

/// <param name="KeptAside">Where unreadable files were moved, oldest first.</param>
public sealed record SaveLoadResult(JOVSaveData Data, SaveLoadOutcome Outcome, IReadOnlyList<string> KeptAside);

/// <summary>
/// The save file on disk. A save goes to a temporary file in the same folder, is flushed to the
/// disk and then renamed over the old file, so a crash at any point leaves a whole save behind;
/// the previous save is kept as a backup. An unreadable file is moved aside under a timestamped
/// name, never overwritten, and the backup is tried next. Nothing here throws on bad files or
/// refused writes: problems are logged and the game goes on.
/// </summary>
public sealed class SaveDataStore
{
    private readonly object? _logContext;

    public SaveDataStore(string folder, string fileName = DataManager.DefaultSaveDataFileName, object? logContext = null)
    {
        Folder = folder;
        FileName = fileName;
        FilePath = Path.Combine(folder, fileName);
        _logContext = logContext;
    }

    public string Folder { get; }
    public string FileName { get; }
    public string FilePath { get; }
    public string BackupPath => FilePath + ".bak";
    public string TempPath => FilePath + ".tmp";

    /// <summary>Runs once the new save is on disk and before it replaces the old one (tests simulate crashes here).</summary>
    internal Action<string>? BeforeReplace { get; set; }
    internal Func<DateTime> Clock { get; set; } = static () => DateTime.UtcNow;

    /// <summary>Reads the save, falling back to the backup and then to the defaults. Does not write a save.</summary>
    public SaveLoadResult Load()
    {
        var keptAside = new List<string>();
        DeleteStaleTemp();

        var hadFile = File.Exists(FilePath);
        if (hadFile)
        {
            if (TryReadFile(FilePath, out var data, out var problem)) return new SaveLoadResult(data, SaveLoadOutcome.Loaded, keptAside);
            var aside = KeepAside(FilePath);
            if (aside != null) keptAside.Add(aside);
            Log.Warning($"Save file '{FilePath}' could not be read ({problem}); kept aside as '{aside ?? "(could not move it)"}'.", _logContext);
        }

        if (File.Exists(BackupPath))
        {
            if (TryReadFile(BackupPath, out var backup, out var problem))
            {
                Log.Warning($"Save data restored from the backup '{BackupPath}'.", _logContext);
                return new SaveLoadResult(backup, SaveLoadOutcome.RestoredFromBackup, keptAside);
            }
            var aside = KeepAside(BackupPath);
            if (aside != null) keptAside.Add(aside);
            Log.Warning($"Save backup '{BackupPath}' could not be read ({problem}); kept aside as '{aside ?? "(could not move it)"}'.", _logContext);
        }
        else if (!hadFile)
        {
            return new SaveLoadResult(new JOVSaveData(), SaveLoadOutcome.FirstStart, keptAside);
        }

        Log.Warning("No readable save data: starting from the defaults.", _logContext);
        return new SaveLoadResult(new JOVSaveData(), SaveLoadOutcome.DefaultsAfterUnreadable, keptAside);
    }

    /// <summary>Writes the record; false (and an error in the log) when the disk refused.</summary>
    public bool Save(JOVSaveData data)
    {
        try
        {
            var bytes = SaveDataCodec.Write(data);
            Directory.CreateDirectory(Folder);
            using (var temp = new FileStream(TempPath, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1))
            {
                temp.Write(bytes);
                temp.Flush(flushToDisk: true);
            }
            BeforeReplace?.Invoke(TempPath);
            // Only a readable save becomes the backup: an unreadable file that could not be moved
            // aside must not push out a good backup. A crash while copying leaves the save in place.
            if (TryReadFile(FilePath, out _, out _)) File.Copy(FilePath, BackupPath, overwrite: true);
            File.Move(TempPath, FilePath, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Error($"Could not write the save file '{FilePath}': {e.Message}", _logContext);
            TryDelete(TempPath);
            return false;
        }
    }

    private static bool TryReadFile(string path, out JOVSaveData data, out string problem)
    {
        if (!File.Exists(path))
        {
            data = null!;
            problem = "no such file";
            return false;
        }
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (file.Length > SaveDataCodec.MaxStreamBytes)
            {
                data = null!;
                problem = $"{file.Length} bytes is too large for a save";
                return false;
            }
            // One small read, then decode from memory.
            var bytes = new byte[file.Length];
            file.ReadExactly(bytes);
            using var memory = new MemoryStream(bytes, writable: false);
            var ok = SaveDataCodec.TryRead(memory, out var read, out problem);
            data = read!;
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            data = null!;
            problem = e.Message;
            return false;
        }
    }

    /// <summary>Moves a file to "<name>.unreadable-<UTC time>", with a counter when that name is taken.</summary>
    private string? KeepAside(string path)
    {
        var stem = $"{path}.unreadable-{Clock():yyyyMMdd-HHmmss}";
        var target = stem;
        try
        {
            for (var n = 2; File.Exists(target) || Directory.Exists(target); n++) target = $"{stem}-{n}";
            File.Move(path, target, overwrite: false);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not move '{path}' aside: {e.Message}", _logContext);
            return null;
        }
    }

    /// <summary>A temporary file left by a save that never got renamed in: the save beside it is the last whole one.</summary>
    private void DeleteStaleTemp()
    {
        if (!File.Exists(TempPath)) return;
        Log.Info($"Removing '{TempPath}' left by an interrupted save.", _logContext);
        TryDelete(TempPath);
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Harmless: the next save overwrites it.
        }
    }
}
