/*
 * Keeps the goods that can be sold and the small effects shown around them. A Market_Item adds
 * itself to Market_Items.CurrentItems when enabled and leaves it when disabled, so switching
 * upgrades on or off also changes what customers can wish for. An item tells a tap from a hold by
 * its own timing and passes only taps to Market.OnClickItem. Bounces, highlights and red flashes
 * are computed in Update from a stored start time on the host clock. Floating prices come from a
 * fixed pool in which an inactive object counts as free.
 */
using System.Numerics;
using Kucheh.Platform.Core;

namespace Kucheh.Game.MarketGame;

/// <summary>One kind of goods on a shelf.</summary>
public sealed class Market_Item : Behaviour, IMarketTappable
{
    public sealed class Icon
    {
        public int Type;
        public string IconSprite = "";
    }

    public string Id = "";
    public string FarsiName = "";
    /// <summary>The good's name in Turkish and in English, for the pages of those languages.</summary>
    public string TurkishName = "", EnglishName = "";
    public string IconSprite = "";
    public Icon[] OtherIcons = [];
    public string SfxClip = "item";
    public string EnglishSprite = "", TurkishSprite = "";
    /// <summary>The shelf picture in use (a language's own picture once the item starts).</summary>
    public string ShelfSprite = "";
    public Vector2 scale = Vector2.One;
    public float mouseDownTime;
    public bool isMouseDown, isMouseHold, isBouncing;
    /// <summary>Glow and opacity of the upgrade highlight.</summary>
    public bool Glow, IsHighlighted;
    public float Alpha = 1f;
    private bool _inited;
    private float _bounceStart = float.NegativeInfinity;
    private float _highlightStart;

    protected override void OnEnable()
    {
        Init();
        Market_Items.Instance?.AddItem(this);
    }

    protected override void OnDisable() => Market_Items.Instance?.RemoveItem(this);

    private void Init()
    {
        // OnEnable can run many times, but the resting scale is read once. Reading it again during
        // a bounce would make the swollen size the new normal.
        if (_inited) return;
        _inited = true;
        Glow = false;
        scale = Transform.LocalScale;
        if (string.IsNullOrEmpty(ShelfSprite)) ShelfSprite = IconSprite;
        var lang = MarketTexts.Language;
        if (lang == 1 && TurkishSprite.Length > 0) ShelfSprite = TurkishSprite;
        else if (lang == 2 && EnglishSprite.Length > 0) ShelfSprite = EnglishSprite;
    }

    public string GetIcon()
    {
        var lang = MarketTexts.Language;
        // The first icon listed for the current language wins; without one the common IconSprite
        // is used.
        foreach (var o in OtherIcons) if (o.Type == lang) return o.IconSprite;
        return IconSprite;
    }

    public Vector3 GetWorldPos() => Transform.Position;

    public void SetActive(bool active) => Object.SetActive(active);

    public void SetHighlightActive()
    {
        Glow = true;
        IsHighlighted = true;
        _highlightStart = Host.Clock.Time;
    }

    public void StopHighlight()
    {
        Glow = false;
        IsHighlighted = false;
        Alpha = 1f;
    }

    /// <summary>
    /// During the guided day an item reacts only if the customer manager finds it in a wish list.
    /// Both press and release check this, since the list may change between them.
    /// </summary>
    private static bool AllowedInTutorial(Market m, Market_Item item)
        => !m.IsTutorial || m.CustomerManager.IsThereList(item);

    public void OnPointerDown()
    {
        if (Market.Instance is not { } m || m.PointerOnUI() || !AllowedInTutorial(m, this)) return;
        isMouseDown = true;
        isMouseHold = false;
        Bounce();
        mouseDownTime = Host.Clock.Time;
    }

    public void OnPointerUp()
    {
        if (Market.Instance is not { } m || m.PointerOnUI()) return;
        // A release counts only if the press began on this item and was accepted.
        if (!isMouseDown) return;
        isMouseDown = false;
        if (!AllowedInTutorial(m, this)) return;
        // A press held longer than TouchHoldTime was marked as a hold by Update, so its release
        // takes nothing off the shelf.
        if (!isMouseHold) m.OnClickItem(this);
        else isMouseHold = false;
    }

    private void Bounce()
    {
        if (Market.Instance is not { } m || !m.IsGamePlay() || isBouncing) return;
        // The item's sound plays only when the seller already has a bag. With empty hands the tap
        // makes the bag shelf dance with its own sound instead.
        if (m.Seller.IsHaveBag) MarketAudio.Of(Host).Play(SfxClip);
        isBouncing = true;
        _bounceStart = Host.Clock.Time;
    }

    protected override void Update()
    {
        if (isMouseDown && !isMouseHold && Market.Instance is { } m && Host.Clock.Time - mouseDownTime > m.TouchHoldTime)
            isMouseHold = true;
        if (isBouncing)
        {
            // The scale factor climbs from 1 to 1.3 in 0.1 s, drops to 0.8 by 0.2 s and returns to
            // 1 by 0.25 s. For example, t = 0.05 gives 1.15 and t = 0.15 gives 1.05. The last
            // branch sets exactly 1, so a late frame can't leave the item misshapen.
            var t = Host.Clock.Time - _bounceStart;
            float k;
            if (t < 0.1f) k = 1f + 0.3f * (t / 0.1f);
            else if (t < 0.2f) k = 1.3f - 0.5f * ((t - 0.1f) / 0.1f);
            else if (t < 0.25f) k = 0.8f + 0.2f * ((t - 0.2f) / 0.05f);
            else { k = 1f; isBouncing = false; }
            Transform.LocalScale = scale * k;
        }
        if (IsHighlighted)
        {
            // The opacity falls from 1 to 0 and rises back over a 0.8 s cycle, so t = 0.2 and t =
            // 0.6 both give 0.5. StopHighlight restores 1 from wherever the cycle was.
            var t = (Host.Clock.Time - _highlightStart) % 0.8f;
            Alpha = t < 0.4f ? 1f - t / 0.4f : (t - 0.4f) / 0.4f;
        }
    }
}

/// <summary>The goods of the shop: what is on the shelves, the item upgrades and the price level.</summary>
public sealed class Market_Items : Behaviour
{
    public sealed class Upgrade
    {
        public string Name = "";
        public Market_Item[] Items = [];
        public string Sound = "upgrade";
        public int Price;
        /// <summary>
        /// AddUpgrade must fill this in, because IsPurchased reads and writes through it.
        /// </summary>
        internal Kucheh.Platform.Services.IStoredSettings Store = null!;

        public bool IsPurchased
        {
            // The upgrade's name is part of the stored key, so renaming an upgrade loses its
            // purchase, and two upgrades with one name share it.
            get => Store.GetInt(Name + "-IsPurchased") == 1;
            set => Store.SetInt(Name + "-IsPurchased", value ? 1 : 0);
        }

        public void SetActive(bool active)
        {
            foreach (var i in Items) i.SetActive(active);
        }
    }

    private static Market_Items? _refrence;
    public static Market_Items? Instance => _refrence;

    [ResetOnNewHost]
    internal static void ResetStatics() => _refrence = null;

    public int BasicPrice = 20;
    public readonly List<Market_Item> CurrentItems = new();
    public readonly List<Upgrade> Upgrades = new();
    public int CurrentIndex;
    public Market_Item? TutorialItem;
    public Func<Vector3, MarketBurst>? BurstTemplate;

    protected override void Awake() => _refrence = this;

    protected override void OnDestroy()
    {
        // Clears the reference only if it still points here, so destroying an old shop after a new
        // one has woken leaves the new one in place.
        if (_refrence == this) _refrence = null;
    }

    public Upgrade AddUpgrade(string name, int price, Market_Item[] items, string sound = "upgrade")
    {
        var u = new Upgrade { Name = name, Price = price, Items = items, Sound = sound, Store = Host.Store };
        Upgrades.Add(u);
        return u;
    }

    /// <summary>
    /// Appends to the given list without clearing it, and entries already there count as
    /// duplicates. The guided day yields at most the one tutorial item, whatever the count.
    /// </summary>
    public void GetRandomItem(int count, List<Market_Item> into)
    {
        if (Market.Instance is { IsTutorial: true })
        {
            if (TutorialItem is not null) into.Add(TutorialItem);
            return;
        }
        if (CurrentItems.Count == 0) return;
        for (var s = 0; s < count; s++)
        {
            var pick = CurrentItems[Host.Random.Range(0, CurrentItems.Count)];
            // Up to 51 redraws try to avoid a repeat, then the last draw is accepted. The limit
            // matters when there are fewer kinds than wishes: with 2 kinds and a count of 3, the
            // third wish must repeat one and would otherwise loop forever.
            for (var tries = 0; into.Contains(pick) && tries < 51; tries++)
                pick = CurrentItems[Host.Random.Range(0, CurrentItems.Count)];
            into.Add(pick);
        }
    }

    public void AddItem(Market_Item item)
    {
        if (!CurrentItems.Contains(item)) CurrentItems.Add(item);
    }

    public void RemoveItem(Market_Item item) => CurrentItems.Remove(item);

    /// <summary>
    /// Shows the items of bought upgrades and hides the others. CurrentIndex becomes the position
    /// after the last bought upgrade, not a count of purchases: with the first and third bought it
    /// is 3. Market.GetRealPrice raises prices by this number, so call this again after a purchase.
    /// </summary>
    public void ActiveUpgrades()
    {
        CurrentIndex = 0;
        for (var i = 0; i < Upgrades.Count; i++)
        {
            var bought = Upgrades[i].IsPurchased;
            Upgrades[i].SetActive(bought);
            if (bought) CurrentIndex = i + 1;
        }
    }

    public int GetUpgradedItemCount() => CurrentIndex;

    public void PlaySound(string clip) => MarketAudio.Of(Host).Play(clip);

    public void MakeParticle(Vector3 pos)
    {
        var burst = BurstTemplate?.Invoke(pos);
        burst?.Object.Destroy(2f);
    }
}

/// <summary>Floating prices that show every coin movement of the day.</summary>
public sealed class Market_PriceLogger : Behaviour
{
    public readonly List<Market_PriceLoggerItem> Items = new();

    public void ShowPrice(int price, bool add, Vector3 worldPos)
    {
        foreach (var item in Items)
        {
            // The first free entry is used. When all of them are still showing, this price is
            // skipped, though the coins have already moved.
            if (item.Object.ActiveSelf) continue;
            var m = Market.Instance;
            item.Position = m is null ? Vector2.Zero : m.worldToUISpace(worldPos);
            item.Show(price, add);
            return;
        }
    }
}

/// <summary>One pooled floating price.</summary>
public sealed class Market_PriceLoggerItem : Behaviour
{
    public Vector2 Position;
    public string Text = "";
    public Vector4 Color;
    public Vector4 AddColor = new(0.3f, 0.9f, 0.3f, 1f), UseColor = new(1f, 0.3f, 0.25f, 1f);
    public float Shown;
    public float Duration = 0.9f;

    public void Show(int price, bool add)
    {
        var number = price.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Text = (add ? "+" : "-") + number;
        Color = add ? AddColor : UseColor;
        Shown = Host.Clock.Time;
        Object.SetActive(true);
        // Hiding the object is what returns it to the pool, so Duration also sets how soon the
        // entry can be reused.
        Invoke(OnEndAnimation, Duration);
    }

    public void OnEndAnimation() => Object.SetActive(false);
}

/// <summary>A reusable press effect: a bounce, and a flash of red.</summary>
public sealed class ItemAnimation : Behaviour
{
    public bool isBouncing, isColoring;
    public Vector2 RestScale = Vector2.One;
    public Vector4 Tint = Vector4.One;
    private float _bounceStart, _colorStart;

    protected override void Awake() => RestScale = Transform.LocalScale;

    public void Bounce()
    {
        // A press during a running bounce is ignored instead of restarting it; ChangeColor follows
        // the same rule.
        if (isBouncing) return;
        isBouncing = true;
        _bounceStart = Host.Clock.Time;
    }

    public void ChangeColor()
    {
        if (isColoring) return;
        isColoring = true;
        _colorStart = Host.Clock.Time;
    }

    protected override void Update()
    {
        var now = Host.Clock.Time;
        if (isBouncing)
        {
            var t = now - _bounceStart;
            float k;
            if (t < 0.1f) k = 1f + 0.3f * (t / 0.1f);
            else if (t < 0.2f) k = 1.3f - 0.5f * ((t - 0.1f) / 0.1f);
            else if (t < 0.25f) k = 0.8f + 0.2f * ((t - 0.2f) / 0.05f);
            else { k = 1f; isBouncing = false; }
            Transform.LocalScale = RestScale * k;
        }
        if (isColoring)
        {
            // Redness rises to 1 in 0.4 s and fades over the next 0.3 s. It is taken out of green
            // and blue, so t = 0.2 gives r = 0.5 and a tint of (1, 0.5, 0.5, 1).
            var t = now - _colorStart;
            float r;
            if (t < 0.4f) r = t / 0.4f;
            else if (t < 0.7f) r = 1f - (t - 0.4f) / 0.3f;
            else { r = 0f; isColoring = false; }
            Tint = new Vector4(1f, 1f - r, 1f - r, 1f);
        }
    }
}
