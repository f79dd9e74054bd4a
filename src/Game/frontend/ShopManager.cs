using System.Globalization;
using MarblePeakRun.Game.Level;
using MarblePeakRun.Platform.Core;
using MarblePeakRun.Platform.UI;

namespace MarblePeakRun.Game.Frontend;

/// <summary>
/// The coin shop: coins buy a 3-heart or 4-heart start and extra level time, held until the next
/// game over. Only stored progress changes; levels read it when they start.
/// </summary>
public sealed class ShopManager : Behaviour
{
    private const string Purchase = "Purchase";
    private const string Purchased = "Purchased";

    public UIText? coinText;

    public UIText? purchaseText1;

    public UIText? purchaseText2;

    public UIText? purchaseText3;

    protected override void Start() => UpdatePurchaseText();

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

    public void Buy4Life() => Buy(500, StoreKeys.Life, 4, Engine.Store.GetInt(StoreKeys.Life) == 4);

    public void BuyMoreTime() => Buy(300, StoreKeys.MoreTime, 1, Engine.Store.GetInt(StoreKeys.MoreTime) != 0);

    private void Buy(int price, string key, int value, bool alreadyHeld)
    {
        if (Engine.Store.GetInt(StoreKeys.Coin) < price || alreadyHeld)
        {
            return;
        }
        SubCoin(price);
        Engine.Store.SetInt(key, value);
        UpdatePurchaseText();
    }

    private static void SetText(UIText? text, string value)
    {
        if (text != null)
        {
            text.Text = value;
        }
    }
}
