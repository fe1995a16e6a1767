/*
 * Adapts a network that hands out one object per ad, an interstitial and a rewarded one, to the ad
 * system contract. Start creates both, ties their events to flags and begins loading. The
 * availability getters read those flags and, on a miss, poll the ad or ask it to load again.
 * ShowAd keeps the caller's callback and shows one ad, whose close or failure event ends in
 * Report.
 */
using Kucheh.Platform.Ads;

namespace Kucheh.Game.Ads;

/// <summary>An ad system over the object-per-ad network interface: one ad object for the forced ad, one for the rewarded.</summary>
public sealed class AdNetworkHelper : InterestialAdSystemBase
{
    public string AppId = "";
    public string RewardAd_ID = "";
    public string Force_ID = "";
    public bool isAvailble_reward;
    public bool isAvailble_force;
    public bool isRewardGet;
    public bool isInterstitialRewardGet;
    public SimAd? interstitial;
    public SimAd? rewarded;
    private Action<AdShowResult, string>? _done;

    protected override void Start()
    {
        var sdk = TestAdNetwork.For(Host);
        sdk.Configure(AppId);
        interstitial = sdk.CreateAd(AppId, Force_ID);
        interstitial.OnAdLoaded += () => isAvailble_force = true;
        interstitial.OnUserEarnedReward += () => isInterstitialRewardGet = true;
        interstitial.OnAdClosed += () => Report(isInterstitialRewardGet ? AdShowResult.Showed : AdShowResult.CancelledByUser);
        interstitial.OnAdFailedToShow += _ => Report(AdShowResult.Failed);
        rewarded = sdk.CreateAd(AppId, RewardAd_ID);
        rewarded.OnAdLoaded += () => isAvailble_reward = true;
        rewarded.OnUserEarnedReward += () => isRewardGet = true;
        rewarded.OnAdClosed += () => Report(isRewardGet ? AdShowResult.Showed : AdShowResult.CancelledByUser);
        rewarded.OnAdFailedToShow += _ => Report(AdShowResult.Failed);
        interstitial.LoadAd();
        rewarded.LoadAd();
    }

    /// <summary>
    /// The field is emptied before the call, so a second closing event finds null and reports
    /// nothing, and a callback that starts another ad does not lose the new callback.
    /// </summary>
    private void Report(AdShowResult result)
    {
        var done = _done;
        _done = null;
        done?.Invoke(result, "");
    }

    /// <summary>
    /// Reading availability has a side effect: when the ad is not loaded it requests a load and
    /// answers false, so a later read can turn true.
    /// </summary>
    private bool RefreshReward()
    {
        if (isAvailble_reward) return true;
        if (rewarded is null) return false;
        if (rewarded.IsLoaded()) return isAvailble_reward = true;
        rewarded.LoadAd();
        return false;
    }

    public override bool IsRewardAdAvailable => RefreshReward();

    public override bool IsAdAvailable
    {
        get
        {
            RefreshReward();
            if (isAvailble_force) return true;
            if (interstitial is null) return isAvailble_reward;
            if (interstitial.IsLoaded()) return isAvailble_force = true;
            interstitial.LoadAd();
            return isAvailble_reward;
        }
    }

    public override void ShowAd(Action<AdShowResult, string> done, bool isForce)
    {
        if (!IsAdAvailable)
        {
            done?.Invoke(AdShowResult.Failed, "");
            return;
        }
        // The close handlers read these flags, so a value left from the previous ad would report
        // an early close as Showed.
        isRewardGet = false;
        isInterstitialRewardGet = false;
        _done = done;
        if (isForce && isAvailble_force)
        {
            isAvailble_force = false;
            interstitial!.Show();
        }
        else if (!isForce && isAvailble_reward)
        {
            isAvailble_reward = false;
            rewarded!.Show();
        }
        else Report(AdShowResult.Failed);
    }
}
