using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Desktop;

/// <summary>Runs the game with no window and no audio device at a fixed 1/60 s per frame.</summary>
public static class HeadlessHost
{
    public const float FrameTime = 1f / 60f;

    // Without --frames a headless run ends when the game quits or the level is decided; asking the
    // report collector every frame would be wasteful, so it is asked once a game second.
    private const int OutcomeCheckInterval = 60;

    // A content read (the level file) that takes longer than this is a broken disk, not a slow one.
    private static readonly TimeSpan ContentReadWait = TimeSpan.FromSeconds(30);

    public static int Run(HostOptions options, string dataDir, ReplayInput? replay)
    {
        var engine = HostSetup.CreateEngine(dataDir, headless: true, replay);
        var session = new GameSession(engine, replay);
        session.Open(options);
        Play(session, options.Frames ?? replay?.Header.Frames);
        return HostExit.Finish(options, session);
    }

    /// <summary>Steps the session until the frame count, a quit, or (without a count) the level's outcome.</summary>
    public static void Play(GameSession session, int? frames)
    {
        var engine = session.Engine;
        while (true)
        {
            if (frames.HasValue && session.Frames >= frames.Value)
            {
                break;
            }
            if (engine.App.QuitRequested)
            {
                break;
            }
            if (!frames.HasValue && session.Frames > 0 && session.Frames % OutcomeCheckInterval == 0
                && IsDecided(session))
            {
                break;
            }
            Step(session);
        }
    }

    /// <summary>
    /// One headless frame. Reads started by the game (the level file) are waited for first, so they
    /// arrive on the same frame in every run however busy the machine is.
    /// </summary>
    public static void Step(GameSession session)
    {
        var engine = session.Engine;
        if (engine.Web.InFlight > 0)
        {
            engine.Web.WaitForAll(ContentReadWait);
        }
        session.Step(FrameTime);
        engine.Audio.DropPending();
    }

    private static bool IsDecided(GameSession session)
    {
        // A scene that does not exist will never decide anything.
        if (session.MissingScene != null)
        {
            return true;
        }
        var report = ReportCollectors.Collect(session);
        // A clear is over once its result (stars, unlock, coins) has been stored.
        return (report.Outcome == "cleared" && report.Stars > 0) || report.Outcome == "gameover";
    }
}
