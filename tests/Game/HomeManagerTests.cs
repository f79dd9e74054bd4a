/*
 * Builds the home screen in code and checks its visit count, rating prompt, sound switch, coins,
 * reward video and panels. Start fills a memory store, wires a HomeManager to plain panels and
 * runs one frame, so what the manager does on opening has already happened when a test gets its
 * Home. The tests then call the manager's operations directly and compare the store with what is
 * on screen. Ads and web addresses go to fakes that only record, so nothing leaves the process.
 */
using MarblePeakRun.Game.Frontend;
using MarblePeakRun.Platform.Ads;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Hosting;
using MarblePeakRun.Platform.Net;
using MarblePeakRun.Platform.Rendering;
using MarblePeakRun.Platform.Storage;
using MarblePeakRun.Platform.UI;
using MarblePeakRun.Tests.Content;

namespace MarblePeakRun.Tests.Game;

public class HomeManagerTests
{
    /// <summary>
    /// One object plays both ad services, so a single Ready flag and a single counter cover
    /// whatever the home screen asks of them. Ready is fixed by Start before the engine exists.
    /// </summary>
    private sealed class FakeVideo : IMobileAds, IVideoAds
    {
        public bool Ready;
        public int Shown;

        public bool IsSupported => true;

        public void Initialize(string applicationId)
        {
        }

        void IVideoAds.Initialize(string gameId)
        {
        }

        /// <summary>
        /// Interstitials are handed to the disabled implementation, because these tests only look
        /// at videos.
        /// </summary>
        public IInterstitialAd CreateInterstitial(string adUnitId) => new DisabledAds().CreateInterstitial(adUnitId);

        public bool IsReady(string? placementId = null) => Ready;

        /// <summary>
        /// Reports back before it returns, and reports the video as skipped. A reward that depended
        /// on a finished video would therefore not be granted in these tests.
        /// </summary>
        public void Show(string? placementId = null, Action<ShowResult>? resultCallback = null)
        {
            Shown++;
            resultCallback?.Invoke(ShowResult.Skipped);
        }
    }

    /// <summary>
    /// Keeps the addresses in the order they were opened, so tests can count them without starting
    /// a browser.
    /// </summary>
    private sealed class Opener : IUrlOpener
    {
        public readonly List<Uri> Opened = new();

        public void Open(Uri address) => Opened.Add(address);
    }

    /// <summary>
    /// Everything a test may inspect after the first frame. The properties can only be set at
    /// creation, which is why Start makes a second instance once the manager exists.
    /// </summary>
    private sealed class Home
    {
        public required Engine Engine { get; init; }

        public required HomeManager Manager { get; init; }

        public required MemoryIntStore Store { get; init; }

        public required FakeVideo Ads { get; init; }

        public required Opener Opener { get; init; }

        public required SceneObject LevelPanel { get; init; }

        public required SceneObject ShopPanel { get; init; }

        public required SceneObject RewardVideo { get; init; }

        public required SceneObject RatePopup { get; init; }

        public required UIText CoinText { get; init; }

        public required UIImage SoundImage { get; init; }

        public required Sprite On { get; init; }

        public required Sprite Off { get; init; }
    }

    /// <summary>A home screen built by code over the shipped content (for the store addresses), started once.</summary>
    private static Home Start(Action<MemoryIntStore>? fill = null, bool videoReady = false)
    {
        // The store is filled before the engine is created, because the visit count and the rating
        // prompt are worked out from it on the first frame.
        var store = new MemoryIntStore();
        fill?.Invoke(store);
        var ads = new FakeVideo { Ready = videoReady };
        var opener = new Opener();
        var engine = new Engine(new EngineOptions
        {
            ContentRoot = ShippedContent.Root,
            Store = store,
            LogToConsole = false,
            Ads = _ => (ads, ads),
            UrlOpener = opener,
        });
        engine.CreateObject("Ads").AddComponent<AdsControl>();
        SceneObject Panel(string name, bool active)
        {
            // Each panel gets its state before the first frame, so the rating popup can only be
            // visible later if the manager opened it.
            var p = engine.CreateObject(name);
            p.SetActive(active);
            return p;
        }
        var on = engine.Resources.Load<Sprite>("ui#sound_on")!;
        var off = engine.Resources.Load<Sprite>("ui#sound_off")!;
        // This first instance only collects the parts that the manager needs. Its Manager is null
        // and it must not be handed to a test.
        var home = new Home
        {
            Engine = engine,
            Store = store,
            Ads = ads,
            Opener = opener,
            Manager = null!,
            LevelPanel = Panel("Levels", false),
            ShopPanel = Panel("Shop", false),
            RewardVideo = Panel("Video", false),
            RatePopup = Panel("Rate", false),
            CoinText = engine.CreateObject("Coins").AddComponent<UIText>(),
            SoundImage = engine.CreateObject("Sound").AddComponent<UIImage>(),
            On = on,
            Off = off,
        };
        // The component is passed in with its fields already filled, so its references are in
        // place when the first frame runs.
        var manager = engine.CreateObject("Home").AddComponent(new HomeManager
        {
            levelPanel = home.LevelPanel,
            shopPanel = home.ShopPanel,
            rewardVideo = home.RewardVideo,
            ratePopup = home.RatePopup,
            coinText = home.CoinText,
            soundImage = home.SoundImage,
            soundOn = on,
            soundOff = off,
        });
        // One frame is enough for the manager to count the visit, set the coin text and sound
        // picture, and decide about the rating prompt.
        new HeadlessRunner(engine).Step();
        return new Home
        {
            Engine = engine, Store = store, Ads = ads, Opener = opener, Manager = (HomeManager)manager,
            LevelPanel = home.LevelPanel, ShopPanel = home.ShopPanel, RewardVideo = home.RewardVideo, RatePopup = home.RatePopup,
            CoinText = home.CoinText, SoundImage = home.SoundImage, On = on, Off = off,
        };
    }

    [Fact]
    public void FirstStartCountsOneVisitAndAsksNothing()
    {
        // Only the coins are stored, so the visit count starts from nothing and becomes 1, and a
        // missing sound value shows the picture for sound on.
        var h = Start(s => s.SetInt("Coin", 42));
        Assert.Equal(1, h.Store.GetInt("SessionCount"));
        Assert.Contains("session count = 1", h.Engine.Log.Recent);
        Assert.False(h.RatePopup.ActiveSelf);
        Assert.Equal("42", h.CoinText.Text);
        Assert.Same(h.On, h.SoundImage.Sprite);
    }

    /// <summary>
    /// The first value is the count before this visit, and the prompt goes by the count after it: 4
    /// becomes 5 and asks, while 5 becomes 6 and does not. Not every multiple of five is listed,
    /// since 105 and 115 stay silent while 95 and 110 ask. A stored rating of 1 stops the prompt,
    /// but the value 2 does not.
    /// </summary>
    [Theory]
    [InlineData(3, 0, false)]
    [InlineData(4, 0, true)]
    [InlineData(5, 0, false)]
    [InlineData(4, 1, false)]
    [InlineData(94, 0, true)]
    [InlineData(104, 0, false)]
    [InlineData(109, 0, true)]
    [InlineData(110, 0, false)]
    [InlineData(114, 0, false)]
    [InlineData(14, 2, true)]
    public void RatingPromptAtTheListedVisitCounts(int before, int rated, bool shown)
    {
        var h = Start(s =>
        {
            s.SetInt("SessionCount", before);
            s.SetInt("UserRatedGame", rated);
        });
        Assert.Equal(shown, h.RatePopup.ActiveSelf);
        // The visit is counted whether or not the prompt appears.
        Assert.Equal(before + 1, h.Store.GetInt("SessionCount"));
        Assert.Contains("session count = " + (before + 1), h.Engine.Log.Recent);
    }

    [Fact]
    public void StoredSoundOffShowsTheOffPicture()
    {
        // A stored 1 means that sound is off. Opening the screen only reads the value and must
        // leave it as it was.
        var h = Start(s => s.SetInt("Sound", 1));
        Assert.Same(h.Off, h.SoundImage.Sprite);
        Assert.Equal(1, h.Store.GetInt("Sound"));
    }

    [Fact]
    public void ToggleSoundTwiceReturnsToTheFirstState()
    {
        // Starting from an empty store, the switch writes 1 and then 0, and the picture has to
        // change with it each time.
        var h = Start();
        h.Manager.ToggleSound();
        Assert.Equal(1, h.Store.GetInt("Sound"));
        Assert.Same(h.Off, h.SoundImage.Sprite);
        h.Manager.ToggleSound();
        Assert.Equal(0, h.Store.GetInt("Sound"));
        Assert.Same(h.On, h.SoundImage.Sprite);
    }

    [Fact]
    public void RewardVideoNotReadyChangesNothing()
    {
        var h = Start(s => s.SetInt("Coin", 10));
        // Without a ready video the play request leaves the panel open, shows no ad and adds no
        // coins, so the player can try again.
        h.Manager.ShowRewardVideo();
        h.Manager.PlayRewardVideo();
        Assert.True(h.RewardVideo.ActiveSelf);
        Assert.Equal(10, h.Store.GetInt("Coin"));
        Assert.Equal(0, h.Ads.Shown);
    }

    [Fact]
    public void RewardVideoGrantsTwentyFiveCoinsWhenItStartsWhateverItsOutcome()
    {
        // The fake reports the video as skipped, yet the 10 coins become 35: the grant comes with
        // the showing and not with the result. The panel closes and the coin text is refreshed in
        // the same call.
        var h = Start(s => s.SetInt("Coin", 10), videoReady: true);
        h.Manager.ShowRewardVideo();
        h.Manager.PlayRewardVideo();
        Assert.False(h.RewardVideo.ActiveSelf);
        Assert.Equal(35, h.Store.GetInt("Coin"));
        Assert.Equal("35", h.CoinText.Text);
        Assert.Equal(1, h.Ads.Shown);
    }

    [Fact]
    public void RateTwiceAddsFiveHundredAndKeepsAsking()
    {
        // Four earlier visits make this the fifth, which opens the popup that both calls act on.
        var h = Start(s => s.SetInt("SessionCount", 4));
        Assert.True(h.RatePopup.ActiveSelf);
        h.Manager.Rate();
        h.Manager.Rate();
        // The store began without coins, so 500 is the total after both calls. Each call opens an
        // address, but neither marks the game as rated or closes the popup.
        Assert.Equal(500, h.Store.GetInt("Coin"));
        Assert.Equal("500", h.CoinText.Text);
        Assert.Equal(0, h.Store.GetInt("UserRatedGame"));
        Assert.True(h.RatePopup.ActiveSelf);
        Assert.Equal(2, h.Opener.Opened.Count);
    }

    [Fact]
    public void RateGameRemembersTheRatingAndGrantsNoCoins()
    {
        // This is the counterpart to Rate: it stores the rating, closes the popup and opens one
        // address, but pays nothing.
        var h = Start(s => s.SetInt("SessionCount", 4));
        h.Manager.RateGame();
        Assert.Equal(1, h.Store.GetInt("UserRatedGame"));
        Assert.False(h.RatePopup.ActiveSelf);
        Assert.Equal(0, h.Store.GetInt("Coin"));
        Assert.Single(h.Opener.Opened);
    }

    [Fact]
    public void PanelsOpenAndCloseInPairs()
    {
        // The shop and the reward video exclude each other, so opening either one has to close the
        // other. The test goes both ways, because each operation does its own closing.
        var h = Start();
        h.Manager.ShowRewardVideo();
        h.Manager.OpenShop();
        Assert.True(h.ShopPanel.ActiveSelf);
        Assert.False(h.RewardVideo.ActiveSelf);
        h.Manager.ShowRewardVideo();
        Assert.True(h.RewardVideo.ActiveSelf);
        Assert.False(h.ShopPanel.ActiveSelf);
        h.Manager.ShowLevelPanel();
        Assert.True(h.LevelPanel.ActiveSelf);
        h.Manager.BackToHome();
        Assert.False(h.LevelPanel.ActiveSelf);
    }

    [Fact]
    public void CoinTextFollowsTheStoreOnUpdate()
    {
        var h = Start(s => s.SetInt("Coin", 5));
        // The text is a copy made when the screen opened. Code that changes the stored coins has
        // to call UpdateCoin, or the old number stays on screen.
        h.Store.SetInt("Coin", 905);
        Assert.Equal("5", h.CoinText.Text);
        h.Manager.UpdateCoin();
        Assert.Equal("905", h.CoinText.Text);
    }

    [Fact]
    public void QuitAsksTheHostToClose()
    {
        var h = Start();
        h.Manager.QuitGame();
        // Quitting only raises a request on the engine's App object, which is what lets the test
        // carry on and read it.
        Assert.True(h.Engine.App.QuitRequested);
    }
}
