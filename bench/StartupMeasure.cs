using MarblePeakRun.Tools.Shared;
using MarblePeakRun.Tools.StartupTime;

namespace MarblePeakRun.Bench;

/// <summary>
/// Start-up to the first drawn Home frame: the game's window started afresh under a virtual display
/// (Xvfb), in turn with the bare console program and a headless one-frame run, as tools/StartupTime
/// measures it (the frame-time log notes when the first frame was drawn after the process began).
/// </summary>
internal static class StartupMeasure
{
    /// <summary>The figures as Markdown lines, with the load average; null without Xvfb.</summary>
    public static string? Measure(int rounds)
    {
        using var display = VirtualDisplay.Start();
        if (display == null)
        {
            return null;
        }
        string game = Path.Combine(AppContext.BaseDirectory, "MarblePeakRun.Desktop.dll");
        string floor = Path.Combine(AppContext.BaseDirectory, "MarblePeakRun.Tools.StartFloor.dll");
        string loadBefore = StartRuns.LoadAverage();
        var figures = new StartFigures();
        for (int i = 0; i < rounds; i++)
        {
            if (StartRuns.Floor(floor) is { } f && StartRuns.Window(game, display.Name) is { } w && StartRuns.Headless(game) is { } h)
            {
                figures.Add(f, w, h);
            }
        }
        return figures.Rounds == 0 ? null : figures.Describe("- ") + $"- load average before {loadBefore}, after {StartRuns.LoadAverage()}\n";
    }
}
