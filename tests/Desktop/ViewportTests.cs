/*
 * Checks how Viewport.Fit places a 16:9 view in a window and how the result converts points
 * between window pixels and the 1280 × 720 canvas. The expected values are whole pixels: a 1 × 1
 * window gives a view of height 0.
 */
using System.Numerics;
using MarblePeakRun.Desktop;

namespace MarblePeakRun.Tests.Desktop;

public class ViewportTests
{
    [Theory]
    [InlineData(1280, 720, 0, 0, 1280, 720)]
    [InlineData(1920, 1080, 0, 0, 1920, 1080)]
    [InlineData(1280, 1024, 0, 152, 1280, 720)]
    [InlineData(2560, 1080, 320, 0, 1920, 1080)]
    [InlineData(1, 1, 0, 0, 1, 0)]
    public void TheViewKeepsItsAspectCentredInTheWindow(int w, int h, float x, float y, float vw, float vh)
    {
        var vp = Viewport.Fit(w, h);
        Assert.Equal(new Viewport(x, y, vw, vh), vp);
    }

    [Fact]
    public void CanvasAndWindowPointsMapBothWays()
    {
        // The view is 1920 wide from x = 320, so one canvas unit is 1.5 pixels: canvas x -640
        // lands on 1280 - 960 = 320.
        var vp = Viewport.Fit(2560, 1080);
        // Canvas centre origin, y up; the top-left canvas corner is the view's top-left pixel.
        Assert.Equal(new Vector2(320f, 0f), vp.CanvasToWindow(new Vector2(-640f, 360f)));
        Assert.Equal(new Vector2(1280f, 540f), vp.CanvasToWindow(Vector2.Zero));
        var back = vp.WindowToCanvas(new Vector2(1000f, 200f));
        var again = vp.CanvasToWindow(back);
        Assert.Equal(1000f, again.X, 3);
        Assert.Equal(200f, again.Y, 3);
        // x = 100 lies in the left bar, which ends at 320.
        Assert.False(vp.Contains(new Vector2(100f, 500f)));
        Assert.True(vp.Contains(new Vector2(400f, 500f)));
    }
}
