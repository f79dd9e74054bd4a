using System.Diagnostics;
using System.Globalization;
using MarblePeakRun.Tools.Shared;
using MarblePeakRun.Tools.StartupTime;

const string help = """
    Usage: StartupTime [--rounds N] [--game DLL]

    Starts, in turn, in each of N rounds (default 20): the bare console program (StartFloor), the game's
    window (on a private Xvfb) until its first drawn Home frame, and a headless one-frame run of Home;
    every run with a fresh data folder. Prints the medians: the first Home frame after the process
    started (from the game's frame-time log) against the console program's first line (measured the
    same way), the ratio round by round, the wall time of each process, and the CPU time of the
    headless run against the console program's; with the load average before and after.
    Run it in Release (dotnet run -c Release --project tools/StartupTime), as a player's build runs.
    --game names another build's MarblePeakRun.Desktop.dll to measure instead of this folder's.
    """;
var values = new Dictionary<string, string?> { ["--rounds"] = "20", ["--game"] = null };
if (ToolArgs.Parse("StartupTime", args, help, values) is int code)
{
    return code;
}
if (!int.TryParse(values["--rounds"], NumberStyles.None, CultureInfo.InvariantCulture, out int rounds) || rounds < 1)
{
    Console.Error.WriteLine("StartupTime: --rounds takes a whole number from 1 (try --help)");
    return 2;
}
string folder = AppContext.BaseDirectory;
string game = Path.GetFullPath(values["--game"] ?? Path.Combine(folder, "MarblePeakRun.Desktop.dll"));
string floor = Path.Combine(folder, "MarblePeakRun.Tools.StartFloor.dll");
if (!File.Exists(game))
{
    Console.Error.WriteLine($"StartupTime: no game at {game}");
    return 2;
}
using var display = VirtualDisplay.Start();
if (display == null)
{
    Console.Error.WriteLine("StartupTime: cannot start Xvfb (is it installed?)");
    return 1;
}

var figures = new StartFigures();
string loadBefore = StartRuns.LoadAverage();
Console.WriteLine($"{rounds} rounds; game {game}; load average before {loadBefore}");
for (int i = 0; i < rounds; i++)
{
    var f = StartRuns.Floor(floor);
    var w = StartRuns.Window(game, display.Name);
    var h = StartRuns.Headless(game);
    if (f == null || w == null || h == null)
    {
        Console.Error.WriteLine($"round {i + 1}: a run failed ({(f == null ? "console program" : w == null ? "window" : "headless")}); left out");
        continue;
    }
    figures.Add(f, w, h);
}
Console.WriteLine($"load average after {StartRuns.LoadAverage()}");
if (figures.Rounds == 0)
{
    return 1;
}
Console.Write(figures.Describe());
return 0;
