using System.Reflection;
using MarblePeakRun.Game.Common;
using MarblePeakRun.Game.Level;
using MarblePeakRun.Platform;
using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Desktop;

/// <summary>
/// Plays a recorded run inside this process exactly as <c>--headless --inputs FILE</c> does:
/// the header's store, seed and level, the fixed frame time, and the same end. The solver and the
/// replay checks use it; one run at a time, since the game keeps its level hub in static fields.
/// </summary>
public sealed class ReplayPlayer
{
    private ReplayPlayer(GameSession session)
    {
        Session = session;
    }

    public GameSession Session { get; }

    public Engine Engine => Session.Engine;

    /// <summary>Opens the replay's level (or <paramref name="level"/>) in a new engine, before its first frame.</summary>
    public static ReplayPlayer Start(ReplayInput replay, int? level = null, string? contentRoot = null, Log? log = null)
    {
        ResetGameStatics();
        var header = replay.Header;
        var engine = new Engine(new EngineOptions
        {
            Log = log ?? new Log(null, toConsole: false),
            ContentRoot = contentRoot ?? ContentLocator.Find(),
            Store = HostSetup.ReplayStore(header),
            RandomSeed = header.Seed ?? HostSetup.DefaultSeed,
        });
        var session = new GameSession(engine, replay);
        var options = HostSetup.WithReplay(new HostOptions { Level = level }, replay);
        session.Open(options);
        return new ReplayPlayer(session);
    }

    /// <summary>Plays the whole replay (to its recorded length, else to the level's outcome) and reports.</summary>
    public static GameReportData Play(ReplayInput replay, int? level = null, string? contentRoot = null)
    {
        var player = Start(replay, level, contentRoot);
        HeadlessHost.Play(player.Session, replay.Header.Frames);
        return player.Report();
    }

    /// <summary>One frame, as the headless host steps it.</summary>
    public void Step() => HeadlessHost.Step(Session);

    public GameReportData Report() => ReportCollectors.Collect(Session);

    /// <summary>
    /// A run in a new engine must not meet the last engine's level objects through the game's
    /// class-wide references (the hub, singletons): every such reference is cleared, and the hub's
    /// counters go back to zero, as in a fresh process.
    /// </summary>
    public static void ResetGameStatics()
    {
        foreach (var type in typeof(GameManager).Assembly.GetTypes())
        {
            foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            {
                if (f.IsLiteral || f.IsInitOnly || f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)))
                {
                    continue;
                }
                if (typeof(Component).IsAssignableFrom(f.FieldType) || type == typeof(GameManager))
                {
                    f.SetValue(null, f.FieldType.IsValueType ? Activator.CreateInstance(f.FieldType) : null);
                }
            }
        }
    }
}
