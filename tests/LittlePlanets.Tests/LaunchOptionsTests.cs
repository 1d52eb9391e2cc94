/*
 * Checks the command line at two levels. LaunchOptionsTests feeds argument arrays to the parser
 * alone and compares the options or the error text. GameAppTests runs the whole program in-process
 * through Run, then judges it by its exit code, its captured output and the files it leaves. Those
 * runs depend on process-wide state, namely two environment variables and the content root, so
 * each change to it is undone after the test.
 */
namespace LittlePlanets.Tests;

public sealed class LaunchOptionsTests
{
    /// <summary>
    /// Frames depends on the other options: --headless alone gives 1, --screenshot alone gives
    /// DefaultScreenshotFrames, and an explicit --frames replaces either. The folder after --lint
    /// is optional, so in "--lint --dev" the second word is read as an option and LintFolder keeps
    /// its default.
    /// </summary>
    public static TheoryData<string[], LaunchOptions> Valid => new()
    {
        { [], new LaunchOptions() },
        { ["--scene", "Level01"], new LaunchOptions { Scene = "Level01" } },
        { ["--scene=Level01"], new LaunchOptions { Scene = "Level01" } },
        { ["--windowed", "720x1280"], new LaunchOptions { Width = 720, Height = 1280, Windowed = true } },
        { ["--screenshot", "out/a.png"], new LaunchOptions { ScreenshotPath = "out/a.png", Frames = LaunchOptions.DefaultScreenshotFrames } },
        { ["--screenshot", "a.png", "--frames", "5"], new LaunchOptions { ScreenshotPath = "a.png", Frames = 5 } },
        { ["--headless"], new LaunchOptions { Headless = true, Frames = 1 } },
        { ["--headless", "--frames", "30", "--dev"], new LaunchOptions { Headless = true, Frames = 30, Dev = true } },
        { ["--help"], new LaunchOptions { Help = true } },
        { ["--print-save"], new LaunchOptions { PrintSave = true } },
        { ["--play-solution", "Level02", "--headless"], new LaunchOptions { PlaySolution = "Level02", Headless = true, Frames = 1 } },
        { ["--play-solution", "Level07", "--headless", "--trace"], new LaunchOptions { PlaySolution = "Level07", Headless = true, Trace = true, Frames = 1 } },
        { ["--lint"], new LaunchOptions { Lint = true } },
        { ["--lint", "copy/content"], new LaunchOptions { Lint = true, LintFolder = "copy/content" } },
        { ["--lint", "--dev"], new LaunchOptions { Lint = true, Dev = true } },
    };

    [Theory]
    [MemberData(nameof(Valid))]
    public void Valid_command_lines_give_their_options(string[] args, LaunchOptions expected)
    {
        Assert.True(LaunchOptions.TryParse(args, out var options, out var error), error);
        // Compares the whole options object by value, so an option that a case does not set is
        // expected to keep its default.
        Assert.Equal(expected, options);
    }

    /// <summary>
    /// The first string of each case is the expected message and the rest become args. A following
    /// option does not count as a value, which is why "--scene --dev" reports that --scene needs
    /// one.
    /// </summary>
    [Theory]
    [InlineData("Unknown option '--fullscreen'", "--fullscreen")]
    [InlineData("Unknown option 'Demo'", "Demo")]
    [InlineData("--scene needs", "--scene")]
    [InlineData("--scene needs", "--scene", "--dev")]
    [InlineData("--windowed needs", "--windowed", "540")]
    [InlineData("--windowed needs", "--windowed", "100x100")]
    [InlineData("--windowed needs", "--windowed", "axb")]
    [InlineData("--frames needs", "--frames", "0")]
    [InlineData("--frames needs", "--frames", "-3")]
    [InlineData("--screenshot needs", "--screenshot")]
    [InlineData("cannot run --headless", "--headless", "--screenshot", "a.png")]
    [InlineData("--dev takes no value", "--dev=1")]
    [InlineData("--play-solution needs", "--play-solution")]
    [InlineData("--trace follows a recorded solution", "--trace")]
    [InlineData("--trace takes no value", "--play-solution", "Level01", "--trace=1")]
    // Names, never paths: nothing outside the content folder is loaded.
    [InlineData("--scene: '../../../../elsewhere/Evil' is not a scene name", "--scene", "../../../../elsewhere/Evil")]
    [InlineData("--scene: '/tmp/Evil' is not a scene name", "--scene", "/tmp/Evil")]
    [InlineData("--scene: '..' is not a scene name", "--scene=..")]
    [InlineData("--play-solution: '/abs/path' is not a level name", "--play-solution", "/abs/path")]
    [InlineData("--play-solution: 'a\\b' is not a level name", "--play-solution", "a\\b")]
    public void Bad_command_lines_say_what_is_wrong(string message, params string[] args)
    {
        Assert.False(LaunchOptions.TryParse(args, out _, out var error));
        // Only a fragment has to match, so the rest of the error's wording is free to change.
        Assert.Contains(message, error);
    }
}

/// <summary>Runs the program as a player would, with the save and state folders in a temporary place.</summary>
[Collection(ProcessWide.Name)]
public sealed class GameAppTests : IDisposable
{
    /// <summary>
    /// Holds everything a test leaves on disk: the log, the saves, the state folder and any content
    /// folder the test writes.
    /// </summary>
    private readonly string _logs = Directory.CreateTempSubdirectory("lp-logs-").FullName;
    private readonly StringWriter _out = new();
    private readonly StringWriter _err = new();
    /// <summary>
    /// Kept so that Dispose can put the caller's values back; null means that the variable was not
    /// set.
    /// </summary>
    private readonly string? _dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
    private readonly string? _stateHome = Environment.GetEnvironmentVariable("XDG_STATE_HOME");

    public GameAppTests()
    {
        // Environment variables belong to the whole process. Tests in the same xUnit collection do
        // not run in parallel with each other, so they cannot see one another's folders.
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", _logs);
        Environment.SetEnvironmentVariable("XDG_STATE_HOME", Path.Combine(_logs, "state"));
    }

    /// <summary>
    /// Sits directly under _logs because the constructor points XDG_DATA_HOME there.
    /// </summary>
    private string SaveFile => Path.Combine(_logs, "LittlePlanets", "JOVSaveData.jsd");

    /// <summary>
    /// Output gathers in the same two writers over all calls within a test, so a second call adds
    /// to what the first one printed.
    /// </summary>
    private int Run(params string[] args) => GameApp.Run(args, _out, _err, _logs);

    [Theory]
    [InlineData("--fullscreen")]
    [InlineData("--frames", "many")]
    public void A_bad_command_line_exits_2_with_the_usage(params string[] args)
    {
        Assert.Equal(GameApp.ExitUsage, Run(args));
        Assert.Contains("error:", _err.ToString());
        Assert.Contains("Usage: LittlePlanets", _err.ToString());
    }

    [Fact]
    public void Print_save_prints_the_record_of_the_save_folder()
    {
        Assert.Equal(GameApp.ExitOk, Run("--print-save"));
        Assert.Contains(SaveFile, _out.ToString());
    }

    [Fact]
    public void A_headless_solution_saves_its_win_like_a_window_run()
    {
        Assert.Equal(GameApp.ExitOk, Run("--play-solution", "Level01", "--headless"));
        Assert.True(File.Exists(SaveFile));

        // Drops the first run's output, so the check below sees only what --print-save read back
        // from disk.
        _out.GetStringBuilder().Clear();
        Assert.Equal(GameApp.ExitOk, Run("--print-save"));
        Assert.Contains("Completed levels (1): Level01", _out.ToString());
    }

    [Theory]
    [InlineData("Level01", GameApp.ExitOk, "won")]
    [InlineData("NoSuchLevel", GameApp.ExitFailed, "no solution for NoSuchLevel")]
    public void Play_solution_prints_won_or_why_not(string level, int code, string said)
    {
        Assert.Equal(code, Run("--play-solution", level, "--headless"));
        // The two outputs are joined so that one check serves both cases, whichever writer carries
        // the message.
        Assert.Contains(said, _out.ToString() + _err.ToString());
    }

    [Fact]
    public void A_level_opened_directly_comes_through_the_scene_manager_with_its_sounds()
    {
        Assert.Equal(GameApp.ExitOk, Run("--headless", "--scene", "Level01", "--frames", "300"));

        var log = File.ReadAllText(Path.Combine(_logs, "LittlePlanets.log"));
        // Finding this line also proves that the log was written, without which the absence check
        // after it would mean little.
        Assert.Contains("JOV - Loading Scene: Level01", log);
        Assert.DoesNotContain("not in any loaded sound bank", log);
    }

    [Fact]
    public void Lint_passes_the_shipped_content_with_a_one_line_summary()
    {
        Assert.Equal(GameApp.ExitOk, Run("--lint"));
        // Trimming removes the final line break, so any line break still left means a second line
        // of output.
        var said = _out.ToString().Trim();
        Assert.StartsWith("content is clean:", said);
        Assert.DoesNotContain('\n', said);
    }

    [Fact]
    public void Lint_of_a_broken_content_folder_prints_each_problem_at_its_line_and_exits_1()
    {
        var content = Path.Combine(_logs, "content");
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        File.WriteAllText(Path.Combine(content, "scenes", "Broken.yaml"), "objects:\n  - name: A\n    components: [NoSuchComponent]\n  - name: B\n    components: [{ GotoLevel: { LevelFileName: Nowhere } }]\n");

        Assert.Equal(GameApp.ExitFailed, Run("--lint", content));

        var lines = _out.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Contains on an array looks for an equal element, so the whole line must match, including
        // a path that starts at the linted folder's own name.
        Assert.Contains("content/scenes/Broken.yaml:3: unknown component 'NoSuchComponent'", lines);
        Assert.Contains("content/scenes/Broken.yaml:5: no scene named 'Nowhere'", lines);
        // A folder that does not exist counts as a usage error, unlike a folder whose content has
        // problems.
        Assert.Equal(GameApp.ExitUsage, Run("--lint", Path.Combine(_logs, "nowhere")));
    }

    [Fact]
    public void Help_prints_the_usage_and_exits_0()
    {
        Assert.Equal(GameApp.ExitOk, Run("--help"));
        Assert.Contains("--screenshot FILE", _out.ToString());
    }

    [Fact]
    public void An_unknown_scene_is_named_with_the_scenes_there_are()
    {
        Assert.Equal(GameApp.ExitUsage, Run("--headless", "--scene", "Nowhere"));
        Assert.Contains("no scene named 'Nowhere'", _err.ToString());
        Assert.Contains("Demo", _err.ToString());
    }

    [Fact]
    public void Headless_runs_the_frames_without_a_window_and_writes_the_log_where_asked()
    {
        Assert.Equal(GameApp.ExitOk, Run("--headless", "--scene", "Demo", "--frames", "3"));
        Assert.Contains("Ran 3 frames of 'Demo'", _out.ToString());
        Assert.True(File.Exists(Path.Combine(_logs, "LittlePlanets.log")));
    }

    [Fact]
    public void Scene_files_in_the_content_folder_start_by_name_through_the_startup_scene()
    {
        // The content root is static and outlives this test, so the old value is saved before the
        // change.
        var previous = Engine.Content.Root;
        var content = Path.Combine(_logs, "content");
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        // The start-up scene supplies the DataManager and SceneManager. The log line and the save
        // file checked below show that it ran before Empty, which has neither component.
        File.WriteAllText(Path.Combine(content, "scenes", "JOV_Startup.yaml"), "objects:\n  - name: GameController\n    tag: GameController\n    components: [DataManager, SceneManager]\n");
        File.WriteAllText(Path.Combine(content, "scenes", "Empty.yaml"), "objects:\n  - name: Nothing here\n");
        Engine.Content.Root = content;
        try
        {
            Assert.Equal(GameApp.ExitOk, Run("--headless", "--scene", "Empty", "--frames", "60"));
            Assert.Contains("'Empty'", _out.ToString());
            Assert.Contains("JOV - Loading Scene: Empty", File.ReadAllText(Path.Combine(_logs, "LittlePlanets.log")));
            Assert.True(File.Exists(SaveFile), "the start-up scene's data manager wrote no save");
        }
        finally
        {
            // Runs even when an assertion fails; otherwise later tests would look for content in a
            // folder that Dispose deletes.
            Engine.Content.Root = previous;
        }
    }

    [Fact]
    public void A_scene_with_errors_exits_1_and_says_why()
    {
        var previous = Engine.Content.Root;
        var content = Path.Combine(_logs, "content");
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        File.WriteAllText(Path.Combine(content, "scenes", "Broken.yaml"), "objects:\n  - name: A\n    components: [NoSuchComponent]\n");
        Engine.Content.Root = content;
        try
        {
            // The scene file exists but cannot be loaded, so the code is ExitFailed; an unknown
            // scene name gives ExitUsage instead.
            Assert.Equal(GameApp.ExitFailed, Run("--headless", "--scene", "Broken"));
            Assert.Contains("did not load", _err.ToString());
            Assert.Contains("NoSuchComponent", _err.ToString());
        }
        finally
        {
            Engine.Content.Root = previous;
        }
    }

    public void Dispose()
    {
        // Setting a variable to null removes it, so one that was unset before the test is unset
        // again.
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", _dataHome);
        Environment.SetEnvironmentVariable("XDG_STATE_HOME", _stateHome);
        Directory.Delete(_logs, recursive: true);
    }
}
