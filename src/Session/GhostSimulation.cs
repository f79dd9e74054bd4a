using System.Numerics;
using MarblePeakRun.Game.Level;
using MarblePeakRun.Platform;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Rendering;

namespace MarblePeakRun.Session;

/// <summary>
/// Plays a recorded clear through in an engine of its own, as the headless host would, and writes
/// down where its hero stood on every frame of play: the ghost's track. The engine is its own, so
/// this may run on another thread while the level being raced loads; it touches nothing else.
/// </summary>
public static class GhostSimulation
{
    /// <summary>Longest run played through for a ghost: ten minutes of play.</summary>
    public const int MaxFrames = 10 * 60 * 60;

    // A clear's dialog comes a second after the goal; a little past it is all the ghost needs.
    private const int FramesAfterClear = 90;

    /// <summary>The track of <paramref name="replay"/> played as <paramref name="level"/>, to its recorded length, its end or its clear.</summary>
    public static GhostTrack Run(ReplayInput replay, int level, string contentRoot, string source, CancellationToken cancel = default)
    {
        var player = ReplayPlayer.Start(replay, level, contentRoot, new Log(null, toConsole: false));
        var session = player.Session;
        var engine = player.Engine;
        int limit = Math.Min(replay.Header.Frames ?? MaxFrames, MaxFrames);
        var track = new GhostTrack(Math.Min(limit, 4096)) { Source = source };
        bool watching = false;
        var lastCheckpoint = Vector3.Zero;
        int played = 0;
        using var current = engine.EnterCurrent();
        while (played < limit && !cancel.IsCancellationRequested)
        {
            player.Step();
            played++;
            var manager = LevelManager.Instance;
            if (manager == null)
            {
                // Still before the level's first frame (a scene that is not a level): nothing to follow.
                continue;
            }
            int frame = manager.FrameOfPlay;
            if (frame < track.Frames)
            {
                // A frame with the game stopped: no frame of play, the hero stands as it did.
                continue;
            }
            while (track.Frames <= frame)
            {
                Sample(engine, track);
            }
            // As the ghost counts them: the level's first point is its start marker's, no checkpoint reached.
            var point = manager.currentCheckPoint;
            if (!watching)
            {
                watching = true;
                lastCheckpoint = point;
            }
            else if (point != lastCheckpoint)
            {
                if (lastCheckpoint != Vector3.Zero)
                {
                    track.AddCheckpoint(frame, point);
                }
                lastCheckpoint = point;
            }
            var ui = GameManager._UIManager;
            if (ui != null && ui.IsLevelCleared && track.ClearFrames == 0)
            {
                track.ClearFrames = ui.ClearFrames;
                limit = Math.Min(limit, played + FramesAfterClear);
            }
            var loader = LevelLoader._instance;
            if (session.MissingScene != null || (loader != null && loader.LoadFailed) || (ui != null && ui.IsGameOverShown))
            {
                break;
            }
        }
        return track;
    }

    private static void Sample(Engine engine, GhostTrack track)
    {
        var hero = engine.FindWithTag("Player");
        var renderer = hero?.GetComponent<SpriteRenderer>();
        if (hero == null || renderer == null)
        {
            track.Add(Vector2.Zero, Vector2.One, false, null);
            return;
        }
        var p = hero.Transform.Position;
        var s = hero.Transform.LossyScale;
        bool shown = renderer.IsActiveAndEnabled && renderer.Sprite != null && renderer.Color.A > 0f;
        track.Add(new Vector2(p.X, p.Y), new Vector2(s.X, s.Y), renderer.FlipX, shown ? renderer.Sprite!.Name : null);
    }
}
