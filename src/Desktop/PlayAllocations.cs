using System.Globalization;

namespace MarblePeakRun.Desktop;

/// <summary>
/// Counts what the window's frame loop allocates in steady play: the frames of a level from its
/// <see cref="SettleFrames"/>th on (its build and first frames come before), on the loop's own thread
/// frame by frame, and by every thread from the first such frame to the end of the run. The window
/// writes the figures to its log when it closes, so any run can be checked (the benchmark report does).
/// </summary>
internal sealed class PlayAllocations
{
    /// <summary>Frames of a level left out at its start.</summary>
    public const int SettleFrames = 120;

    private int _levelFrames;
    private bool _counting;
    private long _frameStart;
    private long _allThreadsAtFirst = -1;

    /// <summary>Frames counted.</summary>
    public int Frames { get; private set; }

    /// <summary>Bytes the loop's thread allocated in the counted frames.</summary>
    public long Bytes { get; private set; }

    /// <summary>Counted frames that allocated anything.</summary>
    public int FramesThatAllocated { get; private set; }

    public long WorstFrame { get; private set; }

    /// <summary>Starts a frame; <paramref name="inLevel"/> says whether a level is being played.</summary>
    public void BeginFrame(bool inLevel)
    {
        _levelFrames = inLevel ? _levelFrames + 1 : 0;
        _counting = _levelFrames > SettleFrames;
        if (!_counting)
        {
            return;
        }
        if (_allThreadsAtFirst < 0)
        {
            _allThreadsAtFirst = GC.GetTotalAllocatedBytes(precise: true);
        }
        _frameStart = GC.GetAllocatedBytesForCurrentThread();
    }

    public void EndFrame()
    {
        if (!_counting)
        {
            return;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - _frameStart;
        Frames++;
        Bytes += bytes;
        if (bytes > 0)
        {
            FramesThatAllocated++;
            WorstFrame = Math.Max(WorstFrame, bytes);
        }
    }

    /// <summary>The log line for the end of the run; null when no frame was counted.</summary>
    public string? Describe()
    {
        if (Frames == 0)
        {
            return null;
        }
        long all = GC.GetTotalAllocatedBytes(precise: true) - _allThreadsAtFirst;
        return string.Create(CultureInfo.InvariantCulture,
            $"Window play allocations: {Frames} frames counted, {Bytes} bytes on the frame loop's thread ({FramesThatAllocated} frames allocated, worst {WorstFrame} bytes), {all} bytes by all threads from the first counted frame to the end");
    }
}
