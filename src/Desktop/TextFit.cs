using System.Numerics;
using System.Runtime.CompilerServices;

namespace MarblePeakRun.Desktop;

/// <summary>
/// How a text widget's text is drawn inside its rectangle: at its own size when it fits, smaller
/// when it does not, and, when even a third of its size (never under 8 pixels) is too wide, cut
/// with "..." at that size. A text that may wrap is broken into lines at its spaces first, and
/// drawn at the largest size whose lines fit. A layout is worked out when the text, its size or its rectangle
/// changes and kept with the widget, so a label that stays the same is not measured every frame.
/// </summary>
internal sealed class TextFit
{
    private const string Cut = "...";
    private const float SmallestShare = 1f / 3f;
    private const float SmallestPixels = 8f;

    private readonly Func<string, float, Vector2> _measure;
    private readonly ConditionalWeakTable<object, Entry> _layouts = new();

    /// <param name="measure">The extent of a text drawn at a font size.</param>
    public TextFit(Func<string, float, Vector2> measure)
    {
        _measure = measure;
    }

    /// <summary>The layout of <paramref name="text"/> for the widget <paramref name="owner"/>, remembered until one of its inputs changes.</summary>
    public TextLayout For(object owner, string text, float size, float width, float height, bool wrap = false)
    {
        var entry = _layouts.GetOrCreateValue(owner);
        if (entry.Layout is not { } known || !string.Equals(entry.Text, text, StringComparison.Ordinal) || entry.Size != size
            || entry.Width != width || entry.Height != height || entry.Wrap != wrap)
        {
            known = Work(text, size, width, height, wrap);
            entry.Layout = known;
            entry.Text = text;
            entry.Size = size;
            entry.Width = width;
            entry.Height = height;
            entry.Wrap = wrap;
        }
        return known;
    }

    private TextLayout Work(string text, float size, float width, float height, bool wrap)
    {
        var extent = _measure(text, size);
        // A rectangle with no area sets no bounds.
        if (width <= 0f || height <= 0f || Fits(extent, width, height))
        {
            return new TextLayout(text, size, extent);
        }
        float smallest = MathF.Min(size, MathF.Max(SmallestPixels, MathF.Floor(size * SmallestShare)));
        if (wrap)
        {
            for (float ws = size; ws >= smallest; ws--)
            {
                string lines = Wrapped(text, ws, width);
                var e = _measure(lines, ws);
                if (Fits(e, width, height))
                {
                    return new TextLayout(lines, ws, e);
                }
            }
            // Too long for the rectangle even in small lines: the lines that fit, the last one cut.
            text = Wrapped(text, smallest, width);
        }
        float fit = MathF.Min(width / extent.X, height / extent.Y);
        float s = MathF.Max(smallest, MathF.Floor(size * fit));
        extent = _measure(text, s);
        // Letter spacing does not shrink in step with the letters: a step or two more may be needed.
        while (!Fits(extent, width, height) && s > smallest)
        {
            s = MathF.Max(smallest, s - 1f);
            extent = _measure(text, s);
        }
        if (Fits(extent, width, height))
        {
            return new TextLayout(text, s, extent);
        }
        // The longest start of the text that fits with the cut mark after it.
        int lo = 0;
        int hi = text.Length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (Fits(_measure(Start(text, mid), s), width, height))
            {
                lo = mid;
            }
            else
            {
                hi = mid - 1;
            }
        }
        string shown = Start(text, lo);
        return new TextLayout(shown, s, _measure(shown, s));
    }

    private static bool Fits(Vector2 extent, float width, float height) => extent.X <= width && extent.Y <= height;

    /// <summary>The text broken at its spaces into lines no wider than <paramref name="width"/> where a word allows.</summary>
    private string Wrapped(string text, float size, float width)
    {
        var lines = new System.Text.StringBuilder(text.Length + 8);
        var line = new System.Text.StringBuilder();
        foreach (string word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (line.Length > 0 && _measure(line + " " + word, size).X > width)
            {
                lines.Append(line).Append('\n');
                line.Clear();
            }
            if (line.Length > 0)
            {
                line.Append(' ');
            }
            line.Append(word);
        }
        return lines.Append(line).ToString();
    }

    /// <summary>The first <paramref name="length"/> characters and the cut mark, never ending in half of a character pair.</summary>
    private static string Start(string text, int length)
    {
        if (length > 0 && char.IsHighSurrogate(text[length - 1]))
        {
            length--;
        }
        return string.Concat(text.AsSpan(0, length).TrimEnd(), Cut);
    }

    private sealed class Entry
    {
        public TextLayout? Layout;
        public string? Text;
        public float Size;
        public float Width;
        public float Height;
        public bool Wrap;
    }
}
