using System.Globalization;

namespace MarblePeakRun.Session;

/// <summary>
/// One game at a time per data folder: two instances writing the same progress file would overwrite
/// each other's progress. The lock is a file held open without sharing for the whole run; the
/// system drops it when the process ends, however it ends.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "instance.lock";

    // What a lock held by another process answers: EWOULDBLOCK from flock on Linux and on macOS,
    // a sharing or lock violation on Windows. Every other failure is the folder's, not another game's.
    private const int LinuxWouldBlock = 11;
    private const int MacWouldBlock = 35;
    private const int WindowsSharingViolation = unchecked((int)0x80070020);
    private const int WindowsLockViolation = unchecked((int)0x80070021);

    private readonly FileStream _file;

    private DataFolderLock(FileStream file, string? notice)
    {
        _file = file;
        Notice = notice;
    }

    /// <summary>A line to show once the lock is held (a folder standing at the lock's name was set aside), or null.</summary>
    public string? Notice { get; }

    /// <summary>
    /// The lock on the folder; null with a one-line reason when another instance holds it or the
    /// lock file cannot be made or opened (the reason says which).
    /// </summary>
    public static DataFolderLock? TryTake(string dataDir, out string? error)
    {
        error = null;
        string path = Path.Combine(dataDir, FileName);
        string? notice = null;
        // A folder here would make every start fail, for ever: set aside once, as the store does with its files.
        if (Directory.Exists(path) && new FileInfo(path).LinkTarget == null)
        {
            notice = SetAside(path, out error);
            if (notice == null)
            {
                return null;
            }
        }
        try
        {
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None), notice);
        }
        catch (IOException e) when (e.GetType() == typeof(IOException) && e.HResult is LinuxWouldBlock or MacWouldBlock or WindowsSharingViolation or WindowsLockViolation)
        {
            error = $"The data folder '{dataDir}' is in use by another Marble Peak Run; close it or use another --data-dir.";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"Cannot lock the data folder '{dataDir}': {Subject(path)} cannot be made or opened ({e.Message}).";
            return null;
        }
    }

    // The lock file, or the link standing at its name with where it points: a dangling link fails
    // with "not found", which says nothing until the link is named.
    private static string Subject(string path)
    {
        try
        {
            if (new FileInfo(path).LinkTarget is string target)
            {
                return $"{FileName} is a link to '{target}', which";
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Nothing more to say than the failure itself.
        }
        return FileName;
    }

    private static string? SetAside(string path, out string? error)
    {
        error = null;
        string stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = $"{path}.damaged-{stamp}";
        for (int n = 2; File.Exists(target) || Directory.Exists(target); n++)
        {
            target = $"{path}.damaged-{stamp}-{n.ToString(CultureInfo.InvariantCulture)}";
        }
        try
        {
            Directory.Move(path, target);
            return $"The data folder's lock {path} was a folder; set aside as {Path.GetFileName(target)}";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"Cannot lock the data folder '{Path.GetDirectoryName(path)}': a folder stands at {FileName} and cannot be set aside ({e.Message}).";
            return null;
        }
    }

    public void Dispose() => _file.Dispose();
}
