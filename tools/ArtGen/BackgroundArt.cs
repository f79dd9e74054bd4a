namespace MarblePeakRun.Tools.ArtGen;

/// <summary>
/// The level backdrops (jungle, cave, snow, desert, castle, and the second round's castle at dawn
/// and crystal cave), each in three 256 x 144 frames:
/// "sky" (opaque, stretched over the view), "far" and "near" (see-through strips that repeat side by
/// side without a seam; the game scrolls them slower than the tiles). Every shape is a periodic
/// function of x, so the right edge of a strip continues its left edge.
/// </summary>
public static class BackgroundArt
{
    public const int Width = 256;
    public const int Height = 144;

    public static readonly string[] Kinds = ["jungle", "cave", "snow", "desert", "castle", "dawn_castle", "crystal_cave"];

    public static Atlas Build()
    {
        var atlas = new Atlas("backgrounds", maxWidth: 1024);
        foreach (string kind in Kinds)
        {
            var (sky, far, near) = kind switch
            {
                "jungle" => Jungle(),
                "cave" => Cave(PurpleCave),
                "snow" => Snow(),
                "desert" => Desert(),
                "castle" => Castle(CastleNight),
                "dawn_castle" => Castle(CastleDawn),
                _ => Cave(CrystalCave),
            };
            atlas.Add(kind + "_sky", sky);
            // Strips are placed by their bottom-left corner.
            atlas.Add(kind + "_far", far, 0, 0);
            atlas.Add(kind + "_near", near, 0, 0);
        }
        return atlas;
    }

    /// <summary>Smooth noise that repeats every <see cref="Width"/> pixels.</summary>
    private static double Wrap(double x, int cells, int seed)
    {
        // Turns the pixel column into lattice cells: with 4 cells each is 64 pixels wide, so x =
        // 96 gives p = 1.5, halfway between points 1 and 2. cells must be above zero, as it is
        // also the divisor of the modulo below.
        double p = x / Width * cells;
        int i = (int)Math.Floor(p);
        double f = p - i;
        // Smoothstep flattens the slope at each lattice point, so neighbouring cells join without
        // a kink; 0.25 becomes about 0.156.
        f = f * f * (3 - (2 * f));
        // The double modulo keeps the index in 0 to cells - 1 for negative x too, and b wraps from
        // the last point to the first. With 4 cells, x = 255 lies in cell 3 and blends towards
        // point 0, the value x = 0 starts from.
        int a = ((i % cells) + cells) % cells;
        int b = (a + 1) % cells;
        return (Noise.Value(a, 0, seed) * (1 - f)) + (Noise.Value(b, 0, seed) * f);
    }

    /// <summary>
    /// Adds octaves of Wrap, each with twice the cells and half the strength of the one before.
    /// cells stays a whole number, so each octave, and with it the sum, still repeats over Width.
    /// octaves must be at least 1, or the final division is 0 / 0.
    /// </summary>
    private static double Ridge(double x, int cells, int octaves, int seed)
    {
        double sum = 0, amp = 1, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += Wrap(x, cells, seed + (o * 131)) * amp;
            norm += amp;
            amp *= 0.5;
            cells *= 2;
        }
        return sum / norm;
    }

    private static Canvas Gradient(Rgba top, Rgba bottom)
    {
        var c = new Canvas(Width, Height);
        for (int y = 0; y < Height; y++)
        {
            double v = y / (double)(Height - 1);
            for (int x = 0; x < Width; x++)
            {
                // Rounds the blend down to twelfths. The dither goes in before the rounding, so
                // pixels close to a step fall on either side of it and the band edge is broken up.
                // Row 72 gives 72 / 143 * 12 = 6.04, which is 6/12 at a dither of 0.
                double band = Math.Floor((v * 12) + Noise.Dither(x, y)) / 12.0;
                c.Set(x, y, top.Mix(bottom, band));
            }
        }
        return c;
    }

    /// <summary>Fills every column from a height (pixels above the bottom) down, lit a little along its top edge.</summary>
    private static void Skyline(Canvas c, Func<int, double> height, Rgba body, Rgba rim)
    {
        for (int x = 0; x < Width; x++)
        {
            // A height of 40 gives top row 104: rows 104 and 105 take the rim and 106 to 143 the
            // body. A height that rounds to zero or less leaves the column untouched.
            int top = Height - (int)Math.Round(height(x));
            for (int y = Math.Max(0, top); y < Height; y++)
            {
                c.Set(x, y, y - top < 2 ? rim : body);
            }
        }
    }

    /// <summary>Hangs shapes from the top edge down to a length per column.</summary>
    private static void Ceiling(Canvas c, Func<int, double> length, Rgba body, Rgba rim)
    {
        for (int x = 0; x < Width; x++)
        {
            int bottom = (int)Math.Round(length(x));
            for (int y = 0; y < Math.Min(bottom, Height); y++)
            {
                // Only the lowest row of the column gets the rim: a length of 14 fills rows 0 to
                // 13 and lights row 13.
                c.Set(x, y, bottom - y <= 1 ? rim : body);
            }
        }
    }

    /// <summary>A tooth shape: 1 at each of n evenly spaced centres, falling to 0 at half-width w.</summary>
    private static double Teeth(int x, int n, double w, int seed)
    {
        double spacing = Width / (double)n;
        double best = 0;
        for (int i = 0; i < n; i++)
        {
            // Each centre is shifted off its even spacing by noise; a noise value of 0.5 means no
            // shift.
            double centre = (i + 0.5) * spacing + ((Noise.Value(i, 1, seed) - 0.5) * spacing * 0.5);
            double d = Math.Abs(x - centre);
            // Measures distance around the seam, so a tooth near one edge continues on the other:
            // x = 2 and a centre at 250 are 8 apart, not 248.
            d = Math.Min(d, Width - d);
            double scale = 0.55 + (0.45 * Noise.Value(i, 2, seed));
            // The scale shrinks both the height and the half-width of a tooth, so the peak equals
            // the scale: at noise 0.5 and w = 16 it is 0.775 high and reaches 12.4 pixels. Taking
            // the maximum lets overlapping teeth merge instead of adding up.
            best = Math.Max(best, Math.Max(0, 1 - (d / (w * scale))) * scale);
        }
        return best;
    }

    private static (Canvas, Canvas, Canvas) Jungle()
    {
        var sky = Gradient(Rgba.Hex("3fa9b8"), Rgba.Hex("e6f2b0"));
        sky.Disc(200, 30, 14, Rgba.Hex("fff6c8").WithAlpha(200));
        sky.Disc(200, 30, 10, Rgba.Hex("fffbe6"));

        var far = new Canvas(Width, Height);
        Skyline(far, x => 40 + (40 * Ridge(x, 4, 3, 11)), Rgba.Hex("3f8a6a"), Rgba.Hex("5aa67e"));
        // Tall trees with round crowns poking over the canopy.
        for (int i = 0; i < 5; i++)
        {
            // The trunks run from x = 15 to x = 220, so crowns of radius 11 stay clear of both
            // edges and nothing is cut at the seam.
            int tx = (int)((i + 0.3) * Width / 5);
            int crown = 72 + (int)(18 * Noise.Value(i, 3, 12));
            far.Fill(tx - 1, Height - crown, 3, crown, Rgba.Hex("3a6a50"));
            far.Disc(tx, Height - crown, 11, Rgba.Hex("468f68"));
            far.Disc(tx - 5, Height - crown + 4, 7, Rgba.Hex("52a074"));
        }

        var near = new Canvas(Width, Height);
        // Big leaves along the bottom and vines from the top.
        Skyline(near, x => 14 + (22 * Teeth(x, 9, 16, 13)), Rgba.Hex("1f5a34"), Rgba.Hex("3c8a48"));
        for (int i = 0; i < 7; i++)
        {
            int vx = (int)((i + 0.5) * Width / 7);
            int len = 18 + (int)(30 * Noise.Value(i, 4, 14));
            for (int y = 0; y < len; y++)
            {
                // The sway rounds to -1, 0 or 1 pixel, and the leaves below use the same offset so
                // that they stay attached to the stem.
                int sway = (int)Math.Round(Math.Sin(y / 6.0) * 1.5);
                near.Set(vx + sway, y, Rgba.Hex("2f6e3a"));
                if (y % 7 == 3)
                {
                    near.Set(vx + sway + 1, y, Rgba.Hex("4f9a52"));
                    near.Set(vx + sway - 1, y + 1, Rgba.Hex("4f9a52"));
                }
            }
        }
        return (sky, far, near);
    }

    private sealed record CavePalette(Rgba SkyTop, Rgba SkyBottom, Rgba Glint, Rgba Far, Rgba FarRim, Rgba Near, Rgba NearRim, Rgba Crystal, Rgba CrystalTip, bool Spires);

    private static readonly CavePalette PurpleCave = new(
        Rgba.Hex("1c1424"), Rgba.Hex("3a2a3c"), Rgba.Hex("8fd8e8").WithAlpha(160), Rgba.Hex("3c2e44"), Rgba.Hex("54425c"),
        Rgba.Hex("221a2a"), Rgba.Hex("34283c"), Rgba.Hex("6fd0e0"), Rgba.Hex("e0fbff"), Spires: false);

    /// <summary>Deep green-blue rock with tall crystal spires lit pink.</summary>
    private static readonly CavePalette CrystalCave = new(
        Rgba.Hex("0a1820"), Rgba.Hex("183842"), Rgba.Hex("f0a8f0").WithAlpha(170), Rgba.Hex("1c3a44"), Rgba.Hex("2c5662"),
        Rgba.Hex("0e2229"), Rgba.Hex("1a3a44"), Rgba.Hex("d070e0"), Rgba.Hex("ffe0ff"), Spires: true);

    private static (Canvas, Canvas, Canvas) Cave(CavePalette p)
    {
        var sky = Gradient(p.SkyTop, p.SkyBottom);
        // Glints of crystal in the dark.
        for (int i = 0; i < 30; i++)
        {
            int x = (int)(Noise.Hash(i, 5, 20) % Width);
            int y = (int)(Noise.Hash(i, 6, 20) % Height);
            sky.Set(x, y, p.Glint);
        }

        var far = new Canvas(Width, Height);
        Ceiling(far, x => 14 + (46 * Teeth(x, 11, 9, 21)), p.Far, p.FarRim);
        Skyline(far, x => 18 + (34 * Teeth(x, 8, 10, 22)), p.Far, p.FarRim);
        if (p.Spires)
        {
            // Big crystal columns in the distance, dim so they stay behind the play.
            var dim = p.Far.Mix(p.Crystal, 0.2);
            for (int i = 0; i < 5; i++)
            {
                int cx = (int)((i + 0.2) * Width / 5) + (int)(Noise.Value(i, 16, 25) * 20);
                int h = 30 + (int)(30 * Noise.Value(i, 17, 25));
                for (int k = 0; k < h; k++)
                {
                    // A long pointed prism: narrowing all the way from its foot, with a lit edge.
                    int half = Math.Max(0, (int)Math.Round(3.5 * (h - k) / (double)h));
                    far.Fill(cx - half, Height - 18 - k, (2 * half) + 1, 1, dim);
                    far.Set(cx - half, Height - 18 - k, dim.Light(0.1));
                }
            }
        }

        var near = new Canvas(Width, Height);
        Ceiling(near, x => 6 + (30 * Teeth(x, 7, 7, 23)), p.Near, p.NearRim);
        Skyline(near, x => 10 + (16 * Ridge(x, 8, 2, 24)), p.Near, p.NearRim);
        // Glowing crystals on the floor.
        for (int i = 0; i < 6; i++)
        {
            int cx = (int)((i + 0.5) * Width / 6);
            int baseY = Height - 14;
            for (int k = 0; k < 8; k++)
            {
                near.Fill(cx - (k / 3), baseY - k, 1 + (2 * (k / 3)), 1, p.Crystal);
            }
            near.Set(cx, baseY - 8, p.CrystalTip);
        }
        return (sky, far, near);
    }

    private static (Canvas, Canvas, Canvas) Snow()
    {
        var sky = Gradient(Rgba.Hex("3d5c9c"), Rgba.Hex("cfe4f6"));
        for (int i = 0; i < 50; i++)
        {
            int x = (int)(Noise.Hash(i, 7, 30) % Width);
            int y = (int)(Noise.Hash(i, 8, 30) % 100);
            sky.Set(x, y, Rgba.Hex("ffffff"));
        }

        var far = new Canvas(Width, Height);
        // Kept in a variable because the snow caps must follow exactly the outline that Skyline
        // filled.
        Func<int, double> peaks = x => 36 + (70 * Teeth(x, 4, 52, 31));
        Skyline(far, peaks, Rgba.Hex("8aa4cc"), Rgba.Hex("aabfe0"));
        // Snow caps on the upper part of every peak.
        for (int x = 0; x < Width; x++)
        {
            double h = peaks(x);
            if (h > 70)
            {
                int top = Height - (int)Math.Round(h);
                // The cap thickens with height: h = 100 starts at row 44 and is 18 rows deep. Just
                // above 70 the depth truncates to 0 and Fill paints nothing.
                int depth = (int)((h - 70) * 0.6);
                far.Fill(x, top, 1, depth, Rgba.Hex("f4f8ff"));
            }
        }

        var near = new Canvas(Width, Height);
        Skyline(near, x => 12 + (6 * Ridge(x, 4, 2, 32)), Rgba.Hex("e8f0fa"), Rgba.Hex("ffffff"));
        for (int i = 0; i < 8; i++)
        {
            int tx = (int)((i + 0.5) * Width / 8) + (int)((Noise.Value(i, 9, 33) - 0.5) * 10);
            int h = 30 + (int)(16 * Noise.Value(i, 10, 33));
            int baseY = Height - 12;
            near.Fill(tx - 1, baseY - 4, 3, 5, Rgba.Hex("4a3424"));
            for (int k = 0; k < h; k++)
            {
                // The half-width shrinks by one every three rows: h = 30 starts 21 pixels wide and
                // ends in a single-pixel tip. Two rows out of every eight are snow.
                int half = (h - k) / 3;
                var green = k % 8 < 2 ? Rgba.Hex("f4f8ff") : Rgba.Hex("2a5a4a");
                near.Fill(tx - half, baseY - 4 - k, (2 * half) + 1, 1, green);
            }
        }
        return (sky, far, near);
    }

    private static (Canvas, Canvas, Canvas) Desert()
    {
        var sky = Gradient(Rgba.Hex("f29a4c"), Rgba.Hex("ffe9b0"));
        sky.Disc(60, 34, 18, Rgba.Hex("fff0b0"));
        sky.Disc(60, 34, 14, Rgba.Hex("fffbe8"));

        var far = new Canvas(Width, Height);
        // Flat-topped mesas over long dunes.
        Skyline(far, x =>
        {
            double mesa = Teeth(x, 3, 30, 41) > 0.35 ? 64 + (10 * Noise.Value((x * 3 / Width) + 1, 11, 41)) : 0;
            return Math.Max(30 + (18 * Ridge(x, 3, 2, 42)), mesa);
        }, Rgba.Hex("d4885a"), Rgba.Hex("e8a070"));

        var near = new Canvas(Width, Height);
        Func<int, double> dunes = x => 14 + (12 * Wrap(x, 5, 43));
        Skyline(near, dunes, Rgba.Hex("e0b060"), Rgba.Hex("f2cc80"));
        // Low dry scrub and spiky agave tufts on the dunes: one flat dusty colour close to the sand's,
        // no outline, round and low, nothing of the upright green cactus that walks in these levels.
        var scrub = Rgba.Hex("c99a5e");
        for (int i = 0; i < 7; i++)
        {
            int cx = (int)((i + 0.3) * Width / 7) + (int)((Noise.Value(i, 12, 44) - 0.5) * 14);
            int ground = Height - (int)Math.Round(dunes(cx)) + 2;
            if (i % 3 == 1)
            {
                // Agave: thin leaves fanning out from one root.
                for (int leaf = -3; leaf <= 3; leaf++)
                {
                    int len = 9 - Math.Abs(leaf);
                    near.Line(cx, ground, cx + (leaf * 3), ground - len, scrub);
                }
            }
            else
            {
                // A bush of dry twigs: two or three low humps.
                double r = 4 + (3 * Noise.Value(i, 13, 44));
                for (int k = -1; k <= 1; k++)
                {
                    double rr = k == 0 ? r : r * 0.7;
                    for (int y = (int)-rr; y <= 0; y++)
                    {
                        int half = (int)Math.Round(Math.Sqrt(Math.Max(0, (rr * rr) - (y * y))));
                        near.Fill(cx + (int)(k * r) - half, ground + y, (2 * half) + 1, 1, scrub);
                    }
                }
            }
        }
        return (sky, far, near);
    }

    private sealed record CastlePalette(Rgba SkyTop, Rgba SkyBottom, bool Dawn, Rgba Stone, Rgba Rim, Rgba Roof, Rgba Window, Rgba Wall, Rgba WallRim, Rgba Banner);

    private static readonly CastlePalette CastleNight = new(
        Rgba.Hex("161030"), Rgba.Hex("6a3050"), Dawn: false, Rgba.Hex("2e2440"), Rgba.Hex("40345a"), Rgba.Hex("3a2a4e"),
        Rgba.Hex("ffb84a"), Rgba.Hex("1c1628"), Rgba.Hex("2c2440"), Rgba.Hex("a8304a"));

    /// <summary>The same towers black against a red morning, a low sun behind them.</summary>
    private static readonly CastlePalette CastleDawn = new(
        Rgba.Hex("2a2258"), Rgba.Hex("c8584a"), Dawn: true, Rgba.Hex("3a2038"), Rgba.Hex("5a3048"), Rgba.Hex("4a2840"),
        Rgba.Hex("ffe08a"), Rgba.Hex("26142a"), Rgba.Hex("3e2238"), Rgba.Hex("3a6ad0"));

    private static (Canvas, Canvas, Canvas) Castle(CastlePalette p)
    {
        var sky = Gradient(p.SkyTop, p.SkyBottom);
        if (p.Dawn)
        {
            // The sun just up over the far wall.
            sky.Disc(70, 84, 17, Rgba.Hex("ff9a5a").WithAlpha(150));
            sky.Disc(70, 84, 13, Rgba.Hex("ffd27a"));
            sky.Disc(70, 84, 10, Rgba.Hex("fff0c0"));
            // Long low clouds lit from below by the rising sun.
            for (int i = 0; i < 4; i++)
            {
                int y = 30 + (i * 12);
                int x0 = (int)(Noise.Hash(i, 18, 53) % Width);
                int len = 50 + (int)(Noise.Hash(i, 19, 53) % 60);
                var cloud = p.SkyTop.Mix(p.SkyBottom, (y / (double)Height) + 0.25);
                for (int x = x0; x < x0 + len; x++)
                {
                    int thick = x - x0 < 6 || x0 + len - x < 6 ? 2 : 3;
                    sky.Fill(x % Width, y, 1, thick, cloud);
                    sky.Set(x % Width, y + thick, cloud.Light(0.35));
                }
            }
        }
        else
        {
            sky.Disc(190, 28, 12, Rgba.Hex("f0e6d0"));
            sky.Disc(195, 25, 11, p.SkyTop.Mix(p.SkyBottom, 0.15));
            for (int i = 0; i < 40; i++)
            {
                int x = (int)(Noise.Hash(i, 13, 50) % Width);
                int y = (int)(Noise.Hash(i, 14, 50) % 80);
                sky.Set(x, y, Rgba.Hex("e8e0ff").WithAlpha(200));
            }
        }

        var far = new Canvas(Width, Height);
        Skyline(far, x => 40 + (6 * Wrap(x, 8, 51)), p.Stone, p.Rim);
        for (int i = 0; i < 4; i++)
        {
            int tx = (int)((i + 0.5) * Width / 4);
            int h = 70 + (int)(30 * Noise.Value(i, 15, 52));
            int w = 14 + (2 * (i % 2));
            far.Fill(tx - (w / 2), Height - h, w, h, p.Stone);
            // Pointed roof and a lit window.
            for (int k = 0; k < 10; k++)
            {
                far.Fill(tx - (w / 2) + (k * w / 20), Height - h - k, w - (k * w / 10), 1, p.Roof);
            }
            far.Fill(tx - 1, Height - h + 10, 3, 5, p.Window);
            far.Fill(tx - 1, Height - h + 24, 3, 5, p.Window);
        }

        var near = new Canvas(Width, Height);
        // A battlement wall with banners.
        near.Fill(0, Height - 22, Width, 22, p.Wall);
        for (int x = 0; x < Width; x += 16)
        {
            near.Fill(x, Height - 30, 9, 8, p.Wall);
            near.Fill(x, Height - 30, 9, 1, p.WallRim);
        }
        for (int i = 0; i < 4; i++)
        {
            int bx = (i * 64) + 28;
            near.Fill(bx, Height - 52, 1, 30, Rgba.Hex("5a5060"));
            near.Fill(bx + 1, Height - 52, 9, 14, p.Banner);
            near.Fill(bx + 4, Height - 48, 3, 3, Rgba.Hex("f0c040"));
        }
        return (sky, far, near);
    }
}
