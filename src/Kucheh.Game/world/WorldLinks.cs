using Kucheh.Game.Text;
using Kucheh.Platform.Core;

namespace Kucheh.Game.Story;

/// <summary>
/// The calls the street's screens and the menu make into services that other parts of the game own
/// (ads, the region, the currency texts, the menu's outside services). Each defaults to the offline answer.
/// </summary>
public static class WorldLinks
{
    /// <summary>Shows a rewarded advertisement for a place; reports true when it was watched.</summary>
    public static Action<string, Action<bool>>? ShowRewardAd;
    public static Func<bool>? IsRewardAdAvailable;
    public static Func<bool>? IsIran;
    public static Action<string, string, Action?>? ShowMessage;

    [ResetOnNewHost]
    private static void ResetStatics()
    {
        ShowRewardAd = null;
        IsRewardAdAvailable = null;
        IsIran = null;
        ShowMessage = null;
    }

    /// <summary>Whether the current language offers a discount for watching an advertisement.</summary>
    public static bool DiscountByAds => MultiLanguage.Instance.GetCurrent().DiscountByAds;

    public static string WithComma(int value) => MathHelper.GetStringWithComma(value);

    public static string GetCoinText(string number) => MultiLanguage.Instance.GetCoinText(number);

    public static void Message(string line1, string line2, Action? onEnd)
    {
        if (ShowMessage is null) onEnd?.Invoke();
        else ShowMessage(line1, line2, onEnd);
    }
}
