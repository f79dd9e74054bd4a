using System.Diagnostics;
using System.Globalization;
using MarblePeakRun.Session;

namespace MarblePeakRun.Bench;

/// <summary>
/// The first level build in a process, which pays for loading and compiling the code it runs: this
/// process builds one level once and prints the times; <see cref="Measure"/> starts it afresh for
/// every sample, so each one is a true first build.
/// </summary>
internal static class ColdBuild
{
    public const string Flag = "--cold-build";

    /// <summary>With this after the level number the child warms the reader first, as the home screen does.</summary>
    public const string WarmedFlag = "--after-warm-up";

    /// <summary>In the child: scene load plus build, and the build alone, in milliseconds (the engine exists already).</summary>
    public static void RunOnce(int file, bool warmed)
    {
        string text = ShippedLevel.Text(file);
        // The game's engine exists before the home screen's warm-up, which builds beside it.
        var scene = new ShippedLevel.Scene(file);
        var engine = scene.Engine;
        if (warmed)
        {
            // As the window does while the home screen shows, a slice a frame.
            var warmUp = new LevelWarmUp(ShippedLevel.ContentRoot, new MarblePeakRun.Platform.Log(null, toConsole: false), engine);
            while (warmUp.Step(MarblePeakRun.Desktop.DesktopHost.WarmUpSlice))
            {
            }
            if (warmUp.Levels != LevelWarmUp.Files(ShippedLevel.ContentRoot).Length)
            {
                throw new InvalidOperationException("the warm-up did not build every level it chose");
            }
        }
        var total = Stopwatch.StartNew();
        var loader = scene.Load();
        var build = Stopwatch.StartNew();
        bool ok = loader.BuildLevel(text);
        build.Stop();
        total.Stop();
        if (!ok)
        {
            throw new InvalidOperationException($"Level{file}.tmx did not build: {engine.LastError}");
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{total.Elapsed.TotalMilliseconds:0.000} {build.Elapsed.TotalMilliseconds:0.000}"));
    }

    /// <summary>Prints the table of <see cref="PrintTable"/>, optionally followed by the processes per level.</summary>
    public const string TableFlag = "--cold-builds";

    /// <summary>Prints every shipped level's first build after the home screen's warm-up (median of <paramref name="runs"/> processes) and how many take 5 ms or more.</summary>
    public static void PrintTable(int runs)
    {
        const double Goal = 5.0;
        int over = 0;
        var builds = new List<double>();
        Console.WriteLine("level  load+build ms  build ms (first in the process, after the warm-up)");
        foreach (int file in ShippedLevel.Files())
        {
            var (total, build) = Measure(file, runs, warmed: true);
            builds.Add(build);
            over += build >= Goal ? 1 : 0;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{file,5}  {total,13:0.00}  {build,8:0.00}{(build >= Goal ? "  over" : "")}"));
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"mean build {builds.Average():0.00} ms, worst {builds.Max():0.00} ms; {over} of {builds.Count} levels at {Goal} ms or more"));
    }

    /// <summary>Median over <paramref name="runs"/> fresh processes of (scene load + build, build alone).</summary>
    public static (double Total, double Build) Measure(int file, int runs, bool warmed)
    {
        var totals = new List<double>();
        var builds = new List<double>();
        string self = typeof(ColdBuild).Assembly.Location;
        for (int i = 0; i < runs; i++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(self);
            psi.ArgumentList.Add(Flag);
            psi.ArgumentList.Add(file.ToString(CultureInfo.InvariantCulture));
            if (warmed)
            {
                psi.ArgumentList.Add(WarmedFlag);
            }
            using var p = Process.Start(psi)!;
            string output = p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            var last = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).LastOrDefault()?.Split(' ');
            if (p.ExitCode != 0 || last is not { Length: 2 })
            {
                throw new InvalidOperationException($"cold build of Level{file} failed: {output}");
            }
            totals.Add(double.Parse(last[0], CultureInfo.InvariantCulture));
            builds.Add(double.Parse(last[1], CultureInfo.InvariantCulture));
        }
        return (Median(totals), Median(builds));
    }

    private static double Median(List<double> values)
    {
        values.Sort();
        return values.Count % 2 == 1 ? values[values.Count / 2] : (values[values.Count / 2 - 1] + values[values.Count / 2]) / 2;
    }
}
