/*
 * Renders a level file to PNG bytes in memory, so a recorded run can be checked by eye against the
 * tiles. Draw reads the map, asks KindOf what each placed tile is, paints the tiles in two passes,
 * lays the run over them and hands the pixels to PngWriter. KindOf reads the tile's JSON template
 * and passes its name, layer and component types to Classify, which picks the Kind that selects a
 * shape. Canvas owns the pixels and clips, so shapes may be placed partly outside the map. The
 * template cache outlives a Draw: one instance can draw many levels, but not on several threads at
 * once.
 */
using System.Text.Json;
using MarblePeakRun.Game.Level;

namespace MarblePeakRun.LevelCheck;

/// <summary>
/// A picture of a level drawn from its tiles in plain colours, one square per tile (ground brown
/// under a green top, blocks orange, bonus blocks gold, moving and falling platforms and springs
/// blue with the way they travel, enemies red, hazards purple, coins yellow, the start green, the
/// checkpoints cyan, the finish flag white, the castle gate dark red), with a run drawn over it:
/// a clear in black, a run that gets stuck in red ending in a cross. A white tick marks each second.
/// </summary>
public sealed class RoutePicture
{
    /// <summary>Pixels a tile.</summary>
    public const int Scale = 12;

    private static readonly Rgb Sky = new(0xA8, 0xD8, 0xF0);
    private static readonly Rgb Ground = new(0x8B, 0x5A, 0x2B);
    private static readonly Rgb Grass = new(0x3C, 0xA0, 0x3C);
    private static readonly Rgb Stone = new(0x80, 0x80, 0x88);
    private static readonly Rgb Block = new(0xE0, 0x80, 0x30);
    private static readonly Rgb Bonus = new(0xF0, 0xC0, 0x20);
    private static readonly Rgb Carrier = new(0x20, 0x50, 0xE0);
    private static readonly Rgb Enemy = new(0xD0, 0x20, 0x20);
    private static readonly Rgb Hazard = new(0xA0, 0x20, 0xB0);
    private static readonly Rgb Coin = new(0xFF, 0xE0, 0x40);
    private static readonly Rgb Start = new(0x00, 0xC0, 0x00);
    private static readonly Rgb Check = new(0x00, 0xD0, 0xD0);
    private static readonly Rgb Finish = new(0xFF, 0xFF, 0xFF);
    private static readonly Rgb Gate = new(0x80, 0x10, 0x10);
    private static readonly Rgb Water = new(0x50, 0x90, 0xE0);
    private static readonly Rgb Scenery = new(0x98, 0xC8, 0xE0);
    private static readonly Rgb Route = new(0x10, 0x10, 0x10);
    private static readonly Rgb Stuck = new(0xE0, 0x00, 0x00);

    private readonly string _content;
    /// <summary>
    /// Kind, left reach, right reach and box width of each tile, keyed by world and zero-based
    /// template index (gid − 1). Entries are never dropped, so a template edited on disk is seen
    /// only by a new RoutePicture.
    /// </summary>
    private readonly Dictionary<(int, int), (Kind, float, float, float)> _kinds = [];

    /// <summary>
    /// Says how a tile is drawn, not all that it does in play: Water also covers lava, Carrier also
    /// covers springs and falling platforms, and Enemy also covers boss generators. None is for a
    /// tile with no template or nothing to show, and is skipped before any drawing.
    /// </summary>
    private enum Kind
    {
        None,
        Scenery,
        GroundTop,
        Ground,
        Stone,
        Block,
        Bonus,
        Hidden,
        Carrier,
        Enemy,
        Hazard,
        Coin,
        Start,
        Check,
        Finish,
        Gate,
        Water,
    }

    private readonly record struct Rgb(byte R, byte G, byte B);

    /// <summary>
    /// Only keeps the folder. Templates are read under its "templates" folder when a Draw first
    /// meets their tile.
    /// </summary>
    public RoutePicture(string contentRoot)
    {
        _content = contentRoot;
    }

    /// <summary>
    /// The PNG of the level in <paramref name="bytes"/> (world <paramref name="world"/>) with the
    /// player's path drawn over it; <paramref name="cleared"/> says whether the path reached the gate.
    /// </summary>
    public byte[] Draw(ReadOnlySpan<byte> bytes, int world, IReadOnlyList<(float X, float Y)> path, bool cleared)
    {
        var doc = TmxReader.Read(bytes);
        // An empty map still gets one tile, so the picture is never smaller than 12 × 12 pixels.
        int width = Math.Max(1, doc.Width), height = Math.Max(1, doc.Height);
        var canvas = new Canvas(width * Scale, height * Scale, Sky);
        // The world y of the topmost row. With a height of 16 it is 14, so a tile at y = 14 starts
        // at pixel 0 and one at y = −1 starts at pixel 180, the last row.
        int top = height - 2;
        // The map's cells as the game places them: row r of the map at y = height − 2 − r.
        int Px(float x) => (int)MathF.Round((x + 0.5f) * Scale);
        // World y grows upwards and pixels grow downwards, hence the subtraction. The half tile
        // puts a whole coordinate at the middle of its square: x = 3 gives pixel 42, in a tile
        // that spans 36 to 47.
        int Py(float y) => (int)MathF.Round((top + 0.5f - y) * Scale);
        // Terrain goes first and the front kinds second, so a coin or flag is not covered by
        // ground that comes later in the file. Within a pass, later placements cover earlier ones.
        foreach (var pass in new[] { false, true })
        {
            foreach (var p in doc.Placements)
            {
                var (kind, left, right, size) = KindOf(world, p.Gid - 1);
                bool front = kind is Kind.Enemy or Kind.Hazard or Kind.Coin or Kind.Start or Kind.Check or Kind.Finish or Kind.Gate or Kind.Carrier;
                if (front != pass || kind == Kind.None)
                {
                    continue;
                }
                int x0 = p.X * Scale, y0 = (top - p.Y) * Scale;
                switch (kind)
                {
                    // Scenery leaves no mark, so the shapes that matter to a run stand out against
                    // plain sky.
                    case Kind.Scenery:
                        break;
                    case Kind.GroundTop:
                        canvas.Fill(x0, y0, Scale, Scale, Ground);
                        // Painted after the brown, over its top 4 of 12 pixels; the other order
                        // would hide the green.
                        canvas.Fill(x0, y0, Scale, Scale / 3, Grass);
                        break;
                    case Kind.Ground:
                        canvas.Fill(x0, y0, Scale, Scale, Ground);
                        break;
                    case Kind.Stone:
                        canvas.Fill(x0, y0, Scale, Scale, Stone);
                        canvas.Frame(x0, y0, Scale, Scale, Ground);
                        break;
                    case Kind.Block:
                        canvas.Fill(x0, y0, Scale, Scale, Block);
                        canvas.Frame(x0, y0, Scale, Scale, Ground);
                        break;
                    case Kind.Bonus:
                        canvas.Fill(x0, y0, Scale, Scale, Bonus);
                        canvas.Frame(x0, y0, Scale, Scale, Block);
                        break;
                    // Only an outline, which tells a hidden block from a bonus block that shows in
                    // play.
                    case Kind.Hidden:
                        canvas.Frame(x0, y0, Scale, Scale, Bonus);
                        break;
                    case Kind.Water:
                        canvas.Fill(x0, y0 + Scale / 3, Scale, Scale - Scale / 3, Water);
                        break;
                    case Kind.Carrier:
                        // Where it travels, then the platform itself (as wide as its box) where it stands.
                        int half = (int)MathF.Round((size - 1f) * 0.5f * Scale);
                        canvas.Fill(x0 + (int)(left * Scale) - half, y0 + Scale / 2 - 1, (int)((right - left + size) * Scale), 2, Carrier);
                        canvas.Fill(x0 - half, y0, (int)(size * Scale), Scale / 2, Carrier);
                        break;
                    case Kind.Enemy:
                        canvas.Disc(x0 + Scale / 2, y0 + Scale / 2, Scale / 2 - 1, Enemy);
                        break;
                    case Kind.Hazard:
                        canvas.Disc(x0 + Scale / 2, y0 + Scale / 2, Scale / 2 - 1, Hazard);
                        break;
                    case Kind.Coin:
                        canvas.Disc(x0 + Scale / 2, y0 + Scale / 2, Scale / 4, Coin);
                        break;
                    case Kind.Start:
                        // The markers from here on are taller than a tile: y0 minus some tiles
                        // raises the top, and the height includes those tiles plus the marker's
                        // own, so each still stands on the bottom of its square.
                        canvas.Fill(x0 + Scale / 4, y0 - Scale, Scale / 2, Scale * 2, Start);
                        break;
                    case Kind.Check:
                        canvas.Fill(x0 + Scale / 2 - 1, y0 - Scale * 2, 2, Scale * 3, Route);
                        canvas.Fill(x0 + Scale / 2 + 1, y0 - Scale * 2, Scale / 2, Scale / 2, Check);
                        break;
                    case Kind.Finish:
                        canvas.Fill(x0 + Scale / 2 - 1, y0 - Scale * 4, 2, Scale * 5, Route);
                        canvas.Fill(x0 + Scale / 2 + 1, y0 - Scale * 4, Scale, Scale / 2 + 2, Finish);
                        break;
                    case Kind.Gate:
                        canvas.Fill(x0, y0 - Scale * 2, Scale, Scale * 3, Gate);
                        break;
                }
            }
        }
        var colour = cleared ? Route : Stuck;
        // Starts at the second point, since each step joins a point to the one before. An empty
        // path or a single point draws no line.
        for (int i = 1; i < path.Count; i++)
        {
            canvas.Line(Px(path[i - 1].X), Py(path[i - 1].Y), Px(path[i].X), Py(path[i].Y), colour);
            // Counts path points, taken as 60 a second. Frames the trace left out, such as those
            // while the player is dead, do not move the ticks on.
            if (i % 60 == 0)
            {
                canvas.Fill(Px(path[i].X) - 1, Py(path[i].Y) - 1, 3, 3, Finish);
            }
        }
        if (!cleared && path.Count > 0)
        {
            int r = Scale / 2 + 2;
            // A run that ends below the map is marked at its bottom edge, where it fell out.
            int ex = Px(path[^1].X), ey = Math.Min(Py(path[^1].Y), canvas.Height - r - 2);
            canvas.Line(ex - r, ey - r, ex + r, ey + r, colour);
            canvas.Line(ex - r, ey + r, ex + r, ey - r, colour);
            // The same two strokes one pixel to the right, making the cross heavier than the route
            // it ends.
            canvas.Line(ex - r + 1, ey - r, ex + r + 1, ey + r, colour);
            canvas.Line(ex - r + 1, ey + r, ex + r + 1, ey - r, colour);
        }
        return PngWriter.Encode(canvas.Width, canvas.Height, canvas.Pixels);
    }

    /// <summary>What a tile is, and for a carrier how far left and right it travels and how wide its box is.</summary>
    private (Kind Kind, float Left, float Right, float Size) KindOf(int world, int index)
    {
        if (_kinds.TryGetValue((world, index), out var known))
        {
            return known;
        }
        // What a template without a box or path gets: no travel and a width of one tile.
        float left = 0f, right = 0f, size = 1f;
        string path = Path.Combine(_content, "templates", $"World{world}", $"Map{world}_{index}.json");
        var kind = Kind.None;
        // Gid 0 gives index −1 and stays None, as does a gid whose template file is missing. A
        // template that exists but is not valid JSON throws out of Draw.
        if (index >= 0 && File.Exists(path))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            var root = doc.RootElement;
            string name = root.TryGetProperty("name", out var n) ? n.GetString() ?? string.Empty : string.Empty;
            string layer = root.TryGetProperty("layer", out var l) ? l.GetString() ?? string.Empty : string.Empty;
            var types = new HashSet<string>(StringComparer.Ordinal);
            if (root.TryGetProperty("components", out var comps))
            {
                foreach (var c in comps.EnumerateArray())
                {
                    string type = c.GetProperty("type").GetString() ?? string.Empty;
                    types.Add(type);
                    if (type == "BoxCollider2D" && c.TryGetProperty("Size", out var box))
                    {
                        size = box[0].GetSingle();
                    }
                    if (type == "PathMovement" && c.TryGetProperty("Path", out var points))
                    {
                        foreach (var point in points.EnumerateArray())
                        {
                            // Path points count as offsets from the tile. Both reaches start at 0,
                            // so the tile's own place is within them: points at 1 and 3 give left
                            // 0 and right 3.
                            left = MathF.Min(left, point[0].GetSingle());
                            right = MathF.Max(right, point[0].GetSingle());
                        }
                    }
                }
            }
            kind = Classify(name, layer, types);
        }
        // Stored for None as well, so a missing template is looked for on disk only once.
        _kinds[(world, index)] = (kind, left, right, size);
        return (kind, left, right, size);
    }

    /// <summary>
    /// The first match wins, so the order is part of the result. Components that mark the course
    /// are tested before the layer: a checkpoint is drawn as one whatever layer its template is on.
    /// </summary>
    private static Kind Classify(string name, string layer, HashSet<string> types)
    {
        if (types.Contains("StartPlayer"))
        {
            return Kind.Start;
        }
        if (types.Contains("CheckPoint"))
        {
            return Kind.Check;
        }
        if (types.Contains("Finish"))
        {
            return Kind.Finish;
        }
        if (types.Contains("CastleGate"))
        {
            return Kind.Gate;
        }
        if (types.Contains("Coin"))
        {
            return Kind.Coin;
        }
        if (layer == "Enemies" || types.Contains("BossGenerate"))
        {
            return Kind.Enemy;
        }
        if (layer == "Hazards")
        {
            return Kind.Hazard;
        }
        if (name is "Water" or "Lava")
        {
            return Kind.Water;
        }
        // Past this test a tile is on the Platforms layer and has a box. One that fails it is
        // scenery if it has a sprite, else None.
        if (layer != "Platforms" || !types.Contains("BoxCollider2D"))
        {
            return types.Contains("SpriteRenderer") ? Kind.Scenery : Kind.None;
        }
        // Tested before hidden objects and blocks, so a block that also moves or falls is drawn
        // with its travel.
        if (types.Overlaps(["PathMovement", "FallDown", "StandBlock", "TrampOline"]))
        {
            return Kind.Carrier;
        }
        if (types.Contains("HiddenObject"))
        {
            return Kind.Hidden;
        }
        if (types.Contains("Block"))
        {
            return name.StartsWith("Bonus", StringComparison.Ordinal) ? Kind.Bonus : Kind.Block;
        }
        // Needs the exact names; a platform called anything else is drawn as stone.
        return name switch
        {
            "GroundTop" => Kind.GroundTop,
            "Ground" => Kind.Ground,
            _ => Kind.Stone,
        };
    }

    /// <summary>RGB pixels, rows from the top; drawing off the edges is clipped.</summary>
    private sealed class Canvas
    {
        public Canvas(int width, int height, Rgb background)
        {
            Width = width;
            Height = height;
            // Three bytes a pixel in R, G, B order with no padding between rows, the layout
            // PngWriter.Encode slices by row.
            Pixels = new byte[width * height * 3];
            Fill(0, 0, width, height, background);
        }

        public int Width { get; }

        public int Height { get; }

        public byte[] Pixels { get; }

        /// <summary>
        /// Drops a pixel outside the canvas instead of throwing, or writing into the next row when
        /// only x is too large. Disc and Line rely on this, as they do no clipping of their own.
        /// </summary>
        public void Set(int x, int y, Rgb c)
        {
            if (x < 0 || y < 0 || x >= Width || y >= Height)
            {
                return;
            }
            int i = ((y * Width) + x) * 3;
            Pixels[i] = c.R;
            Pixels[i + 1] = c.G;
            Pixels[i + 2] = c.B;
        }

        public void Fill(int x, int y, int w, int h, Rgb c)
        {
            // The range is cut to the canvas before the loop, so a large overhang costs nothing,
            // and a width or height of zero or less draws nothing.
            for (int j = Math.Max(0, y); j < Math.Min(Height, y + h); j++)
            {
                for (int i = Math.Max(0, x); i < Math.Min(Width, x + w); i++)
                {
                    Set(i, j, c);
                }
            }
        }

        public void Frame(int x, int y, int w, int h, Rgb c)
        {
            Fill(x, y, w, 1, c);
            Fill(x, y + h - 1, w, 1, c);
            Fill(x, y, 1, h, c);
            Fill(x + w - 1, y, 1, h, c);
        }

        /// <summary>
        /// Spans 2r + 1 pixels, so the radius of 5 used for enemies is 11 pixels across and stays
        /// inside a 12-pixel tile.
        /// </summary>
        public void Disc(int cx, int cy, int r, Rgb c)
        {
            for (int j = -r; j <= r; j++)
            {
                for (int i = -r; i <= r; i++)
                {
                    if ((i * i) + (j * j) <= r * r)
                    {
                        Set(cx + i, cy + j, c);
                    }
                }
            }
        }

        /// <summary>A line two pixels thick, so that it reads over the tiles.</summary>
        public void Line(int x0, int y0, int x1, int y1, Rgb c)
        {
            // One step per pixel along the longer axis, so neither axis moves more than a pixel at
            // a time and the line has no gaps: (0, 0) to (4, 2) takes 4 steps.
            int steps = Math.Max(Math.Abs(x1 - x0), Math.Abs(y1 - y0));
            for (int s = 0; s <= steps; s++)
            {
                // Two equal ends give zero steps. Without this case 0 / 0 would be NaN; with it
                // the loop runs once and draws a single dot, as when the player stands still.
                float t = steps == 0 ? 0f : (float)s / steps;
                int x = (int)MathF.Round(x0 + ((x1 - x0) * t));
                int y = (int)MathF.Round(y0 + ((y1 - y0) * t));
                Set(x, y, c);
                Set(x + 1, y, c);
                Set(x, y + 1, c);
                Set(x + 1, y + 1, c);
            }
        }
    }
}
