/*
 * Turns sound definitions into finished mono float buffers at 44100 samples per second. Render
 * hands music to MusicComposer and sends other sounds down a one-shot or a loop path. Both add
 * their notes layer by layer into one buffer through RenderNote, then run the patch effects,
 * remove rumble and set the level, and that order matters because each step measures or filters
 * what the last one left. Randomness comes from a single SynthRandom passed by reference through a
 * whole render, so the order of notes, layers and voices decides the noise each one gets. Biquad
 * and Reverb supply the filtering and the room.
 */
using System.Buffers;

namespace LittlePlanets.Engine;

/// <summary>Small deterministic random source, so a sound renders the same on every run.</summary>
internal struct SynthRandom(uint seed)
{
    /// <summary>
    /// Xorshift maps zero to zero for good, so a zero seed is swapped for a fixed non-zero one. A
    /// default instance bypasses this initialiser and would yield only zeros.
    /// </summary>
    private uint _state = seed == 0 ? 0x9E3779B9u : seed;

    /// <summary>
    /// Each call advances the state in place. As this is a struct, pass it by ref: a copy would
    /// replay the same numbers while the caller's sequence stood still.
    /// </summary>
    public uint NextUInt()
    {
        var x = _state;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _state = x;
        return x;
    }

    /// <summary>Uniform in [-1, 1).</summary>
    public float NextSigned() => (NextUInt() >> 8) * (2f / 16777216f) - 1f;

    /// <summary>Uniform in [0, 1).</summary>
    public float NextFloat() => (NextUInt() >> 8) * (1f / 16777216f);

    /// <summary>
    /// Scales a value in [0, 1) and truncates, so 0.73 with a maximum of 10 gives 7.
    /// </summary>
    public int Next(int maxExclusive) => (int)(NextFloat() * maxExclusive);

    /// <summary>
    /// FNV-1a taken over UTF-16 characters rather than bytes, relying on unsigned wraparound.
    /// Unlike string.GetHashCode, which .NET randomises per process, it gives the same seed for the
    /// same text on every run.
    /// </summary>
    public static uint Hash(string text)
    {
        var h = 2166136261u;
        foreach (var c in text) h = (h ^ c) * 16777619u;
        return h;
    }
}

/// <summary>Second-order filter (low, high or band pass), transposed direct form II.</summary>
internal struct Biquad
{
    private float _b0, _b1, _b2, _a1, _a2, _z1, _z2;

    /// <summary>
    /// Replaces only the coefficients and keeps the delay memory, which lets ApplyFilter move the
    /// cutoff in mid-signal without restarting the filter.
    /// </summary>
    public void Set(FilterKind kind, float cutoff, float q, float sampleRate)
    {
        // Keeps the cutoff between 10 Hz and 45% of the sample rate, 19845 Hz at 44100, so swept
        // or wobbled cutoffs cannot reach the Nyquist limit. The floor on q below likewise
        // prevents a division by zero.
        cutoff = Math.Clamp(cutoff, 10f, sampleRate * 0.45f);
        var w0 = 2f * MathF.PI * cutoff / sampleRate;
        var cos = MathF.Cos(w0);
        var alpha = MathF.Sin(w0) / (2f * MathF.Max(q, 0.05f));
        float b0, b1, b2;
        switch (kind)
        {
            case FilterKind.Highpass:
                b0 = (1f + cos) * 0.5f; b1 = -(1f + cos); b2 = b0;
                break;
            case FilterKind.Bandpass:
                b0 = alpha; b1 = 0f; b2 = -alpha;
                break;
            default:
                b0 = (1f - cos) * 0.5f; b1 = 1f - cos; b2 = b0;
                break;
        }
        // Dividing all coefficients by a0 here spares Process a division on each sample.
        var a0 = 1f + alpha;
        _b0 = b0 / a0; _b1 = b1 / a0; _b2 = b2 / a0;
        _a1 = -2f * cos / a0; _a2 = (1f - alpha) / a0;
    }

    /// <summary>High shelf of <paramref name="gainDb"/> above <paramref name="frequency"/>.</summary>
    public void SetHighShelf(float frequency, float gainDb, float q, float sampleRate)
    {
        // This is the square root of the linear gain, hence 40 and not 20: the formulas below
        // reach a squared at the top of the spectrum and 1 at DC. For +6 dB, a is about 1.41 and
        // the shelf about 2. Neither frequency nor q is clamped here, so q must not be zero.
        var a = MathF.Pow(10f, gainDb / 40f);
        var w0 = 2f * MathF.PI * frequency / sampleRate;
        var cos = MathF.Cos(w0);
        var alpha = MathF.Sin(w0) / (2f * q);
        var sq = 2f * MathF.Sqrt(a) * alpha;
        var a0 = (a + 1f) - (a - 1f) * cos + sq;
        _b0 = a * ((a + 1f) + (a - 1f) * cos + sq) / a0;
        _b1 = -2f * a * ((a - 1f) + (a + 1f) * cos) / a0;
        _b2 = a * ((a + 1f) + (a - 1f) * cos - sq) / a0;
        _a1 = 2f * ((a - 1f) - (a + 1f) * cos) / a0;
        _a2 = ((a + 1f) - (a - 1f) * cos - sq) / a0;
    }

    public float Process(float x)
    {
        var y = _b0 * x + _z1;
        // Must run before _z2 is updated, since it needs the value _z2 held after the previous
        // sample.
        _z1 = _b1 * x - _a1 * y + _z2;
        _z2 = _b2 * x - _a2 * y;
        return y;
    }

    /// <summary>
    /// Clears the signal memory only; the coefficients stay ready for a new, unrelated signal.
    /// </summary>
    public void Reset() => _z1 = _z2 = 0f;
}

/// <summary>
/// Renders bank sounds into mono PCM at load: oscillators, envelopes, sweeps, FM, plucked
/// strings, filters, echo and reverb. Looping sounds are made periodic so they loop without a seam.
/// </summary>
internal static class Synth
{
    public const int SampleRate = 44100;
    /// <summary>
    /// A block length in samples, not a frequency: envelopes, sweeps and filter cutoffs are
    /// re-evaluated every 32 samples, about 0.73 ms.
    /// </summary>
    private const int ControlRate = 32;
    private const float TwoPi = MathF.PI * 2f;

    // ------------------------------------------------------------------ sounds

    public static float[] Render(SoundDef s)
    {
        // Music takes its seed from the name mixed with its own seed, and returns here, so Gain,
        // Loudness and the rumble filter below do not touch it; only the peak is passed on.
        if (s.Music != null) return MusicComposer.Render(s.Music, SynthRandom.Hash(s.Name) ^ (uint)s.Music.Seed, s.Peak);
        return s.Loop ? RenderLoop(s) : RenderOneShot(s);
    }

    private static float[] RenderOneShot(SoundDef s)
    {
        var noteEnd = 0.0;
        // The latest end wins, not the end of the last note, because an early note may have a
        // longer release.
        foreach (var n in s.Notes) noteEnd = Math.Max(noteEnd, n.Time + NoteSeconds(s, n.Gate));
        var natural = noteEnd + EffectsTail(s);
        // A NaN length means none was given, so the sound lasts until its notes and effects have
        // died away.
        var seconds = float.IsNaN(s.Length) ? natural : s.Length;
        var buffer = new float[Math.Max(1, (int)Math.Ceiling(seconds * SampleRate))];
        // Seeded from the cache key, so sounds with equal keys get equal noise.
        var rng = new SynthRandom(SynthRandom.Hash(s.CacheKey));
        foreach (var n in s.Notes) RenderNote(s, n, buffer, 0, ref rng);
        ApplyPatchEffects(s, buffer, 0);
        Scale(buffer, s.Gain);
        RemoveRumble(buffer);
        Level(s, buffer);
        // Fades only when the given length cuts the sound short: 1.0 s for a sound that needs 1.5
        // s would otherwise end on a step and click.
        if (!float.IsNaN(s.Length) && s.Length < natural) FadeTail(buffer, 0.01f);
        return TrimSilence(buffer);
    }

    private static float[] RenderLoop(SoundDef s)
    {
        // Length is the loop period here. At least 64 samples are kept, so a tiny length still
        // gives a usable loop.
        var period = Math.Max(64, (int)Math.Round(s.Length * SampleRate));
        // Render until filters and effects settle into the period, then keep one period of it.
        var warm = (int)Math.Ceiling(Math.Max(0.25, EffectsTail(s)) * SampleRate);
        var buffer = new float[warm + period];
        var rng = new SynthRandom(SynthRandom.Hash(s.CacheKey));
        // Note times are dropped, since in a loop each note sounds through the whole buffer.
        // Passing the period makes RenderNote round oscillator and modulation rates to fit it.
        foreach (var n in s.Notes) RenderNote(s, n with { Time = 0 }, buffer, period, ref rng);
        ApplyPatchEffects(s, buffer, period);
        // Filtered before the period is cut: the warm-up lets the filter settle, so the loop still joins.
        RemoveRumble(buffer);
        // Keeps the last period, after the warm-up. With a period of 44100 and the minimum warm-up
        // of 11025, samples 11025 to 55124 survive. The level is set after the cut, so the
        // start-up transient does not influence it.
        var result = buffer.AsSpan(buffer.Length - period).ToArray();
        Scale(result, s.Gain);
        Level(s, result);
        return result;
    }

    private static void Level(SoundDef s, Span<float> buffer)
    {
        // Loudness takes precedence, and Peak then serves only as its ceiling, 0.95 if unset. With
        // Peak alone the highest sample is scaled to it; with neither, the level stays as Gain
        // left it.
        if (!float.IsNaN(s.Loudness)) NormaliseLoudness(buffer, s.Loudness, float.IsNaN(s.Peak) ? 0.95f : s.Peak);
        else if (!float.IsNaN(s.Peak)) Normalise(buffer, s.Peak);
    }

    /// <summary>
    /// Takes out DC and what lies below hearing (pulses, brown noise and plucks carry both), so
    /// it costs no headroom and the level reflects what is heard.
    /// </summary>
    public static void RemoveRumble(Span<float> buffer)
    {
        // The filter starts from silence on each call, so a buffer should be passed whole:
        // processing it in chunks would restart the filter at each boundary.
        var hp = default(Biquad);
        hp.Set(FilterKind.Highpass, 25f, 0.707f, SampleRate);
        for (var i = 0; i < buffer.Length; i++) buffer[i] = hp.Process(buffer[i]);
    }

    /// <summary>Scales to an integrated loudness, then down if that would put a peak above <paramref name="ceiling"/>.</summary>
    public static void NormaliseLoudness(Span<float> buffer, float lufs, float ceiling)
    {
        var measured = LittlePlanets.Engine.Loudness.Integrated(buffer);
        // Near-silent input is left alone, as the gain needed to reach the target would be
        // enormous.
        if (measured <= LittlePlanets.Engine.Loudness.Silence + 1) return;
        // Going from -23 to -17 needs 6 dB, a gain of about 2. If the peak was 0.6 it would become
        // 1.2, so with a ceiling of 0.95 the gain drops to about 1.58 and the target loudness is
        // missed on purpose.
        var gain = (float)Math.Pow(10.0, (lufs - measured) / 20.0);
        var peak = LittlePlanets.Engine.Loudness.Peak(buffer) * gain;
        if (peak > ceiling) gain *= ceiling / peak;
        Scale(buffer, gain);
    }

    /// <summary>Seconds a note of this patch lasts, from its start to the end of its longest layer's release.</summary>
    public static double NoteSeconds(PatchDef p, float gate)
    {
        // A layer with delay 0.1, gate 0.5 and release 0.3 ends at 0.9 s. A patch without layers
        // lasts 0.
        var longest = 0.0;
        foreach (var l in p.Layers) longest = Math.Max(longest, l.Delay + Gate(l.Env, gate) + l.Env.Release);
        return longest;
    }

    /// <summary>
    /// NaN marks a note without a held time; it is released as soon as attack and decay are over,
    /// so 0.01 and 0.2 give a gate of 0.21 s.
    /// </summary>
    public static float Gate(EnvelopeDef e, float gate) => float.IsNaN(gate) ? e.Attack + e.Decay : gate;

    /// <summary>
    /// The tails are added rather than compared because the effects run in series, each one ringing
    /// on the output of the one before.
    /// </summary>
    public static double EffectsTail(PatchDef p)
    {
        var tail = 0.0;
        if (p.Echo is { } echo)
        {
            // Counts the repeats until the echo has dropped by 60 dB. Feedback 0.5 takes about 10,
            // so a 0.25 s delay adds about 2.7 s. Tiny feedback counts as one repeat, and the cap
            // of 40 delays below bounds the buffer when feedback is high.
            var repeats = echo.Feedback <= 0.01f ? 1.0 : Math.Log(0.001) / Math.Log(echo.Feedback);
            tail += echo.Delay * Math.Min(repeats + 1, 40);
        }
        if (p.Reverb is { } rev) tail += Reverb.TailSeconds(rev);
        if (p.Filter != null) tail += 0.02;
        return tail;
    }

    // ------------------------------------------------------------------ notes

    /// <summary>
    /// Adds one note of the patch into <paramref name="into"/> at the note's time.
    /// With a loop period the note sounds for the whole buffer and every rate is made whole within the period.
    /// </summary>
    public static void RenderNote(PatchDef p, NoteEvent n, float[] into, int loopPeriod, ref SynthRandom rng, int limit = -1)
    {
        // A negative limit means the whole buffer; otherwise nothing is written from that sample
        // on.
        var total = limit < 0 ? into.Length : Math.Min(limit, into.Length);
        var start = (int)Math.Round(n.Time * SampleRate);
        if (start >= total) return;
        foreach (var layer in p.Layers)
        {
            // Layer delays are ignored in loops, where a layer has no beginning.
            var layerStart = start + (loopPeriod > 0 ? 0 : (int)Math.Round(layer.Delay * SampleRate));
            if (layerStart >= total) continue;
            var gate = Gate(layer.Env, n.Gate);
            // A loop layer fills the rest of the buffer. A one-shot layer stops one sample after
            // its release, where the envelope has reached zero, or at the limit if that comes
            // first.
            var length = loopPeriod > 0
                ? total - layerStart
                : Math.Min(total - layerStart, (int)Math.Ceiling((gate + layer.Env.Release) * SampleRate) + 1);
            if (length <= 0) continue;
            // Pooled arrays may be longer than asked and hold old data, so the span is cut to
            // length and cleared: the layer code adds to what is there. A separate scratch buffer
            // also keeps the layer's filter off the other layers.
            var temp = ArrayPool<float>.Shared.Rent(length);
            var span = temp.AsSpan(0, length);
            span.Clear();
            RenderLayer(layer, n.Frequency, gate, n.Velocity, span, loopPeriod, ref rng);
            if (layer.Filter != null) ApplyFilter(layer.Filter, span, loopPeriod);
            var dst = into.AsSpan(layerStart, length);
            for (var i = 0; i < length; i++) dst[i] += span[i];
            ArrayPool<float>.Shared.Return(temp);
        }
    }

    /// <summary>
    /// Rounds a rate to a whole number of cycles per period, at least one, so the wave ends where
    /// it began. With a period of 22050 samples, 440.3 Hz makes 220.15 cycles, becomes 220, and
    /// comes back as 440 Hz. A period of zero leaves the rate as it is.
    /// </summary>
    private static double Quantise(double hz, int period)
    {
        if (period <= 0) return hz;
        var cycles = Math.Max(1.0, Math.Round(hz * period / SampleRate));
        return cycles * SampleRate / period;
    }

    private static void RenderLayer(LayerDef l, float noteHz, float gate, float velocity, Span<float> output, int loopPeriod, ref SynthRandom rng)
    {
        // A layer with its own Freq ignores the note's pitch; otherwise it follows the note times
        // Ratio. Detune is in cents and applies to both.
        var baseHz = (float.IsNaN(l.Freq) ? noteHz * l.Ratio : l.Freq) * MathF.Pow(2f, l.Detune / 1200f);
        var loop = loopPeriod > 0;
        var unison = l.Unison;
        // Detuned voices add up in power rather than amplitude, so dividing by the square root
        // keeps the loudness about equal: four voices play at half gain each.
        var unisonGain = l.Gain * velocity / MathF.Sqrt(unison);

        // Strings leave here, before sweep, FM, vibrato and tremolo are considered, so those
        // settings have no effect on them.
        if (l.Wave == Waveform.String)
        {
            for (var u = 0; u < unison; u++)
            {
                // Spreads the voices evenly from -Spread to +Spread cents: three voices at 10 get
                // -10, 0 and 10. A lone voice is handled apart because the formula would divide by
                // zero.
                var cents = unison == 1 ? 0f : l.Spread * (2f * u / (unison - 1) - 1f);
                RenderString(l, baseHz * MathF.Pow(2f, cents / 1200f), gate, unisonGain, output, ref rng);
            }
            return;
        }

        var noise = l.Wave is Waveform.Noise or Waveform.Pink or Waveform.Brown;
        float[]? noiseTable = null;
        if (noise && loop)
        {
            // Loop noise is drawn once for a single period and then read round and round, since
            // fresh random values would never match at the seam. The unison voices share this
            // table.
            noiseTable = new float[loopPeriod];
            for (var i = 0; i < loopPeriod; i++) noiseTable[i] = rng.NextSigned();
        }

        var tremRate = l.Tremolo == null ? 0.0 : Quantise(l.Tremolo.Rate, loopPeriod);
        var vibRate = l.Vibrato == null ? 0.0 : Quantise(l.Vibrato.Rate, loopPeriod);
        // Converts cents to a small relative change: 50 cents gives about 0.029.
        var vibDepth = l.Vibrato == null ? 0.0 : l.Vibrato.Depth * Math.Log(2) / 1200.0; // relative frequency deviation
        var simple = l.Fm == null && l.Vibrato == null;

        for (var u = 0; u < unison; u++)
        {
            var cents = unison == 1 ? 0f : l.Spread * (2f * u / (unison - 1) - 1f);
            // Quantised per voice after detuning, so in a short loop neighbouring voices can round
            // to the same pitch.
            var hz = Quantise(baseHz * Math.Pow(2.0, cents / 1200.0), loopPeriod);
            var modHz = l.Fm == null ? 0.0 : Quantise(hz * l.Fm.Ratio, loopPeriod);
            // Unison voices start at random phases so that they do not peak together at the onset;
            // a single voice starts at zero and draws nothing from the random source.
            double phase = unison == 1 ? 0.0 : rng.NextFloat();
            double modPhase = 0.0;
            var noiseState = new NoiseState();
            var amp = Amplitude(l, gate, 0f, unisonGain, loop, tremRate);

            for (var b = 0; b < output.Length; b += ControlRate)
            {
                var n = Math.Min(ControlRate, output.Length - b);
                var t = (float)b / SampleRate;
                var pitchMul = 1.0;
                // Loops skip the sweep, because a pitch that glides from one value to another
                // cannot repeat.
                if (l.Sweep is { } sw && !loop)
                {
                    var x = Math.Clamp((t - sw.Delay) / sw.Time, 0f, 1f);
                    // Ease out: fast at first, like a struck pitch settling.
                    var eased = 1f - (1f - x) * (1f - x);
                    // From and To are semitones. Going from 12 to 0, halfway through the time
                    // eased is 0.75, which leaves 3 semitones, or a factor of about 1.19.
                    pitchMul = Math.Pow(2.0, (sw.From + (sw.To - sw.From) * eased) / 12.0);
                }
                // Amplitude ramps linearly across each control block.
                var ampEnd = Amplitude(l, gate, (float)(b + n) / SampleRate, unisonGain, loop, tremRate);
                // Divides by n, not by ControlRate, because the last block may be shorter and must
                // still arrive at ampEnd.
                var ampStep = (ampEnd - amp) / n;
                var block = output.Slice(b, n);
                var dt = hz * pitchMul / SampleRate;

                if (noise)
                {
                    NoiseBlock(l.Wave, block, amp, ampStep, ref noiseState, ref rng, noiseTable, b);
                }
                else if (simple)
                {
                    OscillatorBlock(l.Wave, block, ref phase, dt, l.Duty, amp, ampStep);
                }
                else
                {
                    var fmIndex = 0.0;
                    if (l.Fm is { } fm)
                    {
                        // The FM index glides from Index to IndexEnd over Time, but stays at Index
                        // in a loop so each period has the same timbre.
                        var x = loop ? 0f : Math.Clamp(t / fm.Time, 0f, 1f);
                        fmIndex = fm.Index + (fm.IndexEnd - fm.Index) * x;
                    }
                    // The modulator follows the pitch sweep as well, which keeps its ratio to the
                    // carrier, and so the timbre, steady.
                    var modDt = modHz * pitchMul / SampleRate;
                    var a = amp;
                    for (var j = 0; j < n; j++)
                    {
                        var p = phase;
                        // The index is in radians while phases count cycles, hence the division:
                        // an index of 2 shifts the phase by up to 0.32 cycle.
                        if (l.Fm != null) p += fmIndex * Math.Sin(2.0 * Math.PI * modPhase) / (2.0 * Math.PI);
                        if (l.Vibrato != null)
                        {
                            // Vibrato as phase modulation: periodic by construction, so loops stay seamless.
                            var vt = (double)(b + j) / SampleRate;
                            // The derivative of this term is a frequency swing of hz times
                            // vibDepth. For 440 Hz, 50 cents and a rate of 5 Hz the phase moves by
                            // about 0.4 cycle either way.
                            p += hz * vibDepth / (2.0 * Math.PI * vibRate) * Math.Sin(2.0 * Math.PI * vibRate * vt);
                        }
                        // Modulation can push the phase below 0 or above 1, while Oscillator needs
                        // it in [0, 1); subtracting the floor wraps both cases.
                        block[j] += Oscillator(l.Wave, p - Math.Floor(p), dt, l.Duty) * a;
                        a += ampStep;
                        phase += dt;
                        if (phase >= 1.0) phase -= 1.0;
                        modPhase += modDt;
                        if (modPhase >= 1.0) modPhase -= 1.0;
                    }
                }
                // Carries the exact block end forward, so rounding in the per-sample ramp does not
                // build up.
                amp = ampEnd;
            }
        }
    }

    private static float Amplitude(LayerDef l, float gate, float t, float gain, bool loop, double tremRate)
    {
        var amp = gain * (loop ? 1f : Envelope(l.Env, gate, t));
        // Tremolo starts at full level and only dips: a depth of 0.4 moves between 1 and 0.6.
        // Taking the remainder in double precision before the cast keeps long sounds accurate.
        if (l.Tremolo is { } tr) amp *= 1f - tr.Depth * 0.5f * (1f - MathF.Cos(TwoPi * (float)(tremRate * t % 1.0)));
        return amp;
    }

    /// <summary>
    /// Filter memory of one noise voice. It must outlive the blocks and be passed by ref, or the
    /// noise would restart every 32 samples.
    /// </summary>
    private struct NoiseState
    {
        public float B0, B1, B2, B3, B4, B5, B6, Brown;
    }

    /// <summary>
    /// With a table, index is the block's first sample in the output, so consecutive blocks read on
    /// where the last one stopped and wrap at the period.
    /// </summary>
    private static void NoiseBlock(Waveform wave, Span<float> block, float amp, float ampStep, ref NoiseState st, ref SynthRandom rng, float[]? table, int index)
    {
        for (var j = 0; j < block.Length; j++)
        {
            var white = table != null ? table[(index + j) % table.Length] : rng.NextSigned();
            float s;
            switch (wave)
            {
                // Sums one-pole filters with staggered decay times to tilt white noise towards the
                // lows. B6 is used before it is refreshed, so it contributes the previous sample.
                case Waveform.Pink:
                    st.B0 = 0.99886f * st.B0 + white * 0.0555179f;
                    st.B1 = 0.99332f * st.B1 + white * 0.0750759f;
                    st.B2 = 0.96900f * st.B2 + white * 0.1538520f;
                    st.B3 = 0.86650f * st.B3 + white * 0.3104856f;
                    st.B4 = 0.55000f * st.B4 + white * 0.5329522f;
                    st.B5 = -0.7616f * st.B5 - white * 0.0168980f;
                    s = (st.B0 + st.B1 + st.B2 + st.B3 + st.B4 + st.B5 + st.B6 + white * 0.5362f) * 0.11f;
                    st.B6 = white * 0.115926f;
                    break;
                case Waveform.Brown:
                    // A leaky integrator: the factor just under 1 lets old values fade, so the
                    // running sum cannot wander off.
                    st.Brown = 0.996f * st.Brown + white * 0.04f;
                    s = st.Brown * 2.5f;
                    break;
                default:
                    s = white;
                    break;
            }
            block[j] += s * amp;
            amp += ampStep;
        }
    }

    /// <summary>The plain oscillators, one tight loop per shape.</summary>
    private static void OscillatorBlock(Waveform wave, Span<float> block, ref double phase, double dt, float duty, float amp, float ampStep)
    {
        // Works on a local copy of the phase, written back at the end so that the next block
        // continues the wave without a jump.
        var ph = phase;
        var d = (float)dt;
        switch (wave)
        {
            case Waveform.Sine:
                for (var j = 0; j < block.Length; j++)
                {
                    block[j] += MathF.Sin(TwoPi * (float)ph) * amp;
                    amp += ampStep;
                    ph += dt;
                    // One subtraction is enough as long as the step stays below one cycle per
                    // sample.
                    if (ph >= 1.0) ph -= 1.0;
                }
                break;
            case Waveform.Triangle:
                for (var j = 0; j < block.Length; j++)
                {
                    // Starts at -1 for phase 0, reaches +1 at 0.5 and returns. It has no jumps, so
                    // it goes without the step correction.
                    block[j] += (1f - 4f * MathF.Abs((float)ph - 0.5f)) * amp;
                    amp += ampStep;
                    ph += dt;
                    if (ph >= 1.0) ph -= 1.0;
                }
                break;
            case Waveform.Saw:
                for (var j = 0; j < block.Length; j++)
                {
                    var p = (float)ph;
                    block[j] += (2f * p - 1f - PolyBlep(p, d)) * amp;
                    amp += ampStep;
                    ph += dt;
                    if (ph >= 1.0) ph -= 1.0;
                }
                break;
            default:
                for (var j = 0; j < block.Length; j++)
                {
                    block[j] += Oscillator(wave, ph, dt, duty) * amp;
                    amp += ampStep;
                    ph += dt;
                    if (ph >= 1.0) ph -= 1.0;
                }
                break;
        }
        phase = ph;
    }

    /// <summary>
    /// Expects phase in [0, 1) and dt in cycles per sample; dt only sets the width of the step
    /// correction.
    /// </summary>
    private static float Oscillator(Waveform wave, double phase, double dt, float duty)
    {
        var p = (float)phase;
        var d = (float)dt;
        switch (wave)
        {
            case Waveform.Sine:
                return MathF.Sin(TwoPi * p);
            case Waveform.Triangle:
                return 1f - 4f * MathF.Abs(p - 0.5f);
            case Waveform.Saw:
                return 2f * p - 1f - PolyBlep(p, d);
            case Waveform.Square:
            case Waveform.Pulse:
            {
                var w = wave == Waveform.Square ? 0.5f : duty;
                var v = p < w ? 1f : -1f;
                // The wave jumps up at phase 0 and down at w, so one correction is added and one
                // subtracted. q is the phase since the downward step, wrapped: with w 0.25 and p
                // 0.1 it is 0.85.
                v += PolyBlep(p, d);
                var q = p - w;
                if (q < 0f) q += 1f;
                v -= PolyBlep(q, d);
                return v;
            }
            // Noise and string shapes are rendered elsewhere, so here they yield silence.
            default:
                return 0f;
        }
    }

    /// <summary>Band-limiting correction around a step, so saws and squares do not alias harshly.</summary>
    private static float PolyBlep(float t, float dt)
    {
        // Acts only within one sample either side of the wrap, running from 0 to +1 before it and
        // from -1 to 0 after it. With dt 0.01 and t 0.005 the result is -0.25. At phase 0 a saw
        // thus gives 0, the middle of its jump.
        if (dt <= 0f) return 0f;
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }
        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }
        return 0f;
    }

    /// <summary>Attack rises linearly; decay and release fall along a soft square curve and end exactly at zero.</summary>
    public static float Envelope(EnvelopeDef e, float gate, float t)
    {
        if (t < 0f) return 0f;
        if (t < gate) return Held(e, t);
        var rel = t - gate;
        // Returning here also keeps a zero release from reaching the division below.
        if (rel >= e.Release) return 0f;
        var x = 1f - rel / e.Release;
        // The release starts from the level held at the gate, so a note let go during its attack
        // falls from there without a jump. Halfway through the release a quarter of that level is
        // left.
        return Held(e, gate) * x * x;
    }

    private static float Held(EnvelopeDef e, float t)
    {
        // An attack of at least 0.5 ms avoids both a division by zero and a hard step at the
        // start.
        var a = MathF.Max(e.Attack, 0.0005f);
        if (t < a) return t / a;
        t -= a;
        if (t < e.Decay)
        {
            var x = 1f - t / e.Decay;
            // With a sustain of 0.4, halfway through the decay gives 0.4 + 0.6 * 0.25 = 0.55. A
            // zero decay skips this branch and goes straight to sustain.
            return e.Sustain + (1f - e.Sustain) * x * x;
        }
        return e.Sustain;
    }

    /// <summary>Plucked string: a burst of noise circulating through a damped delay line one period long.</summary>
    private static void RenderString(LayerDef l, float hz, float gate, float gain, Span<float> output, ref SynthRandom rng)
    {
        hz = Math.Clamp(hz, 20f, 8000f);
        var stretch = 0.5f + 0.45f * l.Brightness; // weight of the newer sample in the loop filter
        // The two-point average in the loop adds 1 - stretch samples of delay of its own, which is
        // taken off here to keep the string in tune. At 441 Hz and brightness 0 the period is 100,
        // so the delay is 99.5 and the size 102.
        var delay = SampleRate / hz - (1f - stretch);
        var size = (int)delay + 3;
        var ring = ArrayPool<float>.Shared.Rent(size);
        // Two smoothing passes over the noise: brightness still shows, without a hiss on the attack.
        var lp = 0f;
        var lp2 = 0f;
        var excite = 0.1f + 0.5f * l.Brightness;
        for (var i = 0; i < size; i++)
        {
            lp += excite * (rng.NextSigned() - lp);
            lp2 += excite * (lp - lp2);
            ring[i] = lp2;
        }
        // Removes the mean of the burst, because the averaging filter lets a constant offset pass
        // and it would circulate for a long time.
        var mean = 0f;
        for (var i = 0; i < size; i++) mean += ring[i];
        mean /= size;
        for (var i = 0; i < size; i++) ring[i] -= mean;
        var write = 0;
        // Applied once per trip round the loop, so high notes, which make more trips per second,
        // die away sooner.
        var loss = 0.9985f;
        // The gain follows the envelope sample by sample and rises over at least 3 ms: no step, no tick.
        var env = l.Env.Attack >= 0.003f ? l.Env : new EnvelopeDef { Attack = 0.003f, Decay = l.Env.Decay, Sustain = l.Env.Sustain, Release = l.Env.Release };
        for (var i = 0; i < output.Length; i++)
        {
            var readPos = write - delay;
            while (readPos < 0) readPos += size;
            // The delay is rarely a whole number, so the value is interpolated between two ring
            // slots. a is the sample at the delay, b the one just before it in time, and both
            // neighbour indexes wrap at the ring's ends.
            var i0 = (int)readPos;
            var frac = readPos - i0;
            var i1 = i0 + 1 == size ? 0 : i0 + 1;
            var im1 = i0 == 0 ? size - 1 : i0 - 1;
            var a = ring[i0] + (ring[i1] - ring[i0]) * frac;
            var b = ring[im1] + (ring[i0] - ring[im1]) * frac;
            var y = (stretch * a + (1f - stretch) * b) * loss;
            // The ring stores the value before gain and envelope, so the string's own decay is not
            // affected by either.
            ring[write] = y;
            write = write + 1 == size ? 0 : write + 1;
            output[i] += y * gain * Envelope(env, gate, (float)i / SampleRate);
        }
        ArrayPool<float>.Shared.Return(ring);
    }

    // ------------------------------------------------------------------ effects

    public static void ApplyPatchEffects(PatchDef p, float[] buffer, int loopPeriod)
    {
        // Works in place, and the order is audible: echoes repeat the filtered sound and the room
        // receives the echoes. Only the filter needs the period; echo and reverb settle into a
        // periodic input by themselves.
        if (p.Filter != null) ApplyFilter(p.Filter, buffer, loopPeriod);
        if (p.Echo != null) ApplyEcho(p.Echo, buffer);
        if (p.Reverb != null) Reverb.Apply(p.Reverb, buffer);
    }

    /// <param name="timeOffset">Sample at which <paramref name="buffer"/> starts, so wobbles keep time across pieces.</param>
    public static void ApplyFilter(FilterDef f, Span<float> buffer, int loopPeriod, int timeOffset = 0)
    {
        var bq = default(Biquad);
        // A NaN To means no sweep, and loops never sweep because the cutoff would not return to
        // its start.
        var sweep = !float.IsNaN(f.To) && loopPeriod == 0;
        var lfoRate = f.Lfo == null ? 0.0 : Quantise(f.Lfo.Rate, loopPeriod);
        for (var i = 0; i < buffer.Length; i++)
        {
            // Recomputing the coefficients takes trigonometry, so it is done once per 32 samples.
            // At i = 0 this also sets up the filter before its first use.
            if (i % ControlRate == 0)
            {
                var t = (double)(i + timeOffset) / SampleRate;
                var cutoff = (double)f.Cutoff;
                if (sweep)
                {
                    var x = Math.Clamp((t - f.Delay) / f.Time, 0.0, 1.0);
                    // Moves in equal ratios, as pitch is heard: from 200 to 3200 Hz, halfway is
                    // 800. Both cutoffs must be above zero.
                    cutoff = f.Cutoff * Math.Pow(f.To / f.Cutoff, x);
                }
                // Depth is in octaves, so 1 swings the cutoff between half and double.
                if (f.Lfo != null) cutoff *= Math.Pow(2.0, f.Lfo.Depth * Math.Sin(2.0 * Math.PI * lfoRate * t));
                bq.Set(f.Kind, (float)cutoff, f.Q, SampleRate);
            }
            buffer[i] = bq.Process(buffer[i]);
        }
    }

    public static void ApplyEcho(EchoDef e, Span<float> buffer)
    {
        var d = Math.Max(1, (int)Math.Round(e.Delay * SampleRate));
        var line = new float[d];
        var pos = 0;
        var lp = 0f;
        for (var i = 0; i < buffer.Length; i++)
        {
            var delayed = line[pos];
            // The damping sits in the feedback path only: the first repeat comes out as it went
            // in, and each later one is duller.
            lp += (1f - e.Damp) * (delayed - lp);
            var x = buffer[i];
            line[pos] = x + lp * e.Feedback;
            pos = pos + 1 == d ? 0 : pos + 1;
            buffer[i] = x + delayed * e.Mix;
        }
    }

    /// <summary>
    /// Runs a linear effect over a long buffer on all cores: each stretch of the input is
    /// processed from silence with <paramref name="tail"/> samples to ring out, and the answers
    /// are summed. Exact for linear effects up to what rings longer than the tail.
    /// <paramref name="process"/> works in place on a piece and is told the piece's first sample.
    /// </summary>
    public static void ProcessLinear(float[] buffer, int tail, Action<float[], int> process)
    {
        var n = buffer.Length;
        // Pieces are at least 4 s, so short buffers are not split. The added 1 rounds up: 60 s on
        // 8 cores gives 8 pieces of 330751 samples, not a ninth for the remainder.
        var piece = Math.Max(4 * SampleRate, n / Math.Max(1, Environment.ProcessorCount) + 1);
        if (piece >= n)
        {
            process(buffer, 0);
            return;
        }
        var count = (n + piece - 1) / piece;
        var results = new float[count][];
        Parallel.For(0, count, k =>
        {
            var start = k * piece;
            var inLength = Math.Min(piece, n - start);
            // Room for the tail, cut at the end of the buffer; what follows the copied input is
            // zero, so the effect rings out there.
            var part = new float[Math.Min(inLength + tail, n - start)];
            Array.Copy(buffer, start, part, 0, inLength);
            // Runs on several threads at once, so process must not change shared state. Each
            // result has its own slot in the array and needs no lock.
            process(part, start);
            results[k] = part;
        });
        // Only valid once the parallel loop has ended, because the pieces copy their input from
        // this buffer.
        Array.Clear(buffer);
        for (var k = 0; k < count; k++)
        {
            var dst = buffer.AsSpan(k * piece);
            var src = results[k];
            for (var i = 0; i < src.Length; i++) dst[i] += src[i];
        }
    }

    // ------------------------------------------------------------------ buffer helpers

    public static void Scale(Span<float> buffer, float gain)
    {
        if (gain == 1f) return;
        for (var i = 0; i < buffer.Length; i++) buffer[i] *= gain;
    }

    public static void Normalise(Span<float> buffer, float peak)
    {
        var max = 0f;
        foreach (var v in buffer) max = MathF.Max(max, MathF.Abs(v));
        // Scales up as well as down, but leaves a practically silent buffer alone instead of
        // dividing by almost zero.
        if (max > 1e-6f) Scale(buffer, peak / max);
    }

    private static void FadeTail(float[] buffer, float seconds)
    {
        var n = Math.Min(buffer.Length, (int)(seconds * SampleRate));
        // Counts back from the end, so the very last sample is multiplied by 0 and the gain rises
        // towards 1 further in.
        for (var i = 0; i < n; i++) buffer[buffer.Length - 1 - i] *= (float)i / n;
    }

    /// <summary>Drops the inaudible end of a one-shot so voices finish as soon as they fall silent.</summary>
    private static float[] TrimSilence(float[] buffer)
    {
        // About -80 dB below full scale. At least one sample is kept, and an untrimmed buffer is
        // returned as the same array, not a copy.
        const float floor = 1e-4f;
        var end = buffer.Length;
        while (end > 1 && MathF.Abs(buffer[end - 1]) < floor) end--;
        return end == buffer.Length ? buffer : buffer.AsSpan(0, end).ToArray();
    }
}

/// <summary>A mono room: eight damped combs into four all-passes.</summary>
internal static class Reverb
{
    /// <summary>
    /// Delays in samples, the shortest being about 25 ms. They all differ so that the repeats of
    /// the combs do not fall together and ring as one pitch.
    /// </summary>
    private static readonly int[] _combs = [1116, 1188, 1277, 1356, 1422, 1491, 1557, 1617];
    private static readonly int[] _allpasses = [556, 441, 341, 225];

    /// <summary>
    /// Runs from 0.7 for size 0 to 0.98 for size 1. It must stay below 1 or the combs would never
    /// die away.
    /// </summary>
    private static float Feedback(ReverbDef r) => 0.7f + 0.28f * r.Size;

    public static double TailSeconds(ReverbDef r)
    {
        var g = Feedback(r);
        // Time for a 60 dB fall, with 1400 samples standing for a typical comb. Size 0.5 gives a
        // feedback of 0.84 and about 1.26 s; size 1 would give nearly 11 s and is held at 6.
        // Damping is not counted.
        var t60 = 1400.0 / Synth.SampleRate * (-3.0 / Math.Log10(g));
        return Math.Clamp(t60, 0.2, 6.0);
    }

    public static void Apply(ReverbDef r, Span<float> buffer)
    {
        var input = buffer.ToArray();
        // Mix scales only the room; the dry signal stays in the buffer at full level.
        AddWet(input, buffer, r, r.Mix);
    }

    /// <summary>Adds the room's answer to <paramref name="input"/> into <paramref name="output"/>.</summary>
    public static void AddWet(ReadOnlySpan<float> input, Span<float> output, ReverbDef r, float level = 1f)
    {
        var feedback = Feedback(r);
        var damp = r.Damp * 0.4f;
        var wet = new float[input.Length];
        // One delay line at a time over the whole buffer: tight loops, and the lines stay in cache.
        foreach (var d in _combs) Comb(input, wet, d, feedback, damp);
        // The combs ran side by side on the same input and were summed; these run one after
        // another, each on the result of the last.
        foreach (var d in _allpasses) Allpass(wet, d);
        // A small factor, because eight combs with strong feedback add up to far more than the
        // input.
        var wetGain = level * 3f * 0.015f;
        // Output must not be longer than input, as wet has only the input's length.
        for (var i = 0; i < output.Length; i++) output[i] += wet[i] * wetGain;
    }

    private static void Comb(ReadOnlySpan<float> input, Span<float> output, int delay, float feedback, float damp)
    {
        var line = new float[delay];
        var p = 0;
        var lp = 0f;
        var keep = 1f - damp;
        for (var i = 0; i < input.Length; i++)
        {
            var y = line[p];
            // Low-passes what goes back into the line, so each pass loses some treble; a higher
            // damp keeps more of the old value.
            lp = y * keep + lp * damp;
            line[p] = input[i] + lp * feedback;
            if (++p == delay) p = 0;
            output[i] += y;
        }
    }

    private static void Allpass(Span<float> buffer, int delay)
    {
        var line = new float[delay];
        var p = 0;
        for (var i = 0; i < buffer.Length; i++)
        {
            var b = line[p];
            var x = buffer[i];
            // Feeds half of the delayed value back, so a single impulse comes out as -1 at once,
            // then 1, 0.5, 0.25 at each further delay, thickening the echoes.
            line[p] = x + b * 0.5f;
            if (++p == delay) p = 0;
            buffer[i] = b - x;
        }
    }
}
