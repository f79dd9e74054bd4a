using MarblePeakRun.Game.Common;
using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Desktop;

/// <summary>
/// Fills the run report from the running game. <see cref="Current"/> is what the hosts call; the
/// game's own collector (which knows the level, the hub and the player) is plugged in there.
/// </summary>
public static class ReportCollectors
{
    /// <summary>(engine, frames run) to report data.</summary>
    public static Func<Engine, int, GameReportData> Current { get; set; } = Fallback;

    /// <summary>What the engine alone can tell: the stored level, the frame count and where the player is.</summary>
    public static GameReportData Fallback(Engine engine, int frames)
    {
        var data = new GameReportData
        {
            Level = engine.Store.GetInt("CurrentLevel"),
            Frames = frames,
            Outcome = engine.LastError == null ? "running" : "error",
        };
        var player = engine.FindWithTag("Player");
        if (player != null)
        {
            var p = player.Transform.Position;
            data.Player = new PlayerReportData { X = p.X, Y = p.Y };
        }
        return data;
    }

    /// <summary>Runs the collector; a failing collector still yields a report, marked as an error.</summary>
    public static GameReportData Collect(Engine engine, int frames)
    {
        try
        {
            var data = Current(engine, frames);
            data.Frames = frames;
            return data;
        }
        catch (Exception e)
        {
            engine.Log.Exception(e, "report");
            var data = Fallback(engine, frames);
            data.Outcome = "error";
            return data;
        }
    }
}
