/*
 * Measures the benchmarks and turns the figures into one Markdown report. Run goes through the
 * peer comparison, the level simulation, the level builds, the remaining benchmarks and the
 * start-up, and passes one StringBuilder along so that the sections appear in that order. Each
 * section method looks up its cases with Find and formats them with the small helpers at the end,
 * which print a dash where a figure is missing. The file is written after the last measurement, so
 * an exception on the way leaves an earlier report as it was.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Diagnosers;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using MarblePeakRun.Session;

namespace MarblePeakRun.Bench;

/// <summary>
/// Runs every benchmark (short runs, in this process), the cold level builds in fresh processes and
/// the start-up under Xvfb, and writes bench/RESULTS.md naming the machine, with the ratios.
/// </summary>
internal static class ResultsReport
{
    /// <summary>
    /// Tested by Program to start the report and printed in its heading as the command to repeat
    /// it, so both follow a change here.
    /// </summary>
    public const string Flag = "--results";

    /// <summary>
    /// Used for the job and in the report's text, so the stated count matches the one run. The 5
    /// warm-up iterations are written out in both places and must be changed together.
    /// </summary>
    private const int PeerIterations = 15;

    /// <summary>
    /// Keeps a point as the decimal sign whatever the machine's locale, so reports from different
    /// machines can be compared.
    /// </summary>
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static void Run(string repositoryRoot)
    {
        var config = InProcess(Job.ShortRun);
        // The peer comparison is the figure this report is read for, and the other library's
        // times swing by half between short runs on a shared machine: it gets more iterations
        // and is read by its median, which a few slow iterations cannot move.
        var peerConfig = InProcess(Job.ShortRun.WithWarmupCount(5).WithIterationCount(PeerIterations));
        var md = new StringBuilder();
        md.Append("# Benchmark results\n\n");
        md.Append(CultureInfo.InvariantCulture, $"Written by `dotnet run -c Release --project bench -- {Flag}` on {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC.\n\n");
        md.Append(CultureInfo.InvariantCulture, $"Machine: {Cpu()}, {Environment.ProcessorCount} logical processors, {RuntimeInformation.OSDescription}, .NET {Environment.Version}. ");
        md.Append("The machine is shared with other work running at the same time, so single figures are noisy: compare the ratios measured side by side within one run. ");
        md.Append(CultureInfo.InvariantCulture, $"BenchmarkDotNet short runs (3 warm-up and 3 measured iterations, figures are means) in process; the peer comparison, the key benchmark, runs twice with 5 warm-up and {PeerIterations} measured iterations each, and its figures are medians.\n\n");

        // PeerSection reads runs 0 and 1 by index, so the array needs at least two summaries.
        // Showing both lets a reader see how far a figure moves between runs.
        var peer = new[] { BenchmarkRunner.Run<RayPeerBench>(peerConfig), BenchmarkRunner.Run<RayPeerBench>(peerConfig) };
        PeerSection(md, peer);

        var sim = BenchmarkRunner.Run<LevelSimBench>(config);
        SimSection(md, sim);

        var build = BenchmarkRunner.Run<LevelBuildBench>(config);
        BuildSection(md, build);

        // Every other benchmark of this assembly, drawing first.
        var done = new[] { typeof(RayPeerBench), typeof(LevelSimBench), typeof(LevelBuildBench) };
        // Found by reflection, so a new public benchmark class gets into the report without being
        // listed here; a class given its own section must be added to the array above or it runs
        // twice. DrawBench sorts first through key 0, the rest by name. ToArray makes the runs
        // happen here, before the section is written.
        var others = typeof(ResultsReport).Assembly.GetTypes()
            .Where(t => !t.IsAbstract && !done.Contains(t) && t.GetMethods().Any(m => m.IsDefined(typeof(BenchmarkDotNet.Attributes.BenchmarkAttribute), false)))
            .OrderBy(t => t == typeof(DrawBench) ? 0 : 1).ThenBy(t => t.Name, StringComparer.Ordinal)
            .Select(t => BenchmarkRunner.Run(t, config))
            .ToArray();
        OthersSection(md, others);

        md.Append("\n## Start-up\n\n");
        // Gives null when the start-up could not be measured, and the report then says so instead
        // of showing a table. The 20 rounds are repeated in the text below.
        string? startup = StartupMeasure.Measure(20);
        md.Append(startup != null
            ? "`tools/StartupTime`'s rounds (20): in each, the bare console program `tools/StartFloor`, the game's window (Xvfb) to its first drawn Home frame, and a headless one-frame run of Home, each a fresh process with a fresh data folder.\n\n" + startup
            : "No Xvfb on this machine: start-up to the first drawn Home frame not measured.\n");

        string path = Path.Combine(repositoryRoot, "bench", "RESULTS.md");
        File.WriteAllText(path, md.ToString());
        Console.WriteLine($"Wrote {path}");
    }

    /// <summary>
    /// Runs the job inside this process, so no separate runner project has to be built, and adds
    /// the memory diagnoser that the byte columns depend on.
    /// </summary>
    private static ManualConfig InProcess(Job job) => ManualConfig.CreateMinimumViable()
        .AddJob(job.WithToolchain(InProcessEmitToolchain.Instance))
        .AddDiagnoser(MemoryDiagnoser.Default);

    private static void PeerSection(StringBuilder md, Summary[] runs)
    {
        md.Append("## Ray casts against Aether.Physics2D 2.2.0\n\n");
        md.Append(CultureInfo.InvariantCulture, $"`RayPeerBench`: Level{RayPeerBench.SourceLevel}'s static platform boxes (as the level loader makes them) repeated to the box count, the same boxes as static bodies in Aether.Physics2D, {RayPeerBench.Rays:N0} distinct rays of 0.1 to 1 unit from near exposed faces over the whole world, nearest hit. One operation is one cast.\n\n");
        md.Append("| Rays | Boxes | ours, median (run 1 / run 2) | Aether, median (run 1 / run 2) | Aether ÷ ours (run 1 / run 2) | bytes per cast (ours / Aether) |\n|---|---|---|---|---|---|\n");
        foreach (var kind in new[] { RayKind.AxisAligned, RayKind.AnyDirection })
        {
            // These counts must match the Boxes values declared on RayPeerBench: one that was not
            // run finds no report, and its cells show dashes.
            foreach (int boxes in new[] { 1_000, 5_000, 20_000 })
            {
                // Both arrays keep the order of the runs, so index 0 of one pairs with index 0 of
                // the other and each ratio compares figures from the same run. The byte column
                // uses the first run.
                var ours = runs.Select(r => Find(r, "Ours", ("Boxes", boxes), ("Kind", kind))).ToArray();
                var aether = runs.Select(r => Find(r, "Aether", ("Boxes", boxes), ("Kind", kind))).ToArray();
                md.Append(CultureInfo.InvariantCulture, $"| {Label(kind)} | {boxes:N0} | {Ns(ours[0])} / {Ns(ours[1])} | {Ns(aether[0])} / {Ns(aether[1])} | ");
                md.Append(CultureInfo.InvariantCulture, $"{Ratio(aether[0], ours[0])} / {Ratio(aether[1], ours[1])} | {Bytes(ours[0])} / {Bytes(aether[0])} |\n");
            }
        }
        md.Append("\nFlatness, ours at 20,000 boxes ÷ ours at 1,000 (run 1 / run 2): ");
        // Divides the time at 20,000 boxes by the time at 1,000 within one run: 24 ns against 20
        // ns gives 1.2×, and 1.0× means the cost did not grow with the world.
        md.Append(string.Join("; ", new[] { RayKind.AxisAligned, RayKind.AnyDirection }.Select(kind =>
            $"{Label(kind)} " + string.Join(" / ", runs.Select(r => Ratio(Find(r, "Ours", ("Boxes", 20_000), ("Kind", kind)), Find(r, "Ours", ("Boxes", 1_000), ("Kind", kind))))))));
        // The goals are printed for the reader and not checked, so a run that misses them still
        // writes its report.
        md.Append(".\n\nGoals: at 5,000 boxes at least 30× Aether's rate along the axes and 20× in any direction; 20,000 boxes no more than 1.2× the cost of 1,000; 0 bytes per cast.\n");
    }

    private static void SimSection(StringBuilder md, Summary sim)
    {
        md.Append(CultureInfo.InvariantCulture, $"\n## Whole simulation of the largest shipped level\n\n`LevelSimBench`: Level{LevelSimBench.LargestLevel} (the widest shipped level), headless through the game's own session, every enemy and platform live, the player running right and jumping; each run is {LevelSimBench.Frames} frames (ten game seconds) with a hurt, a death and respawn, a coin, a block bump, an enemy stomp and the star's shield, the countdown text changing every second, and the level cleared after eight seconds (its dialog and stored result a second later; a level whose hearts ran out shows its game over instead).\n\n");
        // The benchmark declares its frame count as operations per invoke, so the mean and the
        // bytes are already per frame and need no division here.
        var r = Find(sim, "TenSecondsWithDeathAndShield");
        md.Append(CultureInfo.InvariantCulture, $"Per frame: {Ms(r)} ms, {Bytes(r)} bytes allocated (averaged over the run).\n\n");
        // The average can hide a rare allocation: 60 bytes in one frame of 600 come to 0.1 byte
        // per frame, and the figure is a whole number. This separate probe therefore lists the
        // frames one by one.
        var frames = AllocationProbe.SecondRound(LevelSimBench.LargestLevel);
        md.Append(frames.Count == 0
            ? "Frames that allocate (second run in the process): none.\n"
            : "Frames that allocate (second run in the process): " + string.Join(", ", frames.Select(f => $"frame {f.Frame}: {f.Bytes} B")) + ".\n");
    }

    private static void BuildSection(StringBuilder md, Summary build)
    {
        md.Append("\n## Read and build of each shipped level\n\n");
        md.Append("Warm: `LevelBuildBench` (scene load, file read and build, the code run before). Cold: the first build in a fresh process (median of 5 processes), as it is, and after the warm-up the window does while the home screen shows (`LevelWarmUp`). Cold figures: scene load + build / build alone.\n\n");
        md.Append("| Level | warm ms | warm KB allocated | cold ms | cold after home-screen warm-up ms |\n|---|---|---|---|---|\n");
        foreach (int file in ShippedLevel.Files())
        {
            // The warm figure comes from the finished benchmark, while the two cold ones are
            // measured now, level by level, in processes of their own. The count of 5 is also
            // stated in the text above.
            var warm = Find(build, "ReadAndBuild", ("File", file));
            var cold = ColdBuild.Measure(file, 5, warmed: false);
            var warmed = ColdBuild.Measure(file, 5, warmed: true);
            md.Append(CultureInfo.InvariantCulture, $"| {file} | {Ms(warm)} | {KB(warm)} | {cold.Total:0.0} / {cold.Build:0.0} | {warmed.Total:0.0} / {warmed.Build:0.0} |\n");
        }
    }

    private static void OthersSection(StringBuilder md, Summary[] others)
    {
        md.Append("\n## Drawing and the other benchmarks\n\n`DrawBench` is drawing a full screen (the sorted, culled draw list for the camera over a 6,000-tile level).\n\n");
        md.Append("| Benchmark | Case | mean | bytes per op |\n|---|---|---|---|\n");
        foreach (var summary in others)
        {
            foreach (var r in summary.Reports)
            {
                // The class name goes in front because methods of different classes may share a
                // name.
                string name = r.BenchmarkCase.Descriptor.Type.Name + "." + r.BenchmarkCase.Descriptor.WorkloadMethod.Name;
                // A benchmark without parameters gives an empty string here, which the row shows
                // as a dash.
                string args = string.Join(", ", r.BenchmarkCase.Parameters.Items.Select(p => $"{p.Name}={p.Value}"));
                md.Append(CultureInfo.InvariantCulture, $"| {name} | {(args.Length == 0 ? "-" : args)} | {Time(r)} | {Bytes(r)} |\n");
            }
        }
    }

    /// <summary>
    /// Returns the first report for the method whose parameters all match, or null. Values are
    /// compared as boxed objects, so the type counts too: an int 1000 does not equal a long 1000.
    /// </summary>
    private static BenchmarkReport? Find(Summary summary, string method, params (string Name, object Value)[] parameters) =>
        summary.Reports.FirstOrDefault(r => r.BenchmarkCase.Descriptor.WorkloadMethod.Name == method
            && parameters.All(p => Equals(r.BenchmarkCase.Parameters[p.Name], p.Value)));

    /// <summary>
    /// In nanoseconds per operation, the unit the formatters below start from; null when there is
    /// no report or it has no result statistics.
    /// </summary>
    private static double? Mean(BenchmarkReport? r) => r?.ResultStatistics?.Mean;

    /// <summary>
    /// Same unit and null rule as Mean. Ns and Ratio use it, so a few slow iterations do not shift
    /// the peer figures.
    /// </summary>
    private static double? Median(BenchmarkReport? r) => r?.ResultStatistics?.Median;

    // The peer comparison's figures, read by the median (see Run).
    private static string Ns(BenchmarkReport? r) => Median(r) is double ns ? ns.ToString("0.0", Inv) + " ns" : "-";

    /// <summary>
    /// Converts from nanoseconds and leaves the unit to the caller's text or column heading:
    /// 2,500,000 becomes 2.500.
    /// </summary>
    private static string Ms(BenchmarkReport? r) => Mean(r) is double ns ? (ns / 1e6).ToString("0.000", Inv) : "-";

    /// <summary>
    /// Picks the unit by size, since these benchmarks may differ widely: 1,500 ns prints as 1.50 µs
    /// and 2,500,000 ns as 2.50 ms, while anything under 1,000 stays in ns.
    /// </summary>
    private static string Time(BenchmarkReport? r) => Mean(r) is double ns
        ? ns >= 1e6 ? (ns / 1e6).ToString("0.00", Inv) + " ms" : ns >= 1e3 ? (ns / 1e3).ToString("0.00", Inv) + " µs" : ns.ToString("0.0", Inv) + " ns"
        : "-";

    /// <summary>
    /// First median over second, so the slower side goes first to read as a speed-up: 300 ns over
    /// 10 ns gives 30.0×. A missing median or a zero divisor gives a dash.
    /// </summary>
    private static string Ratio(BenchmarkReport? a, BenchmarkReport? b) =>
        Median(a) is double x && Median(b) is double y && y > 0 ? (x / y).ToString("0.0", Inv) + "×" : "-";

    /// <summary>
    /// Null means not known, which the callers print as a dash; a measured zero stays 0, so the two
    /// can be told apart in the tables.
    /// </summary>
    private static long? AllocatedBytes(BenchmarkReport? r) => r == null ? null : r.GcStats.GetBytesAllocatedPerOperation(r.BenchmarkCase);

    private static string Bytes(BenchmarkReport? r) => AllocatedBytes(r) is long b ? b.ToString(Inv) : "-";

    /// <summary>
    /// Counts 1,024 bytes to the KB and rounds to a whole number: 10,000 bytes print as 10.
    /// </summary>
    private static string KB(BenchmarkReport? r) => AllocatedBytes(r) is long b ? (b / 1024.0).ToString("0", Inv) : "-";

    private static string Label(RayKind kind) => kind == RayKind.AxisAligned ? "axis-aligned" : "any direction";

    /// <summary>
    /// Takes the text after the colon of the first "model name" line. Where there is no such line,
    /// or the file cannot be read because of an I/O error (a system without /proc, for example),
    /// the processor architecture stands in, so the report still names something.
    /// </summary>
    private static string Cpu()
    {
        try
        {
            string? line = File.ReadLines("/proc/cpuinfo").FirstOrDefault(l => l.StartsWith("model name", StringComparison.Ordinal));
            return line?[(line.IndexOf(':') + 1)..].Trim() ?? RuntimeInformation.ProcessArchitecture.ToString();
        }
        catch (IOException)
        {
            return RuntimeInformation.ProcessArchitecture.ToString();
        }
    }
}
