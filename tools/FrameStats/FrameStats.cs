using System.Globalization;

namespace MarblePeakRun.Tools.FrameStats;

/// <summary>The figures of one column of a frame-time log.</summary>
public readonly record struct FrameFigures(int Frames, double Mean, double P99, double Worst)
{
    /// <summary>Mean, 99th percentile (nearest rank) and worst of the values.</summary>
    public static FrameFigures Of(IReadOnlyList<double> values)
    {
        if (values.Count == 0)
        {
            return default;
        }
        var sorted = values.Order().ToArray();
        int rank = (int)Math.Ceiling(0.99 * sorted.Length);
        return new FrameFigures(sorted.Length, sorted.Average(), sorted[Math.Clamp(rank, 1, sorted.Length) - 1], sorted[^1]);
    }

    public string Describe(string what) => string.Create(CultureInfo.InvariantCulture,
        $"{what}: {Frames} frames, mean {Mean:0.00} ms, p99 {P99:0.00} ms, worst {Worst:0.00} ms");
}

/// <summary>Reads a log written with the game's --frame-times option.</summary>
public sealed class FrameLog
{
    public List<double> Intervals { get; } = new();

    public List<double> Work { get; } = new();

    /// <summary>Waiting for each frame's deadline (empty for a log without the column).</summary>
    public List<double> Wait { get; } = new();

    /// <summary>Drawing and swapping each frame (empty for a log without the column).</summary>
    public List<double> Present { get; } = new();

    /// <summary>How long after its deadline each frame's swap began (empty for a log without the column).</summary>
    public List<double> Late { get; } = new();

    /// <summary>Garbage collections of generations 0, 1 and 2 while the log was written, when it says.</summary>
    public int[]? Collections { get; private set; }

    public double? FirstFrameMs { get; private set; }

    /// <summary>A swap that began at least this long after its deadline counts as late.</summary>
    public const double LateMs = 0.1;

    /// <summary>A wait shorter than this did not wait at all: the deadline had gone by when the work ended.</summary>
    private const double NoWaitMs = 0.05;

    /// <summary>
    /// Frames whose swap began late: after work that ran past the deadline, and after a wait that woke
    /// up late (the sleep or the spin overran). Zero for a log without the lateness column.
    /// </summary>
    public (int AfterWork, int AfterWait) LateFrames()
    {
        int work = 0, wait = 0;
        for (int i = 0; i < Late.Count; i++)
        {
            if (Late[i] >= LateMs)
            {
                if (Wait[i] < NoWaitMs)
                {
                    work++;
                }
                else
                {
                    wait++;
                }
            }
        }
        return (work, wait);
    }

    /// <summary>
    /// How much each swap took longer or shorter than the one before: with frames swapped on their
    /// deadlines, this is what moves a shown frame off the period.
    /// </summary>
    public List<double> SwapChanges()
    {
        var changes = new List<double>(Math.Max(0, Present.Count - 1));
        for (int i = 1; i < Present.Count; i++)
        {
            changes.Add(Math.Abs(Present[i] - Present[i - 1]));
        }
        return changes;
    }

    /// <summary>Frames skipped at the start (the first ones include loading and warming up).</summary>
    public static FrameLog Read(IEnumerable<string> lines, int skip)
    {
        var log = new FrameLog();
        foreach (string raw in lines)
        {
            string line = raw.Trim();
            if (line.StartsWith("# first_frame_ms ", StringComparison.Ordinal)
                && double.TryParse(line.AsSpan("# first_frame_ms ".Length), NumberStyles.Float, CultureInfo.InvariantCulture, out double first))
            {
                log.FirstFrameMs = first;
                continue;
            }
            if (line.StartsWith("# collections ", StringComparison.Ordinal))
            {
                var counts = line["# collections ".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                var parsed = new int[counts.Length];
                for (int i = 0; i < counts.Length; i++)
                {
                    if (!int.TryParse(counts[i], NumberStyles.None, CultureInfo.InvariantCulture, out parsed[i]))
                    {
                        throw new FormatException($"not a collections line: '{line}'");
                    }
                }
                log.Collections = parsed;
                continue;
            }
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // Older logs carry only the interval and the work, or no lateness.
            double wait = 0, present = 0, late = 0;
            if (parts.Length is not (3 or 5 or 6) || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame)
                || !double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out double interval)
                || !double.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out double work)
                || (parts.Length >= 5 && (!double.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out wait)
                    || !double.TryParse(parts[4], NumberStyles.Float, CultureInfo.InvariantCulture, out present)))
                || (parts.Length == 6 && !double.TryParse(parts[5], NumberStyles.Float, CultureInfo.InvariantCulture, out late)))
            {
                throw new FormatException($"not a frame line: '{line}'");
            }
            if (frame >= skip)
            {
                log.Intervals.Add(interval);
                log.Work.Add(work);
                if (parts.Length >= 5)
                {
                    log.Wait.Add(wait);
                    log.Present.Add(present);
                }
                if (parts.Length == 6)
                {
                    log.Late.Add(late);
                }
            }
        }
        return log;
    }
}
