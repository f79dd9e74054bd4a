namespace MarblePeakRun.Tools.ArtGen;

/// <summary>
/// The world objects' own pictures: block variants and their animations, the crumbling block,
/// moving and falling platforms, the spring, chain, water waves, checkpoint and finish flag in each
/// world's sheet; the coin sparkle and the break debris in the items sheet.
/// </summary>
public static class WorldObjectArt
{
    private static readonly Rgba Ink = TileArt.Ink;
    private static readonly Rgba Marble = Rgba.Hex("4a7cf0");
    private static readonly Rgba Gold = Rgba.Hex("ffc83a");

    public static void AddWorldFrames(Atlas a, WorldTheme t)
    {
        // Bonus block: the marble inside turns, a glint running round it (four frames).
        for (int i = 0; i < 4; i++)
        {
            a.Add("bonus" + i, BonusTurn(i, Marble));
        }
        // The many-coin bonus block holds a gold marble with a ring of small ones.
        for (int i = 0; i < 2; i++)
        {
            a.Add("bonus_multi" + i, BonusMulti(i));
        }
        // Destroyable blocks in three looks per world, each with its used look.
        a.Add("brick_1", BrickCracked(t));
        a.Add("brick_2", BrickTiles(t));
        a.Add("brick_used_0", Used(TileArt.Brick(t)));
        a.Add("brick_used_1", Used(BrickCracked(t)));
        a.Add("brick_used_2", Used(BrickTiles(t)));
        a.Add("hidden0", Hidden(0));
        a.Add("hidden1", Hidden(1));
        for (int i = 0; i < 3; i++)
        {
            a.Add("stand" + i, Crumble(t, i));
        }
        a.Add("platform_v", MovingPlatform(t, Arrow.Vertical), 0.5, 0.5);
        a.Add("platform_h", MovingPlatform(t, Arrow.Horizontal), 0.5, 0.5);
        a.Add("platform_z", MovingPlatform(t, Arrow.Zigzag), 0.5, 0.5);
        a.Add("platform_fall0", FallingPlatform(t, 0), 0.5, 0.5);
        a.Add("platform_fall1", FallingPlatform(t, 1), 0.5, 0.5);
        a.Add("tramp0", Spring(t, 0));
        a.Add("tramp1", Spring(t, 1));
        a.Add("tramp2", Spring(t, 2));
        a.Add("chain", Chain(t));
        a.Add("water0", TileArt.Water(t));
        a.Add("water1", WaterShifted(t));
        a.Add("check_wave0", CheckWave(0), 0.5, 0.25);
        a.Add("check_wave1", CheckWave(1), 0.5, 0.25);
        a.Add("finish0", FinishFlag(0), 0.5, 1.0 / 6.0);
        a.Add("finish1", FinishFlag(1), 0.5, 1.0 / 6.0);
    }

    public static void AddItemFrames(Atlas a)
    {
        for (int i = 0; i < 3; i++)
        {
            a.Add("sparkle" + i, Sparkle(i));
        }
        a.Add("piece0", Piece(0));
        a.Add("piece1", Piece(1));
        a.Add("puff0", Puff(0));
        a.Add("puff1", Puff(1));
    }

    private static Canvas BonusTurn(int frame, Rgba marble)
    {
        var c = TileArt.Bonus(used: false);
        // A glint on the marble's rim goes round a quarter turn per frame.
        double angle = (frame * Math.PI / 2) - (Math.PI * 0.75);
        int gx = (int)Math.Round(8 + (Math.Cos(angle) * 2.6));
        int gy = (int)Math.Round(8 + (Math.Sin(angle) * 2.6));
        c.Set(gx, gy, Rgba.Hex("ffffff"));
        c.Set(gx, gy - 1, marble.Light(0.6));
        if (frame == 2)
        {
            // Every fourth frame the frame rim flashes, so a row of them twinkles.
            for (int i = 2; i < 14; i++)
            {
                c.Set(i, 1, Rgba.Hex("fff2b0"));
            }
        }
        return c;
    }

    private static Canvas BonusMulti(int frame)
    {
        var c = new Canvas(16, 16);
        var face = Rgba.Hex("e89a2a");
        TileArt.Bevel(c, face, Ink);
        c.Disc(8, 8, 4.2, Ink);
        c.Disc(8, 8, 3.4, Gold);
        c.Disc(8.7, 8.7, 2.2, Gold.Shade(0.25));
        c.Set(6, 6, Rgba.Hex("ffffff"));
        // Small marbles in the corners take turns to shine.
        var corners = new[] { (3, 3), (12, 3), (12, 12), (3, 12) };
        for (int i = 0; i < corners.Length; i++)
        {
            var (x, y) = corners[i];
            var col = (i + frame) % 2 == 0 ? Marble.Light(0.35) : Marble.Shade(0.2);
            c.Fill(x - 1, y - 1, 2, 2, col);
        }
        return c;
    }

    private static Canvas BrickCracked(WorldTheme t)
    {
        // Large slabs with a crack: the second destroyable look.
        var c = new Canvas(16, 16);
        var b = t.Brick.Mix(t.Stone, 0.35);
        c.Fill(0, 0, 16, 16, t.Mortar);
        c.Fill(1, 1, 14, 6, b);
        c.Fill(1, 9, 6, 6, b);
        c.Fill(9, 9, 6, 6, b);
        for (int x = 1; x < 15; x++)
        {
            c.Set(x, 1, b.Light(0.3));
        }
        c.Fill(1, 9, 6, 1, b.Light(0.3));
        c.Fill(9, 9, 6, 1, b.Light(0.3));
        c.Line(4, 2, 6, 5, b.Shade(0.45));
        c.Line(6, 5, 9, 6, b.Shade(0.45));
        c.Line(11, 11, 13, 14, b.Shade(0.45));
        return c;
    }

    private static Canvas BrickTiles(WorldTheme t)
    {
        // A chequer of glazed squares: the third destroyable look.
        var c = new Canvas(16, 16);
        var b = t.Brick;
        c.Fill(0, 0, 16, 16, t.Mortar);
        for (int y = 0; y < 2; y++)
        {
            for (int x = 0; x < 2; x++)
            {
                var col = (x + y) % 2 == 0 ? b.Light(0.15) : b.Shade(0.15);
                c.Fill(1 + (x * 8), 1 + (y * 8), 6, 6, col);
                c.Fill(1 + (x * 8), 1 + (y * 8), 6, 1, col.Light(0.35));
                c.Set(2 + (x * 8), 3 + (y * 8), col.Light(0.5));
            }
        }
        return c;
    }

    /// <summary>The used look of a block: dulled and flattened towards grey-brown, with a dent.</summary>
    private static Canvas Used(Canvas block)
    {
        var c = new Canvas(16, 16);
        var dull = Rgba.Hex("8a7262");
        for (int y = 0; y < 16; y++)
        {
            for (int x = 0; x < 16; x++)
            {
                var p = block.Get(x, y);
                c.Set(x, y, p.IsClear ? p : p.Mix(dull, 0.6));
            }
        }
        c.Fill(5, 7, 6, 2, dull.Shade(0.35));
        return c;
    }

    private static Canvas Hidden(int frame)
    {
        // Almost invisible: a faint dotted outline with a twinkle that comes and goes.
        var c = new Canvas(16, 16);
        var faint = Rgba.Hex("ffffff").WithAlpha(40);
        for (int i = 0; i < 16; i += 3)
        {
            c.Set(i, 0, faint);
            c.Set(i, 15, faint);
            c.Set(0, i, faint);
            c.Set(15, i, faint);
        }
        if (frame == 1)
        {
            c.Set(11, 4, Rgba.Hex("ffffff").WithAlpha(150));
            c.Set(10, 4, faint);
            c.Set(12, 4, faint);
            c.Set(11, 3, faint);
            c.Set(11, 5, faint);
        }
        return c;
    }

    private static Canvas Crumble(WorldTheme t, int step)
    {
        // A sandstone-like slab that cracks, then loses its corners.
        var c = new Canvas(16, 16);
        var s = t.Stone.Mix(t.Top, 0.25);
        TileArt.Bevel(c, s, Ink);
        for (int x = 3; x < 13; x += 4)
        {
            c.Set(x, 4, s.Shade(0.3));
            c.Set(x + 1, 10, s.Shade(0.3));
        }
        if (step >= 1)
        {
            c.Line(3, 1, 7, 8, Ink);
            c.Line(7, 8, 12, 14, Ink);
            c.Line(7, 8, 13, 5, s.Shade(0.5));
        }
        if (step >= 2)
        {
            c.Fill(0, 11, 4, 5, Rgba.Clear);
            c.Fill(12, 0, 4, 4, Rgba.Clear);
            c.Line(0, 10, 4, 15, Ink);
            c.Line(11, 0, 15, 4, Ink);
            c.Line(2, 6, 13, 9, Ink);
        }
        return c;
    }

    private enum Arrow
    {
        Vertical,
        Horizontal,
        Zigzag,
    }

    /// <summary>A three-tile metal deck (flush with the cell's top) with an arrow plate that tells how it travels.</summary>
    private static Canvas MovingPlatform(WorldTheme t, Arrow arrow)
    {
        var c = new Canvas(48, 16);
        var metal = t.Stone.Mix(Rgba.Hex("c0c8d8"), 0.5);
        c.Fill(0, 0, 48, 8, Ink);
        c.Fill(1, 1, 46, 6, metal);
        c.Fill(1, 1, 46, 1, metal.Light(0.45));
        c.Fill(1, 6, 46, 1, metal.Shade(0.4));
        for (int x = 4; x < 46; x += 8)
        {
            c.Set(x, 3, metal.Shade(0.5));
            c.Set(x, 4, metal.Shade(0.2));
        }
        var plate = Rgba.Hex("f2b632");
        c.Fill(18, 1, 12, 6, plate);
        var ink = Ink;
        switch (arrow)
        {
            case Arrow.Vertical:
                c.Line(24, 1, 24, 6, ink);
                c.Set(23, 2, ink);
                c.Set(25, 2, ink);
                c.Set(23, 5, ink);
                c.Set(25, 5, ink);
                break;
            case Arrow.Horizontal:
                c.Line(19, 4, 28, 4, ink);
                c.Set(20, 3, ink);
                c.Set(20, 5, ink);
                c.Set(27, 3, ink);
                c.Set(27, 5, ink);
                break;
            default:
                c.Line(19, 6, 22, 2, ink);
                c.Line(22, 2, 25, 6, ink);
                c.Line(25, 6, 28, 2, ink);
                break;
        }
        // Little wheels hang under the deck.
        c.Disc(8, 9.5, 2.2, Ink);
        c.Disc(40, 9.5, 2.2, Ink);
        c.Disc(8, 9.5, 1.2, metal.Shade(0.3));
        c.Disc(40, 9.5, 1.2, metal.Shade(0.3));
        return c;
    }

    /// <summary>A wooden raft on ropes; the second frame sags as it gives way.</summary>
    private static Canvas FallingPlatform(WorldTheme t, int frame)
    {
        var c = new Canvas(48, 16);
        var wood = t.Number == 2 ? Rgba.Hex("a8c8e8") : Rgba.Hex("c08a4a");
        int sag = frame;
        for (int x = 0; x < 48; x++)
        {
            int drop = sag == 0 ? 0 : (int)Math.Round(Math.Sin(x / 47.0 * Math.PI) * 1.5);
            c.Set(x, drop, Ink);
            for (int y = 1; y < 6; y++)
            {
                var col = x % 6 == 5 ? wood.Shade(0.45) : wood;
                if (y == 1)
                {
                    col = col.Light(0.35);
                }
                else if (y == 5)
                {
                    col = col.Shade(0.35);
                }
                c.Set(x, y + drop, col);
            }
            c.Set(x, 6 + drop, Ink);
        }
        // Warning stripes at both ends.
        for (int y = 1; y < 6; y++)
        {
            c.Set(1 + (y % 2), y, Rgba.Hex("e83a4a"));
            c.Set(45 + (y % 2), y, Rgba.Hex("e83a4a"));
        }
        return c;
    }

    /// <summary>A coil spring with a cap flush with the cell's top at rest: rest, pressed and half way back.</summary>
    private static Canvas Spring(WorldTheme t, int frame)
    {
        var c = new Canvas(16, 16);
        int capY = frame switch { 1 => 6, 2 => 3, _ => 0 };
        var red = Rgba.Hex("e83a4a");
        var steel = Rgba.Hex("c8d0e0");
        c.Fill(1, 13, 14, 3, Ink);
        c.Fill(2, 14, 12, 1, t.Stone);
        int coils = 3;
        int span = 13 - (capY + 3);
        for (int i = 0; i <= coils * 2; i++)
        {
            int y = capY + 3 + (int)Math.Round(span * i / (double)(coils * 2));
            int x0 = i % 2 == 0 ? 3 : 4;
            int x1 = i % 2 == 0 ? 12 : 11;
            c.Line(x0, y, x1, y, i % 2 == 0 ? steel : steel.Shade(0.35));
        }
        c.Fill(1, capY, 14, 3, Ink);
        c.Fill(2, capY + 1, 12, 1, red.Light(0.25));
        c.Fill(2, capY + 2, 12, 1, red);
        return c;
    }

    private static Canvas Chain(WorldTheme t)
    {
        // Two oval links a tile, one seen face on and one edge on.
        var c = new Canvas(16, 16);
        var steel = t.Number == 4 ? Rgba.Hex("9a8a7a") : Rgba.Hex("b8c0cc");
        for (int y = 1; y < 7; y++)
        {
            c.Set(6, y, steel);
            c.Set(9, y, steel.Shade(0.35));
        }
        c.Fill(7, 0, 2, 1, steel.Light(0.3));
        c.Fill(7, 7, 2, 1, steel.Shade(0.3));
        c.Fill(7, 8, 2, 8, steel);
        c.Fill(8, 8, 1, 8, steel.Shade(0.4));
        c.Outline(Ink);
        return c;
    }

    private static Canvas WaterShifted(WorldTheme t)
    {
        var src = TileArt.Water(t);
        var c = new Canvas(16, 16);
        for (int y = 0; y < 16; y++)
        {
            for (int x = 0; x < 16; x++)
            {
                // The top rows roll by half a wave; the depths stay.
                int sx = y < 4 ? (x + 4) % 16 : x;
                c.Set(x, y, src.Get(sx, y));
            }
        }
        return c;
    }

    private static Canvas CheckWave(int frame)
    {
        var c = TileArt.Checkpoint();
        if (frame == 1)
        {
            // The banner's tail flicks down a pixel.
            var banner = Rgba.Hex("3a8af0");
            for (int y = 9; y < 17; y++)
            {
                c.Set(15, y, Rgba.Clear);
                c.Set(14, y + 1, banner.Shade(0.2));
            }
        }
        return c;
    }

    /// <summary>A tall pole with a chequered pennant in two wave frames; the marble on top is gold.</summary>
    private static Canvas FinishFlag(int frame)
    {
        var c = new Canvas(16, 48);
        c.Fill(3, 4, 2, 42, Rgba.Hex("e8e8f0"));
        c.Fill(4, 4, 1, 42, Rgba.Hex("9a9ab0"));
        c.Fill(0, 44, 8, 4, Rgba.Hex("6a6a80"));
        c.Fill(0, 44, 8, 1, Rgba.Hex("9a9ab4"));
        c.Disc(4, 3, 3, Gold);
        c.Disc(4.5, 3.5, 1.8, Gold.Shade(0.25));
        c.Set(3, 1, Rgba.Hex("ffffff"));
        for (int y = 0; y < 10; y++)
        {
            for (int x = 0; x < 10; x++)
            {
                int wave = (int)Math.Round(Math.Sin((x + (frame * 3)) * Math.PI / 5) * 1.2);
                var col = ((x / 2) + (y / 2)) % 2 == 0 ? Rgba.Hex("ffffff") : Rgba.Hex("2a2a3a");
                c.Set(5 + x, 6 + y + wave, col);
            }
        }
        c.Outline(Ink);
        return c;
    }

    private static Canvas Sparkle(int frame)
    {
        // A four-point star that grows and fades.
        var c = new Canvas(16, 16);
        int r = 2 + (frame * 2);
        byte alpha = (byte)(255 - (frame * 70));
        var white = Rgba.Hex("fff6d0").WithAlpha(alpha);
        var gold = Gold.WithAlpha(alpha);
        for (int i = -r; i <= r; i++)
        {
            var col = Math.Abs(i) < r / 2 + 1 ? white : gold;
            c.Blend(8 + i, 8, col);
            c.Blend(8, 8 + i, col);
        }
        if (frame > 0)
        {
            c.Blend(8 - r + 1, 8 - r + 1, gold);
            c.Blend(8 + r - 1, 8 + r - 1, gold);
            c.Blend(8 - r + 1, 8 + r - 1, gold);
            c.Blend(8 + r - 1, 8 - r + 1, gold);
        }
        return c;
    }

    private static Canvas Piece(int kind)
    {
        var c = new Canvas(8, 8);
        var col = kind == 0 ? Rgba.Hex("c8683c") : Rgba.Hex("a0928a");
        c.Fill(1, 1, 5, 4, col);
        c.Fill(2, 5, 3, 2, col.Shade(0.3));
        c.Set(2, 2, col.Light(0.4));
        c.Outline(Ink);
        return c;
    }

    private static Canvas Puff(int frame)
    {
        var c = new Canvas(16, 16);
        var white = Rgba.Hex("f4f0e8").WithAlpha((byte)(frame == 0 ? 220 : 140));
        double r = frame == 0 ? 2.5 : 3.5;
        c.Disc(5, 10, r, white);
        c.Disc(11, 10, r, white);
        c.Disc(8, 7, r + 0.5, white);
        return c;
    }
}
