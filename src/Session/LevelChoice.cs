using System.Globalization;
using MarblePeakRun.Game.Level;
using MarblePeakRun.Platform;
using MarblePeakRun.Platform.Storage;

namespace MarblePeakRun.Session;

/// <summary>
/// Which level numbers the host lets into stored progress. A level named on the command line (or
/// by a recorded run) must have a level file, or the run would only show the error overlay and
/// leave a level behind that every later start reports; a stored level outside the game's levels
/// (a file from an older build, a damaged one) is set back to one the player can play.
/// </summary>
public static class LevelChoice
{
    /// <summary>False, with the one line to print, when the content holds no level file for the level.</summary>
    public static bool HasLevelFile(string contentRoot, int level, out string? error)
    {
        error = null;
        string folder = Path.Combine(contentRoot, "StreamingAssets");
        int fileNumber = LevelTable.FileNumber(level);
        string file = fileNumber >= 0 ? LevelTable.FileName(fileNumber) : string.Empty;
        if (file.Length > 0 && File.Exists(Path.Combine(folder, file)))
        {
            return true;
        }
        string number = level.ToString(CultureInfo.InvariantCulture);
        error = file.Length > 0
            ? $"Level {number} has no level file ({file} is not in {folder})."
            : $"Level {number} has no level file.";
        return false;
    }

    /// <summary>
    /// A stored "CurrentLevel" outside the game's levels is not used: it becomes the highest unlocked
    /// level (or level 0, what an empty store plays), with one log line. True when it was changed.
    /// </summary>
    public static bool CheckStoredLevel(IIntStore store, Log log)
    {
        int stored = store.GetInt(StoreKeys.CurrentLevel);
        if (IsGameLevel(stored))
        {
            return false;
        }
        int unlocked = store.GetInt(StoreKeys.Level);
        int level = IsGameLevel(unlocked) ? unlocked : 0;
        log.Warning($"Stored CurrentLevel {stored.ToString(CultureInfo.InvariantCulture)} is not a level of this game; level {level.ToString(CultureInfo.InvariantCulture)} is stored instead");
        store.SetInt(StoreKeys.CurrentLevel, level);
        return true;
    }

    private static bool IsGameLevel(int level) => level >= 0 && level <= LevelLoader.LastLevel;
}
