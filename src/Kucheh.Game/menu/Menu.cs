/*
 * Runs the menu scene and its windows, passing clicks either to the story manager or to static
 * hooks that outside services fill. Menu registers itself in Awake; its FirstFrame then closes the
 * windows, picks the logo, screen and play buttons, and subscribes to the gift and promotion
 * events, which OnDestroy undoes. Those events and hooks are static, so they outlive a single menu
 * and must be unsubscribed or reset. The options page turns its toggles into mute flags on
 * MainManager, and the credits window moves its content a little each frame. A separate tool logs
 * number tables.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Kucheh.Game.App;
using Kucheh.Game.Economy;
using Kucheh.Game.Story;
using Kucheh.Game.Text;
using Kucheh.Platform.Core;
using Kucheh.Platform.UI;

namespace Kucheh.Game.MainMenu;

/// <summary>
/// The menu's calls into services that live elsewhere (currency shop, offline worker, gift phone, promotion,
/// backend). A service sets its hook when it comes up; an empty hook leaves its button harmless.
/// </summary>
public static class MenuLinks
{
    /// <summary>Opens the currency shop on a tab (0 coin, 1 gem, 2 special offer, 3 chest, 4 free).</summary>
    public static Action<int>? ShowShopTab;
    /// <summary>Opens the worker page; reports whether a tier was chosen.</summary>
    public static Action<Action<bool>>? ShowWorkerPage;
    /// <summary>True while a worker is owned.</summary>
    public static Func<bool>? WorkerOwned;
    /// <summary>Grants a worker tier (0 or 1) from a gift.</summary>
    public static Action<int>? GrantWorker;
    public static Action? OpenPhone;
    public static Action? ShowPromotionStore;
    public static Action? ShowPromotionBanner;
    /// <summary>
    /// Polled once in the menu's first frame. A promotion that becomes ready later is announced
    /// through PromotionBecameReady instead, so a service needs both to cover either order.
    /// </summary>
    public static Func<bool>? PromotionReady;
    /// <summary>
    /// Null counts as not available. The answer is asked for again on each click, so it may change
    /// while the menu is open.
    /// </summary>
    public static Func<bool>? DornikAvailable;
    /// <summary>
    /// Asked only after DornikAvailable has returned true; a null or empty address opens nothing.
    /// </summary>
    public static Func<string>? DornikUrl;
    public static Func<string>? BackendTitleId;
    public static Func<string>? BackendId;

    /// <summary>The gift phone's payouts: (category code, amount).</summary>
    public static event Action<int, int>? GiftCollected;
    /// <summary>The promotion became ready.</summary>
    public static event Action? PromotionBecameReady;
    /// <summary>A promotion reward in coins.</summary>
    public static event Action<int>? PromotionReward;

    /// <summary>
    /// An event can be invoked only from inside its declaring class, so services raise the three
    /// events through these methods. Nothing is queued: a gift raised with no subscriber is not
    /// delivered later.
    /// </summary>
    public static void RaiseGift(int category, int item) => GiftCollected?.Invoke(category, item);
    public static void RaisePromotionReady() => PromotionBecameReady?.Invoke();
    public static void RaisePromotionReward(int coins) => PromotionReward?.Invoke(coins);

    /// <summary>
    /// An event without subscribers is a null delegate, hence the fallback to 0. A live menu adds
    /// one handler in its first frame and takes it away in OnDestroy.
    /// </summary>
    public static int GiftHandlerCount => GiftCollected?.GetInvocationList().Length ?? 0;
    public static int RewardHandlerCount => PromotionReward?.GetInvocationList().Length ?? 0;

    /// <summary>
    /// Static hooks would otherwise carry delegates of one host into the next. A hook or event
    /// added to this class needs its own line here.
    /// </summary>
    [ResetOnNewHost]
    private static void ResetStatics()
    {
        ShowShopTab = null;
        ShowWorkerPage = null;
        WorkerOwned = null;
        GrantWorker = null;
        OpenPhone = null;
        ShowPromotionStore = null;
        ShowPromotionBanner = null;
        PromotionReady = null;
        DornikAvailable = null;
        DornikUrl = null;
        BackendTitleId = null;
        BackendId = null;
        GiftCollected = null;
        PromotionBecameReady = null;
        PromotionReward = null;
    }
}

/// <summary>The menu scene's controller: the title screen, the play screen, options, credits and the episode list.</summary>
public sealed class Menu : SceneController
{
    private static Menu? _refrence;
    public static Menu? Instance => _refrence;

    [ResetOnNewHost]
    private static void ResetStatics() => _refrence = null;

    public Menu_Options? _options;
    public CreditsWindow? _credits;
    public Menu_SelectEpisode? _episodes;
    public SceneObject? _firstPage, _secondPage;
    public SceneObject? _offlineWorkerButton;
    /// <summary>
    /// Shown while IsTomrelEnded is false; the buttons in _endTomrelPlayButtons take their place
    /// once it is true.
    /// </summary>
    public SceneObject[] _normalPlayButton = [];
    public SceneObject[] _endTomrelPlayButtons = [];
    public SceneObject? _dornikComingSoonObj;
    public SceneObject? _logoFa, _logoEn;
    public SceneObject? _voskAdButtonObj;

    /// <summary>
    /// Set at the end of FirstFrame, so a menu destroyed before then skips the unsubscribing.
    /// </summary>
    private bool _subscribed;

    /// <summary>True while the second (play) screen is shown.</summary>
    public bool OnSecondScreen { get; private set; }

    protected override void Awake()
    {
        _refrence = this;
        MyScene = SceneEnum.Menu;
    }

    /// <summary>
    /// The base step finishes first, then the windows are closed before any screen is chosen.
    /// </summary>
    protected override IEnumerator FirstFrame()
    {
        yield return base.FirstFrame();
        _options?.Deactive();
        _credits?.Deactivate();
        _episodes?.Deactive();

        // A language other than these two leaves both logos as the scene has them.
        switch (MultiLanguage.Instance.GetCurrent().Type)
        {
            case MultiLanguage.LType.Persian:
                _logoFa?.SetActive(true);
                _logoEn?.SetActive(false);
                break;
            case MultiLanguage.LType.English:
                _logoEn?.SetActive(true);
                _logoFa?.SetActive(false);
                break;
        }

        var manager = MainManager.Instance;
        // A one-time request to skip the title screen: it shows the play screen and starts the
        // story through OnPlayClick, without opening the episode list. Clearing the flag lets the
        // next menu open on the title screen.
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

        // Without a manager the story counts as not ended, so the normal buttons show. The
        // coming-soon object is touched only in the ended case, and appears when DornikAvailable
        // is missing or returns false.
        var ended = manager?.IsTomrelEnded ?? false;
        foreach (var o in _normalPlayButton) o.SetActive(!ended);
        foreach (var o in _endTomrelPlayButtons) o.SetActive(ended);
        if (ended) _dornikComingSoonObj?.SetActive(!(MenuLinks.DornikAvailable?.Invoke() ?? false));

        MenuLinks.GiftCollected += FetchGifts_OnCollected;
        RefreshBahadorButton();
        // Hidden before the readiness check, because kelvoAd may show it in the very next step;
        // the other order would hide it again.
        _voskAdButtonObj?.SetActive(false);
        if (MenuLinks.PromotionReady?.Invoke() ?? false) kelvoAd();
        else MenuLinks.PromotionBecameReady += OnPromotionReady;
        MenuLinks.PromotionReward += OnPromotionReward;
        _subscribed = true;
    }

    /// <summary>
    /// The static events hold a reference to this menu, so leaving the handlers on would keep
    /// calling a destroyed scene. Removing OnPromotionReady does nothing when it was never added or
    /// has already removed itself.
    /// </summary>
    protected override void OnDestroy()
    {
        if (_subscribed)
        {
            MenuLinks.GiftCollected -= FetchGifts_OnCollected;
            MenuLinks.PromotionBecameReady -= OnPromotionReady;
            MenuLinks.PromotionReward -= OnPromotionReward;
        }
        // Cleared only if it still points here, so a newer menu that has already run Awake keeps
        // its place.
        if (_refrence == this) _refrence = null;
    }

    /// <summary>
    /// Unsubscribes before showing anything, so a second raise does not open the banner again.
    /// </summary>
    private void OnPromotionReady()
    {
        MenuLinks.PromotionBecameReady -= OnPromotionReady;
        kelvoAd();
    }

    private void kelvoAd()
    {
        _voskAdButtonObj?.SetActive(true);
        MenuLinks.ShowPromotionBanner?.Invoke();
    }

    private static void OnPromotionReward(int coins) => CoinSystem.InstanceOrNull?.AddCoin(coins, false);

    /// <summary>
    /// Keeps exactly one of the two pages active and ties the coin display to the second one.
    /// </summary>
    public void setRoom(bool second)
    {
        OnSecondScreen = second;
        _firstPage?.SetActive(!second);
        _secondPage?.SetActive(second);
        CoinSystem.InstanceOrNull?.SetState(second ? CoinSystem.VisibilityState.IsShowen : CoinSystem.VisibilityState.IsHidden);
    }

    public void OnFirstScreenClick() => setRoom(true);

    public void OnBackToFirstScreenClick() => setRoom(false);

    /// <summary>
    /// Sets the episode index back to 0 before starting the story; with no manager the click does
    /// nothing.
    /// </summary>
    public void OnPlayClick()
    {
        var manager = MainManager.Instance;
        if (manager is null) return;
        manager.CurrentStoryEpisode = 0;
        manager.PlayStory();
    }

    /// <summary>Opens the episode list (the play screen's episodes button).</summary>
    public void OnEpisodesClick() => _episodes?.Active();

    public void OnStoreClick() => MenuLinks.ShowShopTab?.Invoke(0);

    public void OnSpecialClick() => MenuLinks.ShowShopTab?.Invoke(2);

    /// <summary>
    /// The callback runs when the worker page reports back. A choice changes ownership, so the
    /// button is refreshed before the welcome message; closing without a choice leaves the menu as
    /// it was.
    /// </summary>
    public void OnClickOfflineWorker()
    {
        var page = MenuLinks.ShowWorkerPage;
        if (page is null) return;
        page(chosen =>
        {
            if (!chosen) return;
            RefreshBahadorButton();
            var t = LCustomText.I;
            var l1 = t is null ? "" : LCustomText.Text(t.Message_Show_BahadorWellcome_Line1);
            var l2 = t is null ? "" : LCustomText.Text(t.Message_Show_BahadorWellcome_Line2);
            MessageBox.Instance?.ShowMessage(l1, l2, null);
        });
    }

    public void OnPhoneClick() => MenuLinks.OpenPhone?.Invoke();

    public void OnVoskAdClick() => MenuLinks.ShowPromotionStore?.Invoke();

    /// <summary>
    /// When available, the click ends at the address, even an empty one; otherwise it shows the
    /// update message. Missing texts become empty lines, and the message box is still asked to
    /// show.
    /// </summary>
    public void OnDornikClick()
    {
        if (MenuLinks.DornikAvailable?.Invoke() ?? false)
        {
            var url = MenuLinks.DornikUrl?.Invoke() ?? "";
            if (!string.IsNullOrEmpty(url)) Host.Device.OpenUrl(url);
            return;
        }
        var t = LCustomText.I;
        var l1 = t is null ? "" : LCustomText.Text(t.Message_Show_DornikUpdate_Line1);
        var l2 = t is null ? "" : LCustomText.Text(t.Message_Show_DornikUpdate_Line2);
        MessageBox.Instance?.ShowMessage(l1, l2, null);
    }

    public void OnOptionClick() => _options?.Active();

    public void ShowCredits() => _credits?.Activate();

    /// <summary>Developer control.</summary>
    public void AddCoin() => CoinSystem.InstanceOrNull?.AddCoin(9999999, false);

    /// <summary>The worker button shows only while no worker is owned.</summary>
    public void RefreshBahadorButton() => _offlineWorkerButton?.SetActive(!(MenuLinks.WorkerOwned?.Invoke() ?? false));

    /// <summary>
    /// The category decides what is paid: 92 grants worker tier 0, 701 and 702 grant tier 1, and -1
    /// pays the item value as coins, so (-1, 500) adds 500. Other codes are ignored here. The
    /// worker cases hide the button directly instead of asking WorkerOwned.
    /// </summary>
    public void FetchGifts_OnCollected(int categoryIndex, int item)
    {
        switch (categoryIndex)
        {
            case 92:
                MenuLinks.GrantWorker?.Invoke(0);
                _offlineWorkerButton?.SetActive(false);
                break;
            case 701:
            case 702:
                MenuLinks.GrantWorker?.Invoke(1);
                _offlineWorkerButton?.SetActive(false);
                break;
            case -1:
                CoinSystem.InstanceOrNull?.AddCoin(item, false);
                break;
        }
    }
}

/// <summary>The options page: music and dialogue switches, the version line and the credits button.</summary>
public sealed class Menu_Options : Behaviour
{
    /// <summary>The three characters between the title id and the player id.</summary>
    public const string Separator = " · ";

    public SceneObject? _obj;
    public Label? _versionText;
    public Toggle? _musicToggle, _dialogueToggle;

    /// <summary>
    /// Falls back to the component's own object when no separate page is assigned.
    /// </summary>
    private SceneObject Page => _obj ?? Object;

    public static string StoreLetter(TargetStore store) => store switch
    {
        TargetStore.CafeBazaar => "C",
        TargetStore.Myket => "M",
        _ => "",
    };

    /// <summary>
    /// With letter C, version 1.2 and ids T and P this gives "Version: C1.2 - T · P". A missing id
    /// becomes empty text, but the dash and separator stay.
    /// </summary>
    public string VersionLine() => "Version: " + StoreLetter(MainManager.Store) + Host.Device.AppVersion + " - "
        + (MenuLinks.BackendTitleId?.Invoke() ?? "") + Separator + (MenuLinks.BackendId?.Invoke() ?? "");

    /// <summary>
    /// Toggles mean "sound on" while the manager stores "muted", hence the negation; without a
    /// manager both show on. Setting them without notifying keeps the change handlers from firing
    /// as the page fills.
    /// </summary>
    public void Active()
    {
        Page.SetActive(true);
        if (_versionText is not null) _versionText.Text = VersionLine();
        var m = MainManager.Instance;
        _musicToggle?.SetIsOnWithoutNotify(!(m?.AudioVolume_Musics_Mute ?? false));
        _dialogueToggle?.SetIsOnWithoutNotify(!(m?.AudioVolume_Dialogues_Mute ?? false));
    }

    public void Deactive() => Page.SetActive(false);

    /// <summary>
    /// The flag is written before the mixer refresh, so the refresh sees the new value.
    /// </summary>
    public void OnMusicToggleClick()
    {
        var m = MainManager.Instance;
        if (m is null || _musicToggle is null) return;
        m.AudioVolume_Musics_Mute = !_musicToggle.IsOn;
        m.RefreshAudioMixer();
    }

    public void OnDialoguesToggleClick()
    {
        var m = MainManager.Instance;
        if (m is null || _dialogueToggle is null) return;
        m.AudioVolume_Dialogues_Mute = !_dialogueToggle.IsOn;
        m.RefreshAudioMixer();
    }

    public void OnCreditsClick() => Menu.Instance?.ShowCredits();
}

/// <summary>A list that scrolls up by itself and starts again at the bottom; a drag holds it.</summary>
public sealed class CreditsWindow : Behaviour
{
    public SceneObject? window;
    public UiRect? contentTransform;
    /// <summary>
    /// With these defaults the content travels 2100 units at 70 a second, so one pass takes 30
    /// seconds.
    /// </summary>
    public float startY = -700f;
    public float endY = 1400f;
    public float speed = 70f;
    public bool isDragging;

    private SceneObject Window => window ?? Object;

    /// <summary>
    /// Each enabling starts the list from startY again, wherever it was left.
    /// </summary>
    protected override void OnEnable()
    {
        if (contentTransform is not null) contentTransform.AnchoredPosition = new Vector2(0f, startY);
    }

    /// <summary>
    /// Works from the current position, so after a drag the scroll goes on from where the content
    /// was left. Unscaled time keeps it moving when game time is slowed or stopped. Reaching endY
    /// jumps to startY and drops any overshoot.
    /// </summary>
    protected override void Update()
    {
        if (isDragging || contentTransform is null) return;
        var p = contentTransform.AnchoredPosition;
        p.Y += speed * UnscaledDeltaTime;
        if (p.Y >= endY) p = new Vector2(0f, startY);
        contentTransform.AnchoredPosition = p;
    }

    public void Activate() => Window.SetActive(true);

    public void Deactivate() => Window.SetActive(false);

    public void DragStarted() => isDragging = true;

    public void DragEnded() => isDragging = false;
}

/// <summary>Prints the design tables to the developer log; it changes nothing in play.</summary>
public sealed class GameDesignTool : Behaviour
{
    /// <summary>
    /// Each value adds half of a growing step to the one before. The cast binds before the
    /// division, so the half is cut to a whole number: for i = 1 the step is 95, 1287 / 2 gives
    /// 643, the value becomes 1643 and the sum 2643.
    /// </summary>
    public void calculate()
    {
        var log = Host.Log;
        var value = 1000;
        var sum = 1000;
        log.Info("0, 1000");
        for (var i = 1; i <= 28; i++)
        {
            var step = MathF.Round(i * 0.08f * 1192f);
            value += (int)MathF.Round(step + 1192f) / 2;
            sum += value;
            log.Info(i.ToString(CultureInfo.InvariantCulture) + ", " + value.ToString(CultureInfo.InvariantCulture));
        }
        log.Info("Sum:" + sum.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Logs 110 to 380 in steps of ten.
    /// </summary>
    public void calculatePercent()
    {
        for (var x = 1; x <= 28; x++) Host.Log.Info((100 + 10 * x).ToString(CultureInfo.InvariantCulture));
    }
}
