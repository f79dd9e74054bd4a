namespace MarblePeakRun.Tools.ArtGen;

/// <summary>
/// Turns hand-placed character grids into pictures: each character is a palette key, '.' is clear.
/// Keys with a colour ramp are shaded automatically: light where the pixel above is clear,
/// dark where the pixel below or to the right is clear, so the light always comes from the top-left.
/// </summary>
public static class PixelGrid
{
    public static Canvas Paint(IReadOnlyList<string> rows, IReadOnlyDictionary<char, Rgba> flat, IReadOnlyDictionary<char, Rgba>? ramps = null, Rgba? outline = null)
    {
        int h = rows.Count;
        int w = rows.Max(r => r.Length);
        var c = new Canvas(w, h);
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < rows[y].Length; x++)
            {
                char k = rows[y][x];
                if (k == '.' || k == ' ')
                {
                    continue;
                }

                if (flat.TryGetValue(k, out var col))
                {
                    c.Set(x, y, col);
                }
                else if (ramps != null && ramps.TryGetValue(k, out var baseCol))
                {
                    c.Set(x, y, baseCol);
                }
                else
                {
                    throw new InvalidOperationException($"grid key '{k}' has no colour");
                }
            }
        }

        if (ramps != null)
        {
            var src = c.Copy();
            for (int y = 0; y < h; y++)
            {
                for (int x = 0; x < rows[y].Length; x++)
                {
                    if (!ramps.TryGetValue(rows[y][x], out var b))
                    {
                        continue;
                    }

                    bool top = src.Get(x, y - 1).IsClear;
                    bool left = src.Get(x - 1, y).IsClear;
                    bool bottom = src.Get(x, y + 1).IsClear;
                    bool right = src.Get(x + 1, y).IsClear;
                    if (bottom || right)
                    {
                        c.Set(x, y, b.Shade(0.32));
                    }
                    else if (top || left)
                    {
                        c.Set(x, y, b.Light(0.35));
                    }
                }
            }
        }

        if (outline is { } o)
        {
            c.Outline(o);
        }

        return c;
    }

    /// <summary>Stacks grid parts vertically (head, body, legs) into one grid.</summary>
    public static string[] Stack(params string[][] parts) => parts.SelectMany(p => p).ToArray();
}
