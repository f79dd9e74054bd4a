using System.Runtime.InteropServices;

namespace MarblePeakRun.Desktop;

/// <summary>
/// The X server's own list of left-button presses and releases, read on a connection of our own
/// (the input extension's raw events on the root window, which any client may watch beside the
/// window's owner). The window library keeps only the button's state once a frame, so a click let go
/// within one frame is found here. Where there is no X server or no input extension there is
/// nothing to read, and the library's state is all there is.
/// </summary>
internal sealed unsafe partial class X11ButtonEvents : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int RawButtonPress = 15;
    private const int RawButtonRelease = 16;
    private const int AllMasterDevices = 1;
    private const int LeftButton = 1;

    // Offsets in the 64-bit event cookie and raw event records of the X libraries.
    private const int CookieTypeOffset = 0;
    private const int CookieExtensionOffset = 32;
    private const int CookieEventTypeOffset = 36;
    private const int CookieDataOffset = 48;
    private const int RawDetailOffset = 56;

    private readonly List<bool> _events = new(8);
    private IntPtr _display;
    private readonly int _opcode;

    private X11ButtonEvents(IntPtr display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>A reader on the current X display, or null (and why) where none can be had.</summary>
    public static X11ButtonEvents? TryOpen(out string? why)
    {
        why = null;
        if (!OperatingSystem.IsLinux() || IntPtr.Size != 8 || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }
        try
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                why = "the X display cannot be reached";
                return null;
            }
            int major = 2;
            int minor = 2;
            if (XQueryExtension(display, "XInputExtension", out int opcode, out _, out _) == 0 || XIQueryVersion(display, ref major, ref minor) != 0)
            {
                _ = XCloseDisplay(display);
                why = "the X server has no input extension 2";
                return null;
            }
            byte* bits = stackalloc byte[3];
            bits[0] = 0;
            bits[1] = 0;
            bits[2] = 0;
            bits[RawButtonPress >> 3] |= 1 << (RawButtonPress & 7);
            bits[RawButtonRelease >> 3] |= 1 << (RawButtonRelease & 7);
            var mask = new EventMask { DeviceId = AllMasterDevices, MaskLength = 3, Mask = bits };
            _ = XISelectEvents(display, XDefaultRootWindow(display), &mask, 1);
            _ = XFlush(display);
            return new X11ButtonEvents(display, opcode);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            why = "the X input library is not installed";
            return null;
        }
    }

    /// <summary>The left button's presses (true) and releases (false) since the last call, in order.</summary>
    public IReadOnlyList<bool> Drain()
    {
        _events.Clear();
        if (_display == IntPtr.Zero)
        {
            return _events;
        }
        long* ev = stackalloc long[24];
        byte* cookie = (byte*)ev;
        while (XPending(_display) > 0)
        {
            _ = XNextEvent(_display, ev);
            if (*(int*)(cookie + CookieTypeOffset) != GenericEvent || *(int*)(cookie + CookieExtensionOffset) != _opcode)
            {
                continue;
            }
            int type = *(int*)(cookie + CookieEventTypeOffset);
            if ((type != RawButtonPress && type != RawButtonRelease) || XGetEventData(_display, ev) == 0)
            {
                continue;
            }
            byte* raw = *(byte**)(cookie + CookieDataOffset);
            if (raw != null && *(int*)(raw + RawDetailOffset) == LeftButton)
            {
                _events.Add(type == RawButtonPress);
            }
            XFreeEventData(_display, ev);
        }
        return _events;
    }

    public void Dispose()
    {
        if (_display != IntPtr.Zero)
        {
            _ = XCloseDisplay(_display);
            _display = IntPtr.Zero;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [LibraryImport(X11)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport(X11)]
    private static partial IntPtr XDefaultRootWindow(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XFlush(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XPending(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XNextEvent(IntPtr display, long* ev);

    [LibraryImport(X11)]
    private static partial int XGetEventData(IntPtr display, long* cookie);

    [LibraryImport(X11)]
    private static partial void XFreeEventData(IntPtr display, long* cookie);

    [LibraryImport(Xi)]
    private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [LibraryImport(Xi)]
    private static partial int XISelectEvents(IntPtr display, IntPtr window, EventMask* masks, int count);
}
