/*
 * Starts one virtual display, then launches the game on it once per run, one after another, each
 * time with a data folder that is deleted afterwards. A start counts as clean only when the exit
 * code is zero and a screenshot of more than 1000 bytes exists; the others go into one of three
 * failure counts and are logged with the last lines of their output. Run prints the totals and
 * returns true only if every start was clean.
 */
using System.Diagnostics;
using System.Globalization;
using MarblePeakRun.Tools.Shared;

namespace MarblePeakRun.Tools.Reliability;

/// <summary>
/// Starts the game's window again and again on one virtual display (Xvfb), each time drawing a few
/// home-screen frames and saving a screenshot: every start must end cleanly with a picture.
/// </summary>
internal static class WindowStarts
{
    public static bool Run(int runs)
    {
        using var display = VirtualDisplay.Start();
        if (display == null)
        {
            Console.WriteLine("window-starts: no Xvfb on this machine (apt-get install xvfb); nothing started");
            return false;
        }
        int clean = 0, crashed = 0, failed = 0, noPicture = 0;
        var times = new List<double>();
        for (int run = 0; run < runs; run++)
        {
            string data = GameProcess.NewFolder("window");
            try
            {
                string shot = Path.Combine(data, "shot.png");
                var psi = GameProcess.Dotnet(GameProcess.GameDll, ["--frames", "20", "--data-dir", data, "--screenshot", shot]);
                psi.Environment["DISPLAY"] = display.Name;
                var clock = Stopwatch.StartNew();
                var (code, output) = GameProcess.RunToEnd(psi, TimeSpan.FromSeconds(60));
                times.Add(clock.Elapsed.TotalMilliseconds);
                // The path lies in this run's own folder, so a picture from an earlier start is
                // not counted.
                bool picture = File.Exists(shot) && new FileInfo(shot).Length > 1000;
                if (code == 0 && picture)
                {
                    clean++;
                    // This still passes through the finally block, so a clean start's folder is
                    // deleted too.
                    continue;
                }
                // 128 + signal number: a native crash (abort, segmentation fault) rather than a reported failure.
                if (code > 128 || code < 0)
                {
                    crashed++;
                }
                else if (code != 0)
                {
                    failed++;
                }
                else
                {
                    noPicture++;
                }
                Console.WriteLine($"run {run}: exit {code}; {Last(output)}");
            }
            finally
            {
                GameProcess.DeleteFolder(data);
            }
        }
        times.Sort();
        // An even count takes the upper middle value: of 4 sorted times, index 2, the third
        // smallest. Starts that crashed or failed are in the list as well.
        string median = times.Count > 0 ? times[times.Count / 2].ToString("0", CultureInfo.InvariantCulture) : "-";
        Console.WriteLine($"window-starts: {runs} starts, clean {clean}, crashed {crashed}, failed {failed}, without a picture {noPicture}; median start-to-exit {median} ms");
        return clean == runs;
    }

    private static string Last(string output)
    {
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        return lines.Length == 0 ? "(no output)" : string.Join(" / ", lines.TakeLast(2));
    }
}
