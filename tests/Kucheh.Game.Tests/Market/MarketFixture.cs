using System.Numerics;
using Kucheh.Game.App;
using Kucheh.Game.Economy;
using Kucheh.Game.MarketGame;
using Kucheh.Platform.Core;
using Kucheh.Testing;

namespace Kucheh.Game.Tests.Market;

/// <summary>A loaded market scene in a fresh headless host.</summary>
internal sealed class MarketFixture : IDisposable
{
    public readonly GameTestHost G;
    public TestHost T => G.Test;
    public MarketGame.Market M => MarketGame.Market.Instance ?? throw new InvalidOperationException("no market");
    public Market_CustomerManager C => M.CustomerManager;

    public MarketFixture(bool tutorial = false, Action<TestHost>? before = null)
    {
        G = new GameTestHost(languageChosen: true, beforeInstall: g =>
        {
            if (!tutorial) g.Store.SetInt("TutorialPlayed", 1);
            before?.Invoke(g.Test);
        });
        G.StepUntilScene(SceneEnum.Menu, 60f);
        MainManager.Instance!.PlayMarketGame();
        G.StepUntilScene(SceneEnum.Story_Market, 30f);
    }

    /// <summary>Opens the day from the start page and steps until the play state.</summary>
    public MarketFixture StartDay()
    {
        T.RunUntil(() => M.StartPage!.Object.ActiveSelf, 2f);
        M.StartPage!.OnStartClick();
        Assert.True(T.RunUntil(() => M.IsGamePlay(), 2f));
        T.Frames(1);
        return this;
    }

    public Market_Item Item(string id) => MarketGame.Market_Items.Instance!.Upgrades.SelectMany(u => u.Items)
        .Concat(MarketGame.Market_Items.Instance!.CurrentItems).First(i => i.Id == id);

    public Bag Bag(int capacity) => T.Host.Scenes.FindAll<Bag>().First(b => b.Capacity == capacity);

    /// <summary>Waits for the current customer to stand at the counter.</summary>
    public void WaitCustomerReady() => Assert.True(T.RunUntil(() => C.isCustomerReady && C.CanGiveBag(), 20f));

    /// <summary>Taps an item as a finger would: press, then release the next frame.</summary>
    public void TapItem(Market_Item item)
    {
        item.OnPointerDown();
        T.Frames(1);
        item.OnPointerUp();
        T.Frames(1);
    }

    /// <summary>Takes a bag of the given size, stepping until the seller has it in hand.</summary>
    public void TakeBag(int capacity)
    {
        M.OnBagClick(Bag(capacity));
        Assert.True(T.RunUntil(() => M.currentBag is not null && M.Seller.CanDoAction(), 10f));
    }

    /// <summary>Puts an item into the bag, walking there first when needed.</summary>
    public void PutItem(Market_Item item)
    {
        var before = M.currentItem.Count;
        for (var tries = 0; tries < 3 && M.currentItem.Count == before; tries++)
        {
            TapItem(item);
            T.RunUntil(() => M.Seller.CanDoAction(), 10f);
        }
    }

    public void Give()
    {
        M.OnGiveClick();
        T.RunUntil(() => M.Seller.CanDoAction() && !M.Seller.IsHaveBag, 10f);
    }

    /// <summary>Steps until the condition holds, reading and tapping through any tip that is speaking.</summary>
    public bool RunTapping(Func<bool> condition, float maxSeconds)
    {
        var frames = (int)(maxSeconds / TestHost.Step);
        for (var i = 0; i < frames; i++)
        {
            if (condition()) return true;
            if (Conversation.ConversationSystem.Instance is { IsPlaying: true, _currentVision.messageShowEnd: true } talk) talk.OnClickOnScreen();
            T.Frames(1);
        }
        return condition();
    }

    public void Dispose() => G.Dispose();
}

/// <summary>Puts the market's outside world in a known state for a test.</summary>
internal static class MarketTestLinks
{
    public static void SetBoosters(int doubleCoin, int extraPatience, int showItems)
    {
        SetCount(BoosterDB.BoosterType.DoubleCoin, doubleCoin);
        SetCount(BoosterDB.BoosterType.ExtraPatience, extraPatience);
        SetCount(BoosterDB.BoosterType.ShowItemsInfo, showItems);
    }

    private static void SetCount(BoosterDB.BoosterType kind, int count)
    {
        if (BoosterDB.Instance.GetBooster(kind) is { } b) b.Count = count;
    }

    public static int Boosters(BoosterDB.BoosterType kind) => BoosterDB.Instance.GetBooster(kind)?.Count ?? 0;
    public static int Coin => CoinSystem.CurrentCoin;
}
