namespace MarblePeakRun.Desktop;

/// <summary>
/// Where the world is drawn and how it reaches the window. When the view is a whole number of times
/// the art's own height (16 pixels a unit: 720 rows show 240 of them three times over), the world is
/// drawn at the art's resolution into a picture of its own and that picture is scaled up by that
/// whole number, every art pixel the same square of window pixels: far less to fill, and no pixel
/// column wider than its neighbour. The picture holds a column and a row to spare, so the camera is
/// snapped to art pixels inside it and the rest of its position moves the whole picture by window
/// pixels: the view still scrolls a window pixel at a time. Any other view size draws the world
/// straight into the window at its own scale, as a window of that size always has been drawn.
/// </summary>
internal readonly record struct WorldPicture(int Scale, int Columns, int Rows, float PixelsPerUnit, float OffsetX, float OffsetY, float ShiftX, float ShiftY)
{
    /// <summary>The sprite sheets' pixels per world unit.</summary>
    public const float ArtPixelsPerUnit = 16f;

    /// <summary>True when the world is drawn into a picture of its own and scaled up (<see cref="Scale"/> 2 or more).</summary>
    public bool Scaled => Scale > 1;

    /// <summary>
    /// The picture for a view of <paramref name="vp"/>'s size showing <paramref name="view"/> of the world,
    /// <paramref name="visibleHeight"/> units from top to bottom.
    /// Target pixels are the picture's (scaled) or the window's (not); a world point (x, y) is drawn at
    /// (OffsetX + x·PixelsPerUnit, OffsetY − y·PixelsPerUnit) there, and the picture's top-left corner
    /// goes to (vp.X + ShiftX, vp.Y + ShiftY) in the window.
    /// </summary>
    public static WorldPicture For(Viewport vp, WorldRect view, float visibleHeight)
    {
        float artRows = visibleHeight * ArtPixelsPerUnit;
        float scale = artRows > 0f ? vp.Height / artRows : 0f;
        int whole = (int)MathF.Round(scale);
        if (whole < 2 || MathF.Abs(scale - whole) > 1e-3f || MathF.Abs(artRows - MathF.Round(artRows)) > 1e-3f)
        {
            // Straight into the window, the camera snapped to whole window pixels.
            float ppu = vp.Height / MathF.Max(visibleHeight, 0.001f);
            return new WorldPicture(1, (int)vp.Width, (int)vp.Height, ppu,
                vp.X - MathF.Round(view.MinX * ppu), vp.Y + MathF.Round(view.MaxY * ppu), 0f, 0f);
        }
        int rows = (int)MathF.Round(artRows) + 1;
        int columns = (int)MathF.Ceiling(vp.Width / whole) + 1;
        float left = view.MinX * ArtPixelsPerUnit;
        float top = view.MaxY * ArtPixelsPerUnit;
        float originX = MathF.Floor(left);
        float originY = MathF.Ceiling(top);
        // What the snap to art pixels left over, as whole window pixels.
        float shiftX = -MathF.Round((left - originX) * whole);
        float shiftY = -MathF.Round((originY - top) * whole);
        return new WorldPicture(whole, columns, rows, ArtPixelsPerUnit, -originX, originY, shiftX, shiftY);
    }

    /// <summary>A world point in window pixels, as the picture puts it there.</summary>
    public (float X, float Y) ToWindow(Viewport vp, float x, float y)
    {
        float tx = OffsetX + x * PixelsPerUnit;
        float ty = OffsetY - y * PixelsPerUnit;
        return Scaled ? (vp.X + ShiftX + tx * Scale, vp.Y + ShiftY + ty * Scale) : (tx, ty);
    }
}
