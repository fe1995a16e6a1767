/*
 * Replaces the game's shop, music, event, worker, promotion, gift, server and region services with
 * one recording object, and the ad manager with a second one. A test calls On early, keeps the
 * returned object, sets its fields to steer the answers, and later reads the lists and counters
 * the game filled. Events go the other way: the game subscribes and the test fires them through
 * the Raise methods. FakeAds is registered separately by the test that needs it.
 */
using Kucheh.Game.Ads;
using Kucheh.Game.Economy;
using Kucheh.Game.Online;
using Kucheh.Game.Story;
using Kucheh.Game.World;
using Kucheh.Platform.Core;

namespace Kucheh.Game.Tests;

/// <summary>
/// Stand-ins for the services the game may run without, recording what the game asked of them. <see cref="On"/>
/// registers one of each on a host; a test steers them through their fields and reads what they recorded.
/// </summary>
internal sealed class ServiceFakes : ICurrencyShop, IMainMusic, IEventCollector, IOfflineWorker, IPromoteSystem, IFetchGifts, IServerSystem, ITimeZoneChecker
{
    public readonly List<CurrencyShop.Tab> ShopTabs = new();
    public readonly List<string> Music = new();
    public int Clicks;
    public readonly List<(CurrencyDB.CurrencyType Type, int Value)> Gains = new();
    public readonly List<(int Episode, int CheckPoint)> CheckPoints = new();
    public readonly List<int> WorkerGrants = new();
    public bool Iran;
    public string PlayerId = "";

    /// <summary>Registers one fake for every service on <paramref name="host"/>.</summary>
    public static ServiceFakes On(GameHost host)
    {
        // One object stands behind all eight interfaces, so what the game does through any of them
        // can be read from the single reference returned. A second call makes a new object with
        // empty records.
        var f = new ServiceFakes();
        host.Register<ICurrencyShop>(f);
        host.Register<IMainMusic>(f);
        host.Register<IEventCollector>(f);
        host.Register<IOfflineWorker>(f);
        host.Register<IPromoteSystem>(f);
        host.Register<IFetchGifts>(f);
        host.Register<IServerSystem>(f);
        host.Register<ITimeZoneChecker>(f);
        return f;
    }

    // ---- shop ----
    public void ShowTab(CurrencyShop.Tab tab) => ShopTabs.Add(tab);
    public event Action? OnBuySpecial;
    /// <summary>
    /// An event can be invoked only inside its own class, hence the Raise methods. With no
    /// subscriber they do nothing.
    /// </summary>
    public void RaiseBuySpecial() => OnBuySpecial?.Invoke();

    // ---- music ----
    public void Play() => Music.Add("play");
    public void Stop() => Music.Add("stop");
    public void Click() => Clicks++;
    /// <summary>
    /// Follows from the last recorded call: play then stop gives false, and an empty list gives
    /// false as well.
    /// </summary>
    public bool IsPlaying => Music.Count > 0 && Music[^1] == "play";
    public void Mute() { }
    public void UnMute() { }

    // ---- events ----
    public void RequestForWatchAd(string companyName, string place, bool WithReward) { }
    public void WatchedAd(string companyName, string place, bool WithReward, AdShowResult resul) { }
    public void ReachCheckPoint(int episode, int checkpoint) => CheckPoints.Add((episode, checkpoint));
    /// <summary>
    /// Keeps the type and amount only; the reason and the item ID are dropped.
    /// </summary>
    public void AddCurrency(CurrencyDB.CurrencyType type, EventCollector.ResourceItem cuz, int value, string cuzItemID) => Gains.Add((type, value));
    public void UseCurrency(CurrencyDB.CurrencyType type, EventCollector.ResourceItem cuz, int value, string cuzItemID) { }
    public void StartLevel(string levelName, string weather, string carName) { }
    public void EndLevel(string exitType, int gameTime, int coin) { }
    public void TryAgain(string typeOfTryAgain) { }

    // ---- offline worker ----
    public bool IsPurchased { get; set; }
    public int WorkerIndex { get; set; }
    public int Coin { get; set; }
    public int Resets;
    /// <summary>What the worker page answers when it closes; null leaves it open.</summary>
    public bool? PageChoice { get; set; }
    public void ResetCoin()
    {
        Coin = 0;
        // Counted apart from Coin, since a Coin of zero does not tell whether a reset took place.
        Resets++;
    }
    public void ShowPage(Action<bool> result)
    {
        // The pattern matches both true and false, so a refusal is reported too; null alone skips
        // the callback. The answer comes before ShowPage returns.
        if (PageChoice is { } chose) result(chose);
    }
    public void OnSuccesfullBuy(int index) => WorkerGrants.Add(index);

    // ---- promotion ----
    public bool IsReady => false;
    public int BannersShown;
    public void ShowBanner() => BannersShown++;
    public void ShowStore() { }
    public event Action? OnReady;
    public event Action<int>? OnRewardCoin;
    public void RaiseReady() => OnReady?.Invoke();
    public void RaiseReward(int coins) => OnRewardCoin?.Invoke(coins);
    /// <summary>
    /// The invocation list is null without subscribers, so that case counts as 0. A test can use it
    /// to see handlers left behind.
    /// </summary>
    public int RewardHandlers => OnRewardCoin?.GetInvocationList().Length ?? 0;

    // ---- gifts ----
    public void Activate() { }
    public event Action<int, int>? OnCollected;
    public void RaiseGift(int category, int item) => OnCollected?.Invoke(category, item);
    public int GiftHandlers => OnCollected?.GetInvocationList().Length ?? 0;

    // ---- backend ----
    public ServerSystem.State CurrentState => ServerSystem.State.Offline;
    /// <summary>
    /// Setting this does not raise OnDiscountPrice, and RaiseDiscount does not change it; a test
    /// that needs both must do both.
    /// </summary>
    public float Discount = 1f;
    public float GetDiscount => Discount;
    public event Action<float>? OnDiscountPrice;
    public void RaiseDiscount(float ratio) => OnDiscountPrice?.Invoke(ratio);
    public IReadOnlyList<string> Gifts { get; set; } = [];
    public string BackendID => PlayerId;
    public string backendTitleID => GameHost.Current.Store.GetString("backendTitleID", "");
    public bool DornikIsAvailble => false;
    public string DornikURL => "";
    /// <summary>
    /// Fails at once, before Connect returns, and never calls onSucces, in line with the fixed
    /// Offline state.
    /// </summary>
    public void Connect(Action onSucces, Action<ServerSystem.Error> onError) => onError(ServerSystem.Error.NoInternet);

    // ---- region ----
    public bool IsIran => Iran;
}

/// <summary>An ad manager the test steers: what is available and what a shown ad reports.</summary>
internal sealed class FakeAds : IInterestialAdManager
{
    public bool IsAdAvailable { get; set; } = true;
    public bool IsRewardAdAvailable { get; set; } = true;
    public AdShowResult Result { get; set; } = AdShowResult.Showed;
    public List<string> Shown { get; } = new();

    /// <summary>
    /// Notes the place first and then reports Result before returning, so the caller's reaction has
    /// finished when ShowAd ends. A forced ad at ShopPage is noted as "ShopPage (forced)", so
    /// comparing with the bare place also checks that it was not forced. The availability flags are
    /// not looked at here.
    /// </summary>
    public void ShowAd(Action<AdShowResult, string> doneMethod, string place, bool isForce)
    {
        Shown.Add(place + (isForce ? " (forced)" : ""));
        doneMethod(Result, "FakeNetwork");
    }
}
