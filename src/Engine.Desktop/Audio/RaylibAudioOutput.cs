using System.Diagnostics;
using Raylib_cs;

namespace LittlePlanets.Engine.Desktop;

/// <summary>
/// Plays the engine's mix on the sound device through one Raylib audio stream of 32-bit float
/// stereo. The host creates it once, calls <see cref="Update"/> every frame and disposes it on
/// exit. Without a device the game runs silently and the engine keeps its own clock.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IDisposable
{
    /// <summary>Frames per stream buffer: two of them keep 46 to 93 ms queued.</summary>
    public const int DefaultChunkFrames = 2048;

    private readonly int _chunkFrames;
    private readonly float[] _chunk;
    private readonly Stopwatch _clock = new();
    private AudioStream _stream;
    private bool _ownsDevice;
    private AudioEngine? _engine;
    private long _framesWritten;
    private long _allowance;
    private double _lastAllowanceAt;

    public RaylibAudioOutput(int chunkFrames = DefaultChunkFrames)
    {
        _chunkFrames = Math.Clamp(chunkFrames, 256, 16384);
        _chunk = new float[_chunkFrames * 2];
        try
        {
            Raylib.SetAudioStreamBufferSizeDefault(_chunkFrames);
            if (!Raylib.IsAudioDeviceReady())
            {
                Raylib.InitAudioDevice();
                _ownsDevice = true;
            }
            if (!Raylib.IsAudioDeviceReady())
            {
                // Nothing opened, so nothing to close.
                _ownsDevice = false;
                Log.Info("audio: no sound device; the game plays silently");
                return;
            }
            _stream = Raylib.LoadAudioStream(AudioEngine.SampleRate, 32, 2);
            if (!Raylib.IsAudioStreamValid(_stream))
            {
                Log.Info("audio: the sound device refused a stream; the game plays silently");
                CloseDevice();
                return;
            }
            Raylib.PlayAudioStream(_stream);
            IsActive = true;
            _clock.Start();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or InvalidOperationException)
        {
            Log.Info($"audio: sound output unavailable ({e.Message}); the game plays silently");
            IsActive = false;
        }
    }

    /// <summary>True while sound reaches a device.</summary>
    public bool IsActive { get; private set; }

    /// <summary>Tops the stream up from the runtime's mixer; call once per frame on the main thread.</summary>
    public void Update(Runtime runtime)
    {
        if (!IsActive) return;
        var engine = runtime.Audio;
        if (_engine != engine)
        {
            if (_engine != null) _engine.ClockedByOutput = false;
            _engine = engine;
        }
        engine.ClockedByOutput = true;

        // A device normally paces us by asking for a buffer only when one has played. One that
        // drains at once (a null sink) would run the mix faster than time, so writing is also
        // held to the wall clock plus two buffers of lead.
        var now = _clock.Elapsed.TotalSeconds;
        var clockFrames = (long)(now * AudioEngine.SampleRate) + _allowance;
        if (_framesWritten < clockFrames - 4 * _chunkFrames) _framesWritten = clockFrames; // after a hitch, do not race to catch up
        for (var fills = 0; fills < 2; fills++)
        {
            if (!Raylib.IsAudioStreamProcessed(_stream)) break;
            if (_framesWritten >= clockFrames + 2 * _chunkFrames)
            {
                // The device wants more than the clock allows: it runs a little fast, or drains
                // at once. Let the clock give way slowly, at most a buffer a second.
                if (now - _lastAllowanceAt < 1.0) break;
                _lastAllowanceAt = now;
                _allowance += _chunkFrames;
                clockFrames += _chunkFrames;
            }
            engine.Render(_chunk);
            fixed (float* data = _chunk) Raylib.UpdateAudioStream(_stream, data, _chunkFrames);
            _framesWritten += _chunkFrames;
        }
    }

    public void Dispose()
    {
        if (_engine != null) _engine.ClockedByOutput = false;
        _engine = null;
        if (IsActive)
        {
            IsActive = false;
            try
            {
                Raylib.StopAudioStream(_stream);
                Raylib.UnloadAudioStream(_stream);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                // Nothing was opened through a library that is not there.
            }
        }
        CloseDevice();
    }

    private void CloseDevice()
    {
        if (!_ownsDevice) return;
        _ownsDevice = false;
        try
        {
            Raylib.CloseAudioDevice();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Never opened.
        }
    }
}
