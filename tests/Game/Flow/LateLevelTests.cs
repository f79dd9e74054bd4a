using System.Numerics;
using System.Runtime.InteropServices;
using MarblePeakRun.Game.Level;
using MarblePeakRun.Platform.Input;

namespace MarblePeakRun.Tests.Game.Flow;

/// <summary>A level file that takes its time: the player waits for its world instead of falling out of an empty one.</summary>
public sealed class LateLevelTests
{
    private static string Small => FlowLevels.Level(30, null, (GameScene.Start, 3, 2));

    [DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    [Fact]
    public void ALevelThatArrivesSecondsLateCostsThePlayerNothing()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        (Vector3 Position, int Hearts) onTime;
        using (var g = new GameScene().WithLevel(1, Small).Load())
        {
            g.Hold(Key.Right);
            g.Seconds(2f);
            onTime = (g.Player.Transform.Position, GameManager._heart);
        }

        using var late = new GameScene();
        // A pipe with no writer yet: the read blocks until the test writes the level into it.
        string file = Path.Combine(late.ContentRoot, "StreamingAssets", "Level1.tmx");
        Assert.Equal(0, mkfifo(file, 0x1B6));
        late.Engine.Scenes.LoadSceneNow("Game");
        late.Hold(Key.Right);
        var start = late.Player.Transform.Position;
        late.Seconds(1.5f);
        Assert.False(late.Loader.loadLevelDone);
        Assert.Equal(start, late.Player.Transform.Position);
        Assert.False(late.Player.IsDead);
        Assert.Equal(2, GameManager._heart);
        Assert.True(late.Shown("LoadingPanel"));

        File.WriteAllText(file, Small);
        // The read thread finishes on its own time; waiting for it before the next frame, as the
        // hosts do, builds the level on that frame (as the second frame of Load() does), whether the
        // thread was done before the frame began or not. From there both runs match.
        late.Engine.Web.WaitForAll(TimeSpan.FromSeconds(10));
        late.Step();
        Assert.True(late.Loader.loadLevelDone);
        late.Seconds(2f);
        Assert.Equal(onTime, (late.Player.Transform.Position, GameManager._heart));
    }
}
