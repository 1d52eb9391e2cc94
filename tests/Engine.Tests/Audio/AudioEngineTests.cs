/*
 * Checks playback by posting events of a shared test bank, rendering stretches of audio and
 * measuring them. Create supplies a runtime and its engine, Place puts an object in the world, and
 * Rms and Frequency turn rendered samples into a level and a pitch. Time moves only as a test
 * renders or runs frames, so results don't depend on the speed of the machine. A setting changed
 * during playback is usually followed by a short render whose result is dropped, so that the
 * measurement starts after the change has settled.
 */
using System.Numerics;
using static LittlePlanets.Engine.Tests.Audio.AudioTestBank;

namespace LittlePlanets.Engine.Tests.Audio;

public class AudioEngineTests
{
    /// <summary>
    /// Lowest level that counts as audible. Silence is checked against exactly 0.0 instead.
    /// </summary>
    private const double Floor = 0.02;

    /// <summary>
    /// Each call attaches a new scene holding one object without a parent, so its local position is
    /// also its world position. The yaw turns it about the Y axis and is converted from degrees to
    /// radians.
    /// </summary>
    private static SceneObject Place(Runtime runtime, Vector3 position, float yawDegrees = 0f)
    {
        var scene = new Scene("Audio");
        var obj = new SceneObject("Thing");
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        scene.Add(obj);
        runtime.AttachScene(scene);
        return obj;
    }

    [Fact]
    public void A_posted_event_sounds_until_its_sound_ends()
    {
        var (_, audio) = Create();
        var id = audio.Post("Play_Beep");

        // An id of 0 means the post was refused, as the tests of unknown events and instance
        // limits show.
        Assert.NotEqual(0u, id);
        Assert.True(Rms(Render(audio, 0.3), 0) > Floor);
        Assert.True(audio.IsPlaying(id));

        // Together with the first render this makes 0.8 seconds, by which time the beep has ended
        // on its own and its id has expired.
        Render(audio, 0.5);
        Assert.False(audio.IsPlaying(id));
        Assert.Equal(0.0, Rms(Render(audio, 0.1), 0));
    }

    [Theory]
    [InlineData(0.25)]
    [InlineData(1.0)]
    public void A_stop_with_a_fade_decays_to_silence_over_the_fade(double fade)
    {
        var (_, audio) = Create();
        var id = audio.Post("Play_Tone");
        var before = Rms(Render(audio, 0.2), 0);

        audio.Stop(id, (float)fade);
        var fading = Render(audio, fade);
        // Samples hold left and right in turn, so there are half as many frames as floats.
        var frames = fading.Length / 2;
        // Splits the fade into four equal windows. A straight-line fade would give about 0.88 of
        // the full level in the first and 0.14 in the last, which the limits of 0.6 and 0.3 leave
        // room for.
        var windows = Enumerable.Range(0, 4).Select(w => Rms(fading, 0, w * frames / 4, (w + 1) * frames / 4)).ToArray();

        Assert.True(windows[0] > before * 0.6, "the fade starts near full level");
        for (var w = 1; w < windows.Length; w++) Assert.True(windows[w] < windows[w - 1], $"window {w} is quieter than the one before");
        Assert.True(windows[^1] < before * 0.3);
        // Exactly the fade's length was rendered, so the voice has to be released by its end and
        // not linger in silence.
        Assert.False(audio.IsPlaying(id));
        Assert.Equal(0.0, Rms(Render(audio, 0.1), 0));
    }

    [Fact]
    public void A_stop_without_a_fade_is_silent_within_milliseconds()
    {
        var (_, audio) = Create();
        var id = audio.Post("Play_Tone");
        Render(audio, 0.1);
        audio.Stop(id);
        var after = Render(audio, 0.05);
        // Skips the first 10 milliseconds, which leaves room for a short ramp, and wants true zero
        // in the rest.
        Assert.Equal(0.0, Rms(after, 0, (int)(0.01 * AudioEngine.SampleRate)));
    }

    [Theory]
    [InlineData(AudioEngine.MusicVolumeParameter, "Play_Music_Tone", "Play_Tone")]
    [InlineData(AudioEngine.EffectsVolumeParameter, "Play_Tone", "Play_Music_Tone")]
    public void A_bus_turned_to_zero_is_silent_while_the_other_bus_plays(string setting, string muted, string playing)
    {
        var (_, audio) = Create();
        audio.SetParameter(setting, 0f);

        audio.Post(muted);
        Assert.Equal(0.0, Rms(Render(audio, 0.2), 0));

        // The muted event is still playing, so the level now measured comes from the second event
        // alone.
        audio.Post(playing);
        Assert.True(Rms(Render(audio, 0.2), 0) > Floor);
    }

    [Fact]
    public void Master_volume_scales_everything()
    {
        var (_, audio) = Create();
        audio.Post("Play_Tone");
        var full = Rms(Render(audio, 0.2), 0);
        audio.MasterVolume = 0.5f;
        Render(audio, 0.02);
        // Half the volume must give half the level, within 2% of the full one.
        Assert.Equal(full * 0.5, Rms(Render(audio, 0.2), 0), full * 0.02);
    }

    [Theory]
    [InlineData(0f, float.NaN, 0.1)]
    [InlineData(100f, float.NaN, 1.0)]
    [InlineData(50f, float.NaN, 0.55)]
    [InlineData(100f, 0f, 0.1)] // the object's own value wins over the global one
    public void A_parameter_drives_the_loudness_of_a_bound_event(float global, float own, double expectedGain)
    {
        var (runtime, audio) = Create();
        var obj = Place(runtime, Vector3.Zero);
        audio.Post("Play_Tone");
        // The unbound tone gives the level for a gain of 1. It is stopped and rendered out before
        // the bound event starts, so the two never mix.
        var reference = Rms(Render(audio, 0.2), 0);
        audio.StopAll();
        Render(audio, 0.05);

        audio.SetParameter("Speed", global);
        if (!float.IsNaN(own)) audio.SetParameter("Speed", own, obj);
        audio.Post("Play_Speed_Tone", obj);
        var bound = Render(audio, 0.5);

        Assert.Equal(expectedGain, Rms(bound, 0) / reference, 0.03);
    }

    [Fact]
    public void A_parameter_bound_to_pitch_changes_the_frequency()
    {
        var (_, audio) = Create();
        audio.SetParameter("Speed", 0f);
        audio.Post("Play_Speed_Tone");
        var low = Frequency(Render(audio, 0.5));

        // The tone is not posted again; the parameter must reach the voice already playing. From 0
        // to 100 the pitch doubles, about 440 to 880 Hz.
        audio.SetParameter("Speed", 100f);
        Render(audio, 0.05);
        var high = Frequency(Render(audio, 0.5));

        Assert.Equal(440, low, 440 * 0.02);
        Assert.Equal(2.0, high / low, 0.05);
    }

    [Fact]
    public void Stepped_events_rise_with_each_post_and_start_again_with_the_next_scene()
    {
        var (runtime, audio) = Create();
        var first = audio.Post("Play_Stepped");
        var low = Frequency(Render(audio, 0.3));
        audio.Stop(first);
        audio.Post("Play_Stepped");
        // Lets the stopped first tone die away, so that its lower pitch doesn't disturb the
        // measurement of the second.
        Render(audio, 0.01);
        var high = Frequency(Render(audio, 0.3));
        Assert.Equal(2.0, high / low, 0.05);

        audio.StopAll();
        var scene = new Scene("Level");
        // Attaching and detaching an empty scene is enough to bring the steps back to the first
        // pitch.
        runtime.AttachScene(scene);
        runtime.DetachScene(scene);
        audio.Post("Play_Stepped");
        Render(audio, 0.01);
        Assert.Equal(low, Frequency(Render(audio, 0.3)), low * 0.03);
    }

    /// <summary>
    /// Channel 0 is the left ear and channel 1 the right.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, 1)]     // to the right of a listener facing +Z
    [InlineData(-10f, 0f, 0)]    // to the left
    [InlineData(10f, 180f, 0)]   // the listener turned round: the right is now behind its left ear
    public void A_positioned_event_is_louder_in_the_ear_it_is_nearer(float x, float listenerYaw, int louderChannel)
    {
        var (runtime, audio) = Create();
        audio.Listener = Place(runtime, Vector3.Zero, listenerYaw);
        audio.Post("Play_Positioned_Tone", Place(runtime, new Vector3(x, 0, 0)));

        var frames = Render(audio, 0.3);
        var louder = Rms(frames, louderChannel);
        var quieter = Rms(frames, 1 - louderChannel);

        // The near ear must get more than twice the level of the far one, yet panning may not
        // silence the far ear completely.
        Assert.True(louder > 2 * quieter, $"louder {louder:0.000}, quieter {quieter:0.000}");
        Assert.True(quieter > 0, "a little reaches the far ear");
    }

    [Fact]
    public void A_positioned_event_is_quieter_further_away_and_follows_its_object()
    {
        var (runtime, audio) = Create();
        audio.Listener = Place(runtime, Vector3.Zero);
        var emitter = Place(runtime, new Vector3(0, 0, 10));
        audio.Post("Play_Positioned_Tone", emitter);
        var near = Rms(Render(audio, 0.2), 0);

        // The object is moved after the post, so the voice has to read its position while playing.
        // The level falls with the inverse of the distance: 10 / 40 = 0.25.
        emitter.Transform.Position = new Vector3(0, 0, 40);
        Render(audio, 0.02);
        var far = Rms(Render(audio, 0.2), 0);

        Assert.Equal(0.25, far / near, 0.01);
    }

    [Fact]
    public void An_unknown_event_warns_once_per_name_and_plays_nothing()
    {
        var (_, audio) = Create();
        var warnings = new List<string>();
        void Listen(LogLevel level, string message, SceneObject? _)
        {
            if (level == LogLevel.Warning) warnings.Add(message);
        }
        Log.Written += Listen;
        try
        {
            Assert.Equal(0u, audio.Post("Play_Nothing"));
            Assert.Equal(0u, audio.Post("Play_Nothing"));
            Assert.Equal(0u, audio.Post("Play_Nothing_Else"));
        }
        finally
        {
            Log.Written -= Listen;
        }
        // Three posts use two different names, so the repeated name adds no second warning.
        Assert.Equal(2, warnings.Count);
        Assert.Contains("Play_Nothing", warnings[0]);
        Assert.Equal(0, audio.ActiveVoiceCount);
    }

    [Fact]
    public void Instance_limits_refuse_the_newcomer_or_let_the_oldest_go()
    {
        var (_, audio) = Create();
        var kept = audio.Post("Play_Only_Once");
        // This event keeps the first instance and answers the newcomer with 0; the next one
        // accepts the newcomer and drops the oldest.
        Assert.Equal(0u, audio.Post("Play_Only_Once"));

        var oldest = audio.Post("Play_Newest_Wins");
        var newest = audio.Post("Play_Newest_Wins");
        Render(audio, 0.1);

        Assert.True(audio.IsPlaying(kept));
        Assert.False(audio.IsPlaying(oldest));
        Assert.True(audio.IsPlaying(newest));
    }

    [Fact]
    public void A_stop_event_stops_its_target_on_the_same_object_only()
    {
        var (runtime, audio) = Create();
        var a = Place(runtime, Vector3.Zero);
        var b = Place(runtime, Vector3.Zero);
        var onA = audio.Post("Play_Tone", a);
        var onB = audio.Post("Play_Tone", b);

        audio.Post("Stop_Tone", a);
        Render(audio, 0.2);

        Assert.False(audio.IsPlaying(onA));
        Assert.True(audio.IsPlaying(onB));

        // With no object given the stop reaches every object's tone. The one on b is still
        // sounding here, and the final count of 0 holds only if this call ends it, because the
        // later StopAll covers just a.
        audio.StopEvent("Play_Tone", null, 0f);
        audio.Post("Play_Tone", a);
        audio.StopAll(a);
        Render(audio, 0.05);
        Assert.Equal(0, audio.ActiveVoiceCount);
    }

    [Fact]
    public void Without_an_output_the_frame_clock_moves_sounds_on()
    {
        var (runtime, audio) = Create();
        var beep = audio.Post("Play_Beep");
        // 40 frames of 1/60 second make about 0.67 seconds, longer than the beep lasts.
        for (var i = 0; i < 40; i++) runtime.RunFrame(1 / 60.0);
        Assert.False(audio.IsPlaying(beep));

        // From here frames no longer advance the sound, so the same 40 frames leave a new beep
        // untouched.
        audio.ClockedByOutput = true;
        var held = audio.Post("Play_Beep");
        for (var i = 0; i < 40; i++) runtime.RunFrame(1 / 60.0);
        Assert.True(audio.IsPlaying(held), "an output device owns the clock");
    }

    [Fact]
    public void Sounds_of_a_destroyed_object_let_loops_go_and_let_one_shots_finish()
    {
        var (runtime, audio) = Create();
        var obj = Place(runtime, Vector3.Zero);
        var loop = audio.Post("Play_Tone", obj);
        var beep = audio.Post("Play_Beep", obj);
        audio.SetParameter("Speed", 5f, obj);

        runtime.DestroyNow(obj);
        // 0.2 seconds is enough for the loop to be let go but shorter than the beep, which is why
        // the beep must still be playing.
        Render(audio, 0.2);

        Assert.False(audio.IsPlaying(loop));
        Assert.True(audio.IsPlaying(beep));
        // The object's own value of 5 goes with it, and as no global Speed was set the answer is
        // 0.
        Assert.Equal(0f, audio.GetParameter("Speed", obj));
    }

    [Fact]
    public void Mixing_allocates_nothing()
    {
        var (runtime, audio) = Create();
        audio.Listener = Place(runtime, Vector3.Zero);
        var obj = Place(runtime, new Vector3(3, 0, 8));
        audio.Post("Play_Positioned_Tone", obj);
        audio.Post("Play_Speed_Tone", obj);
        audio.Post("Play_Music_Tone");
        var id = audio.Post("Play_Beep");
        var buffer = new float[4096];
        // A first render outside the measurement lets one-time work, such as starting the voices,
        // happen before allocations are counted.
        audio.Render(buffer);
        // The long fade makes the measured renders cover a voice that is fading as well as steady,
        // positioned and parameter-bound ones.
        audio.Stop(id, 0.5f);

        Assert.Equal(0, SteadyState.BytesAllocatedBy(() =>
        {
            for (var i = 0; i < 20; i++) audio.Render(buffer);
        }));
    }
}
