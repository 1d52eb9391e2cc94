/*
 * Exercises the platform services: saved preferences, opening web addresses, quit and focus
 * events, the XDG folders and the log file. Files go to a temporary folder named by a GUID, and
 * Fresh builds a new PlatformServices on it, so reading through a second instance shows what
 * really reached the disk. Several tests change environment variables or the static Log, which
 * belong to the whole process, and put them back in a finally block.
 */
namespace LittlePlanets.Engine.Tests.Platform;

/// <summary>
/// xUnit does not run classes of the same collection in parallel with each other, which keeps tests
/// that share this collection from seeing each other's environment variables and log handlers.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class PlatformTests : IDisposable
{
    /// <summary>
    /// Only the name is made here. The first save has to create the folder itself, and Dispose
    /// checks that it exists because some tests write nothing.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "LittlePlanets-platform-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_folder)) Directory.Delete(_folder, recursive: true);
    }

    private PlatformServices Fresh() => new() { DataFolder = _folder };

    [Fact]
    public void Preferences_are_read_back_after_saving_each_key_keeping_its_kind()
    {
        var prefs = Fresh().Preferences;
        prefs.SetInt("music", 7);
        prefs.SetFloat("volume", 0.25f);
        prefs.SetString("pv.editor.cheatmode", "true");
        prefs.SetString("gone", "x");
        prefs.DeleteKey("gone");
        prefs.Save();

        var again = Fresh().Preferences;
        Assert.Equal(7, again.GetInt("music"));
        Assert.Equal(0.25f, again.GetFloat("volume"));
        Assert.Equal("true", again.GetString("pv.editor.cheatmode"));
        Assert.False(again.HasKey("gone"));
        // A key read as another kind, or missing, gives the default.
        Assert.Equal(-1, again.GetInt("volume", -1));
        Assert.Equal("none", again.GetString("missing", "none"));
        // The exact listing also shows that saving leaves no temporary file behind.
        Assert.Equal(["preferences.json"], Directory.GetFiles(_folder).Select(Path.GetFileName));
    }

    [Fact]
    public void Saving_replaces_the_file_in_one_step_so_a_reader_never_sees_half_of_it()
    {
        var prefs = Fresh().Preferences;
        prefs.SetString("name", "old");
        prefs.Save();
        var path = prefs.FilePath;

        // A reader holding the old file keeps reading the old, whole file: the new one is renamed over it.
        using var reader = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        // The reader is already open at this point. Writing into the same file would show the new
        // text through that open handle, and the check for "old" would fail.
        prefs.SetString("name", new string('n', 10_000));
        prefs.Save();
        using var text = new StreamReader(reader);
        Assert.Contains("\"old\"", text.ReadToEnd());
        Assert.Equal(10_000, Fresh().Preferences.GetString("name").Length);
    }

    [Fact]
    public void A_damaged_preferences_file_or_a_left_over_temporary_one_starts_empty_and_is_repaired_by_the_next_save()
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(Path.Combine(_folder, Preferences.FileName), "{ not json");
        File.WriteAllText(Path.Combine(_folder, Preferences.FileName + ".tmp"), "half");
        var prefs = Fresh().Preferences;
        // Text that does not parse counts as no preferences at all, without an exception reaching
        // the caller.
        Assert.False(prefs.HasKey("anything"));
        prefs.SetInt("fixed", 1);
        // This save has to succeed although a file with the temporary name is already there.
        prefs.Save();
        Assert.Equal(1, Fresh().Preferences.GetInt("fixed"));
    }

    [Theory]
    [InlineData("https://example.com/about", true)]
    [InlineData("http://example.com", true)]
    [InlineData("HTTPS://EXAMPLE.COM/x?y=1", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.com/file", false)]
    [InlineData("mailto:someone@example.com", false)]
    [InlineData("steam://run/1", false)]
    [InlineData("http:/example.com", false)]
    [InlineData("example.com", false)]
    [InlineData("https://example.com/a b", false)]
    [InlineData("https://example.com/\n--help", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_http_and_https_addresses_reach_the_browser(string? url, bool opens)
    {
        var platform = Fresh();
        var launched = new List<string>();
        // Stands in for the browser: it records what would be opened and reports success, so the
        // accepted rows start no program.
        platform.UrlLauncher = u =>
        {
            launched.Add(u);
            return true;
        };
        var warnings = 0;
        // A local function gives += and -= equal delegates, so the handler can be removed again.
        // Log.Written is static, and a handler left on it would go on counting during other tests.
        void Count(LogLevel l, string m, SceneObject? o)
        {
            if (l == LogLevel.Warning && m.StartsWith("refused to open")) warnings++;
        }
        Log.Written += Count;
        bool result;
        try
        {
            result = platform.OpenUrl(url);
        }
        finally
        {
            Log.Written -= Count;
        }
        Assert.Equal(opens, result);
        // An accepted address reaches the launcher exactly as given, capitals included; a refused
        // one never gets there and leaves one warning.
        Assert.Equal(opens ? [url!] : [], launched);
        Assert.Equal(opens ? 0 : 1, warnings);
    }

    [Fact]
    public void Quit_is_asked_once_and_focus_changes_are_raised_on_change_only()
    {
        var platform = Fresh();
        var quits = 0;
        var focus = new List<bool>();
        platform.Quitting += () => quits++;
        platform.FocusChanged += focus.Add;
        platform.RequestQuit();
        platform.RequestQuit();
        // Raises nothing, because a new platform already counts as focused. Of the four calls only
        // the second and the last change the state.
        platform.SetFocus(true);
        platform.SetFocus(false);
        platform.SetFocus(false);
        platform.SetFocus(true);
        Assert.True(platform.QuitRequested);
        Assert.Equal(1, quits);
        Assert.Equal([false, true], focus);
    }

    [Theory]
    [InlineData("XDG_DATA_HOME", "/srv/data", "/srv/data/LittlePlanets")]
    [InlineData("XDG_DATA_HOME", "relative/ignored", "~/.local/share/LittlePlanets")]
    [InlineData("XDG_DATA_HOME", null, "~/.local/share/LittlePlanets")]
    [InlineData("XDG_STATE_HOME", "/srv/state", "/srv/state/LittlePlanets")]
    [InlineData("XDG_STATE_HOME", null, "~/.local/state/LittlePlanets")]
    public void Folders_follow_the_xdg_variables_and_fall_back_to_the_home_folder(string variable, string? value, string expected)
    {
        // May be null. Setting a variable back to null removes it, so an unset variable ends up
        // unset again.
        var before = Environment.GetEnvironmentVariable(variable);
        Environment.SetEnvironmentVariable(variable, value);
        try
        {
            var folder = variable == "XDG_DATA_HOME" ? PlatformFolders.DefaultDataFolder : PlatformFolders.DefaultStateFolder;
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            // The ~ in the rows is only a marker for the current user's home folder, so the
            // expectations hold on any machine. A relative XDG value counts as if it were unset.
            Assert.Equal(expected.Replace("~", home), folder);
        }
        finally
        {
            Environment.SetEnvironmentVariable(variable, before);
        }
    }

    [Fact]
    public void The_log_file_goes_to_the_state_folder_and_keeps_the_previous_run()
    {
        var before = Environment.GetEnvironmentVariable("XDG_STATE_HOME");
        // Has to come before OpenFile, which takes its folder from this variable; otherwise the
        // test would write to the user's real log.
        Environment.SetEnvironmentVariable("XDG_STATE_HOME", _folder);
        try
        {
            Log.OpenFile();
            Log.Info("first run");
            // Opening again moves the existing log to the same name with ".1" added and starts a
            // new one.
            Log.OpenFile();
            Log.Info("second run");
            var path = Log.FilePath!;
            // Closed before reading, so that buffered lines are on disk. The call in the finally
            // block repeats this on the normal path, so closing twice has to be harmless.
            Log.CloseFile();
            Assert.Equal(Path.Combine(_folder, "LittlePlanets", "LittlePlanets.log"), path);
            Assert.Contains("second run", File.ReadAllText(path));
            Assert.Contains("first run", File.ReadAllText(path + ".1"));
        }
        finally
        {
            Log.CloseFile();
            Environment.SetEnvironmentVariable("XDG_STATE_HOME", before);
        }
    }
}
