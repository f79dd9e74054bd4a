namespace MarblePeakRun.Platform.Ads;

public enum ShowResult
{
    Finished,
    Skipped,
    Failed,
}

/// <summary>The video side of advertising: videos by placement, with an optional result callback.</summary>
public interface IVideoAds
{
    bool IsSupported { get; }

    void Initialize(string gameId);

    /// <summary>Whether a video is ready for the placement (null: the default placement).</summary>
    bool IsReady(string? placementId = null);

    void Show(string? placementId = null, Action<ShowResult>? resultCallback = null);
}
