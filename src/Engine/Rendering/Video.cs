namespace LittlePlanets.Engine;

/// <summary>
/// One opened movie: its picture arrives in <see cref="Frame"/> as it plays, its sound goes to the
/// audio engine. Stepped by <see cref="VideoService"/> once a frame on unscaled time.
/// </summary>
public abstract class VideoPlayback : IDisposable
{
    protected VideoPlayback(string path, int width, int height)
    {
        Path = path;
        Frame = new Texture(Math.Max(1, width), Math.Max(1, height), System.IO.Path.GetFileName(path));
    }

    public string Path { get; }
    public Texture Frame { get; }
    /// <summary>Picture size as the file gives it, for the aspect ratio.</summary>
    public int Width => Frame.Width;
    public int Height => Frame.Height;
    /// <summary>Ready to show a picture.</summary>
    public bool IsPrepared { get; protected set; }
    /// <summary>Started and not yet at its end, stopped or failed.</summary>
    public bool IsPlaying { get; protected set; }
    /// <summary>Set once when playback fails; the movie stops there.</summary>
    public string? Error { get; private set; }
    public bool HasError => Error != null;
    public bool IsDisposed { get; private set; }

    /// <summary>Told once when playback fails.</summary>
    public event Action<string>? ErrorReported;

    public abstract void Play();
    /// <summary>Advances the movie's clock; called by the service.</summary>
    public abstract void Update(double deltaSeconds);

    protected void ReportError(string message)
    {
        if (Error != null) return;
        Error = message;
        IsPlaying = false;
        ErrorReported?.Invoke(message);
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        IsPlaying = false;
        Release();
        GC.SuppressFinalize(this);
    }

    protected virtual void Release() { }
}

/// <summary>Opens movie files; the desktop backend brings a real one, headless runs a stand-in.</summary>
public interface IVideoDecoder
{
    /// <summary>An opened movie, or null with <paramref name="error"/> saying why not.</summary>
    VideoPlayback? Open(string path, AudioEngine audio, out string? error);
}

/// <summary>Keeps the open movies stepping on real time, paused game or not.</summary>
public sealed class VideoService : EngineSystem
{
    private readonly List<VideoPlayback> _open = new();

    public IVideoDecoder Decoder { get; set; } = new StandInVideoDecoder();
    public IReadOnlyList<VideoPlayback> Open => _open;

    /// <summary>Opens a movie, or logs why it can't and returns null.</summary>
    public VideoPlayback? OpenMovie(string path)
    {
        VideoPlayback? playback;
        string? error;
        try
        {
            playback = Decoder.Open(path, Runtime.Audio, out error);
        }
        catch (Exception e)
        {
            playback = null;
            error = e.Message;
        }
        if (playback == null)
        {
            Log.Warning($"movie '{path}' could not be opened: {error}");
            return null;
        }
        _open.Add(playback);
        return playback;
    }

    protected internal override void OnAnimate()
    {
        for (var i = _open.Count - 1; i >= 0; i--)
        {
            var p = _open[i];
            if (p.IsDisposed)
            {
                _open.RemoveAt(i);
                continue;
            }
            try
            {
                p.Update(Runtime.Time.UnscaledDeltaTime);
            }
            catch (Exception e)
            {
                Log.Error($"movie '{p.Path}' failed: {e.Message}");
                p.Dispose();
            }
        }
    }

    protected internal override void OnShutdown()
    {
        foreach (var p in _open) p.Dispose();
        _open.Clear();
    }
}

/// <summary>
/// Plays any existing file as a plain picture for <see cref="Duration"/> seconds, or until a test
/// tells it to finish or fail. What headless runs and tests use in place of a real decoder.
/// </summary>
public sealed class StandInVideoDecoder : IVideoDecoder
{
    public float Duration { get; set; } = 2f;
    public int Width { get; set; } = 64;
    public int Height { get; set; } = 36;
    public StandInVideo? Last { get; private set; }

    public VideoPlayback? Open(string path, AudioEngine audio, out string? error)
    {
        if (!File.Exists(path))
        {
            error = "no such file";
            return null;
        }
        error = null;
        return Last = new StandInVideo(path, Width, Height, Duration);
    }
}

public sealed class StandInVideo : VideoPlayback
{
    private readonly double _duration;

    internal StandInVideo(string path, int width, int height, double duration) : base(path, width, height)
    {
        _duration = duration;
        Frame.Fill(new Color(0.1f, 0.15f, 0.3f));
    }

    public double Time { get; private set; }

    public override void Play()
    {
        if (HasError || IsDisposed) return;
        IsPrepared = true;
        IsPlaying = true;
    }

    public override void Update(double deltaSeconds)
    {
        if (!IsPlaying) return;
        Time += deltaSeconds;
        if (Time >= _duration) IsPlaying = false;
    }

    public void Finish() => IsPlaying = false;
    public void Fail(string message = "decoding failed") => ReportError(message);
}
