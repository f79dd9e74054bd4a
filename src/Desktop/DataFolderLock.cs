namespace MarblePeakRun.Desktop;

/// <summary>
/// One game at a time per data folder: two instances writing the same progress file would overwrite
/// each other's progress. The lock is a file held open without sharing for the whole run; the
/// system drops it when the process ends, however it ends.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "instance.lock";

    private readonly FileStream _file;

    private DataFolderLock(FileStream file)
    {
        _file = file;
    }

    /// <summary>The lock on the folder; null with a one-line reason when another instance holds it.</summary>
    public static DataFolderLock? TryTake(string dataDir, out string? error)
    {
        error = null;
        string path = Path.Combine(dataDir, FileName);
        try
        {
            return new DataFolderLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException)
        {
            error = $"The data folder '{dataDir}' is in use by another Marble Peak Run; close it or use another --data-dir.";
            return null;
        }
        catch (UnauthorizedAccessException e)
        {
            error = $"Cannot lock the data folder '{dataDir}': {e.Message}";
            return null;
        }
    }

    public void Dispose() => _file.Dispose();
}
