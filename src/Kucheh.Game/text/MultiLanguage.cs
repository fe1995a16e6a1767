using Kucheh.Platform.Content;
using Kucheh.Platform.Core;
using Kucheh.Platform.Localization;

namespace Kucheh.Game.Text;

/// <summary>
/// The main language setting, a data asset ("MultiLanguage"): the languages offered, the current one, and
/// what other screens ask of it (font, direction, coin text). It drives the localization package's locale.
/// </summary>
public sealed class MultiLanguage
{
    private static MultiLanguage? _refrence;

    public enum LType
    {
        Persian = 0,
        Turkey = 1,
        English = 2,
    }

    /// <summary>One language of the list.</summary>
    public sealed class Language
    {
        public string Name = "";
        public LType Type;
        /// <summary>Font id of the texts in this language.</summary>
        public string Font = "";
        public bool RightAlignment;
        public bool RTL;
        public bool WithAudio;
        public LocaleIdentifier LI;
        public string CoinString = "";
        public bool IsCoinOnRight;
        public bool DiscountByAds;
    }

    public bool IsMultiLanguage;
    public string DefualtFont = "";
    public bool Debug;
    public int CurrentLanguage;
    public Language[] Languages = [];

    /// <summary>The asset, loaded on first use (and again whenever the reference is missing).</summary>
    public static MultiLanguage Instance
    {
        get => _refrence ??= Load();
        internal set => _refrence = value;
    }

    private static MultiLanguage Load()
    {
        var asset = ContentFiles.ReadJson<MultiLanguage>("resources/MultiLanguage.json");
        // Coin words are authored in plain order; right-to-left ones are stored ready to draw.
        foreach (var l in asset.Languages)
            if (l.RTL) l.CoinString = PersianLang.Shape(l.CoinString);
        return asset;
    }

    [ResetOnNewHost]
    internal static void ResetStatics() => _refrence = null;

    public int SavedCurrentLanguage
    {
        get
        {
            if (Debug) return CurrentLanguage;
            var host = GameHost.Current;
            var value = Kucheh.Game.App.UserData.GetInt("SavedCurrentLanguage", CurrentLanguage);
            host.Log.Info("Get: " + value);
            if (value < 0 || value >= Languages.Length)
            {
                // A list shortened by an update: the old choice no longer exists.
                host.Log.Warn("saved language " + value + " is not in the list; using " + CurrentLanguage);
                return CurrentLanguage;
            }
            return value;
        }
        set
        {
            GameHost.Current.Log.Info("Saved: " + value);
            Kucheh.Game.App.UserData.SetInt("SavedCurrentLanguage", value);
        }
    }

    public Language GetCurrent() => Languages[SavedCurrentLanguage];

    /// <summary>Makes entry <paramref name="i2"/> the current language and selects its locale in the package.</summary>
    public void Select(int i2)
    {
        if (i2 < 0 || i2 >= Languages.Length)
        {
            GameHost.Current.Log.Warn("select: no language " + i2);
            return;
        }
        var settings = LocalizationSettings.Instance;
        foreach (var locale in settings.AvailableLocales)
        {
            if (locale.Identifier != Languages[i2].LI) continue;
            GameHost.Current.Log.Info("select: " + locale.LocaleName);
            settings.SelectedLocale = locale;
        }
        SavedCurrentLanguage = i2;
    }

    /// <summary>The font of the language whose locale has the text form <paramref name="ln"/>, else the default.</summary>
    public string GetFont(string ln)
    {
        foreach (var l in Languages)
            if (l.LI.ToString() == ln) return l.Font;
        return DefualtFont;
    }

    public string GetCoinText(string coin)
    {
        var c = GetCurrent();
        return c.IsCoinOnRight ? coin + " " + c.CoinString : c.CoinString + " " + coin;
    }
}
