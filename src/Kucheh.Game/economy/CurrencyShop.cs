/*
 * Shows the currency shop overlay, fills its tabs from CurrencyDB and keeps the state of the
 * one-time welcome offer. ShowTab opens the overlay, rechecks the offer and sets CurrentTab, whose
 * setter switches the pages and fills the item buttons. The offer rests on two saved values, a
 * start time in Host.Store and a done flag in UserData, from which CheckWellcomeOfferAvailble
 * derives WellcomeOfferIsAvailble. Purchases of special packs and the welcome offer are passed on
 * to CurrencyDB.
 */
using Kucheh.Game.Online;
using Kucheh.Game.Story;
using Kucheh.Game.World;
using Kucheh.Platform.Core;
using Kucheh.Platform.UI;

namespace Kucheh.Game.Economy;

/// <summary>
/// The currency shop: an overlay of the core object with five tabs (coin packs, gem packs, special offers with the
/// one-time welcome offer, chests for gems, and free coins for a rewarded ad or a visit to the studio's channels).
/// </summary>
public sealed partial class CurrencyShop : Behaviour, ICurrencyShop
{
    public const string WellcomeOfferStartTimeKey = "WellcomeOfferStartTime";
    public const string WellcomeOfferDoneKey = "WellcomeOfferDone";

    private static CurrencyShop? _refrence;

    public static CurrencyShop? Instance => _refrence;

    public SceneObject? MyObject;
    public SceneObject? CoinTab;
    public SceneObject? GemTab;
    public SceneObject? SpecialOfferTab;
    public SceneObject? ChestTab;
    public SceneObject? FreeTab;
    public CurrencyShop_TabButton[] TabButtons = [];
    public SceneObject? SpecialOfferAlertObj;
    public SceneObject[] DiscountBoard = [];
    public Label[] DiscountBoardText = [];
    public Tab _currentTab;
    public UI_CurrencyShop_Item[] CoinTab_ItemButtons = [];
    public UI_CurrencyShop_Item[] GemTab_ItemButtons = [];
    public UI_CurrencyShop_Item[] ChestTab_ItemButtons = [];
    public SceneObject? WellComeOfferButtonObject;
    public SceneObject? SpecialOfferPageDontHaveAny;

    /// <summary>Seconds the welcome offer stays open after its first check.</summary>
    public float WellcomeOfferValidateTime = 48f * 3600f;
    public bool WellcomeOfferIsAvailble;

    public event Action? OnBuySpecial;

    [ResetOnNewHost]
    internal static void ResetStatics() => _refrence = null;

    protected override void Awake()
    {
        _refrence = this;
        Host.RegisterUnlessTaken<ICurrencyShop>(this);
    }

    protected override void OnDestroy()
    {
        Host.Unregister<ICurrencyShop>(this);
        // Cleared only while it still points here, so destroying an older shop does not drop a
        // newer one that took the field in its Awake.
        if (_refrence == this) _refrence = null;
    }

    protected override void Start()
    {
        MyObject?.SetActive(false);
        SpecialOfferAlertObj?.SetActive(false);
        CheckWellcomeOfferAvailble();
    }

    public bool IsShown => MyObject is { ActiveSelf: true };

    public void ShowTab(Tab tab)
    {
        // Activated before the offer check, because that check redraws the special offers page
        // only while IsShown is true.
        MyObject?.SetActive(true);
        if (MyObject is not null) BackKey.Join(MyObject, OnCloseClick);
        CheckWellcomeOfferAvailble();
        CurrentTab = tab;
        var r = Host.Service<IServerSystem>().GetDiscount;
        for (var i = 0; i < DiscountBoard.Length; i++)
        {
            // A discount factor of 1 or more hides the badges. A board without a matching label is
            // still shown, only its text is skipped.
            DiscountBoard[i].SetActive(r < 1f);
            if (r < 1f && i < DiscountBoardText.Length) DiscountBoardText[i].Text = CoinSystem.DiscountBadgeText(r);
        }
    }

    public Tab CurrentTab
    {
        get => _currentTab;
        set
        {
            // The click sounds only on a real change, while everything below runs even for the
            // same tab, so reopening the shop refreshes its items. The field starts as Coin, so a
            // first opening on that tab is silent.
            if (value != _currentTab) Host.Service<IMainMusic>().Click();
            _currentTab = value;
            foreach (var b in TabButtons) b.Refresh(value);
            CoinTab?.SetActive(value == Tab.Coin);
            GemTab?.SetActive(value == Tab.Gem);
            SpecialOfferTab?.SetActive(value == Tab.SpecialOffer);
            ChestTab?.SetActive(value == Tab.Chest);
            FreeTab?.SetActive(value == Tab.Free);
            switch (value)
            {
                case Tab.Coin: RefreshCoinItems(); break;
                case Tab.Gem: RefreshGemItems(); break;
                case Tab.Chest: RefreshChestItems(); break;
            }
        }
    }

    public void OnCloseClick() => MyObject?.SetActive(false);

    public void RefreshCoinItems() => FillItems(CoinTab_ItemButtons, 0, CurrencyDB.Instance.CoinPacks);

    public void RefreshGemItems() => FillItems(GemTab_ItemButtons, 1, CurrencyDB.Instance.GemPacks);

    public void RefreshChestItems() => FillItems(ChestTab_ItemButtons, 2, CurrencyDB.Instance.Chests);

    /// <summary>
    /// Matches buttons to packs by position. With 6 buttons and 4 packs, buttons 4 and 5 are
    /// hidden; packs beyond the last button are not shown. The type handed to Init uses the same
    /// numbers as CurrencyDB.Buy.
    /// </summary>
    private static void FillItems(UI_CurrencyShop_Item[] buttons, int type, CurrencyDB.CurrencyBuyPack[] packs)
    {
        for (var i = 0; i < buttons.Length; i++)
        {
            buttons[i].Object.SetActive(i < packs.Length);
            if (i < packs.Length) buttons[i].Init(type, i, packs[i]);
        }
    }

    public void CheckWellcomeOfferAvailble()
    {
        SpecialOfferAlertObj?.SetActive(false);
        WellcomeOfferIsAvailble = false;
        if (!UserData.GetBool(WellcomeOfferDoneKey, false))
        {
            var now = Host.Device.LocalNow.Ticks;
            var start = Host.Store.GetLong(WellcomeOfferStartTimeKey, 0);
            // Zero means no start was saved yet, so the first check opens the window and later
            // ones measure from it.
            if (start == 0)
            {
                start = now;
                Host.Store.SetLong(WellcomeOfferStartTimeKey, start);
            }
            var elapsed = (now - start) / (double)TimeSpan.TicksPerSecond;
            // By default the window is 48 * 3600 = 172800 seconds. After 47 hours (169200) the
            // offer is open; at exactly 48 hours it is closed, and the done flag keeps it closed
            // from then on.
            if (elapsed < WellcomeOfferValidateTime)
            {
                WellcomeOfferIsAvailble = true;
                SpecialOfferAlertObj?.SetActive(true);
            }
            else UserData.SetBool(WellcomeOfferDoneKey, true);
        }
        if (IsShown) RefreshSpecialOffersPage();
    }

    public void RefreshSpecialOffersPage()
    {
        WellComeOfferButtonObject?.SetActive(WellcomeOfferIsAvailble);
        SpecialOfferPageDontHaveAny?.SetActive(!WellcomeOfferIsAvailble);
    }

    public void OnClickBuyWellcomeOffer() => BuyWellcomeOffer("Shop");

    public void BuyWellcomeOffer(string name)
    {
        // The done flag turns a repeated call away. It is set after the grant and before the
        // recheck below, which reads it to hide the button and the alert.
        if (UserData.GetBool(WellcomeOfferDoneKey, false)) return;
        CurrencyDB.Instance.OnClickBuyWellcomeOffer(name, _ => { });
        UserData.SetBool(WellcomeOfferDoneKey, true);
        CheckWellcomeOfferAvailble();
    }

    public void OnSpecialBuyClick(int index)
    {
        CurrencyDB.Instance.Buy(3, index, granted =>
        {
            // Raised before the overlay closes and whatever the value of granted; only the closing
            // depends on it.
            OnBuySpecial?.Invoke();
            if (granted) OnCloseClick();
        });
    }
}
