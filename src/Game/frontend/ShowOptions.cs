using MarblePeakRun.Platform.Ads;

namespace MarblePeakRun.Game.Frontend;

/// <summary>Options for showing a video: carries the result callback.</summary>
public sealed class ShowOptions
{
    public Action<ShowResult>? resultCallback;
}
