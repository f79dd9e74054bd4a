/*
 * Drives the watching of a run without a window, from the level panel's request to the end of the
 * played run. Home seeds a store in a temporary folder and opens the home screen on it. A test
 * then calls WatchLevel with the home engine entered, collects the wish with LevelWatch.Take and
 * passes it to WatchRun.Open along with the same folder. The run that comes back has an engine of
 * its own and is stepped until it is over.
 */
using MarblePeakRun.Game.Frontend;
using MarblePeakRun.Game.Level;
using MarblePeakRun.Platform;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Storage;
using MarblePeakRun.Session;
using MarblePeakRun.Tests.Content;

namespace MarblePeakRun.Tests.Desktop;

/// <summary>Watching a run from the level panel: the best clear or the committed route, played apart from the player's progress.</summary>
public sealed class WatchFlowTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no case sees the store or replays of
    /// another.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("mpr-watch").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>The home screen on the player's stored progress in the data folder, its level panel open.</summary>
    private (Engine Home, LevelPanel Panel, FileIntStore Store) Home()
    {
        var store = new FileIntStore(_dir, new Log(null, toConsole: false));
        store.SetInt(StoreKeys.Level, 5);
        // Level 3 counts as cleared, with stars and a best time but no recorded run, while level 4
        // has three fails and no clear. The tests choose their levels by this.
        store.SetInt(StoreKeys.Star(3), 2);
        store.SetInt(StoreKeys.BestTime(3), 1200);
        store.SetInt(StoreKeys.Fail(4), 3);
        var engine = new Engine(new EngineOptions { ContentRoot = ShippedContent.Root, Store = store, LogToConsole = false, Ads = _ => (new Game.Flow.FakeAds(), new Game.Flow.FakeAds()) });
        var session = new GameSession(engine, null);
        session.Open(new HostOptions());
        HeadlessHost.Step(session);
        // The engine stays entered until this method returns, so callers enter it again before
        // they use the panel.
        using var current = engine.EnterCurrent();
        var panel = engine.Objects.Select(o => o.GetComponent<LevelPanel>()).First(p => p != null)!;
        panel.GameObject.SetActive(true);
        HeadlessHost.Step(session);
        return (engine, panel, store);
    }

    /// <summary>Steps a watched run to its end; fails when it does not end in a run's time.</summary>
    private static void WatchToTheEnd(WatchRun run)
    {
        for (int i = 0; !run.IsOver; i++)
        {
            // The bound turns a run that never ends into a failure instead of a hanging test.
            Assert.True(i < GhostSimulation.MaxFrames, "the watched run did not end");
            run.Step();
        }
    }

    [Fact]
    public void TheBestClearIsWatchedFromThePanelWithoutTouchingTheProgress()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "replays"));
        // The shipped replay of level 3 stands in as the player's own best run, under the file
        // name the lookup expects.
        File.Copy(ReplaySetTests.PathOf(3), Path.Combine(_dir, "replays", BestRuns.OwnFileName(3)));
        var (home, panel, store) = Home();
        // Read after Home has written its seed values, so a difference at the end can only come
        // from the watching.
        byte[] before = File.ReadAllBytes(store.FilePath);
        using (home.EnterCurrent())
        {
            panel.WatchLevel(3);
        }
        var wish = LevelWatch.Take(home);
        Assert.Equal(new WatchWish(3, Route: false), wish);
        var run = WatchRun.Open(home, wish!.Value, _dir, out string? reason);
        Assert.True(run != null, reason);
        Assert.NotSame(home, run.Engine);
        bool heldRight = false;
        for (int i = 0; !run.IsOver; i++)
        {
            Assert.True(i < GhostSimulation.MaxFrames, "the watched run did not end");
            run.Step();
            // Gathered over all steps, since a look at the last frame alone could miss a control
            // that was released earlier.
            heldRight |= run.IsHeld(GameControl.Right);
        }
        Assert.True(heldRight, "the controls shown never showed right held");
        Assert.Equal("cleared", ReportCollectors.Collect(run.Session).Outcome);
        Assert.Equal(before, File.ReadAllBytes(store.FilePath));
        Assert.Equal("Home", home.Scenes.ActiveSceneName);
    }

    [Fact]
    public void TheCommittedRouteIsWatchedOnceALevelHasCostThreeLives()
    {
        var (home, panel, _) = Home();
        using (home.EnterCurrent())
        {
            panel.WatchLevel(4);
        }
        var run = WatchRun.Open(home, LevelWatch.Take(home)!.Value, _dir, out string? reason);
        Assert.True(run != null, reason);
        Assert.True(run.Route);
        Assert.Equal(ReplaySetTests.PathOf(4), run.File);
        Assert.StartsWith(LevelWatch.RouteText, run.Caption);
        WatchToTheEnd(run);
        Assert.Equal("cleared", ReportCollectors.Collect(run.Session).Outcome);
    }

    [Fact]
    public void ABestTimeWithoutItsRunSaysSoAndPlaysNothing()
    {
        var (home, _, _) = Home();
        // The store has a best time for level 3, but nothing was copied into the replays folder,
        // so Open returns null and gives the reason.
        Assert.Null(WatchRun.Open(home, new WatchWish(3, Route: false), _dir, out string? reason));
        Assert.Contains("No best run of level 3", reason);
    }

    [Theory]
    [InlineData(4, 4)]
    [InlineData(60, 60)] // a level with a route of its own
    [InlineData(61, 11)] // a level that reuses level 11's file plays that file's route
    public void EachLevelsRouteIsItsOwnOrItsFilesReplay(int level, int file) =>
        Assert.Equal(ReplaySetTests.PathOf(file), WatchRun.RouteFile(ShippedContent.Root, level));
}
