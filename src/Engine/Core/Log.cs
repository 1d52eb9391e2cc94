namespace LittlePlanets.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>The game's log: to the console, to a file in the state folder, and to any listener (tests).</summary>
public static class Log
{
    private static readonly object _lock = new();
    private static StreamWriter? _file;
    private static readonly AsyncLocal<Action<LogLevel, string, SceneObject?>[]?> _listeners = new();

    /// <summary>
    /// Raised for every line written on the listener's own flow of work (and the tasks it starts):
    /// a test hears its own runtimes, never a test running beside it. The file and console get every line.
    /// </summary>
    public static event Action<LogLevel, string, SceneObject?>? Written
    {
        add
        {
            if (value == null) return;
            _listeners.Value = [.. _listeners.Value ?? [], value];
        }
        remove
        {
            var now = _listeners.Value;
            if (value == null || now == null) return;
            var at = Array.LastIndexOf(now, value);
            if (at < 0) return;
            _listeners.Value = now.Length == 1 ? null : [.. now[..at], .. now[(at + 1)..]];
        }
    }

    public static bool ToConsole { get; set; } = true;
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    public static void Info(string message, object? context = null) => Write(LogLevel.Info, message, context);
    public static void Warning(string message, object? context = null) => Write(LogLevel.Warning, message, context);
    public static void Error(string message, object? context = null) => Write(LogLevel.Error, message, context);

    /// <summary>The file lines go to, or null.</summary>
    public static string? FilePath { get; private set; }

    /// <summary>
    /// Opens the log file in <paramref name="folder"/>, by default the state folder
    /// ($XDG_STATE_HOME/LittlePlanets, else ~/.local/state/LittlePlanets); the previous run's log
    /// is kept as one backup. A folder that cannot be written leaves the log on the console.
    /// </summary>
    public static void OpenFile(string? folder = null, string fileName = "LittlePlanets.log")
    {
        folder ??= PlatformFolders.DefaultStateFolder;
        lock (_lock)
        {
            try
            {
                Directory.CreateDirectory(folder);
                var path = Path.Combine(folder, fileName);
                if (File.Exists(path)) File.Copy(path, path + ".1", overwrite: true);
                _file?.Dispose();
                _file = new StreamWriter(path, append: false) { AutoFlush = true };
                FilePath = path;
            }
            catch (IOException e)
            {
                Console.Error.WriteLine($"log file unavailable: {e.Message}");
            }
            catch (UnauthorizedAccessException e)
            {
                Console.Error.WriteLine($"log file unavailable: {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (_lock)
        {
            _file?.Dispose();
            _file = null;
            FilePath = null;
        }
    }

    public static void Write(LogLevel level, string message, object? context)
    {
        var obj = context switch
        {
            SceneObject o => o,
            Component c => c.Object,
            _ => null,
        };
        var name = obj?.Name ?? (context is string s ? s : null);
        var line = name == null ? message : $"[{name}] {message}";
        var prefix = level switch { LogLevel.Warning => "warning: ", LogLevel.Error => "error: ", _ => "" };
        lock (_lock)
        {
            if (ToConsole && level >= ConsoleLevel)
            {
                if (level == LogLevel.Error) Console.Error.WriteLine(prefix + line);
                else Console.WriteLine(prefix + line);
            }
            _file?.WriteLine($"{DateTime.Now:HH:mm:ss.fff} {prefix}{line}");
        }
        var listeners = _listeners.Value;
        if (listeners == null) return;
        foreach (var listener in listeners) listener(level, message, obj);
    }
}
