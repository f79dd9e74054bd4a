using MarblePeakRun.Game.Level;
using MarblePeakRun.Platform.Input;
using MarblePeakRun.Platform.Storage;
using MarblePeakRun.Platform.UI;

namespace MarblePeakRun.Tests.Game.Flow;

/// <summary>Reaching the castle gate: stars, unlocking, the stored coins and the way on.</summary>
public sealed class LevelClearTests
{
    /// <summary>The gate stands a few steps right of the start: the run takes well under a second.</summary>
    private static string NearGate => FlowLevels.Level(30, null, (GameScene.Start, 3, 2), (GameScene.Gate, 8, 1));

    private static GameScene RunToGate(Action<MemoryIntStore>? store = null, int level = 1, float timeMax = 300f, float idle = 0f)
    {
        var g = new GameScene(store, level, s => s.UI.timeMax = timeMax).WithLevel(LevelLoader.FileNumber(level), NearGate).Open();
        g.Seconds(idle);
        g.Hold(Key.Right);
        Assert.True(g.Until(() => !g.Player.GameObject.ActiveSelf, 3f), "the player never reached the gate");
        g.Hold(Key.Right, false);
        return g;
    }

    [Theory]
    [InlineData(0, "Star0")]
    [InlineData(12, "Star12")]
    [InlineData(LevelLoader.LastLevel, "Star105")]
    [InlineData(LevelLoader.LastLevel + 1, "Star106")]
    [InlineData(-1, "Star-1")]
    public void TheStarsOfALevelAreStoredUnderStarAndItsNumber(int level, string key)
    {
        Assert.Equal(key, StoreKeys.Star(level));
        // The range check leaves out 106 and -1: their keys must be spelled correctly, but nothing
        // is demanded about reusing the string.
        if (level is >= 0 and <= LevelLoader.LastLevel)
        {
            // A shipped level's key is made once, not at every clear.
            Assert.Same(StoreKeys.Star(level), StoreKeys.Star(level));
        }
    }

    [Fact]
    public void TheGateClearsTheLevelOneSecondLaterAndStoresTheResult()
    {
        using var g = RunToGate(s => s.SetInt(StoreKeys.Coin, 40));
        // A coin picked up on the way, and a bonus granted to the store meanwhile (a notification).
        GameManager._gotCoin += 7;
        g.Store.SetInt(StoreKeys.Coin, 999);
        int breaks = g.Ads.AdBreaks;

        g.Seconds(0.95f);
        Assert.False(g.Shown("LevelClearPanel"));
        Assert.Equal(1, g.Store.GetInt(StoreKeys.CurrentLevel));

        g.Seconds(0.1f);
        Assert.True(g.Shown("MaskPanel"));
        Assert.True(g.Shown("LevelClearPanel"));
        Assert.Equal(0f, g.Engine.Time.TimeScale);
        Assert.Equal(breaks + 1, g.Ads.AdBreaks);
        Assert.Equal(3, g.Store.GetInt(StoreKeys.Star(1)));
        Assert.Equal(2, g.Store.GetInt(StoreKeys.Level));
        Assert.Equal(2, g.Store.GetInt(StoreKeys.CurrentLevel));
        // The level's 7 coins go onto the balance stored now: the bonus is kept.
        Assert.Equal(1006, g.Store.GetInt(StoreKeys.Coin));
        Assert.Equal("1006", g.Text("LevelClearPanel/CoinResult"));
        Assert.Equal("stars3", g.Ui("LevelClearPanel/StarImage").GetComponent<UIImage>()!.Sprite!.Name);
    }

    [Fact]
    public void ClearingTheLastLevelLeadsNowhere()
    {
        using var g = RunToGate(s => s.SetInt(StoreKeys.Level, 105), level: 105);
        g.Seconds(1.1f);
        Assert.True(g.Shown("LevelClearPanel"));
        Assert.Equal(105, g.Store.GetInt(StoreKeys.Level));
        Assert.Equal(105, g.Store.GetInt(StoreKeys.CurrentLevel));
        Assert.False(g.Shown("LevelClearPanel/NextButton"));
        // The button is hidden, so the operation is called directly to prove that it queues no
        // scene load either.
        g.UI.NextLevel();
        Assert.False(g.Engine.Scenes.IsLoadPending);
    }

    [Theory]
    // Level 3 cleared while 5 is unlocked: the unlock stays, the next level is still chosen, the old stars are replaced.
    [InlineData(3, 5, 5, 4)]
    [InlineData(4, 4, 5, 5)]
    public void ClearingUnlocksOnlyFromTheHighestLevel(int level, int unlocked, int unlockedAfter, int currentAfter)
    {
        // With an allowance of 10 s and 6 s idled, less than 4 s remain at the gate. That is below
        // half of the allowance and gives one star, which replaces the three stored beforehand.
        using var g = RunToGate(s =>
        {
            s.SetInt(StoreKeys.Level, unlocked);
            s.SetInt(StoreKeys.Star(level), 3);
        }, level, timeMax: 10f, idle: 6f);
        g.Seconds(1.1f);
        Assert.Equal(unlockedAfter, g.Store.GetInt(StoreKeys.Level));
        Assert.Equal(currentAfter, g.Store.GetInt(StoreKeys.CurrentLevel));
        Assert.Equal(1, g.Store.GetInt(StoreKeys.Star(level)));
    }

    [Theory]
    // timeMax, extra time bought, seconds idled before the run, stars. The clock's first 3.5 s or so
    // pass under the intro, before the player is let go.
    [InlineData(24f, 0, 0f, 3)]
    [InlineData(24f, 0, 5f, 2)]
    [InlineData(24f, 0, 10f, 1)]
    [InlineData(24f, 1, 10f, 3)]
    [InlineData(300f, 1, 140f, 3)]
    [InlineData(300f, 1, 240f, 2)]
    public void StarsComeFromTheTimeLeftAgainstTheAllowance(float timeMax, int moreTime, float idle, int stars)
    {
        // One extra time adds 100 s to the clock but not to the allowance the stars are measured
        // against. With 300 s, one extra and 140 s idle, a little under 260 s remain, which is
        // above 225 and gives three stars. Measured against 400 s the same run would earn only
        // two.
        using var g = RunToGate(s => s.SetInt(StoreKeys.MoreTime, moreTime), timeMax: timeMax, idle: idle);
        g.Seconds(1.1f);
        Assert.Equal(stars, g.Store.GetInt(StoreKeys.Star(1)));
        Assert.Equal("stars" + stars, g.Ui("LevelClearPanel/StarImage").GetComponent<UIImage>()!.Sprite!.Name);
    }

    [Theory]
    [InlineData(150f, 300f, 2)]
    [InlineData(149.99f, 300f, 1)]
    [InlineData(225f, 300f, 3)]
    [InlineData(224.99f, 300f, 2)]
    [InlineData(260f, 300f, 3)]
    [InlineData(0f, 300f, 1)]
    public void StarThresholdsAreThreeQuartersAndHalfOfTheAllowance(float left, float timeMax, int stars)
    {
        // Both limits belong to the higher result: of 300 s, exactly 225 still gives three stars
        // and exactly 150 still gives two. No time left gives one star, not zero.
        Assert.Equal(stars, UIManager.StarsFor(left, timeMax));
    }

    [Theory]
    [InlineData("LevelClearPanel/NextButton")]
    [InlineData("LevelClearPanel/ReplayButton")]
    public void BothWaysOnFromTheClearDialogStartTheNextLevel(string button)
    {
        using var g = RunToGate();
        // The second level's file has to be in place before the button is tapped, since the tap
        // leads to a load that reads it.
        g.WithLevel(2, NearGate);
        g.Seconds(1.1f);
        // Replay also leads to level 2, because the clear has already moved the stored current
        // level on by the time the dialog is shown.
        g.Tap(button);
        g.ReadFile();
        g.Step();

        Assert.Equal("Game", g.Engine.Scenes.ActiveSceneName);
        // The count includes the first load of the scene, so 2 means that the tap caused exactly
        // one more.
        Assert.Equal(2, g.Engine.Scenes.LoadCount);
        Assert.Equal(2, g.Loader.currentLevel);
        Assert.True(g.Loader.loadLevelDone);
        Assert.Equal(1f, g.Engine.Time.TimeScale);
        Assert.False(g.Shown("LevelClearPanel"));
    }

    [Fact]
    public void ABossDeathAndTheGateInOneLevelClearItOnce()
    {
        using var g = RunToGate();
        // The boss falls just after the player went in, and once more while the result is shown.
        g.UI.LevelClear();
        // Half a second is still inside the wait of the first clear, so the next call arrives
        // before any result is shown, and the one after it while the dialog is open.
        g.Seconds(0.5f);
        g.UI.LevelClear();
        g.Seconds(3f);
        g.UI.LevelClear();
        // The dialog has stopped game time. Letting it run again gives a wait started by one of
        // the repeated calls the chance to end before the checks.
        g.Engine.Time.TimeScale = 1f;
        g.Seconds(2f);

        Assert.Equal(2, g.Store.GetInt(StoreKeys.CurrentLevel));
        Assert.Equal(2, g.Store.GetInt(StoreKeys.Level));
        Assert.True(g.Shown("LevelClearPanel"));
    }

    [Fact]
    public void ATimeOutDuringTheClearsWaitDoesNotLoseTheLevel()
    {
        // The time runs out half a second after the player went in (the player is let go about 3.5 s in).
        using var g = new GameScene(s => { s.SetInt(StoreKeys.Life, 4); s.SetInt(StoreKeys.MoreTime, 1); s.SetInt(StoreKeys.Coin, 500); }, beforeFirstFrame: s => s.UI.timeMax = -95f)
            .WithLevel(1, NearGate).Open();
        g.Hold(Key.Right);
        Assert.True(g.Until(() => !g.Player.GameObject.ActiveSelf, 3f));
        Assert.True(g.UI.CurrentTimer > 0.2f && g.UI.CurrentTimer < 0.95f, "the gate should be reached shortly before the time-out: " + g.UI.CurrentTimer);
        int breaks = g.Ads.AdBreaks;
        g.Seconds(3f);

        Assert.True(g.Shown("LevelClearPanel"));
        Assert.False(g.Shown("GameOverPanel"));
        Assert.False(g.Shown("RetrievePanel"));
        Assert.False(g.Shown("RewardPanel"));
        Assert.False(GameManager.isGameOver);
        Assert.Equal(breaks + 1, g.Ads.AdBreaks);
        Assert.Equal(4, g.Store.GetInt(StoreKeys.Life));
        Assert.Equal(1, g.Store.GetInt(StoreKeys.MoreTime));
        Assert.Equal(2, g.Store.GetInt(StoreKeys.CurrentLevel));
    }
}
