/*
 * Runs the whole art build from the command line: it reads the folder options, builds all atlases
 * in memory, then writes atlases, editor tile sheets and icons in that order. The tile sheets are
 * made from the finished atlases, so those must be built first. No exception is caught here, so a
 * failed write stops the run and leaves the files already written.
 */
using MarblePeakRun.Tools.Shared;

namespace MarblePeakRun.Tools.ArtGen;

public static class Program
{
    /// <summary>
    /// The defaults quoted here are plain text; change them together with the options table in
    /// Main.
    /// </summary>
    private const string Help = """
        ArtGen: paints every sprite atlas of Marble Peak Run (PNG + frame table JSON).
        Usage: dotnet run --project tools/ArtGen -- [--out DIR] [--tiles DIR] [--icons DIR] [--preview DIR]
          --out DIR      where the atlases go (default content/sprites)
          --tiles DIR    where the level editor's tile sheets go (default content/StreamingAssets)
          --icons DIR    where the game's icons go, 32 to 256 pixels (default content/icons)
          --preview DIR  also write each sheet enlarged 4x for looking at (not game content)
          --help         this text
        The output is the same, byte for byte, on every run.
        """;

    public static int Main(string[] args)
    {
        // Relative defaults resolve against the current directory, so the tool expects to start at
        // the repository root. A null preview means no enlarged sheets.
        var options = new Dictionary<string, string?>
        {
            ["--out"] = Path.Combine("content", "sprites"),
            ["--tiles"] = Path.Combine("content", "StreamingAssets"),
            ["--icons"] = Path.Combine("content", "icons"),
            ["--preview"] = null,
        };
        // A number here is an exit code that ends the run before anything is written; null means
        // carry on.
        if (ToolArgs.Parse("ArtGen", args, Help, options) is int exit)
        {
            return exit;
        }
        string outDir = options["--out"]!;
        string tilesDir = options["--tiles"]!;
        string iconsDir = options["--icons"]!;
        string? preview = options["--preview"];

        var atlases = ArtGenerator.BuildAll();
        foreach (var atlas in atlases)
        {
            atlas.Write(outDir);
            if (preview != null)
            {
                // Does nothing when the folder already exists, so repeating it for each atlas is
                // harmless.
                Directory.CreateDirectory(preview);
                File.WriteAllBytes(Path.Combine(preview, atlas.Name + "_x4.png"), PngEncoder.Encode(atlas.Pack().Scale(4)));
            }

            Console.WriteLine($"{atlas.Name}: {atlas.Frames.Count} frames");
        }

        Directory.CreateDirectory(tilesDir);
        for (int world = 1; world <= 4; world++)
        {
            string file = Path.Combine(tilesDir, $"world{world}_tiles.png");
            File.WriteAllBytes(file, PngEncoder.Encode(EditorSheet.Build(world, atlases)));
            Console.WriteLine($"{file}: editor tile sheet");
        }

        Directory.CreateDirectory(iconsDir);
        // Each size must be a whole multiple of 32, or IconArt.Build throws.
        foreach (int size in IconArt.Sizes)
        {
            string file = Path.Combine(iconsDir, IconArt.FileName(size));
            File.WriteAllBytes(file, PngEncoder.Encode(IconArt.Build(size)));
            Console.WriteLine($"{file}: icon");
        }

        return 0;
    }
}
