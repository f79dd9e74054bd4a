/*
 * Paints the pickup and effect frames in code and gathers them into one atlas. Build calls one
 * painter per frame, and each returns its own new canvas, so frames share nothing but the ink
 * colour. Coins, stars and fireballs are computed from a size, while the crystals and the lantern
 * come from character grids coloured by PixelGrid. Order matters inside a painter: details drawn
 * before the outline step are enclosed by it, and pixels set afterwards stand free without a
 * border.
 */
namespace MarblePeakRun.Tools.ArtGen;

/// <summary>Pickups and small effects: the spinning coin, power-ups, shots and debris.</summary>
public static class ItemArt
{
    private static readonly Rgba Ink = TileArt.Ink;

    public static Atlas Build()
    {
        var a = new Atlas("items");
        // Coin spin: full face, three-quarter, edge, three-quarter again (from behind: no face detail).
        a.Add("coin0", Coin(5.5, face: true));
        a.Add("coin1", Coin(3.6, face: true));
        a.Add("coin2", Coin(1.2, face: false));
        a.Add("coin3", Coin(3.6, face: false));
        a.Add("mushroom", Mushroom());
        a.Add("flower", Flower());
        a.Add("star", StarItem());
        a.Add("fireball", Fireball(8, Rgba.Hex("ffd84a"), Rgba.Hex("ff6a1a")));
        a.Add("brick_piece", BrickPiece());
        a.Add("dust", Dust());
        // Appends further frames to this same atlas, so their names share one namespace with those
        // above.
        WorldObjectArt.AddItemFrames(a);
        return a;
    }

    /// <summary>
    /// Squashes a circle into an ellipse by dividing x by halfWidth and y by a fixed radius, so
    /// only the width changes between spin frames. The engraving needs both face and a halfWidth
    /// above 3, which leaves the 3.6 back view plain.
    /// </summary>
    public static Canvas Coin(double halfWidth, bool face, int size = 16)
    {
        var c = new Canvas(size, size);
        var gold = Rgba.Hex("ffc83a");
        double cx = size / 2.0, cy = size / 2.0, ry = (size / 2.0) - 1.5;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                double dx = (x + 0.5 - cx) / halfWidth;
                double dy = (y + 0.5 - cy) / ry;
                double d = (dx * dx) + (dy * dy);
                if (d > 1)
                {
                    continue;
                }

                Rgba col = gold;
                // Only the outer band catches light or shade. In the full coin near mid-height, x
                // = 3 gives dx -0.82 and d about 0.67, so it is lit, while x = 4 gives d about
                // 0.41 and stays plain gold.
                if (dx < -0.35 && d > 0.45)
                {
                    col = gold.Light(0.45);
                }
                else if (dx > 0.3 && d > 0.45)
                {
                    col = gold.Shade(0.3);
                }

                c.Set(x, y, col);
            }
        }

        if (face && halfWidth > 3)
        {
            // Engraved peak: the game's mark on every coin.
            int w = (int)Math.Round(halfWidth * 0.55);
            // Draws both slopes downwards from the apex, with the feet fixed at cy + 2. For
            // halfWidth 5.5, w is 3: the apex covers x 7 and 8 on row 7, and the feet land at x 5
            // and 10 on row 10.
            for (int i = 0; i <= w; i++)
            {
                c.Set((int)cx - i, (int)cy + 2 - (w - i), gold.Shade(0.4));
                c.Set((int)cx + i - 1, (int)cy + 2 - (w - i), gold.Shade(0.4));
            }

            c.Set((int)cx - 1, (int)cy - 2, Rgba.Hex("fff6d0"));
        }
        else if (halfWidth <= 2)
        {
            // At halfWidth 1.2 the coin is just columns 7 and 8, rows 2 to 13, so this lights its
            // whole left column as the edge.
            for (int y = 2; y < size - 2; y++)
            {
                c.Set((int)cx - 1, y, gold.Light(0.4));
            }
        }

        c.Outline(Ink);
        return c;
    }

    /// <summary>The grow power-up: a cluster of glacier crystals on a lump of peak rock, glinting.</summary>
    private static Canvas Mushroom()
    {
        string[] g =
        [
            "................",
            "................",
            ".......LC.......",
            "......LLCD......",
            "......LWCD......",
            "......LLCD......",
            "...L..LLCD..LC..",
            "..LCD.LLCDD.LCD.",
            "..LWD.LWCDD.LCD.",
            "..LCD.LLCDD.LCD.",
            "..LCDDLLCDDDLCD.",
            "..RRRRRRRRRRRRR.",
            ".RRRrRRRRRRrRRRR",
            "..rrrrrrrrrrrrr.",
            "................",
            "................",
        ];
        // Every grid letter needs an entry in one of the two maps, or Paint throws. Only R, in the
        // second map, is shaded by its neighbours; the other letters keep their exact colour.
        var c = PixelGrid.Paint(
            g,
            new Dictionary<char, Rgba>
            {
                ['L'] = Rgba.Hex("bff0ff"), ['C'] = Rgba.Hex("5ac4f4"), ['D'] = Rgba.Hex("2a72c0"),
                ['W'] = Rgba.Hex("ffffff"), ['r'] = Rgba.Hex("5a5068"),
            },
            new Dictionary<char, Rgba> { ['R'] = Rgba.Hex("9a90a8") },
            Ink);
        // Cold glints off the facets, outside the outline.
        c.Set(4, 3, Rgba.Hex("dff8ff"));
        c.Set(12, 2, Rgba.Hex("dff8ff").WithAlpha(180));
        c.Set(14, 5, Rgba.Hex("9ae4ff").WithAlpha(150));
        return c;
    }

    /// <summary>The fire power-up: a climber's brass ember lantern, its flame burning behind the glass.</summary>
    private static Canvas Flower()
    {
        string[] g =
        [
            "................",
            "................",
            "................",
            "................",
            ".....BBBBBB.....",
            "....BBBBBBBB....",
            "....KggggggK....",
            "....KggFFggK....",
            "....KgFYYFgK....",
            "....KgFYYFgK....",
            "....KgfFFfgK....",
            "....KggffggK....",
            "...BBBBBBBBBB...",
            "....bbbbbbbb....",
            "................",
            "................",
        ];
        // B is the ramp colour, so the brass cap and base get light and dark edges, while the
        // glass and flame stay flat.
        var c = PixelGrid.Paint(
            g,
            new Dictionary<char, Rgba>
            {
                ['K'] = Rgba.Hex("7a4a2a"), ['g'] = Rgba.Hex("ffbe52"), ['F'] = Rgba.Hex("ffe46a"),
                ['Y'] = Rgba.Hex("fffbe0"), ['f'] = Rgba.Hex("ff7a2a"), ['b'] = Rgba.Hex("8a5a2a"),
            },
            new Dictionary<char, Rgba> { ['B'] = Rgba.Hex("d8a040") },
            Ink);
        // The carrying loop over the cap, left open in the middle.
        c.Fill(6, 1, 4, 1, Ink);
        c.Fill(5, 2, 1, 2, Ink);
        c.Fill(10, 2, 1, 2, Ink);
        // Embers drifting up from the vent.
        c.Set(12, 1, Rgba.Hex("ff9a3a"));
        c.Set(3, 2, Rgba.Hex("ffd85a").WithAlpha(200));
        return c;
    }

    /// <summary>
    /// Fills a five-pointed star by testing each pixel centre against a polygon. A null outline
    /// leaves the star without a border.
    /// </summary>
    public static Canvas StarShape(int size, Rgba fill, bool face, Rgba? outline)
    {
        var c = new Canvas(size, size);
        double cx = size / 2.0, cy = (size / 2.0) + (size / 32.0);
        double ro = (size / 2.0) - 1.2, ri = ro * 0.45;
        var pts = new (double X, double Y)[10];
        for (int i = 0; i < 10; i++)
        {
            // Starts straight up, as y grows downwards, and turns 36 degrees a step; even points
            // are tips and odd ones the notches between them.
            double ang = (-Math.PI / 2) + (i * Math.PI / 5);
            double r = i % 2 == 0 ? ro : ri;
            pts[i] = (cx + (r * Math.Cos(ang)), cy + (r * Math.Sin(ang)));
        }

        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                if (!InPolygon(x + 0.5, y + 0.5, pts))
                {
                    continue;
                }

                double shade = ((x - cx) + (y - cy)) / size;
                c.Set(x, y, shade < -0.18 ? fill.Light(0.4) : shade > 0.18 ? fill.Shade(0.28) : fill);
            }
        }

        if (face)
        {
            // Eye unit: 1 at size 16, giving eyes one pixel wide and two high at x 4 and 10. Below
            // 16 it is 0, and the Math.Max calls keep the eyes from vanishing.
            int e = size / 16;
            c.Fill((int)(cx - (3 * e)) - 1, (int)cy - e, Math.Max(1, e), 2 * Math.Max(1, e), Ink);
            c.Fill((int)(cx + (2 * e)), (int)cy - e, Math.Max(1, e), 2 * Math.Max(1, e), Ink);
        }

        if (outline is { } o)
        {
            c.Outline(o);
        }

        return c;
    }

    private static bool InPolygon(double x, double y, (double X, double Y)[] p)
    {
        bool inside = false;
        // Even-odd test: each edge crossed to the right of the point flips the result. j trails i
        // and starts at the last point, which closes the shape. The strict comparison on both ends
        // skips horizontal edges, so the division never meets a zero height, and counts a shared
        // corner consistently.
        for (int i = 0, j = p.Length - 1; i < p.Length; j = i++)
        {
            if (((p[i].Y > y) != (p[j].Y > y)) && (x < ((p[j].X - p[i].X) * (y - p[i].Y) / (p[j].Y - p[i].Y)) + p[i].X))
            {
                inside = !inside;
            }
        }

        return inside;
    }

    private static Canvas StarItem() => StarShape(16, Rgba.Hex("ffd83a"), face: true, Ink);

    public static Canvas Fireball(int size, Rgba core, Rgba rim) => Fireball(size, core, rim, Rgba.Hex("8a1a1a"), 0.65);

    /// <summary>A ball of fire: a bright core off-centre in its rim, outlined; <paramref name="coreSize"/> is the core's share of the radius.</summary>
    public static Canvas Fireball(int size, Rgba core, Rgba rim, Rgba outline, double coreSize)
    {
        var c = new Canvas(size, size);
        // One pixel is kept free on each side for the outline. At size 8 the rim radius is 3 and a
        // 0.65 core has radius 1.95, moved 0.45 up and left, so it stays within the rim.
        double r = (size / 2.0) - 1;
        c.Disc(size / 2.0, size / 2.0, r, rim);
        c.Disc((size / 2.0) - (r * 0.15), (size / 2.0) - (r * 0.15), r * coreSize, core);
        c.Set((size / 2) - 1, (size / 2) - 1, Rgba.Hex("ffffff"));
        c.Outline(outline);
        return c;
    }

    private static Canvas BrickPiece()
    {
        var c = new Canvas(8, 8);
        var b = WorldTheme.Hills.Brick;
        c.Fill(1, 1, 6, 5, b);
        c.Fill(1, 1, 6, 1, b.Light(0.35));
        c.Fill(6, 2, 1, 4, b.Shade(0.3));
        // Chips the lower left corner before outlining, so the border is drawn around the broken
        // shape.
        c.Set(1, 5, Rgba.Clear);
        c.Outline(Ink);
        return c;
    }

    private static Canvas Dust()
    {
        var c = new Canvas(8, 8);
        var d = Rgba.Hex("f0e8dc");
        // The darker disc goes first; the smaller one covers its upper left and leaves a shaded
        // edge below.
        c.Disc(4, 4.5, 2.8, d.Shade(0.15));
        c.Disc(3.6, 4, 2, d);
        c.Set(3, 3, Rgba.Hex("ffffff"));
        return c;
    }
}
