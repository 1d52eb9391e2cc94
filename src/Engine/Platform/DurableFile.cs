using System.Runtime.InteropServices;
using System.Text;

namespace LittlePlanets.Engine;

/// <summary>
/// Replaces files so that a crash or a power cut at any moment leaves either the old file or the
/// new one whole: the bytes go to a temporary file beside it, reach the disk, and only then take
/// the file's name; the folder is flushed so that the new name itself survives.
/// </summary>
public static class DurableFile
{
    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="tempPath"/>, flushes it, calls
    /// <paramref name="beforeRename"/> (tests crash there), renames it over <paramref name="path"/>
    /// and flushes the folder. IO errors reach the caller; the temporary file may then be left.
    /// </summary>
    public static void Replace(string path, string tempPath, ReadOnlySpan<byte> bytes, Action<string>? beforeRename = null)
    {
        WriteFlushed(tempPath, bytes);
        beforeRename?.Invoke(tempPath);
        Rename(tempPath, path);
    }

    /// <summary>Creates or truncates the file, writes the bytes and waits until they are on the disk.</summary>
    public static void WriteFlushed(string path, ReadOnlySpan<byte> bytes)
    {
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 1);
        file.Write(bytes);
        file.Flush(flushToDisk: true);
    }

    /// <summary>Renames a flushed file over another in one step, then flushes the folder.</summary>
    public static void Rename(string from, string to)
    {
        File.Move(from, to, overwrite: true);
        FlushFolder(Path.GetDirectoryName(Path.GetFullPath(to))!);
    }

    /// <summary>
    /// Makes the folder's entries (a rename into it) durable. On Windows a rename is already
    /// journaled; elsewhere the folder is opened and synced. A folder that refuses is not an
    /// error: the data itself is on the disk, only the latest name may be lost to a power cut.
    /// </summary>
    public static void FlushFolder(string folder)
    {
        if (OperatingSystem.IsWindows() || !_canSync) return;
        try
        {
            var fd = open(Encoding.UTF8.GetBytes(folder + "\0"), 0 /* O_RDONLY */);
            if (fd < 0) return;
            fsync(fd);
            close(fd);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _canSync = false;
            Log.Warning($"folders cannot be flushed here ({e.Message}); saves still reach the disk.");
        }
    }

    private static bool _canSync = true;

    // Plain imports: the engine builds without unsafe code, and these take only blittable arguments.
    [DllImport("libc", SetLastError = true)]
    private static extern int open([In] byte[] path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc")]
    private static extern int close(int fd);
}
