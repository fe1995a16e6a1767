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
    private static void ResetStatics() => _refrence = null;

    protected override void Awake() => _refrence = this;

    protected override void OnDestroy()
    {
        if (_refrence == this) _refrence = null;
    }

    /// <summary>
    /// The entry in the selected locale, ready for the message box: shaped when the current language runs
    /// right to left.
    /// </summary>
    public static string Text(LocalizedString entry)
    {
        var text = entry.GetLocalizedString();
        return MultiLanguage.Instance.GetCurrent().RTL ? PersianLang.Shape(text) : text;
    }
}
