using Kucheh.Platform.Core;
using Kucheh.Platform.Localization;

namespace Kucheh.Game.Text;

/// <summary>The notice and question texts of the message box, as references into the "Messages" string table.</summary>
public sealed class LCustomText : Behaviour
{
    public const string Table = "Messages";

    private static LCustomText? _refrence;

    public static LCustomText? I => _refrence;

    public LocalizedString Message_Ask_GoToMarket = Entry(nameof(Message_Ask_GoToMarket));
    public LocalizedString Message_Ask_EndTheDay = Entry(nameof(Message_Ask_EndTheDay));
    public LocalizedString Message_Ask_TvManFreeCoin_Line1 = Entry(nameof(Message_Ask_TvManFreeCoin_Line1));
    public LocalizedString Message_Ask_TvManFreeCoin_Line2 = Entry(nameof(Message_Ask_TvManFreeCoin_Line2));
    public LocalizedString Message_Ask_NewUpdateAvailable_Line1 = Entry(nameof(Message_Ask_NewUpdateAvailable_Line1));
    public LocalizedString Message_Ask_NewUpdateAvailable_Line2 = Entry(nameof(Message_Ask_NewUpdateAvailable_Line2));
    public LocalizedString Message_Ask_SkipTakePhoto = Entry(nameof(Message_Ask_SkipTakePhoto));
    public LocalizedString Message_Show_AdMustWatchToEnd_Line1 = Entry(nameof(Message_Show_AdMustWatchToEnd_Line1));
    public LocalizedString Message_Show_AdMustWatchToEnd_Line2 = Entry(nameof(Message_Show_AdMustWatchToEnd_Line2));
    public LocalizedString Message_Show_GetVideoAdReward = Entry(nameof(Message_Show_GetVideoAdReward));
    public LocalizedString Message_Show_VideoAdFailed_Line1 = Entry(nameof(Message_Show_VideoAdFailed_Line1));
    public LocalizedString Message_Show_VideoAdFailed_Line2 = Entry(nameof(Message_Show_VideoAdFailed_Line2));
    public LocalizedString Message_Show_DornikUpdate_Line1 = Entry(nameof(Message_Show_DornikUpdate_Line1));
    public LocalizedString Message_Show_DornikUpdate_Line2 = Entry(nameof(Message_Show_DornikUpdate_Line2));
    public LocalizedString Message_Show_BahadorWellcome_Line1 = Entry(nameof(Message_Show_BahadorWellcome_Line1));
    public LocalizedString Message_Show_BahadorWellcome_Line2 = Entry(nameof(Message_Show_BahadorWellcome_Line2));
    public LocalizedString Message_Show_ForceUpdate_Line1 = Entry(nameof(Message_Show_ForceUpdate_Line1));
    public LocalizedString Message_Show_ForceUpdate_Line2 = Entry(nameof(Message_Show_ForceUpdate_Line2));

    private static LocalizedString Entry(string name) => new(Table, name);

    [ResetOnNewHost]
    internal static void ResetStatics() => _refrence = null;

    protected override void Awake() => _refrence = this;

    protected override void OnDestroy()
    {
        if (_refrence == this) _refrence = null;
    }

    // ---- the one way a caption is read ----
    // Every text a player sees that the code does not quote as a literal lives in a string table under
    // content/locales (one file per table, an entry per key with its "fa", "tr" and "en" texts). A screen reads
    // it here, ready to draw: in the current language, shaped when that language runs right to left. A label
    // that must follow a later change of language is bound through Captions.Bind.

    /// <summary>The entry in the current language, ready to draw.</summary>
    public static string Text(LocalizedString entry) => ForScreen(Plain(entry));

    /// <summary>The entry <paramref name="entry"/> of the table <paramref name="table"/>, ready to draw.</summary>
    public static string Text(string table, string entry) => Text(new LocalizedString(table, entry));

    /// <summary>The entry with every "*" replaced by <paramref name="fill"/> before it is shaped, ready to draw.</summary>
    public static string Text(LocalizedString entry, string fill) => ForScreen(Plain(entry).Replace("*", fill, StringComparison.Ordinal));

    /// <summary>
    /// The entry with its "{0}", "{1}", ... filled in (invariant culture) before it is shaped, ready to draw; an
    /// entry whose braces do not fit the arguments is shown as written.
    /// </summary>
    public static string Format(LocalizedString entry, params object[] args)
    {
        var plain = Plain(entry);
        try { return ForScreen(string.Format(System.Globalization.CultureInfo.InvariantCulture, plain, args)); }
        catch (FormatException) { return ForScreen(plain); }
    }

    /// <summary>The entry as written in the current language's table, not yet shaped (for callers that build a longer text first).</summary>
    public static string Plain(LocalizedString entry) => Plain(entry, MultiLanguage.Instance.GetCurrent());

    /// <summary>The entry as written for <paramref name="language"/>, not yet shaped.</summary>
    public static string Plain(LocalizedString entry, MultiLanguage.Language language)
    {
        if (entry.IsEmpty) return "";
        var settings = LocalizationSettings.Instance;
        // The language asset decides both the text and its shaping, so the two always agree (the package's
        // locale changes a moment before the asset stores a new choice).
        var locale = settings.GetLocale(language.LI) ?? settings.SelectedLocale;
        return locale is null ? entry.GetLocalizedString(settings) : settings.StringDatabase.GetLocalizedString(entry.TableReference, entry.TableEntryReference, locale);
    }

    /// <summary>The entry in <paramref name="language"/>, ready to draw (the language picker names each language in its own).</summary>
    public static string TextIn(LocalizedString entry, MultiLanguage.Language language) => ForScreen(Plain(entry, language), language);

    /// <summary>The entry in the first language of type <paramref name="type"/>, ready to draw.</summary>
    public static string TextIn(LocalizedString entry, MultiLanguage.LType type) => TextIn(entry, LanguageOf(type));

    /// <summary>The entry as written in the first language of type <paramref name="type"/>, not yet shaped.</summary>
    public static string PlainIn(LocalizedString entry, MultiLanguage.LType type) => Plain(entry, LanguageOf(type));

    private static MultiLanguage.Language LanguageOf(MultiLanguage.LType type)
    {
        var asset = MultiLanguage.Instance;
        foreach (var l in asset.Languages)
            if (l.Type == type) return l;
        return asset.GetCurrent();
    }

    /// <summary>Text of the current language from data (a story record, an item's name), ready to draw.</summary>
    public static string ForScreen(string plain) => ForScreen(plain, MultiLanguage.Instance.GetCurrent());

    private static string ForScreen(string plain, MultiLanguage.Language language) => language.RTL ? PersianLang.Shape(plain) : plain;
}
