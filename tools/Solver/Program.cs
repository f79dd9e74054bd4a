/*
 * Turns the command line into one of four jobs: solving a level, solving the whole set, rewriting
 * the replay table, or running the player model. Main checks the options and picks the job, and
 * the job's return value becomes the exit code. Solving the whole set starts this same program
 * once per level with --level, so SolveOne does the search in each child and the parent only reads
 * exit codes. The replay folder is what the stages share: children write replays there, and the
 * parent then plays them to find levels still unsolved and to fill the table.
 */
using System.Diagnostics;
using System.Globalization;
using MarblePeakRun.Game.Level;
using MarblePeakRun.LevelCheck;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Session;
using MarblePeakRun.Tools.Shared;

namespace MarblePeakRun.Tools.Solver;

public static class Program
{
    private const string Help =
        """
        Solver: finds a replay that clears a level, through the game's own simulation.

          --level N          solve level N and write its replay
          --out FILE         where the replay goes (default content/replays/LevelN.replay)
          --all              solve every shipped level file into content/replays, then write the table
          --jobs N           levels solved at once with --all (default 4)
          --table            only play the committed replays and rewrite the table in content/replays/README.md
          --time-limit S     give up on a level after S seconds (default 600)
          --polish S         after the first clear, look S seconds more for a quicker one (default 0)
          --model N          play level N with the player model (a person's timing and 0.2 s reaction)
                             from --seeds seeds and print its clear rate and deaths by checkpoint section
          --curve            the player model over every shipped level file: writes docs/difficulty.md's
                             table and docs/difficulty.png (--seeds runs a level, --jobs runs at once)
          --seeds N          runs a level for --model and --curve (default 30), seeds 1 to N
          --trace SEED       with --model: one run, a line for every decision (what it saw, guessed, chose)
          --attempt FILE     where the picture of the furthest attempt goes when no replay is found
                             (default LevelN-attempt.png in the current folder)
          --help             print this text

        Progress lines (frames searched, best distance, elapsed time) go to the standard output.
        Exit code 0 when every asked level was solved, 1 when one was not, 2 for a bad command line.
        """;

    public static int Main(string[] args)
    {
        // Options that take a value, with their defaults as text; null means not given. The
        // defaults are also spelled out in the help text, so change both together.
        var values = new Dictionary<string, string?>
        {
            ["--level"] = null,
            ["--out"] = null,
            ["--jobs"] = "4",
            ["--time-limit"] = "600",
            ["--polish"] = "0",
            ["--model"] = null,
            ["--seeds"] = "30",
            ["--trace"] = null,
            ["--attempt"] = null,
        };
        bool all = args.Contains("--all");
        bool table = args.Contains("--table");
        bool curve = args.Contains("--curve");
        // These three switches take no value, so they are picked out here and kept from the
        // parser, whose table lists only options with values.
        var rest = args.Where(a => a is not ("--all" or "--table" or "--curve")).ToArray();
        // A number from the parser ends the run with that exit code; null means carry on.
        if (ToolArgs.Parse("Solver", rest, Help, values) is int code)
        {
            return code;
        }
        string content = ContentLocator.Find();
        string folder = Path.Combine(content, "replays");
        // Checked whichever job was asked for. The invariant culture makes 0.5 read alike on every
        // machine, and NumberStyles.None refuses signs and spaces in --jobs. The time limit must
        // be above 0, while a polish of 0 is allowed and is the default.
        if (!double.TryParse(values["--time-limit"], NumberStyles.Float, CultureInfo.InvariantCulture, out double limit) || limit <= 0
            || !double.TryParse(values["--polish"], NumberStyles.Float, CultureInfo.InvariantCulture, out double polish) || polish < 0
            || !int.TryParse(values["--jobs"], NumberStyles.None, CultureInfo.InvariantCulture, out int jobs) || jobs < 1)
        {
            Console.Error.WriteLine("Solver: --time-limit, --polish and --jobs need positive numbers");
            return 2;
        }
        // The order of these tests decides when several jobs are given: the model first, then
        // --table, then --all, and --level last.
        if (curve || values["--model"] != null)
        {
            return RunModel(values, curve, content);
        }
        if (table)
        {
            return ReplaySet.WriteTable(folder, content, Console.Out) == 0 ? 0 : 1;
        }
        if (all)
        {
            // The two times go on as the text already checked above, because they are only handed
            // to child processes as arguments.
            return SolveAll(content, folder, jobs, values["--time-limit"]!, values["--polish"]!);
        }
        if (values["--level"] is not string levelText
            || !int.TryParse(levelText, NumberStyles.None, CultureInfo.InvariantCulture, out int level))
        {
            Console.Error.WriteLine("Solver: give --level N, --all or --table (try --help)");
            return 2;
        }
        string output = values["--out"] ?? ReplaySet.ReplayPath(folder, level);
        string attempt = values["--attempt"] ?? $"Level{level.ToString(CultureInfo.InvariantCulture)}-attempt.png";
        return SolveOne(level, content, output, limit, polish, attempt);
    }

    private static int RunModel(Dictionary<string, string?> values, bool curve, string content)
    {
        // The options table holds "4" for --jobs whether or not it was typed, so only the raw
        // command line tells a chosen 4 from the default.
        bool jobsGiven = Environment.GetCommandLineArgs().Contains("--jobs");
        if (!int.TryParse(values["--seeds"], NumberStyles.None, CultureInfo.InvariantCulture, out int seeds) || seeds < 1
            || !int.TryParse(values["--jobs"], NumberStyles.None, CultureInfo.InvariantCulture, out int jobs) || jobs < 1)
        {
            Console.Error.WriteLine("Solver: --seeds and --jobs need positive numbers");
            return 2;
        }
        // The model's runs are threads of this process: by default one per core.
        jobs = jobsGiven ? jobs : Environment.ProcessorCount;
        // One path serves both cases: --curve measures every shipped level file, --model a list of
        // one. With both given, --curve wins and the model's number is not read.
        IReadOnlyList<int> levels;
        if (curve)
        {
            levels = ReplaySet.LevelFiles(content);
        }
        else if (int.TryParse(values["--model"], NumberStyles.None, CultureInfo.InvariantCulture, out int level))
        {
            levels = new[] { level };
        }
        else
        {
            Console.Error.WriteLine("Solver: --model needs a level number");
            return 2;
        }
        if (values["--trace"] is string traceText)
        {
            if (curve || !int.TryParse(traceText, NumberStyles.None, CultureInfo.InvariantCulture, out int traceSeed))
            {
                Console.Error.WriteLine("Solver: --trace needs a seed, and goes with --model");
                return 2;
            }
            // A trace is a single run of the one level with the given seed, so --seeds has no
            // effect on it. It returns 0 whatever the outcome of the run, as the trace itself is
            // the result.
            var run = new PlayerModel(levels[0], content, traceSeed) { Trace = Console.WriteLine }.Play();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Level{run.Level} seed {run.Seed}: {run.Outcome} at frame {run.Frames}"));
            foreach (var d in run.Deaths)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  died at frame {d.Frame}, x {d.X:0.0}, section {d.Section}: {d.Cause}"));
            }
            return 0;
        }
        var clock = Stopwatch.StartNew();
        var results = DifficultyCurve.Measure(levels, seeds, jobs, content, Console.WriteLine);
        foreach (var d in results)
        {
            Console.WriteLine(DifficultyCurve.Summary(d));
        }
        if (curve)
        {
            // The docs folder is looked for beside the content folder, not inside it.
            string docs = Path.Combine(Path.GetDirectoryName(content)!, "docs");
            DifficultyCurve.Write(results, Path.Combine(docs, "difficulty.md"), Path.Combine(docs, "difficulty.png"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"wrote {Path.Combine(docs, "difficulty.md")} and difficulty.png in {clock.Elapsed.TotalSeconds:0} s"));
        }
        return 0;
    }

    /// <summary>
    /// Searches for a replay, proves it by playing it again, and only then writes it. A failed
    /// search or a failed proof returns 1 before the output file is touched, so a replay already
    /// there stays as it was.
    /// </summary>
    private static int SolveOne(int level, string content, string output, double limit, double polish, string attempt)
    {
        var solver = new LevelSolver(level, content, Console.WriteLine) { TimeLimitSeconds = limit, PolishSeconds = polish };
        var replay = solver.Solve();
        if (replay == null)
        {
            Console.WriteLine($"Level{level}: no replay found within {limit} s");
            GaveUp(level, content, solver, attempt);
            return 1;
        }
        // The replay is only kept if a fresh run of it, as the tests will play it, clears the level.
        var report = ReplayPlayer.Play(replay, contentRoot: content);
        // Clearing is not enough: a replay with a death on the way is turned down too.
        if (report.Outcome != "cleared" || report.Deaths.Count > 0)
        {
            Console.WriteLine($"Level{level}: the found input did not clear the level when played again ({report.Outcome})");
            return 1;
        }
        // The full path is taken first because a bare name such as "a.replay" has an empty folder
        // part, which CreateDirectory refuses.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(output))!);
        File.WriteAllText(output, ReplayInput.ToText(replay.Header, replay.Events));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Level{level}: solved in {solver.Elapsed.TotalSeconds:0.0} s ({solver.FramesSearched} frames searched); {report.Frames} frames, {report.Timer:0.0} s left, {report.Stars} stars; wrote {output}"));
        return 0;
    }

    /// <summary>Where the search got to: the furthest point, and a picture of the level with the attempt that reached it.</summary>
    private static void GaveUp(int level, string content, LevelSolver solver, string attempt)
    {
        // Both values are needed, the point for the message and the input for the picture; without
        // either there is nothing to draw.
        if (solver.Furthest is not var (x, y) || solver.BestAttempt is not { } best)
        {
            Console.WriteLine($"Level{level}: the player never got to move");
            return;
        }
        // The column is x rounded to the nearest whole number, so x 12.7 is reported as column 13.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Level{level}: the furthest point reached is x {x:0.0}, y {y:0.0} (column {(int)MathF.Round(x)})"));
        // The picture needs the level file itself, whose number can differ from the level's, as
        // levels from 56 on reuse earlier files.
        int file = LevelTable.FileNumber(level);
        byte[] bytes = File.ReadAllBytes(Path.Combine(content, "StreamingAssets", LevelTable.FileName(file)));
        var path = RouteTrace.Follow(best, level, content, null);
        string full = Path.GetFullPath(attempt);
        // A file with no world in the table is drawn as world 1.
        File.WriteAllBytes(full, new RoutePicture(content).Draw(bytes, LevelTable.WorldForFile(file) ?? 1, path, cleared: false));
        Console.WriteLine($"Level{level}: the furthest attempt is drawn in {full}");
    }

    /// <summary>
    /// Every shipped level, each in a process of its own (four at a time by default); then every
    /// level from 56 on that its file's replay does not clear under its own number gets a replay of
    /// its own; then the table.
    /// </summary>
    private static int SolveAll(string content, string folder, int jobs, string limit, string polish)
    {
        // Replays of levels from 56 on are made again only where still needed.
        foreach (int level in ReplaySet.ReusingLevels(content))
        {
            File.Delete(ReplaySet.ReplayPath(folder, level));
        }
        var failed = SolveInProcesses(ReplaySet.LevelFiles(content), jobs, limit, polish);
        // With its own replay deleted, each of these levels is played with its file's replay, so
        // level 56 is tried with that of level 6. A missing or unreadable replay gives null, which
        // also differs from "cleared", so that level is solved on its own as well.
        var differing = ReplaySet.ReusingLevels(content)
            .Where(level => ReplaySet.Play(folder, content, level, Console.Out)?.Outcome != "cleared")
            .ToList();
        if (differing.Count > 0)
        {
            Console.WriteLine("Their file's replay does not clear " + string.Join(", ", differing.Select(l => "Level" + l.ToString(CultureInfo.InvariantCulture))) + ": solving them too");
            failed.AddRange(SolveInProcesses(differing, jobs, limit, polish));
        }
        // Written last so that it covers the replays made in both rounds. Its count of failures
        // joins the exit code, so a run in which every child succeeded can still return 1.
        int tableFailures = ReplaySet.WriteTable(folder, content, Console.Out);
        if (failed.Count > 0)
        {
            failed.Sort();
            Console.WriteLine("Not solved: " + string.Join(", ", failed.Select(l => "Level" + l.ToString(CultureInfo.InvariantCulture))));
        }
        return failed.Count == 0 && tableFailures == 0 ? 0 : 1;
    }

    /// <summary>
    /// Runs one child process per level, at most the given number at once, waits for all of them,
    /// and returns the levels whose child did not exit with 0, in the order they finished. SolveAll
    /// sorts them before printing.
    /// </summary>
    private static List<int> SolveInProcesses(IEnumerable<int> levels, int jobs, string limit, string polish)
    {
        var failed = new List<int>();
        using var gate = new SemaphoreSlim(jobs);
        // ToArray matters here: Select is lazy, and it is the array that starts every task. Each
        // then waits at the gate until one of the slots is free.
        var tasks = levels.Select(async level =>
        {
            await gate.WaitAsync().ConfigureAwait(false);
            try
            {
                int exit = await RunSelf(new[] { "--level", level.ToString(CultureInfo.InvariantCulture), "--time-limit", limit, "--polish", polish }).ConfigureAwait(false);
                if (exit != 0)
                {
                    // Tasks may finish at the same moment on different threads, and List is not
                    // made for concurrent adds.
                    lock (failed)
                    {
                        failed.Add(level);
                    }
                }
            }
            finally
            {
                // Released in a finally so that a child that fails to start does not keep its slot
                // and hold up the levels still waiting.
                gate.Release();
            }
        }).ToArray();
        // Blocks until the last child is done, so the gate is not disposed while in use and the
        // list is complete when returned.
        Task.WaitAll(tasks);
        return failed;
    }

    private static async Task<int> RunSelf(string[] args)
    {
        string host = Environment.ProcessPath!;
        var psi = new ProcessStartInfo { FileName = host, RedirectStandardOutput = true, UseShellExecute = false };
        // When started through the dotnet host, the process path is the host and not this program,
        // so the assembly has to come first among the arguments.
        if (Path.GetFileNameWithoutExtension(host) == "dotnet")
        {
            psi.ArgumentList.Add(typeof(Program).Assembly.Location);
        }
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }
        using var p = Process.Start(psi)!;
        string? line;
        // Reading to the end before waiting for the exit keeps the child from stalling on a full
        // pipe. Lines are passed on whole, so the output of parallel levels mixes by line only.
        while ((line = await p.StandardOutput.ReadLineAsync().ConfigureAwait(false)) != null)
        {
            Console.WriteLine(line);
        }
        await p.WaitForExitAsync().ConfigureAwait(false);
        return p.ExitCode;
    }
}
