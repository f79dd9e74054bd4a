namespace MarblePeakRun.Game.Level;

/// <summary>
/// The level's countdown: it starts with the level's allowance (100 seconds more while extra time
/// is bought), runs in game time and stops at 0, where it stays for the rest of the level.
/// </summary>
public sealed class LevelTimer
{
    /// <summary>Seconds added to the countdown while extra time is bought.</summary>
    public const float MoreTimeSeconds = 100f;

    private readonly UIManager _ui;

    // The number the timer text shows, so a frame that does not change it builds no text.
    private int _shownSeconds = int.MinValue;

    public LevelTimer(UIManager ui)
    {
        _ui = ui;
    }

    /// <summary>Remaining time in seconds.</summary>
    public float Remaining { get; private set; }

    public void Start(bool moreTime)
    {
        Remaining = moreTime ? _ui.timeMax + MoreTimeSeconds : _ui.timeMax;
        Show();
    }

    /// <summary>One frame of game time; true when no time is left.</summary>
    public bool Tick(float dt)
    {
        if (MathF.Ceiling(Remaining) >= 1f)
        {
            Remaining -= dt;
            Show();
        }
        return MathF.Ceiling(Remaining) <= 0f;
    }

    private void Show() => UIManager.ShowNumber(_ui.timerText, (int)MathF.Max(0f, MathF.Ceiling(Remaining)), ref _shownSeconds);
}
