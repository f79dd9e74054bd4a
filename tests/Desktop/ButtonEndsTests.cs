using MarblePeakRun.Desktop;
using Raylib_cs;

namespace MarblePeakRun.Tests.Desktop;

/// <summary>A wide, low button keeps thin end outlines: only its middle stretches.</summary>
public sealed class ButtonEndsTests
{
    [Theory]
    // Button art 48 x 16 at (195, 0), drawn at (100, 50) in the size given; 3-pixel ends.
    // The options panel's row highlight: 28 high, so each end is 3 x 28 / 16 wide, not 932 / 16 times 3.
    [InlineData(932f, 28f, 5.25f)]
    // At the art's own shape the ends scale as everything else.
    [InlineData(96f, 32f, 6f)]
    // Too narrow for both ends at the height's scale: they share the width.
    [InlineData(8f, 32f, 4f)]
    public void TheEndsKeepTheHeightsScaleAndThePiecesTileTheRectangle(float width, float height, float endWidth)
    {
        var source = new Rectangle(195f, 0f, 48f, 16f);
        var rect = new Rectangle(100f, 50f, width, height);
        var pieces = UiDrawer.ThreeSlices(source, rect, 3f);

        Assert.Equal(3, pieces.Length);
        var (leftFrom, left) = pieces[0];
        var (middleFrom, middle) = pieces[1];
        var (rightFrom, right) = pieces[2];
        Assert.Equal(endWidth, left.Width, 3);
        Assert.Equal(endWidth, right.Width, 3);
        Assert.Equal(rect.X, left.X);
        Assert.Equal(left.X + left.Width, middle.X, 3);
        Assert.Equal(middle.X + middle.Width, right.X, 3);
        Assert.Equal(rect.X + rect.Width, right.X + right.Width, 3);
        Assert.All(pieces, p => Assert.Equal((rect.Y, rect.Height), (p.To.Y, p.To.Height)));

        // The source is cut into its two 3-pixel ends and the 42 pixels between them.
        Assert.Equal((195f, 3f), (leftFrom.X, leftFrom.Width));
        Assert.Equal((198f, 42f), (middleFrom.X, middleFrom.Width));
        Assert.Equal((240f, 3f), (rightFrom.X, rightFrom.Width));
    }
}
