/*
 * Turns one level file into a printed report and an exit code. Run reads the bytes and settles the
 * world, has the checker report faults and figures, asks whether the game can build the level, and
 * only then starts the timed solver search. Checker faults alone do not stop the search, but they
 * still decide the exit code at the end. The report goes to one writer and the solver's progress
 * lines to another.
 */
using System.Globalization;
using MarblePeakRun.Game.Level;
using MarblePeakRun.Session;

namespace MarblePeakRun.LevelCheck;

/// <summary>
/// The game's --check: a level maker's file through the level checker (what the game would refuse,
/// with lines; pits and walls no jump crosses) and then the solver (can it be finished within the
/// search's time, and how quickly), with a picture of the route, or of the furthest attempt.
/// </summary>
public static class CheckCommand
{
    /// <summary>Seconds the solver searches unless told otherwise.</summary>
    public const double DefaultTimeLimit = 60;

    public const int FinishableExitCode = 0;
    public const int NotFinishableExitCode = 1;
    /// <summary>
    /// Returned only when the bytes or the map's world property cannot be read; a level refused
    /// later ends with 1.
    /// </summary>
    public const int BadFileExitCode = 2;

    public static int Run(string file, int? worldOption, string? routeFile, double timeLimit, string contentRoot, TextWriter output, TextWriter progress)
    {
        var inv = CultureInfo.InvariantCulture;
        string name = Path.GetFileName(file);
        if (!MapFile.TryReadBytes(file, out byte[] bytes, out string? error))
        {
            output.WriteLine($"Level file {name}: {error}");
            return BadFileExitCode;
        }
        if (!MapFile.TryWorldProperty(bytes, out int? property, out error))
        {
            output.WriteLine($"Level file {name}: {error}");
            return BadFileExitCode;
        }
        // The map's own world wins over the option, and 1 is the last resort: property 3 with
        // option 2 is checked and solved as world 3.
        int world = property ?? worldOption ?? 1;
        var checker = new LevelChecker(contentRoot, JumpReach.Measure(contentRoot));
        var report = checker.Check(name, world, bytes);
        output.WriteLine(string.Create(inv, $"Level file {name}, world {world}{(property.HasValue ? " (from the map)" : string.Empty)}: width {report.Width}, time allowance {report.TimeMax:0} s"));
        output.WriteLine(report.Passed ? "Checker: ok" : string.Create(inv, $"Checker: {report.Faults.Count} fault{(report.Faults.Count == 1 ? string.Empty : "s")}"));
        // The width stays 0 when the checker gives up before reading the map's size, and then
        // there are no figures to print.
        if (report.Width > 0)
        {
            output.WriteLine("  " + report.Figures);
        }
        foreach (string fault in report.Faults)
        {
            output.WriteLine("  fault: " + fault);
        }
        foreach (string span in report.ForTheSolver)
        {
            output.WriteLine("  for the solver: " + span);
        }
        if (MapFile.Refusal(bytes, world, contentRoot) is string refusal)
        {
            output.WriteLine($"Solver: not run, the game cannot build the level ({refusal})");
            return NotFinishableExitCode;
        }
        var map = new PlayedMap(name, bytes, world) { TimeMax = report.TimeMax };
        var solver = new LevelSolver(map, contentRoot, progress.WriteLine) { TimeLimitSeconds = timeLimit };
        var replay = solver.Solve();
        int level = PlayedMap.LevelOf(world);
        bool finished = replay != null;
        if (replay != null)
        {
            // Counted from the solver's start frame at 60 frames a second, while the frame printed
            // is absolute: start 30 and clear 1830 give 30.0 s at frame 1830.
            float seconds = (solver.ClearFrame - solver.StartFrame) / 60f;
            output.WriteLine(string.Create(inv,
                $"Solver: finishable; the quickest clear found reaches the gate {seconds:0.0} s after the level stands (frame {solver.ClearFrame}), found in {solver.Elapsed.TotalSeconds:0.0} s of search"));
        }
        else if (solver.Furthest is var (x, y))
        {
            output.WriteLine(string.Create(inv,
                $"Solver: not finished within {timeLimit:0} s of search; the furthest point reached is x {x:0.0}, y {y:0.0} (column {(int)MathF.Round(x)} of {report.Width})"));
        }
        else
        {
            output.WriteLine(string.Create(inv, $"Solver: not finished within {timeLimit:0} s of search; the player never got to move"));
        }
        if (routeFile != null)
        {
            // Without a clear, the best attempt is traced; with neither, the path is empty and the
            // picture is still drawn.
            var run = replay ?? solver.BestAttempt;
            var path = run != null ? RouteTrace.Follow(run, level, contentRoot, map) : [];
            try
            {
                // Made absolute first, so that a bare file name also has a directory to create.
                string full = Path.GetFullPath(routeFile);
                Directory.CreateDirectory(Path.GetDirectoryName(full)!);
                File.WriteAllBytes(full, new RoutePicture(contentRoot).Draw(bytes, world, path, finished));
                output.WriteLine($"Route: {(finished ? "the quickest clear" : "the furthest attempt")} drawn in {full}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                output.WriteLine($"Route: cannot write '{routeFile}': {e.Message}");
                // A picture that cannot be written gives 1 even for a level that passed and was
                // finished.
                return NotFinishableExitCode;
            }
        }
        // Both are needed: a level the solver finished still gives 1 if the checker found a fault.
        return finished && report.Passed ? FinishableExitCode : NotFinishableExitCode;
    }
}
