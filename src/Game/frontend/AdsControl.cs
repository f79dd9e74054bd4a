using MarblePeakRun.Platform.Ads;
using MarblePeakRun.Platform.Core;

namespace MarblePeakRun.Game.Frontend;

/// <summary>
/// The one place the game talks to advertising: keeps an interstitial loading in the background,
/// shows an ad break on request, reports and starts rewarded videos, and opens the store pages.
/// Lives for the whole run; a copy in a later scene removes itself.
/// </summary>
public sealed class AdsControl : Behaviour
{
    private static readonly EngineLocal<AdsControl?> Live = new();

    // Stands in while no scene has created the front: advertising off and no store pages, so every operation does nothing.
    private static readonly EngineLocal<AdsControl> Absent = new(static () => new AdsControl { _standIn = true });

    private bool _standIn;

    private IMobileAds _mobileAds = new DisabledAds();
    private IVideoAds _videoAds = new DisabledAds();

    public IInterstitialAd? interstitial;

    /// <summary>Never created: the game shows no rewarded video through the interstitial side.</summary>
    public object? rewardBasedVideo;

    /// <summary>Never created: the game shows no banner.</summary>
    public object? bannerView;

    public ShowOptions? options;

    public string InterstitialID_Android = string.Empty;

    public string InterstitialID_IOS = string.Empty;

    public string BannerID_Android = string.Empty;

    public string BannerID_IOS = string.Empty;

    public string VideoAdsID_Android = string.Empty;

    public string VideoAdsID_IOS = string.Empty;

    public string VideoZoneID = string.Empty;

    /// <summary>Content-relative path of the settings file with the ids and addresses.</summary>
    public string ConfigPath = "config/ads.json";

    // The handler of every interstitial's close, made once.
    private EventHandler? _interstitialClosed;

    private string _storeUrl = string.Empty;
    private string _developerUrl = string.Empty;

    private static AdsControl? _instance
    {
        get => Live.Value;
        set => Live.Value = value;
    }

    /// <summary>The live front, or one that does nothing until a scene creates it: never null.</summary>
    public static AdsControl Instance => Live.Value ?? Absent.Value;

    protected override void Awake()
    {
        if (CountLiveAdsControls() >= 2)
        {
            Engine.Destroy(GameObject);
            return;
        }
        _instance = this;

        var cfg = AdsConfig.Load(Path.Combine(Engine.Resources.ContentRoot, ConfigPath), Log);
        ApplyConfig(cfg);
        if (cfg.Enabled)
        {
            _mobileAds = Engine.MobileAds;
            _videoAds = Engine.VideoAds;
        }
        // Our own network takes its rate caps from the same file (a real network from its dashboard).
        if (Engine.MobileAds is HouseAds house)
        {
            house.InterstitialGapSeconds = Math.Max(0.0, cfg.InterstitialMinSeconds);
            house.VideosPerHour = Math.Max(0, cfg.RewardedVideosPerHour);
        }

        _mobileAds.Initialize(cfg.ApplicationId);
        MakeNewInterstial();
        if (_videoAds.IsSupported)
        {
            _videoAds.Initialize(VideoAdsID_Android);
        }
        options = new ShowOptions { resultCallback = HandleShowResult };
        GameObject.SurvivesSceneChange = true;
    }

    /// <summary>An ad break: the interstitial if loaded, else a ready video, else nothing. Never waits.</summary>
    public void showAds()
    {
        if (interstitial != null && interstitial.IsLoaded)
        {
            interstitial.Show();
            return;
        }
        if (_videoAds.IsReady())
        {
            _videoAds.Show();
        }
    }

    /// <summary>Builds the ad break's cards ahead, at a level's set-up, so the break itself builds nothing.</summary>
    public void PrepareAdBreak()
    {
        if (_mobileAds is HouseAds mobile)
        {
            mobile.PrepareCards();
        }
        else if (_videoAds is HouseAds video)
        {
            video.PrepareCards();
        }
    }

    public bool GetRewardAvailable() => _videoAds.IsReady();

    public void ShowRewardVideo() => _videoAds.Show(VideoZoneID, options?.resultCallback);

    /// <summary>Rewards are granted by the callers when the video starts; the outcome changes nothing.</summary>
    public void HandleShowResult(ShowResult result)
    {
    }

    public void MakeNewInterstial()
    {
        interstitial = _mobileAds.CreateInterstitial(InterstitialID_Android);
        interstitial.Closed += _interstitialClosed ??= HandleInterstialAdClosed;
        interstitial.Load();
    }

    public void HandleInterstialAdClosed(object? sender, EventArgs args)
    {
        interstitial?.Destroy();
        MakeNewInterstial();
    }

    public void RequestBanner()
    {
    }

    public void ShowBanner()
    {
    }

    public void HideBanner()
    {
    }

    public void ShowFB() => OpenUrl(_developerUrl);

    public void RateMyGame() => OpenUrl(_storeUrl);

    protected override void OnDestroy()
    {
        if (_instance == this)
        {
            _instance = null;
        }
    }

    private void ApplyConfig(AdsConfig cfg)
    {
        InterstitialID_Android = Pick(cfg.InterstitialID_Android, InterstitialID_Android);
        InterstitialID_IOS = Pick(cfg.InterstitialID_IOS, InterstitialID_IOS);
        BannerID_Android = Pick(cfg.BannerID_Android, BannerID_Android);
        BannerID_IOS = Pick(cfg.BannerID_IOS, BannerID_IOS);
        VideoAdsID_Android = Pick(cfg.VideoAdsID_Android, VideoAdsID_Android);
        VideoAdsID_IOS = Pick(cfg.VideoAdsID_IOS, VideoAdsID_IOS);
        VideoZoneID = Pick(cfg.VideoZoneID, VideoZoneID);
        _storeUrl = cfg.StoreUrl;
        _developerUrl = cfg.DeveloperUrl;
    }

    private void OpenUrl(string url)
    {
        if (!_standIn)
        {
            Engine.App.OpenUrl(url);
        }
    }

    private static string Pick(string fromConfig, string fromScene) => string.IsNullOrEmpty(fromConfig) ? fromScene : fromConfig;

    private int CountLiveAdsControls()
    {
        int n = 0;
        foreach (var o in Engine.Objects)
        {
            if (!o.IsDestroyed && o.GetComponent<AdsControl>() != null)
            {
                n++;
            }
        }
        return n;
    }
}
