using MarblePeakRun.Game.Level;
using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Desktop;

/// <summary>Runs the game with no window and no audio device at a fixed 1/60 s per frame.</summary>
public static class HeadlessHost
{
    public const float FrameTime = 1f / 60f;

    public static int Run(HostOptions options, string dataDir, ReplayInput? replay)
    {
        var engine = HostSetup.CreateEngine(dataDir, headless: true);
        var session = new GameSession(engine, replay);
        session.Open(options);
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
            // Content files are read off the main thread; waiting for them here makes every run
            // of the same level, store and inputs see them on the same frame.
            engine.Web.WaitForFileReads();
            session.Step(FrameTime);
            engine.Audio.DropPending();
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
