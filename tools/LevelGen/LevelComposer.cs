using System.Globalization;
using MarblePeakRun.LevelCheck;

namespace MarblePeakRun.Tools.LevelGen;

/// <summary>
/// Builds a level from its source (<c>Levels/Level&lt;n&gt;.txt</c>): a list of the hand-drawn
/// sections of <c>Levels/sections.txt</c> and a few plain directives, read top to bottom.
/// <code>
/// enemies beetle frog the kinds an 'e' of a section becomes, in turn
/// underground         a rock ceiling over the level, between the start and the castle
/// boss                a walled boss arena between the last piece and the castle gate
/// flat 8              plain ground
/// checkpoint          ground with a checkpoint on it
/// gap3 x2             a section, twice
/// </code>
/// Every level starts on flat ground with the player at column 3. It is as wide as its pieces and
/// a short end: back down to the first height, the finish flag and the castle gate a few steps on,
/// so the level ends where its last piece does. A boss level ends in the arena instead: the gate
/// stands behind the arena's high wall, and the boss's defeat clears the level.
/// </summary>
public sealed class LevelComposer
{
    public const int StartX = LevelGrid.StartX;
    public const int StartLength = 10;

    /// <summary>Flat ground at the level's end: a step or two, the finish flag, the castle gate and the ground it stands on.</summary>
    public const int EndLength = 14;

    /// <summary>Where the finish flag and the castle gate stand, counted from the level's right end.</summary>
    public const int FlagFromEnd = 13;
    public const int GateFromEnd = 9;

    /// <summary>The ground may rise to this height, leaving the screen above it for play.</summary>
    public const int MaxGround = 4;

    /// <summary>Widest a level may grow.</summary>
    public const int MaxWidth = 600;

    private readonly IReadOnlyDictionary<string, Section> _sections;
    private readonly string _file;
    private readonly int _world;
    private LevelGrid? _grid;
    private int _x;
    private int _h;
    private readonly List<string> _enemies = [];
    private int _enemyTurn;

    public bool Underground { get; private set; }

    public bool Boss { get; private set; }

    private LevelComposer(IReadOnlyDictionary<string, Section> sections, string file, int world)
    {
        _sections = sections;
        _file = file;
        _world = world;
    }

    public static LevelGrid Compose(string source, string file, int world, IReadOnlyDictionary<string, Section> sections)
    {
        var c = new LevelComposer(sections, file, world);
        return c.Build(source);
    }

    private LevelGrid Build(string source)
    {
        var lines = source.Split('\n')
            .Select((l, i) => (Text: StripNote(l), No: i + 1))
            .Where(l => l.Text.Length > 0)
            .ToList();
        foreach (var (text, no) in lines)
        {
            string[] w = Words(text);
            switch (w[0])
            {
                case "width":
                    throw new FormatException($"{_file}:{no}: a level is as wide as its pieces; drop the width line");
                case "enemies":
                    foreach (string name in w.Skip(1))
                    {
                        _ = EnemyIndex(name, no);
                        _enemies.Add(name);
                    }
                    break;
                case "underground":
                    Underground = true;
                    break;
                case "boss":
                    Boss = true;
                    break;
            }
        }
        // Drawn on a wide sheet, then cut where the level ends.
        _grid = new LevelGrid(MaxWidth);
        var grid = _grid;

        _h = 0;
        Flat(StartLength);
        grid.Objects.Add((TileSetLayout.PlayerStart + 1, StartX, 1, "PlayerStart"));
        foreach (var (text, no) in lines)
        {
            string[] w = Words(text);
            switch (w[0])
            {
                case "enemies" or "underground" or "boss":
                    break;
                case "flat":
                    Flat(Number(w, 1, no));
                    break;
                case "checkpoint":
                    Flat(2);
                    grid.Place(_x, _h + 1, TileSetLayout.CheckPoint);
                    Flat(3);
                    break;
                default:
                    if (!_sections.TryGetValue(w[0], out var section))
                    {
                        throw new FormatException($"{_file}:{no}: no section called {w[0]}");
                    }
                    int times = w.Length > 1 && w[1].StartsWith('x') ? int.Parse(w[1][1..], CultureInfo.InvariantCulture) : 1;
                    for (int i = 0; i < times; i++)
                    {
                        Put(section, no);
                    }
                    break;
            }
        }

        // Back down to the first height, then the end.
        while (_h > 0)
        {
            Flat(2);
            _h = Math.Max(0, _h - 2);
        }
        int end = Boss ? EnemyPlacer.ArenaLength : EndLength;
        if (_x + end > MaxWidth)
        {
            throw new FormatException($"{_file}: the pieces run to column {_x}, too long for a level of at most {MaxWidth}");
        }
        Flat(end);
        grid = Cut(grid, _x);
        _grid = grid;
        if (Boss)
        {
            Arena(grid);
        }
        else
        {
            grid.Place(grid.Width - FlagFromEnd, 1, TileSetLayout.FinishFlag);
            grid.Objects.Add((TileSetLayout.Castle + 1, grid.Width - GateFromEnd, 1, "Castle"));
        }
        if (Underground)
        {
            Ceiling(grid);
        }
        PitBottoms(grid);
        Clouds(grid);
        return grid;
    }

    /// <summary>
    /// The boss's room at the level's end: a low wall to jump in over, the floor the boss keeps to,
    /// and on its far side a wall to the top of the screen with the castle gate behind it, which no
    /// jump gets over. The finish flag inside holds the camera on the whole room.
    /// </summary>
    private static void Arena(LevelGrid grid)
    {
        int w = grid.Width;
        int left = w - EnemyPlacer.ArenaFromEnd;
        int right = w - EnemyPlacer.ArenaRightWallFromEnd;
        for (int y = 1; y <= EnemyPlacer.ArenaWall; y++)
        {
            grid.Terrain(left, y, TileSetLayout.Stone);
        }
        for (int x = right; x < right + 2; x++)
        {
            for (int y = 1; y <= LevelGrid.TopY; y++)
            {
                grid.Terrain(x, y, TileSetLayout.Stone);
            }
        }
        // The camera stops where the player passes the flag (the player then a little right of the
        // screen's middle): ten steps in, the room is on screen from its entry wall to its far wall.
        grid.Place(left + 10, 1, TileSetLayout.FinishFlag);
        grid.Objects.Add((EnemyRoster.BossGenerator + 1, right - EnemyPlacer.BossFromRightWall, 1, "BossGenerator"));
        grid.Objects.Add((TileSetLayout.Castle + 1, w - GateFromEnd + 3, 1, "Castle"));
    }

    /// <summary>The first <paramref name="width"/> columns of a grid, objects and all.</summary>
    private static LevelGrid Cut(LevelGrid sheet, int width)
    {
        var cut = new LevelGrid(width);
        for (int row = 0; row < LevelGrid.MapHeight; row++)
        {
            for (int x = 0; x < width; x++)
            {
                cut.Layer1[row, x] = sheet.Layer1[row, x];
                cut.Layer2[row, x] = sheet.Layer2[row, x];
            }
        }
        cut.Objects.AddRange(sheet.Objects.Where(o => o.X < width));
        return cut;
    }

    private static string StripNote(string line)
    {
        int semi = line.IndexOf(';', StringComparison.Ordinal);
        return (semi >= 0 ? line[..semi] : line).Trim();
    }

    private static string[] Words(string text) => text.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    private int Number(string[] w, int i, int no) =>
        w.Length > i && int.TryParse(w[i], NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0
            ? n
            : throw new FormatException($"{_file}:{no}: '{string.Join(' ', w)}' needs a number");

    private int EnemyIndex(string name, int no)
    {
        foreach (var (index, n) in EnemyRoster.Names)
        {
            if (n == name)
            {
                return index;
            }
        }
        throw new FormatException($"{_file}:{no}: no enemy called {name}");
    }

    private void Flat(int length)
    {
        for (int i = 0; i < length; i++)
        {
            Column(_x++, _h);
        }
    }

    private void Column(int x, int surface)
    {
        _grid!.GroundColumn(x, surface);
    }

    /// <summary>Draws a section with its first column's ground at the current height.</summary>
    private void Put(Section s, int no)
    {
        var grid = _grid!;
        int entry = s.Surface(0) ?? throw new FormatException($"{_file}:{no}: section {s.Name} must start on ground");
        int shift = _h - entry;
        if (_x + s.Width > grid.Width - EnemyPlacer.ArenaLength)
        {
            throw new FormatException($"{_file}:{no}: section {s.Name} at column {_x}: the level grows past {MaxWidth} columns");
        }
        for (int x = 0; x < s.Width; x++)
        {
            int? top = s.Surface(x);
            if (top is int t)
            {
                if (t + shift < 0 || t + shift > MaxGround)
                {
                    throw new FormatException($"{_file}:{no}: section {s.Name} puts ground at height {t + shift}; keep it between 0 and {MaxGround}");
                }
                Column(_x + x, t + shift);
            }
            for (int y = 0; y < s.Height; y++)
            {
                char ch = s.At(x, y);
                int gy = y + shift;
                if (ch is '=' or '.')
                {
                    continue;
                }
                if (gy < LevelGrid.BottomY || gy > LevelGrid.TopY)
                {
                    throw new FormatException($"{_file}:{no}: section {s.Name} reaches out of the map at height {gy}");
                }
                if (ch == 'e')
                {
                    Enemy(_x + x, gy, no);
                    continue;
                }
                if (ch == 's' && _world < 3)
                {
                    throw new FormatException($"{_file}:{no}: section {s.Name}: the star brick is in worlds 3 and 4 only");
                }
                if (ch == '|' && y == s.Height - 1)
                {
                    // A chain drawn to the section's top hangs from the top of the screen.
                    for (int cy = gy; cy <= LevelGrid.TopY; cy++)
                    {
                        grid.Place(_x + x, cy, TileSetLayout.Chain);
                    }
                    continue;
                }
                var (terrain, decor) = Sections.Legend[ch];
                if (terrain >= 0)
                {
                    grid.Terrain(_x + x, gy, terrain);
                }
                if (decor >= 0)
                {
                    grid.Place(_x + x, gy, decor);
                }
            }
        }
        _x += s.Width;
        _h = s.Surface(s.Width - 1) is int last ? last + shift : throw new FormatException($"{_file}:{no}: section {s.Name} must end on ground");
    }

    private void Enemy(int x, int y, int no)
    {
        if (_enemies.Count == 0)
        {
            throw new FormatException($"{_file}:{no}: an enemy in a level without an enemies line");
        }
        string name = _enemies[_enemyTurn++ % _enemies.Count];
        int kind = EnemyIndex(name, no);
        _grid!.Objects.Add((kind + 1, x, y + EnemyPlacer.Lift(kind), EnemyRoster.Names[kind]));
    }

    /// <summary>Rock over the top row from past the start to before the castle, a second row now and then.</summary>
    private static void Ceiling(LevelGrid grid)
    {
        for (int x = StartLength + 2; x < grid.Width - EndLength; x++)
        {
            grid.Terrain(x, LevelGrid.TopY, TileSetLayout.Ceiling);
            if (x % 7 is 2 or 3 or 4)
            {
                grid.Terrain(x, LevelGrid.TopY - 1, TileSetLayout.Ceiling);
            }
        }
    }

    /// <summary>Water at the bottom of the pits of the open-air worlds, lava in the castles.</summary>
    private void PitBottoms(LevelGrid grid)
    {
        int bottom = _world == 4 ? TileSetLayout.Lava : TileSetLayout.Water;
        for (int x = 0; x < grid.Width; x++)
        {
            if (grid.TerrainAt(x, LevelGrid.BottomY) == 0 && grid.TerrainAt(x, 0) == 0)
            {
                grid.Place(x, LevelGrid.BottomY, bottom);
            }
        }
    }

    /// <summary>Clouds high in the open-air worlds' skies, where nothing else is.</summary>
    private void Clouds(LevelGrid grid)
    {
        if (_world == 4 || Underground)
        {
            return;
        }
        for (int x = 6; x < grid.Width - 2; x += 9 + (x % 5))
        {
            int y = 10 + (x % 3);
            if (grid.TerrainAt(x, y) == 0 && grid.Layer2[LevelGrid.Row(y), x] == 0)
            {
                grid.Decor(x, y, TileSetLayout.Cloud);
            }
        }
    }
}
