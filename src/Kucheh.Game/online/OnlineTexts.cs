using Kucheh.Platform.Localization;

namespace Kucheh.Game.Online;

/// <summary>The online screens' texts in the "Online" string table, ready to draw in the current language.</summary>
public static class OnlineTexts
{
    public const string Table = "Online";

    public static string Get(string entry) => LCustomText.Text(new LocalizedString(Table, entry));

    /// <summary>An entry whose "{0}" (and "{1}") are filled in before shaping.</summary>
    public static string Format(string entry, params object[] args)
    {
        var plain = new LocalizedString(Table, entry).GetLocalizedString();
        string text;
        try { text = string.Format(System.Globalization.CultureInfo.InvariantCulture, plain, args); }
        catch (FormatException) { text = plain; }
        return MultiLanguage.Instance.GetCurrent().RTL ? PersianLang.Shape(text) : text;
    }
}
