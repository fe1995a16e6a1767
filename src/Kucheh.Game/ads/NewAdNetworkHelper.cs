/*
 * Adapts a network that reports on its placements through one listener. Start configures the
 * network, attaches the listener and only then prepares the two placements, so their load events
 * find handlers. These events raise the availability flags; ShowAd stores the callback and shows a
 * placement, and its close or show error ends in Report.
 */
using Kucheh.Platform.Ads;

namespace Kucheh.Game.Ads;

/// <summary>An ad system over the listener network interface: placements prepared once, told apart by id.</summary>
public sealed class NewAdNetworkHelper : InterestialAdSystemBase
{
    public string AppId = "";
    public string RewardAd_ID = "";
    public string Force_ID = "";
    public bool isAvailble_reward;
    public bool isAvailble_force;
    public AdListener? listenerInterstitial;
    private Action<AdShowResult, string>? _done;

    private TestAdNetwork Sdk => TestAdNetwork.For(Host);

    protected override void Start()
    {
        Sdk.Configure(AppId);
        var l = new AdListener();
        l.OnError += OnError;
        l.OnInterstitialLoaded += _ => isAvailble_force = true;
        l.OnInterstitialClosed += _ => Report(AdShowResult.Showed);
        l.OnRewardedLoaded += _ => isAvailble_reward = true;
        l.OnRewardedClosed += (_, rewarded) => Report(rewarded ? AdShowResult.Showed : AdShowResult.CancelledByUser);
        listenerInterstitial = l;
        Sdk.SetListener(l);
        Sdk.Prepare(RewardAd_ID, rewarded: true);
        Sdk.Prepare(Force_ID, rewarded: false);
    }

    public override bool IsRewardAdAvailable => isAvailble_reward;

    public override bool IsAdAvailable => isAvailble_force || isAvailble_reward;

    public override void ShowAd(Action<AdShowResult, string> done, bool isForce)
    {
        // The flags cover either placement, so the requested one is checked as well: a forced
        // request with only the rewarded ad loaded passes IsAdAvailable but reports Failed.
        var placement = isForce ? Force_ID : RewardAd_ID;
        if (!IsAdAvailable || !Sdk.IsLoaded(placement))
        {
            done?.Invoke(AdShowResult.Failed, "");
            return;
        }
        _done = done;
        Sdk.ShowPlacement(AppId, placement);
    }

    private void Report(AdShowResult result)
    {
        // Cleared before the call, so each stored callback runs at most once even if an error and
        // a close both arrive.
        var done = _done;
        _done = null;
        done?.Invoke(result, "");
    }

    /// <summary>
    /// An error lowers the flag of its own placement. Other reasons than the two tested below leave
    /// the stored callback waiting, so a failed load does not end an ad in progress.
    /// </summary>
    private void OnError(string placement, string reason)
    {
        if (placement == RewardAd_ID) isAvailble_reward = false;
        else if (placement == Force_ID) isAvailble_force = false;
        Host.Log.Info("placement: " + placement + " error: " + reason);
        // A show that failed ends the ad in progress: its caller hears it.
        if (reason == "show failed" || reason == "not loaded") Report(AdShowResult.Failed);
    }
}
