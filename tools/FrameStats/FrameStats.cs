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

    public double? FirstFrameMs { get; private set; }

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
            if (line.Length == 0 || line[0] == '#')
            {
                continue;
            }
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length != 3 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame)
                || !double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out double interval)
                || !double.TryParse(parts[2], NumberStyles.Float, CultureInfo.InvariantCulture, out double work))
            {
                throw new FormatException($"not a frame line: '{line}'");
            }
            if (frame >= skip)
            {
                log.Intervals.Add(interval);
                log.Work.Add(work);
            }
        }
        return log;
    }
}
