using MarblePeakRun.Platform.Ads;

namespace MarblePeakRun.Tests.Game.Flow;

/// <summary>Advertising that records what the level asked for; no interstitial is ever loaded.</summary>
internal sealed class FakeAds : IMobileAds, IVideoAds, IInterstitialAd
{
    public int AdBreaks;
    public readonly List<string?> Videos = new();

    public bool IsSupported => true;

    public bool IsLoaded => false;

    public event EventHandler? Closed
    {
        add { }
        remove { }
    }

    public void Initialize(string applicationId)
    {
    }

    void IVideoAds.Initialize(string gameId)
    {
    }

    public IInterstitialAd CreateInterstitial(string adUnitId) => this;

    /// <summary>An ad break finds no interstitial and asks whether a video is ready: that question marks a break.</summary>
    public bool IsReady(string? placementId = null)
    {
        AdBreaks++;
        return false;
    }

    public void Show(string? placementId = null, Action<ShowResult>? resultCallback = null) => Videos.Add(placementId);

    public void Load()
    {
    }

    public void Show()
    {
    }

    public void Destroy()
    {
    }
}
