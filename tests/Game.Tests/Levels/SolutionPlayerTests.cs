/*
 * Checks the solution parser and player on a small stage built in code, with no shipped level
 * involved. The constructor lays out a camera, named targets, a wall that blocks some of them and
 * a PressRecorder that notes the mouse on each update. Play wraps a few steps in a header, runs
 * them on that stage and returns the result, and the tests then compare the recorded presses with
 * ScreenOf. The parser tests use text alone and check either the steps read or the problem
 * reported.
 */
using System.Numerics;
using LittlePlanets.Engine;
using LittlePlanets.Game.Platform;
namespace LittlePlanets.Game.Tests.Levels;

public sealed class SolutionPlayerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly PressRecorder _presses;

    public SolutionPlayerTests()
    {
        var scene = new Scene("Stage");
        var cam = new SceneObject("Camera");
        cam.Transform.LocalPosition = new Vector3(0f, 0f, -10f);
        cam.AddComponent<Camera>();
        scene.Add(cam);
        // Left and Right lie clear of the wall, whose radius is 1, while Hidden sits 3 behind its
        // centre on the camera's line of sight.
        foreach (var (name, x) in new[] { ("Left", -2f), ("Right", 2f), ("Hidden", 0f) }) scene.Add(new SceneObject(name)).Transform.LocalPosition = new Vector3(x, 0f, name == "Hidden" ? 3f : 0f);
        var wall = scene.Add(new SceneObject("Wall"));
        wall.AddComponent(new SphereCollider { Radius = 1f });
        // A grip inside the wall's ball has no collider of its own; a node behind it has a trigger.
        Child(wall, "Grip", new Vector3(0.3f, 0f, 0.6f));
        // Having a collider of its own does not help Back: the wall's ball still comes first on
        // the way from the camera.
        Child(wall, "Back", new Vector3(0f, 0f, 3f)).AddComponent(new SphereCollider { Radius = 0.3f, IsTrigger = true });
        var rig = scene.Add(new SceneObject("Rig"));
        // Three levels deep, so a path can start at the root Rig or at a name further down. Tip
        // ends up at (1, 2, 0) and Nail at (1, 2.5, 0), both clear of the wall.
        Child(Child(Child(rig, "Arm", new Vector3(0f, 2f, 0f)), "Tip", new Vector3(1f, 0f, 0f)), "Nail", new Vector3(0f, 0.5f, 0f));
        _presses = scene.Add(new SceneObject("Recorder")).AddComponent<PressRecorder>();
        _host.Runtime.AttachScene(scene);
        _host.RunFrame();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>A level name is a name: "../scenes/Level01" would read a scene file as a solution.</summary>
    [Theory]
    [InlineData("../scenes/Level01")]
    [InlineData("/abs/path")]
    public void A_solution_is_found_by_a_level_name_never_by_a_path(string level)
    {
        Assert.Null(Solution.Load(level, out var problem));
        Assert.Contains($"'{level}' is not a level name", problem);
    }

    [Theory]
    [InlineData("SolutionPlayer", "code adds it, scenes do not")]
    [InlineData("LittlePlanets.Game.Content.Spin", "LittlePlanets.Game.Content holds no scene components")]
    public void Scene_data_cannot_make_components_that_are_not_meant_for_scenes(string component, string why)
    {
        // The component stands on the third line of this text, which is the line number the error
        // must carry.
        _host.Runtime.Scenes.RegisterYaml("Sneaky", $"objects:\n  - name: Driver\n    components: [{component}]\n");

        var op = _host.LoadScene("Sneaky");

        Assert.Equal([$"scenes/Sneaky.yaml:3: component '{component}' cannot be made by scene data ({why})"], op.Errors.Select(e => e.ToString()));
    }

    /// <summary>
    /// Parents first and places second, so the position is an offset from the parent whatever
    /// SetParent does to the local position. Returning the child lets calls nest into a chain.
    /// </summary>
    private static SceneObject Child(SceneObject parent, string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform);
        o.Transform.LocalPosition = at;
        return o;
    }

    /// <summary>
    /// Worked out afresh from the camera and the object's present position, so the expected point
    /// follows the stage instead of being a written number.
    /// </summary>
    private Vector2 ScreenOf(string name)
    {
        var p = Camera.MainOf(_host.Runtime)!.WorldToScreenPoint(_host.Runtime.Find(name)!.Transform.Position);
        return new Vector2(p.X, p.Y);
    }

    private SolutionResult Play(string steps, Func<bool>? isWon = null)
    {
        var solution = Solution.Parse("level: Stage\ntimeout: 1\nsteps:\n" + steps, "test.yaml", out var problem);
        Assert.True(solution != null, problem);
        return SolutionPlayer.PlayHeadless(_host, solution!, isWon ?? (() => false), loadLevel: _ => true, maxSeconds: 30f, isReady: () => true);
    }

    [Fact]
    public void Taps_and_drags_press_where_their_targets_are_on_screen_now()
    {
        var result = Play("""
              - tap Left
              - wait 0.5
              - drag from Right to 540,960 in 4 frames
            """, () => _presses.Downs.Count == 2 && _presses.Ups.Count == 2);
        // The tap fills the first entry of Downs and Ups and the drag the second, so the drag's
        // release is Ups[1].
        Assert.True(result.Won, result.Message);
        Assert.Equal(ScreenOf("Left"), _presses.Downs[0]);
        Assert.Equal(ScreenOf("Right"), _presses.Downs[1]);
        Assert.Equal(new Vector2(540f, 960f), _presses.Ups[1]);
        // The drag moved through the frames in between.
        Assert.Contains(_presses.Moves, m => m.X > 540f && m.X < ScreenOf("Right").X);
        // The wait lasted its half second of game time.
        Assert.InRange(_presses.DownTimes[1] - _presses.DownTimes[0], 0.5f, 0.6f);
    }

    [Fact]
    public void A_drag_by_an_offset_sweeps_that_far_from_its_target_wherever_it_lies()
    {
        var result = Play("  - drag from Right by -400,100 in 4 frames\n", () => _presses.Ups.Count == 1);
        Assert.True(result.Won, result.Message);
        var screen = _host.Runtime.Screen;
        // Offsets are written for a layout of 1080 by 1920 and scaled to the screen; at a width of
        // 540, -400 would become -200 pixels.
        var expected = ScreenOf("Right") + new Vector2(-400f * screen.Width / 1080f, 100f * screen.Height / 1920f);
        Assert.Equal(ScreenOf("Right"), _presses.Downs[0]);
        Assert.Equal(expected.X, _presses.Ups[0].X, 0.5f);
        Assert.Equal(expected.Y, _presses.Ups[0].Y, 0.5f);
    }

    [Theory]
    [InlineData(90f)]
    [InlineData(-120f)]
    public void A_turn_sweeps_its_angle_round_the_target_on_screen(float degrees)
    {
        var result = Play($"  - turn Left by {degrees} in 6 frames\n", () => _presses.Ups.Count == 1);
        Assert.True(result.Won, result.Message);
        var centre = ScreenOf("Left");
        // Screen y grows downwards, so a point straight above the centre has an angle of -90.
        float Angle(Vector2 p) => MathF.Atan2(p.Y - centre.Y, p.X - centre.X) * 180f / MathF.PI;
        // Pressed straight above the point, let go the given angle round, at one radius throughout.
        Assert.Equal(-90f, Angle(_presses.Downs[0]), 0.5f);
        // Wraps the difference into -180 to 180, since Atan2 cannot return angles beyond that. For
        // -120 the expected angle is -210 but Atan2 gives 150: the difference of 360 wraps to 0.
        var off = ((Angle(_presses.Ups[0]) - (-90f + degrees)) % 360f + 540f) % 360f - 180f;
        Assert.InRange(off, -0.5f, 0.5f);
        var radius = Vector2.Distance(_presses.Downs[0], centre);
        // Near the centre itself an angle would mean little, so the sweep must keep some distance
        // from it.
        Assert.True(radius > 5f);
        // A straight drag between the same ends would fail here: halfway through 90 degrees it
        // would be at about 0.71 of the radius.
        Assert.All(_presses.Moves, m => Assert.Equal(radius, Vector2.Distance(m, centre), 0.5f));
    }

    [Theory]
    [InlineData("  - tap Left\n  - tap Nowhere\n", 2, "Nowhere is not in the level")]
    [InlineData("  - tap Hidden\n", 1, "Hidden is hidden behind Wall")]
    [InlineData("  - drag from Left to Hidden\n", 1, "Hidden is hidden behind Wall")]
    [InlineData("  - tap Left\n  - tap Right\n", 2, "not won 1 s after the last step")]
    public void A_failed_run_names_the_step_and_why(string steps, int failedStep, string why)
    {
        var result = Play(steps);
        Assert.False(result.Won);
        // Index counts from zero and the messages from one. When the steps all run but the win
        // never comes, the last step is the one named.
        Assert.Equal(failedStep, result.FailedStep!.Index + 1);
        Assert.Contains(why, result.Message);
        Assert.Contains($"step {failedStep} (line {failedStep + 3})", result.Message);
    }

    /// <summary>A target, and the object it presses or null when the step fails with <paramref name="why"/>.</summary>
    [Theory]
    [InlineData("Wall/Grip", "/Wall/Grip", null)]
    [InlineData("Arm/Tip", "/Rig/Arm/Tip", null)]
    [InlineData("Tip/Nail", "/Rig/Arm/Tip/Nail", null)]
    [InlineData("/Rig/Arm/Tip", "/Rig/Arm/Tip", null)]
    [InlineData("/Arm/Tip", null, "/Arm/Tip is not in the level")]
    [InlineData("Arm/Nail", null, "Arm/Nail is not in the level")]
    [InlineData("Wall/Back", null, "Wall/Back is hidden behind Wall")]
    public void A_target_is_found_from_a_root_or_a_name_and_pressed_through_its_own_collider(string target, string? pressed, string? why)
    {
        // A leading slash pins the path to a root, so /Arm/Tip fails because Arm lies under Rig.
        // Each further name must be a direct child, so Arm/Nail fails because Nail hangs from Tip.
        var result = Play($"  - tap {target}\n", () => _presses.Downs.Count == 1);
        Assert.Equal(why == null, result.Won);
        if (why != null) Assert.Contains(why, result.Message);
        else Assert.Equal(ScreenOf(pressed!), _presses.Downs[0]);
    }

    [Fact]
    public void A_level_that_never_lets_teo_move_fails_before_the_first_step()
    {
        var solution = Solution.Parse("level: Stage\nsteps:\n  - tap Left\n", "test.yaml", out _)!;
        // Unlike Play, this passes no isReady, so the player's own check applies, and nothing on
        // this stage can satisfy it.
        var result = SolutionPlayer.PlayHeadless(_host, solution, loadLevel: _ => true, maxSeconds: 60f);
        Assert.False(result.Won);
        Assert.Contains("Stage never became ready to play", result.Message);
        // No press shows that the run gave up before touching the tap.
        Assert.Empty(_presses.Downs);
    }

    [Theory]
    [InlineData("level: L\nsteps:\n  - tap A\n  - wait 2.5\n  - drag from A to 10,20 in 5 frames\n  - turn A/B by -45 in 3 frames\n", null)]
    [InlineData("level: L\nsteps:\n  - hop A\n", "test.yaml:3: cannot read the step 'hop A'")]
    [InlineData("level: L\nsteps:\n  - wait soon\n", "test.yaml:3: cannot read the step 'wait soon'")]
    [InlineData("level: L\nsteps:\n  - drag from A to B in 0 frames\n", "test.yaml:3: cannot read the step")]
    [InlineData("level: L\nsteps:\n  - turn A by 0\n", "test.yaml:3: cannot read the step")]
    [InlineData("level: L\nsteps:\n  - drag from A by B\n", "test.yaml:3: cannot read the step")]
    [InlineData("level: L\nsteps:\n  - drag from A by 0,0\n", "test.yaml:3: cannot read the step")]
    [InlineData("level: L\nsteps:\n  - turn A by ninety\n", "test.yaml:3: cannot read the step")]
    [InlineData("level: L\nsteps:\n  - turn A by 90 in 0 frames\n", "test.yaml:3: cannot read the step")]
    [InlineData("steps:\n  - tap A\n", "test.yaml: no 'level'")]
    [InlineData("level: L\nspeed: 3\nsteps:\n  - tap A\n", "test.yaml:2: unknown key 'speed'")]
    [InlineData("level: L\n", "test.yaml: no steps")]
    public void Solution_files_are_read_with_their_problems_by_line(string text, string? problem)
    {
        var solution = Solution.Parse(text, "test.yaml", out var found);
        if (problem == null)
        {
            Assert.Null(found);
            Assert.Equal([SolutionStepKind.Tap, SolutionStepKind.Wait, SolutionStepKind.Drag, SolutionStepKind.Turn], solution!.Steps.Select(s => s.Kind));
            // A turn keeps the target it circles in From, as a drag keeps its start.
            Assert.Equal((-45f, 3, "A/B"), (solution.Steps[3].Degrees, solution.Steps[3].Frames, solution.Steps[3].From.ObjectPath));
            Assert.Equal(2.5f, solution.Steps[1].Seconds);
            Assert.Equal(5, solution.Steps[2].Frames);
            Assert.Equal(new Vector2(10f, 20f), solution.Steps[2].To.LayoutPoint);
            Assert.Equal("A", solution.Steps[2].From.ObjectPath);
        }
        else
        {
            Assert.Null(solution);
            Assert.Contains(problem, found);
        }
    }

    [Theory]
    [InlineData("  - press W 2 times\n  - hold Right for 30 frames\n  - wait 1\n  - press Enter\n", null)]
    [InlineData("  - tap A\n", "test.yaml:3: 'tap A' needs the pointer")]
    [InlineData("  - drag from 1,1 to 2,2\n", "test.yaml:3: 'drag from 1,1 to 2,2' needs the pointer")]
    [InlineData("  - press Jump\n", "test.yaml:3: there is no key 'Jump'")]
    [InlineData("  - press None\n", "test.yaml:3: there is no key 'None'")]
    [InlineData("  - press W 0 times\n", "test.yaml:3: cannot read the step")]
    [InlineData("  - hold W for 0 frames\n", "test.yaml:3: cannot read the step")]
    public void Keyboard_solutions_have_key_steps_and_waits_only(string steps, string? problem)
    {
        var solution = Solution.Parse("level: L\nsteps:\n" + steps, "test.yaml", out var found, keysOnly: true);
        if (problem == null)
        {
            Assert.Null(found);
            Assert.True(solution!.KeysOnly);
            // Frames holds the count of presses for a press and the length for a hold; a press
            // with no count means 1. Key.None marks a step without a key, as the wait shows, and
            // "press None" is refused.
            Assert.Equal([(SolutionStepKind.Press, Key.W, 2), (SolutionStepKind.Hold, Key.Right, 30), (SolutionStepKind.Wait, Key.None, 0), (SolutionStepKind.Press, Key.Enter, 1)],
                solution.Steps.Select(s => (s.Kind, s.Key, s.Frames)));
        }
        else
        {
            Assert.Null(solution);
            Assert.Contains(problem, found);
        }
    }
}

/// <summary>Records the mouse as the frame's input sees it.</summary>
internal sealed class PressRecorder : Component
{
    public readonly List<Vector2> Downs = new();
    /// <summary>
    /// Filled together with Downs, so the same index gives the place and the time of one press.
    /// </summary>
    public readonly List<float> DownTimes = new();
    public readonly List<Vector2> Ups = new();
    public readonly List<Vector2> Moves = new();

    protected override void OnUpdate()
    {
        var input = Runtime.Input;
        // The frame of the press goes to Downs and not to Moves, so Moves holds later frames of a
        // held button. The release is tested on its own, so a press and release seen in one frame
        // would both be recorded.
        if (input.GetMouseButtonDown(0))
        {
            Downs.Add(input.MousePosition);
            DownTimes.Add(Time.GameSeconds);
        }
        else if (input.GetMouseButton(0)) Moves.Add(input.MousePosition);
        if (input.GetMouseButtonUp(0)) Ups.Add(input.MousePosition);
    }
}
