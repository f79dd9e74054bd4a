/*
 * Plays generated levels and checks which position LevelManager keeps as the respawn point, and
 * where PlayerBounds stops the player at the camera's right edge. Each test opens its GameScene
 * through Open(), so the intro is over and held keys steer the player at once.
 */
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
        // Walking over 12, then 20, then back to 12 separates the last checkpoint touched from the
        // farthest one: a rule that kept the farthest would pass at 20 and fail after the walk
        // back.
        var tmx = FlowLevels.Level(60, null, (GameScene.Start, 3, 2), (GameScene.Check, 12, 1), (GameScene.Check, 20, 1));
        using var g = new GameScene().WithLevel(1, tmx).Open();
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
        using var g = new GameScene().WithLevel(1, tmx).Open();
        g.Step();
        var enemy = g.Engine.CreateObject("Walker");
        enemy.Layer = Layers.Enemies;
        // Placed at the checkpoint's own position, so the two boxes overlap without the walker
        // having to move. The expected (3, 2, 0) is the start marker's position.
        enemy.Transform.Position = new Vector3(12, 1, 0);
        enemy.AddComponent<BoxCollider2D>();
        g.Seconds(0.5f);
        Assert.Equal(new Vector3(3, 2, 0), LevelManager.Instance!.currentCheckPoint);
    }

    [Fact]
    public void ARightEdgeSetToConstrainHoldsThePlayerOnTheFirstScreen()
    {
        var tmx = FlowLevels.Level(90, null, (GameScene.Start, 3, 2));
        using var g = new GameScene(beforeFirstFrame: s => s.Player.GetComponent<PlayerBounds>()!.Right = BoundsBehavior.Constrain).WithLevel(1, tmx).Open();
        float right = g.Camera.CameraBounds.Right;
        float half = g.Player.GetComponent<BoxCollider2D>()!.Size.X * 0.5f;
        g.Hold(Key.Right);
        g.Seconds(6f);
        // The transform is the centre of the box, so it comes to rest half a box width inside the
        // edge.
        Assert.Equal(right - half, g.Player.Transform.Position.X, 3);
        Assert.False(g.Player.IsDead);
    }
}
