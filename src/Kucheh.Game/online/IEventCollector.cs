using Kucheh.Game.Ads;
using Kucheh.Game.Economy;
using Kucheh.Platform.Core;

namespace Kucheh.Game.Online;

/// <summary>
/// The one way game code reports analytics, in the game's own terms. <c>EventCollector</c> registers itself on the
/// host; without it nothing is reported.
/// </summary>
public interface IEventCollector : IOptionalService<IEventCollector>
{
    /// <summary>An ad was asked of a network (ad event, Request).</summary>
    void RequestForWatchAd(string companyName, string place, bool WithReward);

    /// <summary>The outcome of a shown ad (ad event).</summary>
    void WatchedAd(string companyName, string place, bool WithReward, AdShowResult resul);

    /// <summary>The story moved to a checkpoint (progression event, Start).</summary>
    void ReachCheckPoint(int episode, int checkpoint);

    /// <summary>Coins or gems were earned (resource event, Source).</summary>
    void AddCurrency(CurrencyDB.CurrencyType type, EventCollector.ResourceItem cuz, int value, string cuzItemID);

    /// <summary>Coins or gems were spent (resource event, Sink).</summary>
    void UseCurrency(CurrencyDB.CurrencyType type, EventCollector.ResourceItem cuz, int value, string cuzItemID);

    /// <summary>A level started (progression event, Start).</summary>
    void StartLevel(string levelName, string weather, string carName);

    /// <summary>A level ended (progression event, Fail).</summary>
    void EndLevel(string exitType, int gameTime, int coin);

    /// <summary>A retry (design event "TryAgain:").</summary>
    void TryAgain(string typeOfTryAgain);

    static IEventCollector IOptionalService<IEventCollector>.Absent => NoEvents.Instance;

    private sealed class NoEvents : IEventCollector
    {
        public static readonly NoEvents Instance = new();
        public void RequestForWatchAd(string companyName, string place, bool WithReward) { }
        public void WatchedAd(string companyName, string place, bool WithReward, AdShowResult resul) { }
        public void ReachCheckPoint(int episode, int checkpoint) { }
        public void AddCurrency(CurrencyDB.CurrencyType type, EventCollector.ResourceItem cuz, int value, string cuzItemID) { }
        public void UseCurrency(CurrencyDB.CurrencyType type, EventCollector.ResourceItem cuz, int value, string cuzItemID) { }
        public void StartLevel(string levelName, string weather, string carName) { }
        public void EndLevel(string exitType, int gameTime, int coin) { }
        public void TryAgain(string typeOfTryAgain) { }
    }
}
