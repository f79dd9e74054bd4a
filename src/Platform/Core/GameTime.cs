namespace MarblePeakRun.Platform.Core;

/// <summary>Game time: scaled frame time, unscaled time, the physics step and the time scale.</summary>
public sealed class GameTime
{
    private float _timeScale = 1f;
    private float _deltaTime;
    private float _gameSpeed = 1f;

    /// <summary>Scaled frame time in seconds (0 while paused). Inside a physics step it is the step time.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : _deltaTime;

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Physics step time, 0.02 s.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>
    /// The longest frame the engine will step; a longer one (a stall, a window drag, a breakpoint) is
    /// played as this long. This is the only clamp: the physics steps then cover the same clamped time.
    /// </summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    /// <summary>
    /// While true (a full-screen ad covers the game) game time stands still whatever the time scale:
    /// no frame time, no physics steps, no waits running out. Unscaled time goes on.
    /// </summary>
    public bool Interrupted { get; set; }

    /// <summary>True when a frame stepped now would not move game time (a dialog's time scale of 0, a covering ad).</summary>
    public bool IsStopped => Interrupted || _timeScale == 0f;

    /// <summary>
    /// The player's chosen game speed (1 = as designed, 0.5 = half speed); multiplies the time scale
    /// without being touched by pauses and dialogs, which only set <see cref="TimeScale"/>.
    /// </summary>
    public float GameSpeed
    {
        get => _gameSpeed;
        set => _gameSpeed = value <= 0f || float.IsNaN(value) ? 1f : MathF.Min(value, 1f);
    }

    /// <summary>Frames per second the host aims for; -1 for the host's default.</summary>
    public int TargetFrameRate { get; set; } = -1;

    /// <summary>Scaled game time since the engine started, in seconds.</summary>
    public float Time => (float)TimeAsDouble;

    public double TimeAsDouble { get; private set; }

    public float UnscaledTime => (float)UnscaledTimeAsDouble;

    public double UnscaledTimeAsDouble { get; private set; }

    public int FrameCount { get; private set; }

    /// <summary>Frames stepped with the game's time running (paused frames are not counted).</summary>
    public int RunningFrameCount { get; private set; }

    public bool InFixedStep { get; internal set; }

    internal void BeginFrame(float unscaledDelta)
    {
        if (float.IsNaN(unscaledDelta) || unscaledDelta < 0f)
        {
            unscaledDelta = 0f;
        }
        UnscaledDeltaTime = MathF.Min(unscaledDelta, MaximumDeltaTime);
        _deltaTime = Interrupted ? 0f : UnscaledDeltaTime * _timeScale * _gameSpeed;
        TimeAsDouble += _deltaTime;
        UnscaledTimeAsDouble += UnscaledDeltaTime;
        FrameCount++;
        if (_deltaTime > 0f)
        {
            RunningFrameCount++;
        }
    }
}
