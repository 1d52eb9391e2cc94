/*
 * Checks that animator controllers written as YAML turn into working states, clips, layers and
 * transitions, and that faulty files are refused with file and line. The Door text serves twice,
 * parsed directly and played on a MotionFixture, and written to disk for the Load test. Parsing
 * throws an AnimationDataException holding a list of errors, whereas Load logs the problem and
 * returns null. The registry and the content root are static, so tests have to put them back.
 */
using System.Numerics;

namespace LittlePlanets.Engine.Tests.Motion;

public sealed class AnimatorControllerYamlTests : IDisposable
{
    /// <summary>
    /// Covers the spellings the reader accepts: parameters in short and long form, clips named or
    /// written inline, curves in block and flow style, colours as hex or as numbers, and conditions
    /// as a list or a comparison. Jammed has no clip at all.
    /// </summary>
    private const string Door = """
        parameters:
          Open: trigger
          Speed: { type: float, default: 1.5 }
          Powered: bool
        clips:
          - name: Closed
            loop: true
            length: 1
            curves:
              - { path: Hinge, property: euler, keys: [[0, 0, 0, 0]] }
            events:
              - { time: 0.5, method: OnTick, string: creak }
          - name: Opening
            length: 0.5
            curves:
              - path: Hinge
                property: euler
                interpolation: smooth
                keys:
                  - [0, 0, 0, 0]
                  - [0.5, 0, 90, 0]
              - { path: Hinge, property: color, materialProperty: _Color, keys: [[0, "#000000"], [0.5, 1, 0, 0]] }
            events:
              - { time: 0.5, method: OnStep, int: 3 }
        default: Closed
        states:
          - name: Closed
            clip: Closed
            transitions:
              - { to: Opening, when: [Open, Powered] }
          - name: Opening
            tag: Moving
            clip: Opening
            transitions:
              - { to: Open, exitTime: 1, duration: 0.2 }
          - name: Open
            clip: { length: 1, curves: [{ path: Hinge, property: euler, keys: [[0, 0, 90, 0]] }] }
          - name: Jammed
            speed: 2
        anyState:
          - { to: Jammed, when: Speed > 5 }
        """;

    /// <summary>
    /// Registered controllers are shared by the whole process, so the registry is emptied before
    /// and after each test; otherwise Load could return one left by another test.
    /// </summary>
    public AnimatorControllerYamlTests() => AnimatorController.ClearRegistry();

    public void Dispose() => AnimatorController.ClearRegistry();

    [Fact]
    public void A_controller_file_reads_into_states_clips_and_transitions_that_play()
    {
        var c = AnimatorController.FromYaml(Door, "door.yaml");

        // The text gives no name, so the controller takes the file name without its extension.
        Assert.Equal("door", c.Name);
        Assert.Equal(["Open", "Speed", "Powered"], c.Parameters.Select(p => p.Name));
        Assert.Equal(1.5f, c.FindParameter("Speed")!.DefaultValue);
        Assert.Equal(["Closed", "Opening", "Open", "Jammed"], c.BaseLayer.States.Select(s => s.Name));
        var opening = c.FindState("Opening")!;
        Assert.Equal("Moving", opening.Tag);
        // The Opening clip leaves out "loop", which reads as not looping.
        Assert.False(opening.IsLooping);
        Assert.Equal(0.2f, opening.Transitions[0].Duration);
        // Both the parameter name and the operator come out of the one string "Speed > 5".
        Assert.Equal(new AnimatorCondition("Speed", ConditionMode.Greater, 5f), c.BaseLayer.AnyStateTransitions[0].Conditions[0]);
        Assert.Empty(c.Validate());

        using var f = new MotionFixture();
        var door = f.Add("Door");
        // Curve paths are relative to the object with the Animator, so the child must be named
        // "Hinge" for the clips to find it.
        var hinge = f.Add("Hinge", door);
        hinge.AddComponent<MeshRenderer>().Material = new Material("Wood");
        var recorder = door.AddComponent<Recorder>();
        var animator = door.AddComponent<Animator>();
        animator.Controller = c;

        // Long enough to pass the tick at 0.5 s but not the second pass's tick at 1.5 s, so
        // exactly one call is expected.
        f.Run(0.6f);
        Assert.Equal("creak", Assert.Single(recorder.Calls, x => x.Method == "OnTick").Argument);
        Assert.True(animator.IsName("Closed"));

        animator.SetTrigger("Open");
        // The transition lists both Open and Powered, so the trigger alone would not start it.
        animator.SetBool("Powered", true);
        f.Frame();
        Assert.True(animator.IsName("Opening"));
        // Half of the 0.5 s clip. The colour goes from black to red (1, 0, 0), so red is near 0.5;
        // the smooth interpolation is set on the euler curve only.
        f.Run(0.25f);
        Assert.InRange(hinge.GetComponent<MeshRenderer>()!.Material!.GetColor("_Color").R, 0.45f, 0.55f);

        // About 0.55 s in, the clip has passed its end at 0.5 s. That fires the step event and
        // starts the 0.2 s blend to Open, which is still under way here.
        f.Run(0.3f);
        Assert.Equal(3, Assert.Single(recorder.Calls, x => x.Method == "OnStep").Argument);
        Assert.True(animator.IsInTransition());
        // Outlasts the rest of the 0.2 s blend, so Open is now the current state and its single
        // key holds the hinge at 90 degrees.
        f.Run(0.25f);
        Assert.True(animator.IsName("Open"));
        Assert.Equal(90f, hinge.Transform.LocalEulerAngles.Y, 1);

        // 6 is above the limit of 5, and the any-state transition applies although Open has no
        // transitions of its own.
        animator.SetFloat("Speed", 6f);
        f.Frame();
        Assert.True(animator.IsName("Jammed"));
    }

    [Fact]
    public void Layers_read_with_their_names_and_weights_and_blend_over_the_base()
    {
        const string text = """
            layers:
              - name: Body
                states:
                  - { name: Stand, clip: { curves: [{ property: position, keys: [[0, 0, 0, 0]] }] } }
              - name: Bob
                weight: 0.5
                states:
                  - name: Up
                    clip:
                      loop: true
                      length: 1
                      curves: [{ property: position, keys: [[0, 0, 2, 0]] }]
            """;
        var c = AnimatorController.FromYaml(text, "bob.yaml");
        Assert.Equal(["Body", "Bob"], c.Layers.Select(l => l.Name));

        using var f = new MotionFixture();
        var o = f.Add("Bobber");
        o.AddComponent<Animator>().Controller = c;
        f.Frame();

        // The base layer puts y at 0 and Bob puts it at 2; with weight 0.5 the result is 0 + (2 -
        // 0) * 0.5 = 1.
        Assert.Equal(1f, o.Transform.LocalPosition.Y, 4);
    }

    public static TheoryData<string, string, string> BrokenFiles => new()
    {
        { "states:\n  - name: A\n    transitions:\n      - { to: B }\n", "door.yaml:4:", "no such state" },
        { "parameters: { Go: trigger }\nstates:\n  - name: A\n    transitions:\n      - { to: A, when: Stop }\n", "door.yaml:5:", "unknown parameter 'Stop'" },
        { "parameters: { Speed: float }\nstates:\n  - name: A\n    transitions:\n      - { to: A, when: Speed == 2 }\n", "door.yaml:5:", "does not fit float parameter" },
        { "parameters: { Go: trigger }\nstates:\n  - name: A\n    transitions:\n      - { to: A, when: Go >> 1 }\n", "door.yaml:5:", "is not a condition" },
        { "clips:\n  - name: C\n    curves:\n      - { property: position, keys: [[0, 1, 2]] }\nstates:\n  - { name: A, clip: C }\n", "door.yaml:4:", "[time, 3 values]" },
        { "clips:\n  - name: C\n    curves:\n      - { property: wobble, keys: [[0, 1]] }\nstates:\n  - { name: A, clip: C }\n", "door.yaml:4:", "a curve's property is" },
        { "states:\n  - { name: A, clip: Missing }\n", "door.yaml:2:", "clip 'Missing'" },
        { "states:\n  - { name: A, speeed: 2 }\n", "door.yaml:2:", "unknown key 'speeed'" },
        { "states:\n  - name: A\n  - name: A\n", "door.yaml:3:", "already has a state 'A'" },
        { "default: B\nstates:\n  - name: A\n", "door.yaml:1:", "default state 'B'" },
        { "parameters: { Go: colour }\nstates:\n  - name: A\n", "door.yaml:1:", "needs a type" },
        { "states:\n  - name: A\n    speed: fast\n", "door.yaml:3:", "'fast' is not a number" },
        { "states: [\n  - name: A\n", "door.yaml:", "" },
        // Input made to overflow the stack or the memory of the library's node tree.
        { "states: " + new string('[', 20_000) + new string(']', 20_000) + "\n", "door.yaml:1:", "nested more than 128 levels deep" },
        { "states:\n  - &s { name: A, transitions: [*s] }\n", "door.yaml:2:", "is inside the node it names (a cycle)" },
        { string.Concat(Enumerable.Range(0, 9).Select(i => i == 0 ? "a0: &a0 [x]\n" : $"a{i}: &a{i} [{string.Join(", ", Enumerable.Repeat($"*a{i - 1}", 10))}]\n")), "door.yaml:6:", "more than 200000 nodes" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void Problems_are_reported_with_file_and_line(string text, string where, string what)
    {
        var e = Assert.Throws<AnimationDataException>(() => AnimatorController.FromYaml(text, "door.yaml"));

        // A single error line must have both the place and the fragment; further errors in the
        // list do not matter.
        Assert.Contains(e.Errors, line => line.StartsWith(where, StringComparison.Ordinal) && line.Contains(what, StringComparison.Ordinal));
    }

    [Fact]
    public void Every_problem_of_a_file_is_reported_at_once()
    {
        const string text = "states:\n  - { name: A, clip: Nope }\n  - { name: B, loop: maybe }\n";

        var e = Assert.Throws<AnimationDataException>(() => AnimatorController.FromYaml(text, "two.yaml"));

        Assert.Equal(2, e.Errors.Count);
        Assert.StartsWith("two.yaml:2:", e.Errors[0]);
        Assert.StartsWith("two.yaml:3:", e.Errors[1]);
    }

    [Fact]
    public void Load_finds_registered_controllers_then_content_files_and_shares_them()
    {
        // A folder of its own on disk, because Load looks for "animations/<name>.yaml" below the
        // content root.
        var root = Directory.CreateTempSubdirectory("lp-anim-");
        try
        {
            Directory.CreateDirectory(Path.Combine(root.FullName, "animations"));
            File.WriteAllText(Path.Combine(root.FullName, "animations", "Door.yaml"), Door);
            File.WriteAllText(Path.Combine(root.FullName, "animations", "Broken.yaml"), "states:\n  - { name: A, clip: Nope }\n");
            AnimatorController.ContentRoot = root.FullName;
            var built = new AnimatorController("Spinner");
            built.AddState("Spin", new AnimationClip("Spin", 1f, true).AddEuler("", (0f, Vector3.Zero), (1f, new Vector3(0f, 360f, 0f))));
            AnimatorController.Register(built);
            using var log = new LogCapture();

            // There is no Spinner file, so this can come only from the registry, and it is the
            // very object registered.
            Assert.Same(built, AnimatorController.Load("Spinner"));
            var door = AnimatorController.Load("Door");
            Assert.NotNull(door);
            // The second Load returns the first result and not a fresh parse, so users of a name
            // share one controller.
            Assert.Same(door, AnimatorController.Load("Door"));
            // A broken file and a missing one both give null here; the broken one also leaves an
            // error in the log with its file and line.
            Assert.Null(AnimatorController.Load("Broken"));
            Assert.Null(AnimatorController.Load("Nothing"));
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("Broken.yaml:2:"));
        }
        finally
        {
            // The content root is static, so it is pointed away from the temporary folder before
            // that folder is deleted.
            AnimatorController.ContentRoot = Path.Combine(AppContext.BaseDirectory, "content");
            root.Delete(true);
        }
    }
}
