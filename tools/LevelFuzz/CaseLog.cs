using System.Globalization;
using System.Text;
using MarblePeakRun.Platform;

namespace MarblePeakRun.Tools.LevelFuzz;

/// <summary>
/// The log the cases of one worker write to, in a file as the game's own log is, and a reader of that
/// file: after each case a marked line is logged and must turn up in the file. A log that marks its
/// file failed writes nothing more to it, and the game's <c>log.txt</c> would stay silent for the
/// rest of the run; a new log is then started, so only the case that stopped it counts.
/// </summary>
internal sealed class CaseLog : IDisposable
{
    private readonly string _path;
    private FileStream _reader;
    private int _cases;

    public CaseLog(string path)
    {
        _path = path;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, []);
        _reader = OpenReader();
        Log = new Log(path, toConsole: false);
    }

    public Log Log { get; private set; }

    /// <summary>True when a line logged now reaches the file; else false, with what went missing.</summary>
    public bool StillWrites(out string? lost)
    {
        lost = null;
        string mark = "LevelFuzz case done " + (++_cases).ToString(CultureInfo.InvariantCulture);
        Log.Info(mark);
        string written = ReadNew();
        if (written.Contains(mark, StringComparison.Ordinal))
        {
            return true;
        }
        lost = "the log file took no line after the case";
        // The old log keeps its handle open; one per stopped log is a small price for a clean count.
        _reader.Dispose();
        File.WriteAllBytes(_path, []);
        _reader = OpenReader();
        Log = new Log(_path, toConsole: false);
        return false;
    }

    public void Dispose() => _reader.Dispose();

    private FileStream OpenReader() => new(_path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);

    private string ReadNew()
    {
        var buffer = new MemoryStream();
        _reader.CopyTo(buffer);
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }
}
