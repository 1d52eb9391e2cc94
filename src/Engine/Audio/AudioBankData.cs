namespace LittlePlanets.Engine;

// The parsed form of a sound bank. Sounds are synthesised from these at load; events refer to
// the rendered buffers. Every field has the default the bank format documents.

internal enum Waveform { Sine, Triangle, Saw, Square, Pulse, Noise, Pink, Brown, String }

internal enum FilterKind { Lowpass, Highpass, Bandpass }

internal sealed class EnvelopeDef
{
    public float Attack = 0.005f;
    public float Decay = 0.2f;
    public float Sustain = 0f;
    public float Release = 0.1f;
}

/// <summary>Moves a value from its start towards <see cref="To"/> over <see cref="Time"/> seconds.</summary>
internal sealed class SweepDef
{
    public float From;
    public float To;
    public float Time = 0.1f;
    public float Delay;
}

internal sealed class LfoDef
{
    public float Rate = 5f;
    public float Depth;
}

internal sealed class FmDef
{
    public float Ratio = 2f;
    public float Index = 1f;
    /// <summary>Index reached after <see cref="Time"/>; equal to Index when not given.</summary>
    public float IndexEnd = float.NaN;
    public float Time = 0.3f;
}

internal sealed class FilterDef
{
    public FilterKind Kind = FilterKind.Lowpass;
    public float Cutoff = 2000f;
    public float Q = 0.707f;
    /// <summary>Cutoff reached after <see cref="Time"/>; NaN keeps it still.</summary>
    public float To = float.NaN;
    public float Time = 0.3f;
    public float Delay;
    /// <summary>Cutoff wobble; depth in octaves.</summary>
    public LfoDef? Lfo;
}

internal sealed class EchoDef
{
    public float Delay = 0.25f;
    public float Feedback = 0.35f;
    public float Mix = 0.3f;
    public float Damp = 0.3f;
}

internal sealed class ReverbDef
{
    public float Size = 0.6f;
    public float Damp = 0.4f;
    public float Mix = 0.25f;
}

internal sealed class LayerDef
{
    public Waveform Wave = Waveform.Sine;
    /// <summary>Absolute frequency in Hz; NaN follows the note times <see cref="Ratio"/>.</summary>
    public float Freq = float.NaN;
    public float Ratio = 1f;
    public float Detune;
    public float Gain = 1f;
    public float Duty = 0.5f;
    public int Unison = 1;
    public float Spread = 8f;
    public float Delay;
    /// <summary>String waveform: 0 dull .. 1 bright.</summary>
    public float Brightness = 0.5f;
    public EnvelopeDef Env = new();
    public SweepDef? Sweep;
    public LfoDef? Vibrato;
    public LfoDef? Tremolo;
    public FmDef? Fm;
    public FilterDef? Filter;

    public LayerDef WithFreq(float freq)
    {
        var copy = (LayerDef)MemberwiseClone();
        copy.Freq = freq;
        return copy;
    }
}

/// <summary>An instrument: layers through an optional filter and effects.</summary>
internal class PatchDef
{
    public List<LayerDef> Layers = new();
    public FilterDef? Filter;
    public EchoDef? Echo;
    public ReverbDef? Reverb;
    public float Gain = 1f;
}

internal readonly record struct NoteEvent(double Time, float Frequency, float Gate, float Velocity);

internal sealed class SoundDef : PatchDef
{
    public string Name = "";
    public int Line;
    /// <summary>Structure of the definition, so identical sounds are rendered once per run.</summary>
    public string CacheKey = "";
    /// <summary>Total seconds; NaN derives it from the notes and the effects' tails.</summary>
    public float Length = float.NaN;
    public float Peak = float.NaN;
    /// <summary>Integrated loudness (LUFS) to normalise to; NaN normalises by <see cref="Peak"/>.</summary>
    public float Loudness = float.NaN;
    public bool Loop;
    /// <summary>Gate of the note or chord; NaN holds for attack + decay.</summary>
    public float Hold = float.NaN;
    public List<NoteEvent> Notes = new();
    public MusicDef? Music;

    /// <summary>The same sound played <paramref name="semitones"/> higher, to be synthesised at that pitch rather than resampled.</summary>
    public SoundDef Transposed(float semitones)
    {
        var ratio = MathF.Pow(2f, semitones / 12f);
        var copy = (SoundDef)MemberwiseClone();
        copy.CacheKey = CacheKey + "@" + semitones.ToString(System.Globalization.CultureInfo.InvariantCulture);
        copy.Notes = Notes.Select(n => n with { Frequency = n.Frequency * ratio }).ToList();
        copy.Layers = Layers.Select(l => l.WithFreq(float.IsNaN(l.Freq) ? l.Freq : l.Freq * ratio)).ToList();
        return copy;
    }
}

internal sealed class MusicDef
{
    public float Tempo = 76f;
    public int KeyPitchClass = 5;
    public int[] Mode = MusicTheory.Lydian;
    public int[] Progression = [1, 2, 1, 6];
    public int ChordBars = 2;
    public int Seed = 1;
    public float Gain = 1f;
    public PatchDef? Pad;
    public PatchDef? Bass;
    public PatchDef? Melody;
    public PatchDef? Bells;
    public ReverbDef? Reverb;
}

internal sealed class CurvePoint(float x, float y)
{
    public readonly float X = x;
    public readonly float Y = y;
}

internal sealed class ParameterBindingDef
{
    public string Name = "";
    public int ParameterId;
    public ParameterTarget Target;
    public CurvePoint[] Curve = [];
    /// <summary>Seconds the sound takes to follow a change of the value.</summary>
    public float Slew = 0.08f;
    public float Default;

    public float Evaluate(float x)
    {
        var c = Curve;
        if (c.Length == 0) return Target == ParameterTarget.Volume ? 1f : 0f;
        if (x <= c[0].X) return c[0].Y;
        for (var i = 1; i < c.Length; i++)
        {
            if (x <= c[i].X)
            {
                var span = c[i].X - c[i - 1].X;
                var t = span <= 0 ? 1f : (x - c[i - 1].X) / span;
                return c[i - 1].Y + (c[i].Y - c[i - 1].Y) * t;
            }
        }
        return c[^1].Y;
    }
}

internal sealed class EventDef
{
    public string Name = "";
    public string Bank = "";
    public int Line;
    public List<string> SoundNames = new();
    public float[][] Sounds = [];
    public AudioBus Bus = AudioBus.SFX;
    public float Volume = 1f;
    public float VolumeRandom;
    public float Pitch;
    public float PitchRandom;
    public float[] PitchSteps = [];
    /// <summary>Each step's sounds synthesised at its pitch, [step][sound]; empty resamples instead.</summary>
    public float[][][] StepSounds = [];
    public bool Loop;
    public int MaxInstances = 8;
    public bool StealOldest = true;
    public int Priority = 50;
    public bool Spatial = true;
    public float MinDistance = 10f;
    public float MaxDistance = 80f;
    public float FadeIn;
    public float Delay;
    public float Cooldown;
    public List<string> StopEvents = new();
    public float StopFade = 0.2f;
    public ParameterBindingDef[] Parameters = [];
    public bool HasCutoff;

    // Run-time state kept with the definition: which sound played last, where the steps are.
    public int LastSound = -1;
    public int StepIndex;
    /// <summary>Its bank's sounds are still being read or synthesised: posts wait for them.</summary>
    public bool Pending;
}

internal sealed class BankDef
{
    public string Name = "";
    public string Source = "";
    public Dictionary<string, SoundDef> Sounds = new(StringComparer.Ordinal);
    public Dictionary<string, EventDef> Events = new(StringComparer.Ordinal);
}
