/*
 * Checks when routines started on a component resume: after game or real time, at points within a
 * frame, after nested or other routines, and what happens when one throws. The constructor
 * attaches a scene with a single Recorder as owner, and the tests step the headless host frame by
 * frame. Results are read from lists the routine bodies fill, from the frame count and from the
 * shared Journal.
 */
using System.Collections;

namespace LittlePlanets.Engine.Tests.Core;

public sealed class RoutineTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Component _owner;

    public RoutineTests()
    {
        var scene = new Scene("S");
        var o = scene.Add(new SceneObject("Owner"));
        _owner = o.AddComponent<Recorder>();
        _host.Runtime.AttachScene(scene);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Adds its text only once the wait is over, so the list filling up marks the moment of
    /// resuming.
    /// </summary>
    private static IEnumerator After(Wait wait, List<string> into, string what)
    {
        yield return wait;
        into.Add(what);
    }

    /// <summary>
    /// The last number is the frame at which the wait ends, or -1 for never. At half speed one game
    /// second takes two real ones, so 120 frames; at scale 0 game time stands still and only the
    /// real wait ends, at frame 60.
    /// </summary>
    [Theory]
    [InlineData(1f, false, 60)]
    [InlineData(0f, false, -1)]
    [InlineData(0f, true, 60)]
    [InlineData(0.5f, false, 120)]
    [InlineData(0.5f, true, 60)]
    public void A_wait_of_one_second_follows_game_time_or_real_time(float timeScale, bool real, int expectedFrame)
    {
        _host.Runtime.Time.TimeScale = timeScale;
        var done = new List<string>();
        _owner.StartRoutine(After(real ? new WaitRealSeconds(1f) : new WaitSeconds(1f), done, "done"));
        // The limit of 200 frames lies well past the slowest case of 120, so running out of frames
        // means the wait does not end.
        var finished = _host.RunUntil(() => done.Count > 0, 200);
        var frames = _host.Runtime.Time.FrameCount;
        if (expectedFrame < 0)
        {
            Assert.False(finished);
            return;
        }
        Assert.True(finished);
        // Frame times are 1/60 s, so a second passes within a frame of the 60th.
        Assert.InRange(frames, expectedFrame, expectedFrame + 1);
    }

    [Fact]
    public void One_wait_object_serves_several_routines_and_repeated_yields()
    {
        // The one wait object is yielded four times with overlapping waits, so its deadline must
        // be kept per yield and not in the object.
        var wait = new WaitSeconds(0.5f);
        var log = new List<(string Who, long Frame)>();
        IEnumerator Twice(string who)
        {
            yield return wait;
            log.Add((who, _host.Runtime.Time.FrameCount));
            yield return wait;
            log.Add((who, _host.Runtime.Time.FrameCount));
        }
        _owner.StartRoutine(Twice("a"));
        _host.RunFrames(10);
        _owner.StartRoutine(Twice("b"));
        _host.RunFrames(80);
        Assert.Equal(["a", "b", "a", "b"], log.Select(l => l.Who));
        // Half a second is 30 frames. Routine a starts at frame 0 and resumes at 30 and 60; b
        // starts after 10 frames and resumes at 40 and 70.
        long[] expected = [30, 40, 60, 70];
        // Sums of 1/60 s frames may land a deadline one frame later.
        for (var i = 0; i < expected.Length; i++) Assert.InRange(log[i].Frame, expected[i], expected[i] + 1);
    }

    [Fact]
    public void Yields_resume_at_their_points_of_the_frame()
    {
        var log = new List<string>();
        var recorder = (Recorder)_owner;
        // The journal is static, so lines left by earlier tests are dropped before its last line
        // is used to tell the point in the frame.
        Journal.Clear();
        IEnumerator Body()
        {
            log.Add("started");
            yield return null;
            log.Add($"next frame after update: {Journal.Lines.LastOrDefault()}");
            yield return WaitEndOfFrame.Instance;
            log.Add($"end of frame after late: {Journal.Lines.LastOrDefault()}");
            yield return Inner();
            log.Add("after inner");
            // Waiting on a routine that is already running resumes this one only after the other
            // has finished, so IsRunning reads false below.
            var other = recorder.StartRoutine(Ticks(3));
            yield return other;
            log.Add($"after other: {other.IsRunning}");
        }
        IEnumerator Inner()
        {
            yield return null;
            log.Add("inner");
        }
        IEnumerator Ticks(int n)
        {
            for (var i = 0; i < n; i++) yield return null;
        }
        recorder.StartRoutine(Body());
        // No frame has run yet: StartRoutine itself runs the body up to its first yield.
        Assert.Equal(["started"], log);
        _host.RunFrames(10);
        Assert.Equal(["started", "next frame after update: Owner.Update", "end of frame after late: Owner.Late", "inner", "after inner", "after other: False"], log);
    }

    [Fact]
    public void A_failing_routine_is_logged_and_stopped()
    {
        IEnumerator Bad()
        {
            // Yielding first makes the exception come out of a later frame's step and not out of
            // StartRoutine.
            yield return null;
            throw new InvalidOperationException("broken");
        }
        var errors = 0;
        void Count(LogLevel l, string m, SceneObject? o)
        {
            if (l == LogLevel.Error && m.Contains("broken")) errors++;
        }
        Log.Written += Count;
        Routine r;
        try
        {
            r = _owner.StartRoutine(Bad());
            // More frames than the failure needs, so a routine resumed or reported again would
            // raise the error count above 1.
            _host.RunFrames(3);
        }
        finally
        {
            Log.Written -= Count;
        }
        Assert.False(r.IsRunning);
        Assert.Equal(1, errors);
    }
}
