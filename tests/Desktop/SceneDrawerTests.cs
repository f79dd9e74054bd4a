using MarblePeakRun.Desktop;

namespace MarblePeakRun.Tests.Desktop;

public class SceneDrawerTests
{
    // The view is cleared to the camera's colour; a see-through colour must come out as it did
    // when it was drawn over the black window.
    [Theory]
    [InlineData(92, 148, 252, 255, 92, 148, 252)]
    [InlineData(200, 100, 50, 128, 100, 50, 25)]
    [InlineData(255, 255, 255, 0, 0, 0, 0)]
    public void BackgroundColourIsTheColourOverBlack(byte r, byte g, byte b, byte a, byte er, byte eg, byte eb)
    {
        var c = SceneDrawer.OverBlack(new Raylib_cs.Color(r, g, b, a));
        Assert.Equal((er, eg, eb, (byte)255), (c.R, c.G, c.B, c.A));
    }
}
