/*
 * Checks that captions come from the localization tables in the right language, both through
 * LCustomText and in whole scenes. The language is an index, 0 Persian, 1 Turkish, 2 English,
 * either stored before the game starts or switched while it runs. Persian captions are compared
 * with the output of PersianLang.Shape, because labels hold text that is ready to draw.
 */
using Kucheh.Game.App;
using Kucheh.Game.Text;
using Kucheh.Platform.Localization;
using Kucheh.Platform.Storage;
using Kucheh.Platform.UI;
using Kucheh.Testing;

namespace Kucheh.Game.Tests.Text;

[Collection("Game")]
public sealed class CaptionTests
{
    public static TheoryData<string, int> ScenesAndLanguages()
    {
        // Four scenes in three languages make twelve cases. Each name must also be a member of
        // SceneEnum, since the test parses it.
        var data = new TheoryData<string, int>();
        foreach (var scene in new[] { "SelectLanguage", "Menu", "Story_City", "Story_Market" })
            for (var language = 0; language < 3; language++) data.Add(scene, language);
        return data;
    }

    [Theory]
    [MemberData(nameof(ScenesAndLanguages))]
    public void Every_caption_a_scene_builds_is_found_in_the_tables_in_its_language(string scene, int language)
    {
        // The language has to be in the store before the host is made, so that the scene builds
        // its captions in it from the start.
        var store = new MemoryStore();
        store.SetInt("-SavedCurrentLanguage", language);
        using var game = new GameTestHost(new GameStartOptions { Scene = scene }, languageChosen: true, store: store);
        game.StepUntilScene(Enum.Parse<SceneEnum>(scene));
        game.Frames(5);
        // A key that is not in a table, or an entry without this language, is drawn as its key or in English.
        Assert.DoesNotContain(game.Log.Lines, l => l.Message.StartsWith("localization:", StringComparison.Ordinal));
        // A scene without captions would log no problem either, so at least one label must hold
        // text. Passing true includes labels on inactive objects.
        Assert.Contains(game.Host.Scenes.Active.Roots.SelectMany(r => r.GetComponentsInChildren<Label>(true)), l => l.Text.Length > 0);
    }

    [Fact]
    public void A_caption_is_ready_to_draw_in_the_current_language_and_fills_in_before_it_shapes()
    {
        using var t = new TestHost();
        _ = LocalizationSettings.Instance;
        t.Frames(1);
        var entry = new LocalizedString("Messages", "Message_Ask_TvManFreeCoin_Line2");
        // The value replaces the * before shaping, so that it takes its place in the visual order
        // with the rest. Plain leaves the entry unfilled and unshaped.
        Assert.Equal(PersianLang.Shape("و 250 سکه‌ی رایگان بگیر!"), LCustomText.Text(entry, "250"));
        Assert.Equal("و * سکه‌ی رایگان بگیر!", LCustomText.Plain(entry));
        // A number with a thousands separator filled into Persian text reads as itself.
        Assert.Contains(" 1,500 ", LCustomText.Text(entry, MathHelper.GetStringWithComma(1500)));

        // English is returned unshaped. TextIn ignores the current language, and an unknown entry
        // comes back as its own key.
        MultiLanguage.Instance.Select(2);
        Assert.Equal("and get 250 free coins!", LCustomText.Text(entry, "250"));
        Assert.Equal(PersianLang.Shape("کوچه"), LCustomText.TextIn(new("Menu", "Logo"), MultiLanguage.LType.Persian));
        Assert.Equal("NoSuchEntry", LCustomText.Text("Menu", "NoSuchEntry"));
    }

    [Fact]
    public void A_page_of_the_core_scene_is_written_again_in_the_language_picked_in_the_options()
    {
        var store = new MemoryStore();
        store.SetInt("-SavedCurrentLanguage", 2);
        using var game = new GameTestHost(languageChosen: true, store: store);
        game.StepUntilScene(SceneEnum.Menu);
        game.Frames(2);
        // The label is found once by its English text and then kept. The later checks read the
        // same object, so they prove that its text is rewritten in place. Single also fails if two
        // labels carry this text.
        var title = game.Host.Scenes.AllRoots().SelectMany(r => r.GetComponentsInChildren<Label>(true)).Single(l => l.Text == "Hire Bahador");

        MainMenu.Menu.Instance!.OnOptionClick();
        game.Frames(1);
        game.Tap("Flag_Turkish");
        game.Frames(1);
        Assert.Equal("Bahador'u işe al", title.Text);
        game.Tap("Flag_Persian");
        game.Frames(1);
        Assert.Equal(PersianLang.Shape("بهادر را استخدام کن"), title.Text);
    }
}
