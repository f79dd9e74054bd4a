using System.Globalization;

namespace MarblePeakRun.Game.Level;

/// <summary>
/// Which file and which world tile set a level number uses, as data. The level tools read the same
/// table (this file is also compiled into the art tool, so it depends on nothing but the runtime).
/// </summary>
public static class LevelTable
{
    /// <summary>Entries in every world's tile set (gid 1 to 72); the named ones come first, the filler pads the rest.</summary>
    public const int TileSetSize = 72;

    /// <summary>Levels from here on reuse earlier files: level n reads file n − <see cref="FoldBy"/>.</summary>
    public const int FoldFrom = 56;

    public const int FoldBy = 50;

    /// <summary>
    /// File numbers to worlds. The first row that holds the file number decides, so the single
    /// numbers at the top win over the ranges below them. A file number in no row has no world.
    /// </summary>
    private static readonly (int First, int Last, int World)[] WorldRows =
    [
        (10, 10, 4), (20, 20, 4), (30, 30, 4), (40, 40, 4),
        (15, 15, 1), (25, 25, 1), (35, 35, 1),
        (45, 45, 1), (55, 55, 1), (65, 65, 1), (75, 75, 1),
        (50, 50, 4), (60, 60, 4), (70, 70, 4),
        (0, 9, 1), (11, 19, 1),
        (21, 29, 2), (31, 39, 2),
        (41, 49, 3), (51, 59, 3),
        (61, 69, 4), (71, 79, 4),
    ];

    /// <summary>Named entries of each world's tile set, world 1 first; the rest of the 72 is filler.</summary>
    private static readonly int[] NamedPerWorld = [68, 68, 69, 69];

    public static int Worlds => NamedPerWorld.Length;

    /// <summary>The file number of a stored level number.</summary>
    public static int FileNumber(int level) => level >= FoldFrom ? level - FoldBy : level;

    /// <summary>"Level" + file number + ".tmx".</summary>
    public static string FileName(int fileNumber) => "Level" + fileNumber.ToString(CultureInfo.InvariantCulture) + ".tmx";

    /// <summary>The world of a file number, or null (negative, 80 and above).</summary>
    public static int? WorldForFile(int fileNumber)
    {
        foreach (var (first, last, world) in WorldRows)
        {
            if (fileNumber >= first && fileNumber <= last)
            {
                return world;
            }
        }
        return null;
    }

    /// <summary>Named entries of a world's tile set (worlds 1 and 2: 68, worlds 3 and 4: 69).</summary>
    public static int NamedEntries(int world) => NamedPerWorld[world - 1];

    /// <summary>The resource of a world's tile-set entry: "World" + w + "/Map" + w + "_" + index.</summary>
    public static string EntryResource(int world, int index)
    {
        string w = world.ToString(CultureInfo.InvariantCulture);
        return "World" + w + "/Map" + w + "_" + index.ToString(CultureInfo.InvariantCulture);
    }
}
