/*
 * Measures the desktop game by running it as a separate `dotnet` process and turning what it
 * prints and logs into a Markdown section. Update has Section build the text and splices it into
 * the results file. Section first makes one game run whose console output carries the allocation
 * figures, then two passes, idle and loaded, in which the game, the reference and optionally an
 * earlier build run at the same time. Every child process goes through Run, and the timed ones
 * write frame-time logs to temporary files that Figures.Read reduces to one table row each.
 * BusyLoops supplies the load for the second pass.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using MarblePeakRun.Desktop;
using MarblePeakRun.Tools.Shared;

namespace MarblePeakRun.Bench;

/// <summary>
/// The window's own cost under Xvfb: what its frame loop allocates in steady play of Level55 (from its
/// replay), and its work per frame beside the one-quad reference (tools/PresentFloor --quad: one
/// opaque textured quad over the window a frame through raylib), both running at once, each on a
/// virtual display of its own, with the machine as it is and again with a busy loop on every core.
/// </summary>
internal static class WindowMeasure
{
    public const string Flag = "--window";

    /// <summary>The heading the section starts with; <see cref="Flag"/> replaces that section of the report.</summary>
    public const string Heading = "## The window's frame loop";

    /// <summary>
    /// Picks the replay file and is printed in the allocation text, so the two stay in step.
    /// </summary>
    private const int LongestLevel = 55;
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>Measures and writes the section (<paramref name="frames"/> a run); nothing but a line when there is no Xvfb.</summary>
    /// <param name="earlier">A folder holding an earlier build of the game (MarblePeakRun.Desktop.dll), measured beside this one; or null.</param>
    public static void Section(StringBuilder md, string repositoryRoot, int frames, string? earlier = null)
    {
        md.Append('\n').Append(Heading).Append("\n\n");
        string replay = Path.Combine(repositoryRoot, "content", "replays", $"Level{LongestLevel}.replay");
        // The displays are held until the method returns, so they outlive every run below. The
        // third is started only for an earlier build, and its absence counts as a failure only
        // then.
        using var display = VirtualDisplay.Start();
        using var other = VirtualDisplay.Start();
        using var third = earlier != null ? VirtualDisplay.Start() : null;
        if (display == null || other == null || (earlier != null && third == null))
        {
            md.Append("No Xvfb on this machine: the window was not measured.\n");
            return;
        }
        int counted = 1000;
        string game = Path.Combine(AppContext.BaseDirectory, "MarblePeakRun.Desktop.dll");
        string content = Path.Combine(repositoryRoot, "content");
        // With no frame-time file the only result is the log line found in the game's output, and
        // the run lasts past the settling frames so that the counted ones fit in.
        string? line = RunGame(game, content, display.Name, replay, PlayAllocations.SettleFrames + counted + 1, frameTimes: null);
        md.Append(Inv, $"Allocations, Level{LongestLevel} from its replay in the window, {counted:N0} frames after its first {PlayAllocations.SettleFrames} (`GC.GetAllocatedBytesForCurrentThread` on the loop's thread frame by frame, `GC.GetTotalAllocatedBytes` for all threads; the window logs them when it closes):\n\n");
        md.Append("> ").Append(line ?? "(the window logged no figures)").Append("\n\n");

        md.Append(Inv, $"Work per frame (input, game step, sound, drawing until the renderer has finished) beside the one-quad reference, {frames:N0} frames each, both at once. The frames are shown in: the time from the first frame to the last against {frames:N0} frames at 60 a second.\n\n");
        if (earlier != null)
        {
            md.Append(Inv, $"The earlier build ({earlier}) ran beside them, on a third display, in the same minutes.\n\n");
        }
        md.Append("| Machine | load average before / after | run | work mean / p99 | ÷ reference (mean) | frames shown in | intervals over 20 ms |\n|---|---|---|---|---|---|---|\n");
        // The idle pass goes first: a load average falls slowly, so busy loops run earlier would
        // still show in its figures.
        foreach (bool busy in new[] { false, true })
        {
            // Null on the idle pass, which `using` accepts. On the busy pass the loops spin until
            // the end of this iteration, so both load averages are read while they run.
            using var loops = busy ? BusyLoops.Start(Environment.ProcessorCount) : null;
            string before = LoadAverage();
            // Each file exists, empty, from here on, so a run that logs nothing yields NaN figures
            // instead of a missing-file error.
            string gameLog = Path.GetTempFileName(), quadLog = Path.GetTempFileName(), earlierLog = Path.GetTempFileName();
            try
            {
                // The reference and the earlier build go to pool threads because each run blocks
                // until its process exits; called in turn they would not share the machine's load.
                // Both are waited for before any log is read.
                var quad = Task.Run(() => RunQuad(other.Name, frames, quadLog));
                var old = earlier == null ? Task.CompletedTask
                    : Task.Run(() => RunGame(Path.Combine(earlier, "MarblePeakRun.Desktop.dll"), content, third!.Name, replay, frames, earlierLog));
                RunGame(game, content, display.Name, replay, frames, gameLog);
                quad.Wait();
                old.Wait();
                string after = LoadAverage();
                // Read ahead of the rows because its mean work divides every row's, its own
                // included: 3 ms against 2 ms prints as 1.50×, and the reference row as 1.00×.
                var q = Figures.Read(quadLog);
                var rows = new List<(string, Figures)> { ("this build", Figures.Read(gameLog)) };
                if (earlier != null)
                {
                    rows.Add(("earlier build", Figures.Read(earlierLog)));
                }
                rows.Add(("one-quad reference", q));
                foreach (var (run, f) in rows)
                {
                    md.Append(Inv, $"| {(busy ? "a busy loop on every core" : "as it is")} | {before} / {after} | {run} | {f.WorkMean:0.00} / {f.WorkP99:0.00} ms | ");
                    md.Append(Inv, $"{f.WorkMean / q.WorkMean:0.00}× | {f.Shown:0.000}× nominal | {f.Over20 * 100:0.0} % |\n");
                }
            }
            finally
            {
                File.Delete(gameLog);
                File.Delete(quadLog);
                File.Delete(earlierLog);
            }
        }
        md.Append("\nGoals: work mean at most 2× the reference on a quiet machine; with a busy loop on every core, the frames shown in at most 1.03× their nominal time and at most 1 % of intervals over 20 ms.\n");
    }

    /// <summary>Writes the section into bench/RESULTS.md in place of the one there (or at its end).</summary>
    public static void Update(string repositoryRoot, int frames, string? earlier)
    {
        string path = Path.Combine(repositoryRoot, "bench", "RESULTS.md");
        string text = File.Exists(path) ? File.ReadAllText(path) : "# Benchmark results\n";
        var md = new StringBuilder();
        md.Append(Inv, $"\nMeasured with `dotnet run -c Release --project bench -- {Flag}` on {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC.\n");
        var section = new StringBuilder();
        Section(section, repositoryRoot, frames, earlier);
        // Section starts with a newline; without it the block begins at the heading, so the first
        // newline found below ends the heading line and the date stamp lands right under it.
        string block = section.ToString().TrimStart('\n');
        block = block.Insert(block.IndexOf('\n', StringComparison.Ordinal) + 1, md.ToString());
        int start = text.IndexOf(Heading, StringComparison.Ordinal);
        if (start < 0)
        {
            text = text.TrimEnd('\n') + "\n\n" + block;
        }
        else
        {
            // The section runs to the next second-level heading or the end of the file. A "### "
            // line does not match, so subsections are replaced with it. The kept text starts one
            // past the matched newline, at the "## " itself.
            int next = text.IndexOf("\n## ", start + Heading.Length, StringComparison.Ordinal);
            text = text[..start] + block + (next < 0 ? string.Empty : text[(next + 1)..]);
        }
        File.WriteAllText(path, text);
        Console.WriteLine($"Wrote {path}");
    }

    /// <summary>Runs a build of the game in the window; the figures of its play-allocations log line, if it wrote one.</summary>
    private static string? RunGame(string game, string content, string display, string replay, int frames, string? frameTimes)
    {
        // A new folder for each run: the game locks its data folder, so two builds running at once
        // could not share one, and no progress carries over from run to run.
        string data = Directory.CreateTempSubdirectory("mpr-window").FullName;
        try
        {
            var args = new List<string> { game, "--inputs", replay, "--frames", frames.ToString(Inv), "--data-dir", data };
            if (frameTimes != null)
            {
                args.AddRange(["--frame-times", frameTimes]);
            }
            string output = Run(display, args, content);
            string? line = output.Split('\n').FirstOrDefault(l => l.Contains(PlayAllocations.LinePrefix, StringComparison.Ordinal));
            // Only the text after the prefix is returned, whatever the logger put before it; null
            // when no line held the prefix.
            return line?[(line.IndexOf(PlayAllocations.LinePrefix, StringComparison.Ordinal) + PlayAllocations.LinePrefix.Length)..].Trim();
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    private static void RunQuad(string display, int frames, string frameTimes) =>
        Run(display, [Path.Combine(AppContext.BaseDirectory, "MarblePeakRun.Tools.PresentFloor.dll"), "--quad", "--frames", frames.ToString(Inv), "--frame-times", frameTimes]);

    private static string Run(string display, IEnumerable<string> args, string? content = null)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }
        // Set for the child process only, which is how runs started at the same time reach
        // different displays.
        psi.Environment["DISPLAY"] = display;
        if (content != null)
        {
            // An earlier build kept outside the repository finds the content through this.
            psi.Environment["MARBLEPEAKRUN_CONTENT"] = content;
        }
        using var p = Process.Start(psi)!;
        // Both pipes are drained while the process runs. Waiting for exit first could hang for
        // good, with the child blocked on a full pipe.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        return output.Result + errors.Result;
    }

    private static string LoadAverage()
    {
        // The first three fields are the averages over 1, 5 and 15 minutes; the file exists on
        // Linux only.
        string[] parts = File.ReadAllText("/proc/loadavg").Split(' ');
        return $"{parts[0]}, {parts[1]}, {parts[2]}";
    }

    /// <summary>A frame-time log's work and intervals, the first 60 frames (loading) left out.</summary>
    private readonly record struct Figures(double WorkMean, double WorkP99, double Over20, double Shown)
    {
        public static Figures Read(string path)
        {
            var work = new List<double>();
            var intervals = new List<double>();
            foreach (string line in File.ReadLines(path))
            {
                if (line.Length == 0 || line[0] == '#')
                {
                    continue;
                }
                var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                // Fields are the frame number, the interval and the work, both in milliseconds.
                // Shorter lines are skipped.
                if (parts.Length >= 3 && int.Parse(parts[0], Inv) >= 60)
                {
                    intervals.Add(double.Parse(parts[1], Inv));
                    work.Add(double.Parse(parts[2], Inv));
                }
            }
            // Nothing left after the loading frames: NaN goes into the table, where the average
            // and the clamp below would throw on an empty list.
            if (work.Count == 0)
            {
                return new Figures(double.NaN, double.NaN, double.NaN, double.NaN);
            }
            var sorted = work.Order().ToArray();
            // Nearest-rank percentile: 250 samples give 247.5, rounded up to rank 248, index 247.
            // With 50 samples it is simply the largest.
            double p99 = sorted[Math.Clamp((int)Math.Ceiling(0.99 * sorted.Length), 1, sorted.Length) - 1];
            double over = intervals.Count(i => i > 20.0) / (double)intervals.Count;
            // Time taken over time due at 60 frames a second: 600 intervals adding up to 10,200 ms
            // against 10,000 ms give 1.02.
            double shown = intervals.Sum() / (intervals.Count * 1000.0 / 60.0);
            return new Figures(work.Average(), p99, over, shown);
        }
    }

    /// <summary>One spinning thread per core, for as long as it lives: a machine with no CPU to spare.</summary>
    private sealed class BusyLoops : IDisposable
    {
        private readonly Thread[] _threads;
        /// <summary>
        /// Volatile so that each spinning thread rereads it; otherwise the loop could keep a stale
        /// value and Dispose would wait forever in Join.
        /// </summary>
        private volatile bool _stop;

        private BusyLoops(int count)
        {
            _threads = new Thread[count];
            for (int i = 0; i < count; i++)
            {
                // Background threads do not keep the process alive if it ends before Dispose.
                _threads[i] = new Thread(Spin) { IsBackground = true, Name = "busy loop" };
                _threads[i].Start();
            }
        }

        public static BusyLoops Start(int count) => new(count);

        /// <summary>
        /// Returns only once every thread has ended, so no load is left over for whatever is
        /// measured next.
        /// </summary>
        public void Dispose()
        {
            _stop = true;
            foreach (var t in _threads)
            {
                t.Join();
            }
        }

        private void Spin()
        {
            long n = 0;
            while (!_stop)
            {
                n++;
            }
            // Gives the count a use, so the increments are not dead code.
            GC.KeepAlive(n);
        }
    }
}
