namespace MarblePeakRun.Session;

/// <summary>What the command line asked for.</summary>
public sealed record HostOptions
{
    public int? Level { get; init; }

    public string? DataDir { get; init; }

    public bool Headless { get; init; }

    public int? Frames { get; init; }

    public string? InputsFile { get; init; }

    public string? ReportFile { get; init; }

    public string? ScreenshotFile { get; init; }

    /// <summary>Where each frame's time is logged (--frame-times, or the MARBLEPEAKRUN_FRAME_TIMES variable).</summary>
    public string? FrameTimesFile { get; init; }

    public bool ShowHelp { get; init; }

    public bool ShowVersion { get; init; }

    /// <summary>Base address of the promotion server, instead of the one in content/config/services.json.</summary>
    public string? PromoServer { get; init; }

    /// <summary>The scene to open first: "Game" when a level was named, else "Home".</summary>
    public string StartScene => Level.HasValue ? "Game" : "Home";
}
