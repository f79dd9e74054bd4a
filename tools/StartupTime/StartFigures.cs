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

    public string Describe()
    {
        var sb = new StringBuilder();
        void Line(string what, IEnumerable<double> values, string unit = "ms")
        {
            var v = values.Order().ToList();
            sb.Append(CultureInfo.InvariantCulture, $"{what}: median {Median(v):0.0} {unit} ({v[0]:0.0} to {v[^1]:0.0})\n");
        }
        sb.Append(CultureInfo.InvariantCulture, $"{Rounds} rounds\n");
        Line("first Home frame after the process started", _window.Select(r => r.ReportedMs));
        Line("console program's first line after it started", _floor.Select(r => r.ReportedMs));
        Line("  ratio, round by round", _window.Zip(_floor, (w, f) => w.ReportedMs / f.ReportedMs), "x");
        Line("window run, whole process (one frame, then closed)", _window.Select(r => r.WallMs));
        Line("console program, whole process", _floor.Select(r => r.WallMs));
        Line("headless one-frame run of Home, CPU", _headless.Select(r => r.CpuMs));
        Line("console program, CPU", _floor.Select(r => r.CpuMs));
        Line("  ratio, round by round", _headless.Zip(_floor, (h, f) => h.CpuMs / f.CpuMs), "x");
        Line("headless one-frame run of Home, whole process", _headless.Select(r => r.WallMs));
        return sb.ToString();
    }

    private static double Median(List<double> sorted) =>
        sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[(sorted.Count / 2) - 1] + sorted[sorted.Count / 2]) / 2;
}
