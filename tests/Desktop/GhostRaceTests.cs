using MarblePeakRun.Game.Level;
using MarblePeakRun.Platform;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Rendering;
using MarblePeakRun.Platform.Storage;
using MarblePeakRun.Session;
using MarblePeakRun.Tests.Content;

namespace MarblePeakRun.Tests.Desktop;

/// <summary>The ghost of the best run: it races along frame for frame and never touches the run it races.</summary>
public sealed class GhostRaceTests : IDisposable
{
    // Level 5 has checkpoints between its start and its gate, and its route still clears when started a
    // little late (most routes are timed to the frame against the level's moving parts).
    private const int Level = 5;

    /// <summary>Frames the live run starts after its best run, in the races below.</summary>
    private const int LateBy = 12;

    private readonly string _dir = Directory.CreateTempSubdirectory("mpr-ghost").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>The committed route of a level with every input line moved <paramref name="late"/> frames later: another run of it.</summary>
    private static ReplayInput Late(ReplayInput route, int late)
    {
        var events = route.Events.Select(e => e with { Frame = e.Frame + late });
        route.Header.Frames += late;
        return ReplayInput.From(route.Header, events);
    }

    private void PutBestRun(int level, ReplayInput run, string name = "")
    {
        string folder = Path.Combine(_dir, AttemptRecorder.FolderName);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "Level" + level + "-best" + name + ".replay"), ReplayInput.ToText(run.Header, run.Events));
    }

    /// <summary>A recorded run played as the headless host plays it, with or without the ghost race beside it.</summary>
    private (GameSession Session, GhostRace? Race) Open(ReplayInput replay, bool race)
    {
        var header = replay.Header;
        var engine = new Engine(new EngineOptions
        {
            Log = new Log(null, toConsole: false),
            ContentRoot = ShippedContent.Root,
            Store = HostSetup.ReplayStore(header),
            Settings = HostSetup.ReplaySettings(new MemoryIntStore(), header),
            RandomSeed = header.Seed ?? HostSetup.DefaultSeed,
        });
        var session = new GameSession(engine, replay);
        GhostRace? ghosts = null;
        if (race)
        {
            ghosts = new GhostRace(engine, _dir, () => true);
            session.BeforeFrame = ghosts.BeforeFrame;
        }
        session.Open(HostSetup.WithReplay(new HostOptions(), replay));
        Assert.True(ghosts == null || ghosts.WaitForTrack(TimeSpan.FromSeconds(50)), "the best run was not played through in 50 s");
        return (session, ghosts);
    }

    [Fact]
    public void RacingAGhostChangesNothingInTheReportOfTheRun()
    {
        PutBestRun(Level, ReplaySetTests.Load(Level));
        // A replay is used up as it plays: each run gets its own.
        var live = Late(ReplaySetTests.Load(Level), LateBy);
        var (alone, _) = Open(live, race: false);
        HeadlessHost.Play(alone, live.Header.Frames);
        string without = ReportWriter.ToJson(ReportCollectors.Collect(alone));

        live = Late(ReplaySetTests.Load(Level), LateBy);
        var (raced, race) = Open(live, race: true);
        HeadlessHost.Play(raced, live.Header.Frames);
        string with = ReportWriter.ToJson(ReportCollectors.Collect(raced));

        Assert.Equal(without, with);
        // The race did happen: the ghost was there, ran the route and was ahead at the checkpoints and the gate.
        var ghost = race!.Ghost;
        Assert.NotNull(ghost);
        Assert.NotEmpty(ghost.Track!.Checkpoints);
        Assert.True(ghost.Track.ClearFrames > 0);
        Assert.Contains("\"outcome\": \"cleared\"", with);
        Assert.StartsWith("+", ghost.LastSplit);
    }

    [Fact]
    public void TheGhostStandsWhereTheHeroOfItsRunStoodOnEveryFrame()
    {
        var route = ReplaySetTests.Load(Level);
        PutBestRun(Level, route);
        var (session, race) = Open(route, race: true);
        var engine = session.Engine;
        int shown = 0;
        using var current = engine.EnterCurrent();
        for (int frame = 0; frame < route.Header.Frames; frame++)
        {
            HeadlessHost.Step(session);
            var ghost = race!.Ghost;
            Assert.NotNull(ghost);
            var hero = engine.FindWithTag("Player")!;
            var picture = ghost.GetComponent<SpriteRenderer>()!;
            if (!picture.Enabled)
            {
                continue;
            }
            shown++;
            Assert.Equal(hero.Transform.Position.X, ghost.Transform.Position.X);
            Assert.Equal(hero.Transform.Position.Y, ghost.Transform.Position.Y);
            Assert.Same(hero.GetComponent<SpriteRenderer>()!.Sprite, picture.Sprite);
        }
        Assert.True(shown > route.Header.Frames / 2, $"the ghost showed on {shown} of {route.Header.Frames} frames");
        // Level for level, the same run: every split is even.
        Assert.Equal("+0.00", race!.Ghost!.LastSplit);
    }

    [Fact]
    public void SwitchedOffThereIsNoGhost()
    {
        PutBestRun(Level, ReplaySetTests.Load(Level));
        var route = ReplaySetTests.Load(Level);
        var engine = new Engine(new EngineOptions { ContentRoot = ShippedContent.Root, Store = HostSetup.ReplayStore(route.Header), LogToConsole = false });
        var race = new GhostRace(engine, _dir, () => false);
        var session = new GameSession(engine, route) { BeforeFrame = race.BeforeFrame };
        session.Open(HostSetup.WithReplay(new HostOptions(), route));
        Assert.False(race.IsPreparing);
        for (int i = 0; i < 120; i++)
        {
            HeadlessHost.Step(session);
        }
        Assert.Null(race.Ghost);
        Assert.DoesNotContain(engine.Objects, o => o.Name == "Ghost");
    }

    [Fact]
    public void TheFastestBestRunIsRacedAndFilesThatAreNotBestRunsOfTheLevelAreLeftOut()
    {
        var route = ReplaySetTests.Load(Level);
        PutBestRun(Level, Late(ReplaySetTests.Load(Level), 30));
        PutBestRun(Level, route, "-anna");
        PutBestRun(Level, Late(ReplaySetTests.Load(Level), 10), "-bob");
        // Faster on paper, but not a best run of this level: another level's header, a name that only starts alike.
        var other = ReplaySetTests.Load(Level + 1);
        other.Header.Frames = 10;
        PutBestRun(Level, other, "-wrong");
        File.WriteAllText(Path.Combine(_dir, "replays", "Level" + Level + "-bestish.replay"), "replay 1\nlevel 4\nframes 5\n");
        File.WriteAllText(Path.Combine(_dir, "replays", "Level" + Level + "-best-broken.replay"), "this is no replay\n");
        var skipped = new List<string>();
        string? chosen = BestRuns.Choose(Path.Combine(_dir, "replays"), Level, out var replay, skipped);
        Assert.Equal($"Level{Level}-best-anna.replay", Path.GetFileName(chosen));
        Assert.Equal(route.Header.Frames, replay!.Header.Frames);
        Assert.Equal(2, skipped.Count);
        Assert.Null(BestRuns.Choose(Path.Combine(_dir, "replays"), 30, out _));
    }

    [Fact]
    public void ANewBestClearIsSavedAsTheLevelsBestRunAndPlaysBackToTheSameClear()
    {
        var route = ReplaySetTests.Load(1);
        var store = HostSetup.ReplayStore(route.Header);
        var engine = new Engine(new EngineOptions { ContentRoot = ShippedContent.Root, Store = store, LogToConsole = false });
        LevelRecords.Keep(engine, true);
        var recorder = new AttemptRecorder(engine, _dir, static () => Array.Empty<KeyValuePair<string, int>>(), static () => 1, static () => new DateTime(2026, 5, 6, 7, 8, 9));
        // The committed route stands in for the player's hands.
        var session = new GameSession(engine, route) { BeforeFrame = recorder.BeforeFrame };
        session.Open(new HostOptions { Level = 1 });
        string best = Path.Combine(_dir, "replays", BestRuns.OwnFileName(1));
        while (!File.Exists(best) && session.Frames < route.Header.Frames + 60)
        {
            HeadlessHost.Step(session);
            recorder.AfterFrame();
        }
        Assert.True(File.Exists(best), "no best run saved");
        int frames = store.GetInt(StoreKeys.BestTime(1));
        Assert.StartsWith("# Best clear of level 1: " + LevelRecords.TimeText(frames) + " s", File.ReadAllText(best));
        Assert.True(ReplayInput.TryLoad(best, out var kept, out _));
        Assert.Equal(frames, GhostSimulation.Run(kept!, 1, ShippedContent.Root, "best").ClearFrames);
        Assert.True(ReplayInput.TryLoad(best, out kept, out _));
        Assert.Equal("cleared", ReplayPlayer.Play(kept!).Outcome);
    }

    /// <summary>Frames of steady play (after the intro) that allocate, as the host steps them.</summary>
    private static int AllocatingFrames(GameSession session, int from, int to)
    {
        int allocating = 0;
        for (int frame = 0; frame < to; frame++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            HeadlessHost.Step(session);
            if (frame >= from && GC.GetAllocatedBytesForCurrentThread() != before)
            {
                allocating++;
            }
        }
        return allocating;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheRaceAddsNoAllocatingFrameToSteadyPlay(bool withBestRun)
    {
        if (withBestRun)
        {
            PutBestRun(Level, ReplaySetTests.Load(Level));
        }
        var live = Late(ReplaySetTests.Load(Level), LateBy);
        var (alone, _) = Open(live, race: false);
        int without = AllocatingFrames(alone, 300, 900);
        live = Late(ReplaySetTests.Load(Level), LateBy);
        var (raced, race) = Open(live, race: true);
        int with = AllocatingFrames(raced, 300, 900);
        Assert.Equal(withBestRun, race!.Ghost != null);
        // A split shown at a checkpoint makes its one short text then.
        int splits = race.Ghost?.Track!.Checkpoints.Count ?? 0;
        Assert.True(with <= without + splits, $"{with} of 600 frames allocate with the race beside the run, {without} without it ({splits} splits)");
    }
}
