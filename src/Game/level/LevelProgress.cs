namespace MarblePeakRun.Game.Level;

/// <summary>
/// What a level's end writes to stored progress: a clear stores its stars, unlocks and chooses the
/// next level and keeps the coins; a game over ends the bought hearts and time and keeps the coins.
/// Leaving a level any other way stores nothing.
/// </summary>
public sealed class LevelProgress
{
    private readonly UIManager _ui;

    public LevelProgress(UIManager ui)
    {
        _ui = ui;
    }

    /// <summary>True when the stored clear was the player's best time of the level.</summary>
    public bool NewBest { get; private set; }

    /// <summary>
    /// The clear's writes: the stars of the level, its time when it is the player's best, the next
    /// level unlocked (when this was the highest) and chosen, the coins. True when the cleared level
    /// was the last one: nothing lies past it.
    /// </summary>
    public bool StoreClear(int stars, int frames)
    {
        var store = _ui.Engine.Store;
        int c = LevelLoader.LevelPlayed(_ui.Engine);
        store.SetInt(StoreKeys.Star(c), stars);
        NewBest = LevelRecords.AreKept(_ui.Engine) && LevelRecords.StoreClearTime(store, c, frames);
        bool last = c >= LevelLoader.LastLevel;
        if (c == store.GetInt(StoreKeys.Level) && !last)
        {
            store.SetInt(StoreKeys.Level, c + 1);
        }
        if (!last)
        {
            store.SetInt(StoreKeys.CurrentLevel, c + 1);
        }
        StoreCoins();
        return last;
    }

    /// <summary>Bought hearts and time end at every game over.</summary>
    public void EndBoughtExtras()
    {
        var store = _ui.Engine.Store;
        store.SetInt(StoreKeys.Life, 2);
        store.SetInt(StoreKeys.MoreTime, 0);
    }

    public void StoreCoins() => GameManager.StoreCoins(_ui.Engine.Store);
}
