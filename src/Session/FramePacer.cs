using System.Diagnostics;

namespace MarblePeakRun.Session;

/// <summary>
/// Holds the window to a steady frame rate by deadlines: each frame is due one period after the
/// previous one was due (not after it happened to end), so late wake-ups do not add up. The wait
/// sleeps until shortly before the deadline (a sleep may overshoot by a millisecond or more) and
/// spins out the rest. A frame more than one period late starts a new schedule at once instead of
/// rushing frames to catch up.
/// </summary>
public sealed class FramePacer
{
    /// <summary>How long before the deadline the sleep gives way to spinning.</summary>
    public static readonly TimeSpan DefaultSpinMargin = TimeSpan.FromMilliseconds(2);

    private readonly Func<long> _now;
    private readonly Action<int> _sleep;
    private readonly Action _spin;
    private readonly long _period;
    private readonly long _margin;
    private readonly long _ticksPerMs;
    private long _deadline = long.MinValue;

    /// <param name="frequency">Ticks per second of <paramref name="now"/>.</param>
    /// <param name="sleep">Sleeps the given milliseconds (at least).</param>
    /// <param name="spin">One short turn of the spin loop.</param>
    public FramePacer(double fps, Func<long> now, long frequency, Action<int> sleep, Action spin, TimeSpan spinMargin)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(fps);
        _now = now;
        _sleep = sleep;
        _spin = spin;
        _period = (long)Math.Round(frequency / fps);
        _margin = (long)Math.Round(spinMargin.TotalSeconds * frequency);
        _ticksPerMs = Math.Max(1, frequency / 1000);
    }

    /// <summary>The real clock, sleeps and spinning.</summary>
    public static FramePacer ForWindow(double fps) =>
        new(fps, Stopwatch.GetTimestamp, Stopwatch.Frequency, Thread.Sleep, static () => Thread.SpinWait(20), DefaultSpinMargin);

    /// <summary>Frames that found their deadline already gone by more than a period and started a new schedule.</summary>
    public int Resyncs { get; private set; }

    /// <summary>When the frame waited for last was due, in clock ticks.</summary>
    public long Deadline => _deadline;

    /// <summary>Waits until the next frame is due. The first call starts the schedule and returns at once.</summary>
    public void Wait()
    {
        long now = _now();
        if (_deadline == long.MinValue)
        {
            _deadline = now;
            return;
        }
        _deadline += _period;
        if (now - _deadline > _period)
        {
            _deadline = now;
            Resyncs++;
            return;
        }
        // Whole milliseconds that end no later than the margin before the deadline.
        for (long ms = (_deadline - now - _margin) / _ticksPerMs; ms >= 1; ms = (_deadline - now - _margin) / _ticksPerMs)
        {
            _sleep((int)ms);
            now = _now();
        }
        while (now < _deadline)
        {
            _spin();
            now = _now();
        }
    }
}
