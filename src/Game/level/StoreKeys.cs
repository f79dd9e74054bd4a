using System.Globalization;

namespace MarblePeakRun.Game.Level;

/// <summary>
/// Every key of the stored progress, named in one place. All values are integers; a key never
/// written reads as 0.
/// </summary>
public static class StoreKeys
{
    /// <summary>Saved coin balance.</summary>
    public const string Coin = "Coin";

    /// <summary>Hearts a level starts with: 3 or 4 after a shop purchase, 2 after every game over.</summary>
    public const string Life = "Life";

    /// <summary>1 while extra level time is bought.</summary>
    public const string MoreTime = "MoreTime";

    /// <summary>The level to play next in the Game scene.</summary>
    public const string CurrentLevel = "CurrentLevel";

    /// <summary>Highest unlocked level.</summary>
    public const string Level = "Level";

    /// <summary>1 = sound switched off.</summary>
    public const string Sound = "Sound";

    /// <summary>How often the home screen has started.</summary>
    public const string SessionCount = "SessionCount";

    /// <summary>1 once the player chose to rate the game.</summary>
    public const string UserRatedGame = "UserRatedGame";

    private const string StarPrefix = "Star";

    private const string BestTimePrefix = "BestTime";

    private const string FailPrefix = "Fail";

    // The keys of the shipped levels, made once: a level's clear stores its stars without making text.
    private static readonly string[] StarKeys = MakeKeys(StarPrefix, LevelLoader.LastLevel);

    private static readonly string[] BestTimeKeys = MakeKeys(BestTimePrefix, LevelLoader.LastLevel);

    private static readonly string[] FailKeys = MakeKeys(FailPrefix, LevelLoader.LastLevel);

    /// <summary>Stars of the latest clear of a level: "Star" + level in decimal (level 12 gives Star12).</summary>
    public static string Star(int level) => Keyed(StarKeys, StarPrefix, level);

    /// <summary>
    /// The player's best clear of a level in frames of play (60 a second): "BestTime" + level in
    /// decimal. Absent (or not above 0) while the level has no time yet.
    /// </summary>
    public static string BestTime(int level) => Keyed(BestTimeKeys, BestTimePrefix, level);

    /// <summary>Lives the player has lost in a level, all attempts together: "Fail" + level in decimal.</summary>
    public static string Fail(int level) => Keyed(FailKeys, FailPrefix, level);

    private static string Keyed(string[] made, string prefix, int level) =>
        (uint)level < (uint)made.Length ? made[level] : prefix + level.ToString(CultureInfo.InvariantCulture);

    private static string[] MakeKeys(string prefix, int last)
    {
        var keys = new string[last + 1];
        for (int i = 0; i < keys.Length; i++)
        {
            keys[i] = prefix + i.ToString(CultureInfo.InvariantCulture);
        }
        return keys;
    }
}
