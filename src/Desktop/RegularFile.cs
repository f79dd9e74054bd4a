using System.Runtime.InteropServices;

namespace MarblePeakRun.Desktop;

/// <summary>
/// Reads a file named on the command line only when it is an ordinary file of bounded size: a device
/// (/dev/zero) would be read until memory runs out, and a pipe with no writer would never open.
/// </summary>
internal static partial class RegularFile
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

    // The file type from stat(2) on Linux, where the layout of the result is known; elsewhere every
    // existing non-folder counts as regular and only the size limit guards.
    private static unsafe bool IsRegular(string path)
    {
        int modeOffset = RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => 24,
            Architecture.Arm64 => 16,
            _ => -1,
        };
        if (!OperatingSystem.IsLinux() || modeOffset < 0)
        {
            return true;
        }
        byte* buffer = stackalloc byte[256];
        try
        {
            if (stat(path, buffer) != 0)
            {
                // Missing or unreadable: the open below says why.
                return true;
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return true;
        }
        int mode = *(int*)(buffer + modeOffset);
        return (mode & FileTypeMask) == RegularType;
    }

    [LibraryImport("libc", EntryPoint = "stat", StringMarshalling = StringMarshalling.Utf8)]
    private static unsafe partial int stat(string path, byte* buffer);
}
