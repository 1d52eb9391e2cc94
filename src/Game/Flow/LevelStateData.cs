namespace LittlePlanets.Game.Flow;

/// <summary>One entry of the level catalogue, filled from the start-up scene's data.</summary>
public sealed class LevelStateData
{
    /// <summary>Shown apart in the level select.</summary>
    public bool IsBonusLevel;
    /// <summary>Scene name of the level; the key of the entry.</summary>
    public string LevelFileName = "";
    public string LevelDisplayName = "";
    /// <summary>Scene shown instead of the level when it is reached as the next level; empty when none.</summary>
    public string MovieLevelFileName = "";
    /// <summary>Scene after a win ("MainMenu" for the main menu); empty means the next entry.</summary>
    public string PostWinLevelName = "";
    /// <summary>Listed ahead of its scene: the progression passes over it, and its missing scene is not a content error.</summary>
    public bool NotBuiltYet;

    /// <summary>An entry a player can be sent to.</summary>
    public bool IsPlayable => !NotBuiltYet;

    public string GetLevelOrMovieName() => string.IsNullOrEmpty(MovieLevelFileName) ? LevelFileName : MovieLevelFileName;

    public override string ToString() => LevelFileName;
}

/// <summary>Queries over the level catalogue (in play order) and the completed levels.</summary>
public static class LevelCatalogue
{
    /// <summary>The scene name that means "back to the main menu" wherever a next scene is asked for.</summary>
    public const string MainMenuName = "MainMenu";

    public static int FindLevelIndexByName(IReadOnlyList<LevelStateData?> levels, string? levelFileName)
    {
        if (levelFileName == null) return -1;
        for (var i = 0; i < levels.Count; i++)
        {
            if (levels[i] is { } entry && string.Equals(entry.LevelFileName, levelFileName, StringComparison.Ordinal)) return i;
        }
        return -1;
    }

    /// <summary>
    /// The number shown over a level's name: "BONUS" for a bonus level, else the prefix and the
    /// level's place among the levels that are not bonus ones, so a bonus never shifts the count.
    /// </summary>
    public static string NumberLabel(IReadOnlyList<LevelStateData?> levels, int index, string prefix)
    {
        if (index < 0 || index >= levels.Count || levels[index] is not { } entry) return "";
        if (entry.IsBonusLevel) return BonusLabel;
        var number = 1;
        for (var i = 0; i < index; i++)
        {
            if (levels[i] is { IsBonusLevel: false }) number++;
        }
        return prefix + number.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public const string BonusLabel = "BONUS";

    public static LevelStateData? FindLevelDataByName(IReadOnlyList<LevelStateData?> levels, string? levelFileName)
    {
        var index = FindLevelIndexByName(levels, levelFileName);
        return index < 0 ? null : levels[index];
    }

    /// <summary>
    /// The scene after winning <paramref name="currentLevelFileName"/>: its own post-win scene, else
    /// the next entry's movie or level. Entries not built yet are passed over. Unknown names, and a
    /// last entry without a post-win scene, lead to the main menu.
    /// </summary>
    public static string GetNextLevelName(IReadOnlyList<LevelStateData?> levels, string? currentLevelFileName)
    {
        var index = FindLevelIndexByName(levels, currentLevelFileName);
        if (index < 0) return MainMenuName;
        var entry = levels[index]!;
        if (!string.IsNullOrEmpty(entry.PostWinLevelName))
        {
            // A post-win level that is not built yet hands on to the playable one after it.
            var target = FindLevelIndexByName(levels, entry.PostWinLevelName);
            if (target < 0 || levels[target]!.IsPlayable) return entry.PostWinLevelName;
            return FirstPlayableFrom(levels, target + 1)?.GetLevelOrMovieName() ?? MainMenuName;
        }
        return FirstPlayableFrom(levels, index + 1)?.GetLevelOrMovieName() ?? MainMenuName;
    }

    /// <summary>
    /// The first playable level not yet completed; the last playable entry once all are; empty when
    /// the catalogue has no playable entry.
    /// </summary>
    public static string GetProgressionNextLevelName(IReadOnlyList<LevelStateData?> levels, Func<string, bool> isCompleted)
    {
        string? last = null;
        foreach (var entry in levels)
        {
            if (entry is not { IsPlayable: true }) continue;
            if (!isCompleted(entry.LevelFileName)) return entry.LevelFileName;
            last = entry.LevelFileName;
        }
        return last ?? "";
    }

    private static LevelStateData? FirstPlayableFrom(IReadOnlyList<LevelStateData?> levels, int start)
    {
        for (var i = start; i < levels.Count; i++)
        {
            if (levels[i] is { IsPlayable: true } next) return next;
        }
        return null;
    }
}
