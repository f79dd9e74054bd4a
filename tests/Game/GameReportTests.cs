/*
 * Checks the player part of GameReport.Collect in a bare player scene, first while running with a
 * flower and then just after a death. A report is a snapshot, so it is collected again after each
 * change.
 */
using MarblePeakRun.Game.Common;
using MarblePeakRun.Platform.Input;

namespace MarblePeakRun.Tests.Game;

public class GameReportTests
{
    [Fact]
    public void ThePlayersMotionFormAndLifeAreReported()
    {
        var scene = new PlayerScene();
        var player = scene.StandingPlayer();
        scene.Input.SetKey(Key.Right, true);
        scene.Step(20);
        player.GetFlower();

        var report = GameReport.Collect(scene.Engine, 20).Player!;
        Assert.True(report.Vx > 1f, $"vx {report.Vx}");
        Assert.Equal(0f, report.Vy, 3);
        Assert.True(report.Grounded);
        Assert.Equal("FLOWER", report.Form);
        Assert.False(report.Dead);
        Assert.Equal(player.Transform.Position.X, report.X);

        player.Kill();
        scene.Step(2);
        report = GameReport.Collect(scene.Engine, 22).Player!;
        Assert.True(report.Dead);
        Assert.False(report.Grounded);
        // Death throws the player upwards, so two steps later it is still rising and off the
        // ground.
        Assert.True(report.Vy > 0f, $"vy {report.Vy}");
    }
}
