/*
 * Decides whether an ad may run, picks the system that shows it and passes the outcome on. The
 * first instance to wake registers itself as the host's ad service. ShowAd checks the daily count,
 * then availability, stores the request in fields and gives the chosen system _AdDone as its
 * callback. _AdDone reads those fields back, so they describe one ad at a time.
 */
using Kucheh.Game.Online;
using Kucheh.Game.Text;
using Kucheh.Platform.Core;

namespace Kucheh.Game.Ads;

/// <summary>
/// The one door to ads: the daily cap, the cool-down after a rewarded ad, the stored switch of single systems, and
/// the first ready system of <see cref="adSystems"/> showing the ad. Every request and outcome goes to analytics.
/// </summary>
public sealed class InterestialAdManager : Behaviour, IInterestialAdManager
{
    public const string DisabledKey = "adsdisbled";
    public const string RunningKey = "IAOR";

    private static InterestialAdManager? _instance;

    public static InterestialAdManager? Instance => _instance;

    public InterestialAdSystemBase[] adSystems = [];
    public Action<AdShowResult, string>? doneMethod;
    public bool TimingAd;
    public int TimeToShow = 300;
    public float lastTime;
    public bool currentAdIsForce;
    public string currentAdPlace = "";

    public event Action<AdShowResult, string>? OnAdCompleted;

    public bool IsAdOnRunning
    {
        get => Host.Store.GetInt(RunningKey, 0) == 1;
        private set => Host.Store.SetInt(RunningKey, value ? 1 : 0);
    }

    [ResetOnNewHost]
    internal static void ResetStatics() => _instance = null;

    protected override void Awake()
    {
        // A second instance leaves here unregistered; OnDestroy makes the matching check, so
        // destroying that one does not unregister the first.
        if (_instance is not null) return;
        _instance = this;
        Host.RegisterUnlessTaken<IInterestialAdManager>(this);
        // Puts the end of the cool-down at time 0: with 300, -300 + 300 = 0, so no wait applies
        // before the first rewarded ad.
        lastTime = -TimeToShow;
    }

    protected override void OnDestroy()
    {
        if (_instance != this) return;
        Host.Unregister<IInterestialAdManager>(this);
        _instance = null;
    }

    protected override void Start()
    {
        lastTime = -TimeToShow;
        _SetDisabledSystems(Host.Store.GetInt(DisabledKey, 0));
    }

    /// <summary>
    /// With TimingAd on, a rewarded ad requested at 100 and TimeToShow at 300 block both kinds of
    /// ad until 400; at exactly 400 they are allowed again. With TimingAd off the times are
    /// ignored.
    /// </summary>
    private bool CoolingDown => TimingAd && Host.Clock.Time < lastTime + TimeToShow;

    public bool IsAdAvailable => !CoolingDown && FirstReady(s => s.IsAdAvailable) is not null;

    public bool IsRewardAdAvailable => !CoolingDown && FirstReady(s => s.IsRewardAdAvailable) is not null;

    private InterestialAdSystemBase? FirstReady(Func<InterestialAdSystemBase, bool> ready)
    {
        // Array order is the order of preference, and null or disabled entries are passed over.
        foreach (var s in adSystems)
            if (s is not null && s.IsEnabled && ready(s)) return s;
        return null;
    }

    public void SetDisabledSystems(int number)
    {
        Host.Store.SetInt(DisabledKey, number);
        _SetDisabledSystems(number);
    }

    /// <summary>
    /// Applies the switches without storing them, which is what Start needs for a number it has
    /// just read. A set flag i turns adSystems[i] off, and systems past the flag capacity keep
    /// their state.
    /// </summary>
    public void _SetDisabledSystems(int number)
    {
        var flags = BitwiseFlag.FromInt(number);
        for (var i = 0; i < adSystems.Length && i < BitwiseFlag.CAPACITY; i++)
            if (adSystems[i] is { } s) s.systemEnabled = !flags[i];
    }

    public void ShowAd(Action<AdShowResult, string>? doneMethod, string place, bool isForce)
    {
        var timing = AdTiming.Instance;
        // The day must be checked before the count is read, or yesterday's full count would still
        // refuse ads. Without an AdTiming there is no cap.
        timing?.Refresh();
        var canPlay = timing is null || timing.AdCount < timing.LimitCount;
        Host.Log.Info("in ShowAd... Timing: Can Play: " + canPlay);
        if (!canPlay)
        {
            doneMethod?.Invoke(AdShowResult.ReachLimit, "");
            return;
        }
        currentAdPlace = place;
        currentAdIsForce = isForce;
        if (!IsAdAvailable && !IsRewardAdAvailable)
        {
            Host.Log.Info("Ad not available");
            doneMethod?.Invoke(AdShowResult.Failed, "");
            return;
        }
        Host.Log.Info("going to childs... IsAdAvailable:" + IsAdAvailable + " ,IsRewardAdAvailable: " + IsRewardAdAvailable);
        InterestialAdSystemBase? chosen = null;
        foreach (var s in adSystems)
        {
            if (s is null || !s.IsEnabled) continue;
            Host.Log.Info("is ok to show again...");
            Host.Log.Info(s.systemName + " , IsAdAvailable:" + s.IsAdAvailable);
            if (!s.IsAdAvailable && !s.IsRewardAdAvailable) continue;
            Host.Log.Info("ok...");
            chosen = s;
            break;
        }
        if (chosen is null)
        {
            doneMethod?.Invoke(AdShowResult.Failed, "");
            return;
        }
        // Only a rewarded request starts the cool-down, and it counts from the request, whatever
        // the outcome.
        if (!isForce) lastTime = Host.Clock.Time;
        // The callback and the running mark are set before the system is called, because a system
        // can report failure from inside its ShowAd, and _AdDone then needs them.
        this.doneMethod = doneMethod;
        IsAdOnRunning = true;
        var events = Host.Service<IEventCollector>();
        var name = chosen.systemName;
        chosen.ShowAd(_AdDone, isForce);
        events.RequestForWatchAd(name, place, !isForce);
    }

    private void _AdDone(AdShowResult result, string systemName)
    {
        IsAdOnRunning = false;
        doneMethod?.Invoke(result, systemName);
        OnAdCompleted?.Invoke(result, systemName);
        // Cancelled and failed ads do not use up the daily count. The count rises after the
        // callbacks, so they still see the old number.
        if (result is AdShowResult.Showed or AdShowResult.Installed) AdTiming.Instance?.AdPlayed();
        Host.Service<IEventCollector>().WatchedAd(systemName, currentAdPlace, !currentAdIsForce, result);
    }
}
