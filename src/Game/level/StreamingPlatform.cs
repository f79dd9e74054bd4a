namespace MarblePeakRun.Game.Level;

/// <summary>Where a build finds its streaming assets (level files). The desktop build is <see cref="Other"/>.</summary>
public enum StreamingPlatform
{
    Other,
    Android,
    WebGL,
    MacPlayer,
    IOS,
}
