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
        var engine = HostSetup.CreateEngine(dataDir, headless: true, options);
        var session = new GameSession(engine, replay);
        session.Open(options);
        using var frameTimes = FrameTimeLog.Open(options.FrameTimesFile, engine.Log.Warning);
        while (true)
        {
            if (options.Frames.HasValue && session.Frames >= options.Frames.Value)
            {
                break;
            }
            if (engine.App.QuitRequested)
            {
                break;
            }
            if (!options.Frames.HasValue && session.Frames > 0 && session.Frames % OutcomeCheckInterval == 0
                && IsDecided(session))
            {
                break;
            }
            // No real time passes between headless frames, so a file or web request started in one
            // frame is finished before the next: how busy the machine is cannot change the run.
            engine.Web.WaitForAll(RequestWait);
            frameTimes?.BeginFrame();
            session.Step(FrameTime);
            engine.Audio.DropPending();
            frameTimes?.EndFrame();
        }
        return HostExit.Finish(options, session);
    }

    private static bool IsDecided(GameSession session)
    {
        // A scene that does not exist will never decide anything.
        if (session.MissingScene != null)
        {
            return true;
        }
        return ReportCollectors.Collect(session).Outcome is "cleared" or "gameover";
    }
}
