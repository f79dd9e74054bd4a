using MarblePeakRun.Game.Level;
using MarblePeakRun.LevelCheck;

namespace MarblePeakRun.Tools.LevelGen;

/// <summary>
/// The levels' sources (<c>tools/LevelGen/Levels</c>): one <c>Level&lt;n&gt;.txt</c> per level file and
/// the sections they are made of. Files 0 to 55 are shipped; level numbers from 56 on play files 6
/// to 55 again.
/// </summary>
public static class LevelSources
{
    public const int FirstFile = 0;
    public const int LastFile = 55;

    public const string SectionsFile = "sections.txt";

    /// <summary>The sources folder, found upwards from the working folder.</summary>
    public static string FindFolder()
    {
        string? dir = Directory.GetCurrentDirectory();
        while (dir != null)
        {
            string candidate = Path.Combine(dir, "tools", "LevelGen", "Levels");
            if (File.Exists(Path.Combine(candidate, SectionsFile)))
            {
                return candidate;
            }
            dir = Path.GetDirectoryName(dir);
        }
        throw new DirectoryNotFoundException("tools/LevelGen/Levels not found above " + Directory.GetCurrentDirectory());
    }

    public static IReadOnlyDictionary<string, Section> ReadSections(string folder) =>
        Sections.Parse(File.ReadAllText(Path.Combine(folder, SectionsFile)), SectionsFile);

    /// <summary>The level file's grid, composed from its source.</summary>
    public static LevelGrid Compose(string folder, int file, IReadOnlyDictionary<string, Section> sections)
    {
        int world = LevelTable.WorldForFile(file) ?? throw new InvalidOperationException($"file {file} has no world");
        string name = $"Level{file}.txt";
        return LevelComposer.Compose(File.ReadAllText(Path.Combine(folder, name)), name, world, sections);
    }

    /// <summary>The TMX text of a level file, as LevelGen writes it.</summary>
    public static string Tmx(string folder, int file, IReadOnlyDictionary<string, Section> sections) =>
        TmxWriter.Write(Compose(folder, file, sections), LevelTable.WorldForFile(file)!.Value);
}
