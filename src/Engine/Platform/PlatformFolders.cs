namespace LittlePlanets.Engine;

/// <summary>Where the game keeps its files on this machine, after the XDG base directory rules.</summary>
public static class PlatformFolders
{
    public const string AppFolderName = "LittlePlanets";

    /// <summary>$XDG_DATA_HOME/LittlePlanets, else ~/.local/share/LittlePlanets: the save file and preferences.</summary>
    public static string DefaultDataFolder => Resolve("XDG_DATA_HOME", ".local", "share");

    /// <summary>$XDG_STATE_HOME/LittlePlanets, else ~/.local/state/LittlePlanets: logs.</summary>
    public static string DefaultStateFolder => Resolve("XDG_STATE_HOME", ".local", "state");

    private static string Resolve(string variable, params string[] fallback)
    {
        // The rules ignore a relative path in the variable.
        var fromEnv = Environment.GetEnvironmentVariable(variable);
        if (!string.IsNullOrWhiteSpace(fromEnv) && System.IO.Path.IsPathRooted(fromEnv))
            return System.IO.Path.Combine(fromEnv, AppFolderName);
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrEmpty(home)) home = Environment.GetEnvironmentVariable("HOME") ?? AppContext.BaseDirectory;
        return System.IO.Path.Combine([home, .. fallback, AppFolderName]);
    }
}
