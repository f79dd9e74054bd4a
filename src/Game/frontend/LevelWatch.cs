using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Game.Frontend;

/// <summary>
/// The level panel's wish to watch a recorded run of a level, for the host to take up: the
/// player's best clear, or the level's committed route. The host that can play one in its
/// window takes the wish; elsewhere it stays unanswered and nothing happens.
/// </summary>
public static class LevelWatch
{
    /// <summary>The text that offers a level's committed route.</summary>
    public const string RouteText = "watch how it's done";

    /// <summary>The text that offers the player's best clear.</summary>
    public const string BestText = "watch your best run";

    private static readonly EngineLocal<WatchWish?> Pending = new();

    /// <summary>Asks to watch a run of <paramref name="level"/>: its committed route, or the player's best clear.</summary>
    public static void Ask(Engine engine, int level, bool route) => Pending.Set(engine, new WatchWish(level, route));

    /// <summary>The wish not yet taken up, which is then gone; null when there is none.</summary>
    public static WatchWish? Take(Engine engine)
    {
        var wish = Pending.Get(engine);
        Pending.Set(engine, null);
        return wish;
    }
}

/// <summary>A run to watch: the level and whether it is the committed route rather than the player's best.</summary>
public readonly record struct WatchWish(int Level, bool Route);
