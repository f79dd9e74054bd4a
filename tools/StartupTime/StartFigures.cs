/*
 * Collects the runs of each complete round and turns them into medians, ranges and ratios as text.
 * The three lists run in parallel: Add appends one run to each, so an index stands for the same
 * round in all of them. Describe and Versus pair runs by that index and sort only the results.
 * Both need at least one round added first.
 */
using System.Globalization;
using System.Text;

namespace MarblePeakRun.Tools.StartupTime;

/// <summary>The rounds measured so far and their medians.</summary>
public sealed class StartFigures
{
    private readonly List<StartRun> _floor = new();
    private readonly List<StartRun> _window = new();
    private readonly List<StartRun> _headless = new();

    public int Rounds => _floor.Count;

    public void Add(StartRun floor, StartRun window, StartRun headless)
    {
        _floor.Add(floor);
        _window.Add(window);
        _headless.Add(headless);
    }

    /// <summary>One line a figure, each begun with <paramref name="prefix"/>.</summary>
    public string Describe(string prefix = "")
    {
        var sb = new StringBuilder();
        void Line(string what, IEnumerable<double> values, string unit = "ms")
        {
            // Order yields a sorted copy, so the fields keep the round order that Zip relies on.
            var v = values.Order().ToList();
            sb.Append(CultureInfo.InvariantCulture, $"{prefix}{what}: median {Median(v):0.0} {unit} ({v[0]:0.0} to {v[^1]:0.0})\n");
        }
        sb.Append(CultureInfo.InvariantCulture, $"{prefix}{Rounds} rounds\n");
        Line("first Home frame after the process started", _window.Select(r => r.ReportedMs));
        Line("console program's first line after it started", _floor.Select(r => r.ReportedMs));
        // Divides within each round before taking the median: windows of 300 and 500 over floors
        // of 50 and 100 give 6 and 5, median 5.5, not 400 / 75.
        Line("  ratio, round by round", _window.Zip(_floor, (w, f) => w.ReportedMs / f.ReportedMs), "x");
        Line("window run, whole process (one frame, then closed)", _window.Select(r => r.WallMs));
        Line("console program, whole process", _floor.Select(r => r.WallMs));
        Line("headless one-frame run of Home, CPU", _headless.Select(r => r.CpuMs));
        Line("console program, CPU", _floor.Select(r => r.CpuMs));
        Line("  ratio, round by round", _headless.Zip(_floor, (h, f) => h.CpuMs / f.CpuMs), "x");
        Line("headless one-frame run of Home, whole process", _headless.Select(r => r.WallMs));
        return sb.ToString();
    }

    /// <summary>This build's first frame and headless CPU time against another's, round by round.</summary>
    public string Versus(StartFigures other)
    {
        // Zip pairs by index, so both objects must hold the same rounds in the same order. A
        // result below 1 means this build took less time.
        var frames = _window.Zip(other._window, (a, b) => a.ReportedMs / b.ReportedMs).Order().ToList();
        var cpu = _headless.Zip(other._headless, (a, b) => a.CpuMs / b.CpuMs).Order().ToList();
        return string.Create(CultureInfo.InvariantCulture,
            $"game against the other, round by round: first Home frame median {Median(frames):0.00} x ({frames[0]:0.00} to {frames[^1]:0.00}), headless CPU median {Median(cpu):0.00} x ({cpu[0]:0.00} to {cpu[^1]:0.00})");
    }

    /// <summary>
    /// Expects a list in ascending order with at least one value. An even count averages the middle
    /// two: 10, 20, 40, 50 gives (20 + 40) / 2 = 30.
    /// </summary>
    private static double Median(List<double> sorted) =>
        sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[(sorted.Count / 2) - 1] + sorted[sorted.Count / 2]) / 2;
}
