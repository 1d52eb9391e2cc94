/*
 * Plays a movie file by checking the tools and the file, probing its size and rate, and handing
 * them to a playback that decodes on a background task. That task decodes the whole sound first,
 * then pushes raw frames into a bounded channel. Update, driven by the caller, starts sound and
 * picture together, then takes frames out by its own clock and copies them into Frame. Used
 * buffers travel back through a second channel, and volatile fields carry the sound, the failure
 * and the end of decoding across threads.
 */
using System.Threading.Channels;
using FFMpegCore;
using FFMpegCore.Pipes;
using LittlePlanets.Engine;

namespace LittlePlanets.Engine.Desktop;

/// <summary>
/// Decodes movies with the machine's ffmpeg (Debian package "ffmpeg"): the picture streams as RGBA
/// frames from a background decode a few frames ahead, the sound is decoded whole up front (movies
/// are short) and played by the audio engine on the music bus.
/// </summary>
public sealed class FfmpegVideoDecoder : IVideoDecoder
{
    /// <summary>
    /// The PATH is searched once per process, so tools installed while the program runs are noticed
    /// only after a restart.
    /// </summary>
    private static readonly Lazy<string?> Missing = new(FindMissingTool);

    /// <summary>Null when ffmpeg and ffprobe are both on the PATH; otherwise which one is missing.</summary>
    public static string? MissingTool => Missing.Value;

    public VideoPlayback? Open(string path, AudioEngine audio, out string? error)
    {
        if (MissingTool is { } tool)
        {
            error = $"{tool} is not installed (install the ffmpeg package)";
            return null;
        }
        if (!File.Exists(path))
        {
            error = "no such file";
            return null;
        }
        var info = FFProbe.Analyse(path);
        if (info.PrimaryVideoStream is not { } video || video.Width is not int width || video.Height is not int height || width <= 0 || height <= 0)
        {
            error = "no picture in the file";
            return null;
        }
        // Falls back to 24 when the probe reports no rate, since the playback clock needs one
        // above zero.
        double fps = video.AverageFrameRate > 0 ? video.AverageFrameRate : 24;
        error = null;
        return new FfmpegVideo(path, width, height, fps, info.PrimaryAudioStream != null, audio);
    }

    private static string? FindMissingTool()
    {
        foreach (var tool in new[] { "ffmpeg", "ffprobe" })
        {
            var found = (Environment.GetEnvironmentVariable("PATH") ?? "")
                .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
                .Any(dir => File.Exists(Path.Combine(dir, tool)) || File.Exists(Path.Combine(dir, tool + ".exe")));
            if (!found) return tool;
        }
        return null;
    }
}

internal sealed class FfmpegVideo : VideoPlayback
{
    /// <summary>
    /// Frames that may wait undisplayed. At 1920 by 1080 one takes about 8.3 MB, so a full queue
    /// holds about 50 MB.
    /// </summary>
    private const int Ahead = 6;
    private readonly double _fps;
    private readonly AudioEngine _audio;
    private readonly CancellationTokenSource _cancel = new();
    private readonly Channel<byte[]> _frames = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(Ahead) { SingleReader = true, SingleWriter = true });
    /// <summary>
    /// Shown buffers on their way back to the decoder, which refills them instead of allocating one
    /// for each frame.
    /// </summary>
    private readonly Channel<byte[]> _spare = Channel.CreateUnbounded<byte[]>();
    private readonly Task _decode;
    /// <summary>
    /// Null until the sound is decoded; an empty array means there is none to play.
    /// </summary>
    private volatile float[]? _sound;
    private volatile string? _failure;
    private volatile bool _decoded;
    private bool _playRequested;
    private bool _firstShown;
    private double _clock;
    /// <summary>
    /// Index of the frame on screen, counted from 0.
    /// </summary>
    private long _shown;
    private uint _voice;

    public FfmpegVideo(string path, int width, int height, double fps, bool hasSound, AudioEngine audio) : base(path, width, height)
    {
        _fps = fps;
        _audio = audio;
        // Started last, because the task reads the path and size that the base constructor has
        // set.
        _decode = Task.Run(() => Decode(hasSound, _cancel.Token));
    }

    public override void Play() => _playRequested = true;

    public override void Update(double deltaSeconds)
    {
        // Checked before the play request, so a failed decode is reported even if Play was not
        // called.
        if (_failure is { } failure)
        {
            ReportError(failure);
            StopSound();
            return;
        }
        if (!_playRequested || IsDisposed || HasError) return;
        if (!IsPrepared)
        {
            // Start when the sound and the first picture are both in, so they start together.
            if (_sound == null || !_frames.Reader.TryPeek(out _))
            {
                // Sound ready, decoding over and still no frame means an empty movie. Otherwise
                // the next Update looks again.
                if (_decoded && _sound != null) ReportError("the movie has no frames");
                return;
            }
            IsPrepared = true;
            IsPlaying = true;
            if (_sound.Length > 0) _voice = _audio.PlaySamples(_sound, AudioBus.Music, 1f, "movie");
            ShowNext();
            return;
        }
        if (!IsPlaying) return;
        _clock += deltaSeconds;
        // At 24 frames per second a clock of 0.5 makes frame 12 due.
        var due = (long)(_clock * _fps);
        // Catches up after a slow update: with 10 shown and 12 due, two frames are copied and the
        // last stays visible. It stops early if the queue runs dry and resumes on the next Update.
        while (_shown < due && ShowNext()) { }
        // An empty queue alone may just be a slow decoder, so the movie ends only once decoding is
        // over too. The last frame keeps its full time, as the clock must first pass it.
        if (_shown < due && _decoded && !_frames.Reader.TryPeek(out _)) IsPlaying = false;
    }

    private bool ShowNext()
    {
        if (!_frames.Reader.TryRead(out var frame)) return false;
        Buffer.BlockCopy(frame, 0, Frame.Pixels, 0, Math.Min(frame.Length, Frame.Pixels.Length));
        Frame.MarkChanged();
        // Only after the copy, since the decoder may overwrite the buffer as soon as it is handed
        // back.
        _spare.Writer.TryWrite(frame);
        // The first picture is frame 0, so it does not advance the count.
        if (_firstShown) _shown++;
        _firstShown = true;
        return true;
    }

    private async Task Decode(bool hasSound, CancellationToken token)
    {
        try
        {
            // Comes before the picture because Update waits for it. Without a sound stream the
            // array is empty rather than null, or playback would not start.
            _sound = hasSound ? await DecodeSound(token) : [];
            var size = Width * Height * 4;
            await FFMpegArguments.FromFileInput(Path)
                .OutputToPipe(new StreamPipeSink((stream, ct) => ReadFrames(stream, size, ct)), o => o
                    .WithCustomArgument("-an")
                    .ForceFormat("rawvideo")
                    .WithCustomArgument("-pix_fmt rgba"))
                .CancellableThrough(token)
                .ProcessAsynchronously(throwOnError: true);
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            // Stopping ffmpeg can surface as other exceptions, so after a cancel they are ignored.
            // Only the message's first line is kept.
            if (!token.IsCancellationRequested) _failure = e.Message.Split('\n')[0];
        }
        finally
        {
            // Runs on success, failure and cancel alike, so Update can tell a finished decode from
            // a slow one.
            _decoded = true;
            _frames.Writer.TryComplete();
        }
    }

    private async Task<float[]> DecodeSound(CancellationToken token)
    {
        using var pcm = new MemoryStream();
        await FFMpegArguments.FromFileInput(Path)
            .OutputToPipe(new StreamPipeSink(pcm), o => o
                .WithCustomArgument($"-vn -ac 1 -ar {AudioEngine.SampleRate}")
                .ForceFormat("f32le"))
            .CancellableThrough(token)
            .ProcessAsynchronously(throwOnError: true);
        // GetBuffer returns the stream's whole array, which can be longer than the data, so the
        // count comes from Length. Each sample is 4 bytes.
        var bytes = pcm.GetBuffer();
        var samples = new float[pcm.Length / 4];
        Buffer.BlockCopy(bytes, 0, samples, 0, samples.Length * 4);
        return samples;
    }

    private async Task ReadFrames(Stream stream, int size, CancellationToken token)
    {
        while (true)
        {
            var frame = _spare.Reader.TryRead(out var reuse) ? reuse : new byte[size];
            var read = 0;
            // A pipe may deliver a frame in pieces, so reading goes on until it is full. A stream
            // that ends midway drops the partial frame.
            while (read < size)
            {
                var n = await stream.ReadAsync(frame.AsMemory(read, size - read), token);
                if (n == 0) return;
                read += n;
            }
            // Waits while the queue is full, which in turn holds ffmpeg back through the pipe.
            await _frames.Writer.WriteAsync(frame, token);
        }
    }

    private void StopSound()
    {
        if (_voice != 0) _audio.Stop(_voice, 0.15f);
        // Zero means no voice, so a repeated call does nothing.
        _voice = 0;
    }

    protected override void Release()
    {
        StopSound();
        // Must precede the drain, or the decoder would go on filling the room it makes.
        _cancel.Cancel();
        // The decoder may be waiting for room; drain so it sees the cancel.
        while (_frames.Reader.TryRead(out _)) { }
        try
        {
            // Holds the caller for at most two seconds while the task winds down.
            _decode.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
        }
        _cancel.Dispose();
    }
}
