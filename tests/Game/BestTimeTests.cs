/*
 * Covers the best clear time of a level from the stored number to the screens that show it. The
 * first tests call LevelRecords on a bare store, the next ones play level 1's recorded route or
 * drive a session until a record changes, and the last ones open the home screen's level panel
 * over prepared progress. Records are written only for an engine on which LevelRecords.Keep was
 * switched on, so the tests of the player's own play do that before stepping. Code that reads
 * GameManager or LevelManager runs inside the scope returned by EnterCurrent.
 */
using MarblePeakRun.Game.Frontend;
using MarblePeakRun.Game.Level;
using MarblePeakRun.Platform;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Storage;
using MarblePeakRun.Platform.UI;
using MarblePeakRun.Session;
using MarblePeakRun.Tests.Content;

namespace MarblePeakRun.Tests.Game;

/// <summary>Each level's best clear time in stored progress: old files, a new best, an equal time, and where it shows.</summary>
public sealed class BestTimeTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance for each test case, so each has a folder of its own,
    /// which Dispose removes with its contents.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("mpr-best").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    [Theory]
    [InlineData(0, 900, true, 900)] // no time yet
    [InlineData(1000, 900, true, 900)] // faster
    [InlineData(900, 900, false, 900)] // equal: no new best
    [InlineData(900, 901, false, 900)] // slower
    [InlineData(-5, 900, true, 900)] // a damaged value is no time
    public void AClearTimeIsStoredOnlyWhenItBeatsTheBest(int stored, int frames, bool newBest, int kept)
    {
        var store = new MemoryIntStore();
        // A stored 0 is left out so that the first case runs against a missing key, as in progress
        // that has no time yet.
        if (stored != 0)
        {
            store.SetInt(StoreKeys.BestTime(4), stored);
        }
        Assert.Equal(newBest, LevelRecords.StoreClearTime(store, 4, frames));
        Assert.Equal(kept, store.GetInt(StoreKeys.BestTime(4)));
    }

    /// <summary>
    /// Times are counted in frames at 60 per second: 993 / 60 is 16.55, and a single frame, 0.0167,
    /// rounds to 0.02. Minutes are not split off, so 7260 frames read 121.00.
    /// </summary>
    [Theory]
    [InlineData(0, "0.00")]
    [InlineData(1, "0.02")]
    [InlineData(60, "1.00")]
    [InlineData(993, "16.55")]
    [InlineData(3599, "59.98")]
    [InlineData(7260, "121.00")]
    public void TimesAreSecondsWithHundredths(int frames, string text) => Assert.Equal(text, LevelRecords.TimeText(frames));

    /// <summary>
    /// The same 60 frames per second apply: 50 / 60 is 0.83 and 72 / 60 is 1.20. Level with the
    /// other time counts as plus, and the minus is the typographic sign U+2212, not a hyphen.
    /// </summary>
    [Theory]
    [InlineData(50, "+0.83")]
    [InlineData(-72, "\u22121.20")]
    [InlineData(0, "+0.00")]
    public void SplitsSayBehindWithPlusAndAheadWithMinus(int framesBehind, string text) => Assert.Equal(text, LevelRecords.SplitText(framesBehind));

    [Fact]
    public void AProgressFileFromBeforeTimesLoadsUnchangedAndKeepsEveryValueWhenATimeIsAdded()
    {
        var old = new Dictionary<string, int>
        {
            ["Coin"] = 120, ["Level"] = 5, ["CurrentLevel"] = 4, ["Star1"] = 3, ["Star2"] = 2, ["Life"] = 4, ["SessionCount"] = 7,
        };
        string folder = Path.Combine(_dir, "data");
        Directory.CreateDirectory(folder);
        byte[] bytes = FileIntStore.Serialize(old);
        File.WriteAllBytes(Path.Combine(folder, FileIntStore.FileName), bytes);
        var store = new FileIntStore(folder, new Log(null, toConsole: false));
        Assert.Equal(old.OrderBy(p => p.Key), store.Values.OrderBy(p => p.Key));
        // A missing time is null here, so callers can tell it from a number of frames.
        Assert.Null(LevelRecords.BestTime(store, 1));
        // Reading times writes nothing.
        Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(folder, FileIntStore.FileName)));

        Assert.True(LevelRecords.StoreClearTime(store, 1, 1234));
        // A second store reads the folder afresh, which proves that the new time has reached the
        // disk and that the old values were written along with it.
        var reopened = new FileIntStore(folder, new Log(null, toConsole: false));
        var expected = new Dictionary<string, int>(old) { [StoreKeys.BestTime(1)] = 1234 };
        Assert.Equal(expected.OrderBy(p => p.Key, StringComparer.Ordinal), reopened.Values.OrderBy(p => p.Key, StringComparer.Ordinal));
    }

    /// <summary>Level 1's committed route played as the player's own play (records kept), until its clear is stored.</summary>
    private static (ReplayPlayer Player, UIManager Ui) ClearLevelOne(int? storedBest)
    {
        // Keep and the earlier best have to be set before the first step, since the clear at the
        // end of the route compares against them. The loop allows 3000 frames, 50 seconds of play,
        // and the null check covers the frames before the level's UI exists.
        var player = ReplayPlayer.Start(ReplaySetTests.Load(1));
        LevelRecords.Keep(player.Engine, true);
        if (storedBest is int best)
        {
            player.Engine.Store.SetInt(StoreKeys.BestTime(1), best);
        }
        using var current = player.Engine.EnterCurrent();
        for (int i = 0; i < 3000 && GameManager._UIManager?.IsLevelClearDone != true; i++)
        {
            player.Step();
        }
        var ui = GameManager._UIManager;
        Assert.True(ui?.IsLevelClearDone, "level 1's route did not clear within 3000 frames");
        return (player, ui!);
    }

    [Fact]
    public void AFirstClearIsANewBestAndTheDialogSaysSo()
    {
        var (player, ui) = ClearLevelOne(storedBest: null);
        Assert.True(ui.ClearFrames > 0);
        Assert.Equal(ui.ClearFrames, player.Engine.Store.GetInt(StoreKeys.BestTime(1)));
        Assert.True(ui.IsNewBest);
        Assert.Equal(LevelRecords.TimeText(ui.ClearFrames), ui.clearTimeText!.Text);
        Assert.Equal("NEW BEST", ui.clearBestText!.Text);
        Assert.True(ui.clearBestText.IsActiveAndEnabled);
    }

    [Fact]
    public void AClearInTheSameTimeIsNoNewBestAndTheDialogShowsTheBest()
    {
        // The first run measures how long the route takes and the second stores exactly that as
        // the best. This works because the replay takes the same number of frames each time.
        int frames = ClearLevelOne(storedBest: null).Ui.ClearFrames;
        var (player, ui) = ClearLevelOne(storedBest: frames);
        Assert.False(ui.IsNewBest);
        Assert.Equal(frames, player.Engine.Store.GetInt(StoreKeys.BestTime(1)));
        Assert.Equal("BEST " + LevelRecords.TimeText(frames), ui.clearBestText!.Text);
    }

    [Fact]
    public void ARecordedRunPlayedBackKeepsNoRecords()
    {
        // Keep is not called here. The outcome has to be checked too: a run that never reached the
        // gate would also leave no BestTime key, and the test would prove nothing.
        var player = ReplayPlayer.Start(ReplaySetTests.Load(1));
        HeadlessHost.Play(player.Session, ReplaySetTests.Load(1).Header.Frames);
        var report = player.Report();
        Assert.Equal("cleared", report.Outcome);
        Assert.DoesNotContain(report.Store.Keys, k => k.StartsWith("BestTime", StringComparison.Ordinal) || k.StartsWith("Fail", StringComparison.Ordinal));
    }

    [Fact]
    public void ALifeLostInOwnPlayCountsTowardsTheRoute()
    {
        var engine = new Engine(new EngineOptions { ContentRoot = ShippedContent.Root, LogToConsole = false, Ads = _ => (new Flow.FakeAds(), new Flow.FakeAds()) });
        LevelRecords.Keep(engine, true);
        var session = new GameSession(engine, null);
        session.Open(new HostOptions { Level = 2 });
        using var current = engine.EnterCurrent();
        // The level comes up some frames after Open, so the session is stepped until its manager
        // exists, for at most 200 frames.
        for (int i = 0; i < 200 && LevelManager.Instance == null; i++)
        {
            HeadlessHost.Step(session);
        }
        // The offer is checked before each death as well, so it must appear with the last one
        // needed and no earlier.
        for (int n = 1; n <= LevelRecords.FailsBeforeRoute; n++)
        {
            Assert.False(LevelRecords.RouteOffered(engine.Store, 2));
            LevelManager.Instance!.NoteDeath(DeathCause.Pit);
            Assert.Equal(n, LevelRecords.Fails(engine.Store, 2));
        }
        Assert.True(LevelRecords.RouteOffered(engine.Store, 2));
    }

    /// <summary>The home screen's level panel with the given stored progress, open on its first page.</summary>
    private static (Engine Engine, LevelPanel Panel) HomePanel(MemoryIntStore store)
    {
        var engine = new Engine(new EngineOptions { ContentRoot = ShippedContent.Root, Store = store, LogToConsole = false, Ads = _ => (new Flow.FakeAds(), new Flow.FakeAds()) });
        var session = new GameSession(engine, null);
        session.Open(new HostOptions());
        // The home scene needs these steps before its panel can be found. LoadLevelInfo then fills
        // the buttons from the store, so the progress must be complete before this helper is
        // called.
        HeadlessHost.Step(session);
        HeadlessHost.Step(session);
        using var current = engine.EnterCurrent();
        var panel = engine.Objects.Select(o => o.GetComponent<LevelPanel>()).First(p => p != null)!;
        panel.GameObject.SetActive(true);
        panel.LoadLevelInfo();
        return (engine, panel);
    }

    [Fact]
    public void ThePanelShowsEachBestTimeUnderItsStarsAndNoneForALevelWithout()
    {
        var store = new MemoryIntStore();
        store.SetInt(StoreKeys.Level, 4);
        store.SetInt(StoreKeys.Star(1), 3);
        store.SetInt(StoreKeys.BestTime(1), 993);
        store.SetInt(StoreKeys.Star(2), 2);
        var (engine, panel) = HomePanel(store);
        using var current = engine.EnterCurrent();
        // Buttons are numbered from 1 like the levels, while the list starts at 0.
        UIText? Time(int button) => panel._itemList[button - 1].Transform.Find("Time")?.GameObject.GetComponent<UIText>();
        Assert.Equal("16.55", Time(1)!.Text);
        Assert.True(Time(1)!.IsActiveAndEnabled);
        // Cleared before times were kept: stars, no time.
        Assert.False(Time(2)!.IsActiveAndEnabled);
        Assert.False(Time(3)!.IsActiveAndEnabled);
    }

    /// <summary>
    /// Progress stands at level 5. Level 1 has a best time, so its sign asks for the best run;
    /// level 2 has three lost lives and no time, so it asks for the route; level 3 has only two.
    /// Level 9 is locked, and its stored time must not bring up the sign.
    /// </summary>
    [Fact]
    public void TheWatchSignAsksForTheBestRunOrForTheRouteAfterThreeLostLives()
    {
        var store = new MemoryIntStore();
        store.SetInt(StoreKeys.Level, 5);
        store.SetInt(StoreKeys.BestTime(1), 993);
        store.SetInt(StoreKeys.Fail(2), 3);
        store.SetInt(StoreKeys.Fail(3), 2);
        store.SetInt(StoreKeys.BestTime(9), 900);
        var (engine, panel) = HomePanel(store);
        using var current = engine.EnterCurrent();
        bool Shown(int button) => panel._itemList[button - 1].Transform.Find("Watch")!.GameObject.ActiveInHierarchy;
        Assert.True(Shown(1));
        Assert.True(Shown(2));
        Assert.False(Shown(3));
        // Locked, whatever is stored for it.
        Assert.False(Shown(9));

        panel.WatchLevel(1);
        Assert.Equal(new WatchWish(1, Route: false), LevelWatch.Take(engine));
        panel.WatchLevel(2);
        Assert.Equal(new WatchWish(2, Route: true), LevelWatch.Take(engine));
        // Neither level offers anything to watch, so the calls must leave no wish. The null also
        // shows that level 2's wish did not outlive the Take above.
        panel.WatchLevel(3);
        panel.WatchLevel(9);
        Assert.Null(LevelWatch.Take(engine));
    }
}
