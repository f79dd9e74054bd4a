using System.Buffers.Text;
using System.Diagnostics;

namespace MarblePeakRun.Session;

/// <summary>
/// Writes each frame's time to a file (the --frame-times option): a comment line with the time from
/// the process's start to the first drawn frame, then per frame "FRAME INTERVAL_MS WORK_MS WAIT_MS
/// PRESENT_MS LATE_MS". In the window a frame begins the moment the previous one has been handed to
/// the display, so the interval is the time from one shown frame to the next (what the player sees).
/// Within it: the frame's own work (input, game step, sound, drawing until the renderer has
/// finished the picture), the wait for the frame's deadline, and the present (the buffer swap);
/// the last column says how long after its deadline the swap began (work that ran past it, or a
/// wait that woke late). A headless frame is all work. The last line, "# collections GEN0 GEN1 GEN2", counts the garbage
/// collections while the log was open. Lines are formatted into a reused buffer and written in
/// blocks, so logging allocates nothing per frame.
/// </summary>
public sealed class FrameTimeLog : IDisposable
{
    /// <summary>Names the frame-time file when the command line does not.</summary>
    public const string EnvironmentVariable = "MARBLEPEAKRUN_FRAME_TIMES";

    private const int BlockFrames = 256;

    private readonly FileStream _file;
    private readonly byte[] _buffer = new byte[BlockFrames * 40];
    private int _used;
    private readonly int[] _collectionsAtOpen = new int[3];
    private long _frameStart = -1;
    private long _previousStart = -1;
    private long _workEnd = -1;
    private long _presentStart = -1;
    private long _late;
    private int _frames;

    private FrameTimeLog(FileStream file)
    {
        _file = file;
        for (int g = 0; g < _collectionsAtOpen.Length; g++)
        {
            _collectionsAtOpen[g] = GC.CollectionCount(g);
        }
    }

    /// <summary>Opens the log, or returns null after one log line when the file cannot be written.</summary>
    public static FrameTimeLog? Open(string? path, Action<string> warn)
    {
        if (path == null)
        {
            return null;
        }
        try
        {
            var log = new FrameTimeLog(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read));
            log.Append("# frame interval_ms work_ms wait_ms present_ms late_ms\n"u8);
            return log;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warn($"Cannot write frame times to {path}: {e.Message}");
            return null;
        }
    }

    public int Frames => _frames;

    public void BeginFrame()
    {
        _previousStart = _frameStart;
        _frameStart = Stopwatch.GetTimestamp();
        _workEnd = -1;
        _presentStart = -1;
        _late = 0;
    }

    /// <summary>The frame's own work is done; what follows is waiting for its deadline.</summary>
    public void EndWork() => _workEnd = Stopwatch.GetTimestamp();

    /// <summary>The frame is being drawn and shown; it was due at <paramref name="deadline"/> (Stopwatch ticks).</summary>
    public void BeginPresent(long deadline)
    {
        _presentStart = Stopwatch.GetTimestamp();
        _late = Math.Max(0, _presentStart - deadline);
    }

    /// <summary>The frame is done (shown, in the window); writes its line.</summary>
    public void EndFrame()
    {
        long now = Stopwatch.GetTimestamp();
        long workEnd = _workEnd < 0 ? now : _workEnd;
        long presentStart = _presentStart < 0 ? now : _presentStart;
        if (_frames == 0)
        {
            double sinceStart = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            Append("# first_frame_ms "u8);
            Number(sinceStart);
            Append("\n"u8);
        }
        double work = Stopwatch.GetElapsedTime(_frameStart, workEnd).TotalMilliseconds;
        double wait = Stopwatch.GetElapsedTime(workEnd, presentStart).TotalMilliseconds;
        double present = Stopwatch.GetElapsedTime(presentStart, now).TotalMilliseconds;
        double interval = _previousStart < 0 ? Stopwatch.GetElapsedTime(_frameStart, now).TotalMilliseconds : Stopwatch.GetElapsedTime(_previousStart, _frameStart).TotalMilliseconds;
        if (_buffer.Length - _used < 128)
        {
            Flush();
        }
        Utf8Formatter.TryFormat(_frames, _buffer.AsSpan(_used), out int n);
        _used += n;
        _buffer[_used++] = (byte)' ';
        Number(interval);
        _buffer[_used++] = (byte)' ';
        Number(work);
        _buffer[_used++] = (byte)' ';
        Number(wait);
        _buffer[_used++] = (byte)' ';
        Number(present);
        _buffer[_used++] = (byte)' ';
        Number(Stopwatch.GetElapsedTime(0, _late).TotalMilliseconds);
        _buffer[_used++] = (byte)'\n';
        _frames++;
    }

    public void Dispose()
    {
        Append("# collections"u8);
        for (int g = 0; g < _collectionsAtOpen.Length; g++)
        {
            Append(" "u8);
            if (_buffer.Length - _used < 16)
            {
                Flush();
            }
            Utf8Formatter.TryFormat(GC.CollectionCount(g) - _collectionsAtOpen[g], _buffer.AsSpan(_used), out int n);
            _used += n;
        }
        Append("\n"u8);
        Flush();
        _file.Dispose();
    }

    private void Number(double ms)
    {
        Utf8Formatter.TryFormat(Math.Round(ms, 3), _buffer.AsSpan(_used), out int n, new System.Buffers.StandardFormat('F', 3));
        _used += n;
    }

    private void Append(ReadOnlySpan<byte> text)
    {
        if (_buffer.Length - _used < text.Length)
        {
            Flush();
        }
        text.CopyTo(_buffer.AsSpan(_used));
        _used += text.Length;
    }

    private void Flush()
    {
        _file.Write(_buffer, 0, _used);
        _file.Flush();
        _used = 0;
    }
}
