using System.Runtime.InteropServices;

namespace MarblePeakRun.Platform.Storage;

/// <summary>
/// The C library's file calls, bound once for the whole game. The store: <see cref="LinuxFileSave"/> makes a
/// whole save with them on 64-bit Linux, and the runtime's file API, its fallback in <see cref="FileIntStore"/>,
/// only flushes the save folder with them after its rename. The notification folder opens its files without
/// waiting and checks their type on the open descriptor; the host checks the type of a file named on the
/// command line before reading or replacing it. Where the library cannot be reached a call throws
/// <see cref="DllNotFoundException"/>, <see cref="EntryPointNotFoundException"/> or
/// <see cref="MarshalDirectiveException"/>; each caller catches those and stops calling.
/// </summary>
internal static unsafe partial class Libc
{
    [LibraryImport("libc", SetLastError = true)]
    internal static partial int open(byte* path, int flags, int mode);

    /// <summary>open(2) of a path given as a string (passed as NUL-terminated UTF-8), without a mode.</summary>
    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    internal static partial int open(string path, int flags);

    [LibraryImport("libc", SetLastError = true)]
    internal static partial int flock(int fd, int operation);

    [LibraryImport("libc", SetLastError = true)]
    internal static partial int ftruncate(int fd, long length);

    [LibraryImport("libc", SetLastError = true)]
    internal static partial nint write(int fd, byte* buffer, nuint count);

    [LibraryImport("libc", SetLastError = true)]
    internal static partial int fsync(int fd);

    [LibraryImport("libc", SetLastError = true)]
    internal static partial int close(int fd);

    [LibraryImport("libc", SetLastError = true)]
    internal static partial int unlink(byte* path);

    [LibraryImport("libc", SetLastError = true)]
    internal static partial int link(byte* existing, byte* added);

    [LibraryImport("libc", SetLastError = true)]
    internal static partial int rename(byte* from, byte* to);

    [LibraryImport("libc", SetLastError = true)]
    internal static partial int statx(int dirfd, byte* path, int flags, uint mask, byte* buffer);

    [LibraryImport("libc", SetLastError = true)]
    internal static partial long lseek(int fd, long offset, int whence);

    [LibraryImport("libc", EntryPoint = "stat", StringMarshalling = StringMarshalling.Utf8)]
    internal static partial int stat(string path, byte* buffer);

    [LibraryImport("libc", EntryPoint = "lstat", StringMarshalling = StringMarshalling.Utf8)]
    internal static partial int lstat(string path, byte* buffer);
}
