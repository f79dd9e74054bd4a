using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace MarblePeakRun.Tools.StartupTime;

/// <summary>What one started process showed: the milliseconds it reported itself, its wall time seen from here, and its CPU time.</summary>
public sealed record StartRun(double ReportedMs, double WallMs, double CpuMs);

/// <summary>Starts the programs measured, one at a time, each with a fresh data folder.</summary>
public static partial class StartRuns
{
    private const string FirstFrameLine = "# first_frame_ms ";

    /// <summary>The bare console program: its own line is the time from its start to its first line.</summary>
    public static StartRun? Floor(string dll)
    {
        string? output = null;
        var run = Run([dll], null, o => output = o);
        return run != null && double.TryParse(output?.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out double ms) ? run with { ReportedMs = ms } : null;
    }

    /// <summary>The game's window until its first drawn Home frame (one frame, then it closes).</summary>
    public static StartRun? Window(string game, string display)
    {
        string data = Directory.CreateTempSubdirectory("mpr-start").FullName;
        try
        {
            string log = Path.Combine(data, "frames.txt");
            var run = Run([game, "--frames", "1", "--data-dir", data, "--frame-times", log], display, null);
            string? line = File.Exists(log) ? File.ReadLines(log).FirstOrDefault(l => l.StartsWith(FirstFrameLine, StringComparison.Ordinal)) : null;
            return run != null && line != null && double.TryParse(line[FirstFrameLine.Length..], NumberStyles.Float, CultureInfo.InvariantCulture, out double ms)
                ? run with { ReportedMs = ms }
                : null;
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    /// <summary>A headless run of one Home frame: what the game's own start costs without a window.</summary>
    public static StartRun? Headless(string game)
    {
        string data = Directory.CreateTempSubdirectory("mpr-start").FullName;
        try
        {
            return Run([game, "--headless", "--frames", "1", "--data-dir", data], null, null);
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }

    /// <summary>The 1, 5 and 15 minute load averages.</summary>
    public static string LoadAverage()
    {
        try
        {
            return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
        }
        catch (IOException)
        {
            return "unknown";
        }
    }

    /// <summary>Runs `dotnet` with the arguments to its end; null when it failed or ran over a minute.</summary>
    private static StartRun? Run(string[] arguments, string? display, Action<string>? output)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in arguments)
        {
            psi.ArgumentList.Add(a);
        }
        if (display != null)
        {
            psi.Environment["DISPLAY"] = display;
        }
        var cpuBefore = ChildrenCpu();
        long start = Stopwatch.GetTimestamp();
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            return null;
        }
        double wall = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        // The runtime has reaped the child by now, so its CPU time is in the children's total.
        double cpu = (ChildrenCpu() - cpuBefore).TotalMilliseconds;
        output?.Invoke(stdout.Result);
        return p.ExitCode == 0 ? new StartRun(0, wall, cpu) : null;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeValue
    {
        public long Seconds;
        public long Microseconds;
    }

    // RUSAGE_CHILDREN
    private const int ChildrenWho = -1;

    [LibraryImport("libc", EntryPoint = "getrusage", SetLastError = true)]
    private static partial int GetResourceUsage(int who, out ResourceUsage usage);

    /// <summary>struct rusage: the user and system times, then fourteen counters not read here.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct ResourceUsage
    {
        public TimeValue User;
        public TimeValue System;
        public Counters Rest;
    }

    [System.Runtime.CompilerServices.InlineArray(14)]
    private struct Counters
    {
        private long _first;
    }

    /// <summary>User and system time of every child this process has waited for.</summary>
    private static TimeSpan ChildrenCpu()
    {
        if (GetResourceUsage(ChildrenWho, out var u) != 0)
        {
            return TimeSpan.Zero;
        }
        long micro = (u.User.Seconds + u.System.Seconds) * 1_000_000 + u.User.Microseconds + u.System.Microseconds;
        return TimeSpan.FromMicroseconds(micro);
    }
}
