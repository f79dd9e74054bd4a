using System.Globalization;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Storage;

namespace MarblePeakRun.Game.Level;

/// <summary>
/// The player's own records of each level, kept in stored progress beside the stars: the best clear
/// time in frames of play and the lives lost there. Only the player's own play keeps them (the
/// window switches them on for its own play): a recorded run played back, headless or watched, writes
/// none, so its stored values and report stay as they were.
/// </summary>
public static class LevelRecords
{
    /// <summary>Frames of play in a second: every host steps whole 1/60 s frames.</summary>
    public const int FramesPerSecond = 60;

    /// <summary>Lives lost in a level before its committed route is offered to watch.</summary>
    public const int FailsBeforeRoute = 3;

    /// <summary>The minus sign of a split ahead of the ghost (U+2212, not a hyphen).</summary>
    public const string Minus = "\u2212";

    private static readonly EngineLocal<bool> Kept = new();

    /// <summary>True when this engine's play keeps the player's records.</summary>
    public static bool AreKept(Engine engine) => Kept.Get(engine);

    /// <summary>Switches the records on for the player's own play in this engine.</summary>
    public static void Keep(Engine engine, bool on) => Kept.Set(engine, on);

    /// <summary>The best clear of a level in frames, or null when it has no time yet (also a damaged value of 0 or less).</summary>
    public static int? BestTime(IIntStore store, int level)
    {
        int frames = store.GetInt(StoreKeys.BestTime(level));
        return frames > 0 ? frames : null;
    }

    /// <summary>
    /// Stores a clear's time when it beats the stored best (or there is none); true when it did.
    /// An equal time is no new best and writes nothing.
    /// </summary>
    public static bool StoreClearTime(IIntStore store, int level, int frames)
    {
        if (frames <= 0)
        {
            return false;
        }
        if (BestTime(store, level) is int best && frames >= best)
        {
            return false;
        }
        store.SetInt(StoreKeys.BestTime(level), frames);
        return true;
    }

    /// <summary>Lives lost in a level so far.</summary>
    public static int Fails(IIntStore store, int level) => Math.Max(0, store.GetInt(StoreKeys.Fail(level)));

    /// <summary>Counts a life lost in a level.</summary>
    public static void NoteFail(IIntStore store, int level) => StoredCount.AddTo(store, StoreKeys.Fail(level), 1);

    /// <summary>True once the level's committed route may be watched: lost often enough.</summary>
    public static bool RouteOffered(IIntStore store, int level) => Fails(store, level) >= FailsBeforeRoute;

    /// <summary>Frames as seconds with hundredths ("12.34"), rounded to the nearest hundredth.</summary>
    public static string TimeText(int frames)
    {
        long hundredths = ((Math.Max(0L, frames) * 100L) + (FramesPerSecond / 2)) / FramesPerSecond;
        return (hundredths / 100).ToString(CultureInfo.InvariantCulture) + "." + (hundredths % 100).ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>How far behind ("+0.84") or ahead ("−1.20") of the ghost a run is, from the frames between them.</summary>
    public static string SplitText(int framesBehind) =>
        (framesBehind < 0 ? Minus : "+") + TimeText(Math.Abs(framesBehind));
}
