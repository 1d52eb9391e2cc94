/*
 * Run takes each named record from Cases, encodes it, decodes the bytes through LookAlikeBinder
 * and passes both objects to Compare, which returns null for a match or describes the first
 * difference. The Game alias keeps apart two sets of classes with the same names: Game.JOVSaveData
 * is the game's own, while plain JOVSaveData is the look-alike.
 */
using System.Runtime.Serialization;
using System.Runtime.Serialization.Formatters.Binary;
using Game = LittlePlanets.Game;

/// <summary>
/// Writes records with the game's own writer and reads them back with the formatter into the
/// look-alike classes: the game's files stay readable by the format's reference implementation.
/// </summary>
static class Verify
{
    public static int Run()
    {
        var failures = 0;
        foreach (var (name, record) in Cases())
        {
            // Encoding stays outside the try, so an exception from the writer ends the run, while
            // one from decoding becomes this case's problem and the next case still runs.
            var bytes = Game.SaveDataCodec.Write(record);
            string? problem;
            try
            {
                using var stream = new MemoryStream(bytes);
#pragma warning disable SYSLIB0011
                var formatter = new BinaryFormatter { Binder = new LookAlikeBinder() };
                var read = (JOVSaveData)formatter.Deserialize(stream);
#pragma warning restore SYSLIB0011
                problem = Compare(record, read);
            }
            catch (Exception e)
            {
                problem = $"{e.GetType().Name}: {e.Message}";
            }
            Console.WriteLine(problem == null ? $"ok    {name} ({bytes.Length} bytes)" : $"FAIL  {name}: {problem}");
            if (problem != null) failures++;
        }
        Console.WriteLine(failures == 0 ? "the formatter reads every stream the game writes" : $"{failures} failed");
        return failures == 0 ? 0 : 1;
    }

    private static IEnumerable<(string, Game.JOVSaveData)> Cases()
    {
        yield return ("default", new Game.JOVSaveData());
        var several = new Game.JOVSaveData { MusicVolume = 0.25f, SFXVolume = 1f, NumDataResets = 7, DisabledSFX = true };
        // Non-ASCII names test the string lengths in the stream: "星球" is 2 chars but 6 bytes in
        // UTF-8.
        foreach (var level in new[] { "Level01", "Level02", "Nivel_Ñandú", "星球", "Planète_🌍", "" }) several.AddCompletedLevel(level);
        yield return ("several levels, non-ASCII and empty names", several);
        foreach (var mode in Enum.GetValues<Game.SceneManager.GameDetailMode>())
            yield return ($"detail {mode}", new Game.JOVSaveData { bSavedDetail = true, DetailMode = mode });
        var holes = new Game.JOVSaveData();
        holes.CompletedLevels.Add(new Game.CompletedLevelData("Level03"));
        holes.CompletedLevels.Add(null!);
        holes.CompletedLevels.Add(new Game.CompletedLevelData(null!));
        yield return ("null entry and null name", holes);
    }

    private static string? Compare(Game.JOVSaveData a, JOVSaveData b)
    {
        // One joined string covers count, order and names together. The placeholders keep a null
        // entry apart from a null name, so the last case gives "Level03|<null>|<no name>".
        var expected = string.Join("|", a.CompletedLevels.Select(l => l == null ? "<null>" : l.CompletedLevelName ?? "<no name>"));
        var actual = string.Join("|", b.CompletedLevels.Select(l => l == null ? "<null>" : l.CompletedLevelName ?? "<no name>"));
        if (expected != actual) return $"levels '{actual}', expected '{expected}'";
        // Exact float comparison is right here because the values are only stored and loaded,
        // never calculated.
        if (a.MusicVolume != b.MusicVolume || a.SFXVolume != b.SFXVolume) return "volumes differ";
        if (a.DisabledMusic != b.DisabledMusic || a.DisabledSFX != b.DisabledSFX) return "disabled flags differ";
        if (a.NumDataResets != b.NumDataResets) return "reset count differs";
        // The two enums are different types, so they are compared by their numbers.
        if (a.bSavedDetail != b.bSavedDetail || (int)a.DetailMode != (int)b.DetailMode) return "detail differs";
        return null;
    }

    /// <summary>Maps the game's class names, in whatever library the stream names, onto the look-alikes.</summary>
    private sealed class LookAlikeBinder : SerializationBinder
    {
        /// <summary>
        /// The list's type name goes on with the assembly of its element, so only the part before
        /// that is matched. A name outside these cases throws, which Run reports as a failed case.
        /// </summary>
        public override Type BindToType(string assemblyName, string typeName) => typeName switch
        {
            "JOVSaveData" => typeof(JOVSaveData),
            "CompletedLevelData" => typeof(CompletedLevelData),
            "CompletedLevelData[]" => typeof(CompletedLevelData[]),
            "SceneManager+GameDetailMode" => typeof(SceneManager.GameDetailMode),
            _ when typeName.StartsWith("System.Collections.Generic.List`1[[CompletedLevelData,", StringComparison.Ordinal) => typeof(List<CompletedLevelData>),
            _ => throw new SerializationException($"unexpected type '{typeName}' in '{assemblyName}'"),
        };
    }
}
