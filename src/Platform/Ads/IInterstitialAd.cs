namespace MarblePeakRun.Platform.Ads;

/// <summary>One full-screen ad: load it, show it once loaded, destroy it after it closed.</summary>
public interface IInterstitialAd
{
    bool IsLoaded { get; }

    /// <summary>Raised when the player closes the ad.</summary>
    event EventHandler? Closed;

    /// <summary>Starts loading in the background; the result is not awaited.</summary>
    void Load();

    void Show();

    void Destroy();
}
