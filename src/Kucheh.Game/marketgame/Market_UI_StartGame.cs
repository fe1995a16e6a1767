/*
 * Leads the player from the start page into the day, with two sub-pages for spending coins first.
 * OpenSub opens a sub-page and its OnBack returns through the parent's BackToMainPage; at most one
 * sub-page object is active. Both sub-pages work by preview: they show the next good or stage in
 * the shop itself, aim the camera at it, and undo that on leaving. Purchases go through CoinSystem
 * with a callback, and each page has its own cantClick flag to hold off clicks during a
 * transition. The booster row stands apart and redraws when the currency shop reports a special
 * purchase.
 */
using System.Numerics;
using Kucheh.Game.Economy;
using Kucheh.Platform.Core;

namespace Kucheh.Game.MarketGame;

/// <summary>The start page: item upgrades, market upgrades, the boosters owned, and the start button.</summary>
public sealed class Market_UI_StartGame : Behaviour
{
    public MarketAnimator MyAnimator = new();
    public SceneObject mainPage = null!;
    public Market_UI_StartGame_UpgradeItems UpgradeItems = null!;
    public Market_UI_StartGame_UpgradeMarket UpgradeMarket = null!;
    public bool cantClick;
    public float HideTime = 0.35f;
    private Action? _hideEnd;


    /// <summary>
    /// Also undoes OnStartClick, which leaves cantClick set and the object off. Both sub-pages are
    /// switched off here because going back to the main page leaves the last one active.
    /// </summary>
    public void Active()
    {
        CoinSystem.InstanceOrNull?.SetState(CoinSystem.VisibilityState.IsShowen);
        cantClick = false;
        Object.SetActive(true);
        UpgradeItems.Object.SetActive(false);
        UpgradeMarket.Object.SetActive(false);
        mainPage.SetActive(true);
        MyAnimator.Play("Show");
        Kucheh.Platform.UI.BackKey.Join(Object, OnBackKey);
    }

    // Esc goes back as the open upgrade page's back button does; the main page has no back button, so there it
    // does nothing, but joining still hands the keyboard to the page.
    private void OnBackKey()
    {
        // The animator flag, not ActiveSelf, tells whether a sub-page is open: BackToMainPage
        // clears the flag but leaves the sub-page's object on.
        if (!MyAnimator.GetBool("Upgrades")) return;
        if (UpgradeItems.Object.ActiveSelf) UpgradeItems.OnBack();
        else if (UpgradeMarket.Object.ActiveSelf) UpgradeMarket.OnBack();
    }

    /// <summary>
    /// The day starts only once HideTime has passed. cantClick is not released here, so a second
    /// click cannot start the day twice; the next Active frees it.
    /// </summary>
    public void OnStartClick()
    {
        if (cantClick) return;
        CoinSystem.InstanceOrNull?.SetState(CoinSystem.VisibilityState.IsHidden);
        cantClick = true;
        Hide(() =>
        {
            Object.SetActive(false);
            Market.Instance?.StartGame();
        });
    }

    public void OnUpgradeItems() => OpenSub(UpgradeItems.Object, UpgradeMarket.Object, UpgradeItems.ShowUpgrade);

    public void OnUpgradeMarket() => OpenSub(UpgradeMarket.Object, UpgradeItems.Object, UpgradeMarket.Open);

    /// <summary>
    /// The other sub-page goes off first because OnBackKey acts on whichever one it finds active.
    /// Clicks on this page stay locked for 0.3 seconds while the change plays.
    /// </summary>
    private void OpenSub(SceneObject open, SceneObject other, Action show)
    {
        if (cantClick) return;
        cantClick = true;
        MyAnimator.SetBool("Upgrades", true);
        other.SetActive(false);
        open.SetActive(true);
        show();
        Invoke(AllowClicks, 0.3f);
    }

    /// <summary>
    /// Clears only the animator flag; the sub-page takes down its own preview and resets the camera
    /// in its OnBack before calling this.
    /// </summary>
    public void BackToMainPage()
    {
        if (cantClick) return;
        cantClick = true;
        MyAnimator.SetBool("Upgrades", false);
        Invoke(AllowClicks, 0.3f);
    }

    private void AllowClicks() => cantClick = false;

    public void Hide(Action end)
    {
        _hideEnd = end;
        MyAnimator.SetTrigger("Hide");
        Invoke(OnEndHide, HideTime);
    }

    public void OnEndHide()
    {
        // The callback leaves the field before it runs, so it may call Hide again without its new
        // callback being wiped, and a repeated OnEndHide does nothing.
        var end = _hideEnd;
        _hideEnd = null;
        end?.Invoke();
    }

    /// <summary>
    /// Aims at the middle of the box around the positions, not at their average: x values of 0, 1
    /// and 4 give a box from -3 to 7 and a centre of 2. An empty list leaves the camera as it was.
    /// </summary>
    public static void SetCameraPos(IReadOnlyList<Vector3> poses, int profileIndex)
    {
        var cam = Market.Instance?.CameraController;
        if (cam is null || poses.Count == 0) return;
        var min = new Vector2(poses[0].X, poses[0].Y);
        var max = min;
        foreach (var p in poses)
        {
            min = Vector2.Min(min, new Vector2(p.X - 3f, p.Y - 3f));
            max = Vector2.Max(max, new Vector2(p.X + 3f, p.Y + 3f));
        }
        var c = (min + max) * 0.5f;
        cam.SetItem(new Vector3(c.X, c.Y, 0f));
        cam.SetProfile(profileIndex);
    }

    public static void SetCameraToNormal()
    {
        var cam = Market.Instance?.CameraController;
        if (cam is null) return;
        cam.SetTarget(Market_Camera.Target.Character);
        cam.SetProfile(0);
    }
}

/// <summary>The item-upgrade sub-page: the next goods on offer, bought strictly in list order.</summary>
public sealed class Market_UI_StartGame_UpgradeItems : Behaviour
{
    public Market_UI_StartGame Parent = null!;
    public SceneObject dontHaveAnyUpgrade = null!;
    public SceneObject selectPage = null!;
    public string nameText = "", priceText = "";
    public Market_Items.Upgrade? Offered;
    public bool cantClick;

    public void ShowUpgrade()
    {
        var items = Market_Items.Instance;
        if (items is null) return;
        // An index at or past the end of the list means nothing is left to sell; Offered is then
        // null, which makes OnUpgradeClick do nothing.
        if (items.CurrentIndex >= items.Upgrades.Count)
        {
            Offered = null;
            selectPage.SetActive(false);
            dontHaveAnyUpgrade.SetActive(true);
            Market_UI_StartGame.SetCameraToNormal();
            return;
        }
        dontHaveAnyUpgrade.SetActive(false);
        selectPage.SetActive(true);
        var u = items.Upgrades[items.CurrentIndex];
        Offered = u;
        var poses = new List<Vector3>();
        foreach (var i in u.Items) poses.Add(i.GetWorldPos());
        Market_UI_StartGame.SetCameraPos(poses, 1);
        // The good's Persian name in Persian, as the shelves' labels do; its own name on a Turkish or English page.
        nameText = u.Items.Length > 0 ? MarketTexts.Name(u.Items[0].FarsiName, u.Items[0].TurkishName, u.Items[0].EnglishName) : "";
        priceText = MarketTexts.CoinText(u.Price.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // The goods on offer are switched on and highlighted in the shop as a preview; OnBack and
        // a successful purchase switch them off again.
        foreach (var i in u.Items)
        {
            i.SetActive(true);
            i.SetHighlightActive();
        }
    }

    public void OnUpgradeClick()
    {
        // The upgrade is held in u for the whole purchase, so the callback works on the one that
        // was paid for, whatever Offered has become by then.
        if (cantClick || Offered is not { } u) return;
        CoinSystem.UseCoinOrSaved(u.Price, true, ok =>
        {
            if (!ok) return;
            // From here until the next offer appears 2 seconds later, both buying and OnBack are
            // locked.
            cantClick = true;
            u.IsPurchased = true;
            var items = Market_Items.Instance!;
            items.PlaySound(u.Sound);
            // The preview ends on each good before ActiveUpgrades runs, so that call starts from
            // goods that are off and unlit.
            foreach (var i in u.Items)
            {
                items.MakeParticle(i.GetWorldPos());
                i.StopHighlight();
                i.SetActive(false);
            }
            items.ActiveUpgrades();
            Invoke(() =>
            {
                cantClick = false;
                ShowUpgrade();
            }, 2f);
        });
    }

    public void OnBack()
    {
        if (cantClick) return;
        // Offered is null when nothing was left to sell, and then there is no preview to undo.
        if (Offered is { } u)
            foreach (var i in u.Items)
            {
                i.StopHighlight();
                i.SetActive(false);
            }
        Offered = null;
        Market_UI_StartGame.SetCameraToNormal();
        Parent.BackToMainPage();
    }
}

/// <summary>The market-upgrade sub-page: parts cycled with next and previous, each with its own stage.</summary>
public sealed class Market_UI_StartGame_UpgradeMarket : Behaviour
{
    public Market_UI_StartGame Parent = null!;
    public SceneObject activePage = null!, deactivePage = null!;
    public string partName = "", priceText = "";
    public int currentPart;
    public bool cantClick;

    /// <summary>A market part was bought (the seller's voice listens).</summary>
    public event Action? OnUpgraded;

    /// <summary>
    /// The clamp keeps an out-of-range currentPart on a real part; null means the manager is
    /// missing or has no parts.
    /// </summary>
    internal Market_Upgrades.Upgrade? Part
    {
        get
        {
            var ups = Market_Upgrades.Instance?.Upgrades;
            return ups is { Length: > 0 } ? ups[Math.Clamp(currentPart, 0, ups.Length - 1)] : null;
        }
    }

    public void Open() => refreshPart();

    public void refreshPart()
    {
        var all = Market_Upgrades.Instance;
        if (all is null || Part is not { } part) return;
        // Puts the parts back to their owned stages first, which ends the preview left by the part
        // shown before.
        all.RefreshAll();
        partName = part.FarsiName;
        var cam = Market.Instance?.CameraController;
        // Profile 2 is shared by the parts, so its zoom is rewritten before SetCameraPos selects
        // it. With fewer than three profiles the camera stays where it is.
        if (cam is not null && cam.Profiles.Length > 2)
        {
            cam.Profiles[2].Zoom = part.CameraZoom;
            Market_UI_StartGame.SetCameraPos([part.CameraPos], 2);
        }
        // With 3 states, stages 0 and 1 offer a next one and stage 2 shows the page without a
        // price. The price of a step is kept on the state being left: going from 0 to 1 costs
        // States[0].Price, the same entry OnBuyCurrentState charges.
        var stage = part.CurrentIndex;
        if (stage < part.States.Length - 1)
        {
            part.ShowNextState();
            activePage.SetActive(true);
            deactivePage.SetActive(false);
            priceText = MarketTexts.CoinText(part.States[stage].Price.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        else
        {
            deactivePage.SetActive(true);
            activePage.SetActive(false);
            priceText = "";
        }
    }

    public void OnBuyClick()
    {
        if (cantClick || Part is not { } part) return;
        if (part.CurrentIndex >= part.States.Length - 1) return;
        cantClick = true;
        part.OnBuyCurrentState(ok =>
        {
            // Runs after a refused purchase too, to end the preview. After a paid one the stage
            // has already moved on, so GetCurrentPos below gives the new stage's place.
            part.UpdateStates();
            if (ok)
            {
                Market_Items.Instance?.MakeParticle(part.GetCurrentPos());
                OnUpgraded?.Invoke();
            }
            // The owned stage stands alone for 0.2 seconds, then refreshPart previews the next
            // one, whether or not the payment went through.
            Invoke(() =>
            {
                cantClick = false;
                refreshPart();
            }, 0.2f);
        });
    }

    public void OnNextPartClick()
    {
        var n = Market_Upgrades.Instance?.Upgrades.Length ?? 0;
        if (n == 0) return;
        currentPart = (currentPart + 1) % n;
        refreshPart();
    }

    public void OnPreviusPartClick()
    {
        var n = Market_Upgrades.Instance?.Upgrades.Length ?? 0;
        if (n == 0) return;
        // Adding n keeps the remainder from going negative: with 5 parts, part 0 becomes (0 - 1 +
        // 5) % 5 = 4, while -1 % 5 is -1 in C#.
        currentPart = (currentPart - 1 + n) % n;
        refreshPart();
    }

    public void OnBack()
    {
        if (cantClick) return;
        // Takes the previewed stage down, so the shop shows only what is owned.
        Market_Upgrades.Instance?.RefreshAll();
        Market_UI_StartGame.SetCameraToNormal();
        Parent.BackToMainPage();
    }
}

/// <summary>One booster of the start page: its icon, how many are owned, its strength.</summary>
public sealed class Market_UI_StartGame_BoosterButton : Behaviour
{
    public string CountText = "", ValueText = "";
    public Vector4 CountImage, BaseImage;
    public Vector4 BaseActiveColor = new(1f, 0.85f, 0.35f, 1f), BaseDeactiveColor = new(0.55f, 0.55f, 0.6f, 1f);
    public BoosterDB.BoosterType? Booster;

    /// <summary>
    /// A booster missing from the database counts as none owned: it gets the red plus badge and the
    /// dull base colour, and its value stays empty.
    /// </summary>
    public void Active(BoosterDB.BoosterType booster)
    {
        Booster = booster;
        Object.SetActive(true);
        var data = BoosterDB.Instance.GetBooster(booster);
        var count = data?.Count ?? 0;
        if (count <= 0)
        {
            CountText = "+";
            CountImage = new Vector4(1f, 0f, 0f, 1f);
            BaseImage = BaseDeactiveColor;
        }
        else
        {
            CountText = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
            CountImage = new Vector4(0f, 1f, 0f, 1f);
            BaseImage = BaseActiveColor;
        }
        ValueText = data is { ShowValue: true }
            ? data.Value.ToString(System.Globalization.CultureInfo.InvariantCulture)
            : "";
    }

    public void Deactive() => Object.SetActive(false);

    public void OnBaseClick() => Host.Service<ICurrencyShop>().ShowTab(CurrencyShop.Tab.SpecialOffer);

    public void OnInfoClick()
    {
        if (Booster is not { } b) return;
        var (l1, l2) = MarketTexts.BoosterInfo(b);
        MessageBox.Tell(l1, l2, null);
    }
}

/// <summary>The booster row of the start page.</summary>
public sealed class Market_UI_StartGame_Boosters : Behaviour
{
    public Market_UI_StartGame_BoosterButton[] Buttons = [];

    private ICurrencyShop? _shop;
    private Action? _refresh;

    protected override void Start()
    {
        _refresh = Refresh;
        _shop = Host.Service<ICurrencyShop>();
        _shop.OnBuySpecial += _refresh;
        foreach (var b in Buttons) b.Deactive();
        Refresh();
    }

    /// <summary>
    /// _shop is null if the row is destroyed before Start has run. Otherwise the handler must come
    /// off, or the shop would go on calling a destroyed row.
    /// </summary>
    protected override void OnDestroy()
    {
        if (_shop is not null) _shop.OnBuySpecial -= _refresh;
    }

    public void Refresh()
    {
        var boosters = BoosterDB.Instance.Boosters;
        // Stops at the shorter list: spare buttons stay hidden as Start left them, and boosters
        // beyond the last button are not shown.
        for (var i = 0; i < Buttons.Length && i < boosters.Length; i++) Buttons[i].Active(boosters[i].Type);
    }
}
