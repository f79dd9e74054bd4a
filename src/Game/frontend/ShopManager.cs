using System.Globalization;
using MarblePeakRun.Game.Level;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.UI;

namespace MarblePeakRun.Game.Frontend;

/// <summary>
/// The coin shop: coins buy a 3-heart or 4-heart start and extra level time, held until the next
/// game over. Only stored progress changes; levels read it when they start. A press that buys
/// nothing says why, and an item held looks switched off, not just differently worded.
/// </summary>
public sealed class ShopManager : Behaviour
{
    private const string Purchase = "Purchase";
    private const string Purchased = "Purchased";

    /// <summary>Shown when the balance is below the price.</summary>
    public const string NotEnoughCoins = "Not enough coins";

    /// <summary>Shown when the item pressed is already held.</summary>
    public const string AlreadyPurchased = "Already purchased";

    // A held item's button is dimmed and its label greyed, like a switched-off control.
    private static readonly Color HeldButton = new(0.45f, 0.45f, 0.45f, 1f);
    private static readonly Color HeldLabel = new(0.78f, 0.78f, 0.78f, 1f);

    public UIText? coinText;

    public UIText? purchaseText1;

    public UIText? purchaseText2;

    public UIText? purchaseText3;

    /// <summary>The buttons of the three items (their look follows whether the item is held); scene data, may be empty.</summary>
    public UIImage? purchaseButton1;

    public UIImage? purchaseButton2;

    public UIImage? purchaseButton3;

    /// <summary>Where a refused purchase says why; scene data, may be empty.</summary>
    public TimedMessage? message;

    // The looks the scene gives the buttons and labels, for an item that is not held.
    private readonly Color[] _buttonColours = new Color[3];
    private readonly Color[] _labelColours = new Color[3];

    protected override void Start()
    {
        var buttons = Buttons;
        var labels = Labels;
        for (int i = 0; i < 3; i++)
        {
            _buttonColours[i] = buttons[i]?.Color ?? Color.White;
            _labelColours[i] = labels[i]?.Color ?? Color.White;
        }
        UpdatePurchaseText();
    }

    private UIImage?[] Buttons => [purchaseButton1, purchaseButton2, purchaseButton3];

    private UIText?[] Labels => [purchaseText1, purchaseText2, purchaseText3];

    public void UpdatePurchaseText()
    {
        var store = Engine.Store;
        SetText(purchaseText3, store.GetInt(StoreKeys.MoreTime) != 0 ? Purchased : Purchase);
        int life = store.GetInt(StoreKeys.Life);
        if (life == 3)
        {
            SetText(purchaseText1, Purchased);
            SetText(purchaseText2, Purchase);
        }
        else if (life == 4)
        {
            SetText(purchaseText1, Purchase);
            SetText(purchaseText2, Purchased);
        }
        ShowHeld(0, life == 3);
        ShowHeld(1, life == 4);
        ShowHeld(2, store.GetInt(StoreKeys.MoreTime) != 0);
    }

    private void ShowHeld(int item, bool held)
    {
        if (Buttons[item] is { } button && button.IsAlive())
        {
            button.Color = held ? HeldButton : _buttonColours[item];
        }
        if (Labels[item] is { } label && label.IsAlive())
        {
            label.Color = held ? HeldLabel : _labelColours[item];
        }
    }

    public void UpdateCoin() => SetText(coinText, Engine.Store.GetInt(StoreKeys.Coin).ToString(CultureInfo.InvariantCulture));

    public void AddCoin(int _add)
    {
        int balance = StoredCount.AddTo(Engine.Store, StoreKeys.Coin, _add);
        SetText(coinText, balance.ToString(CultureInfo.InvariantCulture));
    }

    public void SubCoin(int _sub)
    {
        int balance = StoredCount.Subtract(Engine.Store.GetInt(StoreKeys.Coin), _sub);
        Engine.Store.SetInt(StoreKeys.Coin, balance);
        SetText(coinText, balance.ToString(CultureInfo.InvariantCulture));
    }

    public void Buy3Life() => Buy(300, StoreKeys.Life, 3, Engine.Store.GetInt(StoreKeys.Life) == 3);

    /// <summary>
    /// With 3 hearts held this still costs the full 500, and the 4 replaces the 3.
    /// </summary>
    public void Buy4Life() => Buy(500, StoreKeys.Life, 4, Engine.Store.GetInt(StoreKeys.Life) == 4);

    public void BuyMoreTime() => Buy(300, StoreKeys.MoreTime, 1, Engine.Store.GetInt(StoreKeys.MoreTime) != 0);

    private void Buy(int price, string key, int value, bool alreadyHeld)
    {
        if (alreadyHeld)
        {
            Tell(AlreadyPurchased);
            return;
        }
        if (Engine.Store.GetInt(StoreKeys.Coin) < price)
        {
            Tell(NotEnoughCoins);
            return;
        }
        if (message.IsAlive())
        {
            message!.Hide();
        }
        SubCoin(price);
        Engine.Store.SetInt(key, value);
        UpdatePurchaseText();
    }

    private void Tell(string why)
    {
        if (message.IsAlive())
        {
            message!.Show(why);
        }
    }

    private static void SetText(UIText? text, string value)
    {
        if (text != null)
        {
            text.Text = value;
        }
    }
}
