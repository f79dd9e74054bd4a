using MarblePeakRun.Desktop;
using Raylib_cs;

namespace MarblePeakRun.Tests.Desktop;

public class TrimToContentTests
{
    // An 8 × 6 texture: a sprite in its left 6 × 6 whose shown pixels are columns 1-3 of rows 3-4
    // (a strip of hills under empty sky), and fully transparent columns 6-7.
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
        return new TextureAlpha(w, h, rgba);
    }

    [Theory]
    [InlineData(0, 0, 6, 6, 1, 3, 3, 2)]
    [InlineData(2, 0, 2, 6, 2, 3, 2, 2)]
    [InlineData(0, 0, 8, 3, 0, 0, 0, 0)]
    [InlineData(1, 3, 3, 2, 1, 3, 3, 2)]
    [InlineData(6, 0, 4, 6, 6, 0, 4, 6)]
    public void ContentIsTheBoxOfEveryPixelThatIsNotFullyTransparent(int x, int y, int w, int h, int cx, int cy, int cw, int ch)
    {
        var (rx, ry, rw, rh) = Texture().Content(x, y, w, h);
        Assert.Equal((cx, cy, cw, ch), (rx, ry, rw, rh));
    }

    // The sprite drawn at 5, 3 and 2.5 window pixels a texel, plain and mirrored: every window pixel
    // the whole sprite covered shows the same texel after trimming, or was a fully transparent one.
    [Theory]
    [InlineData(30f, 30f, false, false, true)]
    [InlineData(30f, 30f, true, false, true)]
    [InlineData(18f, 18f, false, true, true)]
    [InlineData(18f, 18f, true, true, true)]
    [InlineData(15f, 15f, false, false, false)]
    public void EveryWindowPixelShowsTheTexelItShowedUntrimmed(float width, float height, bool flipX, bool flipY, bool trims)
    {
        var alpha = Texture();
        var source = new Rectangle(0, 0, flipX ? -6 : 6, flipY ? -6 : 6);
        var dest = new Rectangle(100, 40, width, height);
        var trimmedSource = source;
        var trimmedDest = dest;
        Assert.True(SceneDrawer.TrimToContent(alpha, ref trimmedSource, ref trimmedDest));
        Assert.Equal(trims, trimmedDest.Width * trimmedDest.Height < dest.Width * dest.Height);
        for (int py = (int)dest.Y; py < dest.Y + dest.Height; py++)
        {
            for (int px = (int)dest.X; px < dest.X + dest.Width; px++)
            {
                var before = Sample(source, dest, px, py);
                if (Inside(trimmedDest, px, py))
                {
                    Assert.Equal(before, Sample(trimmedSource, trimmedDest, px, py));
                }
                else
                {
                    Assert.Equal(0, alpha.Content(before.X, before.Y, 1, 1).Width);
                }
            }
        }
    }

    [Fact]
    public void ASpriteWithNothingToShowIsNotDrawn()
    {
        var source = new Rectangle(0, 0, 8, 3);
        var dest = new Rectangle(0, 0, 40, 15);
        Assert.False(SceneDrawer.TrimToContent(Texture(), ref source, ref dest));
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
