using System.Diagnostics;

namespace LittlePlanets.Engine;

/// <summary>
/// What the game asks of the machine: folders, preferences, the device's name, web pages, quit
/// and focus. The host reads <see cref="QuitRequested"/> and reports focus with <see cref="SetFocus"/>.
/// </summary>
public sealed class PlatformServices : EngineSystem
{
    private string? _dataFolder;
    private string? _stateFolder;
    private string? _deviceModel;

    public PlatformServices() => Preferences = new Preferences(() => DataFolder);

    /// <summary>Persistent files (save, preferences). Tests point it at a temporary folder.</summary>
    public string DataFolder
    {
        get => _dataFolder ??= PlatformFolders.DefaultDataFolder;
        set
        {
            if (_dataFolder == value) return;
            if (_dataFolder != null) Preferences.Save();
            _dataFolder = value;
            Preferences.Reset();
        }
    }

    /// <summary>Logs and other state that may be lost.</summary>
    public string StateFolder
    {
        get => _stateFolder ??= PlatformFolders.DefaultStateFolder;
        set => _stateFolder = value;
    }

    public Preferences Preferences { get; }

    /// <summary>The machine's product name when the firmware tells it, else "Desktop".</summary>
    public string DeviceModel
    {
        get => _deviceModel ??= ReadDeviceModel();
        set => _deviceModel = value;
    }

    public string PlatformName { get; set; } =
        OperatingSystem.IsLinux() ? "Linux" : OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "macOS" : "Desktop";

    public bool IsDesktop => true;

    /// <summary>Starts the browser; the host or a test may replace it. Receives a checked http(s) address.</summary>
    public Func<string, bool> UrlLauncher { get; set; } = LaunchWithXdgOpen;

    /// <summary>Opens a web address in the browser. Only http and https addresses are opened; anything else is refused with a log line.</summary>
    public bool OpenUrl(string? url)
    {
        if (!IsWebAddress(url))
        {
            Log.Warning($"refused to open '{url}': only http and https addresses are opened");
            return false;
        }
        try
        {
            return UrlLauncher(url!);
        }
        catch (Exception e)
        {
            Log.Error($"could not open '{url}': {e.Message}");
            return false;
        }
    }

    /// <summary>An absolute http or https address with a host and nothing that a launcher could mistake for an option or a second argument.</summary>
    public static bool IsWebAddress(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || url.Length > 4096) return false;
        foreach (var ch in url)
        {
            if (char.IsControl(ch) || char.IsWhiteSpace(ch)) return false;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return false;
        return !string.IsNullOrEmpty(uri.Host) && url.StartsWith(uri.Scheme + "://", StringComparison.OrdinalIgnoreCase);
    }

    private static bool LaunchWithXdgOpen(string url)
    {
        // The address goes as one argument to the program, never through a shell.
        var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(url);
        using var process = Process.Start(start);
        return process != null;
    }

    // ---------------------------------------------------------------- quit and focus

    /// <summary>Set once the game asked to quit; the host ends the main loop.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Raised once when the game asks to quit.</summary>
    public event Action? Quitting;

    public void RequestQuit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Log.Info("quit requested");
        Quitting?.Invoke();
    }

    public bool HasFocus { get; private set; } = true;

    /// <summary>Raised with the new state when the window gains or loses the focus.</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>Called by the host (or the input step, from the backend's focus flag).</summary>
    public void SetFocus(bool focused)
    {
        if (HasFocus == focused) return;
        HasFocus = focused;
        FocusChanged?.Invoke(focused);
    }

    protected internal override void OnShutdown() => Preferences.Save();

    private static string ReadDeviceModel()
    {
        try
        {
            const string path = "/sys/class/dmi/id/product_name";
            if (File.Exists(path))
            {
                var name = File.ReadAllText(path).Trim();
                if (name.Length > 0) return name;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return "Desktop";
    }
}
