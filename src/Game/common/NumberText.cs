using System.Globalization;

namespace MarblePeakRun.Game.Common;

/// <summary>
/// The texts of the small whole numbers the interface shows (countdown, coins, lives), each made
/// once: a counter that changes every second then allocates nothing.
/// </summary>
public static class NumberText
{
    private const int Cached = 10_000;

    private static readonly string?[] Texts = new string?[Cached];

    // "x3": the hearts left.
    private static readonly string?[] Counts = new string?[CachedCounts];

    private const int CachedCounts = 100;

    public static string Of(int value)
    {
        if ((uint)value >= Cached)
        {
            return value.ToString(CultureInfo.InvariantCulture);
        }
        return Texts[value] ??= value.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>A count shown as "x" and the number (the hearts left).</summary>
    public static string Times(int value)
    {
        if ((uint)value >= CachedCounts)
        {
            return "x" + value.ToString(CultureInfo.InvariantCulture);
        }
        return Counts[value] ??= "x" + value.ToString(CultureInfo.InvariantCulture);
    }
}
