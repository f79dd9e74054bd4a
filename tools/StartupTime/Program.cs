/*
 * Measures how long a game build takes to start, by running it in rounds next to a bare console
 * program and printing medians. Arguments and paths are checked first, then a virtual display is
 * started, and it stays up until the program ends. Each round goes through StartRuns, and only
 * complete rounds reach the StartFigures objects, which do the arithmetic at the end. Exit code 2
 * means an unusable argument, 1 no display or no complete round.
 */
using System.Globalization;
using MarblePeakRun.Tools.Shared;
using MarblePeakRun.Tools.StartupTime;

const string help = """
    Usage: StartupTime [--rounds N] [--game DLL] [--against DLL]

    Starts, in turn, in each of N rounds (default 20): the bare console program (StartFloor), the game's
    window (on a private Xvfb) until its first drawn Home frame, and a headless one-frame run of Home;
    every run with a fresh data folder. Prints the medians: the first Home frame after the process
    started (from the game's frame-time log) against the console program's first line (measured the
    same way), the ratio round by round, the wall time of each process, and the CPU time of the
    headless run against the console program's; with the load average before and after.
    Run it in Release (dotnet run -c Release --project tools/StartupTime), as a player's build runs.
    --game names another build's MarblePeakRun.Desktop.dll to measure instead of this folder's;
    --against names a second build (an earlier one, say), started in every round right after the first
    and printed beside it, so the two are compared in the same minutes.
    """;
var values = new Dictionary<string, string?> { ["--rounds"] = "20", ["--game"] = null, ["--against"] = null };
if (ToolArgs.Parse("StartupTime", args, help, values) is int code)
{
    return code;
}
// NumberStyles.None admits digits only, so "-5", "+5" and " 5" fail to parse, while "0" parses and
// is caught by the second test.
if (!int.TryParse(values["--rounds"], NumberStyles.None, CultureInfo.InvariantCulture, out int rounds) || rounds < 1)
{
    Console.Error.WriteLine("StartupTime: --rounds takes a whole number from 1 (try --help)");
    return 2;
}
string folder = AppContext.BaseDirectory;
string game = Path.GetFullPath(values["--game"] ?? Path.Combine(folder, "MarblePeakRun.Desktop.dll"));
string? against = values["--against"] is string a ? Path.GetFullPath(a) : null;
string floor = Path.Combine(folder, "MarblePeakRun.Tools.StartFloor.dll");
// OfType drops the null left when --against is not given, so only paths in use are checked.
foreach (string dll in new[] { game, against }.OfType<string>())
{
    if (!File.Exists(dll))
    {
        Console.Error.WriteLine($"StartupTime: no game at {dll}");
        return 2;
    }
}
using var display = VirtualDisplay.Start();
if (display == null)
{
    Console.Error.WriteLine("StartupTime: cannot start Xvfb (is it installed?)");
    return 1;
}

var figures = new StartFigures();
var againstFigures = new StartFigures();
Console.WriteLine($"{rounds} rounds; game {game}{(against != null ? "; against " + against : string.Empty)}; load average before {StartRuns.LoadAverage()}");
for (int i = 0; i < rounds; i++)
{
    // One console run per round serves as the baseline for both builds.
    var f = StartRuns.Floor(floor);
    var w = StartRuns.Window(game, display.Name);
    var h = StartRuns.Headless(game);
    var aw = against != null ? StartRuns.Window(against, display.Name) : null;
    var ah = against != null ? StartRuns.Headless(against) : null;
    // One failed run discards the whole round, good runs included, so that entry n in both sets of
    // figures comes from the same round.
    if (f == null || w == null || h == null || (against != null && (aw == null || ah == null)))
    {
        Console.Error.WriteLine($"round {i + 1}: a run failed; left out");
        continue;
    }
    figures.Add(f, w, h);
    if (aw != null && ah != null)
    {
        againstFigures.Add(f, aw, ah);
    }
}
Console.WriteLine($"load average after {StartRuns.LoadAverage()}");
// Describe needs at least one round, as it reads the first and last of the sorted values.
if (figures.Rounds == 0)
{
    return 1;
}
Console.WriteLine("game:");
Console.Write(figures.Describe());
if (against != null)
{
    Console.WriteLine("against:");
    Console.Write(againstFigures.Describe());
    Console.WriteLine(figures.Versus(againstFigures));
}
return 0;
