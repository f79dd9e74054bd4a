using System.Globalization;
using MarblePeakRun.Game.Level;
using MarblePeakRun.Game.Movement;
using MarblePeakRun.Session;

namespace MarblePeakRun.LevelCheck;

/// <summary>
/// The first seconds of a level are fair: a player who has just seen the level (the intro's curtain
/// open) and does nothing is not reached by anything for <see cref="StillSeconds"/>. Played through
/// the game's own simulation with no input, as a first start (no coins, hearts or time bought).
/// </summary>
public static class StartCheck
{
    /// <summary>How long a player standing still at the start stays untouched after the curtain opens.</summary>
    public const float StillSeconds = 3f;

    /// <summary>Frames the level may take to be built and show its intro before the check gives up on it.</summary>
    public const int OpenWithinFrames = 600;

    private const int FramesPerSecond = 60;

    /// <summary>Null when level <paramref name="level"/> starts fairly, else what went wrong, in one line.</summary>
    public static string? Fault(int level, string? contentRoot)
    {
        var header = new ReplayHeader { Level = level, Seed = HostSetup.DefaultSeed };
        header.SetStore(StoreKeys.Coin, 0);
        header.SetStore(StoreKeys.Life, 0);
        header.SetStore(StoreKeys.MoreTime, 0);
        header.SetStore(StoreKeys.Level, level);
        var play = ReplayPlayer.Start(ReplayInput.From(header, Array.Empty<ReplayEvent>()), level, contentRoot);
        LevelLoader? loader = null;
        while (loader is not { IsLevelOpen: true })
        {
            if (play.Session.Frames >= OpenWithinFrames)
            {
                return string.Create(CultureInfo.InvariantCulture, $"the level did not open within {OpenWithinFrames} frames");
            }
            play.Step();
            loader ??= play.Engine.FindComponent<LevelLoader>();
            if (loader is { LoadFailed: true })
            {
                return "the level could not be loaded";
            }
        }
        int opened = play.Session.Frames;
        var player = play.Engine.FindWithTag("Player")?.GetComponent<Player>();
        if (player == null)
        {
            return "the level has no player";
        }
        var manager = play.Engine.FindComponent<LevelManager>();
        int health = player.Health;
        var form = player.currentState;
        int end = opened + (int)(StillSeconds * FramesPerSecond);
        while (play.Session.Frames < end)
        {
            play.Step();
            var deaths = manager?.Deaths;
            if (player.IsDead || deaths is { Count: > 0 } || player.Health < health || player.currentState != form)
            {
                string cause = deaths is { Count: > 0 } ? " (" + deaths[0].Cause + ")" : string.Empty;
                float after = (play.Session.Frames - opened) / (float)FramesPerSecond;
                var p = player.Transform.Position;
                return string.Create(CultureInfo.InvariantCulture,
                    $"a player standing still at ({p.X:0.0}, {p.Y:0.0}) is hurt{cause} {after:0.00} s after the curtain opened (within {StillSeconds:0} s)");
            }
        }
        return null;
    }
}
