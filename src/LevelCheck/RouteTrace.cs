using MarblePeakRun.Game.Level;
using MarblePeakRun.Game.Movement;
using MarblePeakRun.Session;

namespace MarblePeakRun.LevelCheck;

/// <summary>Where a recorded run takes the player, frame by frame: the line a route picture draws.</summary>
public static class RouteTrace
{
    /// <summary>Longest run traced: ten minutes of play.</summary>
    public const int MaxFrames = 36_000;

    /// <summary>
    /// Plays <paramref name="replay"/> in a fresh engine to its recorded length (or until the level is
    /// decided) and returns the player's position on every frame from the one the level stood on.
    /// </summary>
    public static List<(float X, float Y)> Follow(ReplayInput replay, int level, string contentRoot, PlayedMap? map)
    {
        var play = ReplayPlayer.Start(replay, level, contentRoot, map: map);
        var path = new List<(float X, float Y)>();
        int end = Math.Min(replay.Header.Frames ?? MaxFrames, MaxFrames);
        bool built = false;
        while (play.Session.Frames < end)
        {
            play.Step();
            // From the frame after the build, once the start marker has put the player in place.
            if (LevelLoader._instance is not { loadLevelDone: true })
            {
                built = false;
                continue;
            }
            if (!built)
            {
                built = true;
                continue;
            }
            var player = play.Engine.FindWithTag("Player")?.GetComponent<Player>();
            if (player == null || player.IsDead)
            {
                continue;
            }
            var p = player.Transform.Position;
            path.Add((p.X, p.Y));
            var ui = GameManager._UIManager;
            if (ui != null && (ui.IsLevelClearDone || ui.IsGameOverShown))
            {
                break;
            }
        }
        return path;
    }
}
