using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Desktop;

/// <summary>Runs the game with no window and no audio device at a fixed 1/60 s per frame.</summary>
public static class HeadlessHost
{
    public const float FrameTime = 1f / 60f;

    // Without --frames a headless run ends when the game quits or the level is decided; asking the
    // report collector every frame would be wasteful, so it is asked once a game second.
    private const int OutcomeCheckInterval = 60;

    // Longer than any request's own time-out, so every request ends by itself first.
    private static readonly TimeSpan RequestWait = TimeSpan.FromSeconds(60);

    public static int Run(HostOptions options, string dataDir, ReplayInput? replay)
    {
        var engine = HostSetup.CreateEngine(dataDir, headless: true, options, replay);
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

    /// <summary>One headless frame, as the headless host and the in-process replay player step it.</summary>
    public static void Step(GameSession session)
    {
        var engine = session.Engine;
        // No real time passes between headless frames, so a file or web request started in one
        // frame is finished before the next: how busy the machine is cannot change the run.
        engine.Web.WaitForAll(RequestWait);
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
