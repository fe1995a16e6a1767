/*
 * Starts a full game, stops at the menu and checks what its pages show, store and apply: captions
 * and reading direction by language, sound and display options, the version line, the shop
 * buttons, the layout after the story's end and the development coin key. AtMenu prepares the
 * store and hands back a running host. Tests then open a page through Menu.Instance or tap objects
 * by name, step a frame where the interface needs one, and read back labels, positions, the mixer
 * or the store. A page has to be opened before its buttons are tapped.
 */
using Kucheh.Game.App;
using Kucheh.Game.Economy;
using Kucheh.Game.MainMenu;
using Kucheh.Game.Text;
using Kucheh.Platform.Audio;
using Kucheh.Platform.Core;
using Kucheh.Platform.Storage;
using Kucheh.Platform.UI;
using Kucheh.Testing;

namespace Kucheh.Game.Tests.MenuTests;

/// <summary>
/// Menu, MainManager and the other singletons are static, so these tests must not run beside others
/// that start a game; sharing the collection keeps them in sequence.
/// </summary>
[Collection("Game")]
public sealed class MenuCaptionsAndOptionsTests
{
    /// <summary>
    /// The before callback is passed on as beforeInstall, for fakes or stored values that must be
    /// there when the menu is built. The caller owns the returned host and disposes it.
    /// </summary>
    private static GameTestHost AtMenu(int language, Action<GameTestHost>? before = null)
    {
        var store = new MemoryStore();
        // Written straight into the store because no host exists yet, so the key is spelled with
        // its leading dash; calls through UserData pass it without one.
        store.SetInt("-SavedCurrentLanguage", language);
        var game = new GameTestHost(languageChosen: true, store: store, beforeInstall: before);
        game.StepUntilScene(SceneEnum.Menu);
        game.Frames(2);
        return game;
    }

    /// <summary>
    /// Takes the first label found under the named object, so it suits buttons whose caption is
    /// their first label.
    /// </summary>
    private static string Caption(GameTestHost game, string button) => game.Get(button).GetComponentInChildren<Label>()!.Text;

    [Fact]
    public void Picking_another_language_in_the_options_rewrites_the_menu_in_it()
    {
        using var game = AtMenu(2);
        var menu = Menu.Instance!;
        menu.OnFirstScreenClick();
        Assert.Equal("Play", Caption(game, "Play"));
        menu.OnOptionClick();
        game.Frames(1);
        game.Tap("Flag_Turkish");
        game.Frames(1);
        // The options page is still open here: the new language must reach both this page and the
        // play screen behind it without reopening either.
        Assert.Equal(MultiLanguage.LType.Turkey, MultiLanguage.Instance.GetCurrent().Type);
        Assert.Equal("Oyna", Caption(game, "Play"));
        Assert.Equal("Ayarlar", menu._options!.Object.FindChild("Panel/Title")!.GetComponent<Label>()!.Text);

        // Persian comes out shaped, ready to draw.
        game.Tap("Flag_Persian");
        game.Frames(1);
        Assert.Equal(PersianLang.Shape("بازی"), Caption(game, "Play"));
    }

    [Theory]
    [InlineData(2, "Start Episode 1: The Key")]
    [InlineData(1, "Başla: Birinci bölüm: Anahtar")]
    public void The_start_caption_comes_from_the_string_table_with_the_title_in_it(int language, string caption)
    {
        using var game = AtMenu(language);
        var menu = Menu.Instance!;
        menu.OnFirstScreenClick();
        menu.OnEpisodesClick();
        // A fresh store puts the player at the start of the first episode, so the new-episode
        // pattern is used, with the title of that episode put into it.
        Assert.Equal(caption, menu._episodes!._startButtonText!.Text);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(2, false)]
    public void The_episodes_read_from_the_right_in_persian_and_from_the_left_otherwise(int language, bool firstOnTheRight)
    {
        using var game = AtMenu(language);
        var menu = Menu.Instance!;
        menu.OnEpisodesClick();
        var first = menu._episodes!._buttons[0].Object.GetComponent<UiRect>()!.AnchoredPosition.X;
        var last = menu._episodes._buttons[^1].Object.GetComponent<UiRect>()!.AnchoredPosition.X;
        // A larger X lies further right, so in Persian the first button must have the larger
        // value. Comparing just the two ends keeps the test free of exact positions.
        Assert.Equal(firstOnTheRight, first > last);
    }

    [Fact]
    public void The_options_rows_read_from_the_right_in_persian_and_from_the_left_again_after_picking_english()
    {
        using var game = AtMenu(0);
        var menu = Menu.Instance!;
        menu.OnFirstScreenClick();
        menu.OnOptionClick();
        game.Frames(2);
        // Uses centres on the screen instead of anchored positions, because the compared objects
        // have different parents: a level step sits inside the level bar, an icon directly in the
        // row.
        float X(string path) => game.Get("Options").FindChild(path)!.GetComponent<UiRect>()!.ScreenRect.Center.X;
        // Icon, caption, minus, level (its first step), plus and switch, in reading order; the sound rows on the reading side.
        string[] row = ["Panel/MusicRow/Icon", "Panel/MusicRow/MusicLabel", "Panel/MusicRow/MusicDown", "Panel/MusicRow/MusicLevel/Step0",
            "Panel/MusicRow/MusicLevel/Step9", "Panel/MusicRow/MusicUp", "Panel/MusicRow/MusicToggle"];
        void ReadsFrom(bool right)
        {
            // Starts at 1 because each item is compared with the one before it: from the right X
            // must fall at every step, from the left it must rise. The message names the pair that
            // broke the order.
            for (var i = 1; i < row.Length; i++)
                Assert.True(right ? X(row[i]) < X(row[i - 1]) : X(row[i]) > X(row[i - 1]), $"{row[i]} against {row[i - 1]}, from the right: {right}");
            Assert.Equal(right, X("Panel/MusicRow") > X("Panel/FullScreenRow"));
            // A switch that is on has its knob at the end the row reads towards.
            Assert.Equal(right, X("Panel/MusicRow/MusicToggle/Knob") < X("Panel/MusicRow/MusicToggle"));
        }
        ReadsFrom(right: true);
        // The page stays open while the language changes, so the second pass proves that the rows
        // are laid out anew at once and not just when the page opens.
        game.Tap("Flag_English");
        game.Frames(2);
        ReadsFrom(right: false);
    }

    [Fact]
    public void A_locked_episode_tells_so_in_the_current_language()
    {
        using var game = AtMenu(2);
        var menu = Menu.Instance!;
        menu.OnFirstScreenClick();
        menu.OnEpisodesClick();
        game.Frames(1);
        // With nothing done the first episode is open, so the object tapped here must be a later
        // one: the numbers in these names count from zero.
        game.Tap("Episode1");
        Assert.True(game.Box.IsShown);
        // Gathers the texts of all labels in the box, so the test does not depend on which of them
        // carries the message.
        var texts = game.Box.MyGameObject!.GetComponentsInChildren<Label>().Select(l => l.Text).ToList();
        Assert.Contains("This episode is still locked.", texts);
    }

    [Fact]
    public void The_switches_store_the_mutes_and_set_the_mixer()
    {
        using var game = AtMenu(2);
        var menu = Menu.Instance!;
        menu.OnFirstScreenClick();
        menu.OnOptionClick();
        game.Frames(1);
        var mixer = MainManager.Instance!.BaseAudioMixer!;
        game.Tap("DialogueToggle");
        Assert.True(MainManager.Instance.AudioVolume_Dialogues_Mute);
        // The returned bool is asserted as well as the value. Otherwise a missing mixer value,
        // left at 0, would pass for full level in the music check below.
        Assert.True(mixer.GetFloat("Dialogue", out var dialogue));
        Assert.Equal(AudioMixer.SilentDb, dialogue);
        Assert.True(mixer.GetFloat("Music", out var music));
        Assert.Equal(0f, music);

        game.Tap("DialogueToggle");
        Assert.False(MainManager.Instance.AudioVolume_Dialogues_Mute);
        Assert.True(mixer.GetFloat("Dialogue", out dialogue));
        Assert.Equal(0f, dialogue);
    }

    [Fact]
    public void The_levels_full_screen_and_text_speed_are_stored_applied_and_shown_again()
    {
        using var game = AtMenu(2);
        var menu = Menu.Instance!;
        menu.OnFirstScreenClick();
        menu.OnOptionClick();
        game.Frames(1);
        var manager = MainManager.Instance!;
        var mixer = manager.BaseAudioMixer!;
        // A group the mixer does not know becomes NaN, which fails the comparisons below instead
        // of passing as 0 dB.
        float Db(string group) => mixer.GetFloat(group, out var db) ? db : float.NaN;

        // The level starts at 1 and a tap takes off 0.1, so five taps give 0.5. The checks allow
        // for float rounding from the repeated steps.
        for (var i = 0; i < 5; i++) game.Tap("MusicDown");
        Assert.Equal(0.5f, manager.AudioVolume_Musics_Level, 4);
        Assert.Equal(AudioMixer.GainToDb(0.5f), Db("Music"), 3);
        // The switch silences the group and brings it back at its level.
        game.Tap("MusicToggle");
        Assert.Equal(AudioMixer.SilentDb, Db("Music"));
        game.Tap("MusicToggle");
        Assert.Equal(AudioMixer.GainToDb(0.5f), Db("Music"), 3);

        // Effects (the clicks) have a level only; it stops at silence and at full.
        Assert.Equal("Effects", Kucheh.Game.World.MainMusic.Instance!.ClickAudioSource.OutputGroup?.Name);
        // Ten taps of 0.1 would reach zero; the two extra ones must change nothing. The same holds
        // on the way up, where the level must end at exactly 1.
        for (var i = 0; i < 12; i++) game.Tap("EffectsDown");
        Assert.Equal(0f, manager.AudioVolume_Effects_Level);
        Assert.Equal(AudioMixer.SilentDb, Db("Effects"));
        for (var i = 0; i < 12; i++) game.Tap("EffectsUp");
        Assert.Equal(1f, manager.AudioVolume_Effects_Level);
        Assert.Equal(0f, Db("Effects"));
        // The dialogue group was never touched, so it must still be at 0 dB after the changes to
        // music and effects.
        Assert.Equal(0f, Db("Dialogue"));

        game.Tap("FullScreenToggle");
        Assert.True(game.Host.Screen.WantFullScreen);
        Assert.Equal(1, game.Store.GetInt("FullScreen"));

        var speed = menu._options!._textSpeedText!;
        Assert.Equal("Normal", speed.Text);
        // The button goes round the speeds: two taps lead from Normal to Instant, and the third
        // starts over at Slow.
        game.Tap("TextSpeedButton");
        game.Tap("TextSpeedButton");
        Assert.Equal((TextSpeed.Instant, "Instant"), (MainManager.CurrentTextSpeed, speed.Text));
        game.Tap("TextSpeedButton");
        Assert.Equal(TextSpeed.Slow, MainManager.CurrentTextSpeed);

        // Reopened, the page shows what is stored.
        menu._options.Deactive();
        // Changed in the store while the page is closed, so 0.3 can appear on the bar only if
        // opening reads the stored value again.
        game.Store.SetFloat("AudioVolume_Dialogues_Level", 0.3f);
        menu.OnOptionClick();
        game.Frames(1);
        Assert.Equal(0.3f, game.Get("DialogueLevel").GetComponent<LevelBar>()!.Level, 4);
        Assert.True(game.Get("FullScreenToggle").GetComponent<Toggle>()!.IsOn);
        Assert.Equal("Slow", speed.Text);
    }

    [Fact]
    public void The_version_line_joins_store_version_title_id_and_player_id()
    {
        using var game = AtMenu(2, g =>
        {
            // The player id and the target store are set before the game is installed; the version
            // and title id follow once the menu is up.
            ServiceFakes.On(g.Host).PlayerId = "P42";
            MainManager.Store = TargetStore.Myket;
        });
        // Setting these now is early enough because the line is put together when the options
        // open: the check follows the click without a frame in between.
        game.Device.AppVersion = "2.3.1";
        game.Store.SetString("backendTitleID", "T9");
        var menu = Menu.Instance!;
        menu.OnOptionClick();
        Assert.Equal("Version: M2.3.1 - T9" + Menu_Options.Separator + "P42", menu._options!._versionText!.Text);
    }

    [Fact]
    public void The_shop_buttons_open_their_tabs_through_the_economy()
    {
        ServiceFakes? fakes = null;
        // The callback runs inside AtMenu, so fakes is filled by the time the call returns; hence
        // the null-forgiving use below.
        using var game = AtMenu(2, g => fakes = ServiceFakes.On(g.Host));
        Menu.Instance!.OnFirstScreenClick();
        game.Frames(1);
        game.Tap("Shop");
        game.Tap("Special");
        Assert.Equal([CurrencyShop.Tab.Coin, CurrencyShop.Tab.SpecialOffer], fakes!.ShopTabs);
    }

    [Fact]
    public void After_the_story_ends_the_episodes_and_dornik_replace_play_and_coming_soon_shows_while_dornik_is_not_live()
    {
        // Stored before the game is installed, so the first menu that is built already sees the
        // story as ended.
        using var game = AtMenu(2, g => g.Store.SetInt("IsTomrelEnded", 1));
        var menu = Menu.Instance!;
        menu.OnFirstScreenClick();
        Assert.False(menu._normalPlayButton[0].ActiveSelf);
        Assert.All(menu._endTomrelPlayButtons, o => Assert.True(o.ActiveSelf));
        // One episodes button: the big one in Play's place.
        Assert.Single(game.Host.Scenes.AllRoots().SelectMany(r => r.GetComponentsInChildren<Button>()),
            b => b.Object.Name is "EpisodesButton" or "EndEpisodes" && b.Object.ActiveInHierarchy);
        // Checks the whole chain of parents, so the notice has to be really on the page and not
        // just switched on under a hidden object.
        Assert.True(menu._dornikComingSoonObj!.ActiveInHierarchy);
        game.Frames(1);
        game.Tap("Dornik");
        Assert.True(game.Box.IsShown);
    }

    [Theory]
    [InlineData(true, 9999999)]
    [InlineData(false, 0)]
    public void The_coin_key_works_only_in_a_development_build(bool dev, int added)
    {
        var store = new MemoryStore();
        // Builds the host itself because AtMenu has no parameter for the kind of build.
        using var game = new GameTestHost(languageChosen: true, store: store, developmentBuild: dev);
        game.StepUntilScene(SceneEnum.Menu);
        game.Frames(2);
        // The test compares the gain and not the total, so it does not rely on how many coins a
        // new player starts with.
        var before = CoinSystem.Instance.Coin;
        game.Test.PressKey(Kucheh.Platform.Input.Key.F9);
        game.Frames(1);
        Assert.Equal(before + added, CoinSystem.Instance.Coin);
    }
}
