/*
 * Regenerates the level content under one content folder: tile and enemy templates first, then one
 * editor tile set per world, then a TMX map for each row of a fixed table. Each map starts as a
 * grid from LevelDesigner, which LevelFurnisher and EnemyPlacer then work on in turn before
 * TmxWriter turns it into text. The row's seed goes to all three, and its position in the table
 * also feeds the difficulty.
 */
using MarblePeakRun.Game.Level;
using MarblePeakRun.Tools.Shared;

namespace MarblePeakRun.Tools.LevelGen;

public static class Program
{
    private const string Help = """
        LevelGen: writes the world tile sets and the levels of Marble Peak Run.
        Usage: dotnet run --project tools/LevelGen -- [--content DIR]
          --content DIR   the content folder (default content)
          --help          this text
        Writes templates/World<w>/Map<w>_<i>.json for the terrain, scenery and world-object
        entries (blocks, items, platforms, spring, hazards, checkpoint, finish flag),
        templates/Objects/ (what the world objects make), their animators,
        StreamingAssets/world<w>.tsx (editor tile sets; run ArtGen first for their pictures)
        and StreamingAssets/Level<n>.tmx, furnished with the world objects.
        The castle gate is placed at each level's end once its tile-set entry
        (index 13) exists. The output is the same on every run.
        """;

    /// <summary>
    /// The shipped level files: file number, width in tiles and seed. Files 1 to 10 carry levels 1
    /// to 10 (and 56 to 60); 20 to 22 and 41 to 42 give the other worlds a start. File 0 is what a
    /// Game scene reads when no level was ever chosen.
    /// </summary>
    private static readonly (int File, int Width, int Seed)[] Levels =
    [
        (0, 150, 1), (1, 160, 101), (2, 170, 202), (3, 180, 303), (4, 190, 404), (5, 200, 505),
        (6, 205, 606), (7, 215, 707), (8, 225, 808), (9, 235, 909), (10, 200, 1010),
        (20, 220, 2020), (21, 180, 2121), (22, 200, 2222), (41, 190, 4141), (42, 210, 4242),
    ];

    /// <summary>Which level of its world a file is, counting the shipped files of that world from 0.</summary>
    private static int LevelOfWorld(int file)
    {
        // File 0 (no level chosen yet) plays like the first level.
        int world = LevelLoader.WorldForFile(file) ?? 0;
        // Ranks a file by counting the smaller file numbers of the same world, so the table's
        // order does not matter here. File 0 is never counted and itself gets 0, as no listed file
        // lies below it.
        return Levels.Count(l => l.File > 0 && l.File < file && LevelLoader.WorldForFile(l.File) == world);
    }

    public static int Main(string[] args)
    {
        var options = new Dictionary<string, string?> { ["--content"] = "content" };
        // A non-null result ends the run with that exit code before anything is written.
        if (ToolArgs.Parse("LevelGen", args, Help, options) is int exit)
        {
            return exit;
        }
        string content = options["--content"]!;

        TileTemplates.WriteAll(content);
        EnemyTemplates.WriteAll(content);
        string streaming = Path.Combine(content, "StreamingAssets");
        Directory.CreateDirectory(streaming);
        for (int world = 1; world <= 4; world++)
        {
            // The name and folder must match the relative tile-set reference TmxWriter puts in
            // each map.
            File.WriteAllText(Path.Combine(streaming, $"world{world}.tsx"), TileTemplates.Tsx(world));
        }

        for (int i = 0; i < Levels.Length; i++)
        {
            var (file, width, seed) = Levels[i];
            int world = LevelTable.WorldForFile(file) ?? throw new InvalidOperationException($"file {file} has no world");
            // Grows with both file number and table position, capped at 1. With 16 rows, file 10
            // at index 10 gets 0.25 + 0.3125 = 0.5625, while file 41 passes 1 on its number alone.
            // Inserting or moving a row therefore changes the difficulty of others.
            double difficulty = Math.Min(1.0, file / 40.0 + (i / (double)Levels.Length * 0.5));
            var grid = LevelDesigner.Design(world, width, seed, difficulty);
            LevelFurnisher.Furnish(grid, world, seed);
            string castle = Path.Combine(content, "templates", $"World{world}", $"Map{world}_{TileSetLayout.Castle}.json");
            // Looks on disk, so a template left there by an earlier run counts too. The gid is
            // index + 1 because 0 marks an empty cell.
            if (File.Exists(castle))
            {
                grid.Objects.Add((TileSetLayout.Castle + 1, width - 10, 1, "Castle"));
            }
            bool boss = EnemyRoster.Roster(world).Contains(EnemyRoster.BossGenerator);
            EnemyPlacer.Place(grid, world, LevelOfWorld(file), boss, seed);
            File.WriteAllText(Path.Combine(streaming, $"Level{file}.tmx"), TmxWriter.Write(grid, world));
            Console.WriteLine($"Level{file}.tmx: world {world}, {width} x {LevelGrid.MapHeight}");
        }
        return 0;
    }
}
