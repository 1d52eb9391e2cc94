/*
 * Gives the audio tests an in-memory bank of sine tones, a way to render the engine offline and
 * two measures of the result. Create loads the bank into a fresh runtime, a test posts events on
 * the engine it gets back, Render pulls interleaved stereo samples, and Rms or Frequency reduces
 * them to a number to assert on. Nothing is kept here between calls: playback lives in the engine,
 * so one Render carries on where the last one ended.
 */
namespace LittlePlanets.Engine.Tests.Audio;

/// <summary>A small bank of plain tones, and helpers to render and measure what the engine plays.</summary>
internal static class AudioTestBank
{
    public const string Yaml = """
        bank: Test
        defaults:
          spatial: 2d
        sounds:
          beep:
            note: A4
            layers:
              - { wave: sine, env: [0.005, 0.5, 0, 0.05] }
          tone:
            loop: true
            length: 1
            note: A4
            layers:
              - { wave: sine }
        events:
          Play_Beep: { sound: beep }
          Play_Tone: { sound: tone, loop: true }
          Play_Music_Tone: { sound: tone, loop: true, bus: Music }
          Play_Positioned_Tone: { sound: tone, loop: true, spatial: 3d, min_distance: 5, max_distance: 50 }
          Play_Only_Once: { sound: tone, loop: true, max_instances: 1, steal: none }
          Play_Newest_Wins: { sound: tone, loop: true, max_instances: 1 }
          Stop_Tone: { stop: Play_Tone, fade: 0.1 }
          Play_Stepped: { sound: tone, loop: true, pitch_steps: [0, 12] }
          Play_Speed_Tone:
            sound: tone
            loop: true
            parameters:
              - { name: Speed, target: volume, curve: [[0, 0.1], [100, 1]], slew: 0 }
              - { name: Speed, target: pitch, curve: [[0, 0], [100, 12]], slew: 0 }
        """;

    public static (Runtime Runtime, AudioEngine Audio) Create()
    {
        var runtime = new Runtime();
        var audio = runtime.Audio;
        Assert.Equal(AudioResult.Success, audio.LoadBankFromMemory(Yaml, out _, "Test.yaml"));
        return (runtime, audio);
    }

    public static float[] Render(AudioEngine audio, double seconds)
    {
        // Two floats a frame, left then right; the cast cuts to whole frames before doubling, so
        // the length stays even.
        var buffer = new float[(int)(seconds * AudioEngine.SampleRate) * 2];
        audio.Render(buffer);
        return buffer;
    }

    /// <summary>Root mean square of one channel (0 left, 1 right) over a range of frames.</summary>
    public static double Rms(float[] stereo, int channel, int fromFrame = 0, int toFrame = -1)
    {
        var frames = stereo.Length / 2;
        if (toFrame < 0) toFrame = frames;
        double sum = 0;
        for (var i = fromFrame; i < toFrame; i++) sum += stereo[i * 2 + channel] * (double)stereo[i * 2 + channel];
        // The floor of 1 makes an empty range give 0 instead of dividing by zero.
        return Math.Sqrt(sum / Math.Max(1, toFrame - fromFrame));
    }

    /// <summary>Frequency of the left channel from its rising zero crossings.</summary>
    public static double Frequency(float[] stereo)
    {
        var crossings = 0;
        for (var i = 1; i < stereo.Length / 2; i++)
        {
            // Only the step from below zero up to zero or more counts, which is once a cycle: 220
            // crossings in half a second give 440 Hz.
            if (stereo[(i - 1) * 2] < 0 && stereo[i * 2] >= 0) crossings++;
        }
        return crossings / (stereo.Length / 2.0 / AudioEngine.SampleRate);
    }
}
