/*
 * Plays solution scripts through SolutionPlayer in a headless host and checks the state the game
 * is left in. The cases for the recorded solutions come from the yaml files on disk, while the
 * tests on arrows, wind and lamp delays run scripts for Level03. A run leaves its level loaded, so
 * the asserts after it read LevelManager or find objects by name in the host's runtime. xUnit
 * builds the class anew for each case, so no case inherits another's host.
 */
using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Content;
using LittlePlanets.Game.Core;
using LittlePlanets.Game.Devices;
using LittlePlanets.Game.Platform;
using LittlePlanets.Game.Power;
namespace LittlePlanets.Game.Tests.Levels;

/// <summary>Each level with a recorded solution is won by playing it headless through scripted mouse presses.</summary>
public sealed class LevelSolutionTests : IDisposable
{
    private readonly HeadlessHost _host;

    public LevelSolutionTests()
    {
        ArtKit.RegisterAll();
        _host = new HeadlessHost();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The name "any" only yields the folder, so no such file need exist. The ordinal sort fixes
    /// the order, which the campaign test relies on when it takes the first three.
    /// </summary>
    private static string[] SolvedLevels() =>
        Directory.GetFiles(Path.GetDirectoryName(Solution.PathFor("any"))!, "*.yaml").Select(f => Path.GetFileNameWithoutExtension(f)).Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// A yaml file added to the folder becomes a new case without a change here.
    /// </summary>
    public static TheoryData<string> Levels() => new(SolvedLevels());

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_recorded_solution_wins_the_level(string level)
    {
        var solution = Solution.Load(level, out var problem);
        Assert.True(solution != null, problem);
        // Without this, a file copied under a new name could win its old level and pass for the
        // new one.
        Assert.Equal(level, solution!.Level);

        var result = SolutionPlayer.PlayHeadless(_host, solution);

        Assert.True(result.Won, result.Message);
        Assert.All(LevelManager.Inst!.PuzzleInst!.GetTownNotes(), t => Assert.True(t.bPowered, t.Name));
    }

    [Theory]
    [InlineData("Level01")]
    [InlineData("Level02")]
    [InlineData("Level06")]
    [InlineData("Bonus01")]
    public void The_keyboard_solution_wins_the_level_with_keys_alone(string level)
    {
        var solution = Solution.Load(level, out var problem, keys: true);
        Assert.True(solution != null, problem);
        Assert.True(solution!.KeysOnly);

        // Chosen in the main menu, as in the window: the planet arrives as a player sees it.
        var result = SolutionPlayer.PlayHeadless(_host, solution, throughMainMenu: true);

        Assert.True(result.Won, result.Message);
        Assert.Equal(InputDevice.Keyboard, _host.Runtime.Input.LastDevice);
    }

    [Fact]
    public void A_trace_follows_teo_the_power_and_the_last_tap_step_by_step()
    {
        var solution = Solution.Load("Level01", out var problem);
        Assert.True(solution != null, problem);
        var trace = new StringWriter();

        var result = SolutionPlayer.PlayHeadless(_host, solution!, trace: trace);

        Assert.True(result.Won, result.Message);
        var lines = trace.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        // One line per step lets lines[i] be read as the report on Steps[i]; here the first is a
        // tap and the second a wait.
        Assert.Equal(solution!.Steps.Count, lines.Length);
        // Just after a tap Teo has set off; by the end of the wait he stands there holding what he took.
        Assert.Contains("step 1 K NOT reached", lines[0]);
        Assert.Contains("Teo at K", lines[1]);
        Assert.Contains("step 1 K reached", lines[1]);
        Assert.Contains("houses -", lines[1]);
    }

    [Fact]
    public void Every_campaign_level_so_far_has_a_solution()
    {
        // The prefix drops bonus levels, which would sort ahead of the campaign, and Take(3) lets
        // later levels come and go.
        Assert.Equal(["Level01", "Level02", "Level03"], SolvedLevels().Where(l => l.StartsWith("Level", StringComparison.Ordinal)).Take(3));
    }

    [Theory]
    [InlineData("Hill")]
    [InlineData("Ridge")]
    public void The_arrow_by_a_turbine_socket_shows_the_way_a_turbine_set_there_faces(string socket)
    {
        var solution = Solution.Parse($"level: Level03\ntimeout: 1\nsteps:\n  - tap TurbineShelf\n  - wait 4\n  - tap {socket}\n  - wait 3\n", "arrow.yaml", out var problem);
        Assert.True(solution != null, problem);
        // A win check that never holds keeps a win from cutting the script short, so the run ends
        // unwon and its result is not read.
        SolutionPlayer.PlayHeadless(_host, solution!, isWon: () => false);
        var holder = _host.Runtime.Find(socket)!;
        var turbine = holder.GetComponent<ItemHolder>()!.Item!.GetComponent<WindTurbinePowerSource>()!;
        var face = Vector3.Transform(turbine.LocalSpaceTurbineDirection, turbine.Transform.Rotation);
        var arrow = holder.Transform.Find("Facing")!.Forward;
        // A dot product above 0.99 allows about 8 degrees between the two directions.
        Assert.True(Vector3.Dot(Vector3.Normalize(face), arrow) > 0.99f, $"the turbine faces {face}, the arrow points {arrow}");
        Assert.Equal(socket == "Hill", turbine.IsFacingIntoWind());
    }

    [Fact]
    public void A_turbine_on_the_socket_that_looks_across_the_wind_never_powers_the_town()
    {
        var solution = Solution.Parse("""
            level: Level03
            timeout: 10
            steps:
              - tap TurbineShelf
              - wait 4
              - tap Ridge
            """, "ridge.yaml", out var problem)!;
        Assert.Null(problem);

        var result = SolutionPlayer.PlayHeadless(_host, solution);

        Assert.False(result.Won);
        Assert.Contains("not won 10 s after the last step", result.Message);
        var ridge = _host.Runtime.Find("Ridge")!;
        var turbine = ridge.GetComponent<ItemHolder>()!.Item!.GetComponent<WindTurbinePowerSource>()!;
        // Wind does reach the turbine, so its lack of power comes from the way it faces and not
        // from still air.
        Assert.NotEmpty(turbine.Winds);
        Assert.False(turbine.IsPowered);
        Assert.False(ridge.GetComponent<PowerSource>()!.IsPowered);
    }

    [Fact]
    public void In_level03_the_power_runs_down_the_lamps_one_delay_after_another()
    {
        var solution = Solution.Load("Level03", out var problem)!;
        Assert.Null(problem);
        var on = new Dictionary<string, float>();
        var op = _host.LoadScene("Level03");
        Assert.True(op.Succeeded, string.Join("\n", op.Errors));
        // The level is loaded first so the handlers are in place before any power flows. Passing
        // loadLevel: _ => true below keeps the player on this loaded scene, whose sources carry
        // the handlers.
        foreach (var name in new[] { "Hill", "Lamp1", "Lamp2", "Lamp3", "Town" })
        {
            var source = _host.Runtime.Find(name)!.GetComponent<PowerSource>()!;
            source.OnPowerSourceOn += () => on[name] = _host.Runtime.Time.GameSeconds;
        }

        var result = SolutionPlayer.PlayHeadless(_host, solution, loadLevel: _ => true);

        Assert.True(result.Won, result.Message);
        // Each delay is measured from the source before it, so lateness does not add up down the
        // line. Lamp2 must come on 0.8 s after Lamp1, or up to three frames later.
        var delays = new[] { ("Hill", "Lamp1", 0.8f), ("Lamp1", "Lamp2", 0.8f), ("Lamp2", "Lamp3", 0.8f), ("Lamp3", "Town", 0.5f) };
        foreach (var (from, to, delay) in delays)
            Assert.InRange(on[to] - on[from], delay, delay + 3 * (float)_host.FrameTime);
    }
}
