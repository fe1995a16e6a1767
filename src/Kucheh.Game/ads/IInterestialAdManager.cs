using Kucheh.Platform.Core;

namespace Kucheh.Game.Ads;

/// <summary>
/// The ad manager as the rest of the game asks for it: the interstitial between scenes and the rewarded ads of the
/// shop pages. <c>InterestialAdManager</c> registers itself on the host; without it no ad is ever available.
/// </summary>
public interface IInterestialAdManager : IOptionalService<IInterestialAdManager>
{
    /// <summary>True when a forced (between-scene) ad may be shown now.</summary>
    bool IsAdAvailable { get; }

    /// <summary>True when a rewarded ad may be shown now.</summary>
    bool IsRewardAdAvailable { get; }

    /// <summary>Shows an ad; <paramref name="doneMethod"/> gets the outcome and the name of the ad system.</summary>
    void ShowAd(Action<AdShowResult, string> doneMethod, string place, bool isForce);

    static IInterestialAdManager IOptionalService<IInterestialAdManager>.Absent => NoAds.Instance;

    private sealed class NoAds : IInterestialAdManager
    {
        public static readonly NoAds Instance = new();
        public bool IsAdAvailable => false;
        public bool IsRewardAdAvailable => false;

        // Nothing is available, so nobody who asked first gets here; the callback is not run.
        public void ShowAd(Action<AdShowResult, string> doneMethod, string place, bool isForce) { }
    }
}
