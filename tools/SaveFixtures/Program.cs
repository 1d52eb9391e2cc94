using System.Reflection;
using System.Runtime.Serialization;
using System.Runtime.Serialization.Formatters.Binary;

// Writes the reference save streams the game's tests load, and checks that the formatter reads
// the game's own writer's output.
//   dotnet run --project tools/SaveFixtures -- write tests/Game.Tests/Fixtures
//   dotnet run --project tools/SaveFixtures -- verify
return args switch
{
    ["write", var folder] => Fixtures.WriteAll(folder),
    ["verify"] => Verify.Run(),
    _ => Usage(),
};

static int Usage()
{
    Console.Error.WriteLine("usage: SaveFixtures write <folder> | verify");
    return 2;
}

static class Fixtures
{
    public static int WriteAll(string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (var (name, graph) in All())
        {
            var path = Path.Combine(folder, name);
            using (var file = File.Create(path))
            {
#pragma warning disable SYSLIB0011
                new BinaryFormatter().Serialize(file, graph);
#pragma warning restore SYSLIB0011
            }
            Console.WriteLine($"{path} ({new FileInfo(path).Length} bytes)");
        }
        return 0;
    }

    private static IEnumerable<(string, object)> All()
    {
        yield return ("default.jsd", new JOVSaveData());

        // Five entries leave three unused slots in the list's array: the formatter writes nulls there.
        var several = new JOVSaveData
        {
            MusicVolume = 0.35f,
            SFXVolume = 0.6f,
            NumDataResets = 2,
            bSavedDetail = true,
            DetailMode = SceneManager.GameDetailMode.MEDIUM,
        };
        foreach (var level in new[] { "Level01", "Level02", "Level03", "Bonus01", "Level05" })
            several.CompletedLevels.Add(new CompletedLevelData(level));
        yield return ("several-levels.jsd", several);

        var nonAscii = new JOVSaveData();
        foreach (var level in new[] { "Nivel_Ñandú", "星球", "Planète_🌍" })
            nonAscii.CompletedLevels.Add(new CompletedLevelData(level));
        yield return ("non-ascii-names.jsd", nonAscii);

        // The same string object twice: the second entry refers back to the first string record.
        var shared = "Level04";
        var repeated = new JOVSaveData();
        repeated.CompletedLevels.Add(new CompletedLevelData(shared));
        repeated.CompletedLevels.Add(new CompletedLevelData(shared));
        yield return ("repeated-name.jsd", repeated);

        foreach (var mode in Enum.GetValues<SceneManager.GameDetailMode>())
        {
            yield return ($"detail-{mode.ToString().ToLowerInvariant()}.jsd",
                new JOVSaveData { bSavedDetail = true, DetailMode = mode });
        }

        yield return ("other-class.jsd", new HighScoreTable());
    }
}
