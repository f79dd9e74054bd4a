using System.Numerics;
using MarblePeakRun.Game.Level;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Input;
using MarblePeakRun.Platform.Physics;

namespace MarblePeakRun.Tests.Game.Flow;

/// <summary>Checkpoints and the player's right-hand screen edge.</summary>
public sealed class GoalTests
{
    [Fact]
    public void TheLastCheckpointTouchedIsTheRespawnPointWhateverItsPlace()
    {
        var tmx = FlowLevels.Level(60, null, (GameScene.Start, 3, 2), (GameScene.Check, 12, 1), (GameScene.Check, 20, 1));
        using var g = new GameScene().WithLevel(1, tmx).Load();
        g.Hold(Key.Right);
        Assert.True(g.Until(() => g.Player.Transform.Position.X > 21f, 5f));
        g.Hold(Key.Right, false);
        Assert.Equal(new Vector3(20, 1, 0), LevelManager.Instance!.currentCheckPoint);
        g.Hold(Key.Left);
        Assert.True(g.Until(() => g.Player.Transform.Position.X < 11.5f, 5f), "walking back to the near checkpoint");
        g.Hold(Key.Left, false);
        Assert.Equal(new Vector3(12, 1, 0), LevelManager.Instance!.currentCheckPoint);

        LevelManager.Instance.KillPlayer();
        g.Seconds(2.05f);
        Assert.False(g.Player.IsDead);
        Assert.Equal(12f, g.Player.Transform.Position.X, 0.01f);
    }

    [Fact]
    public void SomethingOtherThanThePlayerPassingACheckpointLeavesTheRespawnPoint()
    {
        var tmx = FlowLevels.Level(40, null, (GameScene.Start, 3, 2), (GameScene.Check, 12, 1));
        using var g = new GameScene().WithLevel(1, tmx).Load();
        g.Step();
        var enemy = g.Engine.CreateObject("Walker");
        enemy.Layer = Layers.Enemies;
        enemy.Transform.Position = new Vector3(12, 1, 0);
        enemy.AddComponent<BoxCollider2D>();
        g.Seconds(0.5f);
        Assert.Equal(new Vector3(3, 2, 0), LevelManager.Instance!.currentCheckPoint);
    }

    [Fact]
    public void ARightEdgeSetToConstrainHoldsThePlayerOnTheFirstScreen()
    {
        var tmx = FlowLevels.Level(90, null, (GameScene.Start, 3, 2));
        using var g = new GameScene(beforeFirstFrame: s => s.Player.GetComponent<PlayerBounds>()!.Right = BoundsBehavior.Constrain).WithLevel(1, tmx).Load();
        float right = g.Camera.CameraBounds.Right;
        float half = g.Player.GetComponent<BoxCollider2D>()!.Size.X * 0.5f;
        g.Hold(Key.Right);
        g.Seconds(6f);
        Assert.Equal(right - half, g.Player.Transform.Position.X, 3);
        Assert.False(g.Player.IsDead);
    }
}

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

/// <summary>A level file without a start marker.</summary>
public sealed class NoStartMarkerTests
{
    [Fact]
    public void ThePlayerStaysWhereTheScenePutItAndRespawnsThere()
    {
        using var g = new GameScene().WithLevel(1, FlowLevels.Level(30)).Load();
        g.Step();
        Assert.Equal(2f, g.Player.Transform.Position.X, 0.01f);
        g.Hold(Key.Right);
        g.Seconds(1f);
        g.Hold(Key.Right, false);
        MarblePeakRun.Game.Level.LevelManager.Instance!.KillPlayer();
        g.Seconds(2.05f);
        Assert.False(g.Player.IsDead);
        Assert.Equal(2f, g.Player.Transform.Position.X, 0.01f);
    }
}
