using GameEvents;
using Kucheh.Game.Ads;
using Kucheh.Game.Economy;
using Kucheh.Game.Online;
using Kucheh.Game.Story.Data;
using Kucheh.Game.Text;
using Kucheh.Game.World;
using Kucheh.Platform.Core;
using Kucheh.Platform.Localization;
using Kucheh.Platform.UI;

namespace Kucheh.Game.Story.Screens;

/// <summary>Fades a screen's group in and out in code; the screens use it where an animation would.</summary>
public sealed class ScreenFade : Behaviour
{
    public CanvasGroup? Group;
    public float Duration = 0.35f;
    /// <summary>1 while it fades in, -1 while it fades out, 0 at rest.</summary>
    public int Direction;
    public Action? OnShown;
    public Action? OnHidden;
    public float Value;

    protected override void OnEnable()
    {
        Value = 0f;
        Direction = 1;
        Apply();
    }

    public void FadeOut() => Direction = -1;

    protected override void Update()
    {
        if (Direction == 0) return;
        var step = Duration <= 0f ? 1f : DeltaTime / Duration;
        Value = Math.Clamp(Value + Direction * step, 0f, 1f);
        Apply();
        if (Direction > 0 && Value >= 1f)
        {
            Direction = 0;
            OnShown?.Invoke();
        }
        else if (Direction < 0 && Value <= 0f)
        {
            Direction = 0;
            OnHidden?.Invoke();
        }
    }

    private void Apply()
    {
        if (Group is not null) Group.Alpha = Value;
    }
}

/// <summary>The story's black loading screen: fades to black with a caption, runs its callback, fades back.</summary>
public sealed class Story_BlackLoading : Behaviour
{
    public const float FadeTime = 0.35f;

    public SceneObject? MyGameObject;
    public StoryAnimator MyAnimator = new();
    public Label? LoadingText;
    /// <summary>The default captions; left empty they are the string table's "Story/Loading" in each language.</summary>
    public string DefaultTextLoading = "";
    public StoryData.Episode.CheckPoint.GameTaskLang[] ForeignDefaultTextLoading =
    [
        new() { Name = "Turkey", Type = MultiLanguage.LType.Turkey },
        new() { Name = "English", Type = MultiLanguage.LType.English },
    ];
    public Action? _showEnd, _hideEnd;

    private ScreenFade? _fade;
    private SceneObject Screen => MyGameObject ?? Object;

    /// <summary>The caption shown, before shaping.</summary>
    public string Caption { get; private set; } = "";
    public bool IsBlack { get; private set; }

    protected override void Awake()
    {
        _fade = Object.GetComponent<ScreenFade>() ?? Object.AddComponent<ScreenFade>();
        _fade.Duration = FadeTime;
        _fade.Group ??= Object.GetComponent<CanvasGroup>();
        _fade.OnShown = OnEndShow;
        _fade.OnHidden = OnEndHide;
    }

    public string GetDefaultTextLoading(MultiLanguage.LType t)
    {
        var text = t switch
        {
            MultiLanguage.LType.English => ForeignDefaultTextLoading[1].Text,
            MultiLanguage.LType.Turkey => ForeignDefaultTextLoading[0].Text,
            _ => DefaultTextLoading,
        };
        return string.IsNullOrEmpty(text) ? LCustomText.PlainIn(DefaultCaption, t) : text;
    }

    private static readonly LocalizedString DefaultCaption = new(StoryScreenViews.Table, "Loading");

    /// <summary>How many times the screen was asked for; a caller can tell whether its callback asked again.</summary>
    public int ShowRequests { get; private set; }

    public void Show(string customText, Action? end)
    {
        ShowRequests++;
        Caption = string.IsNullOrEmpty(customText) ? GetDefaultTextLoading(MultiLanguage.Instance.GetCurrent().Type) : customText;
        if (LoadingText is not null) LoadingText.Text = LCustomText.ForScreen(Caption);
        _showEnd = end;
        IsBlack = false;
        // Shown again while on screen: fade back up from where it is.
        if (Screen.ActiveSelf && _fade is not null) _fade.Direction = 1;
        Screen.SetActive(true);
    }

    public void OnEndShow()
    {
        IsBlack = true;
        _showEnd?.Invoke();
    }

    public void Hide(Action? end)
    {
        _hideEnd = end;
        MyAnimator.SetTrigger("Hide");
        if (!Screen.ActiveSelf)
        {
            // Nothing on screen to fade: the caller still hears that it has gone.
            Screen.SetActive(true);
            if (_fade is not null) _fade.Value = 1f;
        }
        _fade?.FadeOut();
    }

    public void OnEndHide()
    {
        IsBlack = false;
        // Off before the callback: what comes next (a loading-screen job after a room) may put it straight back.
        Screen.SetActive(false);
        _hideEnd?.Invoke();
    }
}

/// <summary>A black overlay that switches itself off when its fade has run.</summary>
public sealed class Story_BlackPage : Behaviour
{
    public float Duration = 0.6f;
    private float _t;

    protected override void OnEnable() => _t = 0f;

    protected override void Update()
    {
        _t += DeltaTime;
        if (Object.GetComponent<CanvasGroup>() is { } g) g.Alpha = 1f - Math.Clamp(_t / Duration, 0f, 1f);
        if (_t >= Duration) Object.SetActive(false);
    }
}

/// <summary>Shows a note on the black screen for a while, then announces an event.</summary>
public sealed class Story_BlackPageWithNoteHelper : Behaviour
{
    public string EndEvent = "";
    public bool ReachCheckPoint;
    public string LoadingText = "";
    public new float Time = 2f;

    public void Show()
    {
        var gp = Story_GamePlay.Instance;
        gp?.FreezeCharacter();
        var loading = gp?.BlackLoading;
        if (loading is null)
        {
            endShow();
            return;
        }
        loading.Show(LoadingText, () => Invoke(endShow, Time));
    }

    public void endShow()
    {
        var gp = Story_GamePlay.Instance;
        void Gone()
        {
            var events = EventManager.Instance;
            if (events is not null && !string.IsNullOrEmpty(EndEvent) && !events.IsExistEvent(EndEvent)) events.AddEvent(EndEvent, false);
            if (ReachCheckPoint) StoryData.Instance?.ReachCheckPoint(false);
            gp?.UnFreeze();
        }
        if (gp?.BlackLoading is { } loading) loading.Hide(Gone);
        else Gone();
    }
}

/// <summary>The story's pause page.</summary>
public sealed class Story_Pause : Behaviour
{
    public SceneObject? _gameObject;

    private SceneObject Page => _gameObject ?? Object;

    public bool IsOpen => Page.ActiveSelf;

    public void Active()
    {
        Page.SetActive(true);
        BackKey.Join(Page, OnContinueClick);
    }

    public void Deactive() => Page.SetActive(false);

    public void OnContinueClick() => Story_GamePlay.Instance?.UnPause();

    /// <summary>Back to the menu: the unfinished checkpoint is played again from its start next time.</summary>
    public void OnMenuClick() => Kucheh.Game.App.Scenes.Load(Kucheh.Game.App.SceneEnum.Menu, true);
}

/// <summary>The street's market button: only the street itself has one.</summary>
public sealed class MarketButton : Behaviour
{
    public Button? Button;

    public void Instance_OnChangeEnv(int obj) => Object.SetActive(obj == 0);

    public void OnClick() => Story_GamePlay.Instance?.OnUiClickMarket();
}

/// <summary>Asks to buy a story item for coins, with half the price after a watched advertisement.</summary>
public sealed class Story_ShopPage : Behaviour
{
    public const string AdPlace = "ShopPage";

    public SceneObject? _gameObject;
    public Image? _iconImage;
    public Label? _textTitle;
    public Label? _textPrice;
    public Label? _textPriceOffer;
    public SceneObject? OfferObj;
    public Button? AdButton;
    public SceneObject? AdButtonObj;
    public Transform[] sparklesTransform = [];
    public float rotateSpeed = 40f;
    public Action<bool>? _end;
    public string _text = "";
    public int _price;
    /// <summary>The icon's name, as the item names it.</summary>
    public string Icon = "";

    private SceneObject Page => _gameObject ?? Object;

    public bool IsOpen => Page.ActiveSelf;

    /// <summary>The discount is offered outside Iran's time zone, in languages that have it.</summary>
    public bool CanHaveOffer => !GameHost.Current.Service<ITimeZoneChecker>().IsIran && MultiLanguage.Instance.GetCurrent().DiscountByAds;

    public bool isOfferBuyyed(string id) => CanHaveOffer && UserData.GetBool(id + "offerAdDone", false);

    public void setOfferBuyyed(string id) => UserData.SetBool(id + "offerAdDone", true);

    /// <summary>What a buy takes now.</summary>
    public int CurrentPrice => isOfferBuyyed(_text) ? _price / 2 : _price;

    public void Ask(string s, string t, int price, Action<bool> onResult)
    {
        _end = onResult;
        _text = t;
        _price = price;
        Icon = s;
        if (_iconImage is not null) _iconImage.Sprite = Art.ItemIcons.Get(s);
        // Each line is shaped by itself.
        if (_textTitle is not null) _textTitle.Text = string.Join("\n", t.Split('$').Select(LCustomText.ForScreen));
        if (_textPrice is not null) _textPrice.Text = MultiLanguage.Instance.GetCoinText(MathHelper.GetStringWithComma(price));
        if (_textPriceOffer is not null) _textPriceOffer.Text = MultiLanguage.Instance.GetCoinText(MathHelper.GetStringWithComma(price / 2));
        Page.SetActive(true);
        BackKey.Join(Page, OnCancelClick);
        AdButtonObj?.SetActive(CanHaveOffer);
        RefreshOffer(isOfferBuyyed(t));
    }

    private void RefreshOffer(bool offerDone)
    {
        OfferObj?.SetActive(offerDone);
        if (AdButton is not null) AdButton.Interactable = GameHost.Current.Service<IInterestialAdManager>().IsRewardAdAvailable && !offerDone;
    }

    public void Deactive() => Page.SetActive(false);

    public void OnBuyClick()
    {
        CoinSystem.UseCoinOrSaved(CurrentPrice, true, ok =>
        {
            if (!ok) return;
            Page.SetActive(false);
            _end?.Invoke(true);
        });
    }

    public void OnAdClick()
    {
        var id = _text;
        // Only a watched (or installed) ad earns the offer.
        GameHost.Current.Service<IInterestialAdManager>().ShowAd((result, _) =>
        {
            if (result is not (AdShowResult.Showed or AdShowResult.Installed)) return;
            setOfferBuyyed(id);
            RefreshOffer(isOfferBuyyed(_text));
        }, AdPlace, false);
    }

    public void OnCancelClick()
    {
        Page.SetActive(false);
        _end?.Invoke(false);
    }

    protected override void Update()
    {
        var turn = rotateSpeed * DeltaTime;
        foreach (var t in sparklesTransform) t.LocalRotation += turn;
    }
}

/// <summary>The task board: the current checkpoint's task, with a little dance when it changes.</summary>
public sealed class Story_TaskBoard : Behaviour
{
    public SceneObject? _gradiantObj;
    public StoryAnimator _baseAnimator = new();
    public Label? _taskText;
    public string nextText = "";
    /// <summary>Seconds into the dance at which the text changes.</summary>
    public float ChangeAt = 0.25f;

    private StoryData? _story;

    /// <summary>Game time the last dance began; the board's look bounces from it.</summary>
    public float DanceStartedAt { get; private set; } = float.NegativeInfinity;

    /// <summary>The text on the board now, before shaping.</summary>
    public string ShownText { get; private set; } = "";

    protected override void Start()
    {
        _story = StoryData.Instance;
        if (_story is not null) _story.OnReachCheckPoint += OnReach;
        Refresh();
    }

    protected override void OnDestroy()
    {
        if (_story is not null) _story.OnReachCheckPoint -= OnReach;
        _story = null;
    }

    private void OnReach(int episode, int checkpoint) => Refresh();

    public void Refresh()
    {
        var story = StoryData.Instance;
        if (story is null) return;
        var task = story.GetCurrentCheckpoint().GetInGameTask(MultiLanguage.Instance.GetCurrent().Type) ?? "";
        if (task == nextText) return;
        nextText = task;
        _baseAnimator.SetTrigger("Dance");
        DanceStartedAt = Time;
        CancelInvoke(ChangeText);
        Invoke(ChangeText, ChangeAt);
    }

    public void ChangeText()
    {
        _gradiantObj?.SetActive(!string.IsNullOrEmpty(nextText));
        ShownText = nextText;
        if (_taskText is not null) _taskText.Text = LCustomText.ForScreen(nextText);
    }
}

/// <summary>Plays a conversation half a second after it starts (a test aid).</summary>
public sealed class Story_ConversatonTest : Behaviour
{
    public Conversation.ConversationData? testConversation;

    protected override void Start() => Invoke(Play, 0.5f);

    private void Play()
    {
        if (testConversation is not null) Conversation.ConversationSystem.Instance?.PlayConversation(testConversation, null);
    }
}
