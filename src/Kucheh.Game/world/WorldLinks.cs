using Kucheh.Game.App;
using Kucheh.Game.Text;
using Kucheh.Platform.Core;

namespace Kucheh.Game.Story;

/// <summary>
/// The calls the street's screens and the menu make into services that other parts of the game own
/// (ads, the region) and the shop's price texts. Each defaults to the offline answer.
/// </summary>
public static class WorldLinks
{
    /// <summary>Shows a rewarded advertisement for a place; reports true when it was watched.</summary>
    public static Action<string, Action<bool>>? ShowRewardAd;
    public static Func<bool>? IsRewardAdAvailable;
    public static Func<bool>? IsIran;

    [ResetOnNewHost]
    internal static void ResetStatics()
    {
        ShowRewardAd = null;
        IsRewardAdAvailable = null;
        IsIran = null;
    }

    /// <summary>
    /// The region flag: the hook when the region service gave one, else the same test it makes, Iran's offset
    /// "+03:30" in the device's time zone description.
    /// </summary>
    public static bool InIran()
    {
        if (IsIran is { } hook) return hook();
        var zone = GameHost.CurrentOrNull?.Device.TimeZoneSerialized ?? "";
        return zone.Contains("+03:30", StringComparison.Ordinal);
    }

    public static bool RewardAdAvailable() => IsRewardAdAvailable?.Invoke() ?? OptionalServices.Ads?.IsAdAvailable ?? false;

    /// <summary>A rewarded advertisement through the hook, else the game's ad manager; only a watched (or installed) one counts.</summary>
    public static void RewardAd(string place, Action<bool> watched)
    {
        if (ShowRewardAd is { } show)
        {
            show(place, watched);
            return;
        }
        var ads = OptionalServices.Ads;
        if (ads is null) return;
        ads.ShowAd((result, _) => watched(result is AdShowResult.Showed or AdShowResult.Installed), place, false);
    }

    /// <summary>Whether the current language offers a discount for watching an advertisement.</summary>
    public static bool DiscountByAds => MultiLanguage.Instance.GetCurrent().DiscountByAds;

    public static string WithComma(int value) => MathHelper.GetStringWithComma(value);

    public static string GetCoinText(string number) => MultiLanguage.Instance.GetCoinText(number);
}
