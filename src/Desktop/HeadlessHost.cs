using MarblePeakRun.Game.Level;
using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Desktop;

/// <summary>Runs the game with no window and no audio device at a fixed 1/60 s per frame.</summary>
public static class HeadlessHost
{
    public const float FrameTime = 1f / 60f;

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
            // Without --frames a run ends when the level is decided.
            if (!options.Frames.HasValue && session.Frames > 0 && IsDecided(session))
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
        var engine = session.Engine;
        var loader = LevelLoader._instance;
        if (loader.IsAlive() && loader!.Engine == engine && loader.LoadFailed)
        {
            return true;
        }
        var ui = GameManager._UIManager;
        return ui.IsAlive() && ui!.Engine == engine && (ui.IsLevelClearDone || ui.IsGameOverShown);
    }
}
