/*
 * Plays through the currency shop inside the running game: rewarded ads, tab switching, discount
 * badges, the welcome offer and paid channel visits. AtMenu builds a GameTestHost, registers any
 * replacement services before the game installs, and steps to the menu. Tests then tap elements by
 * name or call the shop directly, and read results from CoinSystem.Instance. Two clocks matter:
 * game.Seconds advances frames, while game.Device.LocalNow is set by hand for rules based on the
 * device's date and time.
 */
using Kucheh.Game.Ads;
using Kucheh.Game.App;
using Kucheh.Game.Economy;
using Kucheh.Game.MarketGame;
using Kucheh.Game.Online;
using Kucheh.Game.Story;
using Kucheh.Game.World;
using Kucheh.Testing;
using Kucheh.Platform.Ads;
using Kucheh.Platform.Device;

namespace Kucheh.Game.Tests.Economy;

/// <summary>The shop in the running game, with the real ad manager over the test network.</summary>
[Collection("Game")]
public sealed class CurrencyShopTests
{
    /// <summary>
    /// Counts clicks and ignores all other calls, so a test can tell whether an action made the
    /// click sound.
    /// </summary>
    private sealed class Music : IMainMusic
    {
        public int Clicks;
        public void Play() { }
        public void Stop() { }
        public void Click() => Clicks++;
        public bool IsPlaying => false;
        public void Mute() { }
        public void UnMute() { }
    }

    /// <summary>
    /// Brings a new game to the menu with an ad able to be shown. The music and server replacements
    /// must go in through beforeInstall, and the server one is registered only for a discount below
    /// 1.
    /// </summary>
    private static GameTestHost AtMenu(Music? music = null, float discount = 1f)
    {
        var game = new GameTestHost(languageChosen: true, beforeInstall: g =>
        {
            TestAdNetwork.For(g.Host).Settings = new AdNetworkSettings { Delay = 0.5f, Length = 2f };
            if (music is not null) g.Host.Register<IMainMusic>(music);
            if (discount < 1f) g.Host.Register<IServerSystem>(new ServiceFakes { Discount = discount });
        });
        game.StepUntilScene(SceneEnum.Menu);
        // The first free video waits out its spacing from the start of the game; these tests begin past it.
        MainManager.Instance!.AdReward_LastTime = -MainManager.Instance.AdReward_Delay;
        return game;
    }

    /// <summary>
    /// The extra frame lets the game react to the tap before the test checks anything.
    /// </summary>
    private static void Tap(GameTestHost game, string name)
    {
        game.Tap(name);
        game.Frames(1);
    }

    /// <summary>
    /// Searches only the direct children of the given parent, so a name used on another page cannot
    /// be hit by mistake. First throws if the child is missing.
    /// </summary>
    private static void TapChild(GameTestHost game, Kucheh.Platform.Core.SceneObject parent, string name)
    {
        game.Test.TapElement(parent.Transform.Children.First(c => c.Object.Name == name).Object);
        game.Frames(1);
    }

    /// <summary>
    /// Looks the shop up on each use, because every test starts its own game and a kept reference
    /// would point at an old one.
    /// </summary>
    private static CurrencyShop Shop => CurrencyShop.Instance!;

    [Fact]
    public void Short_of_coins_for_an_upgrade_the_shop_opens_and_a_watched_ad_pays_after_its_message()
    {
        using var game = AtMenu();
        Assert.False(Shop.IsShown);
        MainManager.Instance!.TutorialPlayed = true;
        // With no coins the upgrade cannot be paid for, and that failed spend is what opens the
        // shop on the coin tab.
        CoinSystem.Instance.Coin = 0;
        MainManager.Instance.PlayMarketGame();
        game.StepUntilScene(SceneEnum.Story_Market);
        game.Seconds(1f);
        var page = MarketGame.Market.Instance!.StartPage!;
        page.Active();
        page.OnUpgradeItems();
        game.Seconds(0.4f);
        page.UpgradeItems.OnUpgradeClick();
        game.Frames(1);
        Assert.True(Shop.IsShown);
        Assert.Equal(CurrencyShop.Tab.Coin, Shop.CurrentTab);
        Assert.Equal(0, CoinSystem.Instance.Coin);

        Tap(game, "TabFree");
        var free = Shop.FreeTab!.GetComponent<CurrencyShop_FreeTab>()!;
        Assert.Equal(CurrencyShop_FreeTab.AdState.Availble, free.CurrentState);
        Assert.True(free.AdAvailble!.ActiveSelf);
        Tap(game, "AdAvailble");
        var sdk = TestAdNetwork.For(game.Host);
        Assert.True(sdk.IsShowing);
        // The ad is set to last 2 s, so after 2.2 s it counts as watched to the end and its close
        // button can be tapped.
        game.Seconds(2.2f);
        game.Test.TapElement(sdk.Screen!.CloseButton!.Object);
        Assert.False(sdk.IsShowing);
        Assert.True(game.Box.IsShown);
        // The reward is held back until the message is confirmed, so the balance is still 0 while
        // the box is open.
        Assert.Equal(0, CoinSystem.Instance.Coin);
        game.Frames(1);
        game.TapOk();
        game.Seconds(1.5f);
        var reward = MainManager.Instance.AdReward_Reward;
        Assert.Equal(reward, CoinSystem.Instance.Coin);
        Assert.Equal(CurrencyShop_FreeTab.AdState.Timer, free.CurrentState);
        // The countdown began at the full delay and has run for a short time since, so up to 2 s
        // may be gone.
        Assert.InRange(free.currentTimer, MainManager.Instance.AdReward_Delay - 2f, MainManager.Instance.AdReward_Delay);
        // A completed ad raises the count to 1; an ad closed early leaves it at 0.
        Assert.Equal(1, AdTiming.Instance!.AdCount);
    }

    [Fact]
    public void A_rewarded_ad_closed_early_grants_nothing_and_says_so()
    {
        using var game = AtMenu();
        game.Seconds(1f);
        Shop.ShowTab(CurrencyShop.Tab.Free);
        game.Frames(1);
        var before = CoinSystem.Instance.Coin;
        Tap(game, "AdAvailble");
        // Only 0.5 s of the 2 s ad has passed, so closing it now counts as leaving early.
        game.Seconds(0.5f);
        TestAdNetwork.For(game.Host).Screen!.Close();
        Assert.True(game.Box.IsShown);
        game.Frames(1);
        game.TapOk();
        game.Seconds(1.5f);
        // The player confirms a message and waits just as after a full ad, so an unchanged balance
        // shows that the message alone does not pay.
        Assert.Equal(before, CoinSystem.Instance.Coin);
        Assert.Equal(0, AdTiming.Instance!.AdCount);
    }

    [Fact]
    public void Esc_closes_the_ad_over_the_shop_then_its_message_then_the_shop_and_a_tap_clicks()
    {
        var music = new Music();
        using var game = AtMenu(music);
        game.Seconds(1f);
        Shop.ShowTab(CurrencyShop.Tab.Free);
        game.Frames(1);
        // Taken after the shop has opened, so that clicks made on the way there are not counted.
        var clicks = music.Clicks;
        Tap(game, "AdAvailble");
        Assert.Equal(clicks + 1, music.Clicks);
        var sdk = TestAdNetwork.For(game.Host);
        Assert.True(sdk.IsShowing);

        // One Escape press may close only the topmost layer. If a press also reached the layer
        // below, the ad and its message, or the message and the shop, would go together.
        game.Test.PressKey(Kucheh.Platform.Input.Key.Escape);
        Assert.False(sdk.IsShowing);
        Assert.True(game.Box.IsShown && Shop.IsShown);
        game.Test.PressKey(Kucheh.Platform.Input.Key.Escape);
        Assert.False(game.Box.IsShown);
        Assert.True(Shop.IsShown);
        game.Test.PressKey(Kucheh.Platform.Input.Key.Escape);
        Assert.False(Shop.IsShown);
    }

    [Fact]
    public void No_ad_ready_shows_the_not_available_look_and_asks_again_every_ten_seconds()
    {
        using var game = AtMenu();
        TestAdNetwork.For(game.Host).Settings = AdNetworkSettings.Off;
        var manager = InterestialAdManager.Instance!;
        manager._SetDisabledSystems(3);
        Shop.ShowTab(CurrencyShop.Tab.Free);
        game.Frames(1);
        var free = Shop.FreeTab!.GetComponent<CurrencyShop_FreeTab>()!;
        Assert.Equal(CurrencyShop_FreeTab.AdState.NotAvailble, free.CurrentState);
        // Enabling the systems does not refresh the tab by itself. At 9 s it still shows the old
        // state, and at 10.5 s the ten-second check has passed and found an ad.
        manager._SetDisabledSystems(0);
        game.Seconds(9f);
        Assert.Equal(CurrencyShop_FreeTab.AdState.NotAvailble, free.CurrentState);
        game.Seconds(1.5f);
        Assert.Equal(CurrencyShop_FreeTab.AdState.Availble, free.CurrentState);
    }

    [Fact]
    public void The_same_tab_again_plays_no_click_and_each_tab_shows_only_its_page()
    {
        var music = new Music();
        using var game = AtMenu(music);
        Shop.ShowTab(CurrencyShop.Tab.Gem);
        game.Frames(1);
        // Measured once the gem tab is already open. Calling ShowTab again and tapping the tab's
        // button must both leave the count unchanged.
        var clicks = music.Clicks;
        Shop.ShowTab(CurrencyShop.Tab.Gem);
        game.Frames(1);
        Tap(game, "TabGem");
        Assert.Equal(clicks, music.Clicks);
        Tap(game, "TabChest");
        Assert.Equal(clicks + 1, music.Clicks);
        // The order is coin, gem, special offer, chest, free, so only the fourth page may be
        // active.
        Assert.Equal([false, false, false, true, false],
            new[] { Shop.CoinTab, Shop.GemTab, Shop.SpecialOfferTab, Shop.ChestTab, Shop.FreeTab }.Select(p => p!.ActiveSelf));
        // A chest with too few gems spends nothing and sends the player to the gem tab.
        CoinSystem.Instance.Gem = 0;
        TapChild(game, Shop.ChestTab!, "Pack0");
        Assert.Equal(CurrencyShop.Tab.Gem, Shop.CurrentTab);
        // The selected tab's button grows over time, so its scale is read a second later.
        game.Seconds(1f);
        Assert.True(Shop.TabButtons.Single(b => b.MyTab == CurrencyShop.Tab.Gem).Object.Transform.LocalScale.X > 1.2f);
    }

    [Fact]
    public void A_discount_of_a_quarter_shows_on_every_badge()
    {
        using var game = AtMenu(discount: 0.75f);
        Shop.ShowTab(CurrencyShop.Tab.Coin);
        game.Frames(1);
        // Needed before the next check, because Assert.All passes on an empty list. A ratio of
        // 0.75 leaves 25 percent off.
        Assert.NotEmpty(Shop.DiscountBoard);
        Assert.All(Shop.DiscountBoard, b => Assert.True(b.ActiveSelf));
        Assert.All(Shop.DiscountBoardText, t => Assert.Equal("ﻒﯿﻔﺨﺗ %25", t.Text));
    }

    [Fact]
    public void The_welcome_offer_opens_at_its_first_check_and_expires_for_good()
    {
        using var game = AtMenu();
        var start = game.Device.LocalNow;
        // The first check has already run by the time the menu is up. The stored ticks equal the
        // present time exactly because these tests move the device clock by hand.
        Assert.Equal(start.Ticks, game.Store.GetLong(CurrencyShop.WellcomeOfferStartTimeKey));
        Shop.ShowTab(CurrencyShop.Tab.SpecialOffer);
        game.Frames(1);
        Assert.True(Shop.WellcomeOfferIsAvailble);
        Assert.True(Shop.SpecialOfferAlertObj!.ActiveSelf);
        Assert.True(Shop.WellComeOfferButtonObject!.ActiveSelf);
        Assert.False(Shop.SpecialOfferPageDontHaveAny!.ActiveSelf);

        // One second past the validity time, so the next check must end the offer.
        game.Device.LocalNow = start.AddSeconds(Shop.WellcomeOfferValidateTime + 1);
        Shop.CheckWellcomeOfferAvailble();
        Assert.False(Shop.WellcomeOfferIsAvailble);
        Assert.True(UserData.GetBool(CurrencyShop.WellcomeOfferDoneKey, false));
        Assert.True(Shop.SpecialOfferPageDontHaveAny.ActiveSelf);
        // Turning the clock back into the valid period must not reopen the offer, since the saved
        // done flag outranks the time.
        game.Device.LocalNow = start;
        Shop.CheckWellcomeOfferAvailble();
        Assert.False(Shop.WellcomeOfferIsAvailble);
        var gems = CoinSystem.Instance.Gem;
        // Calls the purchase directly, without a button, to show that an expired offer grants
        // nothing.
        Shop.BuyWellcomeOffer("Shop");
        Assert.Equal(gems, CoinSystem.Instance.Gem);
    }

    [Fact]
    public void Taking_the_welcome_offer_grants_it_once()
    {
        using var game = AtMenu();
        Shop.ShowTab(CurrencyShop.Tab.SpecialOffer);
        game.Frames(1);
        var gems = CoinSystem.Instance.Gem;
        Tap(game, "WellcomeOffer");
        // The first of the other amounts is the number of gems.
        var offer = CurrencyDB.Instance.FirstSpecialOffer.OtherAmounts;
        Assert.Equal(gems + offer[0], CoinSystem.Instance.Gem);
        // Leaving the tab and coming back makes the page show its state again, now without the
        // button.
        Tap(game, "TabCoin");
        Shop.ShowTab(CurrencyShop.Tab.SpecialOffer);
        game.Frames(1);
        Assert.False(Shop.WellComeOfferButtonObject!.ActiveSelf);
        // Bypasses the hidden button: the purchase itself must refuse a second grant.
        Shop.BuyWellcomeOffer("Shop");
        Assert.Equal(gems + offer[0], CoinSystem.Instance.Gem);
    }

    [Fact]
    public void A_channel_visit_pays_once_and_a_quick_return_pays_nothing()
    {
        using var game = AtMenu();
        Shop.ShowTab(CurrencyShop.Tab.Free);
        game.Frames(1);
        var focus = WindowFocus.For(game.Host);
        var coins = CoinSystem.Instance.Coin;
        var reward = NecessaryInfo.Instance!.FreeCoin_Telegram;

        // Acts out a visit: tap, lose focus, let the device clock move on, regain focus. No frames
        // run while away, so only LocalNow can tell how long the visit took. The last 1.2 s gives
        // a reward time to arrive.
        void Visit(string button, double seconds)
        {
            game.Tap(button);
            focus.Set(false);
            game.Device.LocalNow = game.Device.LocalNow.AddSeconds(seconds);
            focus.Set(true);
            game.Seconds(1.2f);
        }

        // One second away is too short to pay, but it must not use up the reward: the 5 s visit
        // after it still pays.
        Visit("Telegram", 1);
        Assert.Equal(coins, CoinSystem.Instance.Coin);
        Visit("Telegram", 5);
        Assert.Equal(coins + reward, CoinSystem.Instance.Coin);
        Assert.True(Shop.FreeTab!.GetComponent<CurrencyShop_FreeTab>()!.TelegramTick!.ActiveSelf);
        // Long enough to count, yet the reward was already taken, so the balance stays where it
        // is.
        Visit("Telegram", 5);
        Assert.Equal(coins + reward, CoinSystem.Instance.Coin);
        Assert.Contains(game.Device.OpenedUrls, u => u.Contains("t.me", StringComparison.Ordinal));
        // Sharing pays nothing, even after an absence that was long enough for the channel.
        Visit("Share", 5);
        Assert.Equal(coins + reward, CoinSystem.Instance.Coin);
    }
}
