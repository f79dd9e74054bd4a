using System.Diagnostics;
using System.Globalization;
using MarblePeakRun.Tools.Shared;

namespace MarblePeakRun.Bench;

/// <summary>
/// Start-up to the first drawn Home frame: the game's window started afresh under a virtual display
/// (Xvfb), with its frame-time log, which notes when the first frame was drawn after the process began.
/// </summary>
internal static class StartupMeasure
{
    /// <summary>Median milliseconds over the runs, or null without Xvfb.</summary>
    public static double? Measure(int runs)
    {
        using var display = VirtualDisplay.Start();
        if (display == null)
        {
            return null;
        }
        string game = Path.Combine(AppContext.BaseDirectory, "MarblePeakRun.Desktop.dll");
        var figures = new List<double>();
        for (int i = 0; i < runs; i++)
        {
            string data = Directory.CreateTempSubdirectory("mpr-start").FullName;
            try
            {
                string log = Path.Combine(data, "frames.txt");
                var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
                foreach (string a in new[] { game, "--frames", "3", "--data-dir", data, "--frame-times", log })
                {
                    psi.ArgumentList.Add(a);
                }
                psi.Environment["DISPLAY"] = display.Name;
                using var p = Process.Start(psi)!;
                _ = p.StandardOutput.ReadToEndAsync();
                _ = p.StandardError.ReadToEndAsync();
                p.WaitForExit();
                string? line = File.Exists(log) ? File.ReadLines(log).FirstOrDefault(l => l.StartsWith("# first_frame_ms ", StringComparison.Ordinal)) : null;
                if (line != null)
                {
                    figures.Add(double.Parse(line["# first_frame_ms ".Length..], CultureInfo.InvariantCulture));
                }
            }
            finally
            {
                Directory.Delete(data, true);
            }
        }
        if (figures.Count == 0)
        {
            return null;
        }
        figures.Sort();
        return figures[figures.Count / 2];
    }
}
