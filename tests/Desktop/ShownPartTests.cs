using MarblePeakRun.Desktop;
using Raylib_cs;

namespace MarblePeakRun.Tests.Desktop;

public class ShownPartTests
{
    // An 8 × 6 texture: a sprite in its left 6 × 6 whose shown pixels are one at column 5 of row 0
    // (the tip of a rock hanging from the top) and columns 1-3 of rows 3-4 (a strip of hills, the
    // first column barely visible), and fully transparent columns 6-7.
    private static TextureAlpha Texture()
    {
        const int w = 8, h = 6;
        var rgba = new byte[w * h * 4];
        for (int y = 3; y <= 4; y++)
        {
            for (int x = 1; x <= 3; x++)
            {
                rgba[(y * w + x) * 4 + 3] = (byte)(x == 1 ? 10 : 255);
            }
        }
        rgba[5 * 4 + 3] = 255;
        return new TextureAlpha(w, h, rgba);
    }

    [Theory]
    [InlineData(0, 0, 6, 6, 1, 0, 5, 5)]
    [InlineData(2, 0, 2, 6, 2, 3, 2, 2)]
    [InlineData(0, 1, 8, 2, 0, 1, 0, 0)]
    [InlineData(1, 3, 3, 2, 1, 3, 3, 2)]
    [InlineData(6, 0, 4, 6, 6, 0, 4, 6)]
    public void ContentIsTheBoxOfEveryPixelThatIsNotFullyTransparent(int x, int y, int w, int h, int cx, int cy, int cw, int ch)
    {
        var (rx, ry, rw, rh) = Texture().Content(x, y, w, h);
        Assert.Equal((cx, cy, cw, ch), (rx, ry, rw, rh));
    }

    [Fact]
    public void RunsOfRowsThatShowAreBandsOfTheirOwn()
    {
        var alpha = Texture();
        Assert.Equal(new[] { (5, 0, 1, 1), (1, 3, 3, 2) }, alpha.Bands(0, 0, 6, 6));
        Assert.Equal(new[] { (1, 3, 3, 2) }, alpha.Bands(0, 1, 6, 5));
        Assert.Empty(alpha.Bands(0, 1, 8, 2));
    }

    // The sprite drawn at 5, 3, 2.5 and about 1.7 window pixels a texel, plain and mirrored, at whole
    // and fractional places, its bands boxed apart or joined: every window pixel of the sprite outside
    // the boxes samples a fully transparent texel, and the boxes lie within the sprite.
    [Theory]
    [InlineData(100f, 40f, 30f, 30f, false, false, 0f)]
    [InlineData(100f, 40f, 30f, 30f, true, false, 0f)]
    [InlineData(100f, 40f, 30f, 30f, false, true, 0f)]
    [InlineData(100f, 40f, 18f, 18f, true, true, 0f)]
    [InlineData(100f, 40f, 15f, 15f, false, false, 0f)]
    [InlineData(97f, 41f, 10f, 11f, true, false, 0f)]
    [InlineData(100f, 40f, 30f, 30f, false, true, 100f)]
    public void PixelsOutsideTheShownPartsWouldBlendInNothing(float x, float y, float width, float height, bool flipX, bool flipY, float minGap)
    {
        var alpha = Texture();
        var source = new Rectangle(0, 0, flipX ? -6 : 6, flipY ? -6 : 6);
        var dest = new Rectangle(x, y, width, height);
        var boxes = new List<Rectangle>();
        Assert.True(SceneDrawer.ShownParts(alpha, source, dest, boxes, minGap));
        Assert.Equal(minGap > 0f ? 1 : 2, boxes.Count);
        foreach (var box in boxes)
        {
            Assert.InRange(box.X, dest.X, dest.X + dest.Width);
            Assert.InRange(box.Y, dest.Y, dest.Y + dest.Height);
            Assert.InRange(box.X + box.Width, box.X, dest.X + dest.Width);
            Assert.InRange(box.Y + box.Height, box.Y, dest.Y + dest.Height);
        }
        if (minGap == 0f && width >= 15f)
        {
            // Seven of the thirty-six texels show (at under two pixels a texel the spare pixels around each box weigh too much).
            float shown = boxes.Sum(b => b.Width * b.Height);
            Assert.True(shown < dest.Width * dest.Height * 0.45f, $"{shown} of {dest.Width * dest.Height}");
        }
        for (int py = (int)dest.Y; py < dest.Y + dest.Height; py++)
        {
            for (int px = (int)dest.X; px < dest.X + dest.Width; px++)
            {
                if (!boxes.Any(b => Inside(b, px, py)))
                {
                    var texel = Sample(source, dest, px, py);
                    Assert.True(alpha.Content(texel.X, texel.Y, 1, 1).Width == 0, $"pixel ({px},{py}) shows texel {texel}");
                }
            }
        }
    }

    [Fact]
    public void ASpriteWithNothingToShowGetsNoBoxAndAFullOneIsOneBoxOverItAll()
    {
        var dest = new Rectangle(0, 0, 40, 15);
        var boxes = new List<Rectangle>();
        Assert.True(SceneDrawer.ShownParts(Texture(), new Rectangle(0, 1, 8, 2), dest, boxes, 0f));
        Assert.Empty(boxes);
        var rgba = Enumerable.Repeat((byte)255, 4 * 4 * 4).ToArray();
        Assert.True(SceneDrawer.ShownParts(new TextureAlpha(4, 4, rgba), new Rectangle(0, 0, 4, 4), dest, boxes, 0f));
        Assert.Equal(new[] { dest }, boxes);
    }

    private static bool Inside(Rectangle r, int px, int py) => px >= r.X && px < r.X + r.Width && py >= r.Y && py < r.Y + r.Height;

    // The texel a window pixel's centre samples, with the nearest-texel filter; a negative source size mirrors.
    private static (int X, int Y) Sample(Rectangle source, Rectangle dest, int px, int py)
    {
        float u = (px + 0.5f - dest.X) / dest.Width;
        float v = (py + 0.5f - dest.Y) / dest.Height;
        float w = MathF.Abs(source.Width), h = MathF.Abs(source.Height);
        float tx = source.Width < 0 ? source.X + w - u * w : source.X + u * w;
        float ty = source.Height < 0 ? source.Y + h - v * h : source.Y + v * h;
        return ((int)MathF.Floor(tx), (int)MathF.Floor(ty));
    }
}
