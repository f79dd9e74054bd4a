using MarblePeakRun.Game.Common;
using MarblePeakRun.Game.Level;
using MarblePeakRun.Platform;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Storage;

namespace MarblePeakRun.Session;

/// <summary>
/// Plays a recorded run inside this process exactly as <c>--headless --inputs FILE</c> does:
/// the header's store, seed and level, the fixed frame time, and the same end. The solver and the
/// replay checks use it; runs on different threads do not meet (the hub is kept per engine).
/// </summary>
public sealed class ReplayPlayer
{
    private ReplayPlayer(GameSession session)
    {
        Session = session;
    }

    public GameSession Session { get; }

    public Engine Engine => Session.Engine;

    /// <summary>Opens the replay's level (or <paramref name="level"/>, or a level maker's <paramref name="map"/>) in a new engine, before its first frame.</summary>
    public static ReplayPlayer Start(ReplayInput replay, int? level = null, string? contentRoot = null, Log? log = null, PlayedMap? map = null)
    {
        var header = replay.Header;
        var engine = new Engine(new EngineOptions
        {
            Log = log ?? new Log(null, toConsole: false),
            ContentRoot = contentRoot ?? ContentLocator.Find(),
            Store = HostSetup.ReplayStore(header),
            // No data folder here: the header's settings are all the settings there are.
            Settings = HostSetup.ReplaySettings(new MemoryIntStore(), header),
            RandomSeed = header.Seed ?? HostSetup.DefaultSeed,
        });
        var session = new GameSession(engine, replay);
        var options = HostSetup.WithReplay(new HostOptions { Level = level, Map = map }, replay);
        session.Open(options);
        return new ReplayPlayer(session);
    }

    /// <summary>Plays the whole replay (to its recorded length, else to the level's outcome) and reports.</summary>
    public static GameReportData Play(ReplayInput replay, int? level = null, string? contentRoot = null, PlayedMap? map = null)
    {
        var player = Start(replay, level, contentRoot, map: map);
        HeadlessHost.Play(player.Session, replay.Header.Frames);
        return player.Report();
    }

    /// <summary>One frame, as the headless host steps it.</summary>
    public void Step() => HeadlessHost.Step(Session);

    public GameReportData Report() => ReportCollectors.Collect(Session);
}
