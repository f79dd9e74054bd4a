/*
 * Plays levels frame by frame through GameScene and checks where the camera goes and what the
 * pause dialog holds back. Each test builds its own scene and opens the level so the player can be
 * steered, then works it with held keys, button taps and stepped time before reading the result. A
 * held key stays down until it is released, so one set before a tap still counts after it. The
 * coins of the run and the checkpoint are reached through static members of GameManager and
 * LevelManager, not through the scene object.
 */
using System.Numerics;
using MarblePeakRun.Game.Level;
using MarblePeakRun.Platform.Input;

namespace MarblePeakRun.Tests.Game.Flow;

/// <summary>The camera's one-way scrolling, the screen edges, the respawn jump and the pause dialog.</summary>
public sealed class CameraAndPauseTests
{
    /// <summary>
    /// Null means no pit columns, so a long run to the right does not end in a fall that would move
    /// the camera back.
    /// </summary>
    private static string Long => FlowLevels.Level(90, null, (GameScene.Start, 3, 2));

    [Fact]
    public void TheCameraScrollsOnlyRightAndNeverVertically()
    {
        using var g = new GameScene().WithLevel(1, Long).Open();
        var camera = g.Camera.Transform;
        float y = camera.Position.Y;
        float lastX = camera.Position.X;
        float width = g.Camera.CameraBounds.Size.X;
        float half = g.Player.GetComponent<MarblePeakRun.Platform.Physics.BoxCollider2D>()!.Size.X * 0.5f;
        int frame = 0;
        // The callback sets the keys ahead of each frame, with frame counting from 1 to 480. Space
        // is down in frames 40 to 42, 80 to 82 and so on and up in between, so each jump is a
        // fresh press.
        g.Runner.BeforeFrame = _ =>
        {
            frame++;
            // Right for 4 s with jumps, then left for 4 s, again with jumps.
            bool right = frame < 240;
            g.Hold(Key.Right, right);
            g.Hold(Key.Left, !right);
            g.Hold(Key.Space, frame % 40 < 3);
        };
        for (int i = 0; i < 480; i++)
        {
            g.Step();
            var p = camera.Position;
            Assert.True(p.X >= lastX, $"frame {i}: the camera went left from {lastX} to {p.X}");
            Assert.Equal(y, p.Y);
            // This holds only on the way right: after the turn the player walks back while the
            // camera stays, so the camera's centre then lies beyond the player.
            if (frame < 240 && p.X > lastX)
            {
                Assert.True(p.X <= g.Player.Transform.Position.X + 1e-4f, $"frame {i}: the smoothing carried the camera past the player");
            }
            // Positions are centres, so half the view and half the collider are taken off to
            // compare the player's left side with the screen's left edge.
            float left = p.X - width * 0.5f;
            Assert.True(g.Player.Transform.Position.X - half >= left - 1e-3f, $"frame {i}: the player left the screen");
            lastX = p.X;
        }
        // A camera that never moved would pass each check in the loop, so the distance covered is
        // checked too.
        Assert.True(lastX > 20f, "the camera should have followed the run: " + lastX);
        Assert.True(g.Player.Transform.Position.X - half < lastX - width * 0.5f + 0.05f, "walking left ends at the screen's edge");
    }

    [Fact]
    public void TheViewIsFifteenTilesHighAndTheMeasuredScreenIsOneViewWide()
    {
        using var g = new GameScene().WithLevel(1, Long).Open();
        var view = g.Engine.Rendering.MainCamera!;
        Assert.Equal(15f, view.VisibleHeight);
        // The measured width must match the main camera's to three decimals, while the measured
        // height is 25, more than the 15 in view.
        Assert.Equal(view.VisibleWidth, g.Camera.CameraBounds.Size.X, 3);
        Assert.Equal(25f, g.Camera.CameraBounds.Size.Y);
    }

    [Fact]
    public void ARespawnJumpsTheCameraSoTheCheckpointStandsAFewStepsFromTheLeftEdge()
    {
        // Running right meets the checkpoint at 14, the flag at 30 and the pit at 40 to 42, in
        // that order, so the camera has already stopped when the player dies.
        var tmx = FlowLevels.Level(70, new[] { 40, 41, 42 }, (GameScene.Start, 3, 2), (GameScene.Check, 14, 1), (GameScene.FinishFlag, 30, 1));
        using var g = new GameScene().WithLevel(1, tmx).Open();
        g.Hold(Key.Right);
        Assert.True(g.Until(() => !g.Camera.FollowsPlayer, 6f), "the finish flag should stop the camera");
        float stoppedAt = g.Camera.Transform.Position.X;
        Assert.True(g.Until(() => g.Player.IsDead, 6f), "the player should fall into the pit");
        g.Hold(Key.Right, false);
        Assert.Equal(stoppedAt, g.Camera.Transform.Position.X);
        Assert.Equal(new Vector3(14, 1, 0), LevelManager.Instance!.currentCheckPoint);

        // Just past the two seconds between a death and the respawn.
        g.Seconds(2.05f);
        float left = g.Camera.Transform.Position.X - g.Camera.CameraBounds.Size.X * 0.5f;
        // The left edge must end up at 14 - 2.4 = 11.6, so the checkpoint and the player on it are
        // in view.
        Assert.Equal(2.4f, 14f - left, 3);
        // A respawn is the exception to the one-way scrolling: the camera goes back left and
        // follows again.
        Assert.True(g.Camera.Transform.Position.X < stoppedAt);
        Assert.True(g.Camera.FollowsPlayer);
        Assert.Equal(14f, g.Player.Transform.Position.X, 0.01f);
    }

    [Fact]
    public void PauseFreezesTheLevelAndLeavingFromItLosesTheCoinsOfTheRun()
    {
        using var g = new GameScene(s => s.SetInt(StoreKeys.Coin, 40)).WithLevel(1, Long).Open();
        g.Seconds(1f);
        // The run starts from the 40 stored coins, so the counter reads 45 while the store still
        // holds 40.
        GameManager._gotCoin += 5;
        int breaks = g.Ads.AdBreaks;
        g.Tap("HUD/PauseButton");
        Assert.Equal(breaks + 1, g.Ads.AdBreaks);
        Assert.True(g.Shown("MaskPanel"));
        Assert.True(g.Shown("PausePanel"));
        string timer = g.Text("HUD/TimerText");
        var at = g.Player.Transform.Position;
        // Right is not released before the resume, so the same key that moves nothing here moves
        // the player afterwards.
        g.Hold(Key.Right);
        g.Seconds(2f);
        Assert.Equal(timer, g.Text("HUD/TimerText"));
        Assert.Equal(at, g.Player.Transform.Position);
        Assert.Equal("45", g.Text("HUD/CoinText"));

        g.Tap("PausePanel/ResumeButton");
        Assert.False(g.Shown("PausePanel"));
        Assert.False(g.Shown("MaskPanel"));
        g.Seconds(1f);
        Assert.True(g.Player.Transform.Position.X > at.X);

        g.Tap("HUD/PauseButton");
        g.Tap("PausePanel/HomeButton");
        g.Step();
        Assert.Equal("Home", g.Engine.Scenes.ActiveSceneName);
        // Pausing stops time by its scale, so leaving has to set it back to 1 or the home scene
        // would stand still.
        Assert.Equal(1f, g.Engine.Time.TimeScale);
        Assert.Equal(40, g.Store.GetInt(StoreKeys.Coin));
    }

    /// <summary>The controls do nothing under the pause dialog: a jump pressed there does not go off on resuming, nor does a turn.</summary>
    [Fact]
    public void KeysPressedWhilePausedDoNothingWhenPlayGoesOn()
    {
        using var g = new GameScene().WithLevel(1, Long).Open();
        g.Seconds(1f);
        // The player must stand on the ground before the pause, or being grounded at the end would
        // not rule out a jump.
        Assert.True(g.Player.controller!.State.IsGrounded);
        bool facingRight = g.Player.isFacingRight;
        g.Tap("HUD/PauseButton");
        g.Hold(Key.Space);
        g.Hold(Key.Left);
        g.Step(3);
        // Both keys are up again before the resume, so only a press remembered from the pause
        // could still act.
        g.Hold(Key.Space, false);
        g.Hold(Key.Left, false);
        g.Step(3);
        g.Tap("PausePanel/ResumeButton");
        g.Step(10);
        Assert.True(g.Player.controller.State.IsGrounded, "a jump pressed while paused went off");
        Assert.Equal(facingRight, g.Player.isFacingRight);
    }

    [Fact]
    public void RestartFromThePauseDialogPlaysTheSameLevelAgain()
    {
        // With level 4, a restart that fell back to level 1 would be noticed.
        using var g = new GameScene(level: 4).WithLevel(4, Long).Open();
        g.Tap("HUD/PauseButton");
        g.Tap("PausePanel/RestartButton");
        g.ReadFile();
        g.Step();
        // The first load is the opening of the level, the second the restart.
        Assert.Equal(2, g.Engine.Scenes.LoadCount);
        Assert.Equal(4, g.Loader.currentLevel);
        Assert.Equal(1f, g.Engine.Time.TimeScale);
        Assert.Equal(4, g.Store.GetInt(StoreKeys.CurrentLevel));
    }

    [Fact]
    public void TheMaskKeepsThePauseButtonFromBeingPressedUnderADialog()
    {
        using var g = new GameScene().WithLevel(1, Long).Open();
        g.Tap("HUD/PauseButton");
        var pause = g.Ui("HUD/PauseButton").GetComponent<MarblePeakRun.Platform.UI.UIButton>()!;
        var mask = g.Ui("MaskPanel").GetComponent<MarblePeakRun.Platform.UI.UIButton>()!;
        // The mask covers the whole canvas and is drawn later, so a pointer finds it first.
        var (min, max) = pause.Rect;
        // Two opposite corners inside the mask mean that the whole button lies under it.
        Assert.True(mask.Contains(min) && mask.Contains(max));
        var widgets = g.Engine.Rendering.Widgets.ToList();
        Assert.True(widgets.IndexOf(mask) > widgets.IndexOf(pause));
    }

    [Fact]
    public void UnderAnOpenDialogOnlyItsOwnButtonsAnswerKeys()
    {
        using var g = new GameScene().WithLevel(1, Long).Open();
        g.Tap("HUD/PauseButton");
        var panel = g.Ui("PausePanel").Transform;
        var keyed = g.Engine.Rendering.Widgets.OfType<MarblePeakRun.Platform.UI.UIButton>()
            .Where(b => b.IsActiveAndEnabled && b.Shortcut != Key.None).ToList();
        // Assert.All passes on an empty list, so without this line a dialog with no shortcuts
        // would go unnoticed.
        Assert.NotEmpty(keyed);
        Assert.All(keyed, b => Assert.True(IsUnder(b.Transform, panel), b.GameObject.Name + " answers a key outside the dialog"));
    }

    /// <summary>
    /// Climbs the parents from t itself, so root counts as under root; a button of the HUD runs out
    /// of parents and gives false.
    /// </summary>
    private static bool IsUnder(MarblePeakRun.Platform.Core.Transform t, MarblePeakRun.Platform.Core.Transform root)
    {
        for (var p = t; p != null; p = p.Parent)
        {
            if (p == root)
            {
                return true;
            }
        }
        return false;
    }
}
