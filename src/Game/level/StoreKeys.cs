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

    // The keys of the shipped levels, made once: a level's clear stores its stars without making text.
    private static readonly string[] StarKeys = MakeStarKeys(LevelLoader.LastLevel);

    /// <summary>Stars of the latest clear of a level: "Star" + level in decimal (level 12 gives Star12).</summary>
    public static string Star(int level) =>
        (uint)level < (uint)StarKeys.Length ? StarKeys[level] : StarPrefix + level.ToString(CultureInfo.InvariantCulture);

    private static string[] MakeStarKeys(int last)
    {
        var keys = new string[last + 1];
        for (int i = 0; i < keys.Length; i++)
        {
            keys[i] = StarPrefix + i.ToString(CultureInfo.InvariantCulture);
        }
        return keys;
    }
}
