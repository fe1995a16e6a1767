using Conversation;
using GameEvents;
using Kucheh.Game.App;
using Kucheh.Game.Story;
using Kucheh.Game.Story.Points;
using Kucheh.Platform.Core;

namespace Kucheh.Game.World.Scripts;

/// <summary>
/// A young man at the corner who works at the market for the hero: the first level is free once he shows, the next two
/// are sold for coins after a word with him. Which of his three looks stands on the street follows what was bought.
/// </summary>
public abstract class MarketWorkerSeller : Behaviour
{
    public SceneObject[] Javads = [];
    public string StartEvent = "";
    private EventManager? _events;

    protected abstract bool GetFlag(MainManager main, int index);
    protected abstract void SetFlag(MainManager main, int index);
    protected abstract (ConversationData? Con, InteractivePoint.BuyItem? Item) Level(int level);
    /// <summary>After a level was bought; the seller may have a word to add.</summary>
    protected virtual void Bought(InteractivePoint.BuyItem item) { }

    protected override void OnEnable()
    {
        if (EventManager.Instance is { } events)
        {
            _events = events;
            events.OnAddNewTriggerEvent += OnEvent;
        }
        if (Started) Check();
    }

    protected override void OnDisable()
    {
        if (_events is not null) _events.OnAddNewTriggerEvent -= OnEvent;
        _events = null;
    }

    private bool Started { get; set; }

    protected override void Start()
    {
        Started = true;
        Check();
    }

    private void OnEvent(string name, bool isAuto) => Check();

    public void Check()
    {
        var main = MainManager.Instance;
        var started = EventManager.Exists(StartEvent);
        if (!started || main is null)
        {
            foreach (var o in Javads) o.SetActive(false);
            return;
        }
        SetFlag(main, 0);
        var show = !GetFlag(main, 1) ? 0 : GetFlag(main, 2) ? 2 : 1;
        for (var i = 0; i < Javads.Length; i++) Javads[i].SetActive(i == show);
    }

    protected void Buy(int level)
    {
        var (con, item) = Level(level);
        ScriptSteps.Talk(con, () =>
        {
            if (item is null || Story_GamePlay.Instance is not { } gameplay) return;
            gameplay.ShowShop(item, bought =>
            {
                if (!bought || MainManager.Instance is not { } main) return;
                SetFlag(main, level - 1);
                Check();
                Bought(item);
            });
        });
    }
}

/// <summary>Javad: three levels of a market helper.</summary>
public sealed class Story_Javad : MarketWorkerSeller
{
    public ConversationData? BuyJavadCon2, BuyJavadCon3;
    public InteractivePoint.BuyItem? Javad2Item, Javad3Item;

    protected override bool GetFlag(MainManager main, int index) => main.GetJavadBuyDone(index);
    protected override void SetFlag(MainManager main, int index) => main.SetJavadBuyDone(index, true);
    protected override (ConversationData?, InteractivePoint.BuyItem?) Level(int level) => level == 2 ? (BuyJavadCon2, Javad2Item) : (BuyJavadCon3, Javad3Item);

    public void OnBuyJavad2Click() => Buy(2);

    public void OnBuyJavad3Click() => Buy(3);
}

/// <summary>Farid, Javad's cousin: the same three levels, and a word of thanks when one is bought.</summary>
public sealed class Story_Farid : MarketWorkerSeller
{
    public ConversationData? BuyFaridCon2, BuyFaridCon3;
    public InteractivePoint.BuyItem? Farid2Item, Farid3Item;

    protected override bool GetFlag(MainManager main, int index) => main.GetFaridBuyDone(index);
    protected override void SetFlag(MainManager main, int index) => main.SetFaridBuyDone(index, true);
    protected override (ConversationData?, InteractivePoint.BuyItem?) Level(int level) => level == 2 ? (BuyFaridCon2, Farid2Item) : (BuyFaridCon3, Farid3Item);

    protected override void Bought(InteractivePoint.BuyItem item)
    {
        if (item.SuccessConversation is { } thanks) ScriptSteps.Talk(thanks, static () => { });
    }

    public void OnBuyJavad2Click() => Buy(2);

    public void OnBuyJavad3Click() => Buy(3);
}
