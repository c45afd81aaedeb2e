using System.Runtime.InteropServices;

namespace QuarterTime.Desktop;

/// <summary>
/// Finds out, without touching the window library, whether a window can be opened: the window library
/// crashes the process when there is no display, so the host asks the X server itself first.
/// </summary>
internal static partial class DisplayProbe
{
    /// <summary>True when a display is reachable; otherwise <paramref name="reason"/> says why not.</summary>
    public static bool Available(out string reason)
    {
        reason = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            string? wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
            reason = string.IsNullOrEmpty(wayland)
                ? "DISPLAY is not set"
                : "DISPLAY is not set (the window needs X11 or XWayland)";
            return false;
        }
        try
        {
            // a busy X server turns a connection away now and then: ask a few times before calling it absent
            for (int attempt = 1; ; attempt++)
            {
                IntPtr d = XOpenDisplay(IntPtr.Zero);
                if (d != IntPtr.Zero)
                {
                    XCloseDisplay(d);
                    return true;
                }
                if (attempt >= Attempts || !SocketExists(display)) break;
                Thread.Sleep(100 * attempt);
            }
            reason = $"cannot open X display '{display}'";
            return false;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            reason = "the X11 client library (libX11.so.6) is not installed";
            return false;
        }
    }

    const int Attempts = 3;

    /// <summary>False only when a local display's socket is plainly missing (then asking again is pointless).</summary>
    static bool SocketExists(string display)
    {
        // ":N" or ":N.S" is a local server listening on /tmp/.X11-unix/XN; anything else may be remote
        if (!display.StartsWith(':')) return true;
        string number = display[1..];
        int dot = number.IndexOf('.');
        if (dot >= 0) number = number[..dot];
        if (number.Length == 0 || !number.All(char.IsAsciiDigit)) return true;
        return File.Exists($"/tmp/.X11-unix/X{number}");
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
