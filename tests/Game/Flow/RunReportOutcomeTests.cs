/*
 * Plays short scripted runs and checks the outcome GameReport.Collect gives while a level is
 * running, once it is cleared and after its time is up. Each test builds its own scene and
 * disposes it.
 */
using MarblePeakRun.Platform.Input;

namespace MarblePeakRun.Tests.Game.Flow;

/// <summary>What a scripted run reports about the level's end.</summary>
public sealed class RunReportOutcomeTests
{
    [Fact]
    public void AClearedLevelReportsClearedWithTheTimeLeft()
    {
        using var g = new GameScene().WithLevel(1, FlowLevels.Level(30, null, (GameScene.Start, 3, 2), (GameScene.Gate, 8, 1))).Open();
        Assert.Equal("running", MarblePeakRun.Game.Common.GameReport.Collect(g.Engine, 0).Outcome);
        g.Hold(Key.Right);
        g.Seconds(3f);
        var report = MarblePeakRun.Game.Common.GameReport.Collect(g.Engine, 0);
        Assert.Equal("cleared", report.Outcome);
        Assert.Equal(g.UI.CurrentTimer, report.Timer);
        // The timer counts down from timeMax, so this range means the run used between 1 and 10
        // seconds.
        Assert.InRange(report.Timer, g.UI.timeMax - 10f, g.UI.timeMax - 1f);
    }

    [Fact]
    public void AGameOverReportsGameOver()
    {
        using var g = new GameScene(beforeFirstFrame: s => s.UI.timeMax = 0.5f).WithLevel(1, FlowLevels.Level(30)).Load();
        g.Seconds(2f);
        Assert.True(g.Shown("GameOverPanel"));
        Assert.Equal("gameover", MarblePeakRun.Game.Common.GameReport.Collect(g.Engine, 0).Outcome);
    }
}
