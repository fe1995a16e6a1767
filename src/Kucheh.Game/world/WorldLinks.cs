using System.Globalization;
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
    /// <summary>Whether the current language offers a discount for watching an advertisement.</summary>
    public static Func<bool>? DiscountByAds;
    public static Func<string, string>? CoinText;
    public static Action<string, string, Action?>? ShowMessage;

    [ResetOnNewHost]
    private static void ResetStatics()
    {
        ShowRewardAd = null;
        IsRewardAdAvailable = null;
        IsIran = null;
        DiscountByAds = null;
        CoinText = null;
        ShowMessage = null;
    }

    /// <summary>Thousands separated by commas, as every coin and price text shows them.</summary>
    public static string WithComma(int value) => value.ToString("#,0", CultureInfo.InvariantCulture);

    public static string GetCoinText(string number) => CoinText?.Invoke(number) ?? number;

    public static void Message(string line1, string line2, Action? onEnd)
    {
        if (ShowMessage is null) onEnd?.Invoke();
        else ShowMessage(line1, line2, onEnd);
    }
}
