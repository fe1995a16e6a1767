/*
 * Checks the choice of language and what follows from it: locale, fonts, sprites, coin text and
 * notices, then the older LanguageHandler and word store. A choice lives in two places, the index
 * saved under "-SavedCurrentLanguage" and the selected locale of LocalizationSettings, and
 * MultiLanguage.Select is the call that sets both. Many tests change the shared
 * MultiLanguage.Instance, so each makes its own TestHost first, which starts the game's statics
 * afresh.
 */
using Kucheh.Game.App;
using Kucheh.Game.Text;
using Kucheh.Platform.Graphics;
using Kucheh.Platform.Localization;
using Kucheh.Platform.UI;
using Kucheh.Testing;

namespace Kucheh.Game.Tests.Text;

[Collection("Game")]
public sealed class LanguageTests
{
    [Fact]
    public void The_asset_offers_three_languages_with_their_settings()
    {
        using var t = new TestHost();
        var asset = MultiLanguage.Instance;
        Assert.True(asset.IsMultiLanguage);
        // The order matters as much as the content: the saved choice is an index into this list,
        // so moving an entry would turn a player's language into another.
        Assert.Equal([MultiLanguage.LType.Persian, MultiLanguage.LType.Turkey, MultiLanguage.LType.English], asset.Languages.Select(l => l.Type));
        Assert.Equal(["Persian", "Turkish", "English"], asset.Languages.Select(l => l.Name));
        var fa = asset.Languages[0];
        Assert.True(fa.RTL && fa.RightAlignment && fa.WithAudio);
        Assert.False(fa.DiscountByAds);
        Assert.All(asset.Languages.Skip(1), l => Assert.False(l.RTL || l.RightAlignment));
        Assert.All(asset.Languages, l => Assert.False(string.IsNullOrEmpty(l.CoinString)));
        // The Persian coin word is kept ready to draw.
        Assert.Equal(PersianLang.Shape("سکه"), fa.CoinString);
    }

    /// <summary>
    /// Select(2) still writes 2 to the store, but with Debug set GetCurrent goes by
    /// CurrentLanguage, here 1, which is Turkish.
    /// </summary>
    [Fact]
    public void With_Debug_set_a_stored_choice_is_kept_but_the_asset_language_stays_current()
    {
        using var t = new TestHost();
        var asset = MultiLanguage.Instance;
        asset.Debug = true;
        asset.CurrentLanguage = 1;
        asset.Select(2);
        Assert.Equal(2, t.Store.GetInt("-SavedCurrentLanguage"));
        Assert.Equal(MultiLanguage.LType.Turkey, asset.GetCurrent().Type);
    }

    [Fact]
    public void Each_read_of_the_saved_language_writes_one_log_line_and_a_stale_index_falls_back()
    {
        using var t = new TestHost();
        var asset = MultiLanguage.Instance;
        // The getter has a side effect, one log line for each read, so these two discarded reads
        // must give two lines. With nothing saved the index is 0.
        _ = asset.SavedCurrentLanguage;
        _ = asset.SavedCurrentLanguage;
        Assert.Equal(2, t.Log.Count("Get: 0"));

        asset.SavedCurrentLanguage = 2;
        Assert.True(t.Log.Contains("Saved: 2"));
        t.Store.SetInt("-SavedCurrentLanguage", 7);   // from a build with a longer list
        // The value 7 was put in the store directly, past the setter. With three languages it
        // points nowhere, so GetCurrent warns and returns Persian instead of throwing.
        Assert.Equal(MultiLanguage.LType.Persian, asset.GetCurrent().Type);
        Assert.Contains(t.Log.Lines, l => l.Level == Kucheh.Platform.Services.LogLevel.Warning && l.Message.Contains("saved language 7"));
    }

    [Fact]
    public void Select_picks_the_matching_locale_and_stores_the_index_even_when_none_matches()
    {
        using var t = new TestHost();
        var asset = MultiLanguage.Instance;
        var settings = LocalizationSettings.Instance;
        asset.Select(1);
        Assert.Equal("tr", settings.SelectedLocale!.Identifier.Code);
        Assert.True(t.Log.Contains("select: Turkish"));

        // No available locale has this code. Select(2) then leaves the Turkish locale in place but
        // still saves 2, so the saved index and the locale can differ after a call.
        asset.Languages[2].LI = "de";
        asset.Select(2);
        Assert.Equal("tr", settings.SelectedLocale!.Identifier.Code);
        Assert.Equal(2, t.Store.GetInt("-SavedCurrentLanguage"));
    }

    [Theory]
    [InlineData(true, "1,250 X")]
    [InlineData(false, "X 1,250")]
    public void The_coin_text_puts_the_word_on_the_side_the_language_asks(bool onRight, string expected)
    {
        using var t = new TestHost();
        // GetCurrent returns the entry of the asset itself, so GetCoinText sees the changes made
        // through it.
        var c = MultiLanguage.Instance.GetCurrent();
        c.CoinString = "X";
        c.IsCoinOnRight = onRight;
        Assert.Equal(expected, MultiLanguage.Instance.GetCoinText("1,250"));
    }

    [Fact]
    public void Fonts_follow_the_locale_and_fall_back_to_the_default()
    {
        using var t = new TestHost();
        var asset = MultiLanguage.Instance;
        asset.Languages[1].Font = "Turkish face";
        asset.DefualtFont = "Default face";
        // Fonts are looked up by locale code, not by index; a code that no language has gets
        // DefualtFont.
        Assert.Equal("Turkish face", asset.GetFont("tr"));
        Assert.Equal("Default face", asset.GetFont("xx"));
    }

    [Fact]
    public void The_sprite_renderer_shows_the_last_sprite_of_the_current_language_and_keeps_its_own_otherwise()
    {
        using var t = new TestHost();
        Sprite Make(string name) => new Painter(2, 2).ToSprite(100f, null, default, name);
        var obj = new Kucheh.Platform.Core.SceneObject("Sign");
        // The object stays inactive while its parts are added, so that the component first runs
        // with its renderer and sprites already set.
        obj.SetActive(false);
        var renderer = obj.AddComponent<SpriteRenderer>();
        var own = Make("own");
        renderer.Sprite = own;
        var localize = obj.AddComponent<LocalizeSpriteRenderer>();
        localize._spriteRenderer = renderer;
        localize._sprites =
        [
            new() { Type = MultiLanguage.LType.Persian, Sprite = Make("fa-1") },
            new() { Type = MultiLanguage.LType.English, Sprite = Make("en") },
            new() { Type = MultiLanguage.LType.Persian, Sprite = Make("fa-2") },
        ];
        obj.SetActive(true);
        // Two entries are Persian, and the later one wins.
        Assert.Equal("fa-2", renderer.Sprite!.Name);

        // Turkish has no entry in the list. The own sprite is put back first, because the renderer
        // still shows "fa-2" and refresh would leave that in place.
        MultiLanguage.Instance.SavedCurrentLanguage = 1;
        renderer.Sprite = own;
        localize.refresh();
        Assert.Same(own, renderer.Sprite);
    }

    [Fact]
    public void The_font_event_gives_its_label_the_font_of_the_selected_locale()
    {
        using var t = new TestHost();
        MultiLanguage.Instance.Languages[2].Font = "Latin";
        var obj = new Kucheh.Platform.Core.SceneObject("Text");
        var label = obj.AddComponent<Label>();
        var font = obj.AddComponent<LocalizeFontEvent>();
        // The component takes up the locale some time after it is added; the font is checked only
        // once it has one.
        t.RunUntil(() => font.m_CurrentLocale is not null);
        Assert.Equal("Regular", label.Font);

        LocalizationHelper.LocaleSelected(2);
        Assert.Equal("Latin", label.Font);
        // While inactive the component does not follow locale changes, so the label keeps "Latin".
        // Switching it on again makes it catch up with the Persian locale chosen meanwhile.
        obj.SetActive(false);
        LocalizationHelper.LocaleSelected(0);
        Assert.Equal("Latin", label.Font);
        obj.SetActive(true);
        Assert.Equal("Regular", label.Font);
    }

    [Fact]
    public void The_older_setting_stores_its_language_and_translates_nothing()
    {
        using var t = new TestHost();
        var handler = new Kucheh.Platform.Core.SceneObject("LanguageHandler").AddComponent<LanguageHandler>();
        // The language is set before the first frame, so start-up itself announces it once and
        // stores it, without a call to ChangeLangauge. English is stored as 1 here, unlike the
        // index 2 it has in MultiLanguage.
        handler.CurrentLanguage = LanguageHandler.Language.English;
        var changes = new List<LanguageHandler.Language>();
        handler.OnChangeLanguage += changes.Add;
        t.Frames(1);
        Assert.Equal([LanguageHandler.Language.English], changes);
        Assert.Equal(1, t.Store.GetInt("Languege"));
        // The text comes back unchanged; only the alignment and right-to-left flags follow the
        // language.
        var text = handler.GetTranslatedText("hello");
        Assert.Equal(("hello", false, false), (text.Text, text.IsAlignRight, text.RTLRequired));

        handler.ChangeLangauge(LanguageHandler.Language.Persian);
        text = handler.GetTranslatedText("سلام");
        Assert.Equal(("سلام", true, true), (text.Text, text.IsAlignRight, text.RTLRequired));
        Assert.Null(text.Font);
        Assert.False(text.WithAudio);
    }

    [Fact]
    public void The_word_store_finds_words_and_logs_a_missing_one()
    {
        using var t = new TestHost();
        var store = LanguageTools.StringTable.Instance;
        var persian = store.MyLanguage.Single(l => l.Type == LanguageTools.LanguageType.Persian).Database;
        Assert.Equal("بله", persian.GetTranslation("Yes"));
        // A missing word gives null, not the tag itself, so callers must expect it; the log line
        // names the word.
        Assert.Null(persian.GetTranslation("Nope"));
        Assert.True(t.Log.Contains("In languege not find word - Nope"));
        // The store already holds words, so the test compares with the count before adding.
        var count = store.WordEntity.Count;
        store.AddWordEntity(new LanguageTools.WordEntity { WordTag = "New" });
        Assert.Equal(count + 1, store.WordEntity.Count);
    }

    [Fact]
    public void Every_notice_text_exists_in_all_three_languages()
    {
        using var t = new TestHost();
        var settings = LocalizationSettings.Instance;
        // The locales are listed below, so the settings must have finished loading first.
        t.RunUntil(() => settings.IsInitialized);
        // Reflection picks up each public LocalizedString field, so a new notice is tested without
        // being named here, but the count of 18 has to be raised with it.
        var fields = typeof(LCustomText).GetFields().Where(f => f.FieldType == typeof(LocalizedString)).ToList();
        Assert.Equal(18, fields.Count);
        var custom = new Kucheh.Platform.Core.SceneObject("LCustomText").AddComponent<LCustomText>();
        foreach (var locale in settings.AvailableLocales)
        foreach (var f in fields)
        {
            var entry = (LocalizedString)f.GetValue(custom)!;
            // A notice's field name must equal its table key, so renaming one without the other
            // fails here. A missing entry comes back as its key, which the last check in the loop
            // catches.
            Assert.Equal(f.Name, entry.TableEntryReference);
            var text = entry.GetLocalizedString(settings);
            Assert.False(string.IsNullOrWhiteSpace(text));
            Assert.NotEqual(f.Name, text);
        }
        Assert.DoesNotContain(t.Log.Lines, l => l.Message.StartsWith("localization:", StringComparison.Ordinal));

        settings.SelectedLocale = settings.GetLocale("fa");
        Assert.Equal(PersianLang.Shape(custom.Message_Ask_EndTheDay.GetLocalizedString()), LCustomText.Text(custom.Message_Ask_EndTheDay));
    }

    [Fact]
    public void The_diagnostic_logs_its_table_entry()
    {
        using var t = new TestHost();
        new Kucheh.Platform.Core.SceneObject("Test").AddComponent<TestLocalized>();
        // The entry is logged only after some frames. The result of the wait is not used; the
        // assertion after it decides.
        t.RunUntil(() => t.Log.Contains("ویدیو"));
        Assert.True(t.Log.Contains("ویدیو"));
    }
}
