using MarblePeakRun.Game.Level;
using MarblePeakRun.Platform.Input;

namespace MarblePeakRun.Tests.Game.Flow;

/// <summary>A level that cannot be loaded: the error overlay over a frozen level, nothing stored, the way home.</summary>
public sealed class BrokenLevelTests
{
    public static TheoryData<string?> BrokenFiles() => new()
    {
        // No file at all.
        null,
        string.Empty,
        "<map width=\"30\" height=\"15\"><layer name=\"Tile Layer 1\"",
        // A gid the world's tile set has no entry for.
        Tmx.Map(30, 15, Tmx.Objects("<object id=\"1\" gid=\"999\" x=\"3\" y=\"2\"/>")),
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void PlayFreezesUnderTheErrorOverlayAndNothingIsStored(string? file)
    {
        using var g = new GameScene(s =>
        {
            s.SetInt(StoreKeys.Life, 4);
            s.SetInt(StoreKeys.MoreTime, 1);
            s.SetInt(StoreKeys.Coin, 250);
        });
        if (file != null)
        {
            g.WithLevel(1, file);
        }
        g.Load();
        Assert.True(g.Shown("ErrorPanel"));
        var start = g.Player.Transform.Position;
        string timer = g.Text("HUD/TimerText");

        // Longer than the whole countdown, with the player pushing into the void.
        g.Hold(Key.Right);
        g.Seconds(420f);
        Assert.Equal(start, g.Player.Transform.Position);
        Assert.False(g.Player.IsDead);
        Assert.Equal(timer, g.Text("HUD/TimerText"));
        Assert.False(g.Shown("GameOverPanel") || g.Shown("RetrievePanel") || g.Shown("RewardPanel") || g.Shown("PausePanel"));
        // Even a game over asked for directly stores nothing.
        g.UI.StartRoutine(g.UI.GameOver());
        g.Seconds(2f);
        Assert.Equal((4, 1, 250), (g.Store.GetInt(StoreKeys.Life), g.Store.GetInt(StoreKeys.MoreTime), g.Store.GetInt(StoreKeys.Coin)));

        g.Tap("ErrorPanel/Panel/HomeButton");
        g.Step();
        Assert.Equal("Home", g.Engine.Scenes.ActiveSceneName);
        Assert.Equal(1f, g.Engine.Time.TimeScale);
    }
}
