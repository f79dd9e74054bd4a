/*
 * Starts the benchmark program and picks, from the command line, one job per run. Main tests the
 * special modes in order (full report, one cold build, cold-build table, allocation probe, ghost
 * allocation check), and the first match runs and returns. Arguments that match none of them go on
 * to BenchmarkDotNet's own switcher, so its usual options still work.
 */
using BenchmarkDotNet.Running;

namespace MarblePeakRun.Bench;

public static class Program
{
    /// <summary>
    /// Runs the benchmarks in this process. The project file (Bench.csproj) and the assembly
    /// (MarblePeakRun.Bench) have different names, so BenchmarkDotNet cannot find the project to build
    /// a separate runner for; in-process runs measure time and allocations just the same.
    /// </summary>
    public static void Main(string[] args)
    {
        // The flag must stand alone: with a second argument the test fails and both reach the
        // switcher.
        if (args.Length == 1 && args[0] == ResultsReport.Flag)
        {
            ResultsReport.Run(RepositoryRoot());
            return;
        }
        // A level number is required; a third argument turns the warm-up on when it equals the
        // warmed flag, and any other value means a plain cold build.
        if (args.Length is 2 or 3 && args[0] == ColdBuild.Flag)
        {
            ColdBuild.RunOnce(int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture), warmed: args.Length == 3 && args[2] == ColdBuild.WarmedFlag);
            return;
        }
        if (args.Length is 1 or 2 && args[0] == ColdBuild.TableFlag)
        {
            ColdBuild.PrintTable(args.Length == 2 ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 5);
            return;
        }
        if (args.Length >= 1 && args[0] == "--allocations")
        {
            // Numbers after the flag replace the default levels, so "--allocations 3 7" probes
            // levels 3 and 7.
            var levels = args.Length > 1
                ? args.Skip(1).Select(a => int.Parse(a, System.Globalization.CultureInfo.InvariantCulture)).ToArray()
                : AllocationProbe.DefaultLevels;
            AllocationProbe.Run(levels, Console.Out);
            return;
        }
        if (args.Length == 1 && args[0] == "--ghost-allocations")
        {
            var frames = GhostBench.AllocatingFrames();
            Console.WriteLine(frames.Count == 0
                ? $"Level{GhostBench.Level} with its ghost: no frame of play allocates ({GhostBench.Frames} frames)"
                : $"Level{GhostBench.Level} with its ghost: {frames.Count} of {GhostBench.Frames} frames allocate: " + string.Join(", ", frames.Select(f => $"{f.Frame}: {f.Bytes} B")));
            return;
        }
        // Added when the caller left it out, in whatever letter case, so the option is not passed
        // twice.
        if (!args.Any(a => a.Equals("--inProcess", StringComparison.OrdinalIgnoreCase)))
        {
            args = [.. args, "--inProcess"];
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }

    private static string RepositoryRoot()
    {
        // Climbs from the folder of the running binaries, not the current directory, until a
        // folder holds the solution file; above the root Parent is null and the loop ends.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "MarblePeakRun.sln")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException("run the benchmarks from inside the repository");
    }
}
