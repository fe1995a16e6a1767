using Kucheh.Platform.Localization;

namespace Kucheh.Game.Text;

public static class LocalizationHelper
{
    /// <summary>Makes the package's available locale number <paramref name="index"/> the selected one.</summary>
    public static void LocaleSelected(int index)
    {
        var settings = LocalizationSettings.Instance;
        if (index < 0 || index >= settings.AvailableLocales.Count) return;
        settings.SelectedLocale = settings.AvailableLocales[index];
    }
}
