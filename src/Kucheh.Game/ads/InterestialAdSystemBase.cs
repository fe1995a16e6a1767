using Kucheh.Platform.Core;

namespace Kucheh.Game.Ads;

/// <summary>One ad network behind the ad manager.</summary>
public abstract class InterestialAdSystemBase : Behaviour
{
    public string systemName = "";
    public bool ManualEnabled = true;
    public bool systemEnabled = true;

    public bool IsEnabled => ManualEnabled && systemEnabled;

    /// <summary>Some ad of this system, forced or rewarded, is ready.</summary>
    public abstract bool IsAdAvailable { get; }

    /// <summary>A rewarded ad of this system is ready.</summary>
    public abstract bool IsRewardAdAvailable { get; }

    /// <summary>Shows the forced ad when <paramref name="isForce"/>, else the rewarded one; reports once through <paramref name="done"/>.</summary>
    public abstract void ShowAd(Action<AdShowResult, string> done, bool isForce);
}
