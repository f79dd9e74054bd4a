using MarblePeakRun.Desktop;

namespace MarblePeakRun.Tests.Desktop;

/// <summary>
/// Clicks the window library missed, found from the server's button events: every click counts
/// once, whichever of the two sources sees it first.
/// </summary>
public sealed class PointerTapsTests
{
    // One frame each: the server's events since the last frame (P press, R release), then what the
    // library reports ("went down" W, held H, nothing -).
    [Theory]
    // A click let go between two frames: the library never sees it.
    [InlineData("PR/-", 1)]
    // The same, with the release coming a frame after the press.
    [InlineData("P/- R/-", 1)]
    // A press the library sees, held over several frames, then let go.
    [InlineData("P/WH /H /H R/-", 0)]
    // The library reports the press a frame before the server's event comes.
    [InlineData("/WH P/H R/- /-", 0)]
    // The library sees a press that was already let go by the time the server's events are read.
    [InlineData("PR/WH /- /-", 0)]
    // Two quick clicks between two frames, then one held.
    [InlineData("PRPR/- /- P/WH R/- /-", 2)]
    // A quick click while the library holds the button of an earlier press counts once it is let go.
    [InlineData("P/WH R/H PR/H /- /-", 1)]
    // Without the server's events, the library's own presses are all there is.
    [InlineData("/WH /H /- /WH /-", 0)]
    public void EveryClickCountsOnce(string frames, int taps)
    {
        var found = new PointerTaps();
        int counted = 0;
        foreach (string frame in frames.Split(' '))
        {
            string[] parts = frame.Split('/');
            var events = parts[0].Select(c => c == 'P').ToList();
            if (found.Next(events, parts[1].Contains('W'), parts[1].Contains('H')))
            {
                counted++;
            }
        }
        Assert.Equal(taps, counted);
    }
}
