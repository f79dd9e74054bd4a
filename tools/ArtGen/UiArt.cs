/*
 * Paints the pictures of the "ui" atlas in code. Build is the entry point: it collects finished
 * canvases from the painters here and from ItemArt, and adds each under a string key. Framed
 * pictures are layered back to front, each fill leaving only a thin edge of the one below, so the
 * order of the calls is what makes the borders. Round buttons take their icon as a callback that
 * draws on the button's own canvas. The painters share only read-only colours, so they do not
 * depend on one another's order.
 */
namespace MarblePeakRun.Tools.ArtGen;

/// <summary>
/// Paints the interface sheet: dialog panel, buttons, the on-screen controls and small icons.
/// Pictures that get stretched over a widget (panel, buttons) keep thin borders and flat middles,
/// so they stay clean at any size.
/// </summary>
public static class UiArt
{
    private static readonly Rgba Ink = TileArt.Ink;
    private static readonly Rgba Cream = Rgba.Hex("fff1d6");
    private static readonly Rgba Wood = Rgba.Hex("b8744a");
    private static readonly Rgba Green = Rgba.Hex("4cc35a");
    private static readonly Rgba Gold = Rgba.Hex("ffd23a");
    private static readonly Rgba Red = Rgba.Hex("ee4a4a");

    public static Atlas Build()
    {
        var a = new Atlas("ui");
        a.Add("panel", Panel(96, 64, Wood, Cream));
        a.Add("button", Button(48, 16, Green));
        a.Add("button_red", Button(48, 16, Red));
        a.Add("button_gold", Button(48, 16, Gold));
        a.Add("btn_left", Round(32, g => Arrow(g, left: true)));
        a.Add("btn_right", Round(32, g => Arrow(g, left: false)));
        a.Add("btn_jump", Round(32, JumpIcon));
        a.Add("btn_fire", Round(32, FireIcon));
        a.Add("btn_pause", Round(32, PauseIcon));
        // The icon draws at fixed pixel positions made for a 16-pixel canvas. Passing a tint also
        // makes the body opaque, unlike the buttons above.
        a.Add("btn_close", Round(16, CloseIcon, Red));
        a.Add("star_on", ItemArt.StarShape(16, Gold, face: false, Ink));
        a.Add("star_off", ItemArt.StarShape(16, Rgba.Hex("7a6e86"), face: false, Ink));
        a.Add("stars1", Stars(1));
        a.Add("stars2", Stars(2));
        a.Add("stars3", Stars(3));
        a.Add("heart", Heart());
        a.Add("coin", ItemArt.Coin(5.5, face: true));
        a.Add("lock", Lock());
        a.Add("level_open", LevelTile(Rgba.Hex("5aa8ee")));
        var locked = LevelTile(Rgba.Hex("6e6a7a"));
        // The 16-pixel lock is centred across the 24-pixel tile. Its art fills rows 1 to 13, which
        // land on rows 4 to 16, the middle of the face's rows 1 to 19.
        locked.Draw(Lock(), 4, 3);
        a.Add("level_locked", locked);
        a.Add("sound_on", Speaker(on: true));
        a.Add("sound_off", Speaker(on: false));
        a.Add("clock", Clock());
        a.Add("video", Video());
        a.Add("white", White());
        return a;
    }

    /// <summary>A dialog board: dark rim, frame colour, a light inner rim and a flat fill.</summary>
    public static Canvas Panel(int w, int h, Rgba frame, Rgba fill)
    {
        var c = new Canvas(w, h);
        RoundRect(c, 0, 0, w, h, 3, Ink);
        // One pixel further in with a cut one smaller, so the corner steps run parallel to the
        // ink's.
        RoundRect(c, 1, 1, w - 2, h - 2, 2, frame);
        c.Fill(2, 1, w - 4, 1, frame.Light(0.35));
        c.Fill(2, h - 2, w - 4, 1, frame.Shade(0.3));
        // This rim is darker than the frame. The fill starts one pixel further in and hides all
        // but a one-pixel line, so the border is five pixels thick on each side and w and h must
        // be above 10 to leave a middle.
        RoundRect(c, 4, 4, w - 8, h - 8, 1, frame.Shade(0.4));
        c.Fill(5, 5, w - 10, h - 10, fill);
        c.Fill(5, 5, w - 10, 1, fill.Light(0.5));
        return c;
    }

    public static Canvas Button(int w, int h, Rgba col)
    {
        var c = new Canvas(w, h);
        RoundRect(c, 0, 0, w, h, 2, Ink);
        RoundRect(c, 1, 1, w - 2, h - 2, 1, col.Shade(0.35));
        // The face stops short of the shaded base, which shows below as a lip. With h = 16 the
        // base covers rows 1 to 14 and the face rows 1 to 12, leaving two dark rows.
        c.Fill(2, 1, w - 4, h - 4, col);
        c.Fill(2, 1, w - 4, 1, col.Light(0.55));
        c.Fill(2, 2, 2, h - 6, col.Light(0.25));
        return c;
    }

    /// <summary>A translucent round touch button with an icon in white.</summary>
    private static Canvas Round(int size, Action<Canvas> icon, Rgba? tint = null)
    {
        var c = new Canvas(size, size);
        double r = (size / 2.0) - 0.5;
        var body = tint ?? Rgba.Hex("2a2440");
        c.Disc(size / 2.0, size / 2.0, r, Ink.WithAlpha(200));
        // Without a tint the body is see-through at alpha 150; with one it is solid. The ink rim
        // keeps alpha 200 either way.
        c.Disc(size / 2.0, size / 2.0, r - 1, body.WithAlpha(tint == null ? (byte)150 : (byte)255));
        // Smaller by two and raised by one, so the darker body shows about one pixel at the top
        // and three at the bottom.
        c.Disc(size / 2.0, (size / 2.0) - 1, r - 3, body.Light(0.2).WithAlpha(tint == null ? (byte)150 : (byte)255));
        // Drawn last to lie on top. Icons do not scale, so each one's coordinates must suit the
        // size passed in.
        icon(c);
        return c;
    }

    private static readonly Rgba IconCol = Rgba.Hex("fff8ec");

    private static void Arrow(Canvas c, bool left)
    {
        for (int i = 0; i < 9; i++)
        {
            // Columns grow from the tip: height 1 at the first, 17 at the last, all centred on row
            // 16. The right arrow mirrors the left by x to 31 - x, so 10 becomes 21 and the
            // shaft's 19 to 22 becomes 9 to 12.
            int x = left ? 10 + i : 21 - i;
            c.Fill(x, 16 - i, 1, (2 * i) + 1, IconCol);
        }
        c.Fill(left ? 19 : 9, 13, 4, 7, IconCol);
    }

    private static void JumpIcon(Canvas c)
    {
        for (int i = 0; i < 8; i++)
        {
            c.Fill(16 - i, 8 + i, (2 * i) + 1, 1, IconCol);
        }
        c.Fill(13, 16, 7, 8, IconCol);
    }

    private static void FireIcon(Canvas c)
    {
        c.Disc(16, 18, 6.5, Rgba.Hex("ff7a2a"));
        c.Disc(16, 19, 4, Rgba.Hex("ffd84a"));
        for (int i = 0; i < 6; i++)
        {
            // The tongue widens from 1 to 6 pixels over rows 7 to 12, where it runs into the outer
            // disc. It ends above the yellow core, so drawing it last does not cover that.
            c.Fill(16 - (i / 2), 7 + i, 1 + i, 1, Rgba.Hex("ff7a2a"));
        }
        c.Set(15, 19, Rgba.Hex("ffffff"));
    }

    private static void PauseIcon(Canvas c)
    {
        c.Fill(11, 9, 4, 14, IconCol);
        c.Fill(18, 9, 4, 14, IconCol);
    }

    private static void CloseIcon(Canvas c)
    {
        for (int i = 0; i < 7; i++)
        {
            // The two strokes cross at i = 3, where both cover columns 7 and 8.
            c.Fill(4 + i, 4 + i, 2, 1, IconCol);
            c.Fill(10 - i, 4 + i, 2, 1, IconCol);
        }
    }

    private static Canvas Stars(int n)
    {
        // Three 16-pixel slots with a one-pixel gap make 50, hence the step of 17. An n of 0 or
        // less gives three grey stars, 3 or more three gold ones.
        var c = new Canvas(50, 16);
        for (int i = 0; i < 3; i++)
        {
            var s = i < n ? ItemArt.StarShape(16, Gold, face: false, Ink) : ItemArt.StarShape(16, Rgba.Hex("7a6e86"), face: false, Ink);
            c.Draw(s, i * 17, 0);
        }
        return c;
    }

    private static Canvas Heart()
    {
        string[] g =
        [
            "................",
            "..RRRR....RRRR..",
            ".RWWRRR..RRRRRR.",
            ".RWRRRRRRRRRRRR.",
            ".RRRRRRRRRRRRRR.",
            ".RRRRRRRRRRRRRD.",
            "..RRRRRRRRRRRD..",
            "..RRRRRRRRRRRD..",
            "...RRRRRRRRRD...",
            "....RRRRRRRD....",
            ".....RRRRRD.....",
            "......RRRD......",
            ".......RD.......",
            "................",
            "................",
            "................",
        ];
        return PixelGrid.Paint(g, new Dictionary<char, Rgba> { ['R'] = Red, ['W'] = Rgba.Hex("ffd0d0"), ['D'] = Red.Shade(0.35) }, null, Ink);
    }

    /// <summary>
    /// Used both as an icon and as the overlay on the locked level tile, so a change here shows in
    /// both.
    /// </summary>
    private static Canvas Lock()
    {
        string[] g =
        [
            "................",
            ".....SSSSSS.....",
            "....SS....SS....",
            "....S......S....",
            "....S......S....",
            "....S......S....",
            "..GGGGGGGGGGGG..",
            "..GLLLLLLLLLLG..",
            "..GYYYYYYYYYYD..",
            "..GYYYYKKYYYYD..",
            "..GYYYYKKYYYYD..",
            "..GYYYYYKYYYYD..",
            "..GYYYYYKYYYYD..",
            "..GDDDDDDDDDDD..",
            "................",
            "................",
        ];
        return PixelGrid.Paint(g, new Dictionary<char, Rgba>
        {
            ['S'] = Rgba.Hex("c0c4d0"),
            ['G'] = Gold.Light(0.2),
            ['L'] = Gold.Light(0.5),
            ['Y'] = Gold,
            ['D'] = Gold.Shade(0.35),
            ['K'] = Ink,
        }, null, Ink);
    }

    private static Canvas LevelTile(Rgba col)
    {
        var c = new Canvas(24, 24);
        RoundRect(c, 0, 0, 24, 24, 3, Ink);
        RoundRect(c, 1, 1, 22, 22, 2, col.Shade(0.35));
        // Built like Button but with a deeper lip: the base runs to row 22 and the face ends at
        // row 19, leaving three dark rows.
        c.Fill(2, 1, 20, 19, col);
        c.Fill(2, 1, 20, 1, col.Light(0.55));
        c.Fill(2, 2, 1, 17, col.Light(0.25));
        return c;
    }

    private static Canvas Speaker(bool on)
    {
        var c = new Canvas(16, 16);
        c.Fill(2, 6, 3, 4, IconCol);
        for (int i = 0; i < 5; i++)
        {
            // Each column starts a row higher and is two taller, so the cone stays centred: rows 5
            // to 10 at first, 1 to 14 at last.
            c.Fill(5 + i, 5 - i, 1, 6 + (2 * i), IconCol);
        }
        if (on)
        {
            c.Fill(11, 6, 1, 4, IconCol);
            c.Fill(13, 4, 1, 8, IconCol);
            // These two dots join the short and the tall bar diagonally into one curved wave.
            c.Set(12, 5, IconCol);
            c.Set(12, 10, IconCol);
        }
        else
        {
            for (int i = 0; i < 5; i++)
            {
                c.Set(11 + i, 5 + i, Red);
                c.Set(15 - i, 5 + i, Red);
            }
        }
        // Comes after both branches so that the waves or the cross are already on the canvas.
        c.Outline(Ink);
        return c;
    }

    private static Canvas Clock()
    {
        var c = new Canvas(16, 16);
        c.Disc(8, 8, 6.5, Rgba.Hex("5aa8ee"));
        c.Disc(8, 8, 5, IconCol);
        // A long hand up and a short one to the right, meeting at (8, 8): three o'clock.
        c.Fill(8, 4, 1, 5, Ink);
        c.Fill(8, 8, 3, 1, Ink);
        c.Outline(Ink);
        return c;
    }

    private static Canvas Video()
    {
        var c = new Canvas(16, 16);
        c.Fill(1, 4, 10, 8, Rgba.Hex("5a6ad8"));
        c.Fill(2, 5, 8, 1, Rgba.Hex("8a9aff"));
        for (int i = 0; i < 4; i++)
        {
            // Whole-number division makes the lens widen in steps of two columns: tops 6, 6, 5, 5
            // and heights 4, 4, 6, 6, centred on the body.
            c.Fill(11 + i, 6 - (i / 2), 1, 4 + (i / 2 * 2), Rgba.Hex("5a6ad8"));
        }
        c.Outline(Ink);
        return c;
    }

    private static Canvas White()
    {
        var c = new Canvas(4, 4);
        c.Fill(0, 0, 4, 4, new Rgba(255, 255, 255));
        return c;
    }

    /// <summary>A filled rectangle with its corners cut by r pixels on a diagonal.</summary>
    private static void RoundRect(Canvas c, int x, int y, int w, int h, int r, Rgba col)
    {
        for (int j = 0; j < h; j++)
        {
            // Pixels taken off each end of this row. With r = 3 the top rows lose 3, 2, 1 and the
            // bottom rows 1, 2, 3; rows between keep the full width. Keep w above 2 * r, or the
            // outermost rows have no width left.
            int cut = 0;
            if (j < r)
            {
                cut = r - j;
            }
            else if (j >= h - r)
            {
                cut = j - (h - r) + 1;
            }
            c.Fill(x + cut, y + j, w - (2 * cut), 1, col);
        }
    }
}
