/*
 * Holds a picture as one row-major array of three bytes a pixel and hands it to PngWriter. Drawing
 * goes through Set, which does the clipping, so Fill and Line accept shapes that run over the
 * edge.
 */
using MarblePeakRun.LevelCheck;

namespace MarblePeakRun.Tools.Solver;

/// <summary>A small RGB picture and its PNG bytes (8-bit, no filter, one data chunk).</summary>
public sealed class PlotPng
{
    private readonly byte[] _rgb;

    public PlotPng(int width, int height, uint background)
    {
        // The size must be stored before Fill, since Set clips against it.
        Width = width;
        Height = height;
        _rgb = new byte[width * height * 3];
        Fill(0, 0, width, height, background);
    }

    public int Width { get; }

    public int Height { get; }

    public void Set(int x, int y, uint rgb)
    {
        if (x < 0 || y < 0 || x >= Width || y >= Height)
        {
            return;
        }
        // In a picture 10 wide, x 2, y 1 gives (10 + 2) * 3 = 36.
        int o = ((y * Width) + x) * 3;
        _rgb[o] = (byte)(rgb >> 16);
        _rgb[o + 1] = (byte)(rgb >> 8);
        _rgb[o + 2] = (byte)rgb;
    }

    public void Fill(int x, int y, int w, int h, uint rgb)
    {
        for (int j = y; j < y + h; j++)
        {
            for (int i = x; i < x + w; i++)
            {
                Set(i, j, rgb);
            }
        }
    }

    /// <summary>A line two pixels thick.</summary>
    public void Line(int x0, int y0, int x1, int y1, uint rgb)
    {
        // One step per pixel of the longer axis leaves no gaps; equal end points give 0 steps and
        // still draw one dot.
        int steps = Math.Max(Math.Abs(x1 - x0), Math.Abs(y1 - y0));
        for (int s = 0; s <= steps; s++)
        {
            int x = steps == 0 ? x0 : x0 + ((x1 - x0) * s / steps);
            int y = steps == 0 ? y0 : y0 + ((y1 - y0) * s / steps);
            Fill(x, y, 2, 2, rgb);
        }
    }

    public byte[] Encode() => PngWriter.Encode(Width, Height, _rgb);
}
