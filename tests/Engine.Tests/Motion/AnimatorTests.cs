/*
 * Checks the Animator at run time: transitions and their conditions, clip events, blending,
 * layers, direct play and pace. The constructor builds a Door with a child Lid, and puts a
 * Recorder for event calls and an Animator on the Door. A test assigns a controller built in code,
 * steps the fixture by frames or seconds, and then reads the animator's state, the transforms or
 * the recorded calls. Parameters are set after the controller is assigned, and they take effect in
 * the next frame.
 */
using System.Numerics;

namespace LittlePlanets.Engine.Tests.Motion;

public sealed class AnimatorTests : IDisposable
{
    private readonly MotionFixture _f = new();
    private readonly SceneObject _door;
    private readonly SceneObject _lid;
    private readonly Animator _animator;
    private readonly Recorder _recorder;

    public AnimatorTests()
    {
        _door = _f.Add("Door");
        // A child of the door, because clip paths start at the animator's object: "Lid" means this
        // one and "" means the door itself.
        _lid = _f.Add("Lid", _door);
        _recorder = _door.AddComponent<Recorder>();
        _animator = _door.AddComponent<Animator>();
    }

    public void Dispose() => _f.Dispose();

    /// <summary>Closed (looping, ticking at 0 and 0.5) → Opening on "Open" → Opened when Opening's clip has played.</summary>
    private static AnimatorController DoorController()
    {
        var closed = new AnimationClip("Closed", 1f, loop: true)
            .AddPosition("Lid", (0f, Vector3.Zero))
            .AddEvent(0f, "OnTick", "start")
            .AddEvent(0.5f, "OnTick", "middle");
        var opening = new AnimationClip("Opening", 0.5f)
            .AddPosition("Lid", (0f, Vector3.Zero), (0.5f, new Vector3(0f, 2f, 0f)));
        var opened = new AnimationClip("Opened", 1f)
            .AddPosition("Lid", (0f, new Vector3(0f, 2f, 0f)));

        var c = new AnimatorController("Door").AddTrigger("Open").AddBool("Locked");
        var sClosed = c.AddState("Closed", closed);
        var sOpening = c.AddState("Opening", opening);
        sOpening.Tag = "Moving";
        var sOpened = c.AddState("Opened", opened);
        // Both conditions have to hold in the same frame: Open set and Locked false.
        sClosed.AddTransition(sOpening).When("Open").WhenNot("Locked");
        // Exit time counts in lengths of the clip, so 1 means the whole 0.5 s of Opening.
        sOpening.AddTransition(sOpened).AtExitTime(1f);
        return c;
    }

    [Fact]
    public void Trigger_then_exit_time_walk_the_door_through_its_states()
    {
        _animator.Controller = DoorController();
        _f.Run(0.25f);
        Assert.True(_animator.IsName("Closed"));

        _animator.SetBool("Locked", true);
        _animator.SetTrigger("Open");
        // Locked blocks the transition, so these frames must leave both the state and the trigger
        // as they are.
        _f.Run(0.1f);
        Assert.True(_animator.IsName("Closed"));
        Assert.True(_animator.IsTriggerSet("Open")); // an unused trigger waits

        _animator.SetBool("Locked", false);
        _f.Frame();
        var state = _animator.GetCurrentState();
        Assert.Equal(("Opening", "Moving"), (state.Name, state.Tag));
        Assert.False(_animator.IsTriggerSet("Open")); // used up by the transition

        // 0.25 s of a 0.5 s clip is a normalized time of 0.5, and the lid is halfway from 0 to 2,
        // so near 1.
        _f.Run(0.25f);
        Assert.InRange(_animator.GetCurrentState().NormalizedTime, 0.45f, 0.55f);
        Assert.InRange(_lid.Transform.LocalPosition.Y, 0.9f, 1.1f);

        // Brings Opening to about 0.55 s, past its end, so the exit-time transition has been
        // taken.
        _f.Run(0.3f);
        Assert.True(_animator.IsName("Opened"));
        Assert.Equal(2f, _lid.Transform.LocalPosition.Y, 3);
    }

    [Theory]
    [InlineData(1f / 60f, 310)]   // 5.17 s at 60 fps
    [InlineData(0.3f, 17)]        // 5.1 s in steps longer than a quarter pass
    [InlineData(0.75f, 7)]        // 5.25 s, steps that jump past an event time
    [InlineData(2.6f, 2)]         // 5.2 s, each step spans more than two passes
    public void Looping_events_fire_once_per_pass_whatever_the_frame_step(float step, int frames)
    {
        // Raised above the longest step tested, 2.6 s, so that a frame's time is not cut down to
        // the maximum.
        _f.Runtime.Time.MaxDeltaTime = 10f;
        _animator.Controller = DoorController();
        for (var i = 0; i < frames; i++) _f.Frame(step);

        var elapsed = step * frames;
        // Example: 7 steps of 0.75 s make 5.25 s. The start event falls at 0 to 5, so 5 + 1 = 6
        // times; the middle one at 0.5 to 4.5, so floor(4.75) + 1 = 5 times. The small 1e-4 keeps
        // a rounded sum just below a whole number from losing an event.
        var starts = (int)MathF.Floor(elapsed + 1e-4f) + 1;        // at 0, 1, 2, ...
        var middles = (int)MathF.Floor(elapsed - 0.5f + 1e-4f) + 1; // at 0.5, 1.5, ...
        var ticks = _recorder.Calls.Where(c => c.Method == "OnTick").Select(c => (string)c.Argument!).ToList();
        Assert.Equal(starts, ticks.Count(a => a == "start"));
        Assert.Equal(middles, ticks.Count(a => a == "middle"));
        // In clip order: start, middle, start, middle ...
        for (var i = 0; i < ticks.Count; i++) Assert.Equal(i % 2 == 0 ? "start" : "middle", ticks[i]);
        // The clip lasts 1 s, so normalized time equals elapsed seconds; it keeps counting over
        // the passes and does not wrap to 0.
        Assert.Equal(elapsed, _animator.GetCurrentState().NormalizedTime, 2);
    }

    [Fact]
    public void A_non_looping_clip_fires_its_events_once_and_counts_time_past_the_end()
    {
        // One event lies between two steps of 0.25 s, the other exactly on the end of the clip,
        // where it must not be missed.
        var clip = new AnimationClip("Wave", 1f).AddEvent(0.9f, "OnTick").AddEvent(1f, "OnStep", 7);
        var c = new AnimatorController("Wave");
        c.AddState("Wave", clip);
        _animator.Controller = c;

        // Three clip lengths, so an event fired again after the end would show up in the counts.
        _f.Run(3f, 0.25f);

        Assert.Equal(1, _recorder.Count("OnTick"));
        Assert.Equal(7, Assert.Single(_recorder.Calls, x => x.Method == "OnStep").Argument);
        Assert.Equal(3f, _animator.GetCurrentState().NormalizedTime, 3);
    }

    [Fact]
    public void Cross_fade_blends_the_two_poses_and_ends_in_the_new_state()
    {
        var c = new AnimatorController("Walker").AddBool("Walking");
        // The two clips share only the door's position. Idle also turns the lid and Walk scales
        // it, so the blend meets properties that just one side animates.
        var idle = c.AddState("Idle", new AnimationClip("Idle", 1f, true)
            .AddPosition("", (0f, Vector3.Zero))
            .AddEuler("Lid", (0f, Vector3.Zero)));
        var walk = c.AddState("Walk", new AnimationClip("Walk", 1f, true)
            .AddPosition("", (0f, new Vector3(10f, 0f, 0f)))
            .AddScale("Lid", (0f, new Vector3(3f, 3f, 3f))));
        // The blend lasts 1 s, which leaves time to look at it halfway.
        idle.AddTransition(walk).When("Walking").BlendOver(1f);
        _animator.Controller = c;
        _f.Frame();

        _animator.SetBool("Walking", true);
        // Halfway through the blend the door is near x = 5, between 0 and 10, and the lid's scale
        // near 2, between its own 1 and the clip's 3.
        _f.Run(0.5f, 0.05f);

        Assert.True(_animator.IsInTransition());
        Assert.Equal("Walk", _animator.GetNextState().Name);
        Assert.InRange(_door.Transform.LocalPosition.X, 4f, 6f);
        // Scale only the incoming clip animates blends from the pose the object had before animating.
        Assert.InRange(_lid.Transform.LocalScale.X, 1.8f, 2.2f);

        // 1.1 s in all, past the 1 s blend. The target is now the current state and its values
        // apply in full.
        _f.Run(0.6f, 0.05f);
        Assert.False(_animator.IsInTransition());
        Assert.True(_animator.IsName("Walk"));
        Assert.Equal(10f, _door.Transform.LocalPosition.X, 3);
        Assert.Equal(3f, _lid.Transform.LocalScale.X, 3);
    }

    /// <summary>
    /// Each row gives a label, the condition to add, the parameter change, and whether the state
    /// should move. Above and below are strict: 0.5 is not above 0.5, and 2 is not below 2. The
    /// last row meets one of its two conditions, which is not enough.
    /// </summary>
    public static TheoryData<string, Action<AnimatorTransition>, Action<Animator>, bool> Conditions => new()
    {
        { "float above", t => t.WhenGreater("Speed", 0.5f), a => a.SetFloat("Speed", 0.6f), true },
        { "float not above", t => t.WhenGreater("Speed", 0.5f), a => a.SetFloat("Speed", 0.5f), false },
        { "float below", t => t.WhenLess("Speed", 0.5f), a => a.SetFloat("Speed", 0.4f), true },
        { "int equal", t => t.WhenEquals("Count", 3), a => a.SetInteger("Count", 3), true },
        { "int not equal", t => t.WhenEquals("Count", 3), a => a.SetInteger("Count", 2), false },
        { "int above", t => t.WhenGreater("Count", 2), a => a.SetInteger("Count", 3), true },
        { "int below", t => t.WhenLess("Count", 2), a => a.SetInteger("Count", 2), false },
        { "bool false", t => t.WhenNot("Grounded"), a => a.SetBool("Grounded", false), true },
        { "bool true", t => t.When("Grounded"), a => a.SetBool("Grounded", false), false },
        { "every condition", t => t.When("Grounded").WhenGreater("Speed", 1f), a => a.SetBool("Grounded", true), false },
    };

    [Theory]
    [MemberData(nameof(Conditions))]
    public void Transitions_follow_their_conditions(string _, Action<AnimatorTransition> condition, Action<Animator> set, bool moves)
    {
        // Count starts at 1 and Grounded at true, so the rows that expect a move from "int equal",
        // "int above" and "bool false" depend on the value they set.
        var c = new AnimatorController("Gauge").AddFloat("Speed").AddInteger("Count", 1).AddBool("Grounded", true);
        var from = c.AddState("From");
        condition(from.AddTransition(c.AddState("To")));
        // Assigned before the row's change is applied, since the parameters being set belong to
        // this controller.
        _animator.Controller = c;

        set(_animator);
        _f.Frame();

        Assert.Equal(moves ? "To" : "From", _animator.GetCurrentState().Name);
    }

    [Fact]
    public void Exit_time_below_one_on_a_loop_opens_in_each_pass_and_is_not_jumped_over()
    {
        var c = new AnimatorController("Spin").AddTrigger("Stop");
        var spin = c.AddState("Spin", new AnimationClip("Spin", 1f, true));
        // Needs both the trigger and the passing of 0.9 within a loop; the trigger on its own
        // waits.
        spin.AddTransition(c.AddState("Rest")).When("Stop").AtExitTime(0.9f);
        _animator.Controller = c;
        // Lets the half-second steps through whole, so that one of them can jump from 0.7 to 1.2.
        _f.Runtime.Time.MaxDeltaTime = 10f;

        _f.Frame(0.2f);
        _animator.SetTrigger("Stop");
        _f.Frame(0.5f); // nt 0.7: waits for the exit time
        Assert.True(_animator.IsName("Spin"));
        _f.Frame(0.5f); // nt 1.2: passed 0.9 inside this step
        Assert.True(_animator.IsName("Rest"));
    }

    [Fact]
    public void Any_state_transitions_leave_every_state_but_do_not_restart_their_own()
    {
        var c = new AnimatorController("Hit").AddTrigger("Hit").AddTrigger("Next");
        var a = c.AddState("A", new AnimationClip("A", 1f, true));
        var b = c.AddState("B", new AnimationClip("B", 1f, true));
        var hurt = c.AddState("Hurt", new AnimationClip("Hurt", 1f, true));
        a.AddTransition(b).When("Next");
        // Belongs to no single state, so it also leaves B, which has no transitions of its own.
        c.AddAnyStateTransition(hurt).When("Hit");
        _animator.Controller = c;

        _f.Frame();
        _animator.SetTrigger("Next");
        _f.Frame();
        Assert.True(_animator.IsName("B"));

        _animator.SetTrigger("Hit");
        _f.Run(0.5f);
        Assert.True(_animator.IsName("Hurt"));
        // About 0.5 by now, well above the value a restart would give after one frame.
        var before = _animator.GetCurrentState().NormalizedTime;

        // The trigger is set again while Hurt is already current; a larger time afterwards proves
        // that the state went on playing.
        _animator.SetTrigger("Hit");
        _f.Frame();
        Assert.True(_animator.GetCurrentState().NormalizedTime > before);
    }

    [Fact]
    public void Clips_drive_material_colours_and_active_flags_of_children_and_play_jumps_at_once()
    {
        var light = _f.Add("Light", _lid);
        var renderer = _lid.AddComponent<MeshRenderer>();
        var shared = new Material("Glass");
        renderer.Material = shared;
        var c = new AnimatorController("Lamp");
        // A state without a clip, so nothing is animated until On is played.
        c.AddState("Off");
        c.AddState("On", new AnimationClip("On", 1f)
            .AddColor("Lid", "_Color", (0f, Color.Black), (1f, Color.Red))
            .AddFloat("Lid", "_Glow", (0f, 0f), (1f, 4f))
            .AddActive("Lid/Light", (0f, false), (0.5f, true)));
        _animator.Controller = c;
        _f.Frame();

        // No frame runs between this call and the checks: Play switches the state and applies the
        // pose at time 0, where the light is off.
        _animator.Play("On");
        Assert.True(_animator.IsName("On"));
        Assert.False(light.ActiveSelf);

        // At 0.75 of the 1 s clip red is near 0.75 and the glow near 4 * 0.75 = 3. The light,
        // switched on at 0.5, stays on.
        _f.Run(0.75f);
        var m = renderer.Material!;
        Assert.NotSame(shared, m); // the renderer got its own copy; the shared material is untouched
        Assert.Equal(Color.White, shared.GetColor("_Color"));
        Assert.InRange(m.GetColor("_Color").R, 0.7f, 0.8f);
        Assert.InRange(m.GetFloat("_Glow"), 2.9f, 3.1f);
        Assert.True(light.ActiveSelf);
    }

    [Fact]
    public void Unknown_names_warn_once_and_change_nothing()
    {
        using var log = new LogCapture();
        _animator.Controller = DoorController();

        for (var i = 0; i < 3; i++)
        {
            _animator.SetBool("Nope", true);
            _animator.SetTrigger("Nope");
            _animator.Play("Nowhere");
        }

        Assert.False(_animator.GetBool("Nope"));
        // SetBool and SetTrigger used the same unknown name three times each, and the six calls
        // together give one warning.
        Assert.Equal(1, log.Warnings("'Nope'"));
        Assert.Equal(1, log.Warnings("'Nowhere'"));
        Assert.True(_animator.HasState("Opened"));
        Assert.False(_animator.HasState("Nowhere"));

        // A misspelt condition in a controller built in code: one warning however many animators share it.
        var typo = new AnimatorController("Typo").AddBool("Open", true);
        typo.AddState("A").AddTransition(typo.AddState("B")).When("Opn");
        _animator.Controller = typo;
        var other = _f.Add("Other").AddComponent<Animator>();
        other.Controller = typo;
        // Both animators evaluate the misspelt condition in this frame. It counts as not met, so
        // they stay in A.
        _f.Frame();
        Assert.Equal(1, log.Warnings("unknown parameter 'Opn'"));
        Assert.True(_animator.IsName("A"));
    }

    [Fact]
    public void Speed_and_unscaled_time_set_the_pace()
    {
        _animator.Controller = DoorController();
        var menu = _f.Add("Menu").AddComponent<Animator>();
        menu.Controller = DoorController();
        menu.UnscaledTime = true;
        // Doubles the pace of the door only; the menu keeps the normal speed but runs on unscaled
        // time.
        _animator.Speed = 2f;

        _f.Run(0.25f);
        // From here game time stands still. The door keeps the 0.25 s * 2 = 0.5 it has reached,
        // while the menu adds a second 0.25 s and arrives at 0.5 too.
        _f.Runtime.Time.TimeScale = 0f;
        _f.Run(0.25f);

        Assert.Equal(0.5f, _animator.GetCurrentState().NormalizedTime, 2);
        Assert.Equal(0.5f, menu.GetCurrentState().NormalizedTime, 2);
    }

    [Fact]
    public void An_override_layer_replaces_the_base_pose_by_its_weight()
    {
        var c = new AnimatorController("Layers");
        c.AddState("Base", new AnimationClip("Base", 1f, true).AddPosition("", (0f, new Vector3(0f, 0f, 4f))));
        var arms = c.AddLayer("Arms", 0.25f);
        arms.AddState("Wave", new AnimationClip("Wave", 1f, true).AddPosition("", (0f, new Vector3(0f, 0f, 8f))));
        _animator.Controller = c;

        _f.Frame();
        // A quarter of the way from the base pose to the layer's: 4 + (8 - 4) * 0.25 = 5.
        Assert.Equal(5f, _door.Transform.LocalPosition.Z, 3);

        // Index 0 is the base layer, so 1 is Arms. At full weight its pose replaces the base,
        // giving 8.
        _animator.SetLayerWeight(1, 1f);
        _f.Frame();
        Assert.Equal(8f, _door.Transform.LocalPosition.Z, 3);
    }
}
