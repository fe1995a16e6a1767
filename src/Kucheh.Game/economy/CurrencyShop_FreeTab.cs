/*
 * Runs the shop's free coins as two separate flows, one for rewarded ads and one for channel
 * visits. For ads, Refresh derives CurrentState from the last reward time and delay held by
 * MainManager, Update counts and calls Refresh again, and OnAdDone stamps a new reward time. For
 * visits, StartVisit notes the time and opens the link, OnFocusChanged waits for focus to be lost
 * and regained, and VisitCounted pays once per saved key.
 */
using Kucheh.Game.Ads;
using Kucheh.Game.App;
using Kucheh.Game.Text;
using Kucheh.Platform.Core;
using Kucheh.Platform.Device;
using Kucheh.Platform.Localization;
using Kucheh.Platform.UI;

namespace Kucheh.Game.Economy;

/// <summary>
/// The shop's free tab: coins for a rewarded ad (with its countdown, and a new question every 10 s while none is
/// ready) and, once each, for a visit to the studio's two channels, checked by the window losing and regaining focus.
/// </summary>
public sealed class CurrencyShop_FreeTab : Behaviour
{
    public const string TelegramEarnedKey = "TelegramEarned";
    public const string InstagramEarnedKey = "InstagramEarned";
    public const string ShareEarnedKey = "ShareEarned";
    public const float RetrySeconds = 10f;

    public enum AdState { Availble = 0, NotAvailble = 1, Timer = 2 }

    public SceneObject? Ad_NotAvailble;
    public SceneObject? Ad_Timer;
    public SceneObject? AdAvailble;
    public Label? Ad_TimerText;
    public Label? Ad_RewardCoinText;
    public Label? TelegramCoinTex;
    public Label? InstagramCoinText;
    public Label? ShareCoinText;
    public SceneObject? TelegramTick;
    public SceneObject? InstagramTick;
    public SceneObject? ShareTick;
    /// <summary>
    /// Has two meanings, chosen by CurrentState: in Timer it counts down the seconds left until the
    /// next ad, in NotAvailble it counts up towards RetrySeconds.
    /// </summary>
    public float currentTimer;
    public AdState CurrentState;
    public string TelegramURL = "https://t.me/kucheh_game";
    public string InstagramURL = "https://www.instagram.com/kucheh_game";
    public float SecondToConfirm = 3f;
    public bool checkingFocus;
    public bool isOut;
    public DateTime startTime;
    public int currentType;

    /// <summary>
    /// Both handlers are kept in fields because OnDestroy must remove the very delegate that was
    /// added; a lambda written again there would not match.
    /// </summary>
    private Action<bool>? _focusHandler;
    private Action<Kucheh.Platform.Localization.Locale>? _localeHandler;
    private WindowFocus? _focus;

    protected override void Awake()
    {
        _focus = WindowFocus.For(Host);
        _focusHandler = OnFocusChanged;
        _focus.Changed += _focusHandler;
        _localeHandler = _ => WriteChannelTexts();
        LocalizationSettings.For(Host).SelectedLocaleChanged += _localeHandler;
    }

    protected override void OnDestroy()
    {
        if (_focus is not null && _focusHandler is not null) _focus.Changed -= _focusHandler;
        if (_localeHandler is not null) LocalizationSettings.For(Host).SelectedLocaleChanged -= _localeHandler;
    }

    protected override void Start() => WriteChannelTexts();

    protected override void OnEnable()
    {
        if (MainManager.Instance is not null) Refresh();
    }

    /// <summary>
    /// Runs at Start and again on each locale change, since the coin wording comes from
    /// MultiLanguage. Without NecessaryInfo the labels keep their text.
    /// </summary>
    private void WriteChannelTexts()
    {
        var info = NecessaryInfo.Instance;
        if (info is null) return;
        if (TelegramCoinTex is not null) TelegramCoinTex.Text = CoinText(info.FreeCoin_Telegram);
        if (InstagramCoinText is not null) InstagramCoinText.Text = CoinText(info.FreeCoin_Instagram);
        if (ShareCoinText is not null) ShareCoinText.Text = CoinText(info.FreeCoin_Share);
    }

    // The coin word and the time words come ready to draw; only the number is put in.
    private static string CoinText(int amount) => MultiLanguage.Instance.GetCoinText(MathHelper.GetStringWithComma(amount));

    private IInterestialAdManager Ads => Host.Service<IInterestialAdManager>();

    public void Refresh()
    {
        var manager = MainManager.Instance;
        // FindService is tested first because the Ads property is read further down. When either
        // is missing, the ad part stays as it was and only the ticks are updated.
        if (manager is not null && Host.FindService<IInterestialAdManager>() is not null)
        {
            if (Ad_RewardCoinText is not null) Ad_RewardCoinText.Text = CoinText(manager.AdReward_Reward);
            var now = Host.Clock.Time;
            // With a last reward at 100 and a delay of 120, ready is 220: at time 150 the state is
            // Timer with 70 left, and from 220 on it depends on whether an ad is loaded.
            var ready = manager.AdReward_LastTime + manager.AdReward_Delay;
            if (now >= ready)
            {
                if (Ads.IsRewardAdAvailable) CurrentState = AdState.Availble;
                else
                {
                    CurrentState = AdState.NotAvailble;
                    currentTimer = 0f;
                }
                Ad_Timer?.SetActive(false);
            }
            else
            {
                CurrentState = AdState.Timer;
                Ad_Timer?.SetActive(true);
                currentTimer = ready - now;
            }
            AdAvailble?.SetActive(CurrentState == AdState.Availble);
            Ad_NotAvailble?.SetActive(CurrentState == AdState.NotAvailble);
            WriteTimer();
        }
        TelegramTick?.SetActive(UserData.GetBool(TelegramEarnedKey, false));
        InstagramTick?.SetActive(UserData.GetBool(InstagramEarnedKey, false));
        ShareTick?.SetActive(UserData.GetBool(ShareEarnedKey, false));
    }

    private void WriteTimer()
    {
        // The last frame can take the timer below zero, so it is clamped first. Halves round to
        // the even number: 2.5 shows as 2, 3.5 as 4.
        if (Ad_TimerText is not null)
            Ad_TimerText.Text = MathHelper.GetTimeString((int)MathF.Round(MathF.Max(0f, currentTimer), MidpointRounding.ToEven));
    }

    protected override void Update()
    {
        var dt = Host.Clock.DeltaTime;
        if (CurrentState == AdState.Timer)
        {
            currentTimer -= dt;
            WriteTimer();
            // Refresh works the state out again from the clock instead of trusting the summed
            // frame times; if ready has not quite come, the timer restarts with the true
            // remainder.
            if (currentTimer <= 0f) Refresh();
        }
        else if (CurrentState == AdState.NotAvailble)
        {
            currentTimer += dt;
            if (currentTimer > RetrySeconds)
            {
                currentTimer = 0f;
                Refresh();
            }
        }
    }

    public void OnClickShowAd()
    {
        // Availability is asked again at the click, since it may have changed after the last
        // Refresh. If the ad is gone, the tab is redrawn and nothing is shown.
        if (CurrentState != AdState.Availble || !Ads.IsRewardAdAvailable)
        {
            Refresh();
            return;
        }
        Ads.ShowAd(OnAdDone, "free_coin", false);
    }

    private void OnAdDone(AdShowResult result, string system)
    {
        var manager = MainManager.Instance;
        switch (result)
        {
            case AdShowResult.Showed or AdShowResult.Installed when manager is not null:
            {
                // The delay starts here, when the ad reports back, not when the message is closed.
                // The Refresh at the end then finds the new time and switches to the countdown.
                manager.AdReward_LastTime = Host.Clock.Time;
                // Read once, so the amount in the message and the amount granted by its callback
                // are the same.
                var reward = manager.AdReward_Reward;
                var text = LCustomText.Text(new LocalizedString(LCustomText.Table, "Message_Show_GetVideoAdReward"),
                    reward.ToString(System.Globalization.CultureInfo.InvariantCulture));
                MessageBox.Tell(text, null, () => CoinSystem.AddCoinOrSaved(reward, false));
                break;
            }
            case AdShowResult.CancelledByUser:
                MessageBox.Tell(LCustomText.Text(LCustomText.Table, "Message_Show_AdMustWatchToEnd_Line1"),
                    LCustomText.Text(LCustomText.Table, "Message_Show_AdMustWatchToEnd_Line2"), null);
                break;
        }
        Refresh();
    }

    public void OnTelegramClick() => StartVisit(2, TelegramURL);

    public void OnInstagramClick() => StartVisit(1, InstagramURL);

    public void OnShareClick() { }

    /// <summary>
    /// The visit is armed before the link opens, so a focus loss caused by OpenUrl is already
    /// noticed. There is one set of fields, so a second click replaces a visit still under way.
    /// </summary>
    private void StartVisit(int type, string url)
    {
        currentType = type;
        startTime = Host.Device.LocalNow;
        checkingFocus = true;
        isOut = false;
        Host.Device.OpenUrl(url);
    }

    private void OnFocusChanged(bool focused)
    {
        if (!checkingFocus) return;
        if (!focused)
        {
            isOut = true;
            return;
        }
        // Gaining focus without having lost it since the click does not count as a return.
        if (!isOut) return;
        // Each click is judged once, at the first return. The time runs from the click: back after
        // 2 seconds earns nothing and needs a new click, back after 5 is counted.
        checkingFocus = false;
        if ((Host.Device.LocalNow - startTime).TotalSeconds > SecondToConfirm) VisitCounted(currentType);
    }

    private void VisitCounted(int type)
    {
        var info = NecessaryInfo.Instance;
        var (key, amount) = type switch
        {
            2 => (TelegramEarnedKey, info?.FreeCoin_Telegram ?? 0),
            1 => (InstagramEarnedKey, info?.FreeCoin_Instagram ?? 0),
            _ => (ShareEarnedKey, info?.FreeCoin_Share ?? 0),
        };
        // The saved key limits each channel to one reward; later visits only redraw the tab.
        if (!UserData.GetBool(key, false))
        {
            UserData.SetBool(key, true);
            CoinSystem.AddCoinOrSaved(amount, false);
        }
        Refresh();
    }
}
