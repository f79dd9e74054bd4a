using System.Runtime.InteropServices;
using MarblePeakRun.Platform.Storage;
using Microsoft.Win32.SafeHandles;

namespace MarblePeakRun.Platform.Push;

/// <summary>
/// Opens a file for reading on the main thread without ever waiting: a named pipe (or a device) standing
/// under a notification's name would otherwise hold the open call, and with it the frame, until something
/// writes to it. On Linux the file is opened non-blocking and its type checked on the open descriptor, so a
/// pipe swapped in after the folder was listed is caught too. Elsewhere the runtime's own open is used.
/// </summary>
internal static unsafe class RegularFile
{
    private const int ORdonly = 0x0;
    private const int ONoctty = 0x100;
    private const int ONonblock = 0x800;
    private const int OCloexec = 0x80000;
    private const int AtEmptyPath = 0x1000;
    private const int StatxType = 0x1;
    private const int StatxSize = 256;
    private const int StatxModeOffset = 28;
    private const int TypeMask = 0xF000;
    private const int TypeRegular = 0x8000;

    private const int ENOENT = 2;
    private const int EINTR = 4;
    private const int EACCES = 13;
    private const int ENOTDIR = 20;
    private const int EPERM = 1;
    private const int ENOSYS = 38;

    // False once the C library's calls could not be reached: the runtime's open is used from then on.
    private static bool _bindable = OperatingSystem.IsLinux()
        && RuntimeInformation.ProcessArchitecture is Architecture.X64 or Architecture.Arm64;

    /// <summary>
    /// A stream over the regular file at <paramref name="path"/> (a link is followed). Throws
    /// <see cref="NotRegularFileException"/> for anything else, the runtime's usual exceptions when the
    /// file cannot be opened.
    /// </summary>
    public static Stream OpenForRead(string path)
    {
        if (_bindable)
        {
            try
            {
                return OpenNonBlocking(path);
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
            {
                _bindable = false;
            }
        }
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
        if (!stream.CanSeek)
        {
            stream.Dispose();
            throw new NotRegularFileException();
        }
        return stream;
    }

    private static FileStream OpenNonBlocking(string path)
    {
        byte[] name = new byte[System.Text.Encoding.UTF8.GetByteCount(path) + 1];
        System.Text.Encoding.UTF8.GetBytes(path, name);
        int fd;
        fixed (byte* p = name)
        {
            do
            {
                fd = Libc.open(p, ORdonly | ONonblock | OCloexec | ONoctty, 0);
            }
            while (fd < 0 && Marshal.GetLastPInvokeError() == EINTR);
        }
        if (fd < 0)
        {
            throw Failure(Marshal.GetLastPInvokeError(), path);
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        try
        {
            if (!IsRegular(fd))
            {
                throw new NotRegularFileException();
            }
            // A regular file never waits on a read, non-blocking or not.
            return new FileStream(handle, FileAccess.Read, bufferSize: 0);
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    private static bool IsRegular(int fd)
    {
        byte* buffer = stackalloc byte[StatxSize];
        byte empty = 0;
        if (Libc.statx(fd, &empty, AtEmptyPath, StatxType, buffer) != 0)
        {
            int error = Marshal.GetLastPInvokeError();
            if (error is ENOSYS or EPERM)
            {
                // A kernel or sandbox without the call: the descriptor's seekability tells a pipe apart.
                return Libc.lseek(fd, 0, 1) >= 0;
            }
            throw new IOException($"cannot tell what kind of file it is (error {error})");
        }
        ushort mode = *(ushort*)(buffer + StatxModeOffset);
        return (mode & TypeMask) == TypeRegular;
    }

    private static Exception Failure(int error, string path) => error switch
    {
        ENOENT => new FileNotFoundException("file not found", path),
        ENOTDIR => new DirectoryNotFoundException("a folder on the way is missing"),
        EACCES or EPERM => new UnauthorizedAccessException("access denied"),
        _ => new IOException(Marshal.GetPInvokeErrorMessage(error)),
    };
}
