using System.Diagnostics;
using System.Globalization;

// A console program that does nothing but start: prints the milliseconds from the process's start to
// its first line, measured as the game's frame-time log measures its first frame (tools/StartupTime).
if (args.Length > 0)
{
    Console.WriteLine("Usage: StartFloor   (prints the milliseconds from the process's start to this line)");
    return args[0] is "--help" or "-h" ? 0 : 2;
}
double sinceStart = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
Console.WriteLine(sinceStart.ToString("0.000", CultureInfo.InvariantCulture));
return 0;
