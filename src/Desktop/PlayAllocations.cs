using System.Globalization;

namespace MarblePeakRun.Desktop;

/// <summary>
/// Counts what the window's frame loop allocates in steady play: the frames of a level from its
/// <see cref="SettleFrames"/>th on (its build and first frames come before), on the loop's own thread
/// frame by frame, the window's own work (input, sound, drawing, pacing) apart from the game's steps,
/// and by every thread from the first such frame to the end of the run. The window writes the
/// figures to its log when it closes, so any run can be checked (the benchmark report does).
/// </summary>
internal sealed class PlayAllocations
{
    /// <summary>Frames of a level left out at its start.</summary>
    public const int SettleFrames = 120;

    /// <summary>Starts the line <see cref="Describe"/> writes.</summary>
    public const string LinePrefix = "Window play allocations: ";

    private int _levelFrames;
    private bool _counting;
    private long _frameStart;
    private long _stepStart;
    private long _stepBytes;
    private long _allThreadsAtFirst = -1;

    /// <summary>Frames counted.</summary>
    public int Frames { get; private set; }

    /// <summary>Bytes the window's own work allocated in the counted frames (the game's steps not included).</summary>
    public long WindowBytes { get; private set; }

    /// <summary>Counted frames in which the window's own work allocated anything.</summary>
    public int WindowFrames { get; private set; }

    /// <summary>Bytes the game's steps allocated in the counted frames.</summary>
    public long GameBytes { get; private set; }

    /// <summary>Counted frames in which the game's steps allocated anything.</summary>
    public int GameFrames { get; private set; }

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
        _stepBytes = 0;
        _frameStart = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>The game's steps of the frame begin.</summary>
    public void BeginSteps() => _stepStart = GC.GetAllocatedBytesForCurrentThread();

    public void EndSteps() => _stepBytes += GC.GetAllocatedBytesForCurrentThread() - _stepStart;

    public void EndFrame()
    {
        if (!_counting)
        {
            return;
        }
        long window = GC.GetAllocatedBytesForCurrentThread() - _frameStart - _stepBytes;
        Frames++;
        WindowBytes += window;
        WindowFrames += window > 0 ? 1 : 0;
        GameBytes += _stepBytes;
        GameFrames += _stepBytes > 0 ? 1 : 0;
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
            $"{LinePrefix}{Frames} frames counted; the window's own work {WindowBytes} bytes ({WindowFrames} frames allocated); the game's steps {GameBytes} bytes ({GameFrames} frames); all threads {all} bytes from the first counted frame to the end");
    }
}
