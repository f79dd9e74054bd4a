using System.Globalization;
using System.Text.Json;
using System.Text;
using MarblePeakRun.Game.Level;

namespace MarblePeakRun.LevelCheck;

/// <summary>What the checker found in one level file: its faults and its figures.</summary>
public sealed class LevelReport
{
    public required int File { get; init; }

    public required int World { get; init; }

    /// <summary>The file's name when it is not one of the game's numbered level files.</summary>
    public string? Name { get; init; }

    public List<string> Faults { get; } = [];

    /// <summary>
    /// Pits and walls longer or higher than a jump where something carries the player (a moving or
    /// falling platform, a spring): no fault of the checker's, but only a run through them (the
    /// solver's) tells whether they can be crossed.
    /// </summary>
    public List<string> ForTheSolver { get; } = [];

    public int Width { get; set; }

    public int Gaps { get; set; }

    public int WidestGap { get; set; }

    public int Enemies { get; set; }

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

    public float? TimeMax { get; set; }

    public bool Passed => Faults.Count == 0;

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"{Name ?? "Level" + File.ToString(CultureInfo.InvariantCulture) + ".tmx"} w{World} width {Width}, {Figures}: {(Passed ? "ok" : string.Join("; ", Faults))}{(ForTheSolver.Count > 0 ? "; for the solver: " + string.Join("; ", ForTheSolver) : string.Empty)}");

    /// <summary>The level's figures in one line: pits, enemies by kind, coins, power-ups, secrets, checkpoints, the highest thing used, the direct run and the time.</summary>
    public string Figures
    {
        get
        {
            string kinds = string.Join(" ", EnemyKinds.Select(k => $"{k.Key}:{k.Value}"));
            return string.Create(CultureInfo.InvariantCulture,
                $"gaps {Gaps} (widest {WidestGap}), enemies {Enemies} [{kinds}], coins {Coins}, power-ups {PowerUps}, secrets {Secrets}, checkpoints {Checkpoints}, highest {HighestUse}, direct run {DirectRun:0.0} s of {TimeMax:0} s{(Ceiling ? ", cave" : string.Empty)}{(Boss ? ", boss" : string.Empty)}");
        }
    }
}

/// <summary>
/// Checks a level file as the game will read it, through the game's own reader: the game reads it
/// whole; every gid is an entry of its world's tile set with a template; exactly one player start,
/// inside the map over ground, one or two checkpoints, one finish flag and one castle gate; nothing
/// stands inside solid ground; every pit and wall on the way is within the player's measured jump,
/// unless something that carries the player (a moving or falling platform, a spring) stands at it:
/// such a span is left to the solver. Faults at a cell or object name its line in the file. It also
/// reports the level's figures.
/// </summary>
public sealed class LevelChecker
{
    /// <summary>Columns before a wall within which a spring or a lift may take the player up it.</summary>
    private const int CarrierRunUp = 6;

    private readonly string _content;
    private readonly JumpReach _reach;
    private readonly Dictionary<(int World, int Index), TemplateInfo?> _templates = [];
    private readonly JsonElement? _times;

    /// <summary>What the checker needs of a template; a carrier's path reaches <paramref name="PathLeft"/> to <paramref name="PathRight"/> tiles from where it stands.</summary>
    private sealed record TemplateInfo(string Name, bool Solid, bool Moves, float PathLeft, float PathRight);

    public LevelChecker(string content, JumpReach reach)
    {
        _content = content;
        _reach = reach;
        string times = Path.Combine(content, LevelTimeTable.FileName);
        if (File.Exists(times))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(times));
            _times = doc.RootElement.GetProperty("timeMax").Clone();
        }
    }

    public JumpReach Reach => _reach;

    public LevelReport CheckFile(int file) =>
        Check(file, File.ReadAllBytes(Path.Combine(_content, "StreamingAssets", LevelTable.FileName(file))));

    public LevelReport Check(int file, string tmx) => Check(file, Encoding.UTF8.GetBytes(tmx));

    /// <summary>
    /// Checks a level maker's own file, played in <paramref name="world"/>: its time allowance is the
    /// one the level tool gives a level of its width.
    /// </summary>
    public LevelReport Check(string name, int world, ReadOnlySpan<byte> bytes)
    {
        var report = new LevelReport { File = -1, World = world, Name = name };
        Check(report, bytes);
        if (report.Width > 0)
        {
            report.TimeMax = LevelTimeTable.Allowance(report.Width, _reach.RunSpeed);
        }
        return report;
    }

    /// <summary>
    /// Checks the file's bytes. They are read by the game's own reader, so a file the game refuses
    /// (an object at a fraction of a tile, a damaged document, a map too large) is refused here with
    /// the game's own words, and every tile and object stands where the game will build it.
    /// </summary>
    public LevelReport Check(int file, ReadOnlySpan<byte> bytes)
    {
        var report = new LevelReport { File = file, World = LevelTable.WorldForFile(file) ?? 0 };
        Check(report, bytes);
        if (_times is JsonElement t && t.TryGetProperty(file.ToString(CultureInfo.InvariantCulture), out var tm))
        {
            report.TimeMax = tm.GetSingle();
        }
        return report;
    }

    private void Check(LevelReport report, ReadOnlySpan<byte> bytes)
    {
        int world = report.World;
        if (bytes.Length == 0 || bytes.SequenceEqual((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
        {
            report.Faults.Add("the file is empty: the game cannot load it");
            return;
        }
        var doc = TmxReader.Read(bytes);
        string atLine = doc.FaultLine is int faultLine ? " (line " + faultLine.ToString(CultureInfo.InvariantCulture) + ")" : string.Empty;
        if (doc.Refusal != null)
        {
            report.Faults.Add("the game refuses the file: it" + doc.Refusal + atLine);
            return;
        }
        if (doc.Fault != null)
        {
            report.Faults.Add("the game stops reading the file" + doc.Fault + atLine);
            return;
        }
        var lines = TmxLines.Find(bytes);
        int width = doc.Width, height = doc.Height;
        report.Width = width;
        if (height != LevelGrid.MapHeight)
        {
            report.Faults.Add($"{height} tiles high, not {LevelGrid.MapHeight}");
            return;
        }
        if (!doc.Layers.Any(l => l.Name == TmxReader.TileLayer1) || !doc.Layers.Any(l => l.Name == TmxReader.TileLayer2))
        {
            report.Faults.Add("a tile layer is missing");
            return;
        }
        // What the game builds, in file order: the cells of the two tile layers and the objects.
        var layerOf = new string?[doc.Placements.Count];
        foreach (var layer in doc.Layers)
        {
            for (int i = layer.First; i < layer.First + layer.Count; i++)
            {
                layerOf[i] = layer.Name;
            }
        }
        var all = new List<(int Gid, int X, int Y, bool Layer1)>();
        var objects = new List<(int Gid, int X, int Y)>();
        for (int i = 0; i < doc.Placements.Count; i++)
        {
            var p = doc.Placements[i];
            all.Add((p.Gid, p.X, p.Y, layerOf[i] == TmxReader.TileLayer1));
            if (layerOf[i] == null)
            {
                objects.Add((p.Gid, p.X, p.Y));
            }
        }
        foreach (var a in all.Where(a => a.Layer1 && !Inside(a.X, a.Y, width)))
        {
            report.Faults.Add($"a tile of {TmxReader.TileLayer1} at ({a.X}, {a.Y}) lies outside the map{lines.At(a.Gid, a.X, a.Y)}");
        }
        if (report.Faults.Count > 0)
        {
            return;
        }

        // Every gid an entry of the world with a template.
        int named = TileSetLayout.NamedEntries(world);
        foreach (var first in all.DistinctBy(a => a.Gid).OrderBy(a => a.Gid))
        {
            int gid = first.Gid;
            if (gid < 1 || gid > named)
            {
                report.Faults.Add($"gid {gid} is outside world {world}'s {named} entries{lines.At(gid, first.X, first.Y)}");
            }
            else if (Info(world, gid - 1) == null)
            {
                report.Faults.Add($"gid {gid} has no template in world {world}{lines.At(gid, first.X, first.Y)}");
            }
        }
        if (report.Faults.Count > 0)
        {
            return;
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
            if (IsSolid(a.X, a.Y) && !(a.Gid == TileSetLayout.Chain + 1 && a.Y >= LevelGrid.TopY - 1))
            {
                report.Faults.Add($"{Info(world, a.Gid - 1)!.Name} at ({a.X}, {a.Y}) is inside solid ground{lines.At(a.Gid, a.X, a.Y)}");
            }
        }
        foreach (var o in objects)
        {
            if (!seen.Add((o.X, o.Y)))
            {
                report.Faults.Add($"two objects at ({o.X}, {o.Y}){lines.At(o.Gid, o.X, o.Y)}");
            }
        }

        // The ground: the top of the lowest run of solid cells of each column, the cave's rock aside.
        var surface = new int?[width];
        for (int x = 0; x < width; x++)
        {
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

        // The player starts inside the map over ground: from a start over a pit or off the map the
        // player falls at once, respawns there and falls again until the game is over.
        foreach (var a in all.Where(a => a.Gid == TileSetLayout.PlayerStart + 1))
        {
            if (!Inside(a.X, a.Y, width))
            {
                report.Faults.Add($"the player start at ({a.X}, {a.Y}) is outside the map ({width} x {height}){lines.At(a.Gid, a.X, a.Y)}");
            }
            else if (!Enumerable.Range(LevelGrid.BottomY, a.Y - LevelGrid.BottomY).Any(y => IsSolid(a.X, y)))
            {
                report.Faults.Add($"the player start at ({a.X}, {a.Y}) has no ground under it{lines.At(a.Gid, a.X, a.Y)}");
            }
        }

        // What carries the player: platforms that move or fall, springs; the columns each can take the player over.
        var carriers = new List<(string Name, float Left, float Right)>();
        foreach (var a in all)
        {
            var info = Info(world, a.Gid - 1)!;
            if (info.Solid && info.Moves)
            {
                carriers.Add((info.Name, a.X + info.PathLeft, a.X + 1 + info.PathRight));
            }
        }
        string? CarrierAt(float from, float to) =>
            carriers.Where(c => c.Right >= from && c.Left <= to).Select(c => c.Name).FirstOrDefault();

        // Pits and walls against the jump, as far as the boss where there is one: its defeat clears
        // the level, and the gate stands behind the arena's wall.
        int walkEnd = all.Where(a => a.Gid == EnemyRoster.BossGenerator + 1).Select(a => a.X + 1).DefaultIfEmpty(width).Min();
        int? last = null;
        int lastX = -1;
        for (int x = 0; x < walkEnd; x++)
        {
            if (surface[x] is not int s)
            {
                continue;
            }
            if (last is int h0)
            {
                int gap = x - lastX - 1;
                int rise = s - h0;
                if (gap > 0)
                {
                    report.Gaps++;
                    report.WidestGap = Math.Max(report.WidestGap, gap);
                    float reach = _reach.AcrossTo(rise);
                    if (gap > reach)
                    {
                        string pit = $"pit of {gap} at column {lastX + 1} (to {rise:+0;-0;0}) is longer than a jump ({reach:0.0})";
                        // A carrier over the pit, or on either bank where the player boards it.
                        if (CarrierAt(lastX, x + 1) is string carrier)
                        {
                            report.ForTheSolver.Add($"{pit}, but a {carrier} stands at it");
                        }
                        else
                        {
                            report.Faults.Add(pit);
                        }
                    }
                }
                else if (rise > _reach.Apex - 0.1f)
                {
                    string wall = $"wall of {rise} at column {x} is higher than a jump ({_reach.Apex:0.0})";
                    // A spring or a lift on the low side within a run-up, or one that climbs the wall itself.
                    if (CarrierAt(x - CarrierRunUp, x + 1) is string carrier)
                    {
                        report.ForTheSolver.Add($"{wall}, but a {carrier} stands at it");
                    }
                    else
                    {
                        report.Faults.Add(wall);
                    }
                }
            }
            last = s;
            lastX = x;
        }
        if (surface[0] == null || surface[width - 1] == null)
        {
            report.Faults.Add("the level does not start and end on ground");
        }

        // Figures.
        foreach (var a in all)
        {
            int index = a.Gid - 1;
            if (EnemyRoster.Names.TryGetValue(index, out string? enemy) && index != EnemyRoster.BossGenerator)
            {
                report.Enemies++;
                report.EnemyKinds[enemy] = report.EnemyKinds.GetValueOrDefault(enemy) + 1;
            }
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
            if (index is TileSetLayout.HiddenBlock or TileSetLayout.HiddenMushroom)
            {
                report.HiddenBlocks++;
            }
            if (use && a.X >= 0 && a.X < width)
            {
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
    }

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
            float left = 0f, right = 0f;
            if (root.TryGetProperty("components", out var comps))
            {
                foreach (var c in comps.EnumerateArray())
                {
                    string type = c.GetProperty("type").GetString() ?? string.Empty;
                    if (type == "BoxCollider2D" && !(c.TryGetProperty("IsTrigger", out var trig) && trig.GetBoolean()))
                    {
                        box = true;
                    }
                    moves |= type is "PathMovement" or "FallDown" or "StandBlock" or "TrampOline";
                    if (type == "PathMovement" && c.TryGetProperty("Path", out var points))
                    {
                        foreach (var point in points.EnumerateArray())
                        {
                            float dx = point[0].GetSingle();
                            left = MathF.Min(left, dx);
                            right = MathF.Max(right, dx);
                        }
                    }
                }
            }
            info = new TemplateInfo(name, platforms && box, moves, left, right);
        }
        _templates[(world, index)] = info;
        return info;
    }

    /// <summary>A cell of the map: columns 0 to width − 1, rows from the lowest (y = −1) to the top (y = 13).</summary>
    private static bool Inside(int x, int y, int width) => x >= 0 && x < width && y >= LevelGrid.BottomY && y <= LevelGrid.TopY;
}
