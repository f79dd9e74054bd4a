/*
 * Draws the measured levels into a PlotPng and returns the encoded bytes. A level's column comes
 * from its place in the list, not from its level number, so a list with gaps still gives
 * neighbouring columns. The order of drawing matters, as later shapes go over earlier ones: castle
 * shading, grid, bars, line, axes, key. Heights are measured up from y0, the bottom of the plot,
 * because y grows downwards.
 */
namespace MarblePeakRun.Tools.Solver;

/// <summary>
/// The difficulty curve as a picture: a bar per level file for the player model's clear rate on
/// the first life, a line for its clears with the hearts a first start has, castles shaded, percent and
/// level numbers along the axes and the key in a tiny font.
/// </summary>
public static class CurvePlot
{
    /// <summary>
    /// Sizes in pixels. Left must hold the widest percent label: "100%" is 32 wide and ends 6
    /// before the axis, so it starts at x = 6.
    /// </summary>
    private const int Left = 44;
    private const int Right = 16;
    private const int Top = 28;
    private const int Bottom = 34;
    private const int Slot = 16;
    private const int PlotHeight = 300;

    private const uint Paper = 0xFFFFFF;
    private const uint Grid = 0xDDDDDD;
    private const uint Ink = 0x222222;
    private const uint Bar = 0x4C7FD0;
    private const uint WithHearts = 0xE07020;
    private const uint Castle = 0xEFE6D0;

    // 3×5 digits, and '%': each row three bits, top row first.
    private static readonly int[][] Digits =
    {
        new[] { 7, 5, 5, 5, 7 }, new[] { 2, 6, 2, 2, 7 }, new[] { 7, 1, 7, 4, 7 }, new[] { 7, 1, 7, 1, 7 },
        new[] { 5, 5, 7, 1, 1 }, new[] { 7, 4, 7, 1, 7 }, new[] { 7, 4, 7, 5, 7 }, new[] { 7, 1, 1, 1, 1 },
        new[] { 7, 5, 7, 5, 7 }, new[] { 7, 5, 7, 1, 7 }, new[] { 5, 1, 2, 4, 5 },
    };

    // The same for 'A' to 'Z'.
    private static readonly int[][] Letters =
    {
        new[] { 2, 5, 7, 5, 5 },
        new[] { 6, 5, 6, 5, 6 },
        new[] { 3, 4, 4, 4, 3 },
        new[] { 6, 5, 5, 5, 6 },
        new[] { 7, 4, 6, 4, 7 },
        new[] { 7, 4, 6, 4, 4 },
        new[] { 3, 4, 5, 5, 3 },
        new[] { 5, 5, 7, 5, 5 },
        new[] { 7, 2, 2, 2, 7 },
        new[] { 1, 1, 1, 5, 2 },
        new[] { 5, 5, 6, 5, 5 },
        new[] { 4, 4, 4, 4, 7 },
        new[] { 5, 7, 7, 5, 5 },
        new[] { 6, 5, 5, 5, 5 },
        new[] { 2, 5, 5, 5, 2 },
        new[] { 6, 5, 6, 4, 4 },
        new[] { 2, 5, 5, 6, 3 },
        new[] { 6, 5, 6, 5, 5 },
        new[] { 3, 4, 2, 1, 6 },
        new[] { 7, 2, 2, 2, 2 },
        new[] { 5, 5, 5, 5, 7 },
        new[] { 5, 5, 5, 5, 2 },
        new[] { 5, 5, 7, 7, 5 },
        new[] { 5, 5, 2, 5, 5 },
        new[] { 5, 5, 2, 2, 2 },
        new[] { 7, 1, 2, 4, 7 },
    };

    public static byte[] Draw(IReadOnlyList<LevelDifficulty> levels)
    {
        // An empty list still gets one slot, so the picture is 44 + 16 + 16 = 76 pixels wide and
        // has its axes.
        int n = Math.Max(1, levels.Count);
        var png = new PlotPng(Left + (n * Slot) + Right, Top + PlotHeight + Bottom, Paper);
        int y0 = Top + PlotHeight;
        for (int i = 0; i < levels.Count; i++)
        {
            if (levels[i].IsCastle)
            {
                png.Fill(Left + (i * Slot), Top, Slot, PlotHeight, Castle);
            }
        }
        for (int p = 0; p <= 100; p += 25)
        {
            // With y0 = 328, 25 percent lies at 328 - 75 = 253 and 100 percent at Top.
            int y = y0 - (PlotHeight * p / 100);
            png.Fill(Left, y, n * Slot, 1, Grid);
            Text(png, Left - 6 - TextWidth(p + "%"), y - 7, p + "%", Ink);
        }
        for (int i = 0; i < levels.Count; i++)
        {
            var d = levels[i];
            int x = Left + (i * Slot);
            // The rate is a fraction of the plot's height: 0.5 gives a bar 150 pixels high.
            int h = (int)Math.Round(PlotHeight * d.ClearRate);
            png.Fill(x + 3, y0 - h, Slot - 6, h, Bar);
            if (d.Level % 5 == 0 || d.Level == 1)
            {
                string label = d.Level.ToString(System.Globalization.CultureInfo.InvariantCulture);
                Text(png, x + (Slot / 2) - (TextWidth(label) / 2), y0 + 8, label, Ink);
            }
        }
        // Starts at 1 because each step joins a level to the one before it, slot centre to slot
        // centre; a single level gets no line.
        for (int i = 1; i < levels.Count; i++)
        {
            png.Line(Left + ((i - 1) * Slot) + (Slot / 2), y0 - (int)Math.Round(PlotHeight * levels[i - 1].HeartsClearRate),
                Left + (i * Slot) + (Slot / 2), y0 - (int)Math.Round(PlotHeight * levels[i].HeartsClearRate), WithHearts);
        }
        png.Fill(Left, Top, 1, PlotHeight + 1, Ink);
        png.Fill(Left, y0, n * Slot, 1, Ink);
        // The key, along the top.
        png.Fill(Left + 4, 8, 10, 10, Bar);
        // The key's offsets are fixed, so longer wording needs the later ones moved: these 28
        // characters take 224 pixels and end at Left + 244, before the swatch at Left + 270.
        Text(png, Left + 20, 8, "CLEAR RATE ON THE FIRST LIFE", Ink);
        png.Fill(Left + 270, 12, 14, 2, WithHearts);
        Text(png, Left + 290, 8, "WITH THE HEARTS", Ink);
        png.Fill(Left + 420, 8, 10, 10, Castle);
        Text(png, Left + 436, 8, "CASTLE", Ink);
        return png.Encode();
    }

    /// <summary>
    /// Includes the 2-pixel gap after the last character; the 8 must match the step in Text.
    /// </summary>
    private static int TextWidth(string s) => s.Length * 8;

    /// <summary>Digits, '%', capitals and spaces, each cell drawn 2 pixels big.</summary>
    private static void Text(PlotPng png, int x, int y, string s, uint rgb)
    {
        foreach (char ch in s)
        {
            // Characters without a glyph, such as the space, draw nothing but still take their 8
            // pixels.
            int[]? rows = ch switch
            {
                '%' => Digits[10],
                >= '0' and <= '9' => Digits[ch - '0'],
                >= 'A' and <= 'Z' => Letters[ch - 'A'],
                _ => null,
            };
            if (rows != null)
            {
                for (int r = 0; r < 5; r++)
                {
                    for (int c = 0; c < 3; c++)
                    {
                        // The bit worth 4 is the left column, so a row of 6 lights the left and
                        // middle cells only.
                        if ((rows[r] & (4 >> c)) != 0)
                        {
                            png.Fill(x + (c * 2), y + (r * 2), 2, 2, rgb);
                        }
                    }
                }
            }
            x += 8;
        }
    }
}
