using MarblePeakRun.LevelCheck;

namespace MarblePeakRun.Tools.LevelGen;

/// <summary>
/// The hand-drawn pieces levels are put together from (<c>Levels/sections.txt</c>). A section is a
/// small picture of tiles, one character a tile, its last line level with the ground the player
/// arrives on. The composer lifts or lowers it so its first column meets the ground before it.
/// </summary>
public sealed class Section
{
    public required string Name { get; init; }

    /// <summary>Lines from the top; every line as wide as the section.</summary>
    public required string[] Rows { get; init; }

    public int Width => Rows[0].Length;

    public int Height => Rows.Length;

    /// <summary>The character at column x, height y above the section's bottom line (0 is the last line).</summary>
    public char At(int x, int y) => y < 0 || y >= Height ? '.' : Rows[Height - 1 - y][x];

    /// <summary>The height of the ground's top in a column, or null where the column has no ground.</summary>
    public int? Surface(int x)
    {
        for (int y = Height - 1; y >= 0; y--)
        {
            if (At(x, y) == '=')
            {
                return y;
            }
        }
        return null;
    }
}

public static class Sections
{
    /// <summary>What each character of a section stands for: (layer 1 entry, layer 2 entry), −1 for none.</summary>
    public static readonly IReadOnlyDictionary<char, (int Terrain, int Decor)> Legend = new Dictionary<char, (int, int)>
    {
        ['='] = (TileSetLayout.GroundTop, -1),
        ['#'] = (TileSetLayout.Ground, -1),
        ['B'] = (TileSetLayout.Brick, -1),
        ['b'] = (TileSetLayout.BrickCoin, -1),
        ['m'] = (TileSetLayout.BrickMushroom, -1),
        ['f'] = (TileSetLayout.BrickFlower, -1),
        ['?'] = (TileSetLayout.Bonus, -1),
        ['C'] = (TileSetLayout.BonusMultiCoin, -1),
        ['M'] = (TileSetLayout.BonusMushroom, -1),
        ['F'] = (TileSetLayout.BonusFlower, -1),
        ['S'] = (TileSetLayout.BonusStar, -1),
        ['H'] = (TileSetLayout.HiddenBlock, -1),
        ['R'] = (TileSetLayout.HiddenMushroom, -1),
        ['s'] = (TileSetLayout.BrickStar, -1),
        ['~'] = (TileSetLayout.StandBlock, -1),
        ['X'] = (TileSetLayout.Stone, -1),
        ['L'] = (TileSetLayout.Ledge, -1),
        ['_'] = (TileSetLayout.Bridge, -1),
        ['P'] = (TileSetLayout.Pipe, -1),
        ['v'] = (TileSetLayout.PlatformVertical, -1),
        ['h'] = (TileSetLayout.PlatformHorizontal, -1),
        ['z'] = (TileSetLayout.PlatformZigzag, -1),
        ['g'] = (TileSetLayout.PlatformGravity, -1),
        ['T'] = (TileSetLayout.Trampoline, -1),
        ['K'] = (TileSetLayout.Ceiling, -1),
        ['o'] = (-1, TileSetLayout.Coin),
        ['*'] = (-1, TileSetLayout.Saw),
        ['|'] = (-1, TileSetLayout.Chain),
        ['@'] = (-1, TileSetLayout.FireballHazard),
        ['^'] = (-1, TileSetLayout.Spikes),
        ['c'] = (-1, TileSetLayout.CheckPoint),
        ['t'] = (-1, TileSetLayout.Bush),
        ['n'] = (-1, TileSetLayout.Hill),
        ['1'] = (-1, TileSetLayout.SignMove),
        ['2'] = (-1, TileSetLayout.SignJump),
        ['3'] = (-1, TileSetLayout.SignBump),
        ['4'] = (-1, TileSetLayout.SignStomp),
        ['5'] = (-1, TileSetLayout.SignFire),
        ['6'] = (-1, TileSetLayout.SignUp),
        // An enemy of the level's roster; the composer picks the kind.
        ['e'] = (-1, -1),
        ['.'] = (-1, -1),
    };

    /// <summary>Reads sections: a line "== name" (with the space) starts one, its picture follows; lines starting with ';' are notes.</summary>
    public static Dictionary<string, Section> Parse(string text, string file)
    {
        var result = new Dictionary<string, Section>(StringComparer.Ordinal);
        string? name = null;
        var rows = new List<string>();
        int lineNo = 0;
        void Close()
        {
            if (name == null)
            {
                return;
            }
            if (rows.Count == 0)
            {
                throw new FormatException($"{file}: section {name} has no picture");
            }
            int width = rows.Max(r => r.Length);
            result[name] = new Section { Name = name, Rows = rows.Select(r => r.PadRight(width, '.')).ToArray() };
            name = null;
            rows.Clear();
        }
        foreach (string raw in text.Split('\n'))
        {
            lineNo++;
            string line = raw.TrimEnd('\r', ' ');
            if (line.StartsWith(';'))
            {
                continue;
            }
            if (line.StartsWith("== ", StringComparison.Ordinal))
            {
                Close();
                name = line[3..].Trim();
                if (result.ContainsKey(name))
                {
                    throw new FormatException($"{file}:{lineNo}: section {name} drawn twice");
                }
                continue;
            }
            if (name == null || line.Length == 0)
            {
                continue;
            }
            foreach (char ch in line)
            {
                if (!Legend.ContainsKey(ch))
                {
                    throw new FormatException($"{file}:{lineNo}: '{ch}' means nothing in section {name}");
                }
            }
            rows.Add(line);
        }
        Close();
        return result;
    }
}
