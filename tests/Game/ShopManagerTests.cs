/*
 * Checks what ShopManager charges, stores and shows. Build fills an in-memory store, creates the
 * shop with its labels and runs one step, so the shop has started before a test calls its purchase
 * methods directly. Coins, lives and extra time live in the store under "Coin", "Life" and
 * "MoreTime", and the tests read the results back from there and from the labels.
 */
using MarblePeakRun.Game.Frontend;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.Hosting;
using MarblePeakRun.Platform.Storage;
using MarblePeakRun.Platform.UI;

namespace MarblePeakRun.Tests.Game;

public class ShopManagerTests
{
    /// <summary>
    /// A zero life or moreTime is not written at all, so those cases run with the key missing; the
    /// coins are written even when zero.
    /// </summary>
    private static (ShopManager Shop, MemoryIntStore Store) Build(int coins, int life = 0, int moreTime = 0)
    {
        var store = new MemoryIntStore();
        store.SetInt("Coin", coins);
        if (life != 0)
        {
            store.SetInt("Life", life);
        }
        if (moreTime != 0)
        {
            store.SetInt("MoreTime", moreTime);
        }
        var engine = new Engine(new EngineOptions { Store = store, LogToConsole = false });
        var o = engine.CreateObject("Shop");
        var shop = o.AddComponent<ShopManager>();
        // Each label starts with a known text, so a test can see whether the shop has written to
        // it.
        UIText Label(string name, string text)
        {
            var t = engine.CreateObject(name, o.Transform).AddComponent<UIText>();
            t.Text = text;
            return t;
        }
        shop.coinText = Label("Coins", "?");
        shop.purchaseText1 = Label("P1", "300");
        shop.purchaseText2 = Label("P2", "500");
        shop.purchaseText3 = Label("P3", "300");
        new HeadlessRunner(engine).Step();
        return (shop, store);
    }

    /// <summary>
    /// A tier replaces the one held: with 1000 coins, "43" pays 500 for four lives and 300 for
    /// three, leaving 200 coins and 3 lives, not 7. Prices are inclusive, so 300 coins just buy
    /// three lives, and a tier or extra time already held is not charged again.
    /// </summary>
    public static TheoryData<int, int, int, string, int, int, int> Purchases => new()
    {
        // coins, life, moreTime, action, coins after, life after, moreTime after
        { 299, 0, 0, "3", 299, 0, 0 },
        { 299, 0, 0, "t", 299, 0, 0 },
        { 300, 0, 0, "3", 0, 3, 0 },
        { 499, 3, 0, "4", 499, 3, 0 },
        { 1000, 0, 0, "4", 500, 4, 0 },
        { 1000, 0, 0, "43", 200, 3, 0 },
        { 1000, 3, 0, "3", 1000, 3, 0 },
        { 1000, 0, 1, "t", 1000, 0, 1 },
        { 600, 2, 0, "t3", 0, 3, 1 },
    };

    [Theory]
    [MemberData(nameof(Purchases))]
    public void PurchasesChargeOnlyWhenAffordableAndNotHeld(int coins, int life, int moreTime, string actions, int coinsAfter, int lifeAfter, int moreTimeAfter)
    {
        var (shop, store) = Build(coins, life, moreTime);
        // Each character is one purchase, made from left to right; anything but 3 or 4 buys extra
        // time.
        foreach (char a in actions)
        {
            switch (a)
            {
                case '3': shop.Buy3Life(); break;
                case '4': shop.Buy4Life(); break;
                default: shop.BuyMoreTime(); break;
            }
        }
        Assert.Equal(coinsAfter, store.GetInt("Coin"));
        Assert.Equal(lifeAfter, store.GetInt("Life"));
        Assert.Equal(moreTimeAfter, store.GetInt("MoreTime"));
    }

    [Fact]
    public void LabelsFollowTheHeldTier()
    {
        var (shop, _) = Build(1000);
        // Nothing held: the lives labels keep the scene's text, extra time reads "Purchase".
        Assert.Equal("300", shop.purchaseText1!.Text);
        Assert.Equal("500", shop.purchaseText2!.Text);
        Assert.Equal("Purchase", shop.purchaseText3!.Text);
        // Starting the shop leaves the balance label alone; it is first written when the coins
        // change.
        Assert.Equal("?", shop.coinText!.Text);
        shop.Buy4Life();
        Assert.Equal(("Purchase", "Purchased"), (shop.purchaseText1.Text, shop.purchaseText2.Text));
        Assert.Equal("500", shop.coinText.Text);
        shop.Buy3Life();
        Assert.Equal(("Purchased", "Purchase"), (shop.purchaseText1.Text, shop.purchaseText2.Text));
        Assert.Equal("200", shop.coinText.Text);
    }

    /// <summary>
    /// Subtracting has no lower bound: 10 + 25 - 40 leaves -5, both stored and shown. UpdateCoin
    /// reads the store again, so it picks up the 7 written there directly.
    /// </summary>
    [Fact]
    public void AddAndSubtractCoinsStoreAndShowTheBalance()
    {
        var (shop, store) = Build(10);
        shop.AddCoin(25);
        Assert.Equal(35, store.GetInt("Coin"));
        shop.SubCoin(40);
        Assert.Equal(-5, store.GetInt("Coin"));
        Assert.Equal("-5", shop.coinText!.Text);
        store.SetInt("Coin", 7);
        shop.UpdateCoin();
        Assert.Equal("7", shop.coinText.Text);
    }
}
