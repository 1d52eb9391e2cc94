/*
 * Mixes the engine's playing sounds into stereo from a fixed pool of voices that are reused.
 * MakeRoomFor applies an event's instance limit, AllocateVoice finds a slot and StartVoice fills
 * it in. From then on either Render, which writes samples, or Advance, which only moves time on,
 * drives the active voices. Both refresh the shared listener and bus gains before they call
 * Control for each voice, because Control reads those fields to set the voice's target gains, rate
 * and cutoff. Both also move the shared frame clock, which orders voices by age and times event
 * cooldowns.
 */
using System.Numerics;

namespace LittlePlanets.Engine;

public sealed partial class AudioEngine
{
    public const int MaxVoices = 48;
    /// <summary>
    /// Parameters, positions and gains are re-evaluated once per block of at most this many frames,
    /// so it sets how finely they follow changes.
    /// </summary>
    private const int BlockFrames = 256;
    private const float StealFade = 0.03f;
    /// <summary>
    /// Lower bound for a stop's fade: BeginStop with 0 seconds still ramps down over 4 ms instead
    /// of cutting the waveform.
    /// </summary>
    private const float DeclickFade = 0.004f;
    /// <summary>How far a 3D sound leans to one side at most; a little always reaches the other ear.</summary>
    private const float PanWidth = 0.85f;
    private const float Sqrt2 = 1.41421356f;

    private readonly Voice[] _voices;
    /// <summary>
    /// The fixed seed starts each engine from the same state; PostEvent draws variations, pitch and
    /// volume offsets from it.
    /// </summary>
    private SynthRandom _random = new(0x5EED1234u);
    private long _clock;
    private Vector3 _listenerPosition;
    private Quaternion _listenerInverseRotation = Quaternion.Identity;
    private bool _hasListener;
    /// <summary>
    /// Indexed by AudioBus and zero until UpdateBusGains first runs.
    /// </summary>
    private readonly float[] _busGains = new float[3];

    /// <summary>Sample frames played (or advanced) since the engine was created.</summary>
    public long Clock => _clock;

    /// <summary>
    /// Counts delayed voices that are not yet heard and voices fading out, as both are still
    /// active.
    /// </summary>
    public int ActiveVoiceCount
    {
        get
        {
            var n = 0;
            foreach (var v in _voices) if (v.Active) n++;
            return n;
        }
    }

    /// <summary>
    /// One slot of the pool. Event stays null until the first StartVoice, so check Active before
    /// reading it.
    /// </summary>
    private sealed class Voice
    {
        public bool Active;
        public uint Id;
        public EventDef Event = null!;
        public float[] Pcm = [];
        public bool Loop;
        /// <summary>
        /// Fractional index into Pcm, in samples; a double keeps the fraction accurate in long
        /// sounds.
        /// </summary>
        public double Position;
        public int DelayFrames;
        public SceneObject? Owner;
        /// <summary>
        /// Tells a voice whose owner was destroyed, which stays at LastPosition, from one that
        /// never had an owner and plays unpositioned.
        /// </summary>
        public bool OwnerGone;
        public Vector3 LastPosition;
        public float BaseGain;
        public float BaseSemitones;
        public long StartedAt;

        // Per-block control, ramped across each block so changes never click.
        public float GainL, GainR;
        public float TargetL, TargetR;
        public float Rate;
        public float Cutoff;
        public Biquad Filter;
        /// <summary>
        /// One value per parameter binding of the event, by index; StartVoice enlarges it when an
        /// event has more than fit.
        /// </summary>
        public float[] Smoothed = new float[8];
        public bool SmoothedReady;

        public float Fade;
        public float FadeStep;
        /// <summary>
        /// Frames until the running fade lands; 0 means no fade is running and Fade holds still.
        /// </summary>
        public int FadeFramesLeft;
        public bool Stopping;
    }

    // ------------------------------------------------------------------ voice management

    /// <summary>Enforces the event's instance limit: the oldest gives way, or the new one is refused.</summary>
    private bool MakeRoomFor(EventDef e)
    {
        var count = 0;
        Voice? oldest = null;
        foreach (var v in _voices)
        {
            // Voices already stopping do not count, so a stolen one may still be fading while its
            // replacement plays.
            if (!v.Active || v.Stopping || v.Event != e) continue;
            count++;
            if (oldest == null || v.StartedAt < oldest.StartedAt) oldest = v;
        }
        if (count < e.MaxInstances) return true;
        if (!e.StealOldest) return false;
        // The count has reached the limit here, so the oldest voice fades over 30 ms while the new
        // one starts in another slot.
        BeginStop(oldest!, StealFade);
        return true;
    }

    private Voice? AllocateVoice(int priority)
    {
        foreach (var v in _voices) if (!v.Active) return v;
        // Full: take the least important, preferring one already fading, then the oldest.
        Voice? victim = null;
        foreach (var v in _voices)
        {
            // Voices that outrank the newcomer are never taken; equal priority may be. If all
            // outrank it, the result is null and the caller starts nothing.
            if (v.Event.Priority > priority) continue;
            if (victim == null
                || v.Event.Priority < victim.Event.Priority
                || (v.Event.Priority == victim.Event.Priority && v.Stopping && !victim.Stopping)
                || (v.Event.Priority == victim.Event.Priority && v.Stopping == victim.Stopping && v.StartedAt < victim.StartedAt))
                victim = v;
        }
        if (victim == null) return null;
        Kill(victim);
        return victim;
    }

    /// <summary>
    /// The slot may hold an earlier sound's state, so whatever the mixer reads must be set again
    /// here before Control runs.
    /// </summary>
    private void StartVoice(Voice v, EventDef e, float[] pcm, SceneObject? owner, float gain, float semitones, uint id)
    {
        v.Active = true;
        v.Id = id;
        v.Event = e;
        v.Pcm = pcm;
        v.Loop = e.Loop;
        v.Position = 0;
        v.DelayFrames = (int)(e.Delay * SampleRate);
        v.Owner = owner;
        v.OwnerGone = false;
        v.LastPosition = owner?.Transform.Position ?? Vector3.Zero;
        v.BaseGain = gain;
        v.BaseSemitones = semitones;
        v.StartedAt = _clock;
        v.Filter.Reset();
        v.SmoothedReady = false;
        if (v.Smoothed.Length < e.Parameters.Length) v.Smoothed = new float[e.Parameters.Length];
        v.Stopping = false;
        if (e.FadeIn > 0)
        {
            v.Fade = 0f;
            // At least one frame, so a fade-in shorter than a frame does not divide by zero below.
            v.FadeFramesLeft = Math.Max(1, (int)(e.FadeIn * SampleRate));
            v.FadeStep = 1f / v.FadeFramesLeft;
        }
        else
        {
            v.Fade = 1f;
            v.FadeStep = 0f;
            v.FadeFramesLeft = 0;
        }
        // Start at the right gains rather than ramping up from silence.
        UpdateListener();
        // Posts arrive between renders, when these gains may be stale, or still zero before the
        // first render.
        UpdateBusGains();
        // Zero frames is enough: with SmoothedReady false, each parameter takes its raw value at
        // once instead of slewing.
        Control(v, 0);
        v.GainL = v.TargetL;
        v.GainR = v.TargetR;
    }

    private static void BeginStop(Voice v, float fadeSeconds)
    {
        var frames = Math.Max(1, (int)(MathF.Max(fadeSeconds, DeclickFade) * SampleRate));
        // A stop never lengthens a fade-out already running.
        if (v.Stopping && v.FadeFramesLeft <= frames) return;
        v.Stopping = true;
        v.FadeFramesLeft = frames;
        // Starts from the current level, so a stop during a fade-in does not jump: at Fade 0.5
        // over 1000 frames the step is -0.0005.
        v.FadeStep = -v.Fade / frames;
        if (v.DelayFrames > 0) v.Active = false; // not yet heard: nothing to fade
    }

    private static void Kill(Voice v)
    {
        v.Active = false;
        // Lets go of the object, so an idle slot does not keep it in memory.
        v.Owner = null;
    }

    // ------------------------------------------------------------------ control

    private void UpdateListener()
    {
        var listener = Listener;
        // A destroyed listener is cleared, which lets the main camera take over on the next line.
        if (listener is { IsDestroyed: true }) listener = Listener = null;
        listener ??= Camera.MainOf(Runtime)?.Object;
        _hasListener = listener != null;
        // Without a listener, Control leaves 3D sounds centred and without distance loss.
        if (!_hasListener) return;
        _listenerPosition = listener!.Transform.Position;
        _listenerInverseRotation = Quaternion.Inverse(listener.Transform.Rotation);
    }

    private void UpdateBusGains()
    {
        var master = Math.Clamp(MasterVolume, 0f, 4f);
        var effects = SettingGain(_effectsVolumeId);
        _busGains[(int)AudioBus.Music] = master * SettingGain(_musicVolumeId) * _busVolumes[(int)AudioBus.Music];
        _busGains[(int)AudioBus.SFX] = master * effects * _busVolumes[(int)AudioBus.SFX];
        // The UI bus follows the player's effects setting but keeps its own bus volume.
        _busGains[(int)AudioBus.UI] = master * effects * _busVolumes[(int)AudioBus.UI];
    }

    /// <summary>Works out a voice's gains, rate and cutoff for the next <paramref name="frames"/> frames.</summary>
    private void Control(Voice v, int frames)
    {
        var e = v.Event;
        var gain = v.BaseGain * _busGains[(int)e.Bus];
        var semitones = v.BaseSemitones;
        var cutoff = float.MaxValue;
        var blockSeconds = (float)frames / SampleRate;
        var bindings = e.Parameters;
        for (var i = 0; i < bindings.Length; i++)
        {
            var b = bindings[i];
            // The owner's own value comes first, then the global one, then the binding's default.
            // Once the owner is gone, only the last two apply.
            var raw = ParameterValue(b.ParameterId, v.Owner, b.Default);
            ref var smooth = ref v.Smoothed[i];
            // The first pass jumps to the value. Later ones close a share of the gap that depends
            // on elapsed time: 63% when the block lasts as long as Slew, so block length does not
            // change the speed.
            if (!v.SmoothedReady || b.Slew <= 0) smooth = raw;
            else smooth += (raw - smooth) * (1f - MathF.Exp(-blockSeconds / b.Slew));
            var y = b.Evaluate(smooth);
            switch (b.Target)
            {
                case ParameterTarget.Volume: gain *= MathF.Max(0f, y); break;
                case ParameterTarget.Pitch: semitones += y; break;
                // With several cutoff bindings the lowest wins; with none, the MaxValue start is
                // clamped to 20000 below.
                case ParameterTarget.Cutoff: cutoff = MathF.Min(cutoff, y); break;
            }
        }
        v.SmoothedReady = true;

        float left = 1f, right = 1f;
        if (e.Spatial && (v.Owner != null || v.OwnerGone) && _hasListener)
        {
            if (v.Owner != null) v.LastPosition = v.Owner.Transform.Position;
            var local = Vector3.Transform(v.LastPosition - _listenerPosition, _listenerInverseRotation);
            var distance = local.Length();
            // Full level up to MinDistance, then inverse distance, held from MaxDistance on. With
            // limits 2 and 20, distance 8 gives 0.25 and anything past 20 stays at 0.1.
            if (distance > e.MinDistance) gain *= e.MinDistance / MathF.Min(distance, e.MaxDistance);
            // Near zero distance has no usable direction, so the sound is centred instead of
            // dividing by almost nothing.
            var pan = distance > 1e-4f ? Math.Clamp(local.X / distance, -1f, 1f) * PanWidth : 0f;
            // Equal power, scaled so a centred sound has the gain of an unpositioned one.
            var angle = (pan + 1f) * MathF.PI * 0.25f;
            // Centred, both sides come to 1. Fully right, pan is 0.85, giving about 0.17 left and
            // 1.40 right.
            left = MathF.Cos(angle) * Sqrt2;
            right = MathF.Sin(angle) * Sqrt2;
        }
        v.TargetL = gain * left;
        v.TargetR = gain * right;
        // Twelve semitones double the rate, minus twelve halve it.
        v.Rate = semitones == 0f ? 1f : MathF.Pow(2f, semitones / 12f);
        if (e.HasCutoff)
        {
            v.Cutoff = Math.Clamp(cutoff, 20f, 20000f);
            v.Filter.Set(FilterKind.Lowpass, v.Cutoff, 0.707f, SampleRate);
        }
    }

    // ------------------------------------------------------------------ mixing

    /// <summary>
    /// Mixes the playing sounds into interleaved stereo frames (left, right), overwriting
    /// <paramref name="stereoInterleaved"/>, and moves the audio clock on by its frame count.
    /// Allocates nothing.
    /// </summary>
    public void Render(Span<float> stereoInterleaved)
    {
        stereoInterleaved.Clear();
        var frames = stereoInterleaved.Length / 2;
        var done = 0;
        while (done < frames)
        {
            var n = Math.Min(BlockFrames, frames - done);
            var block = stereoInterleaved.Slice(done * 2, n * 2);
            UpdateListener();
            UpdateBusGains();
            foreach (var v in _voices)
            {
                if (v.Active) MixVoice(v, block, n);
            }
            _clock += n;
            done += n;
        }
        // Runs once on the finished sum, since peaks come from voices adding up.
        SoftClip(stereoInterleaved);
    }

    private void MixVoice(Voice v, Span<float> block, int frames)
    {
        Control(v, frames);
        var start = 0;
        if (v.DelayFrames > 0)
        {
            start = Math.Min(v.DelayFrames, frames);
            v.DelayFrames -= start;
            // Leaving here also keeps count above zero for the divisions below.
            if (start == frames) return;
        }
        var count = frames - start;
        var pcm = v.Pcm;
        var length = pcm.Length;
        var dl = (v.TargetL - v.GainL) / count;
        var dr = (v.TargetR - v.GainR) / count;
        var gl = v.GainL;
        var gr = v.GainR;
        var pos = v.Position;
        var rate = (double)v.Rate;
        var fade = v.Fade;
        var fadeStep = v.FadeStep;
        var fadeLeft = v.FadeFramesLeft;
        var filtered = v.Event.HasCutoff;
        var ended = false;

        for (var i = start; i < frames; i++)
        {
            var i0 = (int)pos;
            var frac = (float)(pos - i0);
            var a = pcm[i0];
            var next = i0 + 1;
            // Past the last sample, a loop blends into its first sample and a one-shot into
            // silence.
            var b = next < length ? pcm[next] : (v.Loop ? pcm[0] : 0f);
            var s = a + (b - a) * frac;
            if (filtered) s = v.Filter.Process(s);

            gl += dl;
            gr += dr;
            if (fadeLeft > 0)
            {
                fade += fadeStep;
                if (--fadeLeft == 0)
                {
                    // Land exactly on the end of the fade: silence, or full level after a fade-in.
                    fade = fadeStep < 0f ? 0f : 1f;
                    ended = fadeStep < 0f;
                }
            }
            s *= fade;
            block[i * 2] += s * gl;
            block[i * 2 + 1] += s * gr;
            if (ended) break;

            pos += rate;
            if (pos >= length)
            {
                // Takes off whole lengths, so a step longer than the sound still lands inside it:
                // 2300.5 in 1000 samples becomes 300.5.
                if (v.Loop) pos -= length * Math.Floor(pos / length);
                else { ended = true; break; }
            }
        }
        v.Position = pos;
        // Set exactly, so rounding in the per-frame sums does not build up from block to block.
        v.GainL = v.TargetL;
        v.GainR = v.TargetR;
        v.Fade = fade;
        v.FadeFramesLeft = fadeLeft;
        if (ended) Kill(v);
    }

    /// <summary>Moves the playing sounds on without mixing them (no output device, headless runs).</summary>
    public void Advance(int frames)
    {
        if (frames <= 0) return;
        UpdateListener();
        UpdateBusGains();
        foreach (var v in _voices)
        {
            if (!v.Active) continue;
            Control(v, frames);
            // Nothing is heard, so gains jump to their targets, and a later Render ramps from
            // current values.
            v.GainL = v.TargetL;
            v.GainR = v.TargetR;
            var left = frames;
            if (v.DelayFrames > 0)
            {
                var d = Math.Min(v.DelayFrames, left);
                v.DelayFrames -= d;
                left -= d;
                if (left == 0) continue;
            }
            if (v.FadeFramesLeft > 0)
            {
                var step = Math.Min(left, v.FadeFramesLeft);
                v.Fade += v.FadeStep * step;
                v.FadeFramesLeft -= step;
                if (v.FadeFramesLeft == 0)
                {
                    // A negative step marks a fade-out, whose end frees the voice.
                    if (v.FadeStep < 0f) { Kill(v); continue; }
                    v.Fade = 1f;
                }
            }
            v.Position += v.Rate * (double)left;
            if (v.Position >= v.Pcm.Length)
            {
                if (v.Loop) v.Position -= v.Pcm.Length * Math.Floor(v.Position / v.Pcm.Length);
                else Kill(v);
            }
        }
        _clock += frames;
    }

    /// <summary>Leaves normal levels untouched and rounds off peaks instead of clipping them hard.</summary>
    private static void SoftClip(Span<float> buffer)
    {
        const float knee = 0.8f;
        for (var i = 0; i < buffer.Length; i++)
        {
            var x = buffer[i];
            var ax = MathF.Abs(x);
            if (ax <= knee) continue;
            // The curve meets the knee with slope 1, so there is no corner, and approaches 1: an
            // input of 1.0 becomes about 0.95.
            var over = (ax - knee) / (1f - knee);
            buffer[i] = MathF.CopySign(knee + (1f - knee) * MathF.Tanh(over), x);
        }
    }
}
