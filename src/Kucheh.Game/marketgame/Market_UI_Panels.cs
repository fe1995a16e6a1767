/*
 * Runs three pieces of the market's interface: the give control, the bag's slots and the item-name
 * boards. The give control subscribes to the customer manager while shown and copies each status
 * change onto two buttons, both of which end in Market.OnGiveClick. The bag panel is opened with
 * ShowBag, which resets its fill index; each AddItem then hands the item to the next slot, and the
 * slot moves its own icon in Update. Icons and boards are placed in overlay space, turned from
 * world positions by Market.worldToUISpace.
 */
using System.Numerics;
using Kucheh.Platform.Core;

namespace Kucheh.Game.MarketGame;

/// <summary>The give panel: its button is live only while the customer will take a bag.</summary>
public sealed class Market_UI_BagControl : Behaviour
{
    /// <summary>
    /// The second way to give: a tappable object whose IsActive is set by the outer panel's
    /// Refresh, so it goes live and dead together with the overlay button.
    /// </summary>
    public sealed class CustomerButton : Behaviour, IMarketTappable
    {
        public bool IsActive;

        public void OnPointerDown()
        {
            // PointerOnUI keeps a tap meant for the overlay from also counting here, and
            // IsGamePlay keeps a tap outside play from giving a bag.
            if (Market.Instance is not { } m || m.PointerOnUI() || !m.IsGamePlay() || !IsActive) return;
            m.OnGiveClick();
        }

        public void OnPointerUp() { }
    }

    public MarketAnimator MyAnimator = new();
    public bool GiveButtonInteractable;
    public SceneObject? TrashButton;
    public CustomerButton InGameGiveButton = null!;
    public bool customerStatus;
    public int current, max;
    private Market_CustomerManager? _subscribed;


    /// <summary>
    /// Unsubscribing first keeps a second Active without a Deactive from adding OnStatus twice. The
    /// manager's present status is read as well, since the event only reports later changes.
    /// </summary>
    public void Active()
    {
        Unsubscribe();
        _subscribed = Market_CustomerManager.Instance;
        if (_subscribed is not null)
        {
            _subscribed.OnChangeCustomerStatus += OnStatus;
            customerStatus = _subscribed.IsCustomerReadyForGet;
        }
        Refresh(current, max, customerStatus);
        MyAnimator.SetBool("Show", true);
    }

    public void Deactive()
    {
        Unsubscribe();
        MyAnimator.SetBool("Show", false);
    }

    /// <summary>
    /// Works on the manager stored at subscription, not on the current Instance, which may be
    /// another one or null by the time the panel closes.
    /// </summary>
    private void Unsubscribe()
    {
        if (_subscribed is not null) _subscribed.OnChangeCustomerStatus -= OnStatus;
        _subscribed = null;
    }

    private void OnStatus(bool status) => Refresh(current, max, status);

    public void Refresh(int currentitem, int max) => Refresh(currentitem, max, customerStatus);

    public void Refresh(int currentitem, int max, bool customerStatus)
    {
        current = currentitem;
        this.max = max;
        this.customerStatus = customerStatus;
        GiveButtonInteractable = customerStatus;
        InGameGiveButton.IsActive = customerStatus;
    }

    public bool IsShown => MyAnimator.GetBool("Show");

    /// <summary>The overlay give button.</summary>
    public void OnGiveButton()
    {
        if (GiveButtonInteractable) Market.Instance?.OnGiveClick();
    }

    protected override void OnDestroy() => Unsubscribe();
}

/// <summary>The bag slots: one per place in the bag, filled by icons that fly in from the shelf.</summary>
public sealed class Market_UI_BagInfo : Behaviour
{
    public MarketAnimator baseAnimator = new(), pivotAnimator = new();
    public readonly List<Market_UI_BagInfoItem> items = new();
    public int currentIndex;


    protected override void Start()
    {
        foreach (var i in items) i.Object.SetActive(false);
    }

    /// <summary>
    /// Slots past the bag's capacity are hidden: with 6 slots and a capacity of 4, slots 0 to 3
    /// open empty and slots 4 and 5 go off.
    /// </summary>
    public void ShowBag(Bag bag)
    {
        baseAnimator.SetBool("Show", true);
        currentIndex = 0;
        for (var i = 0; i < items.Count; i++)
        {
            if (i < bag.Capacity) items[i].Active();
            else items[i].Deactive();
        }
    }

    public void HideBag() => baseAnimator.SetBool("Show", false);

    /// <summary>
    /// The index grows even when no slot is left, so an item beyond the last slot is counted but
    /// not drawn.
    /// </summary>
    public void AddItem(Market_Item item)
    {
        if (currentIndex < items.Count) items[currentIndex].AddItem(item);
        currentIndex++;
    }

    public void Alert() => pivotAnimator.SetTrigger("Alert");

    public int ShownSlots
    {
        get
        {
            var n = 0;
            foreach (var i in items) if (i.Object.ActiveSelf) n++;
            return n;
        }
    }
}

/// <summary>One slot of the bag panel.</summary>
public sealed class Market_UI_BagInfoItem : Behaviour
{
    public MarketAnimator MyAnimator = new();
    /// <summary>The slot's centre in overlay pixels.</summary>
    public Vector2 rect;
    public Vector2 iconRect;
    public bool iconObj;
    /// <summary>
    /// Seconds of flight per overlay pixel, so a larger value makes a slower icon.
    /// </summary>
    public float speed = 0.0008f;
    public string IconImage = "";
    public Vector4 BackImage;
    public Vector4 EmptyColor = new(1f, 1f, 1f, 0.35f), FullColor = new(1f, 0.95f, 0.7f, 1f);
    public float lerpT, lerpD, lerpF;
    public bool isMove;
    private Vector2 _from, _to;


    /// <summary>
    /// Clearing isMove drops a flight left over from the last bag, which would otherwise finish and
    /// paint the empty slot as full.
    /// </summary>
    public void Active()
    {
        iconObj = false;
        iconRect = rect;
        isMove = false;
        Object.SetActive(true);
        BackImage = EmptyColor;
        MyAnimator.SetBool("Small", false);
    }

    public void Deactive() => Object.SetActive(false);

    public void AddItem(Market_Item item)
    {
        IconImage = item.GetIcon();
        iconObj = true;
        var m = Market.Instance;
        _from = m is null ? rect : m.worldToUISpace(item.GetWorldPos());
        _to = rect;
        iconRect = _from;
        lerpT = 0f;
        // Flight time grows with distance: 500 pixels at 0.0008 take 0.4 seconds.
        lerpD = speed * Vector2.Distance(_from, _to);
        lerpF = 0f;
        isMove = true;
    }

    protected override void Update()
    {
        if (!isMove) return;
        lerpT += DeltaTime;
        // An item already at the slot gives a duration of 0; it counts as arrived at once instead
        // of dividing by it.
        lerpF = lerpD <= 0f ? 1f : Math.Clamp(lerpT / lerpD, 0f, 1f);
        iconRect = Vector2.Lerp(_from, _to, lerpF);
        if (lerpF < 1f) return;
        isMove = false;
        iconRect = rect;
        BackImage = FullColor;
        MyAnimator.SetBool("Small", true);
    }
}

/// <summary>Item-name boards over the shelves. Nothing opens them during a day.</summary>
public sealed class Market_UI_ItemInfos : Behaviour
{
    public sealed class Board : Behaviour
    {
        public MarketAnimator MyAnimator = new();
        public string Text = "";
        public Vector2 Position;
        public Market_Item? currentItem;
        public float DeactiveTime = 0.25f;


        public void Active(Market_Item item, Vector3 pos, string name)
        {
            currentItem = item;
            Position = Market.Instance?.worldToUISpace(pos) ?? Vector2.Zero;
            Object.SetActive(true);
            Text = MarketTexts.Persian(name);
        }

        /// <summary>
        /// currentItem stays set until EndDeactive runs after DeactiveTime, so GetBoard does not
        /// hand out a board that is still closing.
        /// </summary>
        public void Deactive()
        {
            MyAnimator.SetTrigger("Deactive");
            Invoke(EndDeactive, DeactiveTime);
        }

        public void EndDeactive()
        {
            currentItem = null;
            Object.SetActive(false);
        }
    }

    public Board[] Boards = [];
    public readonly List<Board> ActiveBoards = new();

    protected override void Update()
    {
        if (!Host.Input.PointerReleased || ActiveBoards.Count == 0) return;
        foreach (var b in ActiveBoards) b.Deactive();
        ActiveBoards.Clear();
    }

    /// <summary>
    /// Gives null when no board is free, so a caller must be ready to show nothing.
    /// </summary>
    public Board? GetBoard()
    {
        foreach (var b in Boards) if (b.currentItem is null && !b.Object.ActiveSelf) return b;
        return null;
    }

    public void ShowInfo(Market_Item item) { }

    public void HideInfo(Market_Item item) { }
}
