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
/// the previous save is kept as a backup, written the same way. An unreadable file is moved aside
/// under a timestamped name, never overwritten, and the backup is tried next. Nothing here throws
/// on bad files or refused writes: problems are logged and the game goes on.
/// </summary>
public sealed class SaveDataStore
{
    private readonly object? _logContext;
    /// <summary>The last save known to be whole (read or written here): the next backup, without reading the file again.</summary>
    private byte[]? _lastGood;
    /// <summary>The backup on disk already holds <see cref="_lastGood"/>.</summary>
    private bool _backupIsLastGood;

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
    public string BackupTempPath => BackupPath + ".tmp";

    /// <summary>Runs with a temporary file once it is on disk and before it replaces its file (tests simulate crashes here).</summary>
    internal Action<string>? BeforeReplace { get; set; }
    internal Func<DateTime> Clock { get; set; } = static () => DateTime.UtcNow;

    /// <summary>Reads the save, falling back to the backup and then to the defaults. Does not write a save.</summary>
    public SaveLoadResult Load()
    {
        var keptAside = new List<string>();
        DeleteStaleTemp(TempPath);
        DeleteStaleTemp(BackupTempPath);
        _lastGood = null;
        _backupIsLastGood = false;

        var hadFile = File.Exists(FilePath);
        if (hadFile)
        {
            if (TryReadFile(FilePath, out var data, out var bytes, out var problem))
            {
                _lastGood = bytes;
                return new SaveLoadResult(data, SaveLoadOutcome.Loaded, keptAside);
            }
            var aside = KeepAside(FilePath);
            if (aside != null) keptAside.Add(aside);
            Log.Warning($"Save file '{FilePath}' could not be read ({problem}); kept aside as '{aside ?? "(could not move it)"}'.", _logContext);
        }

        if (File.Exists(BackupPath))
        {
            if (TryReadFile(BackupPath, out var backup, out var bytes, out var problem))
            {
                Log.Warning($"Save data restored from the backup '{BackupPath}'.", _logContext);
                _lastGood = bytes;
                _backupIsLastGood = true;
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

    /// <summary>
    /// Writes the record; false (and an error in the log) when the disk refused. The save it
    /// replaces becomes the backup only when it is known whole: read by <see cref="Load"/> or
    /// written here. A file this store has not seen (one that could not be moved aside) never
    /// pushes out a good backup.
    /// </summary>
    public bool Save(JOVSaveData data)
    {
        try
        {
            var bytes = SaveDataCodec.Write(data);
            if (bytes.Length > SaveDataCodec.MaxStreamBytes)
            {
                Log.Error($"The save record is {bytes.Length} bytes, more than a save may hold; '{FilePath}' is left as it was.", _logContext);
                return false;
            }
            Directory.CreateDirectory(Folder);
            DurableFile.WriteFlushed(TempPath, bytes);
            if (_lastGood != null && !_backupIsLastGood)
            {
                DurableFile.Replace(BackupPath, BackupTempPath, _lastGood, BeforeReplace);
                _backupIsLastGood = true;
            }
            BeforeReplace?.Invoke(TempPath);
            DurableFile.Rename(TempPath, FilePath);
            _lastGood = bytes;
            _backupIsLastGood = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Log.Error($"Could not write the save file '{FilePath}': {e.Message}", _logContext);
            TryDelete(TempPath);
            TryDelete(BackupTempPath);
            return false;
        }
    }

    private static bool TryReadFile(string path, out JOVSaveData data, out byte[] bytes, out string problem)
    {
        data = null!;
        bytes = [];
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (file.Length > SaveDataCodec.MaxStreamBytes)
            {
                problem = $"{file.Length} bytes is too large for a save";
                return false;
            }
            // One small read, then decode from memory.
            bytes = new byte[file.Length];
            file.ReadExactly(bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return false;
        }
        var ok = SaveDataCodec.TryRead(bytes, out var read, out problem);
        data = read!;
        return ok;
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

    /// <summary>A temporary file left by a save that never got renamed in: the file beside it is the last whole one.</summary>
    private void DeleteStaleTemp(string path)
    {
        if (!File.Exists(path)) return;
        Log.Info($"Removing '{path}' left by an interrupted save.", _logContext);
        TryDelete(path);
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
