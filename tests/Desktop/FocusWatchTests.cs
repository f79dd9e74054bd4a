using MarblePeakRun.Desktop;

namespace MarblePeakRun.Tests.Desktop;

/// <summary>When the window's state pauses a level.</summary>
public sealed class FocusWatchTests
{
    // Frames of (focused, minimised) and the reason the last one gives, if any.
    public static TheoryData<string, string?> Cases() => new()
    {
        { "F- F-", null },
        { "F- f-", "lost focus" },
        // Under a bare X server the window may never get focus: no pause from that.
        { "f- f-", null },
        // Minimised while keeping its focus flag (the loop then stands still until restored).
        { "F- FM", "minimised" },
        { "FM FM", null },
        { "f- fM", "minimised" },
        { "FM F-", null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void PausesOnFocusLossAndOnMinimising(string frames, string? reason)
    {
        var watch = new FocusWatch();
        string? last = null;
        foreach (string f in frames.Split(' '))
        {
            last = watch.Next(focused: f[0] == 'F', minimised: f[1] == 'M');
        }
        Assert.Equal(reason, last);
    }
}
