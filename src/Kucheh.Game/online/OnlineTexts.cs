using Kucheh.Platform.Localization;

namespace Kucheh.Game.Online;

/// <summary>The online screens' texts in the "Online" string table, ready to draw in the current language.</summary>
public static class OnlineTexts
{
    public const string Table = "Online";

    public static string Get(string entry) => LCustomText.Text(Table, entry);

    /// <summary>An entry whose "{0}" (and "{1}") are filled in before shaping.</summary>
    public static string Format(string entry, params object[] args) => LCustomText.Format(new LocalizedString(Table, entry), args);
}
