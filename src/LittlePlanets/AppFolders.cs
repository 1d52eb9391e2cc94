namespace LittlePlanets;

/// <summary>Where the game keeps its files on Linux, following the XDG base directories.</summary>
public static class AppFolders
{
    public const string AppName = "LittlePlanets";

    /// <summary>Saves and settings: $XDG_DATA_HOME/LittlePlanets, else ~/.local/share/LittlePlanets.</summary>
    public static string DataFolder => Resolve("XDG_DATA_HOME", ".local/share");

    /// <summary>Logs: $XDG_STATE_HOME/LittlePlanets, else ~/.local/state/LittlePlanets.</summary>
    public static string StateFolder => Resolve("XDG_STATE_HOME", ".local/state");

    private static string Resolve(string variable, string fallbackUnderHome)
    {
        var root = Environment.GetEnvironmentVariable(variable);
        // The XDG rules ignore relative paths.
        if (string.IsNullOrEmpty(root) || !Path.IsPathRooted(root))
            root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), fallbackUnderHome);
        return Path.Combine(root, AppName);
    }
}
