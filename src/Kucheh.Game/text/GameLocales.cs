using Kucheh.Platform.Core;
using Kucheh.Platform.Localization;

namespace Kucheh.Game.Text;

/// <summary>The languages the game offers, in the order the language page shows them, and the one a missing text falls back to.</summary>
public static class GameLocales
{
    public static IReadOnlyList<Locale> All { get; } =
    [
        new Locale("fa", "Persian"),
        new Locale("tr", "Turkish"),
        new Locale("en", "English"),
    ];

    public static LocaleIdentifier Fallback { get; } = "en";

    /// <summary>
    /// Offers the game's locales on the host's localization package, keeping what else was set (the tables' folder,
    /// waiting on the first frame). A package already made keeps what it was made with.
    /// </summary>
    public static void Offer(GameHost host)
    {
        if (host.FindSystem<LocalizationSettings>() is not null) return;
        LocalizationOptions.SetFor(host, LocalizationOptions.For(host) with { Locales = All, Fallback = Fallback });
    }
}
