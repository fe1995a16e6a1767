/*
 * Runs the menu that MenuScene builds: it switches between the title and play pages, and forwards
 * button clicks to the story, the shops and other services. FirstFrame does the real set-up,
 * choosing the logo, the page and the play buttons, then listening to the gift and promotion
 * services. OnDestroy undoes those subscriptions. The scene object fields are filled by MenuScene
 * and may be null, so they are used with null checks. Services are looked up from the Host when
 * needed, except the two whose events must be released later.
 */
using System.Collections;
using Kucheh.Game.App;
using Kucheh.Game.Economy;
using Kucheh.Game.Online;
using Kucheh.Game.Story;
using Kucheh.Game.Text;
using Kucheh.Platform.Core;
using Kucheh.Platform.Input;

namespace Kucheh.Game.MainMenu;

/// <summary>The menu scene's controller: the title screen, the play screen, options, credits and the episode list.</summary>
public sealed class Menu : SceneController
{
    private static Menu? _refrence;
    public static Menu? Instance => _refrence;

    [ResetOnNewHost]
    internal static void ResetStatics() => _refrence = null;

    public Menu_Options? _options;
    public CreditsWindow? _credits;
    public Menu_SelectEpisode? _episodes;
    public SceneObject? _firstPage, _secondPage;
    public SceneObject? _offlineWorkerButton;
    public SceneObject[] _normalPlayButton = [];
    public SceneObject[] _endTomrelPlayButtons = [];
    public SceneObject? _dornikComingSoonObj;
    public SceneObject? _logoFa, _logoEn;
    public SceneObject? _voskAdButtonObj;

    /// <summary>
    /// Set at the end of FirstFrame. When the set-up stops early because there is no core, it stays
    /// false and OnDestroy has nothing to release.
    /// </summary>
    private bool _subscribed;
    /// <summary>
    /// Kept so that OnDestroy unsubscribes from the very objects that FirstFrame subscribed to.
    /// </summary>
    private IFetchGifts? _gifts;
    private IPromoteSystem? _promotion;

    /// <summary>True while the second (play) screen is shown.</summary>
    public bool OnSecondScreen { get; private set; }

    protected override void Awake()
    {
        _refrence = this;
        MyScene = SceneEnum.Menu;
    }

    protected override IEnumerator FirstFrame()
    {
        yield return base.FirstFrame();
        // Opened on its own, the menu goes through the core scene first and is built again there.
        if (Core.Instance is null) yield break;
        _options?.Deactive();
        _credits?.Deactivate();
        _episodes?.Deactive();

        // Every language but Persian reads the Latin-script title (Turkish too, not the Persian one).
        var persian = MultiLanguage.Instance.GetCurrent().Type == MultiLanguage.LType.Persian;
        _logoFa?.SetActive(persian);
        _logoEn?.SetActive(!persian);

        var manager = MainManager.Instance;
        // This flag shows the play page and starts the story at once through OnPlayClick. It is
        // cleared afterwards so that the next visit to the menu opens on the title. With no
        // manager the title is shown too.
        if (manager is { GoToEpisodes: true })
        {
            setRoom(true);
            OnPlayClick();
            manager.GoToEpisodes = false;
        }
        else
        {
            setRoom(false);
        }

        // The two button sets share the same place on the page, so one is shown exactly when the
        // other is hidden. Without a manager the story counts as not ended.
        var ended = manager?.IsTomrelEnded ?? false;
        foreach (var o in _normalPlayButton) o.SetActive(!ended);
        foreach (var o in _endTomrelPlayButtons) o.SetActive(ended);
        if (ended) _dornikComingSoonObj?.SetActive(!Host.Service<IServerSystem>().DornikIsAvailble);

        _gifts = Host.Service<IFetchGifts>();
        _gifts.OnCollected += FetchGifts_OnCollected;
        RefreshBahadorButton();
        _promotion = Host.Service<IPromoteSystem>();
        // The button waits for a promotion; with no promotion system (the do-nothing default) there is none to show.
        _voskAdButtonObj?.SetActive(false);
        // A promotion that is ready already will not be waited for, so the button is shown now;
        // otherwise OnPromotionReady does it when the event comes.
        if (_promotion.IsReady) kelvoAd();
        else _promotion.OnReady += OnPromotionReady;
        _promotion.OnRewardCoin += OnPromotionReward;
        _subscribed = true;
    }

    // Development aids: F2 asks a two-line question, F3 shows a one-line notice, F9 adds a pile of coins.
    protected override void Update()
    {
        if (!Host.DevelopmentBuild) return;
        var input = Host.Input;
        // Tested before the message box and the texts are looked up, so the coins work even when
        // either is missing.
        if (input.WasPressed(Key.F9)) AddCoin();
        if (MessageBox.Instance is not { } box || LCustomText.I is not { } texts) return;
        if (input.WasPressed(Key.F2))
            box.AskMeessage(LCustomText.Text(texts.Message_Ask_NewUpdateAvailable_Line1), LCustomText.Text(texts.Message_Ask_NewUpdateAvailable_Line2),
                yes => Host.Log.Info("dev question: " + yes));
        if (input.WasPressed(Key.F3)) box.ShowMessage(LCustomText.Text(texts.Message_Ask_EndTheDay), "", () => Host.Log.Info("dev notice: ok"));
    }

    protected override void OnDestroy()
    {
        if (_subscribed)
        {
            if (_gifts is not null) _gifts.OnCollected -= FetchGifts_OnCollected;
            if (_promotion is not null)
            {
                // Removing a handler that is no longer attached does nothing, so this holds
                // whether or not the promotion became ready.
                _promotion.OnReady -= OnPromotionReady;
                _promotion.OnRewardCoin -= OnPromotionReward;
            }
        }
        if (_refrence == this) _refrence = null;
    }

    private void OnPromotionReady()
    {
        // Lets go of the event first, so the banner is asked for once even if the event is raised
        // again.
        if (_promotion is not null) _promotion.OnReady -= OnPromotionReady;
        kelvoAd();
    }

    private void kelvoAd()
    {
        _voskAdButtonObj?.SetActive(true);
        Host.Service<IPromoteSystem>().ShowBanner();
    }

    private static void OnPromotionReward(int coins) => CoinSystem.InstanceOrNull?.AddCoin(coins, false);

    /// <summary>
    /// Keeps one page active and the other inactive, and ties the coin display to the play page.
    /// Keyboard focus is set after the page is switched on.
    /// </summary>
    public void setRoom(bool second)
    {
        OnSecondScreen = second;
        _firstPage?.SetActive(!second);
        _secondPage?.SetActive(second);
        if (second) PreferPlay();
        CoinSystem.InstanceOrNull?.SetState(second ? CoinSystem.VisibilityState.IsShowen : CoinSystem.VisibilityState.IsHidden);
    }

    // The second page's first choice is whichever play button is shown (the story's end has no single play).
    private void PreferPlay()
    {
        // Normal buttons are tried before the end-of-story ones. When the story has ended the
        // normal ones are off, so the big episodes button gets the focus. If none is active the
        // focus is left alone.
        foreach (var o in _normalPlayButton.Concat(_endTomrelPlayButtons))
            if (o.ActiveSelf && o.GetComponent<Kucheh.Platform.UI.Button>() is { } b)
            {
                Kucheh.Platform.UI.KeyboardFocus.For(Host).Prefer(b);
                return;
            }
    }

    public void OnFirstScreenClick()
    {
        setRoom(true);
    }

    public void OnBackToFirstScreenClick()
    {
        setRoom(false);
    }

    public void OnPlayClick()
    {
        var manager = MainManager.Instance;
        if (manager is null) return;
        // Episode 0 is set before PlayStory is called, so anything chosen earlier is replaced.
        manager.CurrentStoryEpisode = 0;
        manager.PlayStory();
    }

    /// <summary>Opens the episode list (the play screen's episodes button).</summary>
    public void OnEpisodesClick()
    {
        _episodes?.Active();
    }

    public void OnStoreClick()
    {
        Host.Service<ICurrencyShop>().ShowTab(CurrencyShop.Tab.Coin);
    }

    public void OnSpecialClick()
    {
        Host.Service<ICurrencyShop>().ShowTab(CurrencyShop.Tab.SpecialOffer);
    }

    public void OnClickOfflineWorker()
    {
        Host.Service<IOfflineWorker>().ShowPage(chosen =>
        {
            // Closing the page without choosing changes nothing. After a choice the button is
            // refreshed before the welcome message appears; without a text table the message has
            // empty lines.
            if (!chosen) return;
            RefreshBahadorButton();
            var t = LCustomText.I;
            var l1 = t is null ? "" : LCustomText.Text(t.Message_Show_BahadorWellcome_Line1);
            var l2 = t is null ? "" : LCustomText.Text(t.Message_Show_BahadorWellcome_Line2);
            MessageBox.Instance?.ShowMessage(l1, l2, null);
        });
    }

    public void OnPhoneClick()
    {
        Host.Service<IFetchGifts>().Activate();
    }

    public void OnVoskAdClick()
    {
        Host.Service<IPromoteSystem>().ShowStore();
    }

    public void OnDornikClick()
    {
        var backend = Host.Service<IServerSystem>();
        // Once available, this branch returns even when the address is empty, so the coming-soon
        // message is shown only while it is unavailable.
        if (backend.DornikIsAvailble)
        {
            var url = backend.DornikURL;
            if (!string.IsNullOrEmpty(url)) Host.Device.OpenUrl(url);
            return;
        }
        var t = LCustomText.I;
        var l1 = t is null ? "" : LCustomText.Text(t.Message_Show_DornikUpdate_Line1);
        var l2 = t is null ? "" : LCustomText.Text(t.Message_Show_DornikUpdate_Line2);
        MessageBox.Instance?.ShowMessage(l1, l2, null);
    }

    public void OnOptionClick()
    {
        _options?.Active();
    }


    public void ShowCredits() => _credits?.Activate();

    /// <summary>Developer control.</summary>
    public void AddCoin() => CoinSystem.InstanceOrNull?.AddCoin(9999999, false);

    /// <summary>The worker button shows only while no worker is owned.</summary>
    public void RefreshBahadorButton() => _offlineWorkerButton?.SetActive(!Host.Service<IOfflineWorker>().IsPurchased);

    public void FetchGifts_OnCollected(int categoryIndex, int item)
    {
        // For 92, 701 and 702 only the category counts, and it decides which number the worker
        // service is given: 0 for the first, 1 for the other two. For -1 the item is itself the
        // number of coins, so (-1, 500) adds 500. Other categories are ignored here.
        switch (categoryIndex)
        {
            case 92:
                Host.Service<IOfflineWorker>().OnSuccesfullBuy(0);
                _offlineWorkerButton?.SetActive(false);
                break;
            case 701:
            case 702:
                Host.Service<IOfflineWorker>().OnSuccesfullBuy(1);
                _offlineWorkerButton?.SetActive(false);
                break;
            case -1:
                CoinSystem.InstanceOrNull?.AddCoin(item, false);
                break;
        }
    }
}
