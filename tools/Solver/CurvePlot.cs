namespace MarblePeakRun.Tools.Solver;

/// <summary>
/// The difficulty curve as a picture: a bar per level file for the player model's clear rate, a
/// line for its clears without a death, castles shaded, the world changes marked, percent and
/// level numbers along the axes in a tiny digit font.
/// </summary>
public static class CurvePlot
{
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
    private const uint FirstTry = 0xE07020;
    private const uint Castle = 0xEFE6D0;
    private const uint WorldMark = 0x888888;

    // 3×5 digits, and '%': each row three bits, top row first.
    private static readonly int[][] Digits =
    {
        new[] { 7, 5, 5, 5, 7 }, new[] { 2, 6, 2, 2, 7 }, new[] { 7, 1, 7, 4, 7 }, new[] { 7, 1, 7, 1, 7 },
        new[] { 5, 5, 7, 1, 1 }, new[] { 7, 4, 7, 1, 7 }, new[] { 7, 4, 7, 5, 7 }, new[] { 7, 1, 1, 1, 1 },
        new[] { 7, 5, 7, 5, 7 }, new[] { 7, 5, 7, 1, 7 }, new[] { 5, 1, 2, 4, 5 },
    };

    public static byte[] Draw(IReadOnlyList<LevelDifficulty> levels)
    {
        int n = Math.Max(1, levels.Count);
        var png = new PlotPng(Left + (n * Slot) + Right, Top + PlotHeight + Bottom, Paper);
        int y0 = Top + PlotHeight;
        for (int i = 0; i < levels.Count; i++)
        {
            if (levels[i].Level % 10 == 0)
            {
                png.Fill(Left + (i * Slot), Top, Slot, PlotHeight, Castle);
            }
        }
        for (int p = 0; p <= 100; p += 25)
        {
            int y = y0 - (PlotHeight * p / 100);
            png.Fill(Left, y, n * Slot, 1, Grid);
            Text(png, Left - 6 - TextWidth(p + "%"), y - 7, p + "%", Ink);
        }
        int? lastWorld = null;
        for (int i = 0; i < levels.Count; i++)
        {
            var d = levels[i];
            int x = Left + (i * Slot);
            int world = d.Level <= 9 ? 1 : ((d.Level - 1) / 10) + 1;
            if (lastWorld != null && world != lastWorld)
            {
                png.Fill(x, Top - 6, 1, PlotHeight + 6, WorldMark);
            }
            lastWorld = world;
            int h = (int)Math.Round(PlotHeight * d.ClearRate);
            png.Fill(x + 3, y0 - h, Slot - 6, h, Bar);
            if (d.Level % 5 == 0 || d.Level == 1)
            {
                string label = d.Level.ToString(System.Globalization.CultureInfo.InvariantCulture);
                Text(png, x + (Slot / 2) - (TextWidth(label) / 2), y0 + 8, label, Ink);
            }
        }
        for (int i = 1; i < levels.Count; i++)
        {
            png.Line(Left + ((i - 1) * Slot) + (Slot / 2), y0 - (int)Math.Round(PlotHeight * levels[i - 1].FirstTryRate),
                Left + (i * Slot) + (Slot / 2), y0 - (int)Math.Round(PlotHeight * levels[i].FirstTryRate), FirstTry);
        }
        png.Fill(Left, Top, 1, PlotHeight + 1, Ink);
        png.Fill(Left, y0, n * Slot, 1, Ink);
        // The key: a bar square and a line square along the top.
        png.Fill(Left + 4, 8, 10, 10, Bar);
        png.Fill(Left + 40, 12, 14, 2, FirstTry);
        return png.Encode();
    }

    private static int TextWidth(string s) => s.Length * 8;

    /// <summary>Digits and '%', each cell drawn 2 pixels big.</summary>
    private static void Text(PlotPng png, int x, int y, string s, uint rgb)
    {
        foreach (char ch in s)
        {
            int g = ch == '%' ? 10 : ch - '0';
            if (g is >= 0 and <= 10)
            {
                var rows = Digits[g];
                for (int r = 0; r < 5; r++)
                {
                    for (int c = 0; c < 3; c++)
                    {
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
