using System.Runtime.InteropServices;
using MarblePeakRun.Platform.Storage;

namespace MarblePeakRun.Session;

/// <summary>
/// Reads a file named on the command line only when it is an ordinary file of bounded size: a device
/// (/dev/zero) would be read until memory runs out, and a pipe with no writer would never open.
/// </summary>
internal static class RegularFile
{
    private const int FileTypeMask = 0xF000;
    private const int RegularType = 0x8000;

    /// <summary>The file's text; false with a one-line reason when it is not a regular file, is too large or cannot be read.</summary>
    public static bool TryReadText(string path, long maxBytes, out string text, out string? error)
    {
        text = string.Empty;
        error = null;
        if (Directory.Exists(path))
        {
            error = $"'{path}' is a folder, not a file";
            return false;
        }
        if (!IsRegular(path))
        {
            error = $"'{path}' is not a regular file (a device or a pipe)";
            return false;
        }
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > maxBytes)
            {
                error = $"'{path}' is larger than {maxBytes / (1024 * 1024)} MB";
                return false;
            }
            using var reader = new StreamReader(stream);
            text = reader.ReadToEnd();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"cannot read '{path}': {e.Message}";
            return false;
        }
    }

    /// <summary>
    /// True when <paramref name="path"/> may be written by replacing it (a temporary file renamed over
    /// it) or by writing it afresh: nothing stands there yet, or a regular file does. A rename would put
    /// a regular file in place of a pipe, a device node (as root, /dev/null itself) or a symbolic link,
    /// and a write to a pipe waits for a reader that may never come; all of these are refused, and a
    /// link is not followed (its target may be anything). False with the reason, in words.
    /// </summary>
    public static bool IsReplaceable(string path, out string? reason)
    {
        reason = null;
        try
        {
            if (new FileInfo(path).LinkTarget != null)
            {
                reason = "it is a symbolic link; name a regular file or a new path";
                return false;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Not to be looked at: the write itself says why it cannot be made.
            return true;
        }
        if (Directory.Exists(path))
        {
            reason = "it is a folder";
            return false;
        }
        int? type = FileType(path, followLink: false);
        if (type is int t && t != RegularType)
        {
            reason = "it is not a regular file (a device, a pipe or a socket); name a regular file or a new path";
            return false;
        }
        return true;
    }

    // The file type from stat(2) on Linux, where the layout of the result is known; elsewhere every
    // existing non-folder counts as regular and only the size limit guards.
    private static bool IsRegular(string path)
    {
        // Missing or unreadable: the open below says why.
        return FileType(path, followLink: true) is not int type || type == RegularType;
    }

    // The type bits of the file's mode, or null where they cannot be learned (no such file, no
    // known layout of the result, no C library to ask).
    private static unsafe int? FileType(string path, bool followLink)
    {
        int modeOffset = RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => 24,
            Architecture.Arm64 => 16,
            _ => -1,
        };
        if (!OperatingSystem.IsLinux() || modeOffset < 0)
        {
            return null;
        }
        byte* buffer = stackalloc byte[256];
        try
        {
            if ((followLink ? Libc.stat(path, buffer) : Libc.lstat(path, buffer)) != 0)
            {
                return null;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        return *(int*)(buffer + modeOffset) & FileTypeMask;
    }
}
