using System.Runtime.InteropServices;
using System.Text;

namespace MarblePeakRun.Platform.Storage;

/// <summary>
/// One save of a store file made straight with the C library's file calls on 64-bit Linux: the same
/// calls in the same order as the runtime's own file API makes them for the store (checked with strace),
/// without the handle object and the per-type cache it builds again after every garbage collection, so
/// a save allocates nothing at all.
/// </summary>
/// <remarks>
/// The sequence, as the runtime does it:
/// <list type="number">
/// <item>temporary file: open(O_WRONLY|O_CREAT|O_CLOEXEC, 0666 less the umask), flock(LOCK_EX|LOCK_NB)
/// so a second game writing the same folder fails instead of mixing its bytes in, and only then
/// ftruncate to 0; every byte written, fsync, unlock, close;</item>
/// <item>when the main file exists: unlink the backup, hard-link the main file as the
/// backup, rename the temporary file over the main file; else just the rename;</item>
/// <item>the folder fsync'ed so the renames reach the disk too (best effort, as before).</item>
/// </list>
/// Any step that fails makes <see cref="Save"/> return false with the disk in a state a later save
/// starts from anyway (at worst a leftover temporary file, a backup already replaced by the main file's
/// link), and the caller then runs the whole save again through the runtime's API, which reports the
/// failure with its own messages or copes (copies where hard links are not allowed, makes a removed
/// folder again). Only paths that come through UTF-8 and the C calls unchanged are taken.
/// </remarks>
internal sealed unsafe class LinuxFileSave
{
    private const int OWronly = 0x1;
    private const int OCreat = 0x40;
    private const int OCloexec = 0x80000;
    private const int CreateMode = 0x1B6; // 0666: the umask takes away the rest, as for any other new file.
    private const int LockExclusive = 2;
    private const int LockNonBlocking = 4;
    private const int Unlock = 8;

    private const int ENOENT = 2;
    private const int EINTR = 4;
    private const int EAGAIN = 11;
    private const int EBADF = 9;
    private const int EINVAL = 22;
    private const int EROFS = 30;
    private const int EOPNOTSUPP = 95;

    // False once the C library could not be reached: every save then goes through the runtime.
    private static bool _bindable = true;

    // The paths as NUL-terminated UTF-8, made once.
    private readonly byte[] _temp;
    private readonly byte[] _main;
    private readonly byte[] _backup;
    private readonly byte[] _folder;

    private readonly string _mainPath;

    private LinuxFileSave(string mainPath, byte[] temp, byte[] main, byte[] backup, byte[] folder)
    {
        _mainPath = mainPath;
        _temp = temp;
        _main = main;
        _backup = backup;
        _folder = folder;
    }

    /// <summary>What the last failed <see cref="Save"/> was doing, for tests and diagnostics.</summary>
    public FailedStep LastFailure { get; private set; }

    /// <summary>Made only where the calls and their constants are known and every path passes through unchanged.</summary>
    public static LinuxFileSave? TryCreate(string tempPath, string mainPath, string backupPath, string folder)
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.ProcessArchitecture is not (Architecture.X64 or Architecture.Arm64))
        {
            return null;
        }
        try
        {
            // The runtime's file API works on full paths; so do these.
            byte[]? temp = PathBytes(Path.GetFullPath(tempPath));
            byte[]? main = PathBytes(Path.GetFullPath(mainPath));
            byte[]? backup = PathBytes(Path.GetFullPath(backupPath));
            byte[]? dir = PathBytes(Path.GetFullPath(folder));
            return temp != null && main != null && backup != null && dir != null ? new LinuxFileSave(mainPath, temp, main, backup, dir) : null;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
    }

    private static byte[]? PathBytes(string path)
    {
        if (path.Length == 0 || path.Contains('\0', StringComparison.Ordinal))
        {
            return null;
        }
        try
        {
            byte[] bytes = new byte[FileIntStore.StrictUtf8.GetByteCount(path) + 1];
            FileIntStore.StrictUtf8.GetBytes(path, bytes);
            return bytes;
        }
        catch (EncoderFallbackException)
        {
            return null;
        }
    }

    /// <summary>
    /// Writes <paramref name="contents"/> as the new main file. False when any step failed or the C library
    /// cannot be reached.
    /// </summary>
    public bool Save(ReadOnlySpan<byte> contents)
    {
        LastFailure = FailedStep.None;
        if (!_bindable)
        {
            LastFailure = FailedStep.Unavailable;
            return false;
        }
        try
        {
            return SaveCore(contents);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
        {
            _bindable = false;
            LastFailure = FailedStep.Unavailable;
            return false;
        }
    }

    private bool SaveCore(ReadOnlySpan<byte> contents)
    {
        fixed (byte* temp = _temp)
        fixed (byte* main = _main)
        fixed (byte* backup = _backup)
        fixed (byte* folder = _folder)
        fixed (byte* data = contents)
        {
            if (!WriteTemp(temp, data, contents.Length))
            {
                return false;
            }
            // Looked at exactly as before (a folder under the main name counts as no file).
            if (File.Exists(_mainPath))
            {
                // The old backup goes, the main file becomes the backup by a second name (nothing copied),
                // then the new file takes the main name: at every moment a complete file sits under the
                // main name or the backup name.
                int removed;
                do
                {
                    removed = Libc.unlink(backup);
                }
                while (Interrupted(removed));
                if (removed != 0 && Marshal.GetLastPInvokeError() != ENOENT)
                {
                    return Fail(FailedStep.RemoveBackup);
                }
                int linked;
                do
                {
                    linked = Libc.link(main, backup);
                }
                while (Interrupted(linked));
                if (linked != 0)
                {
                    return Fail(FailedStep.LinkBackup);
                }
            }
            int renamed;
            do
            {
                renamed = Libc.rename(temp, main);
            }
            while (Interrupted(renamed));
            if (renamed != 0)
            {
                return Fail(FailedStep.Rename);
            }
            SyncFolder(folder);
            return true;
        }
    }

    private bool WriteTemp(byte* temp, byte* data, int length)
    {
        int fd;
        do
        {
            fd = Libc.open(temp, OWronly | OCreat | OCloexec, CreateMode);
        }
        while (Interrupted(fd));
        if (fd < 0)
        {
            return Fail(Marshal.GetLastPInvokeError() == ENOENT ? FailedStep.FolderMissing : FailedStep.Open);
        }
        bool written = false;
        try
        {
            // Someone else holding the lock is writing this file now; no lock at all (a file system
            // without locks) is no reason to stop. Truncated only once the lock is held.
            int locked;
            do
            {
                locked = Libc.flock(fd, LockExclusive | LockNonBlocking);
            }
            while (Interrupted(locked));
            if (locked != 0 && Marshal.GetLastPInvokeError() == EAGAIN)
            {
                return Fail(FailedStep.Locked);
            }
            int truncated;
            do
            {
                truncated = Libc.ftruncate(fd, 0);
            }
            while (Interrupted(truncated));
            if (truncated != 0 && Marshal.GetLastPInvokeError() is not (EBADF or EINVAL))
            {
                return Fail(FailedStep.Write);
            }
            for (int done = 0; done < length;)
            {
                nint n = Libc.write(fd, data + done, (nuint)(length - done));
                if (n < 0 && Marshal.GetLastPInvokeError() == EINTR)
                {
                    continue;
                }
                if (n <= 0)
                {
                    return Fail(FailedStep.Write);
                }
                done += (int)n;
            }
            // File systems that keep nothing to flush answer these; there is nothing more to wait for.
            if (Flush(fd) != 0 && Marshal.GetLastPInvokeError() is not (EROFS or EINVAL or EOPNOTSUPP))
            {
                return Fail(FailedStep.Flush);
            }
            written = true;
        }
        finally
        {
            _ = Libc.flock(fd, Unlock);
            // close is never repeated on Linux: the descriptor is gone whatever it answers.
            if (Libc.close(fd) != 0 && written)
            {
                written = Fail(FailedStep.Close);
            }
        }
        return written;
    }

    private static void SyncFolder(byte* folder)
    {
        int fd;
        do
        {
            fd = Libc.open(folder, OCloexec, 0);
        }
        while (Interrupted(fd));
        if (fd >= 0)
        {
            _ = Flush(fd);
            _ = Libc.close(fd);
        }
    }

    private static int Flush(int fd)
    {
        int result;
        do
        {
            result = Libc.fsync(fd);
        }
        while (Interrupted(result));
        return result;
    }

    // A call cut short by a signal before it did anything is made again.
    private static bool Interrupted(int result) => result < 0 && Marshal.GetLastPInvokeError() == EINTR;

    private bool Fail(FailedStep step)
    {
        LastFailure = step;
        return false;
    }

    internal enum FailedStep
    {
        None,
        Unavailable,
        FolderMissing,
        Open,
        Locked,
        Write,
        Flush,
        Close,
        RemoveBackup,
        LinkBackup,
        Rename,
    }
}
