/*
 * Opens an X11 window whose picture lies in a System V shared-memory segment, so a frame reaches
 * the server without its pixels being sent through the connection. Open acquires the display,
 * window, image record and segment in that order and undoes what it has if a step it checks fails.
 * The caller then fills Pixels and calls Present for each frame, and Dispose releases everything.
 * The image record is read and written at fixed offsets, 16 for the data pointer and 44 for the
 * bytes per row, which fit the 64-bit layout of Xlib's XImage.
 */
using System.Runtime.InteropServices;

namespace MarblePeakRun.Tools.PresentFloor;

/// <summary>
/// A plain X window shown from a shared-memory picture, the way the software GL driver shows the
/// game's frames: one XShmPutImage of the whole picture, then a round trip that returns once the
/// server has copied it.
/// </summary>
internal sealed unsafe partial class ShmWindow : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xext = "libXext.so.6";
    private const int IpcPrivate = 0;
    private const int IpcCreat = 0x200;
    private const int IpcRmid = 0;

    private readonly IntPtr _display;
    /// <summary>
    /// X ids are unsigned long in Xlib, hence nuint here and in the imports.
    /// </summary>
    private readonly nuint _window;
    private readonly IntPtr _gc;
    private readonly IntPtr _image;
    /// <summary>
    /// Kept in native memory because Xlib stores this pointer in the image and reads it on later
    /// calls; a managed struct could be moved by the garbage collector.
    /// </summary>
    private readonly SegmentInfo* _segment;
    private readonly int _width;
    private readonly int _height;

    /// <summary>
    /// Mirrors XShmSegmentInfo field by field, so the order and types must not change.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct SegmentInfo
    {
        public nuint ShmSeg;
        public int ShmId;
        public IntPtr ShmAddr;
        public int ReadOnly;
    }

    private ShmWindow(IntPtr display, nuint window, IntPtr gc, IntPtr image, SegmentInfo* segment, int width, int height)
    {
        _display = display;
        _window = window;
        _gc = gc;
        _image = image;
        _segment = segment;
        _width = width;
        _height = height;
    }

    /// <summary>Bytes per row of the picture.</summary>
    public int Stride => Marshal.ReadInt32(_image, 44);

    /// <summary>The picture's pixels, shared with the X server.</summary>
    public Span<byte> Pixels => new((void*)_segment->ShmAddr, Stride * _height);

    /// <summary>Opens the window on $DISPLAY, or returns null with a one-line reason.</summary>
    public static ShmWindow? Open(int width, int height, out string reason)
    {
        reason = string.Empty;
        IntPtr display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero)
        {
            reason = "the X display cannot be reached (is DISPLAY set?)";
            return null;
        }
        if (XShmQueryExtension(display) == 0)
        {
            reason = "the X server has no MIT-SHM extension";
            _ = XCloseDisplay(display);
            return null;
        }
        int screen = XDefaultScreen(display);
        nuint root = XRootWindow(display, screen);
        nuint window = XCreateSimpleWindow(display, root, 0, 0, (uint)width, (uint)height, 0, 0, 0);
        _ = XStoreName(display, window, "Present floor");
        _ = XMapWindow(display, window);
        // Zeroed memory leaves ReadOnly at 0, so the server attaches the segment for reading and
        // writing.
        var segment = (SegmentInfo*)NativeMemory.AllocZeroed((nuint)sizeof(SegmentInfo));
        // Format 2 is ZPixmap, whole pixels rather than bit planes. No data pointer is passed,
        // since the segment's size depends on the row length chosen here.
        IntPtr image = XShmCreateImage(display, XDefaultVisual(display, screen), (uint)XDefaultDepth(display, screen), 2, IntPtr.Zero, segment, (uint)width, (uint)height);
        int stride = image == IntPtr.Zero ? 0 : Marshal.ReadInt32(image, 44);
        // A failed image gives id -1, which in turn gives address -1 on the next line, so one test
        // covers failure of the image, of shmget and of shmat. The mode 0x180 is octal 600: read
        // and write for the owner only. For a 1280x720 picture with 4 bytes a pixel, the size is
        // 5120 * 720 = 3686400 bytes.
        segment->ShmId = image == IntPtr.Zero ? -1 : shmget(IpcPrivate, (nuint)((long)stride * height), IpcCreat | 0x180);
        segment->ShmAddr = segment->ShmId < 0 ? -1 : shmat(segment->ShmId, IntPtr.Zero, 0);
        if (segment->ShmAddr == -1)
        {
            reason = image == IntPtr.Zero ? "the X server made no shared-memory picture of that size" : $"no shared memory for a {width}x{height} picture";
            if (segment->ShmId >= 0)
            {
                // Reached when the segment was made but could not be attached. System V segments
                // outlive the process, so it has to be removed explicitly.
                _ = shmctl(segment->ShmId, IpcRmid, IntPtr.Zero);
            }
            if (image != IntPtr.Zero)
            {
                _ = XFree(image);
            }
            NativeMemory.Free(segment);
            _ = XDestroyWindow(display, window);
            _ = XCloseDisplay(display);
            return null;
        }
        // From here on the image record points at the shared pixels.
        Marshal.WriteIntPtr(image, 16, segment->ShmAddr);
        _ = XShmAttach(display, segment);
        // Waits until the server has handled the attach request, so the segment is not marked for
        // removal before the server has hold of it.
        _ = XSync(display, 0);
        // Gone once both sides have let go of it.
        _ = shmctl(segment->ShmId, IpcRmid, IntPtr.Zero);
        IntPtr gc = XCreateGC(display, window, 0, IntPtr.Zero);
        return new ShmWindow(display, window, gc, image, segment, width, height);
    }

    /// <summary>Hands the whole picture to the server and returns once it has been copied.</summary>
    public void Present()
    {
        // The last argument asks for no completion event, so the round trip below is what tells
        // that the server is done. Until it returns, the caller must not write to Pixels, or the
        // window could show parts of two frames.
        _ = XShmPutImage(_display, _window, _gc, _image, 0, 0, 0, 0, (uint)_width, (uint)_height, 0);
        _ = XSync(_display, 0);
    }

    public void Dispose()
    {
        // The server lets go first, and the sync makes sure of it before this side unmaps the
        // memory. Pixels and Present must not be used after this, as the memory behind them is
        // gone.
        _ = XShmDetach(_display, _segment);
        _ = XSync(_display, 0);
        _ = shmdt(_segment->ShmAddr);
        // The pixels are ours, not Xlib's: the image record alone is freed.
        Marshal.WriteIntPtr(_image, 16, IntPtr.Zero);
        _ = XFree(_image);
        _ = XFreeGC(_display, _gc);
        _ = XDestroyWindow(_display, _window);
        _ = XCloseDisplay(_display);
        // Freed last, because the detach calls above still read the segment's fields.
        NativeMemory.Free(_segment);
    }

    [LibraryImport(X11)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XDefaultScreen(IntPtr display);

    [LibraryImport(X11)]
    private static partial nuint XRootWindow(IntPtr display, int screen);

    [LibraryImport(X11)]
    private static partial IntPtr XDefaultVisual(IntPtr display, int screen);

    [LibraryImport(X11)]
    private static partial int XDefaultDepth(IntPtr display, int screen);

    [LibraryImport(X11)]
    private static partial nuint XCreateSimpleWindow(IntPtr display, nuint parent, int x, int y, uint width, uint height, uint border, nuint borderColour, nuint background);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XStoreName(IntPtr display, nuint window, string name);

    [LibraryImport(X11)]
    private static partial int XMapWindow(IntPtr display, nuint window);

    [LibraryImport(X11)]
    private static partial int XDestroyWindow(IntPtr display, nuint window);

    [LibraryImport(X11)]
    private static partial IntPtr XCreateGC(IntPtr display, nuint drawable, nuint mask, IntPtr values);

    [LibraryImport(X11)]
    private static partial int XFreeGC(IntPtr display, IntPtr gc);

    [LibraryImport(X11)]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport(X11)]
    private static partial int XFree(IntPtr data);

    [LibraryImport(Xext)]
    private static partial int XShmQueryExtension(IntPtr display);

    [LibraryImport(Xext)]
    private static partial IntPtr XShmCreateImage(IntPtr display, IntPtr visual, uint depth, int format, IntPtr data, SegmentInfo* segment, uint width, uint height);

    [LibraryImport(Xext)]
    private static partial int XShmAttach(IntPtr display, SegmentInfo* segment);

    [LibraryImport(Xext)]
    private static partial int XShmDetach(IntPtr display, SegmentInfo* segment);

    [LibraryImport(Xext)]
    private static partial int XShmPutImage(IntPtr display, nuint drawable, IntPtr gc, IntPtr image, int srcX, int srcY, int dstX, int dstY, uint width, uint height, int sendEvent);

    [LibraryImport("libc")]
    private static partial int shmget(int key, nuint size, int flags);

    /// <summary>
    /// Returns -1 as the address on failure, not null, which is why Open compares with -1.
    /// </summary>
    [LibraryImport("libc")]
    private static partial IntPtr shmat(int id, IntPtr address, int flags);

    [LibraryImport("libc")]
    private static partial int shmdt(IntPtr address);

    [LibraryImport("libc")]
    private static partial int shmctl(int id, int command, IntPtr buffer);
}
