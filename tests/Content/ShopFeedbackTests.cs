/*
 * Plays the shipped Home scene without a display and checks what the player is told after a press.
 * Load seeds a memory store and starts the scene with an advertising service that has no video;
 * Click presses a button by its object path and steps the engine; Message reads the line a panel
 * shows. A test chains these in that order, then steps time forward to see the message go. Each
 * case has its own engine and store, so purchases do not carry over.
 */
using MarblePeakRun.Game.Frontend;
using MarblePeakRun.Platform.Ads;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Hosting;
using MarblePeakRun.Platform.Storage;
using MarblePeakRun.Platform.UI;

namespace MarblePeakRun.Tests.Content;

/// <summary>The shipped home screen answers every press of the shop and the coin video, also the ones that buy nothing.</summary>
public class ShopFeedbackTests
{
    /// <summary>An advertising service that never has a video ready (as when capped or offline).</summary>
    private sealed class NoVideos : IMobileAds, IVideoAds
    {
        /// <summary>
        /// Supported yet never ready: the caller finds a service that is there but has nothing to
        /// play, which is the case the video test needs.
        /// </summary>
        public bool IsSupported => true;

        public void Initialize(string applicationId)
        {
        }

        /// <summary>
        /// Implemented explicitly because the public Initialize has the same signature; neither
        /// needs to do anything.
        /// </summary>
        void IVideoAds.Initialize(string gameId)
        {
        }

        public IInterstitialAd CreateInterstitial(string adUnitId) => new DisabledAds().CreateInterstitial(adUnitId);

        public bool IsReady(string? placementId = null) => false;

        /// <summary>
        /// Throws so that showing a video without asking IsReady first does not pass for a normal
        /// call.
        /// </summary>
        public void Show(string? placementId = null, Action<ShowResult>? resultCallback = null) => throw new InvalidOperationException("no video is ready");
    }

    private static (Engine Engine, HeadlessRunner Runner) Load(int coins, int life = 0, int moreTime = 0)
    {
        var store = new MemoryIntStore();
        // The store is filled before the engine exists, so the scene already finds these amounts
        // when it loads.
        store.SetInt("Coin", coins);
        store.SetInt("Life", life);
        store.SetInt("MoreTime", moreTime);
        var ads = new NoVideos();
        // One object serves as both advertising services, and the fixed seed keeps runs
        // repeatable.
        var engine = new Engine(new EngineOptions { ContentRoot = ShippedContent.Root, Store = store, LogToConsole = false, RandomSeed = 1, Ads = _ => (ads, ads) });
        engine.Scenes.LoadSceneNow("Home");
        var runner = new HeadlessRunner(engine);
        runner.Step(2);
        return (engine, runner);
    }

    /// <summary>
    /// Calls the button component directly instead of going through a pointer, so it must check for
    /// itself that the button is on screen. The step afterwards lets the press take effect before
    /// anything is read.
    /// </summary>
    private static void Click(Engine engine, HeadlessRunner runner, string path)
    {
        var button = engine.Find(path)?.GetComponent<UIButton>() ?? throw new InvalidOperationException($"no button at {path}");
        Assert.True(button.GameObject.ActiveInHierarchy, path + " is not on screen");
        button.Click();
        runner.Step();
    }

    /// <summary>The message line under a panel, or empty when none is on screen.</summary>
    private static string Message(Engine engine, string panel)
    {
        // The Message object must exist even while hidden; a missing one fails here instead of
        // reading as empty. Empty is also the answer when the panel itself is hidden.
        var o = engine.Find(panel + "/Message")!;
        return o.ActiveInHierarchy ? o.Transform.Find("Text")!.GameObject.GetComponent<UIText>()!.Text : string.Empty;
    }

    /// <summary>
    /// The cases with 299 and 300 coins mark Row1's price from both sides: the first is refused,
    /// the second goes through. A Life of 3 counts as holding Row1 and 4 as holding Row2, while a
    /// MoreTime of 1 counts as holding Row3. Row2 at a Life of 3 is therefore refused for its price
    /// alone.
    /// </summary>
    public static TheoryData<int, int, int, string, string> Presses => new()
    {
        // coins, life, extra time held, row pressed, message shown
        { 299, 0, 0, "Row1", ShopManager.NotEnoughCoins },
        { 499, 3, 0, "Row2", ShopManager.NotEnoughCoins },
        { 299, 0, 0, "Row3", ShopManager.NotEnoughCoins },
        { 1000, 3, 0, "Row1", ShopManager.AlreadyPurchased },
        { 1000, 4, 0, "Row2", ShopManager.AlreadyPurchased },
        { 1000, 0, 1, "Row3", ShopManager.AlreadyPurchased },
        // Held and too dear at once: the item is held, which is what matters.
        { 100, 4, 0, "Row2", ShopManager.AlreadyPurchased },
        // A purchase that goes through needs no words.
        { 300, 0, 0, "Row1", "" },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void APurchaseThatBuysNothingSaysWhyForAFewSeconds(int coins, int life, int moreTime, string row, string message)
    {
        var (engine, runner) = Load(coins, life, moreTime);
        Click(engine, runner, "Canvas/ShopButton");
        // Nothing may be shown on opening, so a message read later comes from the press.
        Assert.Equal("", Message(engine, "Canvas/ShopPanel"));
        Click(engine, runner, $"Canvas/ShopPanel/{row}/Buy");
        Assert.Equal(message, Message(engine, "Canvas/ShopPanel"));
        // The text must still stand after 1.5 seconds and be gone after 3. For the purchase that
        // succeeds the expected text is empty throughout.
        runner.StepSeconds(1.5f);
        Assert.Equal(message, Message(engine, "Canvas/ShopPanel"));
        runner.StepSeconds(1.5f);
        Assert.Equal("", Message(engine, "Canvas/ShopPanel"));
    }

    [Fact]
    public void AHeldItemLooksSwitchedOffAndABuyableOneDoesNot()
    {
        // With these amounts Row1 can be bought while Row2 and Row3 are held, which gives both
        // looks on one screen.
        var (engine, runner) = Load(1000, life: 4, moreTime: 1);
        Click(engine, runner, "Canvas/ShopButton");
        // These look the object up on each call, so after the purchase they give the current
        // colours to compare with the ones kept from before.
        UIImage Button(string row) => engine.Find($"Canvas/ShopPanel/{row}/Buy")!.GetComponent<UIImage>()!;
        UIText Label(string row) => engine.Find($"Canvas/ShopPanel/{row}/Buy/Label")!.GetComponent<UIText>()!;
        var buyable = (Button("Row1").Color, Label("Row1").Color);
        Assert.Equal(("Purchase", "Purchased", "Purchased"), (Label("Row1").Text, Label("Row2").Text, Label("Row3").Text));
        Assert.NotEqual(buyable.Item1, Button("Row2").Color);
        Assert.NotEqual(buyable.Item2, Label("Row2").Color);
        // The two held rows must match each other, not merely differ from the buyable one.
        Assert.Equal((Button("Row2").Color, Label("Row2").Color), (Button("Row3").Color, Label("Row3").Color));

        // Buying the 3-heart start gives up the 4-heart one: the two rows trade looks.
        var held = (Button("Row2").Color, Label("Row2").Color);
        Click(engine, runner, "Canvas/ShopPanel/Row1/Buy");
        Assert.Equal(held, (Button("Row1").Color, Label("Row1").Color));
        Assert.Equal(buyable, (Button("Row2").Color, Label("Row2").Color));
    }

    [Fact]
    public void TheCoinVideoWithNoVideoReadySaysSoAndChangesNothingElse()
    {
        var (engine, runner) = Load(10);
        Click(engine, runner, "Canvas/VideoButton");
        Click(engine, runner, "Canvas/RewardVideo/Watch");
        Assert.Equal(HomeManager.NoVideo, Message(engine, "Canvas/RewardVideo"));
        // The panel stays open and the coins stay at 10, so a failed request neither closes the
        // offer nor pays out.
        Assert.True(engine.Find("Canvas/RewardVideo")!.ActiveSelf);
        Assert.Equal(10, engine.Store.GetInt("Coin"));
        // Three seconds clear this message too, the same span the shop test allows.
        runner.StepSeconds(3f);
        Assert.Equal("", Message(engine, "Canvas/RewardVideo"));
    }
}
