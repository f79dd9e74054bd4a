using System.Text.Json;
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
    {
        try
        {
            if (!File.Exists(path))
            {
                log.Warning($"Ads config not found ({Path.GetFileName(path)}): ads are off");
                return new AdsConfig();
            }
            var cfg = JsonSerializer.Deserialize<AdsConfig>(File.ReadAllText(path), new JsonSerializerOptions
            {
                PropertyNameCaseInsensitive = true,
                ReadCommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            });
            return cfg ?? new AdsConfig();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            log.Error($"Ads config unreadable ({Path.GetFileName(path)}): ads are off");
            return new AdsConfig();
        }
    }
}
