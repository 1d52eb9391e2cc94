namespace LittlePlanets.Game.Flow;

/// <summary>
/// What the command line asks of a run. The game itself takes no options; these are developer
/// aids: <c>--dev</c> turns on the development keys, <c>--print-save</c> prints the save and quits.
/// </summary>
public sealed record StartupOptions
{
    public const string DevFlag = "--dev";
    public const string PrintSaveFlag = "--print-save";

    private static readonly StartupOptions _none = new();
    private static readonly AsyncLocal<StartupOptions?> _current = new();

    /// <summary>
    /// The options of this run; read by the scene manager when it is created. Set by the program
    /// for everything it runs after, or by a test for itself alone (tests run side by side).
    /// </summary>
    public static StartupOptions Current
    {
        get => _current.Value ?? _none;
        set => _current.Value = value;
    }

    /// <summary>The development keys (N, R, M, W, S) are live.</summary>
    public bool DevKeys { get; init; }
    /// <summary>Print the save record and quit without opening a window.</summary>
    public bool PrintSave { get; init; }
    /// <summary>Arguments that mean nothing here, in the order given.</summary>
    public IReadOnlyList<string> Unknown { get; init; } = [];

    public static StartupOptions Parse(IEnumerable<string> args)
    {
        bool dev = false, print = false;
        var unknown = new List<string>();
        foreach (var arg in args)
        {
            switch (arg)
            {
                case DevFlag: dev = true; break;
                case PrintSaveFlag: print = true; break;
                default: unknown.Add(arg); break;
            }
        }
        return new StartupOptions { DevKeys = dev, PrintSave = print, Unknown = unknown };
    }

    public static string Usage => $"options: {DevFlag} (development keys N R M W S), {PrintSaveFlag} (print the save and quit)";
}
