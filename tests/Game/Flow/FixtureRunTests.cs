using System.Numerics;
using MarblePeakRun.Game.Level;
using MarblePeakRun.Platform.Input;

namespace MarblePeakRun.Tests.Game.Flow;

/// <summary>The checked-in small level, played from the start marker through a checkpoint to the gate.</summary>
public sealed class FixtureRunTests
{
    [Fact]
    public void TheFixtureLevelIsPlayedFromStartToClear()
    {
        using var g = new GameScene(s => s.SetInt(StoreKeys.Coin, 12)).WithLevel(1, LevelFixtures.Read("flow_run.tmx")).Load();
        g.Step();
        Assert.Equal(2f, g.Player.Transform.Position.X, 0.01f);

        // Run right, jumping over the step in the way.
        g.Runner.BeforeFrame = _ =>
        {
            float x = g.Player.Transform.Position.X;
            g.Hold(Key.Right);
            g.Hold(Key.Space, x > 8.2f && x < 9.2f);
        };
        Assert.True(g.Until(() => g.Shown("LevelClearPanel"), 10f), "the level was not cleared; the player is at " + g.Player.Transform.Position);
        Assert.Equal(new Vector3(14, 1, 0), LevelManager.Instance!.currentCheckPoint);
        Assert.Equal(3, g.Store.GetInt(StoreKeys.Star(1)));
        Assert.Equal(2, g.Store.GetInt(StoreKeys.CurrentLevel));
        Assert.Equal(12, g.Store.GetInt(StoreKeys.Coin));
        Assert.Equal("x2", g.Text("HUD/LifeText"));
    }
}
