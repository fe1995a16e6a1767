using System.Globalization;
using Kucheh.Platform.Localization;

namespace Kucheh.Game.Online;

/// <summary>The online screens' texts in the "Online" string table, ready to draw in the current language.</summary>
public static class OnlineTexts
{
    public const string Table = "Online";
    private const char FirstStandIn = '\uE000';

    public static string Get(string entry) => LCustomText.Text(Table, entry);

    /// <summary>
    /// An entry with its "{0}", "{1}" filled in. Right to left, the text is shaped around stand-ins and the values go
    /// in afterwards, so a number such as "1,500" keeps its own left-to-right order.
    /// </summary>
    public static string Format(string entry, params object[] args)
    {
        var reference = new LocalizedString(Table, entry);
        if (!MultiLanguage.Instance.GetCurrent().RTL) return LCustomText.Format(reference, args);
        var plain = LCustomText.Plain(reference);
        var standIns = new object[args.Length];
        for (var i = 0; i < args.Length; i++) standIns[i] = (char)(FirstStandIn + i);
        string marked;
        try { marked = string.Format(CultureInfo.InvariantCulture, plain, standIns); }
        catch (FormatException) { return LCustomText.ForScreen(plain); }
        var shaped = PersianLang.Shape(marked);
        for (var i = 0; i < args.Length; i++)
        {
            var value = Convert.ToString(args[i], CultureInfo.InvariantCulture) ?? "";
            if (value.Any(c => c is >= '\u0600' and <= '\u06FF')) value = PersianLang.Shape(value);
            shaped = shaped.Replace(((char)(FirstStandIn + i)).ToString(), value, StringComparison.Ordinal);
        }
        return shaped;
    }
}
