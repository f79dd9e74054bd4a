/*
 * Checks AdsControl against fake advertising services, and the built-in HouseAds against a real
 * engine clock. Start writes the settings file, builds an engine around one FakeAds and a
 * RecordingOpener, and adds the AdsControl; the tests then set flags on the fakes, call the
 * control and read what the fakes recorded. The settings live in a temporary content folder that
 * each test case creates and deletes. AdsControl.Instance is static, so it outlives a single
 * engine.
 */
using MarblePeakRun.Game.Frontend;
using MarblePeakRun.Platform.Ads;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Hosting;
using MarblePeakRun.Platform.Net;

namespace MarblePeakRun.Tests.Game;

public sealed class AdsControlTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for every test case, so the random name keeps the
    /// cases from sharing or deleting one another's settings.
    /// </summary>
    private readonly string _content = Path.Combine(Path.GetTempPath(), "mpr-ads-" + Guid.NewGuid().ToString("N"));

    public AdsControlTests()
    {
        Directory.CreateDirectory(Path.Combine(_content, "config"));
        WriteConfig(true);
    }

    public void Dispose() => Directory.Delete(_content, true);

    /// <summary>
    /// With two dollar signs a single brace is literal JSON and a double brace starts an
    /// interpolation. The value is spelled out as lower-case true or false because formatting a
    /// bool would give "True", which is not JSON.
    /// </summary>
    private void WriteConfig(bool enabled) => File.WriteAllText(Path.Combine(_content, "config", "ads.json"),
        $$"""{ "enabled": {{(enabled ? "true" : "false")}}, "interstitialID_Android": "unit-1", "videoAdsID_Android": "game-7", "videoZoneID": "zone-r", "storeUrl": "https://store.example/game", "developerUrl": "https://store.example/dev" }""");

    /// <summary>
    /// Plays both the interstitial and the video service, so one object records everything the
    /// control asks for.
    /// </summary>
    private sealed class FakeAds : IMobileAds, IVideoAds
    {
        public readonly List<FakeInterstitial> Made = new();
        public readonly List<string?> VideosShown = new();
        public bool Supported = true;
        public bool VideoReady;
        public string? GameId;

        public bool IsSupported => Supported;

        public void Initialize(string applicationId)
        {
        }

        /// <summary>
        /// Both interfaces declare Initialize with one string, so the video version is implemented
        /// explicitly. That keeps the two calls apart: GameId is set by the video call and stays
        /// null if it never comes.
        /// </summary>
        void IVideoAds.Initialize(string gameId) => GameId = gameId;

        public IInterstitialAd CreateInterstitial(string adUnitId)
        {
            var i = new FakeInterstitial(adUnitId);
            Made.Add(i);
            return i;
        }

        /// <summary>
        /// Needs both flags, so a test can set VideoReady on an unsupported service and still get
        /// false.
        /// </summary>
        public bool IsReady(string? placementId = null) => Supported && VideoReady;

        /// <summary>
        /// Reports Finished before returning, so a test sees the result without stepping an engine.
        /// The placement is stored as passed, null included, which lets tests tell the default
        /// placement from the reward zone.
        /// </summary>
        public void Show(string? placementId = null, Action<ShowResult>? resultCallback = null)
        {
            VideosShown.Add(placementId);
            resultCallback?.Invoke(ShowResult.Finished);
        }
    }

    private sealed class FakeInterstitial : IInterstitialAd
    {
        public FakeInterstitial(string unit) => Unit = unit;

        public string Unit { get; }

        public bool IsLoaded { get; set; }

        public int Loads;
        public int Shows;
        public bool Destroyed;

        public event EventHandler? Closed;

        public void Load() => Loads++;

        public void Show() => Shows++;

        public void Destroy() => Destroyed = true;

        /// <summary>
        /// An event can be raised only from inside the type that declares it, so tests close the
        /// advertisement through this method.
        /// </summary>
        public void RaiseClosed() => Closed?.Invoke(this, EventArgs.Empty);
    }

    private sealed class RecordingOpener : IUrlOpener
    {
        public readonly List<Uri> Opened = new();

        public void Open(Uri address) => Opened.Add(address);
    }

    /// <summary>
    /// The settings must be on disk before the component is added, because its start-up reads them.
    /// The same fake is returned for both services. No step is run here, and the tests check the
    /// loaded advertisement straight away, so start-up has to finish within AddComponent.
    /// </summary>
    private (Engine Engine, FakeAds Ads, AdsControl Control, RecordingOpener Opener) Start(bool enabled = true, bool supported = true)
    {
        WriteConfig(enabled);
        var ads = new FakeAds { Supported = supported };
        var opener = new RecordingOpener();
        var engine = new Engine(new EngineOptions { ContentRoot = _content, LogToConsole = false, Ads = _ => (ads, ads), UrlOpener = opener });
        var control = engine.CreateObject("Ads").AddComponent<AdsControl>();
        return (engine, ads, control, opener);
    }

    [Fact]
    public void StartUpLoadsOneInterstitialForTheConfiguredUnitAndInitialisesVideo()
    {
        var (_, ads, control, _) = Start();
        Assert.Same(control, AdsControl.Instance);
        var only = Assert.Single(ads.Made);
        Assert.Equal("unit-1", only.Unit);
        Assert.Equal(1, only.Loads);
        Assert.Equal("game-7", ads.GameId);
        // The control must outlive the scene that made it, or its loaded advertisement would be
        // lost on a scene change.
        Assert.True(control.GameObject.SurvivesSceneChange);
    }

    [Theory]
    [InlineData(false, false, 0, 0)]
    [InlineData(false, true, 0, 1)]
    [InlineData(true, true, 1, 0)]
    [InlineData(true, false, 1, 0)]
    public void AdBreakPrefersALoadedInterstitialThenAReadyVideo(bool loaded, bool videoReady, int interstitialShows, int videosShown)
    {
        var (_, ads, control, _) = Start();
        // The interstitial already exists from start-up, so its loaded state can be set
        // afterwards. In the row with both ready, the interstitial is shown and the video is left
        // alone.
        ads.Made[0].IsLoaded = loaded;
        ads.VideoReady = videoReady;
        control.showAds();
        Assert.Equal(interstitialShows, ads.Made[0].Shows);
        Assert.Equal(videosShown, ads.VideosShown.Count);
        if (videosShown > 0)
        {
            // The ad break shows the default placement, not the reward zone.
            Assert.Null(ads.VideosShown[0]);
        }
    }

    [Fact]
    public void ClosingAnInterstitialDestroysItAndLoadsExactlyOneNew()
    {
        var (_, ads, control, _) = Start();
        var first = ads.Made[0];
        // A shown interstitial is not reused: the closed one is destroyed and a second is created
        // and loaded once, ready for the next break.
        first.RaiseClosed();
        Assert.True(first.Destroyed);
        Assert.Equal(2, ads.Made.Count);
        Assert.Equal(1, ads.Made[1].Loads);
        Assert.Same(ads.Made[1], control.interstitial);
    }

    [Fact]
    public void RewardVideoUsesTheZoneAndAvailabilityFollowsTheSdk()
    {
        var (_, ads, control, _) = Start();
        Assert.False(control.GetRewardAvailable());
        ads.VideoReady = true;
        Assert.True(control.GetRewardAvailable());
        control.ShowRewardVideo();
        Assert.Equal("zone-r", Assert.Single(ads.VideosShown));
    }

    [Fact]
    public void UnsupportedVideoNeverReportsAReward()
    {
        var (_, ads, control, _) = Start(supported: false);
        // The ready flag is set on purpose, to show that missing support outweighs it. The null
        // GameId shows that video was not initialised either.
        ads.VideoReady = true;
        Assert.False(control.GetRewardAvailable());
        Assert.Null(ads.GameId);
    }

    [Fact]
    public void SwitchedOffInConfigNothingIsEverLoadedOrShown()
    {
        var (_, ads, control, _) = Start(enabled: false);
        Assert.Empty(ads.Made);
        // Both show calls must be harmless although no interstitial was ever created.
        control.showAds();
        control.ShowRewardVideo();
        Assert.False(control.GetRewardAvailable());
        Assert.Empty(ads.VideosShown);
    }

    [Fact]
    public void ASecondAdsControlRemovesItselfAndTheFirstStays()
    {
        var (engine, _, first, _) = Start();
        engine.CreateObject("Ads2").AddComponent<AdsControl>();
        // The duplicate is checked after one step, which gives its removal time to take effect.
        // The static instance must still point at the first control.
        new HeadlessRunner(engine).Step();
        Assert.Same(first, AdsControl.Instance);
        Assert.Single(engine.Objects, o => o.GetComponent<AdsControl>() != null);
    }

    [Fact]
    public void StorePagesOpenTheConfiguredAddresses()
    {
        var (_, _, control, opener) = Start();
        // ShowFB opens developerUrl and RateMyGame opens storeUrl; the expected list also fixes
        // the order of the two calls.
        control.ShowFB();
        control.RateMyGame();
        Assert.Equal(new[] { "https://store.example/dev", "https://store.example/game" }, opener.Opened.Select(u => u.OriginalString));
    }

    [Fact]
    public void HouseAdsShowACardThatClosesAndReportsWithoutTheGameClock()
    {
        var engine = new Engine(new EngineOptions { ContentRoot = _content, LogToConsole = false });
        // No Ads option is given here, so the engine supplies its own HouseAds.
        var house = (HouseAds)engine.MobileAds;
        var runner = new HeadlessRunner(engine);
        var inter = house.CreateInterstitial("x");
        int closed = 0;
        inter.Closed += (_, _) => closed++;
        inter.Load();
        // The game clock stands still from here to the end of the test. Loading, closing and the
        // video countdown must all still progress, or an advertisement shown in a paused game
        // would never end.
        engine.Time.TimeScale = 0f;
        Assert.False(inter.IsLoaded);
        runner.StepSeconds(0.6f);
        Assert.True(inter.IsLoaded);
        inter.Show();
        var card = house.ShowingCard;
        Assert.NotNull(card);
        runner.Step();
        card!.Close();
        // Closing is followed by one step before the checks: the Closed event has then come
        // exactly once and the card has left the engine.
        runner.Step();
        Assert.Equal(1, closed);
        Assert.Null(house.ShowingCard);
        Assert.DoesNotContain(card.GameObject, engine.Objects);
        Assert.False(card.GameObject.ActiveInHierarchy);

        ((IVideoAds)house).Initialize("g");
        var results = new List<ShowResult>();
        house.Show("zone", results.Add);
        Assert.False(house.IsReady());
        // The video is not ready again while it is showing; after 5.2 seconds it has reported
        // Finished once and can be shown again.
        runner.StepSeconds(5.2f);
        Assert.Equal(new[] { ShowResult.Finished }, results);
        Assert.True(house.IsReady());
    }
}
