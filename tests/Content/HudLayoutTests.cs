using MarblePeakRun.Platform.UI;
using MarblePeakRun.Tests.Game.Flow;

namespace MarblePeakRun.Tests.Content;

/// <summary>The level's top bar and the level-clear dialog as shipped: every count stands clear of its icon.</summary>
public sealed class HudLayoutTests
{
    [Theory]
    [InlineData("HUD/HeartIcon", "HUD/LifeText")]
    [InlineData("HUD/CoinIcon", "HUD/CoinText")]
    [InlineData("HUD/ClockIcon", "HUD/TimerText")]
    [InlineData("LevelClearPanel/CoinIcon", "LevelClearPanel/CoinResult")]
    public void ACountStartsAGapRightOfItsIcon(string icon, string count)
    {
        using var g = new GameScene().WithLevel(1, FlowLevels.Level(30, null, (GameScene.Start, 3, 2), (GameScene.Gate, 20, 1))).Load();
        var (_, iconMax) = g.Ui(icon).GetComponent<UIImage>()!.Rect;
        var text = g.Ui(count).GetComponent<UIText>()!;
        var (textMin, _) = text.Rect;

        // Left-aligned, the first digit is drawn at the rectangle's left edge.
        Assert.Equal(TextAlignment.Left, text.Alignment);
        Assert.True(textMin.X >= iconMax.X + 8f, $"{count} starts at {textMin.X}, its icon ends at {iconMax.X}");
    }
}
