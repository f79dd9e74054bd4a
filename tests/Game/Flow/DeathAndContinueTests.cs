using MarblePeakRun.Game.Level;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Input;
using MarblePeakRun.Platform.Storage;

namespace MarblePeakRun.Tests.Game.Flow;

/// <summary>Hearts, deaths in a pit, the time-out, the game-over flow and its two continues.</summary>
public sealed class DeathAndContinueTests
{
    /// <summary>A pit a few steps right of the start: running right ends in it.</summary>
    private static string Pit => FlowLevels.Level(30, new[] { 8, 9, 10 }, (GameScene.Start, 3, 2));

    /// <summary>The level, opened so that the player can be steered (<paramref name="open"/> false: only loaded).</summary>
    private static GameScene Level(Action<MemoryIntStore>? store = null, float? timeMax = null, string? tmx = null, bool open = true)
    {
        var g = new GameScene(store, beforeFirstFrame: timeMax is float t ? s => s.UI.timeMax = t : null).WithLevel(1, tmx ?? Pit);
        return open ? g.Open() : g.Load();
    }

    private static void DieInThePit(GameScene g)
    {
        g.Hold(Key.Right);
        Assert.True(g.Until(() => g.Player.IsDead, 5f), "the player did not fall to its death");
        g.Hold(Key.Right, false);
    }

    /// <summary>Seeds the game's random numbers so the next draw of 0..2 is the wanted one.</summary>
    private static void NextDrawIs(GameScene g, int r)
    {
        int seed = 0;
        while (new GameRandom(seed).Range(0, 3) != r)
        {
            Assert.True(++seed < 10_000, $"no seed up to 10000 draws {r} first");
        }
        g.Engine.Random.Reseed(seed);
    }

    [Fact]
    public void EveryLifeLostAndTheTimeOutAreNotedWithTheirFrameAndCause()
    {
        using var g = Level(s => s.SetInt(StoreKeys.Life, 3), timeMax: 12f);
        DieInThePit(g);
        int pitFrame = g.Runner.Frames - 1;
        Assert.True(g.Until(() => !g.Player.IsDead, 3f), "no respawn");

        // An enemy's hit that takes all health: the enemy is named.
        var beetle = g.Engine.CreateObject("Beetle");
        beetle.Layer = Layers.Enemies;
        var part = g.Engine.CreateObject("Jaw", beetle.Transform);
        g.Step();
        g.Player.TakeDamage(g.Player.MaxHealth, part);
        g.Step();
        int enemyFrame = g.Runner.Frames - 1;
        Assert.True(g.Player.IsDead);

        Assert.True(g.Until(() => GameManager.isGameOver, 12f), "the clock did not run out");
        int timeFrame = g.Runner.Frames - 1;
        Assert.Equal(
            new[] { new DeathRecord(pitFrame, "pit"), new DeathRecord(enemyFrame - 1, "enemy Beetle"), new DeathRecord(timeFrame, "time") },
            LevelManager.Instance!.Deaths);
    }

    [Fact]
    public void TwoHeartsSurviveOneDeath()
    {
        using var g = Level();
        DieInThePit(g);
        Assert.Equal("x1", g.Text("HUD/LifeText"));
        Assert.False(g.Camera.FollowsPlayer);

        g.Seconds(1.9f);
        Assert.True(g.Player.IsDead);
        g.Seconds(0.15f);
        Assert.False(g.Player.IsDead);
        Assert.Equal(3f, g.Player.Transform.Position.X, 0.01f);
        Assert.True(g.Camera.FollowsPlayer);
        Assert.Equal(1, GameManager._heart);
        Assert.False(g.Shown("MaskPanel"));
    }

    [Fact]
    public void DyingWithTheLastHeartShowsX0AndTwoSecondsLaterTheGameOver()
    {
        using var g = Level(s => { s.SetInt(StoreKeys.MoreTime, 1); s.SetInt(StoreKeys.Life, 1); s.SetInt(StoreKeys.Coin, 60); });
        GameManager._gotCoin += 5;
        DieInThePit(g);
        g.Seconds(2.1f);
        Assert.False(g.Player.IsDead);
        DieInThePit(g);
        Assert.Equal("x0", g.Text("HUD/LifeText"));
        int breaks = g.Ads.AdBreaks;

        // 2 s to the game-over routine, whose own second then passes before the dialog.
        g.Seconds(2.95f);
        Assert.True(g.Player.IsDead);
        Assert.False(g.Shown("GameOverPanel"));
        Assert.Equal(1, g.Store.GetInt(StoreKeys.MoreTime));
        g.Seconds(0.1f);
        Assert.True(g.Player.IsDead);
        Assert.True(g.Shown("MaskPanel"));
        Assert.True(g.Shown("GameOverPanel"));
        Assert.Equal(breaks + 1, g.Ads.AdBreaks);
        Assert.Equal(0f, g.Engine.Time.TimeScale);
        // Too few coins for a continue: the game is over, the coins are kept, the bought extras end.
        Assert.False(g.Shown("RetrievePanel"));
        Assert.False(g.Shown("RewardPanel"));
        Assert.Equal(65, g.Store.GetInt(StoreKeys.Coin));
        Assert.Equal(2, g.Store.GetInt(StoreKeys.Life));
        Assert.Equal(0, g.Store.GetInt(StoreKeys.MoreTime));

        g.Tap("GameOverPanel/RetryButton");
        g.Step();
        Assert.Equal(2, g.Engine.Scenes.LoadCount);
        Assert.Equal(1f, g.Engine.Time.TimeScale);
    }

    [Fact]
    public void AGameOverAfterARetryComesAsTheFirstOneDid()
    {
        using var g = Level(s => s.SetInt(StoreKeys.Coin, 0));
        // One attempt: both hearts lost, then the frames from the last death to the dialog, the ad breaks
        // asked for, the dialogs up and what is stored.
        (int Frames, int Breaks, bool Over, bool Retrieve, bool Reward, float TimeScale, int Life, int Coin) Attempt()
        {
            DieInThePit(g);
            g.Seconds(2.1f);
            DieInThePit(g);
            int died = g.Runner.Frames;
            int breaks = g.Ads.AdBreaks;
            Assert.True(g.Until(() => g.UI.IsGameOverShown, 5f), "no game over");
            return (g.Runner.Frames - died, g.Ads.AdBreaks - breaks, g.Shown("GameOverPanel"), g.Shown("RetrievePanel"),
                g.Shown("RewardPanel"), g.Engine.Time.TimeScale, g.Store.GetInt(StoreKeys.Life), g.Store.GetInt(StoreKeys.Coin));
        }

        var first = Attempt();
        Assert.True(first.Over);
        g.Tap("GameOverPanel/RetryButton");
        g.ReadFile();
        g.WaitOpen();
        Assert.Equal(2, g.Engine.Scenes.LoadCount);
        Assert.Equal("x2", g.Text("HUD/LifeText"));
        Assert.Equal(first, Attempt());
    }

    [Theory]
    [InlineData(0, "RetrievePanel", "RetrievePanel/ContinueButton", 20)]
    [InlineData(2, "RetrievePanel", "RetrievePanel/ContinueButton", 20)]
    [InlineData(1, "RewardPanel", "RewardPanel/WatchButton", 120)]
    public void AContinueBringsThePlayerBackWithOneMoreHeart(int draw, string offer, string accept, int coinsAfter)
    {
        using var g = Level(s => { s.SetInt(StoreKeys.Life, 1); s.SetInt(StoreKeys.Coin, 120); });
        DieInThePit(g);
        g.Seconds(2.1f);
        DieInThePit(g);
        NextDrawIs(g, draw);
        g.Seconds(3.1f);
        Assert.True(g.Shown(offer));
        Assert.False(g.Shown("GameOverPanel"));

        g.Tap(accept);
        Assert.Equal("x1", g.Text("HUD/LifeText"));
        Assert.Equal(coinsAfter, GameManager._gotCoin);
        Assert.Equal(1f, g.Engine.Time.TimeScale);
        Assert.False(g.Shown("MaskPanel"));
        Assert.False(g.Shown(offer));
        Assert.False(g.Player.IsDead);
        Assert.Equal(3f, g.Player.Transform.Position.X, 0.01f);
        Assert.Equal(draw == 1 ? new[] { "rewardedVideo" } : Array.Empty<string>(), g.Ads.Videos);
        // The price reaches the store only with the next game over or clear.
        Assert.Equal(120, g.Store.GetInt(StoreKeys.Coin));
    }

    [Theory]
    [InlineData(0, "RetrievePanel/CloseButton")]
    [InlineData(1, "RewardPanel/CloseButton")]
    public void TurningTheOfferDownEndsInTheGameOverDialog(int draw, string decline)
    {
        using var g = Level(s => { s.SetInt(StoreKeys.Life, 1); s.SetInt(StoreKeys.Coin, 100); });
        DieInThePit(g);
        g.Seconds(2.1f);
        DieInThePit(g);
        NextDrawIs(g, draw);
        g.Seconds(3.1f);
        g.Tap(decline);
        Assert.True(g.Shown("GameOverPanel"));
        Assert.False(g.Shown("RetrievePanel"));
        Assert.False(g.Shown("RewardPanel"));
        Assert.Equal(100, g.Store.GetInt(StoreKeys.Coin));
    }

    [Fact]
    public void TheTimeOutEndsBoughtExtrasEvenWhenThePlayerContinues()
    {
        // 400 − 398 = 2 seconds on the clock with the extra time.
        using var g = Level(s => { s.SetInt(StoreKeys.Life, 4); s.SetInt(StoreKeys.MoreTime, 1); s.SetInt(StoreKeys.Coin, 500); }, timeMax: -98f, open: false);
        NextDrawIs(g, 0);
        Assert.True(g.Until(() => GameManager.isGameOver, 3f));
        Assert.Equal("0", g.Text("HUD/TimerText"));
        Assert.Equal(4, g.Store.GetInt(StoreKeys.Life));
        g.Seconds(1.05f);
        Assert.True(g.Shown("RetrievePanel"));
        Assert.Equal(2, g.Store.GetInt(StoreKeys.Life));
        Assert.Equal(0, g.Store.GetInt(StoreKeys.MoreTime));

        g.Tap("RetrievePanel/ContinueButton");
        Assert.Equal("x5", g.Text("HUD/LifeText"));
        g.Seconds(5f);
        // The clock stays at 0 and does not run out a second time.
        Assert.Equal("0", g.Text("HUD/TimerText"));
        Assert.False(g.Shown("MaskPanel"));
        Assert.Equal(2, g.Store.GetInt(StoreKeys.Life));
        Assert.Equal(0, g.Store.GetInt(StoreKeys.MoreTime));

        // Leaving through the pause dialog now stores nothing: the continue's price never reaches the store.
        g.Tap("HUD/PauseButton");
        g.Tap("PausePanel/HomeButton");
        g.Step();
        Assert.Equal("Home", g.Engine.Scenes.ActiveSceneName);
        Assert.Equal(500, g.Store.GetInt(StoreKeys.Coin));
    }

    [Fact]
    public void TheTimeRunningOutWhileTheLastHeartIsLostOpensOneOffer()
    {
        // When does the player fall with the last heart? A first run measures it.
        float deathAt;
        using (var probe = Level())
        {
            GameManager._heart = 1;
            DieInThePit(probe);
            deathAt = probe.Engine.Time.Time;
        }

        // Now the clock runs out 1.5 s after that death, inside the kill routine's 2-second wait.
        using var g = Level(s => s.SetInt(StoreKeys.Coin, 300), timeMax: deathAt + 1.5f);
        GameManager._heart = 1;
        DieInThePit(g);
        NextDrawIs(g, 0);
        Assert.True(g.Until(() => g.Shown("RetrievePanel"), 4f));
        Assert.True(GameManager.isGameOver);
        g.Tap("RetrievePanel/ContinueButton");
        Assert.Equal("x1", g.Text("HUD/LifeText"));

        // The kill routine's game over arrived while the first one was running: no second offer follows.
        g.Seconds(4f);
        Assert.False(g.Shown("MaskPanel"));
        Assert.False(g.Shown("RetrievePanel"));
        Assert.False(g.Shown("RewardPanel"));
        Assert.Equal(200, GameManager._gotCoin);
        Assert.False(g.Player.IsDead);
    }
}
