namespace LittlePlanets.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>The game's log: to the console, to a file in the state folder, and to any listener (tests).</summary>
public static class Log
{
    private static readonly object _lock = new();
    private static StreamWriter? _file;

    /// <summary>Raised for every line; tests use it to assert on log texts.</summary>
    public static event Action<LogLevel, string, SceneObject?>? Written;

    public static bool ToConsole { get; set; } = true;
    public static LogLevel ConsoleLevel { get; set; } = LogLevel.Info;

    public static void Info(string message, object? context = null) => Write(LogLevel.Info, message, context);
    public static void Warning(string message, object? context = null) => Write(LogLevel.Warning, message, context);
    public static void Error(string message, object? context = null) => Write(LogLevel.Error, message, context);

    /// <summary>Opens the log file; the previous run's log is kept as one backup.</summary>
    public static void OpenFile(string folder, string fileName = "LittlePlanets.log")
    {
        lock (_lock)
        {
            try
            {
                Directory.CreateDirectory(folder);
                var path = Path.Combine(folder, fileName);
                if (File.Exists(path)) File.Copy(path, path + ".1", overwrite: true);
                _file?.Dispose();
                _file = new StreamWriter(path, append: false) { AutoFlush = true };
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
        Written?.Invoke(level, message, obj);
    }
}
