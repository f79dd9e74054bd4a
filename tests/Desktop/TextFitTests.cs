using System.Numerics;
using MarblePeakRun.Desktop;

namespace MarblePeakRun.Tests.Desktop;

/// <summary>Text widgets inside their rectangles, with a font whose letters are 0.6 of the size wide and spaced a tenth of it (at least one pixel), like the window's.</summary>
public class TextFitTests
{
    private sealed class Font
    {
        public int Calls;

        public Vector2 Measure(string text, float size)
        {
            Calls++;
            var lines = text.Split('\n');
            int longest = lines.Max(l => l.Length);
            float spacing = MathF.Max(1f, size / 10f);
            return new Vector2((longest * 0.6f * size) + (Math.Max(0, longest - 1) * spacing), lines.Length * size);
        }
    }

    [Fact]
    public void AnUnchangedTextIsMeasuredOnceHoweverManyFramesItIsDrawn()
    {
        var font = new Font();
        var fit = new TextFit(font.Measure);
        var widget = new object();
        string title = new('x', 200);
        for (int frame = 0; frame < 600; frame++)
        {
            fit.For(widget, title, 24f, 180f, 80f);
        }
        int first = font.Calls;
        Assert.True(first < 30, $"{first} measures for the first frame");
        for (int frame = 0; frame < 600; frame++)
        {
            fit.For(widget, title, 24f, 180f, 80f);
        }
        Assert.Equal(first, font.Calls);

        // A change of text is measured again, once.
        fit.For(widget, "Cloud Hopper", 24f, 220f, 80f);
        fit.For(widget, "Cloud Hopper", 24f, 220f, 80f);
        Assert.Equal(first + 1, font.Calls);
    }

    public static TheoryData<string, float, float, float, string, float> Texts => new()
    {
        // text, size, width, height, shown, size shown
        { "Cloud Hopper", 24f, 220f, 80f, "Cloud Hopper", 24f },
        // A word a little too long for its button is drawn smaller, whole.
        { "Purchased", 32f, 150f, 76f, "Purchased", 24f },
        // Far too long for the box even at a third of its size: cut, at that size.
        { new string('x', 200), 24f, 180f, 80f, new string('x', 28) + "...", 8f },
        { "Cloud Hopper " + new string('y', 7_000_000), 24f, 180f, 80f, "Cloud Hopper " + new string('y', 15) + "...", 8f },
        // A small text never goes under its own size to fit.
        { new string('x', 40), 6f, 30f, 80f, "xxx...", 6f },
    };

    public static TheoryData<string, float, string, float> WrappedTexts => new()
    {
        // text, size, shown, size shown (in a rectangle 180 wide and 80 high, as the promotion's title)
        { "Cloud Hopper", 24f, "Cloud\nHopper", 24f },
        { "Cloud Hopper: leap from cloud to cloud", 24f, "Cloud Hopper:\nleap from\ncloud to\ncloud", 20f },
        { "Hopper", 24f, "Hopper", 24f },
    };

    [Theory]
    [MemberData(nameof(WrappedTexts))]
    public void AWrappingTextBreaksAtItsSpacesBeforeItIsDrawnSmaller(string text, float size, string shown, float shownSize)
    {
        var font = new Font();
        var layout = new TextFit(font.Measure).For(new object(), text, size, 180f, 80f, wrap: true);
        Assert.Equal(shown, layout.Shown);
        Assert.Equal(shownSize, layout.Size);
        Assert.True(layout.Extent.X <= 180f && layout.Extent.Y <= 80f, $"{layout.Extent}");
    }

    [Fact]
    public void AWrappingTextTooLongForAllItsLinesKeepsTheLinesThatFitAndCutsTheLast()
    {
        var font = new Font();
        string title = string.Join(' ', Enumerable.Repeat("Cloud Hopper", 100));
        var layout = new TextFit(font.Measure).For(new object(), title, 24f, 180f, 80f, wrap: true);
        Assert.Equal(8f, layout.Size);
        Assert.EndsWith("...", layout.Shown, StringComparison.Ordinal);
        var lines = layout.Shown.Split('\n');
        Assert.Equal(10, lines.Length);
        Assert.All(lines, l => Assert.True(font.Measure(l, 8f).X <= 180f, l));
        Assert.StartsWith(string.Join(' ', lines).Replace("...", "", StringComparison.Ordinal), title, StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(Texts))]
    public void ATextStaysInsideItsRectangleAtAReadableSize(string text, float size, float width, float height, string shown, float shownSize)
    {
        var font = new Font();
        var layout = new TextFit(font.Measure).For(new object(), text, size, width, height);
        Assert.Equal(shown, layout.Shown);
        Assert.Equal(shownSize, layout.Size);
        Assert.True(layout.Extent.X <= width && layout.Extent.Y <= height, $"{layout.Extent} in {width} x {height}");
        Assert.Equal(font.Measure(layout.Shown, layout.Size), layout.Extent);
    }
}
