using System.Runtime.InteropServices;

namespace MarblePeakRun.Desktop;

/// <summary>
/// Asks whether a window can be opened at all. Raylib crashes the whole process when its window
/// system cannot reach a display, so on X11 systems the display is opened first.
/// <para>
/// The probe's connection stays open until the window exists. An X server resets when its last
/// client leaves, and while it resets it refuses new connections: closing the probe just before
/// the window connects (on a bare X server such as Xvfb, where the probe is the only client) made
/// the window's own connection fail now and then, and Raylib then crashed inside its start-up.
/// </para>
/// </summary>
internal sealed partial class DisplayProbe : IDisposable
{
    private const string X11 = "libX11.so.6";

    private IntPtr _display;

    private DisplayProbe(IntPtr display)
    {
        _display = display;
    }

    /// <summary>
    /// An open probe when a window can be tried (dispose it once the window is open); null with a
    /// one-line reason if not.
    /// </summary>
    public static DisplayProbe? TryOpen(out string reason)
    {
        reason = string.Empty;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return new DisplayProbe(IntPtr.Zero);
        }
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            reason = "DISPLAY is not set";
            return null;
        }
        try
        {
            var handle = XOpenDisplay(IntPtr.Zero);
            if (handle == IntPtr.Zero)
            {
                reason = $"the X display '{display}' cannot be reached";
                return null;
            }
            return new DisplayProbe(handle);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            reason = "the X11 library is not installed";
            return null;
        }
    }

    public void Dispose()
    {
        if (_display != IntPtr.Zero)
        {
            _ = XCloseDisplay(_display);
            _display = IntPtr.Zero;
        }
    }

    [LibraryImport(X11)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(IntPtr display);
}
