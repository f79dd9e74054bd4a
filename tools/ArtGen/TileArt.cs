/*
 * Draws the pictures of one world's sheet pixel by pixel and registers them by name in an Atlas.
 * Build is the way in: it runs the painters, passes the same atlas to WorldObjectArt for the
 * animated variants and returns it. A painter creates a Canvas, works from back to front so that
 * later calls cover earlier ones, and hands it back; PaintDirt, Bevel and DryScrub instead paint
 * onto a canvas they are given. The theme's colours set the palette, while its Style and Number
 * choose shapes and exceptions. WorldObjectArt calls back into Brick, Bonus, Water, Checkpoint and
 * Bevel, so a change to those also alters its frames.
 */
namespace MarblePeakRun.Tools.ArtGen;

/// <summary>Paints one world's tile sheet: terrain, blocks, goal pieces, hazards and decor.</summary>
public static class TileArt
{
    /// <summary>
    /// WorldObjectArt copies this colour into its own Ink when that type initialises, so both
    /// classes outline in the same shade.
    /// </summary>
    public static readonly Rgba Ink = Rgba.Hex("1c1228");

    public static Atlas Build(WorldTheme t)
    {
        // The strings passed to Add are the keys of the finished sheet, and the two-argument form
        // leaves the pivot to Atlas.
        var a = new Atlas(t.AtlasName);
        a.Add("ground", Ground(t));
        a.Add("ground_top", GroundTop(t));
        a.Add("brick", Brick(t));
        a.Add("bonus", Bonus(used: false));
        a.Add("bonus_used", Bonus(used: true));
        a.Add("stone", StoneBlock(t));
        a.Add("pipe", Column(t));
        a.Add("spikes", Spikes(t));
        a.Add("water", Water(t));
        a.Add("lava", Lava());
        a.Add("bridge", Bridge(t));
        a.Add("flag", Flag());
        // Taller pictures sit on their cell: the pivot is the centre of the bottom 16x16 cell.
        a.Add("checkpoint", Checkpoint(), 0.5, 0.25);
        // Canvas rows count down from the top, but pivots are fractions measured up from the
        // bottom. On a picture 16 rows high 0.5 is 8 rows up, the same height that 0.25 gives on
        // 32 rows.
        a.Add("bush", Bush(t), 0.5, 0.5);
        a.Add("cloud", Cloud(t), 0.5, 0.5);
        a.Add("hill", Hill(t), 0.5, 0.25);
        // The castle is 48 rows high, so a sixth is 8 rows: the middle of its bottom cell.
        a.Add("castle", CastleGate(t), 0.5, 1.0 / 6.0);
        a.Add("platform", Platform(t));
        a.Add("sky", SkyArt.Build(t));
        WorldObjectArt.AddWorldFrames(a, t);
        a.Add("ceiling", Ceiling(t));
        // Each hint serves twice, as the end of the frame name and as the case that Sign switches
        // on. A hint added here without a case there gets the picture of the default branch.
        foreach (string hint in new[] { "move", "jump", "bump", "stomp", "fire", "up" })
        {
            a.Add("sign_" + hint, Sign(t, hint));
        }
        return a;
    }

    /// <summary>Cave rock seen from below: dark stone with drips hanging from its lower edge.</summary>
    private static Canvas Ceiling(WorldTheme t)
    {
        var c = new Canvas(16, 16);
        var rock = t.Stone.Shade(0.45);
        c.Fill(0, 0, 16, 13, rock);
        for (int x = 0; x < 16; x++)
        {
            // Uneven lower edge, the same at both sides so the tiles join.
            int drop = 11 + ((x * 7 + 3) % 5 == 0 ? 3 : (x * 5) % 3);
            // The drop stays between 11 and 14: x = 1, 6 and 11 give 14, the long drips, and both
            // x = 0 and x = 15 give 11. The dark tip set at row drop therefore stays inside the 16
            // rows.
            c.Fill(x, 0, 1, drop, rock);
            c.Set(x, drop, rock.Shade(0.4));
        }
        for (int i = 0; i < 6; i++)
        {
            // The remainders scatter six flecks without a random source, so the picture is the
            // same on each run. x is at most 14 and y at most 9, which leaves room for the
            // two-pixel width and the shadow below, and keeps both above the uneven edge.
            int x = (i * 11 + 2) % 15, y = (i * 7 + 1) % 10;
            c.Fill(x, y, 2, 1, rock.Light(0.18));
            c.Set(x, y + 1, rock.Shade(0.3));
        }
        return c;
    }

    /// <summary>A wooden board on a post with a picture of what it teaches.</summary>
    private static Canvas Sign(WorldTheme t, string hint)
    {
        var c = new Canvas(16, 16);
        var wood = Rgba.Hex("b07a44");
        // The post goes down first because the board's frame, rows 1 to 10, has to cover its top
        // row.
        c.Fill(7, 10, 2, 6, wood.Shade(0.35));
        c.Fill(1, 1, 14, 10, wood.Shade(0.5));
        c.Fill(2, 2, 12, 8, wood);
        c.Fill(2, 2, 12, 1, wood.Light(0.3));
        var ink = Ink;
        switch (hint)
        {
            case "move":
                c.Line(4, 6, 11, 6, ink);
                c.Line(9, 4, 11, 6, ink);
                c.Line(9, 8, 11, 6, ink);
                break;
            case "jump":
                c.Line(8, 3, 8, 9, ink);
                c.Line(6, 5, 8, 3, ink);
                c.Line(10, 5, 8, 3, ink);
                break;
            case "bump":
                c.Fill(5, 3, 6, 3, t.Brick);
                c.Line(8, 9, 8, 6, ink);
                break;
            case "stomp":
                c.Fill(4, 7, 8, 2, ink);
                c.Line(8, 3, 8, 6, ink);
                c.Line(6, 4, 8, 6, ink);
                c.Line(10, 4, 8, 6, ink);
                break;
            case "fire":
                c.Fill(6, 5, 4, 4, Rgba.Hex("ff7a2a"));
                c.Fill(7, 3, 2, 2, Rgba.Hex("ffd23a"));
                break;
            // "up" lands here, and so does any string without a case of its own, so an unknown
            // hint still yields a picture and raises no error.
            default:
                c.Line(5, 5, 7, 3, ink);
                c.Line(9, 5, 7, 3, ink);
                c.Line(7, 3, 7, 9, ink);
                c.Line(11, 5, 11, 9, ink);
                break;
        }
        return c;
    }

    /// <summary>A floating ledge: the world's top surface over a thin underside, clear below.</summary>
    internal static Canvas Platform(WorldTheme t)
    {
        var c = new Canvas(16, 16);
        // Ten rows are enough to take the whole lip from GroundTop: its deepest top layer, on
        // Snow, is 8 rows, with the shadow in row 8. The two fills below close the ledge at rows
        // 10 and 11, and rows 12 to 15 stay clear.
        var top = GroundTop(t);
        for (int y = 0; y < 10; y++)
        {
            for (int x = 0; x < 16; x++)
            {
                c.Set(x, y, top.Get(x, y));
            }
        }

        c.Fill(0, 10, 16, 1, t.Dirt.Shade(0.4));
        c.Fill(0, 11, 16, 1, Ink);
        return c;
    }

    private static Canvas Ground(WorldTheme t)
    {
        var c = new Canvas(16, 16);
        PaintDirt(c, t, 0);
        return c;
    }

    /// <summary>
    /// Fills rows fromY to 15 in the world's dirt style and leaves the rows above alone. Ground and
    /// GroundTop both pass 0; GroundTop then paints its surface over the result.
    /// </summary>
    private static void PaintDirt(Canvas c, WorldTheme t, int fromY)
    {
        var baseCol = t.Dirt;
        for (int y = fromY; y < 16; y++)
        {
            for (int x = 0; x < 16; x++)
            {
                var col = baseCol;
                // The integer division moves the dark line up one row every six columns: x 0 to 5
                // darkens rows 0, 5, 10 and 15, x 6 to 11 rows 4, 9 and 14, and x 12 to 15 rows 3,
                // 8 and 13.
                if (t.Style == TopStyle.Sand && ((y + (x / 6)) % 5 == 0))
                {
                    col = baseCol.Shade(0.15); // sandstone strata
                }

                if (t.Style == TopStyle.Slab)
                {
                    // Stone blocks in two courses per tile.
                    bool joint = y % 8 == 7 || ((y / 8) % 2 == 0 ? x == 7 : x == 15);
                    // Joints win over lit edges. In the upper course the joint is at x = 7 and the
                    // lit edge at x = 8; in the lower one they are at x = 15 and x = 0, so that
                    // block's edge only meets its joint across the border with the next tile.
                    col = joint ? baseCol.Shade(0.45) : (y % 8 == 0 || (y / 8 % 2 == 0 ? x == 8 : x == 0) ? baseCol.Light(0.15) : baseCol);
                }

                c.Set(x, y, col);
            }
        }

        if (t.Style != TopStyle.Slab)
        {
            // Pebbles: a light pixel over a dark one, scattered by hash so they tile seamlessly.
            for (int i = 0; i < 7; i++)
            {
                // Taking the remainder by 15 keeps px at 14 or less, so the second column at px +
                // 1 still fits. The world number goes into the hash, so the scatter depends on the
                // world as well as on i.
                int px = (int)(Noise.Hash(i, 1, t.Number) % 15);
                // With fromY = 0 this gives 0 to 14, leaving a row for the dark half of the
                // pebble. Math.Max keeps the divisor from reaching zero when fromY is 15.
                int py = fromY + (int)(Noise.Hash(i, 2, t.Number) % (uint)Math.Max(1, 15 - fromY));
                c.Set(px, py, baseCol.Light(0.3));
                c.Set(px + 1, py, baseCol.Light(0.18));
                c.Set(px, py + 1, baseCol.Shade(0.35));
                c.Set(px + 1, py + 1, baseCol.Shade(0.25));
            }

            if (t.Style == TopStyle.Rock)
            {
                // Cracks through the rock, meeting the cell's edges where the next tile's cracks go on.
                var crack = baseCol.Shade(0.5);
                c.Line(0, 10, 5, 8, crack);
                c.Line(5, 8, 9, 12, crack);
                c.Line(9, 12, 15, 10, crack);
                // Runs from (11, 1) to (8, 5) when fromY is 0. Math.Max stops the lower end from
                // rising above the start when fromY is larger.
                c.Line(11, fromY + 1, 8, Math.Max(fromY + 1, 5), crack);
                c.Set(4, 9, baseCol.Light(0.2));
                c.Set(13, 11, baseCol.Light(0.2));
            }
        }
        else
        {
            // Glowing cracks so the castle floor feels warm from the lava below.
            c.Set(3, 12, Rgba.Hex("ff7a2a"));
            c.Set(4, 13, Rgba.Hex("ff7a2a"));
            // This one shows in the plain ground tile only: GroundTop lays the lip's shadow along
            // the whole of row 4 on Slab and covers it.
            c.Set(11, 4, Rgba.Hex("e0502a"));
        }
    }

    private static Canvas GroundTop(WorldTheme t)
    {
        var c = new Canvas(16, 16);
        // The dirt covers the full tile first, so the top layer can end at a different depth in
        // each column and still have dirt under it.
        PaintDirt(c, t, 0);
        var top = t.Top;
        for (int x = 0; x < 16; x++)
        {
            // Wavy lower edge of the top layer; the period divides 16 so neighbouring tiles join.
            int depth = t.Style switch
            {
                TopStyle.Grass => 4 + ((x % 4 == 1) ? 2 : (x % 4 == 2 ? 1 : 0)),
                TopStyle.Snow => 4 + ((x % 8 == 2 || x % 8 == 5) ? 3 : (x % 8 == 3 || x % 8 == 4 ? 4 : 0)),
                TopStyle.Sand => 4 + (int)Math.Round(1.5 + (1.5 * Math.Sin(x * Math.PI / 8))),
                TopStyle.Rock => 3 + (x % 8 is 1 or 2 ? 2 : (x % 8 == 5 ? 1 : 0)),
                _ => 4,
            };
            // Depth runs from 3 to 8 over the styles. Since it is never below 3, the shaded last
            // row cannot fall on the two light rim rows. On Grass, x = 1 has depth 6: rows 0 and 1
            // are light, 2 to 4 plain, 5 shaded, and the dirt shadow lies in row 6.
            for (int y = 0; y < depth; y++)
            {
                var col = y == 0 ? top.Light(0.45) : (y == 1 ? top.Light(0.15) : top);
                if (y == depth - 1)
                {
                    col = top.Shade(0.3);
                }

                c.Set(x, y, col);
            }

            c.Set(x, depth, t.Dirt.Shade(0.4)); // shadow under the lip
        }

        // Details come after the column loop, which would otherwise paint over them.
        switch (t.Style)
        {
            case TopStyle.Grass:
                // Blades poking up from the light rim.
                foreach (int x in new[] { 2, 7, 12 })
                {
                    c.Set(x, 1, top.Light(0.6));
                    c.Set(x + 1, 2, top.Shade(0.15));
                }

                break;
            case TopStyle.Snow:
                foreach (int x in new[] { 3, 10 })
                {
                    c.Set(x, 1, Rgba.Hex("ffffff"));
                    c.Set(x + 1, 2, Rgba.Hex("c8dcf4"));
                }

                break;
            case TopStyle.Sand:
                // Ripples start at x = 1, 6 and 11. Sand is at least 4 rows deep, so row 2 is
                // inside the plain part of the layer in each column.
                for (int x = 1; x < 16; x += 5)
                {
                    c.Set(x, 2, top.Shade(0.18));
                    c.Set(x + 1, 2, top.Shade(0.18));
                }

                break;
            case TopStyle.Rock:
                // Worn light edges and a glint of crystal in the rock.
                foreach (int x in new[] { 3, 11 })
                {
                    c.Set(x, 1, top.Light(0.35));
                    c.Set(x + 1, 1, top.Light(0.2));
                }

                c.Set(7, 2, Rgba.Hex("7ad8e8"));
                break;
            case TopStyle.Slab:
                for (int x = 0; x < 16; x += 8)
                {
                    c.Set(x, 1, top.Shade(0.45));
                    c.Set(x, 2, top.Shade(0.45));
                }

                // Row 4 holds the shadow under the lip on Slab, so these embers replace two of its
                // pixels.
                c.Set(5, 4, Rgba.Hex("ff9a3a"));
                c.Set(13, 4, Rgba.Hex("ff9a3a"));
                break;
        }

        return c;
    }

    internal static Canvas Brick(WorldTheme t)
    {
        var c = new Canvas(16, 16);
        var b = t.Brick;
        var m = t.Mortar;
        for (int y = 0; y < 16; y++)
        {
            // Courses are four rows high and every second one is shifted by half a brick. The tile
            // holds four courses, an even number, so the pattern carries on when tiles are
            // stacked.
            int course = y / 4;
            int offset = course % 2 == 0 ? 0 : 4;
            for (int x = 0; x < 16; x++)
            {
                // Example: at x = 3, y = 4 the course is 1 and the offset 4, so lx = 7 and the
                // pixel is mortar. Courses without the offset have their upright joints at x = 7
                // and 15, shifted ones at 3 and 11.
                int lx = (x + offset) % 8;
                int ly = y % 4;
                Rgba col;
                // Mortar is tested first, so it also takes the end pixel of the light top row;
                // each brick is left 7 wide and 3 high.
                if (ly == 3 || lx == 7)
                {
                    col = m;
                }
                else if (ly == 0 || lx == 0)
                {
                    col = b.Light(0.3);
                }
                else if (ly == 2 && lx >= 5)
                {
                    col = b.Shade(0.22);
                }
                else
                {
                    col = b;
                }

                c.Set(x, y, col);
            }
        }

        return c;
    }

    /// <summary>
    /// Takes no theme, so the block looks the same in each world. WorldObjectArt's BonusTurn draws
    /// its moving glint over the unused picture around (8, 8); if the marble moves here, the glint
    /// has to move with it.
    /// </summary>
    internal static Canvas Bonus(bool used)
    {
        var c = new Canvas(16, 16);
        var face = used ? Rgba.Hex("9a7a5a") : Rgba.Hex("f2b632");
        Bevel(c, face, Ink);
        // Rivets in the corners.
        foreach (var (x, y) in new[] { (2, 2), (13, 2), (2, 13), (13, 13) })
        {
            c.Set(x, y, face.Shade(0.55));
            c.Set(x - 1, y - 1, face.Light(0.5));
        }

        if (!used)
        {
            // A marble sits in the face: the game's own "there is something inside" sign.
            var marble = Rgba.Hex("4a7cf0");
            // The discs go from large to small: this one is 0.8 wider in radius than the marble,
            // and what is left uncovered becomes its dark ring.
            c.Disc(8, 8, 4.2, Ink);
            c.Disc(8, 8, 3.4, marble);
            c.Disc(8.7, 8.7, 2.2, marble.Shade(0.3));
            c.Disc(8, 8, 1.6, marble.Light(0.15));
            c.Set(6, 6, Rgba.Hex("ffffff"));
            c.Set(7, 6, marble.Light(0.6));
            c.Set(6, 7, marble.Light(0.6));
            c.Set(10, 10, Rgba.Hex("2a3a9a"));
        }
        else
        {
            // WorldObjectArt's Used puts its dent in the same rectangle, so used bonus blocks and
            // used bricks match.
            c.Fill(5, 7, 6, 2, face.Shade(0.3));
        }

        return c;
    }

    /// <summary>A raised block face: light top-left rim, dark bottom-right rim, ink frame.</summary>
    internal static void Bevel(Canvas c, Rgba face, Rgba ink)
    {
        // This covers the full 16x16 area and wipes whatever is there, so Bevel has to run before
        // any detail is drawn. The inset face then leaves a frame one pixel wide.
        c.Fill(0, 0, 16, 16, ink);
        c.Fill(1, 1, 14, 14, face);
        for (int i = 1; i < 15; i++)
        {
            c.Set(i, 1, face.Light(0.45));
            c.Set(1, i, face.Light(0.3));
            c.Set(i, 14, face.Shade(0.35));
            c.Set(14, i, face.Shade(0.3));
        }

        // At these two corners a light rim meets a dark one, and the loop's last write would leave
        // both light. Setting them to the plain face gives each rim a neutral end.
        c.Set(1, 14, face);
        c.Set(14, 1, face);
    }

    private static Canvas StoneBlock(WorldTheme t)
    {
        var c = new Canvas(16, 16);
        var s = t.Stone;
        // Three overlapping fills make the edges: the 15x15 light one leaves the dark colour in
        // the last row and column, and the face then leaves the light one in the first row and
        // column.
        c.Fill(0, 0, 16, 16, s.Shade(0.5));
        c.Fill(0, 0, 15, 15, s.Light(0.35));
        c.Fill(1, 1, 14, 14, s);
        // Pyramid facets: the classic hard-block look in our palette.
        for (int i = 0; i < 4; i++)
        {
            // Each i draws a square ring one pixel further in. For i = 3 the rows are 5 and 10 and
            // x runs from 5 to 10, which encloses the flat 4x4 centre.
            for (int x = 2 + i; x < 14 - i; x++)
            {
                c.Set(x, 2 + i, s.Light(0.2));
                c.Set(x, 13 - i, s.Shade(0.25));
            }

            for (int y = 3 + i; y < 13 - i; y++)
            {
                c.Set(2 + i, y, s.Light(0.1));
                c.Set(13 - i, y, s.Shade(0.15));
            }
        }

        c.Fill(6, 6, 4, 4, s);
        return c;
    }

    /// <summary>
    /// A drum of a carved marble column: a square cap and foot with the fluted shaft between, so a
    /// stack of them reads as one column with its joints.
    /// </summary>
    private static Canvas Column(WorldTheme t)
    {
        var c = new Canvas(16, 16);
        var m = t.Column;
        var vein = m.Shade(0.22);
        // Cap (rows 0-3) and foot (rows 12-15) across the whole cell.
        c.Fill(0, 0, 16, 4, Ink);
        c.Fill(1, 1, 14, 1, m.Light(0.55));
        c.Fill(1, 2, 14, 1, m.Light(0.15));
        c.Fill(1, 3, 14, 1, m.Shade(0.35));
        c.Fill(0, 12, 16, 4, Ink);
        c.Fill(1, 12, 14, 1, m.Light(0.4));
        c.Fill(1, 13, 14, 1, m);
        c.Fill(1, 14, 14, 1, m.Shade(0.3));
        // The foot ends in a dark stone row instead of an ink one; when drums are stacked, the ink
        // in row 0 of the one below draws the joint.
        c.Fill(1, 15, 14, 1, m.Shade(0.5));
        // Shaft: lit from the left, with four grooves cut down it.
        c.Fill(1, 4, 14, 8, Ink);
        for (int x = 2; x <= 13; x++)
        {
            // Runs from 0 at x = 2 to 1 at x = 13 and picks the light band: x 2 to 4 are light, 5
            // to 8 plain, 9 and 10 slightly dark, 11 to 13 darker.
            double across = (x - 2) / 11.0;
            var col = across < 0.2 ? m.Light(0.35) : across < 0.55 ? m : across < 0.8 ? m.Shade(0.15) : m.Shade(0.3);
            // Each flute: a shadowed groove, then its lit far wall.
            int flute = (x - 2) % 3;
            // Grooves fall at x = 4, 7, 10 and 13, with lit walls at 5, 8 and 11. The x > 2 test
            // leaves out the first column, which has no groove before it.
            var fluted = flute == 2 ? col.Shade(0.3) : flute == 0 && x > 2 ? col.Light(0.2) : col;
            for (int y = 4; y < 12; y++)
            {
                c.Set(x, y, fluted);
            }
            // Darkens the shaft's first row as the shadow cast by the cap.
            c.Set(x, 4, fluted.Shade(0.25));
        }
        // A vein or two through the cap and foot, and a shine on the cap's corner.
        foreach (var (x, y) in new[] { (5, 13), (6, 13), (7, 14), (10, 2), (11, 2), (12, 1) })
        {
            c.Set(x, y, vein);
        }
        c.Set(2, 1, Rgba.Hex("ffffff"));
        return c;
    }

    private static Canvas Spikes(WorldTheme t)
    {
        var c = new Canvas(16, 16);
        var metal = t.Number == 4 ? Rgba.Hex("d8c8d8") : Rgba.Hex("d0d8e4");
        for (int s = 0; s < 4; s++)
        {
            int cx = (s * 4) + 2;
            for (int y = 3; y < 14; y++)
            {
                // Integer division widens the spike in steps: 2 pixels across in rows 3 to 6, 4 in
                // rows 7 to 10 and 6 in rows 11 to 13.
                int half = (y - 3) / 4;
                // In the widest step neighbours overlap by two columns and the later spike wins.
                // The first one then starts at x = -1 and the last ends at x = 16, so this loop
                // relies on Canvas.Set accepting points just outside the picture.
                for (int x = cx - 1 - half; x <= cx + half; x++)
                {
                    var col = x < cx ? metal.Light(0.35) : metal.Shade(x == cx + half ? 0.4 : 0.12);
                    c.Set(x, y, col);
                }
            }
        }

        c.Fill(0, 14, 16, 2, metal.Shade(0.55));
        c.Outline(Ink);
        return c;
    }

    /// <summary>
    /// The waves repeat every 8 pixels and stay in the top rows. WaterShifted rolls rows 0 to 3 by
    /// 4 pixels, half a wave, for its second frame, so a change of period or wave height must be
    /// matched there.
    /// </summary>
    internal static Canvas Water(WorldTheme t)
    {
        var c = new Canvas(16, 16);
        var w = t.Water;
        for (int y = 0; y < 16; y++)
        {
            for (int x = 0; x < 16; x++)
            {
                double d = y / 16.0;
                var col = w.Shade(0.1 + (d * 0.3));
                if (y == 1 || (y == 2 && x % 8 < 3))
                {
                    col = w.Light(0.5);
                }

                // Opens the gaps between crests at x = 5 to 7 and 13 to 15 of the top row.
                if (y == 0 && x % 8 > 4)
                {
                    col = Rgba.Clear;
                }

                // Glints lie on slanted lines thinned out by noise. They start at row 5, below the
                // rows that WaterShifted moves, and so stay still between the frames.
                if ((x + (y * 3)) % 11 == 0 && y > 4 && Noise.Value(x, y, 7) < 0.5)
                {
                    col = w.Light(0.2);
                }

                // Clear pixels must skip WithAlpha: it replaces the alpha alone and would turn the
                // gaps into translucent black.
                c.Set(x, y, col.IsClear ? col : col.WithAlpha(210));
            }
        }

        return c;
    }

    private static Canvas Lava()
    {
        var c = new Canvas(16, 16);
        var hot = Rgba.Hex("ff6a1a");
        for (int y = 0; y < 16; y++)
        {
            for (int x = 0; x < 16; x++)
            {
                // The sine repeats every 8 pixels in x, so tiles join sideways; the 0.7 slants the
                // pattern from row to row.
                double wave = Math.Sin((x + (y * 0.7)) * Math.PI / 4) * 0.5;
                // Depth decides the colour and the wave moves it by at most 0.125. Row 4 is
                // centred on 0.25 and so crosses the 0.2 limit, which makes the edge between
                // yellow and orange wavy.
                double v = (y / 16.0) + (wave * 0.25);
                var col = v < 0.2 ? Rgba.Hex("ffd84a") : v < 0.55 ? hot : Rgba.Hex("c02a1a");
                // Below 0.55 the pixel is already orange, so the effect is to sprinkle orange into
                // the top of the dark red, between 0.55 and 0.65.
                if (Noise.Dither(x, y) < 0.25 && v > 0.45 && v < 0.65)
                {
                    col = hot;
                }

                c.Set(x, y, col);
            }
        }

        c.Disc(5, 9, 1.6, Rgba.Hex("ffe88a"));
        c.Set(11, 5, Rgba.Hex("ffe88a"));
        c.Set(12, 5, Rgba.Hex("ffb84a"));
        return c;
    }

    private static Canvas Bridge(WorldTheme t)
    {
        var c = new Canvas(16, 16);
        var wood = t.Number == 4 ? Rgba.Hex("7a5a4a") : Rgba.Hex("b87a44");
        // The deck is flush with the top of the cell, level with the ground tops beside it, so the
        // feet walk straight on and off; the collider covers the same seven rows.
        c.Fill(0, 0, 16, 1, Ink);
        c.Fill(0, 1, 16, 5, wood);
        for (int x = 0; x < 16; x++)
        {
            c.Set(x, 1, wood.Light(0.35));
            c.Set(x, 5, wood.Shade(0.35));
            // Plank gaps are drawn after the light and dark rows so that they cut through both.
            // They fall at x = 3, 7, 11 and 15, which keeps the spacing even across tiles.
            if (x % 4 == 3)
            {
                for (int y = 1; y < 6; y++)
                {
                    c.Set(x, y, wood.Shade(0.45));
                }
            }
        }

        c.Fill(0, 6, 16, 1, Ink);
        // Rope hanging under the deck between two short struts.
        c.Fill(3, 7, 2, 3, wood.Shade(0.3));
        c.Fill(11, 7, 2, 3, wood.Shade(0.3));
        for (int x = 0; x < 16; x++)
        {
            // The rope is at row 8 for x = 0, 7, 8 and 15 and at row 9 elsewhere. Both ends of the
            // tile are at the same height, so it runs on into the next one.
            int y = 8 + (x % 8 == 7 || x % 8 == 0 ? 0 : 1);
            c.Set(x, y, Rgba.Hex("e0c080"));
        }
        return c;
    }

    internal static Canvas Flag()
    {
        var c = new Canvas(16, 16);
        c.Fill(2, 0, 2, 16, Rgba.Hex("e8e8f0"));
        c.Fill(3, 0, 1, 16, Rgba.Hex("9a9ab0"));
        c.Disc(3, 1.5, 1.8, Rgba.Hex("ffd84a"));
        var red = Rgba.Hex("e83a4a");
        for (int y = 3; y < 12; y++)
        {
            // The length is 11 at row 7 and loses 2 for each row away from it, down to 3 at rows 3
            // and 11: a pennant pointing right that reaches x = 14 at most.
            int len = 11 - Math.Abs(y - 7) * 2;
            for (int x = 4; x < 4 + len; x++)
            {
                c.Set(x, y, y < 6 ? red.Light(0.25) : (y > 9 ? red.Shade(0.25) : red));
            }
        }

        c.Disc(7, 7, 1.5, Rgba.Hex("ffffff"));
        c.Outline(Ink);
        return c;
    }

    internal static Canvas Checkpoint()
    {
        // WorldObjectArt's CheckWave edits the finished picture to make its second frame. It
        // repeats the banner's rows 9 to 16, its last column 15 and its blue, so these have to
        // change together.
        var c = new Canvas(16, 32);
        c.Fill(7, 4, 2, 26, Rgba.Hex("d8d8e4"));
        c.Fill(8, 4, 1, 26, Rgba.Hex("8a8aa0"));
        c.Fill(4, 28, 8, 3, Rgba.Hex("6a6a80"));
        c.Fill(4, 28, 8, 1, Rgba.Hex("9a9ab4"));
        // The checkpoint marble on top glows green.
        var g = Rgba.Hex("3ad46a");
        c.Disc(8, 4, 3.5, g);
        c.Disc(8.6, 4.6, 2.4, g.Shade(0.25));
        c.Disc(8, 4, 1.5, g.Light(0.3));
        c.Set(6, 2, Rgba.Hex("ffffff"));
        var banner = Rgba.Hex("3a8af0");
        for (int y = 9; y < 17; y++)
        {
            // Full length 7, up to x = 15, as far as row 13, then one pixel less per row, ending
            // with 4 at row 16.
            int len = 7 - Math.Max(0, y - 13);
            for (int x = 9; x < 9 + len; x++)
            {
                c.Set(x, y, y == 9 ? banner.Light(0.3) : (y > 14 ? banner.Shade(0.25) : banner));
            }
        }

        c.Set(12, 12, Rgba.Hex("ffffff"));
        c.Outline(Ink);
        return c;
    }

    private static Canvas Bush(WorldTheme t)
    {
        var c = new Canvas(32, 16);
        var b = t.Bush;
        if (t.Style == TopStyle.Sand)
        {
            // Dry scrub: a low tangle of twigs in the sand's own dull colours, softly edged, so it
            // never reads as the green cactus that walks in these levels.
            DryScrub(c);
            // Returning here skips the Outline call at the end, so the thin stems get no ink edge.
            return c;
        }
        else
        {
            (double X, double Y, double R)[] lumps = [(8, 11, 5.5), (15, 8, 6.5), (23, 10, 5.8), (28, 12, 3.5), (4, 13, 3.2)];
            // All dark lumps go down before any lit face; in a single loop the dark base of one
            // lump would cover the face of its neighbour.
            foreach (var (x, y, r) in lumps)
            {
                c.Disc(x, y, r, b.Shade(0.3));
            }

            foreach (var (x, y, r) in lumps)
            {
                // A smaller disc moved up and left leaves a dark crescent at the lower right, as
                // if lit from the upper left.
                c.Disc(x - 0.6, y - 0.6, r - 1.2, b);
                c.Disc(x - 1.6, y - 1.8, r * 0.45, b.Light(0.3));
            }

            c.Fill(1, 15, 30, 1, b.Shade(0.45));
            if (t.Style == TopStyle.Snow)
            {
                // Snow resting on the lumps.
                foreach (var (x, y, r) in lumps)
                {
                    // Centres the snow near the top of each lump: for the one at (15, 8) with
                    // radius 6.5 it lies at y = 3.1 with radius about 3.6. The same BushAccent
                    // colour makes small dots in the other styles.
                    c.Disc(x - 0.5, y - r + 1.6, r * 0.55, t.BushAccent);
                }
            }
            else
            {
                foreach (var (x, y) in new[] { (10, 7), (19, 5), (24, 9), (6, 11) })
                {
                    c.Set(x, y, t.BushAccent);
                    c.Set(x + 1, y, t.BushAccent.Shade(0.25));
                }
            }
        }

        c.Outline(Ink);
        return c;
    }

    private static void DryScrub(Canvas c)
    {
        // Sagebrush: bare stems fanning up from the sand with small dusty leaves at their ends, airy
        // and see-through, in a muted sage that sits between the sand and the sky.
        var stem = Rgba.Hex("8a8466");
        var leaf = Rgba.Hex("a8ae88");
        foreach (var (cx, size) in new[] { (10, 8), (22, 6) })
        {
            // Seven stems per clump, the middle one tallest. For cx = 10 and size 8 the tips run
            // from (4, 13) over (10, 7) to (16, 13).
            for (int k = -3; k <= 3; k++)
            {
                int tipX = cx + (k * 2);
                int tipY = 15 - size + (Math.Abs(k) * 2);
                // Integer division rounds towards zero, so k / 2 is -1, 0 or 1 and the seven stems
                // share three root pixels.
                c.Line(cx + (k / 2), 15, tipX, tipY, stem);
                c.Set(tipX, tipY - 1, leaf);
                c.Set(tipX - 1, tipY, leaf);
                c.Set(tipX + 1, tipY, leaf);
            }
        }
    }

    private static Canvas Cloud(WorldTheme t)
    {
        var c = new Canvas(32, 16);
        var w = t.Cloud;
        (double X, double Y, double R)[] puffs = [(8, 10, 5), (15, 7, 6.5), (23, 9, 5.5), (27, 11, 3.5)];
        foreach (var (x, y, r) in puffs)
        {
            // As in Bush, the shaded discs are finished first so that none of them covers a lit
            // face.
            c.Disc(x, y, r, w.Shade(0.22));
        }

        foreach (var (x, y, r) in puffs)
        {
            c.Disc(x - 0.5, y - 1, r - 1, w);
        }

        c.Fill(4, 13, 24, 2, w.Shade(0.22));
        c.Disc(13, 5, 2, w.Light(0.6));
        // World 4 gets the hard ink edge; the others take a darker tone of the cloud itself, which
        // stands out less.
        c.Outline(t.Number == 4 ? Ink : w.Shade(0.55));
        return c;
    }

    private static Canvas Hill(WorldTheme t)
    {
        var c = new Canvas(48, 32);
        var h = t.Hill;
        for (int x = 0; x < 48; x++)
        {
            // Measured from pixel centres over a radius of 23, so the outermost columns come out
            // just beyond 1. Math.Max then keeps the root from becoming NaN, and top becomes 31, a
            // single row of hill. Near the middle top is 2.
            double dx = (x + 0.5 - 24) / 23.0;
            int top = (int)Math.Round(31 - (29 * Math.Sqrt(Math.Max(0, 1 - (dx * dx)))));
            for (int y = top; y < 32; y++)
            {
                double shade = (x / 48.0) * 0.35;
                var col = h.Shade(shade);
                if (y - top < 2)
                {
                    // The shade grows to about 0.343 at the right edge, so this amount fades
                    // towards zero without going negative.
                    col = h.Light(0.35 - shade);
                }

                // The limit rises from 0 at the surface to about 0.48 at the foot of the tallest
                // columns, so the dark speckle thickens downwards.
                if (Noise.Dither(x, y) < (y - top) / 60.0)
                {
                    col = col.Shade(0.12);
                }

                c.Set(x, y, col);
            }
        }

        if (t.Style == TopStyle.Snow || t.Style == TopStyle.Slab)
        {
            // Snow cap, or a glowing lava vent on castle hills.
            var cap = t.Style == TopStyle.Snow ? Rgba.Hex("ffffff") : Rgba.Hex("ff7a2a");
            for (int x = 16; x < 32; x++)
            {
                int depth = 3 + ((x % 3 == 0) ? 2 : 0);
                for (int y = 0; y < 32; y++)
                {
                    // Looks down the column for the first painted pixel, colours from there and
                    // stops at the break, so the cap follows the curve. Snow is 3 rows deep, or 5
                    // where x divides by 3; the vent is cut to 2 rows by the k < 2 test.
                    if (!c.Get(x, y).IsClear)
                    {
                        for (int k = 0; k < depth; k++)
                        {
                            if (t.Style == TopStyle.Snow || k < 2)
                            {
                                c.Set(x, y + k, k == 0 ? cap : cap.Shade(0.12));
                            }
                        }

                        break;
                    }
                }
            }
        }
        else
        {
            // Spots give the round hills some texture.
            foreach (var (x, y) in new[] { (16, 14), (28, 10), (22, 22), (34, 20), (12, 25) })
            {
                c.Fill(x, y, 2, 3, h.Shade(0.25));
                c.Set(x, y, h.Light(0.2));
            }
        }

        c.Outline(Ink);
        return c;
    }

    private static Canvas CastleGate(WorldTheme t)
    {
        var c = new Canvas(48, 48);
        var wall = t.Number == 4 ? Rgba.Hex("8a7a8a") : (t.Number == 3 ? Rgba.Hex("d8b080") : (t.Number == 2 ? Rgba.Hex("b8c8e0") : Rgba.Hex("c89868")));
        // Keep with battlements.
        c.Fill(4, 16, 40, 32, wall);
        for (int x = 4; x < 44; x += 8)
        {
            c.Fill(x, 12, 5, 4, wall);
        }

        // Central tower.
        c.Fill(14, 4, 20, 12, wall.Light(0.08));
        for (int x = 14; x < 34; x += 6)
        {
            c.Fill(x, 1, 4, 3, wall.Light(0.08));
        }

        // Brick joints.
        for (int y = 16; y < 48; y++)
        {
            for (int x = 4; x < 44; x++)
            {
                // Shifts every second course by 4 pixels, half a block, as in Brick.
                int off = (y / 4) % 2 == 0 ? 0 : 4;
                if (y % 4 == 3 || (x + off) % 8 == 0)
                {
                    c.Set(x, y, wall.Shade(0.28));
                }
            }
        }

        for (int y = 4; y < 16; y++)
        {
            for (int x = 14; x < 34; x++)
            {
                if (y % 4 == 3)
                {
                    c.Set(x, y, wall.Shade(0.22));
                }
            }
        }

        // Shade the right side.
        for (int y = 0; y < 48; y++)
        {
            for (int x = 36; x < 44; x++)
            {
                var p = c.Get(x, y);
                // Shade mixes the alpha too, so a clear pixel would come out partly opaque and
                // tint the sky beside the battlements.
                if (!p.IsClear)
                {
                    c.Set(x, y, p.Shade(0.2));
                }
            }
        }

        // Windows and the gate the player walks into.
        c.Fill(22, 7, 4, 6, Ink);
        c.Fill(23, 7, 2, 1, Rgba.Hex("ffd84a"));
        c.Fill(9, 24, 4, 6, Ink);
        c.Fill(35, 24, 4, 6, Ink);
        for (int y = 30; y < 48; y++)
        {
            double dy = Math.Max(0, 35 - y);
            // Rounds the top of the gate: half is 3 at row 30, where dy is 5, and 6 from row 35
            // down. The opening is centred on x = 24, in line with the 0.5 pivot that Build sets.
            int half = (int)Math.Round(Math.Sqrt(Math.Max(0, 36 - (dy * dy))));
            c.Fill(24 - half, y, half * 2, 1, Ink);
        }

        c.Fill(21, 38, 6, 10, Rgba.Hex("3a2418"));
        c.Fill(23, 38, 1, 10, Rgba.Hex("5a3a24"));
        // Banner on the tower pole.
        c.Fill(23, 0, 1, 1, Ink);
        var flag = t.Number == 4 ? Rgba.Hex("ff7a2a") : Rgba.Hex("e83a4a");
        c.Set(24, 2, flag);
        c.Outline(Ink);
        return c;
    }
}
