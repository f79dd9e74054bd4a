/*
 * Checks a level's tile map against its world's templates and the measured jump, and gathers the
 * level's figures in a report. LevelChecker parses the map, merges two tile layers and the objects
 * into one list, derives which cells are solid, then the ground height per column, and walks the
 * columns from left to right to compare pits and walls with JumpReach. Faults are collected in the
 * report as text; a map that can't be read, or that has unusable gids, is returned early with its
 * remaining figures at their defaults. Template lookups are cached in the checker, so one instance
 * can serve several levels.
 */
using System.Globalization;
using System.Text.Json;
using System.Xml.Linq;
using MarblePeakRun.Game.Level;
using MarblePeakRun.Tools.Shared;

namespace MarblePeakRun.Tools.LevelGen;

/// <summary>What the checker found in one level file: its faults and its figures.</summary>
public sealed class LevelReport
{
    public required int File { get; init; }

    /// <summary>
    /// Stays 0 when the level table has no world for the file.
    /// </summary>
    public required int World { get; init; }

    public List<string> Faults { get; } = [];

    public int Width { get; set; }

    /// <summary>
    /// Counted while walking the ground: a run of columns without ground between two columns that
    /// have it is one gap, so a pit three columns wide adds 1 here and may raise WidestGap to 3.
    /// </summary>
    public int Gaps { get; set; }

    public int WidestGap { get; set; }

    public int Enemies { get; set; }

    /// <summary>
    /// Ordinal sorting keeps the kinds in the same order on every machine, so the text of two runs
    /// can be compared.
    /// </summary>
    public SortedDictionary<string, int> EnemyKinds { get; } = new(StringComparer.Ordinal);

    public int Coins { get; set; }

    /// <summary>Blocks that give a mushroom, flower or star.</summary>
    public int PowerUps { get; set; }

    public int HiddenBlocks { get; set; }

    public int Checkpoints { get; set; }

    /// <summary>The highest coin, block or ledge over the ground under it, in tiles.</summary>
    public int HighestUse { get; set; }

    /// <summary>Hidden blocks, and a high route (coins or blocks 6 or more tiles over the ground) as one more: the level's secrets.</summary>
    public int Secrets => HiddenBlocks + (HighSpots > 0 ? 1 : 0);

    /// <summary>Coins and blocks 6 or more tiles over the ground under them.</summary>
    public int HighSpots { get; set; }

    public bool Ceiling { get; set; }

    public bool Boss { get; set; }

    /// <summary>Seconds from the start to the castle gate at the player's top speed.</summary>
    public float DirectRun { get; set; }

    /// <summary>
    /// Null when there is no times file or it has no entry for this level; the summary then prints
    /// nothing in its place.
    /// </summary>
    public float? TimeMax { get; set; }

    /// <summary>
    /// Worked out from the fault list at each call, so it is only final once Check has returned.
    /// </summary>
    public bool Passed => Faults.Count == 0;

    /// <summary>
    /// One line per level, with invariant number formatting; it ends in "ok" or in the faults
    /// joined by semicolons.
    /// </summary>
    public override string ToString()
    {
        var inv = CultureInfo.InvariantCulture;
        string kinds = string.Join(" ", EnemyKinds.Select(k => $"{k.Key}:{k.Value}"));
        return string.Create(inv,
            $"Level{File}.tmx w{World} width {Width}, gaps {Gaps} (widest {WidestGap}), enemies {Enemies} [{kinds}], coins {Coins}, power-ups {PowerUps}, secrets {Secrets}, checkpoints {Checkpoints}, highest {HighestUse}, direct run {DirectRun:0.0} s of {TimeMax:0} s{(Ceiling ? ", cave" : string.Empty)}{(Boss ? ", boss" : string.Empty)}: {(Passed ? "ok" : string.Join("; ", Faults))}");
    }
}

/// <summary>
/// Checks a level file as the game will read it: every gid is an entry of its world's tile set
/// with a template; exactly one player start, one or two checkpoints, one finish flag and one
/// castle gate; nothing stands inside solid ground; every pit and wall on the way is within the
/// player's measured jump. It also reports the level's figures.
/// </summary>
public sealed class LevelChecker
{
    private readonly string _content;
    private readonly JumpReach _reach;
    /// <summary>
    /// Keeps null for a template that doesn't exist as well, so a missing file is looked up once. A
    /// template written or changed after its first lookup is not noticed by this instance.
    /// </summary>
    private readonly Dictionary<(int World, int Index), TemplateInfo?> _templates = [];
    private readonly JsonElement? _times;

    /// <summary>
    /// Solid means on the layer "Platforms" with a box that is no trigger; Moves means it carries a
    /// component that shifts or drops it. Only solid things that don't move count as ground.
    /// </summary>
    private sealed record TemplateInfo(string Name, bool Solid, bool Moves);

    public LevelChecker(string content, JumpReach reach)
    {
        _content = content;
        _reach = reach;
        string times = Path.Combine(content, LevelTimeTable.FileName);
        if (File.Exists(times))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(times));
            // The clone outlives the document, which is disposed at the end of this block; without
            // it, later reads of the times would throw.
            _times = doc.RootElement.GetProperty("timeMax").Clone();
        }
    }

    public JumpReach Reach => _reach;

    public LevelReport CheckFile(int file) =>
        Check(file, File.ReadAllText(Path.Combine(_content, "StreamingAssets", $"Level{file}.tmx")));

    /// <summary>
    /// The stages depend on each other: gids must be proven before templates are used, solid cells
    /// before the ground, and the ground before the jumps and heights. From the goals on, faults
    /// add up instead of ending the check, so one run shows them together.
    /// </summary>
    public LevelReport Check(int file, string tmx)
    {
        int world = LevelTable.WorldForFile(file) ?? 0;
        var report = new LevelReport { File = file, World = world };
        XDocument doc;
        try
        {
            // Only malformed XML becomes a fault; a number that can't be parsed further on leaves
            // this method as an exception.
            doc = XDocument.Parse(tmx);
        }
        catch (System.Xml.XmlException e)
        {
            report.Faults.Add("not a TMX map: " + e.Message);
            return report;
        }
        var map = doc.Root!;
        int width = Int(map, "width"), height = Int(map, "height");
        report.Width = width;
        if (height != LevelGrid.MapHeight)
        {
            report.Faults.Add($"{height} tiles high, not {LevelGrid.MapHeight}");
            return report;
        }
        // Decodes every tile layer by name, so two layers with the same name would throw here.
        var layers = map.Elements("layer").ToDictionary(l => (string)l.Attribute("name")!, l => Cells(l, width, height));
        if (!layers.TryGetValue("Tile Layer 1", out var terrain) || !layers.TryGetValue("Tile Layer 2", out var decor))
        {
            report.Faults.Add("a tile layer is missing");
            return report;
        }
        // Object positions are read as tile coordinates in the same upward-counting system as the
        // cells below, and rounded to the nearest tile.
        var objects = map.Elements("objectgroup").Elements("object")
            .Select(o => (Gid: Int(o, "gid"), X: (int)Math.Round(Float(o, "x")), Y: (int)Math.Round(Float(o, "y"))))
            .ToList();

        // Every gid an entry of the world with a template.
        int named = TileSetLayout.NamedEntries(world);
        // Layer1 marks terrain cells: only they can become solid ground, while decor and objects
        // are tested against it.
        var all = new List<(int Gid, int X, int Y, bool Layer1)>();
        for (int r = 0; r < height; r++)
        {
            for (int x = 0; x < width; x++)
            {
                // Rows are stored from the top down but heights count upwards, so row 0 is TopY
                // and row 3 is TopY - 3.
                int y = LevelGrid.TopY - r;
                if (terrain[r, x] != 0)
                {
                    all.Add((terrain[r, x], x, y, true));
                }
                if (decor[r, x] != 0)
                {
                    all.Add((decor[r, x], x, y, false));
                }
            }
        }
        all.AddRange(objects.Select(o => (o.Gid, o.X, o.Y, false)));
        foreach (int gid in all.Select(a => a.Gid).Distinct().Order())
        {
            // A gid is the template index plus one. Empty cells were left out above, but an object
            // without a gid reads as 0 and is caught here.
            if (gid < 1 || gid > named)
            {
                report.Faults.Add($"gid {gid} is outside world {world}'s {named} entries");
            }
            else if (Info(world, gid - 1) == null)
            {
                report.Faults.Add($"gid {gid} has no template in world {world}");
            }
        }
        // The code below takes template lookups as non-null, which holds only once all gids have
        // passed.
        if (report.Faults.Count > 0)
        {
            return report;
        }

        // Goals.
        int Count(int index) => all.Count(a => a.Gid == index + 1);
        int starts = Count(TileSetLayout.PlayerStart);
        report.Checkpoints = Count(TileSetLayout.CheckPoint);
        if (starts != 1)
        {
            report.Faults.Add($"{starts} player starts");
        }
        if (report.Checkpoints is < 1 or > 2)
        {
            report.Faults.Add($"{report.Checkpoints} checkpoints (one or two)");
        }
        if (Count(TileSetLayout.FinishFlag) != 1)
        {
            report.Faults.Add($"{Count(TileSetLayout.FinishFlag)} finish flags");
        }
        if (Count(TileSetLayout.Castle) != 1)
        {
            report.Faults.Add($"{Count(TileSetLayout.Castle)} castle gates");
        }
        report.Boss = Count(EnemyRoster.BossGenerator) > 0;
        report.Ceiling = Count(TileSetLayout.Ceiling) > 0;

        // Solid cells: still terrain the feet can stand on.
        var solid = new bool[width, height + 1];
        // Heights are stored one up, so a cell at height -1 lands at index 0. Positions outside
        // the map count as not solid, which lets objects beyond the edges be asked about without
        // an index error.
        bool IsSolid(int x, int y) => x >= 0 && x < width && y >= LevelGrid.BottomY && y <= LevelGrid.TopY && solid[x, y + 1];
        foreach (var a in all.Where(a => a.Layer1))
        {
            var info = Info(world, a.Gid - 1)!;
            if (info.Solid && !info.Moves)
            {
                solid[a.X, a.Y + 1] = true;
            }
        }

        // Nothing inside solid ground (a chain may hang through the cave's rock).
        var seen = new HashSet<(int, int)>();
        foreach (var a in all.Where(a => !a.Layer1))
        {
            // The chain is excused only in the top two rows, the same two that the ground scan
            // below leaves out.
            if (IsSolid(a.X, a.Y) && !(a.Gid == TileSetLayout.Chain + 1 && a.Y >= LevelGrid.TopY - 1))
            {
                report.Faults.Add($"{Info(world, a.Gid - 1)!.Name} at ({a.X}, {a.Y}) is inside solid ground");
            }
        }
        foreach (var o in objects)
        {
            // Compares objects with each other only, after rounding; three on one tile give two
            // faults.
            if (!seen.Add((o.X, o.Y)))
            {
                report.Faults.Add($"two objects at ({o.X}, {o.Y})");
            }
        }

        // The ground: the top of the lowest run of solid cells of each column, the cave's rock aside.
        var surface = new int?[width];
        for (int x = 0; x < width; x++)
        {
            // With solid cells at heights 0 to 2 and a block at 5, the ground is 2. The run
            // needn't begin at the bottom row: a column whose only solid cell is at 5 has its
            // ground at 5. A column with none stays null, which is a pit.
            for (int y = LevelGrid.BottomY; y <= LevelGrid.TopY - 2; y++)
            {
                if (IsSolid(x, y))
                {
                    int top = y;
                    while (top < LevelGrid.TopY - 2 && IsSolid(x, top + 1))
                    {
                        top++;
                    }
                    surface[x] = top;
                    break;
                }
            }
        }

        // Pits and walls against the jump.
        int? last = null;
        int lastX = -1;
        for (int x = 0; x < width; x++)
        {
            if (surface[x] is not int s)
            {
                // Skipping a pit column leaves last and lastX at the ground before it, so the next
                // ground column is measured from there.
                continue;
            }
            if (last is int h0)
            {
                // Ground at columns 10 and 14 gives a gap of 3; neighbouring columns give 0 and
                // are judged as a wall instead. A negative rise means the far side is lower.
                int gap = x - lastX - 1;
                int rise = s - h0;
                if (gap > 0)
                {
                    report.Gaps++;
                    report.WidestGap = Math.Max(report.WidestGap, gap);
                    // Gives 0 when the far side is higher than the jump's apex, so a pit of any
                    // width is then a fault.
                    float reach = _reach.AcrossTo(rise);
                    if (gap > reach)
                    {
                        report.Faults.Add($"pit of {gap} at column {lastX + 1} (to {rise:+0;-0;0}) is longer than a jump ({reach:0.0})");
                    }
                }
                else if (rise > _reach.Apex - 0.1f)
                {
                    // A tenth of a tile is kept in hand: with an apex of 4.05, a wall of 4 is
                    // already too high, since 4 is more than 3.95.
                    report.Faults.Add($"wall of {rise} at column {x} is higher than a jump ({_reach.Apex:0.0})");
                }
            }
            last = s;
            lastX = x;
        }
        // Pits at either end have ground on one side only, so the walk above never measures them.
        if (surface[0] == null || surface[width - 1] == null)
        {
            report.Faults.Add("the level does not start and end on ground");
        }

        // Figures.
        foreach (var a in all)
        {
            int index = a.Gid - 1;
            // The boss marker is listed among the enemy names but is reported through Boss
            // instead.
            if (EnemyRoster.Names.TryGetValue(index, out string? enemy) && index != EnemyRoster.BossGenerator)
            {
                report.Enemies++;
                report.EnemyKinds[enemy] = report.EnemyKinds.GetValueOrDefault(enemy) + 1;
            }
            // What a player would want to reach: coins, ledges, the hidden and star blocks, and
            // templates whose name contains "Bonus" in exactly that case.
            bool use = index is TileSetLayout.Coin or TileSetLayout.Ledge || Info(world, index)!.Name.Contains("Bonus", StringComparison.Ordinal)
                || index is TileSetLayout.HiddenBlock or TileSetLayout.HiddenMushroom or TileSetLayout.BrickStar;
            if (index == TileSetLayout.Coin)
            {
                report.Coins++;
            }
            if (index is TileSetLayout.BonusMushroom or TileSetLayout.BonusFlower or TileSetLayout.BonusStar
                or TileSetLayout.BrickMushroom or TileSetLayout.BrickFlower or TileSetLayout.HiddenMushroom or TileSetLayout.BrickStar)
            {
                report.PowerUps++;
            }
            // A hidden mushroom counts here and as a power-up above.
            if (index is TileSetLayout.HiddenBlock or TileSetLayout.HiddenMushroom)
            {
                report.HiddenBlocks++;
            }
            if (use && a.X >= 0 && a.X < width)
            {
                // Takes the highest ground among the column and its two neighbours, fewer at the
                // map's edges, with a pit counted as height 0. A coin at height 9 beside ground at
                // 3 is thus 6 over it and makes a high spot, even if its own column is a pit.
                int ground = Enumerable.Range(Math.Max(0, a.X - 1), Math.Min(width, a.X + 2) - Math.Max(0, a.X - 1))
                    .Select(c => surface[c] ?? 0).Max();
                int over = a.Y - ground;
                report.HighestUse = Math.Max(report.HighestUse, over);
                if (over >= 6 && index != TileSetLayout.Ledge)
                {
                    report.HighSpots++;
                }
            }
        }
        report.DirectRun = LevelTimeTable.DirectRun(width, _reach.RunSpeed);
        if (_times is JsonElement t && t.TryGetProperty(file.ToString(CultureInfo.InvariantCulture), out var tm))
        {
            report.TimeMax = tm.GetSingle();
        }
        return report;
    }

    /// <summary>
    /// Reads a template's name and its part in the ground from its JSON, or gives null when the
    /// file doesn't exist.
    /// </summary>
    private TemplateInfo? Info(int world, int index)
    {
        if (_templates.TryGetValue((world, index), out var info))
        {
            return info;
        }
        string path = Path.Combine(_content, "templates", $"World{world}", $"Map{world}_{index}.json");
        info = null;
        if (File.Exists(path))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            string name = root.TryGetProperty("name", out var n) ? n.GetString() ?? "?" : "?";
            bool platforms = root.TryGetProperty("layer", out var l) && l.GetString() == "Platforms";
            bool box = false, moves = false;
            if (root.TryGetProperty("components", out var comps))
            {
                foreach (var c in comps.EnumerateArray())
                {
                    string type = c.GetProperty("type").GetString() ?? string.Empty;
                    // A box without an IsTrigger entry counts as solid; only an explicit true
                    // rules it out.
                    if (type == "BoxCollider2D" && !(c.TryGetProperty("IsTrigger", out var trig) && trig.GetBoolean()))
                    {
                        box = true;
                    }
                    moves |= type is "PathMovement" or "FallDown" or "StandBlock" or "TrampOline";
                }
            }
            info = new TemplateInfo(name, platforms && box, moves);
        }
        _templates[(world, index)] = info;
        return info;
    }

    /// <summary>
    /// Turns a layer's comma-separated gids into cells by row and column: with a width of 5, value
    /// 12 goes to row 2, column 2. Missing values leave cells at 0, which is empty, and surplus
    /// ones are ignored.
    /// </summary>
    private static int[,] Cells(XElement layer, int width, int height)
    {
        var cells = new int[height, width];
        string csv = (string?)layer.Element("data") ?? string.Empty;
        var values = csv.Split([',', '\n', '\r', ' '], StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i < Math.Min(values.Length, width * height); i++)
        {
            cells[i / width, i % width] = int.Parse(values[i], CultureInfo.InvariantCulture);
        }
        return cells;
    }

    /// <summary>
    /// A missing attribute reads as 0, so a map without a height fails the height check rather than
    /// throwing.
    /// </summary>
    private static int Int(XElement e, string name) => int.Parse((string?)e.Attribute(name) ?? "0", CultureInfo.InvariantCulture);

    private static float Float(XElement e, string name) => float.Parse((string?)e.Attribute(name) ?? "0", CultureInfo.InvariantCulture);
}
