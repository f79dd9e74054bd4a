using MarblePeakRun.Desktop;

namespace MarblePeakRun.Tests.Desktop;

public class WorldPictureTests
{
    // The game's camera shows 15 units from top to bottom: 240 art pixels.
    [Theory]
    [InlineData(1280, 720, 15f, 3, 428, 241)]
    [InlineData(2560, 1440, 15f, 6, 428, 241)]
    [InlineData(854, 480, 15f, 2, 428, 241)]
    [InlineData(1920, 1080, 15f, 1, 1920, 1080)]   // 4.5 window pixels an art pixel: drawn in the window
    [InlineData(1280, 720, 10f, 1, 1280, 720)]     // 160 art rows: 4.5 again
    [InlineData(427, 240, 15f, 1, 427, 240)]       // the art's own size needs no picture of its own
    public void TheWorldIsScaledUpWholeOnlyWhenTheViewIsAWholeNumberOfArtPixelsTall(int w, int h, float units, int scale, int columns, int rows)
    {
        var vp = Viewport.Fit(w, h);
        var picture = WorldPicture.For(vp, View(vp, 12.83f, 6f, units), units);
        Assert.Equal((scale, columns, rows), (picture.Scale, picture.Columns, picture.Rows));
    }

    /// <summary>
    /// However the camera stands between art pixels, the scaled picture covers the whole view, and a
    /// world point is shown within half a window pixel of where the window's own scale puts it: the
    /// view scrolls a window pixel at a time, not an art pixel.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2560, 1440)]
    [InlineData(854, 480)]
    public void TheScaledPictureCoversTheViewAndScrollsByWindowPixels(int w, int h)
    {
        const float units = 15f;
        var vp = Viewport.Fit(w, h);
        float ppu = vp.Height / units;
        for (int step = 0; step < 97; step++)
        {
            float camX = 12.83f + step * 0.0137f;
            float camY = 6f - step * 0.0091f;
            var view = View(vp, camX, camY, units);
            var picture = WorldPicture.For(vp, view, units);
            Assert.True(picture.Scaled);
            float left = vp.X + picture.ShiftX, top = vp.Y + picture.ShiftY;
            Assert.True(left <= vp.X && top <= vp.Y, $"camera ({camX}, {camY}): the picture starts at ({left}, {top}), inside the view");
            Assert.True(left + picture.Columns * picture.Scale >= vp.X + vp.Width && top + picture.Rows * picture.Scale >= vp.Y + vp.Height,
                $"camera ({camX}, {camY}): the picture ends before the view does");
            foreach (var (x, y) in new[] { (camX, camY), (camX - 5.3f, camY + 2.1f), (camX + 7.77f, camY - 6.9f) })
            {
                var (wx, wy) = picture.ToWindow(vp, x, y);
                float exactX = vp.X + (x - view.MinX) * ppu;
                float exactY = vp.Y + (view.MaxY - y) * ppu;
                Assert.True(MathF.Abs(wx - exactX) <= 0.5f + 1e-3f && MathF.Abs(wy - exactY) <= 0.5f + 1e-3f,
                    $"camera ({camX}, {camY}): ({x}, {y}) shown at ({wx}, {wy}), not near ({exactX}, {exactY})");
            }
        }
    }

    private static WorldRect View(Viewport vp, float x, float y, float units) =>
        new(x - units / 2f * vp.Width / vp.Height, y - units / 2f, x + units / 2f * vp.Width / vp.Height, y + units / 2f);
}
