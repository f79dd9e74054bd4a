namespace MarblePeakRun.Platform.Net;

public sealed class WebOptions
{
    /// <summary>A request that has not finished in this time fails.</summary>
    public TimeSpan Timeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Largest response accepted, in bytes; a larger one fails.</summary>
    public long MaxResponseBytes { get; set; } = 8 * 1024 * 1024;
}
