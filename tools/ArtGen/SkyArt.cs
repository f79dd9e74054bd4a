/*
 * Paints the 256x144 backdrop that TileArt.Build adds to a world's atlas as the frame "sky". Build
 * works from back to front, so the order of its steps matters: gradient, sun, moon or clouds,
 * snow, far row, near row and, for world 4, the lava glow. The helpers give column heights for the
 * far row or draw one cloud.
 */
namespace MarblePeakRun.Tools.ArtGen;

/// <summary>
/// One background picture per world (16:9): a sky gradient with two rows of far scenery that
/// matches the world — green hills, snowy peaks, dunes under a hot sky, towers over a lava glow.
/// </summary>
public static class SkyArt
{
    public const int Width = 256;
    public const int Height = 144;

    public static Canvas Build(WorldTheme t)
    {
        // A new world number needs an arm here and in the far row's switch: this one falls back to
        // world 4's colours, the other to world 1's ridge.
        var (top, bottom, far, near, accent) = t.Number switch
        {
            1 => (Rgba.Hex("4aa0f0"), Rgba.Hex("bfe6ff"), Rgba.Hex("8cc8e0"), Rgba.Hex("5cb85a"), Rgba.Hex("ffffff")),
            2 => (Rgba.Hex("2c4a8a"), Rgba.Hex("a8d0f4"), Rgba.Hex("7a98c8"), Rgba.Hex("dfeaf8"), Rgba.Hex("ffffff")),
            3 => (Rgba.Hex("f08a4a"), Rgba.Hex("ffe2a0"), Rgba.Hex("e8a870"), Rgba.Hex("e0b070"), Rgba.Hex("fff4c0")),
            _ => (Rgba.Hex("1a1226"), Rgba.Hex("5a2a3a"), Rgba.Hex("2e2238"), Rgba.Hex("201828"), Rgba.Hex("ff7a2a")),
        };
        var c = new Canvas(Width, Height);
        for (int y = 0; y < Height; y++)
        {
            double v = y / (double)(Height - 1);
            for (int x = 0; x < Width; x++)
            {
                // Banded gradient with a dithered step between bands: reads as pixel art, not a smear.
                double band = Math.Floor((v * 10) + Noise.Dither(x, y)) / 10.0;
                // With v * 10 = 3.4, a dither value of 0.7 gives band 0.4 and one of 0.5 gives
                // 0.3, so neighbouring pixels mix two bands.
                c.Set(x, y, top.Mix(bottom, band));
            }
        }

        if (t.Number == 3)
        {
            c.Disc(196, 36, 16, Rgba.Hex("fff0b0"));
            c.Disc(196, 36, 13, Rgba.Hex("fffbe8"));
        }
        else if (t.Number == 4)
        {
            c.Disc(60, 30, 9, Rgba.Hex("e8dcc8"));
            // A second disc in a sky colour, up and to the right, cuts the moon to a crescent.
            c.Disc(64, 27, 8, top.Mix(bottom, 0.1));
        }
        else
        {
            Puff(c, 40, 30, accent.WithAlpha(230));
            Puff(c, 150, 20, accent.WithAlpha(230));
            Puff(c, 220, 44, accent.WithAlpha(200));
        }

        if (t.Number == 2)
        {
            // A few snow flakes high up.
            for (int i = 0; i < 40; i++)
            {
                int x = (int)(Noise.Hash(i, 7, 2) % Width);
                int y = (int)(Noise.Hash(i, 8, 2) % 90);
                c.Set(x, y, Rgba.Hex("ffffff"));
            }
        }

        // Far row: peaks (worlds 1, 2), dunes (3) or towers (4).
        for (int x = 0; x < Width; x++)
        {
            int h = t.Number switch
            {
                2 => (int)(30 + (50 * Peak(x, 64, 2))),
                3 => (int)(20 + (22 * Noise.Smooth(x, 70, 33))),
                4 => Tower(x),
                _ => (int)(26 + (34 * Noise.Ridge(x, 80, 3, 11))),
            };
            for (int y = Height - h; y < Height; y++)
            {
                var col = far;
                // The top six rows of each column are snow, so the snow line follows the peak.
                if (t.Number == 2 && y < Height - h + 6)
                {
                    col = Rgba.Hex("f4f8ff");
                }
                c.Set(x, y, col);
            }
        }

        // Near row: rolling ground in the world's colour.
        for (int x = 0; x < Width; x++)
        {
            int h = (int)(12 + (16 * Noise.Ridge(x + 37, 60, 2, 5 + t.Number)));
            for (int y = Height - h; y < Height; y++)
            {
                var col = y == Height - h ? near.Light(0.3) : near;
                // The chance of shading grows with depth: 20 rows below the surface the threshold
                // is 0.5.
                if (Noise.Dither(x, y) < (y - (Height - h)) / 40.0)
                {
                    col = col.Shade(0.12);
                }
                c.Set(x, y, col);
            }
        }

        if (t.Number == 4)
        {
            // Lava glow along the bottom.
            for (int y = Height - 10; y < Height; y++)
            {
                for (int x = 0; x < Width; x++)
                {
                    // g runs from 0 on the first glow row to 0.9 on the last, so the glow thickens
                    // downwards and turns yellower.
                    double g = (y - (Height - 10)) / 10.0;
                    if (Noise.Dither(x, y) < g)
                    {
                        c.Set(x, y, accent.Mix(Rgba.Hex("ffd84a"), g * 0.5));
                    }
                }
            }
        }

        return c;
    }

    /// <summary>
    /// A triangle wave, 0 at each multiple of period and highest halfway, at x = 32 for a period of
    /// 64. Noise picks one height factor per period, so each peak keeps straight sides.
    /// </summary>
    private static double Peak(int x, int period, int seed)
    {
        double p = x / (double)period;
        double f = p - Math.Floor(p);
        double tri = 1 - Math.Abs((f * 2) - 1);
        return tri * (0.6 + (0.4 * Noise.Value((int)Math.Floor(p), 3, seed)));
    }

    private static int Tower(int x)
    {
        int cell = x / 24;
        int inCell = x % 24;
        int h = 24 + (int)(Noise.Value(cell, 4, 4) * 30);
        // Columns 4 to 19 of each 24-pixel cell form the tower; the rest is a connecting wall 22
        // high.
        if (inCell < 4 || inCell > 19)
        {
            return 22;
        }
        // Battlements on top of each tower.
        return (inCell / 3) % 2 == 0 ? h + 3 : h;
    }

    /// <summary>
    /// x and y are the centre of the leftmost disc, so the cloud reaches from about x - 7 to x +
    /// 26; the fill flattens its underside.
    /// </summary>
    private static void Puff(Canvas c, int x, int y, Rgba col)
    {
        c.Disc(x, y, 7, col);
        c.Disc(x + 9, y - 3, 9, col);
        c.Disc(x + 19, y, 7, col);
        c.Fill(x, y, 20, 7, col);
    }
}
