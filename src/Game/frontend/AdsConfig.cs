using MarblePeakRun.Platform;

namespace MarblePeakRun.Game.Frontend;

/// <summary>
/// Advertising settings from content/config/ads.json: whether ads run at all, the ad unit and game ids,
/// the placement, the two store addresses and the rate caps of our own ad network. A missing or
/// broken file switches ads off.
/// </summary>
public sealed class AdsConfig
{
    public bool Enabled { get; set; }

    public string ApplicationId { get; set; } = string.Empty;

    public string InterstitialID_Android { get; set; } = string.Empty;

    public string InterstitialID_IOS { get; set; } = string.Empty;

    public string BannerID_Android { get; set; } = string.Empty;

    public string BannerID_IOS { get; set; } = string.Empty;

    public string VideoAdsID_Android { get; set; } = string.Empty;

    public string VideoAdsID_IOS { get; set; } = string.Empty;

    public string VideoZoneID { get; set; } = string.Empty;

    /// <summary>The game's page in the application store.</summary>
    public string StoreUrl { get; set; } = string.Empty;

    /// <summary>The maker's page in the application store.</summary>
    public string DeveloperUrl { get; set; } = string.Empty;

    /// <summary>Least seconds between two interstitials.</summary>
    public double InterstitialMinSeconds { get; set; } = 180.0;

    /// <summary>Rewarded videos shown at most in any hour.</summary>
    public int RewardedVideosPerHour { get; set; } = 5;

    public static AdsConfig Load(string path, Log log)
        => ConfigFile.Read<AdsConfig>(path, log, "Ads", "ads are off");
}
