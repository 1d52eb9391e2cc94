namespace LittlePlanets.Engine;

/// <summary>
/// Writes and renders the calm music loop from a few choices in the bank: tempo, key, mode, a
/// chord progression and the instruments. Soft pads and a bass hold each chord; a plucked melody
/// wanders over the middle of the loop in short phrases, with arpeggios and a few bells around
/// it. The result is one seamless period: notes and reverb that ring past the end continue at
/// the start.
/// </summary>
internal static class MusicComposer
{
    private const int Sr = Synth.SampleRate;
    private const double TailSeconds = 5.0;

    // Eighth-note onsets per bar; quieter, sparser patterns are listed more than busy ones.
    private static readonly int[][] _rhythms =
    [
        [1, 0, 0, 1, 0, 0, 1, 0],
        [1, 0, 1, 0, 1, 0, 0, 0],
        [1, 0, 0, 0, 1, 0, 1, 0],
        [0, 0, 1, 0, 1, 0, 1, 0],
        [1, 0, 0, 1, 0, 1, 0, 0],
        [1, 0, 0, 0, 0, 0, 1, 0],
        [1, 1, 0, 1, 0, 0, 0, 0],
    ];
    private static readonly int[][] _cadences =
    [
        [1, 0, 0, 0, 0, 0, 0, 0],
        [1, 0, 1, 0, 0, 0, 0, 0],
        [0, 0, 1, 0, 0, 0, 0, 0],
    ];

    internal sealed class Score
    {
        public readonly List<NoteEvent> Pad = new();
        public readonly List<NoteEvent> Bass = new();
        public readonly List<NoteEvent> Melody = new();
        public readonly List<NoteEvent> Bells = new();
        public double Seconds;
    }

    public static float[] Render(MusicDef m, uint seed, float peak)
    {
        var score = Compose(m, seed);
        var period = (int)Math.Round(score.Seconds * Sr);
        var length = period + (int)(TailSeconds * Sr);

        var parts = new List<(PatchDef Patch, List<NoteEvent> Notes)>();
        if (m.Pad != null) parts.Add((m.Pad, score.Pad));
        if (m.Bass != null) parts.Add((m.Bass, score.Bass));
        if (m.Melody != null) parts.Add((m.Melody, score.Melody));
        if (m.Bells != null) parts.Add((m.Bells, score.Bells));

        // A piece repeats its chords, so many notes are alike but for their time: each distinct
        // note renders once, on all cores, longest first so they finish together.
        var distinct = new Dictionary<(int Part, float Frequency, float Gate, float Velocity), int>();
        var jobs = new List<(int Part, NoteEvent Note, double Seconds)>();
        var placements = new List<(int Job, int Offset)>();
        for (var p = 0; p < parts.Count; p++)
        {
            foreach (var n in parts[p].Notes)
            {
                var key = (p, n.Frequency, n.Gate, n.Velocity);
                if (!distinct.TryGetValue(key, out var job))
                {
                    job = jobs.Count;
                    distinct[key] = job;
                    jobs.Add((p, n with { Time = 0 }, Synth.NoteSeconds(parts[p].Patch, n.Gate)));
                }
                placements.Add((job, (int)Math.Round(n.Time * Sr)));
            }
        }
        var order = Enumerable.Range(0, jobs.Count).OrderByDescending(j => jobs[j].Seconds).ToArray();
        var rendered = new float[jobs.Count][];
        Parallel.For(0, order.Length, k =>
        {
            var j = order[k];
            var (p, note, seconds) = jobs[j];
            var buffer = new float[Math.Min(length, (int)Math.Ceiling(seconds * Sr) + 2)];
            var rng = new SynthRandom(seed ^ (uint)(j * 7919 + 1));
            Synth.RenderNote(parts[p].Patch, note, buffer, 0, ref rng);
            rendered[j] = buffer;
        });
        var partBuffers = new float[parts.Count][];
        for (var p = 0; p < parts.Count; p++) partBuffers[p] = new float[length];
        Parallel.For(0, parts.Count, p =>
        {
            var dst = partBuffers[p];
            foreach (var (job, offset) in placements)
            {
                if (jobs[job].Part != p) continue;
                var src = rendered[job];
                var n = Math.Min(src.Length, length - offset);
                for (var i = 0; i < n; i++) dst[offset + i] += src[i];
            }
        });

        // Each part is filtered and echoed on its own; the reverbs of the parts are sends into one shared room.
        for (var p = 0; p < parts.Count; p++)
        {
            var patch = parts[p].Patch;
            if (patch.Filter == null && patch.Echo == null) continue;
            var tail = (int)((Synth.EffectsTail(new PatchDef { Echo = patch.Echo, Filter = patch.Filter }) + 0.05) * Sr);
            Synth.ProcessLinear(partBuffers[p], tail, (piece, offset) =>
            {
                if (patch.Filter != null) Synth.ApplyFilter(patch.Filter, piece, period, offset);
                if (patch.Echo != null) Synth.ApplyEcho(patch.Echo, piece);
            });
        }
        var mix = new float[length];
        var sends = new float[length];
        const int chunk = 1 << 16;
        Parallel.For(0, (length + chunk - 1) / chunk, c =>
        {
            var from = c * chunk;
            var to = Math.Min(length, from + chunk);
            for (var p = 0; p < parts.Count; p++)
            {
                var part = partBuffers[p];
                var g = parts[p].Patch.Gain;
                var send = g * (parts[p].Patch.Reverb?.Mix ?? 0f);
                for (var i = from; i < to; i++)
                {
                    mix[i] += part[i] * g;
                    sends[i] += part[i] * send;
                }
            }
        });
        var room = m.Reverb ?? new ReverbDef();
        Synth.ProcessLinear(sends, (int)(Reverb.TailSeconds(room) * Sr), (piece, _) =>
        {
            var input = piece.ToArray();
            Array.Clear(piece);
            Reverb.AddWet(input, piece, room);
        });
        for (var i = 0; i < length; i++) mix[i] += sends[i];

        // Fold what rings past the end onto the start: the loop is then the steady state of itself.
        var result = new float[period];
        Array.Copy(mix, result, period);
        for (var i = period; i < length; i++) result[i % period] += mix[i];
        Synth.Scale(result, m.Gain);
        Synth.Normalise(result, float.IsNaN(peak) ? 0.5f : peak);
        return result;
    }

    internal static Score Compose(MusicDef m, uint seed)
    {
        var rng = new SynthRandom(seed);
        var score = new Score();
        var beat = 60.0 / m.Tempo;
        var bar = beat * 4;
        var eighth = beat / 2;
        var chordSeconds = bar * m.ChordBars;
        var chords = m.Progression.Length;
        score.Seconds = chordSeconds * chords;
        var mode = m.Mode;
        var n = mode.Length;
        var tonic = 48 + m.KeyPitchClass; // the key's root in the third octave

        // Melody walks over absolute scale steps above the tonic; start on the fifth above middle.
        var melodyStep = n + Math.Min(4, n - 1);
        var lowStep = n; // tonic an octave up
        var highStep = n * 2 + (n >= 7 ? 4 : 2);

        for (var c = 0; c < chords; c++)
        {
            var degree = m.Progression[c] - 1;
            var chordStart = c * chordSeconds;
            var tones = ChordSteps(degree, n);

            // Pad: the root low, third and fifth packed closely around middle C, the ninth above
            // them so it colours the chord without rubbing against the third.
            var rootMidi = Wrap(MusicTheory.DegreeToMidi(tonic, mode, degree), 48, 60);
            score.Pad.Add(new NoteEvent(chordStart + Humanise(ref rng, 0.02), MusicTheory.MidiToHz(rootMidi), (float)(chordSeconds + 0.25), 0.75f));
            for (var t = 1; t < tones.Length; t++)
            {
                var (low, high) = t == tones.Length - 1 ? (67, 79) : (57, 69);
                var midi = Wrap(MusicTheory.DegreeToMidi(tonic, mode, tones[t]), low, high);
                score.Pad.Add(new NoteEvent(chordStart + Humanise(ref rng, 0.04), MusicTheory.MidiToHz(midi), (float)(chordSeconds + 0.25), t == tones.Length - 1 ? 0.4f : 0.6f));
            }

            // Bass: the root on each bar, the first one firmest.
            var bassMidi = Wrap(rootMidi, 36, 48);
            for (var b = 0; b < m.ChordBars; b++)
                score.Bass.Add(new NoteEvent(chordStart + b * bar, MusicTheory.MidiToHz(bassMidi), (float)(bar * 0.92), b == 0 ? 1f : 0.7f));

            var section = Section(c, chords);
            if (section == Part.Arpeggio) Arpeggio(score, tonic, mode, tones, chordStart, eighth, m.ChordBars, ref rng);
            if (section == Part.Melody)
            {
                for (var b = 0; b < m.ChordBars; b++)
                {
                    var cadence = b == m.ChordBars - 1 && (c % 2 == 1 || c == chords - 1);
                    var rhythm = cadence ? _cadences[rng.Next(_cadences.Length)] : _rhythms[rng.Next(_rhythms.Length)];
                    var barStart = chordStart + b * bar;
                    for (var e = 0; e < 8; e++)
                    {
                        if (rhythm[e] == 0) continue;
                        var strong = e is 0 or 4;
                        melodyStep = NextMelodyStep(melodyStep, tones, n, strong || cadence, lowStep, highStep, ref rng);
                        var next = e + 1;
                        while (next < 8 && rhythm[next] == 0) next++;
                        var gate = Math.Min((next - e) * eighth, cadence ? bar : beat * 1.5);
                        var velocity = (strong ? 0.85f : 0.65f) + rng.NextFloat() * 0.12f;
                        score.Melody.Add(new NoteEvent(barStart + e * eighth + Humanise(ref rng, 0.012),
                            MusicTheory.MidiToHz(MusicTheory.DegreeToMidi(tonic, mode, melodyStep)), (float)gate, velocity));
                    }
                }
            }

            // Bells: now and then a high chord tone, more of them where the melody rests.
            var bellChance = section == Part.Melody ? 0.25f : 0.7f;
            for (var b = 0; b < m.ChordBars; b++)
            {
                if (rng.NextFloat() >= bellChance) continue;
                var tone = tones[rng.Next(tones.Length)] + n * 2;
                var at = chordStart + b * bar + rng.Next(4) * beat + (rng.NextFloat() < 0.5f ? eighth : 0);
                score.Bells.Add(new NoteEvent(at, MusicTheory.MidiToHz(Wrap(MusicTheory.DegreeToMidi(tonic, mode, tone), 76, 90)),
                    (float)beat, 0.35f + rng.NextFloat() * 0.2f));
            }
        }
        return score;
    }

    private enum Part { Open, Arpeggio, Melody }

    /// <summary>Two chords of breathing space, an arpeggio into the melody, the melody, and an arpeggio out.</summary>
    private static Part Section(int chord, int chords)
    {
        if (chords < 4) return Part.Melody;
        if (chord == 0) return Part.Open;
        if (chord == 1 || chord == chords - 1) return Part.Arpeggio;
        return Part.Melody;
    }

    /// <summary>Scale steps of the chord on a degree: root, third, fifth and the ninth for colour.</summary>
    private static int[] ChordSteps(int degree, int n) => n >= 7
        ? [degree, degree + 2, degree + 4, degree + n + 1]
        : [degree, degree + 1, degree + 2, degree + 3];

    private static bool IsChordTone(int step, int[] tones, int n)
    {
        foreach (var t in tones)
        {
            if (((step - t) % n + n) % n == 0) return true;
        }
        return false;
    }

    private static int NextMelodyStep(int current, int[] tones, int n, bool wantChordTone, int low, int high, ref SynthRandom rng)
    {
        var r = rng.NextFloat();
        var move = r switch
        {
            < 0.30f => -1,
            < 0.60f => 1,
            < 0.72f => -2,
            < 0.84f => 2,
            < 0.90f => 0,
            < 0.95f => -3,
            _ => 3,
        };
        // Lean back towards the middle of the range.
        var mid = (low + high) / 2;
        if (current + move > high || (current > mid + 2 && move > 0 && rng.NextFloat() < 0.5f)) move = -Math.Abs(move);
        if (current + move < low || (current < mid - 2 && move < 0 && rng.NextFloat() < 0.5f)) move = Math.Abs(move);
        var step = Math.Clamp(current + move, low, high);
        if (wantChordTone && !IsChordTone(step, tones, n))
        {
            for (var d = 1; d < n; d++)
            {
                var dir = move >= 0 ? 1 : -1;
                if (step + d * dir <= high && step + d * dir >= low && IsChordTone(step + d * dir, tones, n)) { step += d * dir; break; }
                if (step - d * dir <= high && step - d * dir >= low && IsChordTone(step - d * dir, tones, n)) { step -= d * dir; break; }
            }
        }
        return step;
    }

    private static void Arpeggio(Score score, int tonic, int[] mode, int[] tones, double start, double eighth, int bars, ref SynthRandom rng)
    {
        var n = mode.Length;
        var steps = new List<int>();
        foreach (var t in tones) steps.Add(t + n);
        foreach (var t in tones) steps.Add(t + 2 * n);
        steps.Sort();
        var count = bars * 8;
        for (var i = 0; i < count; i++)
        {
            // Up and back down, resting on every fourth eighth so it breathes.
            if (i % 4 == 3) continue;
            var cycle = (steps.Count - 1) * 2;
            var pos = i % cycle;
            var idx = pos < steps.Count ? pos : cycle - pos;
            var midi = MusicTheory.DegreeToMidi(tonic, mode, steps[idx]);
            score.Melody.Add(new NoteEvent(start + i * eighth + Humanise(ref rng, 0.01), MusicTheory.MidiToHz(midi),
                (float)(eighth * 1.8), 0.38f + 0.1f * (i % 8 == 0 ? 1 : 0)));
        }
    }

    private static int Wrap(int midi, int low, int highExclusive)
    {
        while (midi < low) midi += 12;
        while (midi >= highExclusive) midi -= 12;
        return midi;
    }

    private static double Humanise(ref SynthRandom rng, double seconds) => rng.NextSigned() * seconds * 0.5 + seconds * 0.5;
}
