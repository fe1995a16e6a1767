using Kucheh.Game.Economy;
using Kucheh.Game.Text;

namespace Kucheh.Game.MarketGame;

/// <summary>The market's language, number texts and booster lines in the current language, ready to draw.</summary>
internal static class MarketTexts
{
    /// <summary>A booster's two info lines in the current language, ready to draw.</summary>
    public static (string Line1, string Line2) BoosterInfo(BoosterDB.BoosterType kind)
    {
        if (BoosterDB.Instance.GetBooster(kind) is not { } b) return ("", "");
        var (l1, l2) = b.GetInfo(Language);
        return (LCustomText.ForScreen(l1), LCustomText.ForScreen(l2));
    }

    public static int Language => (int)MultiLanguage.Instance.GetCurrent().Type;
    public static bool IsRightToLeft => MultiLanguage.Instance.GetCurrent().RTL;
    public static string EndTheDayQuestion() => LCustomText.I is { } t ? LCustomText.Text(t.Message_Ask_EndTheDay) : "";
    public static string CoinText(string amount) => MultiLanguage.Instance.GetCoinText(amount);
    public static string Persian(string text) => PersianLang.Shape(text);

    /// <summary>A name in the current language, ready to draw: the Persian one shaped, or the Turkish or English one
    /// (the Persian one where that is missing).</summary>
    public static string Name(string farsi, string turkish, string english) => Language switch
    {
        1 when turkish.Length > 0 => turkish,
        2 when english.Length > 0 => english,
        _ => Persian(farsi),
    };
    public static string TimeString(int seconds) => MathHelper.GetTimeString(Math.Max(0, seconds));
    public static string WithComma(int value) => MathHelper.GetStringWithComma(value);
}
