using Kucheh.Platform.Core;

namespace Kucheh.Game.Economy;

/// <summary>
/// The services the economy calls that may be missing from a build or a test: the currency shop, the backend's
/// discount event, the event collector and the offline worker (the click sound is the scene flow's
/// <c>OptionalServices.Click</c>). Each one fills its hook
/// when it is created; an empty hook is skipped. The hooks are cleared for every new game.
/// </summary>
public static class EconomyLinks
{
    /// <summary>The shop's tab numbers (Coin 0, Gem 1, SpecialOffer 2, Chest 3, Free 4).</summary>
    public const int ShopTabCoin = 0, ShopTabGem = 1, ShopTabSpecialOffer = 2, ShopTabChest = 3, ShopTabFree = 4;

    /// <summary>Opens the currency shop on a tab: <c>tab => CurrencyShop.ShowTab((CurrencyShop.Tab)tab)</c>.</summary>
    public static Action<int>? OpenShop;

    /// <summary>Adds a handler to the backend's discount event (<c>ServerSystem.OnDiscountPrice</c>).</summary>
    public static Action<Action<float>>? SubscribeDiscount;

    /// <summary>Removes a handler from the backend's discount event.</summary>
    public static Action<Action<float>>? UnsubscribeDiscount;

    /// <summary>Reports a gain: <c>EventCollector.AddCurrency(type, Reward, value, "none")</c>.</summary>
    public static Action<CurrencyDB.CurrencyType, int>? ReportCurrencyGain;

    /// <summary>Grants an offline worker tier: <c>OfflineWorker.OnSuccesfullBuy(index)</c>.</summary>
    public static Action<int>? OfflineWorkerBuy;

    [ResetOnNewHost]
    internal static void ResetStatics()
    {
        OpenShop = null;
        SubscribeDiscount = null;
        UnsubscribeDiscount = null;
        ReportCurrencyGain = null;
        OfflineWorkerBuy = null;
    }
}
