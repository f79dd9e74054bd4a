namespace MarblePeakRun.Desktop;

/// <summary>
/// The alpha channel of a texture as it was uploaded, to find the part of a sprite that shows at
/// all: its fully transparent margins change nothing when drawn (blending leaves the pixels under
/// them as they were), so they need not be drawn. The answer for each sprite asked about is kept.
/// </summary>
public sealed class TextureAlpha
{
    private readonly byte[] _alpha;
    private readonly int _width;
    private readonly int _height;
    private readonly Dictionary<(int X, int Y, int W, int H), (int X, int Y, int W, int H)> _content = new();
    private readonly Dictionary<(int X, int Y, int W, int H), (int X, int Y, int W, int H)[]> _bands = new();

    /// <param name="rgba">Pixels in rows from the top, four bytes each, alpha last.</param>
    public TextureAlpha(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width < 0 || height < 0 || rgba.Length < width * height * 4)
        {
            throw new ArgumentException("fewer pixels than the size says", nameof(rgba));
        }
        _width = width;
        _height = height;
        _alpha = new byte[width * height];
        for (int i = 0; i < _alpha.Length; i++)
        {
            _alpha[i] = rgba[i * 4 + 3];
        }
    }

    /// <summary>
    /// The smallest rectangle within the given one (texture pixels, from the top left) that holds
    /// every pixel that is not fully transparent; width 0 when there is none. A rectangle reaching
    /// outside the texture is returned as it is.
    /// </summary>
    public (int X, int Y, int Width, int Height) Content(int x, int y, int width, int height)
    {
        if (width <= 0 || height <= 0 || x < 0 || y < 0 || x + width > _width || y + height > _height)
        {
            return (x, y, width, height);
        }
        if (_content.TryGetValue((x, y, width, height), out var known))
        {
            return known;
        }
        int top = -1, bottom = -1, left = width, right = -1;
        for (int row = 0; row < height; row++)
        {
            var line = _alpha.AsSpan((y + row) * _width + x, width);
            int first = line.IndexOfAnyExcept((byte)0);
            if (first < 0)
            {
                continue;
            }
            top = top < 0 ? row : top;
            bottom = row;
            left = Math.Min(left, first);
            right = Math.Max(right, line.LastIndexOfAnyExcept((byte)0));
        }
        var content = top < 0 ? (x, y, 0, 0) : (x + left, y + top, right - left + 1, bottom - top + 1);
        _content[(x, y, width, height)] = content;
        return content;
    }

    /// <summary>
    /// The rectangle's runs of rows that hold a pixel that is not fully transparent, top first, each
    /// as the smallest rectangle around its pixels (texture pixels, from the top left): a strip of
    /// rock hanging from the top and another standing at the bottom are two. None when nothing
    /// shows; the rectangle itself when it reaches outside the texture.
    /// </summary>
    public (int X, int Y, int Width, int Height)[] Bands(int x, int y, int width, int height)
    {
        if (width <= 0 || height <= 0 || x < 0 || y < 0 || x + width > _width || y + height > _height)
        {
            return [(x, y, width, height)];
        }
        if (_bands.TryGetValue((x, y, width, height), out var known))
        {
            return known;
        }
        var bands = new List<(int X, int Y, int Width, int Height)>();
        int start = -1, left = width, right = -1;
        for (int row = 0; row <= height; row++)
        {
            int first = -1;
            var line = ReadOnlySpan<byte>.Empty;
            if (row < height)
            {
                line = _alpha.AsSpan((y + row) * _width + x, width);
                first = line.IndexOfAnyExcept((byte)0);
            }
            if (first >= 0)
            {
                start = start < 0 ? row : start;
                left = Math.Min(left, first);
                right = Math.Max(right, line.LastIndexOfAnyExcept((byte)0));
                continue;
            }
            if (start >= 0)
            {
                bands.Add((x + left, y + start, right - left + 1, row - start));
                start = -1;
                left = width;
                right = -1;
            }
        }
        var result = bands.ToArray();
        _bands[(x, y, width, height)] = result;
        return result;
    }
}
