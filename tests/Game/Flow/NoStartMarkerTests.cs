/*
 * Loads a level without a start marker and checks that the player begins at x = 2, where the scene
 * puts it, and returns there after dying.
 */
using MarblePeakRun.Platform.Input;

namespace MarblePeakRun.Tests.Game.Flow;

/// <summary>A level file without a start marker.</summary>
public sealed class NoStartMarkerTests
{
    [Fact]
    public void ThePlayerStaysWhereTheScenePutItAndRespawnsThere()
    {
        using var g = new GameScene().WithLevel(1, FlowLevels.Level(30)).Load();
        g.Step();
        Assert.Equal(2f, g.Player.Transform.Position.X, 0.01f);
        // Walking away first makes the last check meaningful, since the player has to be brought
        // back.
        g.Hold(Key.Right);
        g.Seconds(1f);
        g.Hold(Key.Right, false);
        MarblePeakRun.Game.Level.LevelManager.Instance!.KillPlayer();
        g.Seconds(2.05f);
        Assert.False(g.Player.IsDead);
        Assert.Equal(2f, g.Player.Transform.Position.X, 0.01f);
    }
}
