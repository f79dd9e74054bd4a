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

    public static int Main(string[] args)
    {
        var options = new Dictionary<string, string?> { ["--content"] = "content", ["--sources"] = null };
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
            File.WriteAllText(Path.Combine(streaming, $"world{world}.tsx"), TileTemplates.Tsx(world));
        }

        string sources = options["--sources"] ?? LevelSources.FindFolder();
        var sections = LevelSources.ReadSections(sources);
        var widths = new Dictionary<int, int>();
        for (int file = LevelSources.FirstFile; file <= LevelSources.LastFile; file++)
        {
            var grid = LevelSources.Compose(sources, file, sections);
            int world = LevelLoader.WorldForFile(file)!.Value;
            File.WriteAllText(Path.Combine(streaming, $"Level{file}.tmx"), TmxWriter.Write(grid, world));
            widths[file] = grid.Width;
            Console.WriteLine($"Level{file}.tmx: world {world}, {grid.Width} x {LevelGrid.MapHeight}");
        }
        LevelTimeTable.Write(content, widths);
        return 0;
    }
}
