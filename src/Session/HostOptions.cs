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

    /// <summary>Base address of the promotion server, instead of the one in content/config/services.json.</summary>
    public string? PromoServer { get; init; }

    /// <summary>A level file of the level maker's own to play (--map), with the world asked for (--world).</summary>
    public string? MapFile { get; init; }

    public int? World { get; init; }

    /// <summary>Rebuild the level when the map file is saved (--watch).</summary>
    public bool Watch { get; init; }

    /// <summary>The map file as read for play, once the host has read it.</summary>
    public MarblePeakRun.Game.Level.PlayedMap? Map { get; init; }

    /// <summary>A level file to check and solve instead of playing (--check), where its route goes (--route), the solver's time (--time-limit).</summary>
    public string? CheckFile { get; init; }

    public string? RouteFile { get; init; }

    public double? TimeLimit { get; init; }

    /// <summary>The scene to open first: "Game" when a level or a map was named, else "Home".</summary>
    public string StartScene => Level.HasValue || Map != null ? "Game" : "Home";
}
