/*
 * Runs the guided market day as a chain of steps: greeting, customer, two tips, picking a bag,
 * picking an item, a tip, giving, and a last tip when the customer has left. Some links are timers
 * or the end of a talk; others wait for the player, when Market's tap handlers call OnPickBag,
 * OnPickItem and OnGiveItem. TutorialBlock on Market is raised during talks and in the gaps around
 * them. The dimming page and the paged help window are separate pieces with their own timers.
 */
using Conversation;
using Kucheh.Platform.Core;

namespace Kucheh.Game.MarketGame;

/// <summary>The guided first market day: one fixed customer and item, five tips, limited taps.</summary>
public sealed class Market_Tutorial : Behaviour
{
    public SceneObject[] UselessObjs = [];
    public SceneObject[] MoveButtons = [];
    public ConversationData Tip01 = new(), Tip02 = new(), Tip03 = new(), Tip04 = new(), Tip05 = new();
    public Market_Item? FirstItem;
    public Market_TutorialBlackPage? Tip02Obj, Tip03Obj;
    public SceneObject PickBagHint = null!, PickItemHint = null!, GiveArrowHint = null!;

    /// <summary>Which step the tutorial is at (the autoplay follows it).</summary>
    public string Step { get; private set; } = "";

    private static Market? Market => MarketGame.Market.Instance;

    protected override void Awake()
    {
        // Outside the guided day this object removes itself before touching the market, so
        // Market.IsTutorial is not set from here.
        if (!(MainManager.Instance?.IsTutorial ?? false))
        {
            Object.Destroy();
            return;
        }
        if (Market is { } m)
        {
            m.IsTutorial = true;
            m.Tutorial = this;
        }
        foreach (var o in UselessObjs) o.SetActive(false);
        foreach (var o in MoveButtons) o.SetActive(false);
        PickBagHint?.SetActive(false);
        PickItemHint?.SetActive(false);
        GiveArrowHint?.SetActive(false);
    }

    /// <summary>How many of the five tips were spoken to the end.</summary>
    public int TipsShown { get; private set; }

    /// <summary>
    /// Blocks the market, plays one talk and calls end when it is over, even if the talk was not
    /// played. Only played talks raise TipsShown. Without a conversation system, end runs before
    /// this method returns.
    /// </summary>
    public void PlayConversation(ConversationData data, Action end)
    {
        if (Market is { } m) m.TutorialBlock = true;
        void Ended(bool played)
        {
            if (played) TipsShown++;
            // The block is lifted before end runs, so a step that must stay blocked has to call
            // Block again in its callback.
            if (Market is { } mk) mk.TutorialBlock = false;
            end();
        }
        // A market tested on its own has no conversation system: the talk counts as heard.
        if (ConversationSystem.Instance is { } talk) talk.PlayConversation(data, Ended);
        else Ended(true);
    }

    /// <summary>The bag may be handed over once the wished item is in it.</summary>
    public bool IsBagReady(IReadOnlyList<Market_Item> items) => FirstItem is null ? items.Count > 0 : items.Contains(FirstItem);

    public void StartTutorial()
    {
        Step = "Tip01";
        PlayConversation(Tip01, MakeCustomer);
    }

    public void MakeCustomer()
    {
        Step = "Customer";
        Market?.CustomerManager.MakeTutorialCustomer(1);
        // The customer gets 5 s to come in before the tip about them starts.
        Invoke(showCustomerTip, 5f);
    }

    public void showCustomerTip()
    {
        Step = "Tip02";
        Market?.StartGame();
        Tip02Obj?.SetActive(true, false);
        PlayConversation(Tip02, () =>
        {
            Tip02Obj?.SetActive(false, false);
            // Covers the 0.1 s until the next talk raises the block itself.
            Block();
            Invoke(showBagTutorial, 0.1f);
        });
    }

    public void showBagTutorial()
    {
        Step = "Tip03";
        Tip03Obj?.SetActive(true, false);
        PlayConversation(Tip03, () =>
        {
            Tip03Obj?.SetActive(false, false);
            goPickBag();
        });
    }

    public void goPickBag()
    {
        Step = "PickBag";
        Unblock();
        PickBagHint.SetActive(true);
    }

    public void OnPickBag()
    {
        // The hint goes away as soon as the pick starts; the item hint follows after 0.1 s, while
        // the pick animation may still be running.
        PickBagHint.SetActive(false);
        Invoke(goPickItem, 0.1f);
    }

    public void goPickItem()
    {
        Step = "PickItem";
        PickItemHint.SetActive(true);
    }

    public void OnPickItem()
    {
        PickItemHint.SetActive(false);
        // Holds the give button back until the tip about the item has been heard, 1 s from now at
        // the earliest.
        Block();
        Step = "Tip04";
        Invoke(shotItemInfo, 1f);
    }

    public void shotItemInfo()
    {
        PlayConversation(Tip04, () =>
        {
            // The talk's end has just lifted the block; it stays up until goToGiveItems opens the
            // giving step.
            Block();
            Invoke(goToGiveItems, 0.1f);
        });
    }

    public void goToGiveItems()
    {
        Step = "Give";
        Unblock();
        GiveArrowHint.SetActive(true);
    }

    public void OnGiveItem()
    {
        Step = "Leaving";
        GiveArrowHint.SetActive(false);
    }

    public void OnCustomerLeft()
    {
        Step = "Tip05";
        PlayConversation(Tip05, () =>
        {
            Step = "Done";
            // The day counts as finished only if all five talks were played. With four of five,
            // for example, the market game starts again.
            if (TipsShown >= 5)
            {
                MainManager.Instance?.TutorialEnd();
                return;
            }
            // A tip the player never saw: the guided day is not done, it runs again.
            Host.Log.Warn("market tutorial: " + TipsShown + " of 5 tips shown, it runs again");
            MainManager.Instance?.PlayMarketGame();
        });
    }

    private static void Block()
    {
        if (Market is { } m) m.TutorialBlock = true;
    }

    private static void Unblock()
    {
        if (Market is { } m) m.TutorialBlock = false;
    }
}

/// <summary>A dimming page behind a tip.</summary>
public sealed class Market_TutorialBlackPage : Behaviour
{
    public MarketAnimator MyAnimator = new();
    private bool _fading;


    /// <summary>
    /// With force the page switches at once. Otherwise showing plays "On", and hiding plays "Off"
    /// and disables the object 0.5 s later.
    /// </summary>
    public void SetActive(bool active, bool force)
    {
        if (force)
        {
            Object.SetActive(active);
            return;
        }
        if (active)
        {
            if (_fading)
            {
                // The pending EndFade must be cancelled, or it would hide the page just after it
                // was shown again. Switching the object off and on then restarts it.
                CancelInvoke(EndFade);
                _fading = false;
                Object.SetActive(false);
            }
            Object.SetActive(true);
            MyAnimator.Play("On");
            return;
        }
        // A second hide during the fade is ignored, so only one EndFade is ever waiting.
        if (_fading) return;
        MyAnimator.SetTrigger("Off");
        _fading = true;
        Invoke(EndFade, 0.5f);
    }

    private void EndFade()
    {
        _fading = false;
        Object.SetActive(false);
    }
}

/// <summary>A small paged help window. Nothing opens it in the day's flow.</summary>
public sealed class Menu_TutorialPage : Behaviour
{
    public sealed class Page
    {
        public SceneObject Obj = null!;
        public SceneObject ButttonObj = null!;
        public float DelayToButton = 2f;
    }

    public Page[] Pages = [];
    public int currentPage;
    private Action? _end;

    /// <summary>
    /// Hides the pages and opens the window empty; the first page follows after 1 s.
    /// </summary>
    public void Active(Action end)
    {
        _end = end;
        Object.SetActive(true);
        foreach (var p in Pages) p.Obj.SetActive(false);
        currentPage = 0;
        Invoke(ShowCurrent, 1f);
    }

    private void ShowCurrent()
    {
        // Guards against an empty page list, which leaves the window open with nothing on it.
        if (currentPage >= Pages.Length) return;
        var p = Pages[currentPage];
        p.Obj.SetActive(true);
        p.ButttonObj.SetActive(false);
        // The button appears only after the page's own delay, so the page can't be skipped at
        // once.
        Invoke(() => p.ButttonObj.SetActive(true), p.DelayToButton);
    }

    public void OnButtonClick()
    {
        if (currentPage < Pages.Length) Pages[currentPage].Obj.SetActive(false);
        currentPage++;
        // The next page comes after a pause of 0.5 s; after the last one the window closes.
        if (currentPage < Pages.Length) Invoke(ShowCurrent, 0.5f);
        else Object.SetActive(false);
    }

    public void Deactive() => Object.SetActive(false);
}
