/*
 * Checks the tween system reached through Runtime.Tweens. A test asks for a tween on an object,
 * shapes it with chained calls for time, curve, delay, loops and callbacks, then runs fixture
 * frames to move it forward and reads the object, the callback values or the tween count. The
 * constructor gives each test a fresh runtime with one box, and a Recorder on that box receives
 * the callbacks sent by name. Run lengths are picked to stop at a point where the value is easy to
 * work out, or a little past the end so that completion has surely happened.
 */
using System.Numerics;

namespace LittlePlanets.Engine.Tests.Motion;

public sealed class TweenTests : IDisposable
{
    private readonly MotionFixture _f = new();
    private readonly SceneObject _box;
    private readonly Recorder _recorder;

    public TweenTests()
    {
        _box = _f.Add("Box");
        _recorder = _box.AddComponent<Recorder>();
    }

    private Tweens Tweens => _f.Runtime.Tweens;

    public void Dispose() => _f.Dispose();

    public static TheoryData<Ease> AllCurves => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(AllCurves))]
    public void Every_curve_starts_at_zero_and_ends_at_one_except_punch_which_returns(Ease ease)
    {
        Assert.Equal(0f, Ease.Evaluate(ease, 0f), 4);
        // Punch swings away and comes back, so its end value is 0 where the other curves give 1.
        Assert.Equal(ease == Ease.Punch ? 0f : 1f, Ease.Evaluate(ease, 1f), 4);
        Assert.Equal(Ease.Evaluate(ease, 1f), Ease.Evaluate(ease, 7f), 4); // progress is clamped
    }

    /// <summary>
    /// Expected values are 10 times the curve at 0.5: InQuad gives 0.5² = 0.25, and OutExpo gives 1
    /// - 2^-5 = 0.96875. OutBack is past the target because it overshoots before settling.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 5f)]
    [InlineData(Ease.InQuad, 2.5f)]
    [InlineData(Ease.OutExpo, 9.6875f)]
    [InlineData(Ease.InOutSine, 5f)]
    [InlineData(Ease.OutBack, 10.8769f)]
    public void A_move_is_at_its_curve_value_halfway(Ease ease, float expectedX)
    {
        Tweens.Move(_box, new Vector3(10f, 0f, 0f)).Over(2f).Easing(ease);

        _f.Run(1f);

        Assert.Equal(expectedX, _box.Transform.Position.X, 3);
    }

    [Fact]
    public void A_request_without_curve_or_time_eases_out_exponentially_over_one_second()
    {
        var values = new List<float>();
        Tweens.Value(_box, 0f, 1f, values.Add);

        _f.Run(0.5f);
        Assert.Equal(Ease.Evaluate(Ease.OutExpo, 0.5f), values[^1], 4);
        // The total of 1.05 s is just over the default second, so the tween has ended; its last
        // value must be exactly 1 and it must be gone from the count.
        _f.Run(0.55f);
        Assert.Equal(1f, values[^1]);
        Assert.Equal(0, Tweens.Count);
    }

    [Fact]
    public void Callbacks_by_name_reach_the_target_at_start_every_step_and_end()
    {
        var listener = _f.Add("Listener").AddComponent<Recorder>();
        Tweens.Value(_box, 2f, 4f).Over(0.5f).Easing(Ease.Linear).After(0.25f)
            .OnStart("OnBegin")
            .OnUpdate("OnStep")
            .OnComplete("OnArrived", listener.Object, "home");

        // Still inside the 0.25 s delay, so not even the start message has been sent.
        _f.Run(0.2f);
        Assert.Empty(_recorder.Calls);

        _f.Run(1f);
        Assert.Equal(1, _recorder.Count("OnBegin"));
        var steps = _recorder.Calls.Where(c => c.Method == "OnStep").Select(c => (float)c.Argument!).ToList();
        // Half a second at 60 frames a second is 30 updates; one either way is allowed for how the
        // delay and the end fall between frames.
        Assert.InRange(steps.Count, 29, 31);
        // Pairs each value with the next to show that they rise strictly, with no step repeated.
        Assert.True(steps.Zip(steps.Skip(1)).All(p => p.First < p.Second));
        Assert.Equal(4f, steps[^1]);
        Assert.Equal(0, _recorder.Count("OnArrived"));
        Assert.Equal(("OnArrived", (object?)"home"), Assert.Single(listener.Calls));
    }

    [Theory]
    [InlineData(0.25f, 0f, true)]   // still in the delay: untouched
    [InlineData(1.0f, 0.5f, true)]  // first pass, halfway up
    [InlineData(1.5f, 1f, true)]    // the turn
    [InlineData(2.0f, 0.5f, true)]  // second pass, halfway down
    [InlineData(2.75f, 0f, false)]  // done, back at the start
    public void Ping_pong_after_a_delay_goes_there_and_back(float time, float expected, bool running)
    {
        var value = 0f;
        // The time given is for one pass, so the delay ends at 0.5 s, the way up at 1.5 s and the
        // way down at 2.5 s.
        Tweens.Value(_box, 0f, 1f, v => value = v).Over(1f).After(0.5f).Easing(Ease.Linear).PingPong(2);

        _f.Run(time, 0.05f);

        Assert.Equal(expected, value, 3);
        Assert.Equal(running, Tweens.IsTweening(_box));
    }

    [Fact]
    public void Restart_loops_count_passes_and_end_once()
    {
        var done = 0;
        var value = 0f;
        var tween = Tweens.Value(_box, 0f, 1f, v => value = v).Over(0.5f).Easing(Ease.Linear).Loop(3).OnComplete(() => done++);

        _f.Run(1.25f, 0.05f);
        // Passes end at 0.5 and 1.0 s, so at 1.25 s two are complete and the third is halfway.
        Assert.Equal(2, tween.CompletedLoops);
        Assert.Equal(0.5f, value, 3);

        _f.Run(1f, 0.05f);
        Assert.Equal(1, done);
        // The last pass leaves the value at its end and does not jump back to the start.
        Assert.Equal(1f, value);
    }

    [Fact]
    public void Stopping_by_kind_completing_and_destroying_each_end_tweens_as_they_should()
    {
        var other = _f.Add("Other");
        other.AddComponent<Recorder>();
        Tweens.Move(_box, Vector3.One * 10f).Over(1f).OnComplete("OnArrived");
        Tweens.Scale(_box, Vector3.One * 3f).Over(1f).OnComplete("OnArrived");
        Tweens.Move(other, Vector3.One).Over(1f).OnComplete("OnArrived");
        _f.Run(0.25f);

        // Stop returns how many tweens it ended, and leaves the scale tween on the same object
        // running.
        Assert.Equal(1, Tweens.Stop(_box, TweenKind.Move));
        Assert.False(Tweens.IsTweening(_box, TweenKind.Move));
        Assert.True(Tweens.IsTweening(_box, TweenKind.Scale));

        // Complete jumps to the end value and sends the completion message. The stopped move sent
        // none, which is why the recorder counts one arrival and not two.
        Tweens.Complete(_box);
        Assert.Equal(Vector3.One * 3f, _box.Transform.LocalScale);
        Assert.Equal(1, _recorder.Count("OnArrived"));

        // Capturing starts before the object is destroyed, so a complaint about its unfinished
        // tween or the message it was to send would be caught.
        using var log = new LogCapture();
        _f.Runtime.Destroy(other);
        _f.Run(1f);
        Assert.Equal(0, Tweens.Count);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_new_tween_of_the_same_kind_replaces_the_running_one()
    {
        Tweens.Move(_box, new Vector3(10f, 0f, 0f)).Over(1f).Easing(Ease.Linear);
        _f.Run(0.5f);
        Tweens.Move(_box, Vector3.Zero).Over(1f).Easing(Ease.Linear);

        _f.Run(0.5f);

        // The second starts from wherever the first had got to (about 5) and is halfway back.
        Assert.InRange(_box.Transform.Position.X, 2.4f, 2.6f);
        // A count of one shows that the first move was removed and is not still competing for the
        // position.
        Assert.Equal(1, Tweens.Count);
    }

    [Fact]
    public void Real_time_tweens_run_while_the_game_is_paused()
    {
        Tweens.MoveLocal(_box, new Vector3(0f, 4f, 0f)).Over(1f).Easing(Ease.Linear).IgnoringTimeScale();
        var scaled = _f.Add("Scaled");
        Tweens.Move(scaled, new Vector3(0f, 4f, 0f)).Over(1f).Easing(Ease.Linear);
        // Scaled time stands still from here, so only the tween that ignores the time scale can
        // advance: half of 4 is 2.
        _f.Runtime.Time.TimeScale = 0f;

        _f.Run(0.5f);

        Assert.Equal(2f, _box.Transform.LocalPosition.Y, 3);
        Assert.Equal(0f, scaled.Transform.Position.Y);
    }

    [Fact]
    public void Fade_reaches_the_object_alone_unless_children_are_included_and_drives_alpha_targets()
    {
        var own = _box.AddComponent<MeshRenderer>();
        own.Material = new Material("Glow");
        var child = _f.Add("Child", _box).AddComponent<MeshRenderer>();
        child.Material = own.Material; // shared: the fade must not leak through it
        var panel = _box.AddComponent<Panel>();

        Tweens.Fade(_box, 0f).Over(0.5f);
        _f.Run(0.6f);

        // Both renderers began with one material, yet only the box's colour has changed, so the
        // fade does not write to the shared one.
        Assert.Equal(0f, own.Material!.GetColor("_Color").A);
        Assert.Equal(1f, child.Material!.GetColor("_Color").A);
        Assert.Equal(0f, panel.Alpha);

        // The box is now at alpha 0 and the child at 1; From gives them the same starting value.
        Tweens.Fade(_box, 0.5f).Over(0.5f).From(1f).WithChildren();
        _f.Run(0.6f);
        Assert.Equal(0.5f, own.Material!.GetColor("_Color").A, 4);
        Assert.Equal(0.5f, child.Material!.GetColor("_Color").A, 4);
    }

    [Fact]
    public void Rotations_take_the_short_way_and_spins_go_all_the_way()
    {
        _box.Transform.LocalEulerAngles = new Vector3(0f, 350f, 0f);
        Tweens.Rotate(_box, new Vector3(0f, 10f, 0f)).Over(1f).Easing(Ease.Linear);
        _f.Run(0.5f);
        // The short way from 350 to 10 degrees is 20 degrees through zero, so halfway is no
        // rotation at all. The long way would be at 180.
        Assert.Equal(0f, MathX.Angle(_box.Transform.Rotation, Quaternion.Identity), 1);

        _f.Run(0.6f);
        var spinner = _f.Add("Spinner");
        var angles = new List<float>();
        Tweens.RotateBy(spinner, new Vector3(0f, 720f, 0f)).Over(1f).Easing(Ease.Linear).OnUpdate(t => angles.Add(t.VectorValue.Y));
        _f.Run(1.1f);
        // Two full turns end in the orientation they began with, so the recorded angle is what
        // proves that the spin took place.
        Assert.Equal(720f, angles[^1]);
        Assert.Equal(0f, MathX.Angle(spinner.Transform.Rotation, Quaternion.Identity), 1);
    }

    /// <summary>
    /// Stands for a component that exposes its own alpha; it starts at 1 so that a fade to 0 shows.
    /// </summary>
    private sealed class Panel : Component, IAlphaTarget
    {
        public float Alpha { get; set; } = 1f;
    }
}
