/*
 * Turns game happenings into calls on the host's analytics client, which takes ad, progression,
 * resource and design events. While awake, the component is reachable through the static instance
 * and through its host registration as IEventCollector. Each report method maps its arguments to
 * one event and sends it at once, with no queue or state kept between calls. Currency reports
 * share one helper, which also filters by currency type.
 */
using System.Globalization;
using Kucheh.Game.Ads;
using Kucheh.Game.Economy;
using Kucheh.Platform.Core;
using Kucheh.Platform.Online;

namespace Kucheh.Game.Online;

/// <summary>The game's one door to analytics: game terms in, the service's four event families out.</summary>
public sealed class EventCollector : Behaviour, IEventCollector
{
    /// <summary>
    /// The member's name, not its number, is sent as the item type, so renaming one changes what
    /// analytics receives.
    /// </summary>
    public enum ResourceItem
    {
        TryAgain = 0,
        Car = 1,
        Sticker = 2,
        Hood = 3,
        Spoiler = 4,
        CarColor = 5,
        Music = 6,
        Horn = 7,
        SpecialItem = 8,
        Driver = 9,
        StartGamePowerUp = 10,
        Reward = 11,
        Consumable = 12,
        SkipQuest = 13,
        TrafficPenalty = 14,
        LootBoxSlut = 15,
        LootBoxChest = 16,
        Purchase = 17,
    }

    private static EventCollector? _refrence;

    public static EventCollector? Instance => _refrence;

    private IAnalyticsClient Sdk => OnlinePlatform.For(Host).Analytics;

    [ResetOnNewHost]
    internal static void ResetStatics() => _refrence = null;

    protected override void Awake()
    {
        _refrence = this;
        Host.RegisterUnlessTaken<IEventCollector>(this);
    }

    protected override void OnDestroy()
    {
        Host.Unregister<IEventCollector>(this);
        // Cleared only if it still points here, so destroying an older collector leaves a newer
        // one's reference in place.
        if (_refrence == this) _refrence = null;
    }

    public static AnalyticsAdType AdType(bool withReward) => withReward ? AnalyticsAdType.RewardedVideo : AnalyticsAdType.Interstitial;

    /// <summary>How an ad's outcome is told to analytics.</summary>
    public static AnalyticsAdAction AdAction(AdShowResult result) => result switch
    {
        AdShowResult.Failed or AdShowResult.CancelledByUser => AnalyticsAdAction.FailedShow,
        AdShowResult.Showed or AdShowResult.Installed => AnalyticsAdAction.RewardReceived,
        _ => AnalyticsAdAction.Undefined,
    };

    public void RequestForWatchAd(string companyName, string place, bool WithReward)
        => Sdk.AdEvent(AnalyticsAdAction.Request, AdType(WithReward), companyName ?? "", place ?? "");

    public void WatchedAd(string companyName, string place, bool WithReward, AdShowResult resul)
        => Sdk.AdEvent(AdAction(resul), AdType(WithReward), companyName ?? "", place ?? "");

    /// <summary>
    /// Shares the Start status with StartLevel but sends two parts instead of three: episode 2,
    /// checkpoint 5 goes out as "2", "5".
    /// </summary>
    public void ReachCheckPoint(int episode, int checkpoint)
        => Sdk.ProgressionEvent(ProgressionStatus.Start, Num(episode), Num(checkpoint));

    public void AddCurrency(CurrencyDB.CurrencyType type, ResourceItem cuz, int value, string cuzItemID)
        => Resource(ResourceFlow.Source, type, cuz, value, cuzItemID);

    public void UseCurrency(CurrencyDB.CurrencyType type, ResourceItem cuz, int value, string cuzItemID)
        => Resource(ResourceFlow.Sink, type, cuz, value, cuzItemID);

    private void Resource(ResourceFlow flow, CurrencyDB.CurrencyType type, ResourceItem cuz, int value, string cuzItemID)
    {
        // Any currency other than coins and gems is dropped silently, before anything is sent.
        if (type is not (CurrencyDB.CurrencyType.Coin or CurrencyDB.CurrencyType.Gem)) return;
        Sdk.ResourceEvent(flow, type.ToString(), value, cuz.ToString(), cuzItemID ?? "");
    }

    public void StartLevel(string levelName, string weather, string carName)
        => Sdk.ProgressionEvent(ProgressionStatus.Start, levelName ?? "", weather ?? "", carName ?? "");

    /// <summary>
    /// The status is Fail whatever the exit type; only the first part tells one ending from
    /// another.
    /// </summary>
    public void EndLevel(string exitType, int gameTime, int coin)
        => Sdk.ProgressionEvent(ProgressionStatus.Fail, exitType ?? "", Num(gameTime), Num(coin));

    public void TryAgain(string typeOfTryAgain) => Sdk.DesignEvent("TryAgain:" + typeOfTryAgain);

    /// <summary>
    /// Invariant culture keeps the text the same in every device language, including the minus
    /// sign.
    /// </summary>
    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}
