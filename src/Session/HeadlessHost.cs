using MarblePeakRun.Game.Level;
using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Session;

/// <summary>Runs the game with no window and no audio device at a fixed 1/60 s per frame.</summary>
public static class HeadlessHost
{
    public const float FrameTime = 1f / 60f;

    // Longer than any request's own time-out, so every request ends by itself first.
    private static readonly TimeSpan RequestWait = TimeSpan.FromSeconds(60);

    public static int Run(HostOptions options, string dataDir, ReplayInput? replay)
    {
        var engine = HostSetup.CreateEngine(dataDir, headless: true, options, replay);
        var session = new GameSession(engine, replay);
        session.Open(options);
        using (var frameTimes = FrameTimeLog.Open(options.FrameTimesFile, engine.Log.Warning))
        {
            Play(session, options.Frames ?? replay?.Header.Frames, frameTimes);
        }
        return HostExit.Finish(options, session);
    }

    /// <summary>Steps the session until the frame count, a quit, or (without a count) the level's outcome.</summary>
    public static void Play(GameSession session, int? frames, FrameTimeLog? frameTimes = null)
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
            // Without a frame count a run ends when the level is decided.
            if (!frames.HasValue && session.Frames > 0 && IsDecided(session))
            {
                break;
            }
            frameTimes?.BeginFrame();
            Step(session);
            frameTimes?.EndFrame();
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

    /// <summary>
    /// A level that cannot be played (no scene, a level file that cannot be loaded) is decided at once;
    /// a cleared level once the clear's results are stored, a lost one once the game-over dialog or
    /// a continue offer is up (its writes are done by then).
    /// </summary>
    internal static bool IsDecided(GameSession session)
    {
        if (session.MissingScene != null)
        {
            return true;
        }
        using var current = session.Engine.EnterCurrent();
        var loader = LevelLoader._instance;
        if (loader != null && loader.LoadFailed)
        {
            return true;
        }
        var ui = GameManager._UIManager;
        return ui != null && (ui.IsLevelClearDone || ui.IsGameOverShown);
    }
}
