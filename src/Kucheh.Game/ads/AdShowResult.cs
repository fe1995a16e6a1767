namespace Kucheh.Game.Ads;

/// <summary>What the ad manager reports after an advertisement.</summary>
public enum AdShowResult
{
    Failed = 0,
    CancelledByUser = 1,
    Showed = 2,
    Installed = 3,
    ReachLimit = 4,
}
