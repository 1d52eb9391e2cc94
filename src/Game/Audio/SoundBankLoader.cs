using System.Collections;
using LittlePlanets.Engine;
namespace LittlePlanets.Game.Audio;

/// <summary>
/// Loads one sound bank from its file into the audio engine through memory. The caller owns it
/// and runs <see cref="LoadBank"/> as a timed routine; the file is read off the main thread.
/// Our engine parses the bytes into its own sounds at load and never reads them in place, so they
/// need no pinning or alignment; the loader still keeps them until the engine agrees to unload.
/// </summary>
public sealed class SoundBankLoader
{
    private readonly AudioEngine _audio;
    private byte[]? m_inMemoryBank;
    private uint m_inMemoryBankSize;
    private readonly string m_bankPath;

    public SoundBankLoader(AudioEngine audio, string path)
    {
        _audio = audio;
        // A file URL is already absolute: putting the base folder before it would only break it.
        var combined = path.Contains("file:", StringComparison.Ordinal) ? path : Path.Combine(audio.BaseFolder, path);
        if (!Path.HasExtension(combined)) combined += ".yaml";
        m_bankPath = combined.Contains("file:", StringComparison.Ordinal) ? combined : "file://" + combined;
        Log.Info($"{nameof(SoundBankLoader)} for {path}");
    }

    /// <summary>URL of the bank file, always with a "file:" scheme.</summary>
    public string BankPath => m_bankPath;
    public uint BankID { get; private set; }
    public AudioResult Result { get; private set; } = AudioResult.None;
    public uint InMemoryBankSize => m_inMemoryBankSize;
    public bool IsInMemory => m_inMemoryBank != null;

    public IEnumerator LoadBank()
    {
        var file = FilePath(m_bankPath);
        var request = Task.Run(() => File.ReadAllBytes(file));
        while (!request.IsCompleted) yield return null;

        var tag = $"[{nameof(SoundBankLoader)} {Path.GetFileNameWithoutExtension(file)}] ";
        if (!request.IsCompletedSuccessfully)
        {
            var why = request.Exception?.GetBaseException() is FileNotFoundException or DirectoryNotFoundException
                ? $"no bank '{Path.GetFileNameWithoutExtension(file)}' in {Path.GetDirectoryName(file)}"
                : request.Exception?.GetBaseException().Message;
            Result = AudioResult.FileNotFound;
            Log.Error($"{tag}bank loading failed for {m_bankPath} with result {Result}: {why}");
            yield break;
        }

        var bytes = request.Result;
        Log.Info($"Loaded {bytes.Length} bytes - allocating aligned buffer");
        m_inMemoryBankSize = AllocateAlignedBuffer(bytes);
        Log.Info($"Allocated buffer of {m_inMemoryBankSize} bytes");
        Result = _audio.LoadBankFromMemory(bytes, out var id, Path.GetFileName(file));
        if (Result == AudioResult.Success) Log.Info($"{tag}bank loaded ok!");
        else Log.Error($"{tag}bank loading failed for {m_bankPath} with result {Result}");
        BankID = id;
    }

    /// <summary>Frees the bytes only once the engine has unloaded the bank; a refusal keeps them.</summary>
    public void UnloadBank()
    {
        if (m_inMemoryBank == null) return;
        if (_audio.UnloadBank(BankID) == AudioResult.Success)
        {
            m_inMemoryBank = null;
            m_inMemoryBankSize = 0;
        }
    }

    /// <summary>Holds the bank's bytes for the engine and returns their size.</summary>
    public uint AllocateAlignedBuffer(byte[] data)
    {
        m_inMemoryBank = data;
        m_inMemoryBankSize = (uint)data.Length;
        return m_inMemoryBankSize;
    }

    private static string FilePath(string url)
    {
        if (url.StartsWith("file://", StringComparison.OrdinalIgnoreCase)) return Uri.UnescapeDataString(url["file://".Length..]);
        if (url.StartsWith("file:", StringComparison.OrdinalIgnoreCase)) return Uri.UnescapeDataString(url["file:".Length..]);
        return url;
    }
}
