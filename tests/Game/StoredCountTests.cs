/*
 * Takes coin and visit counts to the ends of the int range and checks that they stop there, with a
 * few ordinary sums beside them. Each row of Ways names an action and the value before and after
 * it. The coin picked up in a level runs in a PlayerScene and is read from the static
 * GameManager._gotCoin; the other ways run on a home screen whose store was filled beforehand, and
 * are read back from that store and, for coins, from the text on screen.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using MarblePeakRun.Game.Frontend;
using MarblePeakRun.Game.Level;
using MarblePeakRun.Platform.Ads;
using MarblePeakRun.Platform.Content;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Hosting;
using MarblePeakRun.Platform.Push;
using MarblePeakRun.Platform.Storage;
using MarblePeakRun.Tests.Content;

namespace MarblePeakRun.Tests.Game;

/// <summary>Every way a stored count grows, at the ends of the 32-bit range: the count stops there instead of wrapping round.</summary>
public class StoredCountTests
{
    /// <summary>
    /// One object serves as both ad services. Both interfaces have an Initialize with the same
    /// signature, so the video one is implemented explicitly.
    /// </summary>
    private sealed class ReadyVideo : IMobileAds, IVideoAds
    {
        public bool IsSupported => true;

        public void Initialize(string applicationId)
        {
        }

        void IVideoAds.Initialize(string gameId)
        {
        }

        public IInterstitialAd CreateInterstitial(string adUnitId) => new DisabledAds().CreateInterstitial(adUnitId);

        public bool IsReady(string? placementId = null) => true;

        /// <summary>
        /// The callback runs before Show returns, so the reward can be checked right after the
        /// button's method, with no frame stepped.
        /// </summary>
        public void Show(string? placementId = null, Action<ShowResult>? resultCallback = null) => resultCallback?.Invoke(ShowResult.Finished);
    }

    /// <summary>The shipped home screen over a store holding <paramref name="key"/> = <paramref name="value"/>, a video always ready.</summary>
    private static (Engine Engine, HeadlessRunner Runner) Home(string key, int value)
    {
        var store = new MemoryIntStore();
        // The value must be in the store before the scene loads, because loading already counts a
        // visit and fills the coin text.
        store.SetInt(key, value);
        var ads = new ReadyVideo();
        var engine = new Engine(new EngineOptions
        {
            ContentRoot = ShippedContent.Root,
            Store = store,
            LogToConsole = false,
            RandomSeed = 1,
            Ads = _ => (ads, ads),
            UrlOpener = new NoOpener(),
            ConfigOverrides = new Dictionary<string, string> { ["promoServer"] = string.Empty },
        });
        engine.Scenes.LoadSceneNow("Home");
        var runner = new HeadlessRunner(engine);
        runner.Step(2);
        return (engine, runner);
    }

    private sealed class NoOpener : MarblePeakRun.Platform.Net.IUrlOpener
    {
        public void Open(Uri address)
        {
        }
    }

    private static T Component<T>(Engine engine)
        where T : Component => engine.FindComponent<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} in the scene");

    // The shop's panel starts hidden: its manager is found through the panel.
    private static ShopManager Shop(Engine engine) => engine.Find("Canvas/ShopPanel")!.GetComponent<ShopManager>()!;

    /// <summary>A level's coin counter at <paramref name="before"/>, and the player walking into a shipped coin.</summary>
    private static int CoinPickedUp(int before)
    {
        var s = new PlayerScene(contentRoot: ShippedContent.Root);
        var p = s.StandingPlayer();
        var template = s.Engine.Resources.Load<Template>("World1/Map1_5")!;
        var coin = s.Engine.Instantiate(template, new Vector3(2f, 0.5f, 0f), Quaternion.Identity);
        // The counter is static and belongs to no scene object. It is set once the scene, player
        // and coin are built, so the walk into the coin is what changes it.
        GameManager._gotCoin = before;
        p.controller!.SetHorizontalForce(0f);
        s.Input.SetKey(MarblePeakRun.Platform.Input.Key.Right, true);
        s.Runner.StepUntil(() => !coin.ActiveSelf, 120);
        // Tells a walk that ran out of its 120 frames from a coin that was reached but counted
        // wrongly.
        Assert.False(coin.ActiveSelf, "the player never reached the coin");
        return GameManager._gotCoin;
    }

    /// <summary>
    /// The plain rows give the size of each step: the rate button pays 250 (10 to 260) and the
    /// video 25 (10 to 35). From int.MaxValue - 249 the 250 would land one past the end, the
    /// smallest overflow there is. At the lower end, int.MinValue + 5 less 300 stops at
    /// int.MinValue.
    /// </summary>
    public static TheoryData<string, string, int, int> Ways => new()
    {
        // way, key, stored before, stored after
        { "coin picked up", StoreKeys.Coin, int.MaxValue, int.MaxValue },
        { "coin picked up", StoreKeys.Coin, 41, 42 },
        { "rate button", StoreKeys.Coin, int.MaxValue, int.MaxValue },
        { "rate button", StoreKeys.Coin, int.MaxValue - 249, int.MaxValue },
        { "rate button", StoreKeys.Coin, 10, 260 },
        { "coin video", StoreKeys.Coin, int.MaxValue - 5, int.MaxValue },
        { "coin video", StoreKeys.Coin, 10, 35 },
        { "shop adds", StoreKeys.Coin, int.MaxValue - 5, int.MaxValue },
        { "shop takes a negative price", StoreKeys.Coin, int.MaxValue, int.MaxValue },
        { "shop takes", StoreKeys.Coin, int.MinValue + 5, int.MinValue },
        { "notification bonus", StoreKeys.Coin, int.MaxValue, int.MaxValue },
        { "home visit", StoreKeys.SessionCount, int.MaxValue, int.MaxValue },
        { "home visit", StoreKeys.SessionCount, 6, 7 },
    };

    [Theory]
    [MemberData(nameof(Ways))]
    public void AddingStopsAtTheEndsOfTheRange(string way, string key, int before, int after)
    {
        if (way == "coin picked up")
        {
            Assert.Equal(after, CoinPickedUp(before));
            return;
        }
        var (engine, _) = Home(key, before);
        switch (way)
        {
            case "rate button":
                Component<HomeManager>(engine).Rate();
                break;
            case "coin video":
                Component<HomeManager>(engine).PlayRewardVideo();
                break;
            case "shop adds":
                Shop(engine).AddCoin(100);
                break;
            case "shop takes a negative price":
                // Taking away -100 is adding 100, so a subtraction too must stop at the upper end.
                Shop(engine).SubCoin(-100);
                break;
            case "shop takes":
                Shop(engine).SubCoin(300);
                break;
            case "notification bonus":
                Component<PushNotificationsManager>(engine).HandleNotificationOpened(new PushOpenedResult(
                    new PushNotification("Coins", "Notification", new JsonObject { ["bonuscoins"] = "2147483647" }), null));
                break;
            // Home has already loaded the scene, and that load is the visit being counted.
            case "home visit":
                break;
            // Without this a misspelt way would do nothing, and would pass in rows where before
            // and after are equal.
            default:
                throw new ArgumentException("no such way: " + way);
        }
        Assert.Equal(after, engine.Store.GetInt(key));
        if (key == StoreKeys.Coin)
        {
            // The text must follow the store at once, as no frame is stepped in between. The
            // invariant culture fixes the minus sign that the int.MinValue row needs.
            Assert.Equal(after.ToString(System.Globalization.CultureInfo.InvariantCulture), engine.Find("Canvas/CoinText")!.GetComponent<MarblePeakRun.Platform.UI.UIText>()!.Text);
        }
    }
}
