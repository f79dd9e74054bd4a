using System.Buffers.Text;
using System.Diagnostics;

namespace MarblePeakRun.Desktop;

/// <summary>
/// Writes each frame's time to a file (the --frame-times option): a comment line with the time from
/// the process's start to the first drawn frame, then per frame "FRAME INTERVAL_MS WORK_MS": the
/// time since the previous frame began (what the player sees) and the time the frame's own work took
/// (input, game step, sound, drawing; without the wait for the next display refresh). Lines are
/// formatted into a reused buffer and written in blocks, so logging allocates nothing per frame.
/// </summary>
public sealed class FrameTimeLog : IDisposable
{
    /// <summary>Names the frame-time file when the command line does not.</summary>
    public const string EnvironmentVariable = "MARBLEPEAKRUN_FRAME_TIMES";

    private const int BlockFrames = 256;

    private readonly FileStream _file;
    private readonly byte[] _buffer = new byte[BlockFrames * 40];
    private int _used;
    private long _frameStart = -1;
    private long _previousStart = -1;
    private int _frames;

    private FrameTimeLog(FileStream file)
    {
        _file = file;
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
            log.Append("# frame interval_ms work_ms\n"u8);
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
    }

    /// <summary>The frame's work is done (before waiting for the display).</summary>
    public void EndFrame()
    {
        long now = Stopwatch.GetTimestamp();
        if (_frames == 0)
        {
            double sinceStart = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
            Append("# first_frame_ms "u8);
            Number(sinceStart);
            Append("\n"u8);
        }
        double work = Stopwatch.GetElapsedTime(_frameStart, now).TotalMilliseconds;
        double interval = _previousStart < 0 ? work : Stopwatch.GetElapsedTime(_previousStart, _frameStart).TotalMilliseconds;
        if (_buffer.Length - _used < 64)
        {
            Flush();
        }
        Utf8Formatter.TryFormat(_frames, _buffer.AsSpan(_used), out int n);
        _used += n;
        _buffer[_used++] = (byte)' ';
        Number(interval);
        _buffer[_used++] = (byte)' ';
        Number(work);
        _buffer[_used++] = (byte)'\n';
        _frames++;
    }

    public void Dispose()
    {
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
