namespace MarblePeakRun.Platform.Ads;

/// <summary>The interstitial side of advertising: initialise once, then make interstitials by ad unit.</summary>
public interface IMobileAds
{
    void Initialize(string applicationId);

    IInterstitialAd CreateInterstitial(string adUnitId);
}
