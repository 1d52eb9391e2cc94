using LittlePlanets.Game.Flow;

namespace LittlePlanets.Game.Tests.Flow;

public class LevelCatalogueTests
{
    // Level03 is reached through its intro movie; Level03 jumps past Level04 after a win; Level05
    // leads to the main menu although a bonus level follows; the bonus level is last and says nothing.
    private static readonly LevelStateData?[] _catalogue =
    [
        new() { LevelFileName = "Level01", LevelDisplayName = "First Light" },
        new() { LevelFileName = "Level02", LevelDisplayName = "Turnaround" },
        null,
        new() { LevelFileName = "Level03", LevelDisplayName = "Breeze", MovieLevelFileName = "Intro03", PostWinLevelName = "Level05" },
        new() { LevelFileName = "Level04", LevelDisplayName = "Gatekeeper" },
        new() { LevelFileName = "Level05", LevelDisplayName = "Sunward", PostWinLevelName = "MainMenu" },
        new() { LevelFileName = "Bonus01", LevelDisplayName = "Drift", IsBonusLevel = true },
    ];

    [Theory]
    [InlineData("Level01", "Level02")]
    [InlineData("Level02", "Intro03")] // the next entry's movie, not the level
    [InlineData("Level03", "Level05")] // its own post-win scene, though Level04 follows
    [InlineData("Level04", "Level05")]
    [InlineData("Level05", "MainMenu")]
    [InlineData("Bonus01", "MainMenu")] // last entry without a post-win scene
    [InlineData("Intro03", "MainMenu")] // movie scenes are not keys
    [InlineData("level01", "MainMenu")] // names match case-sensitively
    [InlineData("Level99", "MainMenu")]
    [InlineData("", "MainMenu")]
    [InlineData(null, "MainMenu")]
    public void NextLevelAfterAWin(string? won, string expected)
    {
        Assert.Equal(expected, LevelCatalogue.GetNextLevelName(_catalogue, won));
    }

    // A bonus level shows no number, and one placed between levels does not shift the count after it.
    [Theory]
    [InlineData(0, "LEVEL 1")]
    [InlineData(1, "BONUS")]
    [InlineData(2, "")] // a gap in the catalogue
    [InlineData(3, "LEVEL 2")]
    [InlineData(4, "")]
    [InlineData(-1, "")]
    public void NumberShownOverALevelsName(int index, string expected)
    {
        LevelStateData?[] levels =
        [
            new() { LevelFileName = "Level01" },
            new() { LevelFileName = "Bonus01", IsBonusLevel = true },
            null,
            new() { LevelFileName = "Level02" },
        ];
        Assert.Equal(expected, LevelCatalogue.NumberLabel(levels, index, "LEVEL "));
    }

    [Theory]
    [InlineData("", "Level01")]
    [InlineData("Level01", "Level02")]
    [InlineData("Level01 Level02 Level04", "Level03")] // the first gap, not the one after the furthest
    [InlineData("Level02 Level03 Level04 Level05 Bonus01", "Level01")]
    [InlineData("Level01 Level02 Level03 Level04 Level05", "Bonus01")] // bonus levels count too
    [InlineData("Level01 Level02 Level03 Level04 Level05 Bonus01", "Bonus01")] // all done: the last entry
    [InlineData("Intro03 level01", "Level01")]
    public void ProgressionLevelIsTheFirstNotCompleted(string completed, string expected)
    {
        var done = completed.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToHashSet(StringComparer.Ordinal);
        Assert.Equal(expected, LevelCatalogue.GetProgressionNextLevelName(_catalogue, done.Contains));
    }

    // Entries listed ahead of their scenes: Level01's post-win level is one of them, and so is the last entry.
    private static readonly LevelStateData[] _partlyBuilt =
    [
        new() { LevelFileName = "Level01", PostWinLevelName = "Level03" },
        new() { LevelFileName = "Level02" },
        new() { LevelFileName = "Level03", NotBuiltYet = true },
        new() { LevelFileName = "Level04", MovieLevelFileName = "Intro04" },
        new() { LevelFileName = "Level05", MovieLevelFileName = "Intro05", NotBuiltYet = true },
        new() { LevelFileName = "Level06" },
        new() { LevelFileName = "Bonus01", IsBonusLevel = true, NotBuiltYet = true },
    ];

    [Theory]
    [InlineData("Level01", "Intro04")] // its post-win level is not built: the playable one after it
    [InlineData("Level02", "Intro04")]
    [InlineData("Level04", "Level06")] // neither the level nor the movie of an unbuilt entry
    [InlineData("Level06", "MainMenu")] // only unbuilt entries follow
    public void NextLevelAfterAWinPassesOverLevelsNotBuiltYet(string won, string expected)
    {
        Assert.Equal(expected, LevelCatalogue.GetNextLevelName(_partlyBuilt, won));
    }

    [Theory]
    [InlineData("", "Level01")]
    [InlineData("Level01 Level02", "Level04")]
    [InlineData("Level01 Level02 Level04 Level06", "Level06")] // all built ones done: the last of them, not the unbuilt bonus
    [InlineData("Level01 Level02 Level03 Level04 Level05", "Level06")]
    public void ProgressionPassesOverLevelsNotBuiltYet(string completed, string expected)
    {
        var done = completed.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToHashSet(StringComparer.Ordinal);
        Assert.Equal(expected, LevelCatalogue.GetProgressionNextLevelName(_partlyBuilt, done.Contains));
    }

    [Fact]
    public void ACatalogueOfUnbuiltLevelsHasNoProgressionLevel()
    {
        Assert.Equal("", LevelCatalogue.GetProgressionNextLevelName([new() { LevelFileName = "Level01", NotBuiltYet = true }], _ => false));
    }

    [Fact]
    public void EmptyCatalogueHasNoProgressionLevel()
    {
        Assert.Equal("", LevelCatalogue.GetProgressionNextLevelName([], _ => false));
    }

    [Theory]
    [InlineData("Level01", 0)]
    [InlineData("Level03", 3)]
    [InlineData("Bonus01", 6)]
    [InlineData("Intro03", -1)]
    [InlineData("LEVEL01", -1)]
    [InlineData(null, -1)]
    public void FindsEntriesByLevelFileName(string? name, int index)
    {
        Assert.Equal(index, LevelCatalogue.FindLevelIndexByName(_catalogue, name));
        Assert.Same(index < 0 ? null : _catalogue[index], LevelCatalogue.FindLevelDataByName(_catalogue, name));
    }

    [Fact]
    public void FirstEntryWinsWhenANameRepeats()
    {
        var first = new LevelStateData { LevelFileName = "Level01", PostWinLevelName = "Level02" };
        LevelStateData[] levels = [first, new() { LevelFileName = "Level01", PostWinLevelName = "MainMenu" }];

        Assert.Same(first, LevelCatalogue.FindLevelDataByName(levels, "Level01"));
        Assert.Equal("Level02", LevelCatalogue.GetNextLevelName(levels, "Level01"));
    }

    [Fact]
    public void DataManagerAnswersFromItsCatalogueAndRecord()
    {
        var manager = new DataManager { LevelStates = _catalogue.OfType<LevelStateData>().ToList() };
        manager.SaveData = Saves.With("Level01", "Level02");

        Assert.Equal("Level03", manager.GetProgressionNextLevelName());
        Assert.Equal("Intro03", manager.GetNextLevelName("Level02"));
        Assert.True(manager.FindLevelDataByName("Bonus01")!.IsBonusLevel);
        Assert.Equal(-1, manager.FindLevelIndexByName("MainMenu"));
    }
}
