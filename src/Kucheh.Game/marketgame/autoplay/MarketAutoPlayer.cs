using System.Globalization;
using Kucheh.Game.Story;
using Kucheh.Game.Story.Autoplay;
using Kucheh.Platform.Core;

namespace Kucheh.Game.MarketGame.Autoplay;

/// <summary>
/// Plays market days without hands: in the tutorial it follows the hints; on a normal day it reads each
/// wish, takes a bag of the right size, puts in the wished goods, hands it over and taps the coin. At game
/// over it prints the day's accounts, then plays again or goes back to the street.
/// </summary>
public sealed class MarketAutoPlayer : IAutoplayMinigame
{
    private readonly Queue<string> _reports = new();
    private readonly GameHost _host;
    private readonly Action<string> _say;
    private Market? _market;
    private Market_Item? _pressed;
    private int _pressedFrame;
    private bool _reported;
    private float _nextActAt;

    /// <summary>Normal days to play before going back to the street.</summary>
    public int DaysToPlay { get; set; }
    public int DaysPlayed { get; private set; }
    public int TutorialsPlayed { get; private set; }
    /// <summary>Coins credited to the real balance, day by day.</summary>
    public List<int> Credited { get; } = new();
    /// <summary>True once the player went back to the street after its last day.</summary>
    public bool Done { get; private set; }
    /// <summary>Seconds between two taps, like a quick but human hand.</summary>
    public float TapInterval { get; set; } = 0.3f;

    /// <summary>A player for the story's autoplay to hand the market over to; its lines come out as reports.</summary>
    public MarketAutoPlayer(GameHost host, int days)
    {
        _host = host;
        _say = _reports.Enqueue;
        DaysToPlay = days;
    }

    private MarketAutoPlayer(GameHost host, int days, Action<string> say)
    {
        _host = host;
        _say = say;
        DaysToPlay = days;
        host.AddStageHandler(FrameStage.Pointer, StepOnce);
    }

    /// <summary>Hooks a player into the host on its own; it acts whenever a market scene is running.</summary>
    public static MarketAutoPlayer Attach(GameHost host, int days, Action<string> say)
        => host.GetSystem(h => new MarketAutoPlayer(h, days, say));

    public bool Handles(GameHost host) => !Done && Market.Instance is not null;

    public bool Step(GameHost host)
    {
        StepOnce();
        var now = Look.Of(Market.Instance, Done, DaysPlayed, Kucheh.Platform.Ads.TestAdNetwork.For(host).Screen is not null);
        if (now != _look)
        {
            _look = now;
            Moves++;
        }
        // Still in charge until the market scene is gone, so the last lines get out and the street comes back first.
        return !Done || Market.Instance is not null || _reports.Count > 0;
    }

    public string? TakeReport() => _reports.Count > 0 ? _reports.Dequeue() : null;

    public long Moves { get; private set; }

    public string Where => Market.Instance is not { } m ? "" : string.Create(CultureInfo.InvariantCulture,
        $"market {(m.IsTutorial ? "tutorial at step " + (m.Tutorial?.Step ?? "none") : "day " + (DaysPlayed + 1))}, {m.CurrentState}, " +
        $"{(m.Seller.IsHaveBag ? "holding a bag" : "no bag")}, {m.currentItem.Count} in the bag, {m.currentTimer:0} s on the clock");

    private Look _look;

    /// <summary>
    /// What shows that the market moved on: its page and tutorial step, a tip's line, a bag taken, filled, handed
    /// over or thrown away, a customer coming, served or leaving, coins, the day's end. Timers running are not in it.
    /// </summary>
    private readonly record struct Look(
        Market? Market, Market.State State, string? Step, Conversation.ConversationData? Talk, int Line,
        bool HasBag, Bag? Bag, int Items, Market_Customer? Customer, bool Leaving, int Coins, int Trash, int BagCoins,
        bool Ad, bool Done, int Days)
    {
        public static Look Of(Market? m, bool done, int days, bool ad)
        {
            var talk = Conversation.ConversationSystem.Instance;
            if (m is null) return new Look { Done = done, Days = days, Ad = ad, Talk = talk?.CurrentData, Line = talk?._conversationCounter ?? 0 };
            var c = m.CustomerManager;
            return new Look(m, m.CurrentState, m.Tutorial?.Step, talk?.CurrentData, talk?._conversationCounter ?? 0,
                m.Seller.IsHaveBag, m.currentBag, m.currentItem.Count, c.currentCustomer, c.isCustomerLeaving,
                m.CurrentCoin, m.itemTrashCoins, m.bagCoins, ad, done, days);
        }
    }

    /// <summary>One frame of play.</summary>
    public void StepOnce()
    {
        var m = Market.Instance;
        if (m is null || Done) return;
        // An ad between scenes covers the market: watch it to its end, then close it.
        if (Kucheh.Platform.Ads.TestAdNetwork.For(m.Host).Screen is { } ad)
        {
            if (ad.Finished) ad.Close();
            return;
        }
        if (!ReferenceEquals(m, _market))
        {
            if (_market is { IsTutorial: true, Tutorial.Step: "Done" })
            {
                TutorialsPlayed++;
                _say("market tutorial done");
            }
            _market = m;
            _pressed = null;
            _reported = false;
            if (m.GameOverPage is { } page) page.OnCredited += c => Credited.Add(c);
        }

        // A pressed item is let go on the next frame: a tap, not a hold.
        if (_pressed is not null)
        {
            if (_host.Clock.FrameCount > _pressedFrame)
            {
                var it = _pressed;
                _pressed = null;
                it.OnPointerUp();
            }
            return;
        }

        if (_host.Clock.UnscaledTime < _nextActAt) return;
        if (m.IsTutorial && m.CurrentState == Market.State.Intro && Conversation.ConversationSystem.Instance is { IsPlaying: true } tip)
        {
            if (tip._currentVision is { messageShowEnd: true }) Act(tip.OnClickOnScreen);
            return;
        }
        switch (m.CurrentState)
        {
            case Market.State.Intro:
                if (m.StartPage is { } sp && sp.Object.ActiveSelf && !sp.cantClick) Act(sp.OnStartClick);
                break;
            case Market.State.GamePlay:
                if (m.IsTutorial) PlayTutorial(m);
                else Serve(m);
                break;
            case Market.State.GameOver:
                AfterDay(m);
                break;
        }
    }

    private void Act(Action tap)
    {
        _nextActAt = _host.Clock.UnscaledTime + TapInterval;
        tap();
    }

    private void Press(Market_Item item)
    {
        _nextActAt = _host.Clock.UnscaledTime + TapInterval;
        item.OnPointerDown();
        _pressed = item;
        _pressedFrame = _host.Clock.FrameCount;
    }

    private void PlayTutorial(Market m)
    {
        // Read each tip's line, then tap on, as a player would.
        if (Conversation.ConversationSystem.Instance is { IsPlaying: true } talk)
        {
            if (talk._currentVision is { messageShowEnd: true }) Act(talk.OnClickOnScreen);
            return;
        }
        var t = m.Tutorial;
        if (t is null || m.TutorialBlock || !m.Seller.CanDoAction()) return;
        var c = m.CustomerManager;
        switch (t.Step)
        {
            case "PickBag" when !m.Seller.IsHaveBag:
                if (BagFor(m, c.CurrentItemsCount()) is { } bag) Act(bag.OnTakeBag);
                break;
            case "PickItem" when m.currentBag is not null && t.FirstItem is { } first:
                Press(first);
                break;
            case "Give":
                Act(m.OnGiveClick);
                break;
        }
    }

    private void Serve(Market m)
    {
        var c = m.CustomerManager;
        foreach (var coin in c.Coins)
            if (coin.IsShowing && !coin.isEnded) { Act(coin.OnPointerDown); return; }
        if (!m.Seller.CanDoAction() || !c.CanGiveBag()) return;

        var need = 0;
        for (var i = 0; i < c.currentCustomerListBool.Count; i++) if (!c.currentCustomerListBool[i]) need++;
        if (need == 0) return;
        if (!m.Seller.IsHaveBag)
        {
            if (BagFor(m, need) is { } bag) Act(bag.OnTakeBag);
            return;
        }
        if (m.currentBag is null) return;
        if (m.currentCapacity != need && m.currentItem.Count == 0)
        {
            Act(m.OnTrashClick);
            return;
        }
        if (m.currentItem.Count < m.currentCapacity && NextWanted(m) is { } item)
        {
            Press(item);
            return;
        }
        Act(m.OnGiveClick);
    }

    private static Bag? BagFor(Market m, int count)
    {
        Bag? best = null;
        foreach (var b in m.BagShelf.Bags)
            if (b.Capacity >= count && (best is null || b.Capacity < best.Capacity)) best = b;
        return best;
    }

    private static Market_Item? NextWanted(Market m)
    {
        var c = m.CustomerManager;
        for (var i = 0; i < c.currentCustomerList.Count; i++)
        {
            if (c.currentCustomerListBool[i]) continue;
            var item = c.currentCustomerList[i];
            var inBag = 0;
            var wanted = 0;
            foreach (var x in m.currentItem) if (x == item) inBag++;
            for (var j = 0; j < c.currentCustomerList.Count; j++)
                if (!c.currentCustomerListBool[j] && c.currentCustomerList[j] == item) wanted++;
            if (inBag < wanted) return item;
        }
        return null;
    }

    private void AfterDay(Market m)
    {
        var page = m.GameOverPage;
        if (page is null || !page.Object.ActiveSelf || !page.canClick) return;
        if (!_reported)
        {
            _reported = true;
            DaysPlayed++;
            var inv = CultureInfo.InvariantCulture;
            _say(string.Create(inv, $"market day {DaysPlayed}: items {m.itemTrashCoins}, bags {m.bagCoins}, customers +{m.itemCoins}, " +
                $"bonuses +{m.GetFaridCut() + m.GetJavadCut()}, total {page.DayTotal}, credited {page.Credited}"));
        }
        if (DaysPlayed < DaysToPlay) Act(page.OnResetClick);
        else
        {
            Done = true;
            page.OnGoNeighborhood();
        }
    }
}
