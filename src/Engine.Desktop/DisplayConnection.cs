using System.Runtime.InteropServices;

namespace LittlePlanets.Engine.Desktop;

/// <summary>
/// A connection to the X display, opened before the window. raylib crashes when it cannot reach
/// a display, so the host asks first; holding the connection while the window opens also keeps a
/// display server whose last client just left from resetting under it.
/// </summary>
internal sealed partial class DisplayConnection : IDisposable
{
    private IntPtr _display;

    private DisplayConnection(IntPtr display) => _display = display;

    /// <summary>A connection, or null when there is no reachable display after trying for <paramref name="wait"/>.</summary>
    public static DisplayConnection? TryOpen(TimeSpan wait)
    {
        // Only Linux builds reach their display through X (on Wayland desktops through XWayland).
        if (!OperatingSystem.IsLinux()) return new DisplayConnection(IntPtr.Zero);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        var deadline = DateTime.UtcNow + wait;
        while (true)
        {
            IntPtr d;
            try
            {
                d = XOpenDisplay(IntPtr.Zero);
            }
            catch (DllNotFoundException)
            {
                return null;
            }
            if (d != IntPtr.Zero) return new DisplayConnection(d);
            if (DateTime.UtcNow >= deadline) return null;
            Thread.Sleep(100);
        }
    }

    /// <summary>Whether a window could be opened now.</summary>
    public static bool Available()
    {
        using var c = TryOpen(TimeSpan.Zero);
        return c != null;
    }

    public void Dispose()
    {
        if (_display != IntPtr.Zero) XCloseDisplay(_display);
        _display = IntPtr.Zero;
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
