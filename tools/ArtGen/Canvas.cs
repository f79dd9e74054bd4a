/*
 * Holds one row-major array of colours and the drawing operations on it. Painting goes through
 * Set, which drops coordinates outside the grid, so shapes may overhang an edge without checks by
 * the caller. Fill, Disc and Line replace pixels, while Draw goes through Blend and composites.
 * Copy, FlipX and Scale return new canvases; Outline changes this one and belongs after the art is
 * in place.
 */
namespace MarblePeakRun.Tools.ArtGen;

/// <summary>A plain RGBA pixel grid, (0,0) top-left, that the painters draw into.</summary>
public sealed class Canvas
{
    private readonly Rgba[] _pixels;

    public Canvas(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Width = width;
        Height = height;
        _pixels = new Rgba[width * height];
    }

    public int Width { get; }

    public int Height { get; }

    public bool Inside(int x, int y) => x >= 0 && y >= 0 && x < Width && y < Height;

    /// <summary>
    /// Outside the grid this reads as clear, which lets Outline and the squashing code look past an
    /// edge. Without the check, x = Width would read the next row.
    /// </summary>
    public Rgba Get(int x, int y) => Inside(x, y) ? _pixels[(y * Width) + x] : Rgba.Clear;

    public void Set(int x, int y, Rgba c)
    {
        if (Inside(x, y))
        {
            _pixels[(y * Width) + x] = c;
        }
    }

    /// <summary>Alpha-over blend, so translucent highlights and shadows stack.</summary>
    public void Blend(int x, int y, Rgba c)
    {
        if (!Inside(x, y) || c.A == 0)
        {
            return;
        }

        if (c.A == 255)
        {
            Set(x, y, c);
            return;
        }

        var d = Get(x, y);
        double a = c.A / 255.0;
        double da = d.A / 255.0;
        // The combined opacity cannot be zero here because c.A is above 0, so the division in Ch
        // holds. Over a clear pixel da is 0 and the source colour comes through unchanged.
        double oa = a + (da * (1 - a));
        byte Ch(byte s, byte t) => (byte)Math.Round(((s * a) + (t * da * (1 - a))) / oa);
        Set(x, y, new Rgba(Ch(c.R, d.R), Ch(c.G, d.G), Ch(c.B, d.B), (byte)Math.Round(oa * 255)));
    }

    /// <summary>
    /// A width or height of zero or less paints nothing.
    /// </summary>
    public void Fill(int x, int y, int w, int h, Rgba c)
    {
        for (int j = y; j < y + h; j++)
        {
            for (int i = x; i < x + w; i++)
            {
                Set(i, j, c);
            }
        }
    }

    public void Clear() => Array.Fill(_pixels, Rgba.Clear);

    public void Disc(double cx, double cy, double r, Rgba c)
    {
        for (int y = (int)Math.Floor(cy - r); y <= (int)Math.Ceiling(cy + r); y++)
        {
            for (int x = (int)Math.Floor(cx - r); x <= (int)Math.Ceiling(cx + r); x++)
            {
                // Tests pixel centres, so a whole-number centre lies on a pixel corner: centre (8,
                // 8) with radius 1.2 fills the 2 x 2 block at 7 and 8.
                double dx = x + 0.5 - cx;
                double dy = y + 0.5 - cy;
                if ((dx * dx) + (dy * dy) <= r * r)
                {
                    Set(x, y, c);
                }
            }
        }
    }

    public void Line(int x0, int y0, int x1, int y1, Rgba c)
    {
        int dx = Math.Abs(x1 - x0), sx = x0 < x1 ? 1 : -1;
        int dy = -Math.Abs(y1 - y0), sy = y0 < y1 ? 1 : -1;
        // Bresenham's error term, with dy held negative. Both ends are painted, and one turn may
        // step in x and y together: (0,0) to (3,1) visits (1,0) and (2,1).
        int err = dx + dy;
        while (true)
        {
            Set(x0, y0, c);
            if (x0 == x1 && y0 == y1)
            {
                break;
            }

            int e2 = 2 * err;
            if (e2 >= dy)
            {
                err += dy;
                x0 += sx;
            }

            if (e2 <= dx)
            {
                err += dx;
                y0 += sy;
            }
        }
    }

    public void Draw(Canvas src, int dx, int dy)
    {
        for (int y = 0; y < src.Height; y++)
        {
            for (int x = 0; x < src.Width; x++)
            {
                var c = src.Get(x, y);
                if (!c.IsClear)
                {
                    Blend(dx + x, dy + y, c);
                }
            }
        }
    }

    public Canvas Copy()
    {
        var c = new Canvas(Width, Height);
        Array.Copy(_pixels, c._pixels, _pixels.Length);
        return c;
    }

    public Canvas FlipX()
    {
        var c = new Canvas(Width, Height);
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                c.Set(Width - 1 - x, y, Get(x, y));
            }
        }

        return c;
    }

    /// <summary>Nearest-neighbour enlargement (used for the boss and for looking at sheets closely).</summary>
    public Canvas Scale(int k)
    {
        // k must be at least 1, since the constructor rejects an empty canvas.
        var c = new Canvas(Width * k, Height * k);
        for (int y = 0; y < c.Height; y++)
        {
            for (int x = 0; x < c.Width; x++)
            {
                c.Set(x, y, Get(x / k, y / k));
            }
        }

        return c;
    }

    /// <summary>
    /// Puts a one-pixel outline into every clear pixel that touches an opaque one (4-neighbourhood),
    /// which gives every sprite the same crisp silhouette against busy backgrounds.
    /// </summary>
    public void Outline(Rgba color)
    {
        // Marks are collected first and painted afterwards; ink written during the scan would
        // count as solid and spread. Art touching the edge gets no line there, so callers leave a
        // margin.
        var marks = new List<(int X, int Y)>();
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                if (!Get(x, y).IsClear)
                {
                    continue;
                }

                if (Solid(x - 1, y) || Solid(x + 1, y) || Solid(x, y - 1) || Solid(x, y + 1))
                {
                    marks.Add((x, y));
                }
            }
        }

        foreach (var (x, y) in marks)
        {
            Set(x, y, color);
        }

        bool Solid(int x, int y) => Get(x, y).A > 128;
    }

    /// <summary>
    /// The live array, not a copy: writes to it change the canvas.
    /// </summary>
    internal Rgba[] Pixels => _pixels;
}
