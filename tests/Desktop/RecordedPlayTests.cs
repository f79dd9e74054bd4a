using MarblePeakRun.Desktop;
using MarblePeakRun.Session;
using MarblePeakRun.Tests.Game;

namespace MarblePeakRun.Tests.Desktop;

/// <summary>Recorded input through the host's session reaches the real player's keyboard path.</summary>
public class RecordedPlayTests
{
    [Fact]
    public void RecordedKeysSteerAndJumpThePlayerEvenWhenItsTemplateSaysMobile()
    {
        var scene = new PlayerScene();
        // A phone build's template: the host must still put the desktop player on its keys.
        var player = scene.StandingPlayer(p => p.isMobile = true);
        float startX = player.Transform.Position.X;
        Assert.True(ReplayInput.TryParse("0 right down\n30 jump down\n31 jump up\n", "f", out var replay, out _));
        var session = new GameSession(scene.Engine, replay);
        for (int i = 0; i < 31; i++)
        {
            session.Step(1f / 60f);
        }
        Assert.False(player.isMobile);
        Assert.True(player.Transform.Position.X > startX + 1f, $"moved from {startX} to {player.Transform.Position.X}");
        Assert.False(player.controller!.State.IsGrounded);
        Assert.True(player.controller.Velocity.Y > 0f);
    }
}
