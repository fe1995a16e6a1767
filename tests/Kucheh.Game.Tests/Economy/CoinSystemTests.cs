/*
 * Checks the coin and gem balances together with the boards that display them: running counters,
 * floating gain and spend numbers, board width, the discount badge and taps. Most tests use
 * EconomyFixture, which starts at 1000 coins and 0 gems and records sounds, clicks, opened shop
 * tabs and reported gains. A balance changes at once while its text may still be running, so tests
 * step time through f.T before they read a final text. Hidden boards and a time scale of zero skip
 * the run and write the text directly. One class starts the whole game instead, to follow the
 * boards across scenes.
 */
using Kucheh.Game.Economy;
using Kucheh.Platform.Graphics;

namespace Kucheh.Game.Tests.Economy;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters here because
/// CoinSystem.Instance is shared static state.
/// </summary>
[Collection("Game")]
public sealed class CoinSystemTests
{
    [Fact]
    public void A_fresh_install_shows_1000_coins_and_0_gems_and_the_boards_start_hidden()
    {
        using var f = new EconomyFixture(shown: false);
        Assert.Equal(1000, f.Coins.Coin);
        Assert.Equal(0, f.Coins.Gem);
        Assert.Equal("1,000", f.Coins.CoinText!.Text);
        Assert.Equal("0", f.Coins.GemText!.Text);
        Assert.False(f.Coins.IsVisible());
        Assert.False(f.Coins.AnimatorIsShowen);
        Assert.False(f.Coins.DiscountBoard!.Object.ActiveSelf);
        Assert.Same(f.Coins, CoinSystem.Instance);
    }

    /// <summary>
    /// Each row starts a gain of 1000, then spends 300 while the boards are hidden or time is
    /// paused. The spend writes its text at once: 1000 + 1000 - 300 gives 1,700 coins, and 0 + 1000
    /// - 300 gives 700 gems.
    /// </summary>
    [Theory]
    [InlineData("hidden", true)]
    [InlineData("hidden", false)]
    [InlineData("paused", true)]
    [InlineData("paused", false)]
    public void A_change_that_jumps_the_counter_is_not_overwritten_by_a_run_still_going(string how, bool coins)
    {
        using var f = new EconomyFixture();
        if (coins) f.Coins.AddCoin(1000, false);
        else f.Coins.AddGem(1000);
        // Five frames leave the gain's run under way, which is the state the spend has to cancel.
        f.T.Frames(5);
        if (how == "hidden") f.Coins.SetState(CoinSystem.VisibilityState.IsHidden);
        else f.T.Host.Clock.TimeScale = 0f;
        if (coins) f.Coins.UseCoin(300, false, null);
        else f.Coins.UseGem(300, false, null);
        // Waits longer than a whole run, so a run that was not cancelled would have had time to
        // write its own target, 2,000 or 1,000, over the right text.
        f.T.Seconds(f.Coins.LerpDuration + 0.5f);
        Assert.Equal(coins ? "1,700" : "700", (coins ? f.Coins.CoinText : f.Coins.GemText)!.Text);
    }

    [Fact]
    public void Spending_exactly_the_balance_leaves_zero_and_one_more_fails_and_opens_the_shop_when_asked()
    {
        using var f = new EconomyFixture();
        var results = new List<bool>();
        f.Coins.UseCoin(1000, true, results.Add);
        Assert.Equal(0, f.Coins.Coin);
        // The stored value is checked too, since the balance must be saved with the spend and not
        // at some later point.
        Assert.Equal("0", f.Stored("Coin"));
        f.Coins.UseCoin(1, true, results.Add);
        f.Coins.UseCoin(1, false, results.Add);
        Assert.Equal([true, false, false], results);
        Assert.Equal(0, f.Coins.Coin);
        // Two spends failed but only the first passed true for opening the shop, so one tab is
        // recorded.
        Assert.Equal([CurrencyShop.Tab.Coin], f.ShopTabs);

        // A null callback must be accepted even when the spend fails.
        f.Coins.UseGem(1, true, null);
        Assert.Equal([CurrencyShop.Tab.Coin, CurrencyShop.Tab.Gem], f.ShopTabs);
        Assert.Equal(0, f.Coins.Gem);
        f.Coins.AddGem(5);
        f.Coins.UseGem(5, true, results.Add);
        Assert.True(results[^1]);
        Assert.Equal(0, f.Coins.Gem);
        Assert.Equal("0", f.Stored("Gem"));
        Assert.Single(f.Reported); // only the gain; spending is not reported
    }

    [Fact]
    public void A_missing_shop_and_event_collector_are_skipped()
    {
        using var f = new EconomyFixture(withServices: false);
        var ok = true;
        // 5000 is more than the 1000 held, so this asks for the shop that is not there. The call
        // must still answer false and not throw.
        f.Coins.UseCoin(5000, true, r => ok = r);
        Assert.False(ok);
        f.Coins.AddCoin(5, false);
        f.Coins.OnClickCoinBoard();
        Assert.Equal(1005, f.Coins.Coin);
    }

    [Fact]
    public void Gains_are_reported_and_sum_in_one_green_number_while_a_spend_gets_its_own_red_one()
    {
        using var f = new EconomyFixture();
        f.Coins.AddCoin(100, false);
        // Short enough for the first number to be still on screen, so the second gain joins it:
        // 100 + 250 gives +350.
        f.T.Seconds(0.3f);
        f.Coins.AddCoin(250, true);
        // Keep this reference: AN_AC becomes null when the number ends, and the test still has to
        // see that its object was switched off.
        var added = f.Coins.AN_AC!;
        Assert.Equal("+350", added.TextValue);
        Assert.Equal(Color.Green, added.MyText!.Color);
        Assert.Equal(1, f.Sounds); // the second gain was muted

        f.Coins.UseCoin(50, false, null);
        var used = f.Coins.AN_UC!;
        Assert.NotSame(added, used);
        Assert.Equal("-50", used.MyText!.Text);
        Assert.Equal(Color.Red, used.TextColor);
        Assert.Equal(2, f.Sounds);
        // The numbers on screen merge, but each gain is reported separately with its own amount,
        // and the spend is left out.
        Assert.Equal([(CurrencyDB.CurrencyType.Coin, 100), (CurrencyDB.CurrencyType.Coin, 250)], f.Reported);

        f.T.Seconds(2f);
        Assert.Null(f.Coins.AN_AC);
        Assert.Null(f.Coins.AN_UC);
        Assert.False(added.Object.ActiveSelf);
        f.Coins.AddCoin(1, false);
        Assert.Equal("+1", f.Coins.AN_AC!.TextValue); // a fresh number, not added to the old one
        // 1000 + 100 + 250 - 50 + 1 = 1301.
        Assert.Equal(1301, f.Coins.Coin);
    }

    [Fact]
    public void While_hidden_a_gain_rewrites_the_counter_at_once_without_sound_or_number()
    {
        using var f = new EconomyFixture(shown: false);
        f.Coins.AddCoin(1500, false);
        f.Coins.AddGem(7);
        Assert.Equal("2,500", f.Coins.CoinText!.Text);
        Assert.Equal("7", f.Coins.GemText!.Text);
        Assert.Equal(0, f.Sounds);
        Assert.Empty(f.Coins.Lerps);
        Assert.Null(f.Coins.AN_AC);
        Assert.All(f.Coins.AddNumbers, n => Assert.False(n.Object.ActiveSelf));
        // Hiding the boards silences the display only; both gains are still reported.
        Assert.Equal(2, f.Reported.Count);
    }

    [Fact]
    public void Counters_run_on_real_time_a_new_run_replaces_its_own_board_only_and_time_scale_zero_jumps()
    {
        using var f = new EconomyFixture();
        f.Coins.AddGem(100);
        f.Coins.AddCoin(1000, false);
        // Stops half way through a one-second run, so the text must lie strictly between its two
        // ends.
        f.T.Seconds(0.5f);
        var coinMid = f.Coins.CoinText!.Text;
        Assert.NotEqual("1,000", coinMid);
        Assert.NotEqual("2,000", coinMid);

        f.Coins.AddCoin(1000, false); // starts again from the stored 2000
        // Index 0 is the coin board and index 1 the gem board. The new coin run takes the place of
        // the old one, and the gem run stays in the list.
        Assert.Single(f.Coins.Lerps, l => l.index == 0);
        Assert.Single(f.Coins.Lerps, l => l.index == 1);
        var coinRun = f.Coins.Lerps.Single(l => l.index == 0);
        Assert.Equal(2000, coinRun.lerpStart);
        Assert.Equal(3000, coinRun.lerpTarget);

        // At half speed the counters still finish in one real second.
        f.T.Host.Clock.TimeScale = 0.5f;
        // The gem run already had 0.5 s and now passes one real second. Scaled time would have
        // brought it only to 0.5 + 0.275 = 0.775 s, short of its end.
        f.T.Seconds(0.55f);
        Assert.Equal("100", f.Coins.GemText!.Text);
        // The coin run was restarted 0.5 s after the gem run, so it needs this extra time to
        // finish.
        f.T.Seconds(0.5f);
        Assert.Equal("3,000", f.Coins.CoinText.Text);
        Assert.Empty(f.Coins.Lerps);

        f.T.Host.Clock.TimeScale = 0f;
        // At time scale zero the text goes from 3,000 to 2,500 within the call, with no run added.
        f.Coins.UseCoin(500, false, null);
        Assert.Equal("2,500", f.Coins.CoinText.Text);
        Assert.Empty(f.Coins.Lerps);
    }

    [Fact]
    public void A_counter_shows_rounded_values_halves_to_even()
    {
        using var f = new EconomyFixture();
        // A run of 4 s reaches its middle at 2 s, so setting lerpT one frame short of 2 puts the
        // next frame exactly on a half.
        f.Coins.LerpDuration = 4f;
        f.Coins.goLerp(0, 0, 3, null);
        var run = f.Coins.Lerps[0];
        run.lerpT = 2f - 1f / 60f; // the next frame brings it to exactly half way: 1.5 shows 2
        f.T.Frames(1);
        Assert.Equal(2, run.lerpCurrent);
        f.Coins.goLerp(0, 0, 5, null);
        // The second goLerp replaced the run in the list, so the old reference would show a run
        // that no longer moves. This case tells the roundings apart: 2.5 would give 3 if halves
        // went up, while 1.5 gives 2 either way.
        run = f.Coins.Lerps[0];
        run.lerpT = 2f - 1f / 60f; // 2.5 shows 2
        f.T.Frames(1);
        Assert.Equal(2, run.lerpCurrent);
    }

    /// <summary>
    /// The width is the number of characters times 20, held between 100 and max. "1,000,000,000"
    /// has 13 characters and wants 260, which fits under 300 but is cut to 200 by the lower
    /// maximum. "1,000" wants exactly 100, and "0" wants 20 and is raised to 100.
    /// </summary>
    [Theory]
    [InlineData(1000, 300f, 100f)]
    [InlineData(1000000000, 300f, 260f)]
    [InlineData(1000000000, 200f, 200f)]
    [InlineData(0, 300f, 100f)]
    public void Board_targets_stay_between_the_bounds(int coins, float max, float target)
    {
        using var f = new EconomyFixture();
        f.Coins.EechLetterSize = 20f;
        f.Coins.BoardMinSize = 100f;
        f.Coins.BoardMaxSize = max;
        f.Coins.RefreshCoinText(coins);
        Assert.Equal(target, f.Coins.coinBoardTargetX);
        // The target is set at once but the board's width moves towards it over time, so the width
        // is read later and with a tolerance of one unit.
        f.T.Seconds(3f);
        Assert.InRange(f.Coins.CoinBoardTransform!.SizeDelta.X, target - 1f, target + 1f);
    }

    /// <summary>
    /// The ratio is the share of the price still to pay, so 0.8 shows 20 and 0.35 shows 65. At 1 or
    /// above nothing is taken off and the badge stays hidden; 1.2 would otherwise show a negative
    /// discount.
    /// </summary>
    [Theory]
    [InlineData(0.8f, true, "ﻒﯿﻔﺨﺗ %20")]
    [InlineData(0.35f, true, "ﻒﯿﻔﺨﺗ %65")]
    [InlineData(1f, false, "")]
    [InlineData(1.2f, false, "")]
    public void The_discount_badge_follows_the_backend_ratio(float ratio, bool shown, string text)
    {
        using var f = new EconomyFixture();
        var coins = f.Coins;
        Assert.False(coins.DiscountBoard!.Object.ActiveSelf);
        f.Fakes.RaiseDiscount(ratio);
        // The ratio is kept as received, even at 1.2, where no badge is shown.
        Assert.Equal(ratio, coins._discount);
        Assert.Equal(shown, coins.DiscountBoard!.Object.ActiveSelf);
        if (shown) Assert.Equal(text, coins.DiscountBoardText!.Text);
        // Raising a ratio of 1 must also take down a badge that is already showing.
        f.Fakes.RaiseDiscount(1f);
        Assert.False(coins.DiscountBoard.Object.ActiveSelf);
    }

    [Fact]
    public void Balances_stop_at_the_largest_value_instead_of_wrapping()
    {
        using var f = new EconomyFixture();
        // The fixture already holds 1000 coins, so a plain int sum would wrap to a negative
        // balance.
        f.Coins.AddCoin(int.MaxValue, false);
        Assert.Equal(int.MaxValue, f.Coins.Coin);
        f.Coins.AddGem(int.MaxValue);
        f.Coins.AddGem(5);
        Assert.Equal(int.MaxValue, f.Coins.Gem);
        // The capped balance can still be spent in full and leaves exactly zero.
        f.Coins.UseCoin(int.MaxValue, false, null);
        Assert.Equal(0, f.Coins.Coin);
    }

    [Fact]
    public void State_changes_click_only_on_a_real_change_and_set_the_flag()
    {
        using var f = new EconomyFixture(shown: false);
        // The boards are hidden already, so this request changes nothing and must not click.
        f.Coins.SetState(CoinSystem.VisibilityState.IsHidden);
        Assert.Equal(0, f.Clicks);
        // Setting the property must do the same work as SetState, including the click.
        f.Coins.CurrentState = CoinSystem.VisibilityState.IsShowen;
        Assert.Equal(1, f.Clicks);
        Assert.True(f.Coins.AnimatorIsShowen);
        // The flag flips at once but the fade takes time, so alpha is read a second later.
        f.T.Seconds(1f);
        Assert.Equal(1f, f.Coins.BaseAnimator!.Alpha);
        f.Coins.SetState(CoinSystem.VisibilityState.IsHidden);
        f.T.Seconds(1f);
        Assert.Equal(0f, f.Coins.BaseAnimator.Alpha);
        // An invisible board that still blocked the pointer would swallow taps meant for what lies
        // under it.
        Assert.False(f.Coins.BaseAnimator.BlocksPointer);
    }

    [Fact]
    public void Development_keys_add_coins_and_gems_only_in_a_development_build()
    {
        foreach (var dev in new[] { false, true })
        {
            using var f = new EconomyFixture(developmentBuild: dev);
            f.T.PressKey(Kucheh.Platform.Input.Key.LeftAlt);
            f.T.PressKey(Kucheh.Platform.Input.Key.RightControl);
            // Between them the two keys add 1000 coins and 1000 gems, and outside a development
            // build they add nothing.
            Assert.Equal(dev ? 2000 : 1000, f.Coins.Coin);
            Assert.Equal(dev ? 1000 : 0, f.Coins.Gem);
        }
    }
}

[Collection("Game")]
public sealed class CoinBoardsInTheGameTests
{
    [Fact]
    public void The_boards_come_up_with_the_core_show_in_the_menu_and_survive_scene_changes()
    {
        var store = new Kucheh.Platform.Storage.MemoryStore();
        // Set before the host is made, so the game starts with a language already chosen and can
        // step on to the menu.
        store.SetInt("IsSelectedLanguage", 1);
        using var game = new GameTestHost(store: store);
        game.StepUntilScene(Kucheh.Game.App.SceneEnum.Menu);
        var coins = CoinSystem.InstanceOrNull;
        Assert.NotNull(coins);
        // The menu's title screen hides the boards; its play screen shows them.
        Assert.False(coins!.IsVisible());
        Kucheh.Game.MainMenu.Menu.Instance!.OnFirstScreenClick();
        Assert.True(coins.IsVisible());
        Assert.Equal("1,000", coins.CoinText!.Text);
        Assert.NotNull(CoinVisualizer.InstanceOrNull);
        coins.AddCoin(250, false);
        game.Seconds(2f);
        Assert.Equal("1,250", coins.CoinText.Text);
        // Read from the store itself under its full key, which has a leading dash, so this proves
        // the gain was saved and not only shown.
        Assert.Equal(1250, store.GetInt("-Coin"));

        Kucheh.Game.App.Scenes.Load(Kucheh.Game.App.SceneEnum.Story_Market, true);
        game.StepUntilScene(Kucheh.Game.App.SceneEnum.Story_Market);
        // The same instance must outlive the scene change; a second one would split the balance
        // from the boards. The market scene only hides it.
        Assert.Same(coins, CoinSystem.InstanceOrNull);
        Assert.False(coins.IsVisible());
    }
}

[Collection("Game")]
public sealed class CoinBoardTapTests
{
    [Fact]
    public void Tapping_a_shown_board_opens_its_shop_tab_and_a_hidden_board_lets_the_tap_through()
    {
        using var f = new EconomyFixture();
        // Lets the show animation end before the boards are tapped.
        f.T.Seconds(1f);
        Kucheh.Testing.OverlayTaps.TapElement(f.T, f.Coins.CoinBoardTransform!.Object);
        Kucheh.Testing.OverlayTaps.TapElement(f.T, f.Coins.GemBoardTransform!.Object);
        Assert.Equal([CurrencyShop.Tab.Coin, CurrencyShop.Tab.Gem], f.ShopTabs);

        f.Coins.SetState(CoinSystem.VisibilityState.IsHidden);
        f.T.Seconds(1f);
        // The tap goes to a bare screen point where the hidden board lies, because the tap is
        // meant to miss the board. The tab count must stay at the 2 from the earlier taps.
        var at = Kucheh.Testing.OverlayTaps.ElementScreenCenter(f.T, f.Coins.CoinBoardTransform.Object);
        f.T.TapScreen(at);
        Assert.Equal(2, f.ShopTabs.Count);
    }
}
