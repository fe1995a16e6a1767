using Kucheh.Platform.Core;

namespace Kucheh.Game.MainMenu;

/// <summary>
/// The menu's calls into services that live elsewhere (offline worker, gift phone, promotion, backend). A service
/// sets its hook when it comes up; an empty hook leaves its button harmless. The currency shop and the worker
/// grant go through the economy's own hooks, <c>EconomyLinks.OpenShop</c> and <c>EconomyLinks.OfflineWorkerBuy</c>.
/// </summary>
public static class MenuLinks
{
    /// <summary>Opens the worker page; reports whether a tier was chosen.</summary>
    public static Action<Action<bool>>? ShowWorkerPage;
    /// <summary>True while a worker is owned.</summary>
    public static Func<bool>? WorkerOwned;
    public static Action? OpenPhone;
    public static Action? ShowPromotionStore;
    public static Action? ShowPromotionBanner;
    public static Func<bool>? PromotionReady;
    public static Func<bool>? DornikAvailable;
    public static Func<string>? DornikUrl;
    public static Func<string>? BackendTitleId;
    public static Func<string>? BackendId;

    /// <summary>The gift phone's payouts: (category code, amount).</summary>
    public static event Action<int, int>? GiftCollected;
    /// <summary>The promotion became ready.</summary>
    public static event Action? PromotionBecameReady;
    /// <summary>A promotion reward in coins.</summary>
    public static event Action<int>? PromotionReward;

    public static void RaiseGift(int category, int item) => GiftCollected?.Invoke(category, item);
    public static void RaisePromotionReady() => PromotionBecameReady?.Invoke();
    public static void RaisePromotionReward(int coins) => PromotionReward?.Invoke(coins);

    public static int GiftHandlerCount => GiftCollected?.GetInvocationList().Length ?? 0;
    public static int RewardHandlerCount => PromotionReward?.GetInvocationList().Length ?? 0;

    [ResetOnNewHost]
    internal static void ResetStatics()
    {
        ShowWorkerPage = null;
        WorkerOwned = null;
        OpenPhone = null;
        ShowPromotionStore = null;
        ShowPromotionBanner = null;
        PromotionReady = null;
        DornikAvailable = null;
        DornikUrl = null;
        BackendTitleId = null;
        BackendId = null;
        GiftCollected = null;
        PromotionBecameReady = null;
        PromotionReward = null;
    }
}
