using MarblePeakRun.LevelCheck;

namespace MarblePeakRun.Tools.ArtGen;

/// <summary>
/// The tile sheet the level editor shows for one world: 72 cells of 16x16 in tile-set order
/// (cell i = gid i + 1), each the entry's picture, shrunk when it is larger than a cell.
/// Not read by the game.
/// </summary>
public static class EditorSheet
{
    public const int Columns = 8;
    public const int Cells = 72;

    public static Canvas Build(int world, IReadOnlyList<Atlas> atlases)
    {
        int rows = (Cells + Columns - 1) / Columns;
        var sheet = new Canvas(Columns * 16, rows * 16);
        foreach (var e in TileSetLayout.Entries(world))
        {
            var atlas = atlases.First(a => a.Name == e.Atlas);
            var frame = atlas.Frames.First(f => f.Name == e.Frame).Image;
            var cell = Fit(frame);
            sheet.Draw(cell, (e.Index % Columns) * 16, (e.Index / Columns) * 16);
        }
        return sheet;
    }

    /// <summary>Nearest-neighbour shrink into 16x16, keeping the aspect, sitting on the cell's bottom.</summary>
    private static Canvas Fit(Canvas src)
    {
        if (src.Width <= 16 && src.Height <= 16)
        {
            var c = new Canvas(16, 16);
            c.Draw(src, (16 - src.Width) / 2, 16 - src.Height);
            return c;
        }
        double k = 16.0 / Math.Max(src.Width, src.Height);
        int w = Math.Max(1, (int)Math.Round(src.Width * k));
        int h = Math.Max(1, (int)Math.Round(src.Height * k));
        var fit = new Canvas(16, 16);
        int ox = (16 - w) / 2, oy = 16 - h;
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                fit.Set(ox + x, oy + y, src.Get((int)(x / k), (int)(y / k)));
            }
        }
        return fit;
    }
}
