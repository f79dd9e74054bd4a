using System.Text.Json.Nodes;
using MarblePeakRun.Game.Frontend;
using MarblePeakRun.Game.Level;
using MarblePeakRun.Platform.Input;
using MarblePeakRun.Platform.Push;
using MarblePeakRun.Platform.Storage;
using MarblePeakRun.Platform.UI;

namespace MarblePeakRun.Tests.Game.Flow;

/// <summary>Notifications while a level runs: read in a level started on its own, paid, kept at the level's end, shown out of the way.</summary>
public sealed class NotificationInLevelTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "mpr-push-level-" + Guid.NewGuid().ToString("N"));

    public NotificationInLevelTests()
    {
        Directory.CreateDirectory(_folder);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>The gate stands a few steps right of the start.</summary>
    private static string NearGate => FlowLevels.Level(30, null, (GameScene.Start, 3, 2), (GameScene.Gate, 8, 1));

    private static void OpenBonus(string coins) =>
        PushNotificationsManager.Instance!.HandleNotificationOpened(new PushOpenedResult(
            new PushNotification("Coins for you", "Notification", new JsonObject { ["bonuscoins"] = coins }), null));

    /// <summary>
    /// A level that starts with 4 coins, picks up 7 and gets 10 more in the store on the way (an opened
    /// notification, or any other payer writing the store); whichever way it ends, the store keeps all
    /// three. Writing back the balance the level read at its start lost the 10.
    /// </summary>
    [Theory]
    [InlineData("clear", "notification")]
    [InlineData("time out", "notification")]
    [InlineData("clear", "store")]
    [InlineData("time out", "store")]
    public void CoinsPaidDuringALevelAreKeptAtItsEnd(string end, string via)
    {
        // The clear runs to the gate; the time-out (too few coins for a continue) goes straight to the game-over dialog.
        float timeMax = end == "clear" ? 300f : 2f;
        using var g = new GameScene(s => s.SetInt(StoreKeys.Coin, 4), beforeFirstFrame: s => s.UI.timeMax = timeMax).WithLevel(1, NearGate);
        // The clear steers the player, who is let go once the curtain has opened; the time-out needs no steering.
        _ = end == "clear" ? g.Open() : g.Load();
        GameManager._gotCoin += 7;
        if (via == "notification")
        {
            OpenBonus("10");
            g.Step();
            // The level's own balance shows the bonus at once.
            Assert.Equal("21", g.Text("HUD/CoinText"));
        }
        else
        {
            g.Store.SetInt(StoreKeys.Coin, g.Store.GetInt(StoreKeys.Coin) + 10);
        }
        Assert.Equal(14, g.Store.GetInt(StoreKeys.Coin));

        if (end == "clear")
        {
            g.Hold(Key.Right);
            Assert.True(g.Until(() => !g.Player.GameObject.ActiveSelf, 3f), "the player never reached the gate");
            g.Hold(Key.Right, false);
            Assert.True(g.Until(() => g.Shown("LevelClearPanel"), 2f), "no level-clear dialog");
            Assert.Equal("21", g.Text("LevelClearPanel/CoinResult"));
        }
        else
        {
            Assert.True(g.Until(() => g.Shown("GameOverPanel"), 5f), "no game-over dialog");
        }
        Assert.Equal(21, g.Store.GetInt(StoreKeys.Coin));
    }

    [Fact]
    public void CoinsPaidAfterTheLevelStoredItsOwnAreNotTakenBackByASecondWrite()
    {
        using var g = new GameScene(s => s.SetInt(StoreKeys.Coin, 4), beforeFirstFrame: s => s.UI.timeMax = 2f).WithLevel(1, NearGate).Load();
        GameManager._gotCoin += 7;
        Assert.True(g.Until(() => g.Shown("GameOverPanel"), 5f), "no game-over dialog");
        Assert.Equal(11, g.Store.GetInt(StoreKeys.Coin));
        g.Store.SetInt(StoreKeys.Coin, 21);
        // The dialog's coins stored a second time: nothing changed in the level since the first.
        GameManager.StoreCoins(g.Store);
        Assert.Equal(21, g.Store.GetInt(StoreKeys.Coin));
    }

    private void Drop(string name, string json)
    {
        string path = Path.Combine(_folder, name);
        File.WriteAllText(path, json);
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddSeconds(-5));
    }

    /// <summary>
    /// A level opened straight away (the command line's level) reads notifications too, and its notice
    /// stays in the bar of the counters: clear of every counter, of the pause button and of the touch
    /// controls, and of the play below the bar.
    /// </summary>
    [Fact]
    public void ALevelStartedOnItsOwnReadsNotificationsAndShowsThemInTheTopBar()
    {
        Drop("gift.json", """{"body": "A gift from the peak: 100 coins for you!", "additionalData": {"bonuscoins": "100"}}""");
        using var g = new GameScene(s => s.SetInt(StoreKeys.Coin, 5), push: e => new FolderPushService(_folder, e.Log)).WithLevel(1, NearGate).Open();
        g.Step(FolderPushService.ScanIntervalFrames);

        Assert.Contains(g.Engine.Log.Recent, l => l.StartsWith("[HandleNotificationReceived] message A gift from the peak", StringComparison.Ordinal));
        var notice = g.Engine.Find("Notice");
        Assert.NotNull(notice);
        var (min, max) = notice.GetComponent<UIImage>()!.Rect;

        var bar = g.Ui("HUD");
        float barBottom = float.MaxValue;
        foreach (var widget in bar.GetComponentsInChildren<UIElement>())
        {
            var (wMin, wMax) = widget.Rect;
            barBottom = MathF.Min(barBottom, wMin.Y);
            Assert.False(Overlap(min, max, wMin, wMax), $"the notice {min}..{max} covers {widget.GameObject.Name} {wMin}..{wMax}");
        }
        foreach (var control in g.Engine.Find("TouchControls")!.GetComponentsInChildren<UIElement>())
        {
            var (cMin, cMax) = control.Rect;
            Assert.False(Overlap(min, max, cMin, cMax), $"the notice {min}..{max} covers the touch control {control.GameObject.Name}");
        }
        Assert.True(min.Y >= barBottom, $"the notice reaches down to {min.Y}, below the bar's {barBottom}");
        Assert.True(max.Y <= UIElement.CanvasHeight / 2f && max.X <= UIElement.CanvasWidth / 2f, $"the notice runs off the screen to {max}");

        // Opened in the level: paid at once and shown in the level's own balance.
        notice.GetComponentsInChildren<UIButton>().Single(b => b.GameObject.Name == "Open").Click();
        g.Step();
        Assert.Equal(105, g.Store.GetInt(StoreKeys.Coin));
        Assert.Equal("105", g.Text("HUD/CoinText"));
    }

    private static bool Overlap(System.Numerics.Vector2 aMin, System.Numerics.Vector2 aMax, System.Numerics.Vector2 bMin, System.Numerics.Vector2 bMax) =>
        aMin.X < bMax.X && bMin.X < aMax.X && aMin.Y < bMax.Y && bMin.Y < aMax.Y;
}
