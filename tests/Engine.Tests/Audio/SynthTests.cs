/*
 * Checks the synthesiser without an engine: a YAML patch is read into a SoundDef, rendered to a
 * mono buffer and judged by simple measures. Sound does the reading, ZeroCrossingRate stands in
 * for pitch or for where a noise band lies, and DerivativeRms gives the usual step between
 * samples, against which a loop's seam is compared. The music test also looks at the composed
 * notes before it renders them.
 */
namespace LittlePlanets.Engine.Tests.Audio;

public class SynthTests
{
    /// <summary>
    /// Nests the body under a sound named s by indenting each of its lines four spaces, so callers
    /// write it from column zero. A failed read shows the reader's errors as the assertion message.
    /// </summary>
    private static SoundDef Sound(string body)
    {
        var yaml = "sounds:\n  s:\n" + string.Join("\n", body.Split('\n').Select(l => "    " + l));
        var bank = AudioBankReader.Read(yaml, "Synth.yaml", _ => 0, out var errors);
        Assert.True(bank != null, string.Join("\n", errors));
        return bank!.Sounds["s"];
    }

    /// <summary>
    /// Upward crossings per second of a mono buffer: the frequency for a sine, and for filtered
    /// noise a rough centre of what is left.
    /// </summary>
    private static double ZeroCrossingRate(ReadOnlySpan<float> pcm)
    {
        var n = 0;
        for (var i = 1; i < pcm.Length; i++)
        {
            if (pcm[i - 1] < 0 && pcm[i] >= 0) n++;
        }
        return n * (double)Synth.SampleRate / pcm.Length;
    }

    /// <summary>
    /// Divides by the length less one, the number of neighbouring pairs.
    /// </summary>
    private static double DerivativeRms(float[] pcm)
    {
        double sum = 0;
        for (var i = 1; i < pcm.Length; i++) sum += (pcm[i] - pcm[i - 1]) * (double)(pcm[i] - pcm[i - 1]);
        return Math.Sqrt(sum / (pcm.Length - 1));
    }

    [Theory]
    [InlineData("layers: [{ wave: sine, freq: 447.3 }]")]
    [InlineData("layers: [{ wave: saw, freq: 101.7, unison: 3 }]\nfilter: { type: lowpass, cutoff: 900, lfo: { rate: 0.7, depth: 1 } }")]
    [InlineData("layers: [{ wave: triangle, freq: 333.3, vibrato: { rate: 5.5, depth: 40 }, tremolo: { rate: 2.3, depth: 0.5 } }]")]
    [InlineData("layers: [{ wave: sine, freq: 250.5, fm: { ratio: 1.37, index: 2 } }]")]
    [InlineData("layers: [{ wave: pink, filter: { type: bandpass, cutoff: 600, q: 2 } }]\nreverb: { size: 0.5, mix: 0.3 }")]
    public void A_looping_sound_joins_its_end_to_its_start_without_a_jump(string patch)
    {
        var pcm = Synth.Render(Sound("loop: true\nlength: 0.5\n" + patch));

        Assert.Equal(Synth.SampleRate / 2, pcm.Length);
        // A loop plays the last sample and then the first, so their difference is the step heard
        // at the join. It may be up to four times the usual step, which scales the limit to how
        // lively the sound is.
        var seam = Math.Abs(pcm[0] - pcm[^1]);
        Assert.True(seam <= 4 * DerivativeRms(pcm), $"seam jump {seam:0.0000} against typical {DerivativeRms(pcm):0.0000}");
    }

    [Theory]
    [InlineData("lowpass", 400f, 0.7f, 0, 900)]
    [InlineData("highpass", 6000f, 0.7f, 5000, 22050)]
    [InlineData("bandpass", 2000f, 8f, 1600, 2400)]
    public void Filters_keep_the_band_they_name(string type, float cutoff, float q, double minRate, double maxRate)
    {
        var pcm = Synth.Render(Sound($"length: 0.5\nlayers: [{{ wave: noise, env: [0.001, 1, 1, 0] }}]\nfilter: {{ type: {type}, cutoff: {cutoff}, q: {q} }}"));
        // Skips the first 2000 samples, where the attack and the filter are still settling.
        var rate = ZeroCrossingRate(pcm.AsSpan(2000, 15000));
        Assert.InRange(rate, minRate, maxRate);
    }

    [Fact]
    public void A_sweep_moves_the_pitch_and_the_sound_ends_after_its_release()
    {
        var pcm = Synth.Render(Sound("note: A4\nhold: 0.6\nlayers: [{ wave: sine, sweep: { from: 0, to: 12, time: 0.2 }, env: { a: 0.01, d: 0.1, s: 1, r: 0.1 } }]"));

        // The sweep is already rising within these samples, hence the wide tolerance of 60 Hz. The
        // later slice lies past it, 12 semitones up, where 440 has doubled to 880.
        Assert.Equal(440.0, ZeroCrossingRate(pcm.AsSpan(0, 1500)), 60.0);
        Assert.Equal(880.0, ZeroCrossingRate(pcm.AsSpan(13000, 8000)), 20.0);
        // Hold of 0.6 s plus release of 0.1 s makes 0.7 s, with a little room above.
        Assert.InRange(pcm.Length / (double)Synth.SampleRate, 0.6, 0.71);
    }

    [Fact]
    public void The_music_is_in_its_mode_lasts_its_bars_and_loops_without_a_seam()
    {
        var sound = Sound("""
            music:
              tempo: 120
              key: D
              mode: lydian
              progression: [1, 2, 6, 5]
              chord_bars: 1
              pad: { layers: [{ wave: saw, env: { a: 0.5, d: 0.5, s: 0.7, r: 1 } }], reverb: { mix: 0.3 } }
              bass: { layers: [{ wave: sine, env: [0.05, 1, 0.5, 0.5] }] }
              melody: { layers: [{ wave: string, env: [0.001, 1, 0, 0.2] }], echo: { delay: 0.375 } }
              bells: { layers: [{ wave: sine, env: [0.001, 1, 0, 0.5] }] }
            """);
        var music = sound.Music!;

        var score = MusicComposer.Compose(music, 3);
        var dLydian = new[] { 2, 4, 6, 8, 9, 11, 1 }; // D E F# G# A B C#
        foreach (var note in score.Pad.Concat(score.Bass).Concat(score.Melody).Concat(score.Bells))
        {
            // Turns the frequency back into the nearest MIDI note: 440 Hz gives 69, and 69 % 12 is
            // 9, the A in the list.
            var midi = (int)Math.Round(69 + 12 * Math.Log2(note.Frequency / 440.0));
            Assert.Contains(midi % 12, dLydian);
        }
        // The loop above would pass over an empty melody without checking anything.
        Assert.NotEmpty(score.Melody);

        var pcm = Synth.Render(sound);
        Assert.Equal(8 * Synth.SampleRate, pcm.Length); // four bars of four beats at two beats a second
        Assert.True(Math.Abs(pcm[0] - pcm[^1]) <= 4 * DerivativeRms(pcm));
        Assert.InRange(pcm.Max(Math.Abs), 0.3f, 0.5f);
    }
}
