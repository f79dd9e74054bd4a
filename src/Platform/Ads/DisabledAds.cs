/*
 * Answers both advertising interfaces with constants and empty methods, holding no state, so calls
 * may come in any order.
 */
namespace MarblePeakRun.Platform.Ads;

/// <summary>Advertising switched off: nothing ever loads, nothing is ever ready or shown.</summary>
public sealed class DisabledAds : IMobileAds, IVideoAds
{
    public bool IsSupported => false;

    public void Initialize(string applicationId)
    {
    }

    public IInterstitialAd CreateInterstitial(string adUnitId) => new NeverLoadedInterstitial();

    public bool IsReady(string? placementId = null) => false;

    /// <summary>
    /// The callback is not invoked, not even with Failed, so no caller may wait on it.
    /// </summary>
    public void Show(string? placementId = null, Action<ShowResult>? resultCallback = null)
    {
    }

    private sealed class NeverLoadedInterstitial : IInterstitialAd
    {
        public bool IsLoaded => false;

        /// <summary>
        /// Empty accessors store no handler, so subscribing keeps no subscriber alive.
        /// </summary>
        public event EventHandler? Closed
        {
            add { }
            remove { }
        }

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
}
