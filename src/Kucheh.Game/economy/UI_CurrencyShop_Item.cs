/*
 * Shows one pack on a shop button and buys it on a tap. Init has to run first, because it fills
 * the labels and stores the type and index that OnClick hands to CurrencyDB. The answer comes back
 * through a callback, which can move the shop to another tab.
 */
using Kucheh.Game.Text;
using Kucheh.Platform.Core;
using Kucheh.Platform.UI;

namespace Kucheh.Game.Economy;

/// <summary>One pack button of the shop: its amount (or a chest's name), its price and the currency it costs.</summary>
public sealed class UI_CurrencyShop_Item : Behaviour
{
    public Label? AmountText;
    public Label? PriceText;
    public SceneObject? GemValueObj;
    public SceneObject? CoinValueObj;
    public int Type;
    public int Index;

    public void Init(int type, int index, CurrencyDB.CurrencyBuyPack pack)
    {
        Type = type;
        Index = index;
        // A chest's name is Persian data whatever the language.
        if (AmountText is not null)
            AmountText.Text = type == 2 ? PersianLang.Shape(pack.FarsiName) : MathHelper.GetStringWithComma(pack.Amount);
        // Both icons go off first, so a second Init with another currency can't leave the old icon
        // showing.
        GemValueObj?.SetActive(false);
        CoinValueObj?.SetActive(false);
        var priced = pack.BuyWithCurrency is CurrencyDB.CurrencyType.Gem or CurrencyDB.CurrencyType.Coin;
        if (pack.BuyWithCurrency == CurrencyDB.CurrencyType.Gem) GemValueObj?.SetActive(true);
        if (pack.BuyWithCurrency == CurrencyDB.CurrencyType.Coin) CoinValueObj?.SetActive(true);
        if (PriceText is not null)
        {
            PriceText.Text = priced ? MathHelper.GetStringWithComma(pack.Price) : "";
            PriceText.Object.SetActive(priced);
        }
    }

    public void OnClick()
    {
        var type = Type;
        CurrencyDB.Instance.Buy(type, Index, ok =>
        {
            // Only a refused chest (type 2) leads to the gem tab; a refused coin or gem pack
            // leaves the shop where it is.
            if (!ok && type == 2 && CurrencyShop.Instance is { } shop) shop.CurrentTab = CurrencyShop.Tab.Gem;
        });
    }
}
