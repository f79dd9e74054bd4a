namespace MarblePeakRun.Tools.ArtGen;

public static class Program
{
    public static int Main(string[] args)
    {
        string outDir = Path.Combine("content", "sprites");
        string tilesDir = Path.Combine("content", "StreamingAssets");
        string? preview = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--help" or "-h":
                    Console.WriteLine("""
                        ArtGen: paints every sprite atlas of Marble Peak Run (PNG + frame table JSON).
                        Usage: dotnet run --project tools/ArtGen -- [--out DIR] [--tiles DIR] [--preview DIR]
                          --out DIR      where the atlases go (default content/sprites)
                          --tiles DIR    where the level editor's tile sheets go (default content/StreamingAssets)
                          --preview DIR  also write each sheet enlarged 4x for looking at (not game content)
                          --help         this text
                        The output is the same, byte for byte, on every run.
                        """);
                    return 0;
                case "--out" when i + 1 < args.Length:
                    outDir = args[++i];
                    break;
                case "--tiles" when i + 1 < args.Length:
                    tilesDir = args[++i];
                    break;
                case "--preview" when i + 1 < args.Length:
                    preview = args[++i];
                    break;
                default:
                    Console.Error.WriteLine($"ArtGen: unknown argument '{args[i]}' (try --help)");
                    return 2;
            }
        }

        var atlases = ArtGenerator.BuildAll();
        foreach (var atlas in atlases)
        {
            atlas.Write(outDir);
            if (preview != null)
            {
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

        return 0;
    }
}
