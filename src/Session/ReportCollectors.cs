using MarblePeakRun.Game.Common;
using MarblePeakRun.Game.Level;
using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Session;

/// <summary>
/// Fills the run report from the running game through the game's own collector, which knows the
/// level, the hub and the player. A collector that fails still yields a report, marked as an error.
/// </summary>
public static class ReportCollectors
{
    /// <summary>What the engine alone can tell: the stored level, the frame count and where the player is.</summary>
    private static GameReportData Fallback(Engine engine, int frames)
    {
        var data = new GameReportData
        {
            Level = engine.Store.GetInt(StoreKeys.CurrentLevel),
            Frames = frames,
            Outcome = "error",
        };
        var player = engine.FindWithTag("Player");
        if (player != null)
        {
            var p = player.Transform.Position;
            data.Player = new PlayerReportData { X = p.X, Y = p.Y };
        }
        return data;
    }

    /// <summary>The report for the session; a crash, a missing scene or a failing collector make it an error.</summary>
    public static GameReportData Collect(GameSession session)
    {
        var engine = session.Engine;
        GameReportData data;
        try
        {
            data = GameReport.Collect(engine, session.Frames);
        }
        catch (Exception e)
        {
            engine.Log.Exception(e, "report");
            data = Fallback(engine, session.Frames);
        }
        data.Frames = session.Frames;
        data.Store = new SortedDictionary<string, int>(StringComparer.Ordinal);
        foreach (var (key, value) in engine.Store.Values)
        {
            data.Store[key] = value;
        }
        if (session.ErrorLine != null)
        {
            data.Outcome = "error";
        }
        return data;
    }
}
