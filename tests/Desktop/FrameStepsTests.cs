using MarblePeakRun.Desktop;
using MarblePeakRun.Session;

namespace MarblePeakRun.Tests.Desktop;

public class FrameStepsTests
{
    private const float Step = 1f / 60f;

    // Drawn frames in milliseconds and the game frames each one steps.
    [Theory]
    [InlineData(new[] { 16.7, 16.6, 16.7 }, new[] { 1, 1, 1 })]
    // A late frame is caught up on, and the short one the pacer makes up with steps nothing.
    [InlineData(new[] { 26.7, 6.7, 16.7 }, new[] { 2, 0, 1 })]
    // Short frames: 50 ms drawn are three game frames, none lost and none added.
    [InlineData(new[] { 12.5, 12.5, 12.5, 12.5 }, new[] { 1, 0, 1, 1 })]
    // A stall is played as at most four frames and not owed afterwards.
    [InlineData(new[] { 500.0, 16.7 }, new[] { 4, 1 })]
    public void DrawnTimeIsSteppedInWholeFramesWithTheRestCarried(double[] drawnMs, int[] expected)
    {
        var steps = new FrameSteps(Step);
        Assert.Equal(expected, drawnMs.Select(ms => steps.Next((float)(ms / 1000), null)).ToArray());
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(0, 0)]
    public void ALimitedRunNeverStepsPastItsLastFrame(int left, int expected)
    {
        // A slow frame near the end of a --frames run would otherwise step two or more.
        var steps = new FrameSteps(Step);
        Assert.Equal(expected, steps.Next(0.04f, left));
    }
}
