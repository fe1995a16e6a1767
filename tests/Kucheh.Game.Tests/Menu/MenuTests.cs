/*
 * Follows the menu through a full game: from the title to the play screen and back, returns from
 * the story, gifts and rewards, the promotion button, the service pages, the options and the
 * credits; a last test covers the design table on a bare host. AtMenu puts a stub in place of the
 * story scene. Where a test needs an outside service, it keeps a ServiceFakes and raises the event
 * itself, then looks at coins, grants or buttons. Menu.Instance is null once the story scene is
 * up, so a test that leaves the menu must fetch it again.
 */
using Kucheh.Game.App;
using Kucheh.Game.Economy;
using Kucheh.Game.MainMenu;
using Kucheh.Game.Story;
using Kucheh.Platform.Core;
using Kucheh.Platform.UI;
using Kucheh.Testing;

namespace Kucheh.Game.Tests.MenuTests;

[Collection("Game")]
public sealed class MenuTests
{
    /// <summary>A game at the menu with the story scene stubbed, so starting the story only changes scenes.</summary>
    private static GameTestHost AtMenu(Action<GameTestHost>? before = null)
    {
        // The stub is one object whose controller names itself Story_City, so a test can wait for
        // that scene without any story running.
        var game = new GameTestHost(languageChosen: true, beforeInstall: before, afterRegister: g =>
            g.Host.Scenes.Register("Story_City", (_, _) => new SceneObject("Story").AddComponent<StoryStub>().MyScene = SceneEnum.Story_City));
        game.StepUntilScene(SceneEnum.Menu);
        return game;
    }

    /// <summary>
    /// Adds nothing of its own; it gives the stub scene a controller on which MyScene can be set.
    /// </summary>
    private sealed class StoryStub : SceneController;

    [Fact]
    public void The_title_screen_hides_the_boards_and_a_tap_opens_the_play_screen()
    {
        using var game = AtMenu();
        var menu = Menu.Instance!;
        Assert.False(menu.OnSecondScreen);
        // The coin board belongs to the play screen, so it has to be hidden here and visible after
        // the tap.
        Assert.False(CoinSystem.Instance.IsVisible());
        game.Tap("TapAnywhere");
        Assert.True(menu.OnSecondScreen);
        Assert.True(menu._secondPage!.ActiveSelf);
        Assert.False(menu._firstPage!.ActiveSelf);
        Assert.True(CoinSystem.Instance.IsVisible());
        game.Tap("Back");
        Assert.False(menu.OnSecondScreen);
    }

    [Fact]
    public void Coming_back_with_episodes_asked_starts_the_story_once_and_clears_the_flag()
    {
        using var game = AtMenu();
        MainManager.Instance!.IsShowIntro = true;
        MainManager.Instance.GoToEpisodes = true;
        // With both flags set, loading the menu must lead on to the story without any click.
        Scenes.Load(SceneEnum.Menu, true);
        game.StepUntilScene(SceneEnum.Story_City);
        Assert.False(MainManager.Instance.GoToEpisodes);
        Scenes.Load(SceneEnum.Menu, true);
        game.StepUntilScene(SceneEnum.Menu);
        // The second return must stay on the title screen; a flag left set would send the player
        // into the story again.
        Assert.False(Menu.Instance!.OnSecondScreen);
    }

    [Fact]
    public void Each_visit_adds_one_handler_and_a_promotion_reward_pays_once()
    {
        ServiceFakes? fakes = null;
        using var game = AtMenu(g => fakes = ServiceFakes.On(g.Host));
        // Together with the visit made by AtMenu the menu is built three times. Handlers left
        // behind by each visit would bring the counts to 3, and a reward of 300 would pay 900.
        for (var i = 0; i < 2; i++)
        {
            Scenes.Load(SceneEnum.Menu, true);
            game.StepUntilScene(SceneEnum.Menu);
        }
        Assert.Equal(1, fakes!.GiftHandlers);
        Assert.Equal(1, fakes.RewardHandlers);
        var before = CoinSystem.Instance.Coin;
        fakes.RaiseReward(300);
        Assert.Equal(before + 300, CoinSystem.Instance.Coin);
    }

    /// <summary>
    /// Code 92 stands for tier 0, while 701 and 702 both give tier 1.
    /// </summary>
    [Theory]
    [InlineData(92, 0)]
    [InlineData(701, 1)]
    [InlineData(702, 1)]
    public void A_worker_gift_grants_its_tier_and_hides_the_worker_button(int code, int tier)
    {
        ServiceFakes? fakes = null;
        using var game = AtMenu(g => fakes = ServiceFakes.On(g.Host));
        var menu = Menu.Instance!;
        menu.OnFirstScreenClick();
        // Makes sure the button was visible to begin with; without this the last check would pass
        // for a button that never showed.
        Assert.True(menu._offlineWorkerButton!.ActiveSelf);
        fakes!.RaiseGift(code, 0);
        Assert.Equal([tier], fakes.WorkerGrants);
        Assert.False(menu._offlineWorkerButton.ActiveSelf);
    }

    [Fact]
    public void A_coin_gift_adds_coins_and_other_codes_do_nothing()
    {
        ServiceFakes? fakes = null;
        using var game = AtMenu(g => fakes = ServiceFakes.On(g.Host));
        var before = CoinSystem.Instance.Coin;
        // Code -1 means coins, with the amount as the second value. Code 5 is no gift the menu
        // knows, so its 999 must not be added: the gain is 450, not 1449.
        fakes!.RaiseGift(-1, 450);
        fakes.RaiseGift(5, 999);
        Assert.Equal(before + 450, CoinSystem.Instance.Coin);
    }

    [Fact]
    public void The_promotion_shows_when_it_becomes_ready_while_the_menu_is_up_and_not_after()
    {
        ServiceFakes? fakes = null;
        using var game = AtMenu(g => fakes = ServiceFakes.On(g.Host));
        var menu = Menu.Instance!;
        Assert.False(menu._voskAdButtonObj!.ActiveSelf);
        fakes!.RaiseReady();
        // No frame is stepped after the event, so the button must be switched on by the event
        // itself.
        Assert.True(menu._voskAdButtonObj.ActiveSelf);

        Scenes.Load(SceneEnum.Story_City, true);
        game.StepUntilScene(SceneEnum.Story_City);
        // The event comes when the menu is gone. It must neither throw nor bring a menu back.
        fakes.RaiseReady();
        Assert.Null(Menu.Instance);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    public void The_title_is_in_Persian_script_only_for_Persian(int language, bool persianTitle)
    {
        // Runs before the game is installed, so the menu is built in this language from the start.
        using var game = AtMenu(_ => UserData.SetInt("SavedCurrentLanguage", language));
        var menu = Menu.Instance!;
        Assert.Equal(language, (int)Kucheh.Game.Text.MultiLanguage.Instance.GetCurrent().Type);
        Assert.Equal(persianTitle, menu._logoFa!.ActiveSelf);
        Assert.Equal(!persianTitle, menu._logoEn!.ActiveSelf);
    }

    [Fact]
    public void The_service_buttons_open_their_pages_and_each_closes_again()
    {
        using var game = AtMenu();
        var menu = Menu.Instance!;
        menu.OnFirstScreenClick();
        game.Frames(1);
        // The shop opens on the coin tab and on the special offers; the worker and the phone open their pages.
        foreach (var (name, tab) in new[] { ("Shop", CurrencyShop.Tab.Coin), ("Special", CurrencyShop.Tab.SpecialOffer) })
        {
            game.Tap(name);
            Assert.True(CurrencyShop.Instance!.IsShown);
            Assert.Equal(tab, CurrencyShop.Instance.CurrentTab);
            // The shop is closed and a frame stepped before the next tap, so each round starts
            // from the plain menu.
            CurrencyShop.Instance.OnCloseClick();
            game.Frames(1);
        }
        game.Tap("Worker");
        Assert.True(Kucheh.Game.Online.OfflineWorker.Instance!.PageShown);
        Kucheh.Game.Online.OfflineWorker.Instance.OnShop_CloseClick();
        game.Frames(1);
        game.Tap("Phone");
        var phone = VoskGames.FetchGifts.Instance!.phone!;
        Assert.True(phone.IsShown);
        phone.CloseButton_Click();
        game.Frames(1);
        // The promotion is not ready (no list), so its button stays hidden and the store does not open.
        Assert.False(menu._voskAdButtonObj!.ActiveInHierarchy);
        // Called directly, since a hidden button cannot be tapped. Neither this call nor the next
        // may leave the menu scene, which the last check confirms.
        menu.OnVoskAdClick();
        menu.OnDornikClick();
        Assert.True(game.Box.IsShown);
        Assert.Equal(SceneEnum.Menu, Scenes.CurrentScene);
    }

    [Fact]
    public void Turning_music_off_stores_it_at_once_and_the_options_show_it_again()
    {
        using var game = AtMenu();
        var menu = Menu.Instance!;
        menu.OnOptionClick();
        var options = menu._options!;
        Assert.True(options._musicToggle!.IsOn);
        // Switch and stored value are opposites: on means not muted. Setting IsOn from code is
        // enough to store the mute, with no tap or frame.
        options._musicToggle.IsOn = false;
        Assert.True(MainManager.Instance!.AudioVolume_Musics_Mute);
        Assert.False(MainManager.Instance.AudioVolume_Dialogues_Mute);
        options.Deactive();
        // Opening the page again must set the switches from the stored mutes: music off, dialogue
        // still on.
        options.Active();
        Assert.False(options._musicToggle.IsOn);
        Assert.True(options._dialogueToggle!.IsOn);
        Assert.StartsWith("Version: ", options._versionText!.Text);
        Assert.Contains(" - ", options._versionText.Text);
    }

    [Theory]
    [InlineData(TargetStore.CafeBazaar, "C")]
    [InlineData(TargetStore.Myket, "M")]
    [InlineData(TargetStore.Other, "")]
    public void The_version_line_names_the_store_by_one_letter(TargetStore store, string letter)
    {
        // Other gives an empty string, so in that case nothing stands before the version number.
        Assert.Equal(letter, Menu_Options.StoreLetter(store));
        Assert.Equal(3, Menu_Options.Separator.Length);
    }

    [Fact]
    public void Credits_scroll_by_themselves_and_a_drag_past_the_end_starts_again_from_the_bottom()
    {
        using var game = AtMenu();
        var credits = Menu.Instance!._credits!;
        credits.Activate();
        var list = credits.contentTransform!;
        Assert.Equal(credits.startY, list.AnchoredPosition.Y, 3);
        game.Seconds(1f);
        // The list moves up by speed units a second. After one second it should be one speed
        // further; the ten percent either way leaves room for the length of single frames.
        Assert.InRange(list.AnchoredPosition.Y, credits.startY + credits.speed * 0.9f, credits.startY + credits.speed * 1.1f);

        credits.DragStarted();
        // Put past the end while the drag is held: for three frames it must neither scroll on nor
        // jump back, because the finger has control.
        list.AnchoredPosition = new System.Numerics.Vector2(0f, credits.endY + 50f);
        game.Frames(3);
        Assert.Equal(credits.endY + 50f, list.AnchoredPosition.Y, 3);
        credits.DragEnded();
        // After the release one frame is enough to notice that the list is past endY and to put it
        // back at startY.
        game.Frames(1);
        Assert.Equal(credits.startY, list.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void The_design_table_sums_the_steps()
    {
        using var t = new TestHost();
        var tool = new SceneObject("Tool").AddComponent<GameDesignTool>();
        // The tool gives its results only through the log, so that is what the test reads. A step
        // is logged as its index and value: step 0 has 1000, step 1 has 1643.
        tool.calculate();
        tool.calculatePercent();
        Assert.True(t.Log.Contains("0, 1000"));
        Assert.True(t.Log.Contains("1, 1643"));
        Assert.Contains(t.Log.Lines, l => l.Message.StartsWith("Sum:", StringComparison.Ordinal));
        Assert.True(t.Log.Contains("380"));
    }
}
