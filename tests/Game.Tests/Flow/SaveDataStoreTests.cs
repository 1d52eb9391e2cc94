/*
 * Exercises the save store through real files in a temporary folder: loading with fallback to the
 * backup, setting damaged files aside, and replacing the save in steps that an interruption must
 * not spoil. Tests put bytes straight at the store's paths, or call Save, then check the outcome,
 * the data and the folder's contents. Saves are compared through Saves.Describe, which turns a
 * record into something comparable. The BeforeReplace hook, called with a temporary file's path
 * before it takes its final name, lets a test stop Save at a chosen step. A second store on the
 * same folder plays the next run.
 */
using LittlePlanets.Engine;
using LittlePlanets.Game.Flow;
namespace LittlePlanets.Game.Tests.Flow;

public sealed class SaveDataStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly SaveDataStore _store;

    public SaveDataStoreTests()
    {
        // The clock is fixed because the store puts its time into the names of files it keeps
        // aside; with the real time those names could not be asserted.
        _store = new SaveDataStore(_folder.Path) { Clock = () => new DateTime(2025, 3, 1, 12, 30, 5, DateTimeKind.Utc) };
    }

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// The save's own name, a marker, then the fixed clock as date and time: 2025-03-01 12:30:05
    /// becomes 20250301-123005.
    /// </summary>
    private const string Aside = "JOVSaveData.jsd.unreadable-20250301-123005";

    public static TheoryData<string, byte[]> UnreadableFiles()
    {
        var good = SaveDataCodec.Write(Saves.With("Level01", "Level02"));
        var noise = new byte[700];
        // The fixed seed gives the same 700 bytes on each run, so a failure can be repeated.
        new Random(7).NextBytes(noise);
        // Each row is a different way to be unreadable, and both theories below run them all. The
        // two cut rows start from a valid file: one loses its second half, the other just its
        // final byte, so even a nearly whole file must be refused.
        return new()
        {
            { "empty", [] },
            { "truncated", good[..(good.Length / 2)] },
            { "missing its end record", good[..^1] },
            { "random", noise },
            { "text", "{\"CompletedLevels\":[]}"u8.ToArray() },
            { "another class", File.ReadAllBytes(Saves.FixturePath("other-class.jsd")) },
            { "a level array of 268,435,456 entries", File.ReadAllBytes(Saves.FixturePath("huge-level-array.jsd")) },
        };
    }

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void UnreadableSaveIsKeptAsideAndTheBackupLoads(string _, byte[] content)
    {
        // A single level, where the valid file behind the cut rows has two, so data salvaged from
        // a damaged save could not pass for the backup.
        var backup = Saves.With("Level01");
        File.WriteAllBytes(_store.BackupPath, SaveDataCodec.Write(backup));
        File.WriteAllBytes(_store.FilePath, content);
        using var log = new LogCapture();

        var result = _store.Load();

        Assert.Equal(SaveLoadOutcome.RestoredFromBackup, result.Outcome);
        Assert.Equal(Saves.Describe(backup), Saves.Describe(result.Data));
        Assert.Equal([_folder[Aside]], result.KeptAside);
        // The damaged bytes must survive unchanged under the new name, and the next check shows
        // they were moved rather than copied.
        Assert.Equal(content, File.ReadAllBytes(_folder[Aside]));
        Assert.False(File.Exists(_store.FilePath));
        Assert.Contains(log.At(LogLevel.Warning), m => m.Contains("could not be read"));
    }

    [Theory]
    [MemberData(nameof(UnreadableFiles))]
    public void UnreadableSaveWithoutBackupGivesTheDefaults(string _, byte[] content)
    {
        File.WriteAllBytes(_store.FilePath, content);

        var result = _store.Load();

        Assert.Equal(SaveLoadOutcome.DefaultsAfterUnreadable, result.Outcome);
        Assert.Equal(Saves.Describe(new JOVSaveData()), Saves.Describe(result.Data));
        Assert.Equal(content, File.ReadAllBytes(_folder[Aside]));
    }

    [Fact]
    public void UnreadableBackupIsKeptAsideToo()
    {
        File.WriteAllBytes(_store.FilePath, [1, 2, 3]);
        // Both files are damaged, so each must be tried in turn before the defaults are used. The
        // backup gets its own name aside, built from the backup's file name, so the two cannot
        // collide.
        File.WriteAllBytes(_store.BackupPath, [4, 5]);

        var result = _store.Load();

        Assert.Equal(SaveLoadOutcome.DefaultsAfterUnreadable, result.Outcome);
        Assert.Equal(["JOVSaveData.jsd.bak.unreadable-20250301-123005", Aside], _folder.Files());
    }

    [Fact]
    public void FilesKeptAsideAreNeverOverwritten()
    {
        File.WriteAllBytes(_store.FilePath, [1]);
        _store.Load();
        // The clock has not moved, so this second damaged save asks for the same name aside as the
        // first. The store has to find a free one by adding -2.
        File.WriteAllBytes(_store.FilePath, [2]);
        _store.Load();

        Assert.Equal([1], File.ReadAllBytes(_folder[Aside]));
        Assert.Equal([2], File.ReadAllBytes(_folder[Aside + "-2"]));
    }

    [Fact]
    public void NoFilesMeansFirstStart()
    {
        var result = _store.Load();
        Assert.Equal(SaveLoadOutcome.FirstStart, result.Outcome);
        // Loading must not create anything: a first start leaves the folder empty until something
        // is saved.
        Assert.Empty(_folder.Files());
    }

    [Fact]
    public void MissingSaveBesideAGoodBackupRestoresTheBackup()
    {
        File.WriteAllBytes(_store.BackupPath, SaveDataCodec.Write(Saves.With("Level03")));

        var result = _store.Load();

        Assert.Equal(SaveLoadOutcome.RestoredFromBackup, result.Outcome);
        Assert.True(result.Data.HasCompletedLevel("Level03"));
    }

    [Fact]
    public void EachSaveKeepsThePreviousOneAsBackup()
    {
        Assert.True(_store.Save(Saves.With("Level01")));
        // The first save has no predecessor, so no backup may appear yet; the second call turns
        // Level01's save into the backup.
        Assert.False(File.Exists(_store.BackupPath));
        Assert.True(_store.Save(Saves.With("Level01", "Level02")));

        Assert.Equal(Saves.Describe(Saves.With("Level01", "Level02")), Saves.Describe(Saves.ReadFile(_store.FilePath)));
        Assert.Equal(Saves.Describe(Saves.With("Level01")), Saves.Describe(Saves.ReadFile(_store.BackupPath)));
        Assert.Equal(["JOVSaveData.jsd", "JOVSaveData.jsd.bak"], _folder.Files());
    }

    [Fact]
    public void AnUnreadableSaveNeverReplacesAGoodBackup()
    {
        // This store has neither loaded nor saved, so it knows no whole save of its own and has to
        // judge the file on disk. Copying those two bytes over the backup would destroy the last
        // good progress.
        var good = SaveDataCodec.Write(Saves.With("Level01"));
        File.WriteAllBytes(_store.BackupPath, good);
        File.WriteAllBytes(_store.FilePath, [0xDE, 0xAD]); // say it could not be moved aside

        Assert.True(_store.Save(Saves.With("Level02")));

        Assert.Equal(good, File.ReadAllBytes(_store.BackupPath));
        Assert.True(Saves.ReadFile(_store.FilePath).HasCompletedLevel("Level02"));
    }

    /// <summary>
    /// A private exception type that Save does not handle, so it escapes as a crash would. An
    /// IOException is treated as a refused write instead, which cleans up and returns false.
    /// </summary>
    private sealed class SimulatedCrash : Exception;

    [Fact]
    public void CrashBetweenWriteAndRenameLeavesTheOldSave()
    {
        _store.Save(Saves.With("Level01"));
        var before = File.ReadAllBytes(_store.FilePath);
        // Save passes through the hook for the backup's temporary file as well, so the path is
        // compared to stop it at the main save alone.
        _store.BeforeReplace = temp => { if (temp == _store.TempPath) throw new SimulatedCrash(); };

        Assert.Throws<SimulatedCrash>(() => _store.Save(Saves.With("Level01", "Level02")));

        Assert.Equal(before, File.ReadAllBytes(_store.FilePath));
        Assert.True(File.Exists(_store.TempPath), "the interrupted save's temporary file is left, as a crash would");

        // The next run finds the old save whole and clears the leftover.
        var result = new SaveDataStore(_folder.Path).Load();
        Assert.Equal(SaveLoadOutcome.Loaded, result.Outcome);
        Assert.Equal(Saves.Describe(Saves.With("Level01")), Saves.Describe(result.Data));
        Assert.False(File.Exists(_store.TempPath));
    }

    [Fact]
    public void CrashBetweenTheBackupsWriteAndRenameLeavesTheOldBackupWhole()
    {
        _store.Save(Saves.With("Level01"));
        _store.Save(Saves.With("Level01", "Level02"));
        var oldBackup = File.ReadAllBytes(_store.BackupPath);
        var oldSave = File.ReadAllBytes(_store.FilePath);
        // Stopping here shows the order Save keeps: the backup is replaced while the old save is
        // still in place, so there is a whole file at each moment.
        _store.BeforeReplace = temp => { if (temp == _store.BackupTempPath) throw new SimulatedCrash(); };

        Assert.Throws<SimulatedCrash>(() => _store.Save(Saves.With("Level01", "Level02", "Level03")));

        Assert.Equal(oldBackup, File.ReadAllBytes(_store.BackupPath));
        Assert.Equal(oldSave, File.ReadAllBytes(_store.FilePath));
        var result = new SaveDataStore(_folder.Path).Load();
        Assert.Equal(Saves.Describe(Saves.With("Level01", "Level02")), Saves.Describe(result.Data));
        // The temporary backup file has gone too: loading clears that leftover as well as the main
        // one.
        Assert.Equal(["JOVSaveData.jsd", "JOVSaveData.jsd.bak"], _folder.Files());
    }

    /// <summary>The backup is the last save known whole, whatever has become of the file on disk since.</summary>
    [Fact]
    public void TheBackupIsTheSaveLastReadOrWrittenNotWhatTheDiskNowHolds()
    {
        // Loading makes the store remember Level01 as the last whole save. The later damage
        // therefore does not reach the backup, which is written from what was read.
        File.WriteAllBytes(_store.FilePath, SaveDataCodec.Write(Saves.With("Level01")));
        Assert.Equal(SaveLoadOutcome.Loaded, _store.Load().Outcome);
        File.WriteAllBytes(_store.FilePath, [0xDE, 0xAD]); // damaged after it was read

        Assert.True(_store.Save(Saves.With("Level01", "Level02")));

        Assert.Equal(Saves.Describe(Saves.With("Level01")), Saves.Describe(Saves.ReadFile(_store.BackupPath)));
        Assert.Equal(Saves.Describe(Saves.With("Level01", "Level02")), Saves.Describe(Saves.ReadFile(_store.FilePath)));
    }

    [Fact]
    public void RefusedWriteIsLoggedAndLeavesTheOldSave()
    {
        _store.Save(Saves.With("Level01"));
        var before = File.ReadAllBytes(_store.FilePath);
        _store.BeforeReplace = _ => throw new IOException("disk full");
        using var log = new LogCapture();

        Assert.False(_store.Save(Saves.With("Level01", "Level02")));

        Assert.Equal(before, File.ReadAllBytes(_store.FilePath));
        // Unlike after a crash, no temporary file stays behind, and no backup has appeared, since
        // the hook refuses that step too.
        Assert.Equal(["JOVSaveData.jsd"], _folder.Files());
        Assert.Contains(log.At(LogLevel.Error), m => m.Contains("disk full"));
    }

    [Fact]
    public void SaveIntoAFolderThatCannotBeCreatedFailsQuietly()
    {
        // A plain file stands where a parent folder is needed, so creating "saves" beneath it must
        // fail whatever the user's rights.
        var blocker = _folder["not-a-folder"];
        File.WriteAllBytes(blocker, [0]);
        var store = new SaveDataStore(Path.Combine(blocker, "saves"));
        using var log = new LogCapture();

        Assert.False(store.Save(new JOVSaveData()));
        Assert.Equal(SaveLoadOutcome.FirstStart, store.Load().Outcome);
        // The one error comes from Save; Load treats the unreachable folder as having no save and
        // adds no error.
        Assert.Single(log.At(LogLevel.Error));
    }
}
