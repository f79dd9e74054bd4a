/*
 * Reads one frame-time log and prints a line of figures for each column it holds. Arguments are
 * checked first, then FrameLog.Read collects the columns and FrameFigures.Of reduces each to its
 * summary. The exit code is 0 for success or help, 1 for a file that can't be read or parsed, and
 * 2 for wrong arguments.
 */
using System.Globalization;
using MarblePeakRun.Tools.FrameStats;

// Prints the mean, p99 and worst frame of a log written with the game's --frame-times option.
const string usage = "Usage: FrameStats FILE [--skip N]   (N first frames left out, default 60: loading and warm-up)";
// The "or" belongs to the pattern, so the length check guards both spellings.
if (args.Length == 1 && args[0] is "--help" or "-h")
{
    Console.WriteLine(usage);
    return 0;
}
// Stays at 60 for a lone FILE, as the length test below short-circuits before TryParse can write
// to it.
int skip = 60;
if (args.Length is not (1 or 3) || (args.Length == 3 && (args[1] != "--skip" || !int.TryParse(args[2], NumberStyles.None, CultureInfo.InvariantCulture, out skip))))
{
    Console.Error.WriteLine(usage);
    return 2;
}
try
{
    var log = FrameLog.Read(File.ReadLines(args[0]), skip);
    if (log.FirstFrameMs is double first)
    {
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"first frame drawn {first:0} ms after the process started"));
    }
    Console.WriteLine(FrameFigures.Of(log.Intervals).Describe("frame to frame"));
    Console.WriteLine(FrameFigures.Of(log.Work).Describe("frame work"));
    // Wait and Present are filled from the same lines, so one test covers both.
    if (log.Present.Count > 0)
    {
        Console.WriteLine(FrameFigures.Of(log.Wait).Describe("wait for the deadline"));
        Console.WriteLine(FrameFigures.Of(log.Present).Describe("present (draw and swap)"));
        Console.WriteLine(FrameFigures.Of(log.SwapChanges()).Describe("swap time change from the frame before"));
    }
    if (log.Late.Count > 0)
    {
        Console.WriteLine(FrameFigures.Of(log.Late).Describe("swap begun after the deadline"));
        var (afterWork, afterWait) = log.LateFrames();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"swaps begun {FrameLog.LateMs} ms or more late: {afterWork} after work that ran past the deadline, {afterWait} after a wait that woke late"));
    }
    // The pattern also fails on null, which is what a log without a collections line leaves.
    if (log.Collections is { Length: 3 } c)
    {
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"garbage collections: gen0 {c[0]}, gen1 {c[1]}, gen2 {c[2]}"));
    }
    return 0;
}
catch (Exception e) when (e is IOException or FormatException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"FrameStats: {e.Message}");
    return 1;
}
