namespace MarblePeakRun.Tools.ArtGen;

/// <summary>
/// The game's icon: a glass marble rolling off a snow-capped peak against the sky, painted once at
/// 32 x 32 and enlarged pixel for pixel, so every size shows the same crisp picture (the desktop
/// entry's sizes and the window's own icon).
/// </summary>
public static class IconArt
{
    public const int BaseSize = 32;

    /// <summary>The sizes written, in pixels; each a whole multiple of <see cref="BaseSize"/>.</summary>
    public static readonly int[] Sizes = [32, 64, 128, 256];

    /// <summary>The file an icon of that size is written to.</summary>
    public static string FileName(int size) => $"marblepeakrun-{size}.png";

    public static Canvas Build(int size)
    {
        if (size % BaseSize != 0 || size < BaseSize)
        {
            throw new ArgumentOutOfRangeException(nameof(size), size, $"icons are whole multiples of {BaseSize} pixels");
        }
        var icon = Paint();
        return size == BaseSize ? icon : icon.Scale(size / BaseSize);
    }

    private static Canvas Paint()
    {
        const int n = BaseSize;
        var c = new Canvas(n, n);
        var ink = TileArt.Ink;
        var skyTop = Rgba.Hex("4aa8ff");
        var skyLow = Rgba.Hex("bde8ff");

        // A rounded tile of sky, lighter towards the horizon.
        for (int y = 0; y < n; y++)
        {
            var row = skyTop.Mix(skyLow, y / (double)(n - 1));
            for (int x = 0; x < n; x++)
            {
                if (InsideRounded(x, y, n, 5))
                {
                    c.Set(x, y, row);
                }
            }
        }

        // The peak: lit on its left flank, in shade on its right, snow over the top third.
        var rock = Rgba.Hex("6b6f9a");
        var snow = Rgba.Hex("f4f8ff");
        const int peakX = 15, peakY = 9, foot = 27;
        for (int y = peakY; y <= foot; y++)
        {
            int half = (y - peakY) * 13 / (foot - peakY);
            for (int x = peakX - half; x <= peakX + half; x++)
            {
                if (!InsideRounded(x, y, n, 5))
                {
                    continue;
                }
                bool lit = x <= peakX;
                var col = y < peakY + 7 - ((x * 7) % 3) ? snow : rock;
                c.Set(x, y, lit ? col.Light(0.12) : col.Shade(0.22));
            }
        }

        // Grass along the foot.
        var grass = Rgba.Hex("4cc24a");
        for (int y = foot + 1; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                if (InsideRounded(x, y, n, 5))
                {
                    c.Set(x, y, y == foot + 1 ? grass.Light(0.3) : grass);
                }
            }
        }

        // The marble, just past the summit on its way down the far side.
        var glass = Rgba.Hex("e8503a");
        const double mx = 20.5, my = 10.5, r = 4.6;
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                double dx = x + 0.5 - mx, dy = y + 0.5 - my;
                double d = Math.Sqrt((dx * dx) + (dy * dy)) / r;
                if (d > 1)
                {
                    continue;
                }
                // Light from the top-left, as on every sprite of the game.
                double light = (-dx - dy) / (2 * r);
                var col = light > 0.25 ? glass.Light(0.3) : light < -0.2 ? glass.Shade(0.35) : glass;
                c.Set(x, y, col);
            }
        }
        c.Set(18, 8, Rgba.Hex("ffffff"));
        c.Set(19, 8, Rgba.Hex("fff6e8"));
        c.Set(18, 9, Rgba.Hex("fff6e8"));
        // A swirl inside the glass.
        c.Set(21, 11, Rgba.Hex("ffd84a"));
        c.Set(22, 12, Rgba.Hex("ffd84a"));
        c.Set(20, 12, Rgba.Hex("ffd84a"));

        // A dark rim around the tile so it reads on light and dark desktops alike.
        for (int y = 0; y < n; y++)
        {
            for (int x = 0; x < n; x++)
            {
                if (InsideRounded(x, y, n, 5) && !(InsideRounded(x - 1, y, n, 5) && InsideRounded(x + 1, y, n, 5) && InsideRounded(x, y - 1, n, 5) && InsideRounded(x, y + 1, n, 5)))
                {
                    c.Set(x, y, ink);
                }
            }
        }
        return c;
    }

    private static bool InsideRounded(int x, int y, int size, int radius)
    {
        if (x < 0 || y < 0 || x >= size || y >= size)
        {
            return false;
        }
        int cx = Math.Clamp(x, radius, size - 1 - radius);
        int cy = Math.Clamp(y, radius, size - 1 - radius);
        int dx = x - cx, dy = y - cy;
        return (dx * dx) + (dy * dy) <= radius * radius;
    }
}
