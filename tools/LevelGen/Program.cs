/*
 * Builds the game's level content from the command line, or only checks it. With --check, control
 * goes straight to Check; otherwise Main writes the templates, tile sets, composed levels and time
 * table in turn, then ends in the same Check for every level file. Check is handed the content
 * folder and file numbers, not the grids Main composed, so the writing has to be finished before
 * it runs.
 */
using System.Globalization;
using MarblePeakRun.Game.Level;
using MarblePeakRun.LevelCheck;
using MarblePeakRun.Tools.Shared;

namespace MarblePeakRun.Tools.LevelGen;

public static class Program
{
    private const string Help = """
        LevelGen: writes the world tile sets and the levels of Marble Peak Run.
        Usage: dotnet run --project tools/LevelGen -- [--content DIR]
          --content DIR   the content folder (default content)
          --sources DIR   the level sources (default tools/LevelGen/Levels, found upwards)
          --check N|all   only check level file N (or all) and print its figures
          --help          this text
        Writes templates/World<w>/Map<w>_<i>.json for the terrain, scenery and world-object
        entries (blocks, items, platforms, spring, hazards, checkpoint, finish flag),
        templates/Objects/ (what the world objects make), their animators,
        StreamingAssets/world<w>.tsx (editor tile sets; run ArtGen first for their pictures)
        StreamingAssets/Level0.tmx to Level55.tmx composed from the level sources,
        and config/level_times.json; then checks every level (exit code 1 on a fault), its first
        seconds too: played with no input, nothing reaches the player within 3 s of the curtain opening.
        The output is the same on every run.
        """;

    public static int Main(string[] args)
    {
        // A null default means the option was not given: for --sources that starts the folder
        // search, for --check it selects the full build.
        var options = new Dictionary<string, string?> { ["--content"] = "content", ["--sources"] = null, ["--check"] = null };
        // A number from Parse ends the run with that exit code; null lets it go on with the values
        // now in options.
        if (ToolArgs.Parse("LevelGen", args, Help, options) is int exit)
        {
            return exit;
        }
        string content = options["--content"]!;
        if (options["--check"] is string what)
        {
            return Check(content, what);
        }

        TileTemplates.WriteAll(content);
        EnemyTemplates.WriteAll(content);
        string streaming = Path.Combine(content, "StreamingAssets");
        Directory.CreateDirectory(streaming);
        for (int world = 1; world <= 4; world++)
        {
            File.WriteAllText(Path.Combine(streaming, $"world{world}.tsx"), TileTemplates.Tsx(world));
        }

        // The search runs only without --sources, and throws when no parent of the working folder
        // holds the sources; the templates and tile sets are already written by then.
        string sources = options["--sources"] ?? LevelSources.FindFolder();
        var sections = LevelSources.ReadSections(sources);
        var widths = new Dictionary<int, int>();
        for (int file = LevelSources.FirstFile; file <= LevelSources.LastFile; file++)
        {
            var grid = LevelSources.Compose(sources, file, sections);
            // Compose throws for a file that has no world, so the value is present here.
            int world = LevelTable.WorldForFile(file)!.Value;
            File.WriteAllText(Path.Combine(streaming, $"Level{file}.tmx"), TmxWriter.Write(grid, world));
            widths[file] = grid.Width;
            Console.WriteLine($"Level{file}.tmx: world {world}, {grid.Width} x {LevelGrid.MapHeight}");
        }
        LevelTimeTable.Write(content, widths);
        return Check(content, "all");
    }

    /// <summary>Checks the level files (all, or one file number) and prints each one's figures; 1 when any has a fault.</summary>
    private static int Check(string content, string what)
    {
        var checker = new LevelChecker(content, JumpReach.Measure(content));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Jump at full speed ({checker.Reach.RunSpeed:0.0} tiles/s): apex {checker.Reach.Apex:0.00}, across {checker.Reach.Across:0.00} tiles"));
        // Both ends count, hence the + 1: files 0 to 55 give 55 - 0 + 1 = 56. Anything but "all"
        // must parse as a whole number, or int.Parse throws.
        var files = what == "all"
            ? Enumerable.Range(LevelSources.FirstFile, LevelSources.LastFile - LevelSources.FirstFile + 1)
            : [int.Parse(what, CultureInfo.InvariantCulture)];
        int faults = 0;
        foreach (int file in files)
        {
            var report = checker.CheckFile(file);
            // The start check runs only on a level with no other faults; its message joins the
            // report before printing, so it is shown and counted too.
            if (report.Faults.Count == 0 && StartCheck.Fault(file, Path.GetFullPath(content)) is string unfair)
            {
                report.Faults.Add(unfair);
            }
            Console.WriteLine(report);
            faults += report.Faults.Count;
        }
        Console.WriteLine(faults == 0 ? "Every level passes." : $"{faults} fault(s).");
        return faults == 0 ? 0 : 1;
    }
}
