using System.Runtime.InteropServices;

namespace MarblePeakRun.Desktop;

/// <summary>
/// Asks whether a window can be opened at all. Raylib crashes the whole process when its window
/// system cannot reach a display, so on X11 systems the display is opened first. That connection is
/// held until the window is open: an X server started without "-noreset" (as xvfb-run starts one)
/// resets when its last client leaves, and a window asked for during that reset finds no display.
/// </summary>
internal static partial class DisplayProbe
{
    private const string X11 = "libX11.so.6";

    /// <summary>True when a window can be tried; false with a one-line reason. Dispose <paramref name="connection"/> once the window is open.</summary>
    public static bool CanOpenWindow(out string reason, out IDisposable? connection)
    {
        reason = string.Empty;
        connection = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return true;
        }
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = "DISPLAY is not set";
            return false;
        }
        try
        {
            var handle = XOpenDisplay(IntPtr.Zero);
            if (handle == IntPtr.Zero)
            {
                reason = $"the X display '{display}' cannot be reached";
                return false;
            }
            connection = new Connection(handle);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "the X11 library is not installed";
            return false;
        }
    }

    [LibraryImport(X11)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    private sealed class Connection(IntPtr display) : IDisposable
    {
        private IntPtr _display = display;

        public void Dispose()
        {
            if (_display != IntPtr.Zero)
            {
                _ = XCloseDisplay(_display);
                _display = IntPtr.Zero;
            }
        }
    }

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(IntPtr display);
}
