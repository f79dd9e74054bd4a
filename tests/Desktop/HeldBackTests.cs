using MarblePeakRun.Desktop;

namespace MarblePeakRun.Tests.Desktop;

/// <summary>What was held when the options panel closed stays away from the game until let go.</summary>
public sealed class HeldBackTests
{
    // Frames of one key: H held, - up, | the panel closes before that frame. Then what the game sees.
    [Theory]
    [InlineData("H H H", "H H H")]
    // The Escape or Enter that closed the panel is not seen, however long it is held.
    [InlineData("|H H H", "- - -")]
    // Once let go, the next press is the player's own.
    [InlineData("|H H - H H", "- - - H H")]
    // A key that was up at the close is not held back at all.
    [InlineData("|- H", "- H")]
    [InlineData("H |H - H", "H - - H")]
    public void AKeyHeldAtTheCloseReachesTheGameOnlyOnceReleased(string frames, string seen)
    {
        var back = new HeldBack(1);
        var result = new List<string>();
        foreach (string f in frames.Split(' '))
        {
            if (f.StartsWith('|'))
            {
                back.HoldAll();
            }
            result.Add(back.Pass(0, f.EndsWith('H')) ? "H" : "-");
        }
        Assert.Equal(seen, string.Join(" ", result));
    }

    [Fact]
    public void EverySlotIsReleasedOnItsOwn()
    {
        var back = new HeldBack(2);
        back.HoldAll();
        Assert.False(back.Pass(0, true));
        Assert.False(back.Pass(1, false));
        Assert.True(back.Pass(1, true));
        Assert.False(back.Pass(0, true));
    }
}
