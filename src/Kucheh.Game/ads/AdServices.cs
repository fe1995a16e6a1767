using Kucheh.Platform.Core;

namespace Kucheh.Game.Ads;

/// <summary>Puts the ad manager, the daily cap and the two ad systems under the core object.</summary>
public static partial class AdServices
{
    public const string NorthAppId = "kucheh-north";
    public const string SouthAppId = "kucheh-south";
    public const string NativePlacement = "menu_native";

    [CoreService(30)]
    internal static void Build(SceneObject core, GameHost host)
    {
        var obj = new SceneObject("Ads", core);
        obj.SetActive(false);
        var timing = obj.AddComponent<AdTiming>();
        timing.LimitCount = 20;

        // Two networks in order of preference, one of each SDK style.
        var north = new SceneObject("AdNetworkHelper", obj).AddComponent<AdNetworkHelper>();
        north.systemName = "North";
        north.AppId = NorthAppId;
        north.RewardAd_ID = "north_rewarded";
        north.Force_ID = "north_interstitial";
        var south = new SceneObject("NewAdNetworkHelper", obj).AddComponent<NewAdNetworkHelper>();
        south.systemName = "South";
        south.AppId = SouthAppId;
        south.RewardAd_ID = "south_rewarded";
        south.Force_ID = "south_interstitial";

        var manager = obj.AddComponent<InterestialAdManager>();
        manager.adSystems = [north, south];
        manager.TimingAd = false;
        manager.TimeToShow = 300;

        DressNetworks(host);
        BuildDebugMenu(obj);
        obj.SetActive(true);
    }
}
