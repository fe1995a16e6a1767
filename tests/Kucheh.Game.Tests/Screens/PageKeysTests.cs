/*
 * Drives the story shop page, the market start page and the menu with simulated key presses and
 * checks which of them answers. A test builds a host, steps it until the page is up, sends Escape,
 * Tab or Enter, and reads the page's own state afterwards. Tab moves the focus to a wanted button,
 * and the Enter that follows presses whatever holds the focus at that moment, so nothing that
 * moves the focus may come between the two.
 */
using Kucheh.Game.App;
using Kucheh.Game.Story;
using Kucheh.Game.Tests.Story;
using Kucheh.Platform.Core;
using Kucheh.Platform.Input;
using Kucheh.Platform.UI;
using Kucheh.Testing;

namespace Kucheh.Game.Tests.Screens;

/// <summary>Pages opened over play take the keyboard: Esc goes back as their own button does, Enter presses the focus.</summary>
[Collection("Game")]
public sealed class PageKeysTests
{
    /// <summary>
    /// Presses Tab up to eight times and returns the first focused button that meets the condition,
    /// leaving the focus on it for a following Enter. The limit turns an unreachable button into a
    /// failure that names the last focus instead of an endless loop.
    /// </summary>
    private static Button Tab(TestHost t, Func<Button, bool> until)
    {
        var focus = KeyboardFocus.For(t.Host);
        for (var i = 0; i < 8; i++)
        {
            t.PressKey(Key.Tab);
            if (focus.Focused is Button b && until(b)) return b;
        }
        throw new Xunit.Sdk.XunitException("the focus never reached the control; last: " + focus.Focused?.Object.Name);
    }

    [Fact]
    public void The_story_buy_page_closes_on_esc_without_pausing_and_enter_presses_the_focused_cancel()
    {
        using var s = new MiniStory(beforeStart: m => m.Play.ShopPage = StoryScreenViews.Shop(new SceneObject("ShopCanvas")));
        var item = new Kucheh.Game.Story.Points.InteractivePoint.BuyItem { Icon = "Bread", CoinPrice = 25 };
        var results = new List<bool>();
        s.Play.ShowShop(item, results.Add);
        s.T.Frames(1);
        s.T.PressKey(Key.Escape);
        Assert.False(s.Shop.IsOpen);
        // The Escape that closed the shop must not also open the pause page behind it.
        Assert.False(s.Play._pause!.IsOpen);
        Assert.Equal([false], results);

        s.Play.ShowShop(item, results.Add);
        s.T.Frames(1);
        Tab(s.T, b => b.Object.Name == "Cancel");
        Assert.True(s.Shop.IsOpen);
        s.T.PressKey(Key.Enter);
        Assert.False(s.Shop.IsOpen);
        Assert.Equal([false, false], results);
    }

    [Fact]
    public void The_market_start_page_goes_back_from_an_upgrade_page_on_esc_and_enter_presses_the_focused_start()
    {
        using var game = new GameTestHost(languageChosen: true);
        game.StepUntilScene(SceneEnum.Menu);
        MainManager.Instance!.TutorialPlayed = true;
        MainManager.Instance.PlayMarketGame();
        game.StepUntilScene(SceneEnum.Story_Market);
        var market = MarketGame.Market.Instance!;
        var page = market.StartPage!;
        // The page can be active while cantClick is still set, so the wait asks for both.
        Assert.True(game.RunUntil(() => page.Object.ActiveSelf && !page.cantClick, 10f));

        // On the main page Esc has no back button to press: the page stays and the day does not pause.
        game.Test.PressKey(Key.Escape);
        Assert.True(page.mainPage.ActiveSelf);
        Assert.False(market.isPause);

        page.OnUpgradeMarket();
        game.Seconds(0.4f);
        Assert.False(page.mainPage.ActiveSelf);
        game.Test.PressKey(Key.Escape);
        Assert.False(page.MyAnimator.GetBool("Upgrades"));
        Assert.True(page.mainPage.ActiveSelf);
        Assert.False(page.UpgradeMarket.Object.ActiveSelf);

        game.Seconds(0.4f);
        Tab(game.Test, b => b.Object.Name == "Start");
        game.Test.PressKey(Key.Enter);
        // Enter sets cantClick at once, while the change to GamePlay comes over later frames and
        // gets up to five seconds.
        Assert.True(page.cantClick);
        Assert.True(game.RunUntil(() => market.CurrentState == MarketGame.Market.State.GamePlay, 5f));
        Assert.False(page.Object.ActiveSelf);
    }

    [Fact]
    public void The_menus_second_page_shows_the_first_key_on_play()
    {
        using var game = new GameTestHost(languageChosen: true);
        game.StepUntilScene(SceneEnum.Menu);
        game.Seconds(1f);
        Kucheh.Game.MainMenu.Menu.Instance!.OnFirstScreenClick();
        game.Frames(1);
        // A single Tab has to land on Play; pressing more often would hide a wrong first stop.
        game.Test.PressKey(Key.Tab);
        Assert.Equal("Play", KeyboardFocus.For(game.Host).Focused?.Object.Name);
        Assert.True(KeyboardFocus.For(game.Host).RingShown);
    }
}
