/*
 * Checks the moments around the end of a market day, when payments, bag pickups and arriving
 * customers may still be under way. A day ends either because its clock runs out, which a test
 * brings about by setting currentTimer close to zero, or early through SetTimerToEnd. Each test
 * puts something in progress, ends the day, steps time until the game over page is open or the
 * action would have finished, and then reads the balance and the overlay.
 */
using Kucheh.Game.MarketGame;

namespace Kucheh.Game.Tests.Market;

/// <summary>What happens around the end of a day: nothing earned is lost, nothing starts after it.</summary>
[Collection("Game")]
public sealed class DayEndTests
{
    /// <summary>
    /// The two ways to end a day are told apart by sound: the clock running out plays the time-up
    /// effect, an early end the bell. Each fixture has its own block, so the first game is disposed
    /// before the second is built.
    /// </summary>
    [Fact]
    public void A_clock_that_runs_out_says_times_up_before_the_results_and_a_day_ended_early_does_not()
    {
        using (var f = new MarketFixture().StartDay())
        {
            var banner = f.M.TimeUpBanner!;
            var audio = MarketAudio.Of(f.T.Host);
            Assert.False(banner.ActiveSelf);
            // Leaves a few frames on the clock, so the day ends by the normal countdown and not by
            // the early end.
            f.M.currentTimer = 0.05f;
            Assert.True(f.T.RunUntil(() => banner.ActiveSelf, 1f));
            Assert.Equal(1, audio.Count(f.M.TimeUpSfx));
            Assert.False(f.M.GameOverPage!.Object.ActiveSelf);
            // It stays up until the results open, and goes as they do.
            f.T.Seconds(1.5f);
            Assert.True(banner.ActiveSelf);
            Assert.True(f.T.RunUntil(() => f.M.GameOverPage!.Object.ActiveSelf, 2f));
            Assert.False(banner.ActiveSelf);
        }
        using (var f = new MarketFixture().StartDay())
        {
            f.M.SetTimerToEnd();
            Assert.True(f.T.RunUntil(() => f.M.GameOverPage!.Object.ActiveSelf, 5f));
            Assert.Equal(0, MarketAudio.Of(f.T.Host).Count(f.M.TimeUpSfx));
            Assert.Equal(1, MarketAudio.Of(f.T.Host).Count(f.M.BellSfx));
        }
    }

    [Fact]
    public void The_day_is_credited_while_the_game_is_paused()
    {
        using var f = new MarketFixture().StartDay();
        f.M.AddCoin(300, MarketGame.Market.CoinType.Item, default);
        // Read after the 300 were added: they belong to the day's balance, and the purse must not
        // have them until the day is credited.
        var before = MarketTestLinks.Coin;
        f.M.SetTimerToEnd();
        Assert.True(f.T.RunUntil(() => f.M.GameOverPage!.Object.ActiveSelf, 5f));
        // With a time scale of 0 scaled time stands still, so the credit and the unlocking of the
        // page's clicks must both advance on unscaled time.
        f.T.Host.Clock.TimeScale = 0f;
        f.T.Seconds(6f);
        Assert.Equal(before + 300, MarketTestLinks.Coin);
        Assert.True(f.M.GameOverPage!.canClick);
    }

    [Fact]
    public void A_payment_coin_in_the_air_when_the_day_ends_counts_on_the_game_over_page()
    {
        using var f = new MarketFixture().StartDay();
        f.WaitCustomerReady();
        // A copy of the wish, filled into a bag of exactly that capacity, so the customer is fully
        // served without a penalty and a payment coin appears.
        var wish = f.C.currentCustomerList.ToList();
        f.C.GiveBag(wish, wish.Count);
        Assert.Contains(f.C.Coins, c => c.IsShowing && !c.isEnded);
        var pay = f.M.GetRealPrice(Market_Items.Instance!.BasicPrice) * wish.Count;
        // An untouched coin pays after 5 s, but the page opens about 2 s after the day ends. The
        // coin must therefore be collected by the end of the day itself for the page to count it.
        f.M.SetTimerToEnd();
        Assert.True(f.T.RunUntil(() => f.M.GameOverPage!.Object.ActiveSelf, 5f));
        Assert.Equal(pay, f.M.itemCoins);
        Assert.Equal(f.M.CurrentCoin, f.M.GameOverPage!.DayTotal);
        Assert.Equal("+" + pay, f.M.GameOverPage.customersValueText);
    }

    [Fact]
    public void A_bag_taken_as_the_day_ends_charges_nothing_and_opens_nothing()
    {
        using var f = new MarketFixture().StartDay();
        // Takes the bag nearest to the seller and puts the seller level with it, so that the tap
        // starts the pickup at once with no walk before it.
        var bag = f.T.Host.Scenes.FindAll<Bag>().MinBy(b => MathF.Abs(b.GetPos().X - f.M.Seller.GetPos().X))!;
        f.M.Seller.Movement.BaseCharacter.Transform.Position = f.M.Seller.GetPos() with { X = bag.GetPos().X };
        f.M.OnBagClick(bag);
        Assert.True(f.M.Seller.isPickingBag);
        f.M.SetTimerToEnd();
        // Long enough for the pickup to finish had the day gone on. It must end without a charge,
        // a held bag or an open bag panel.
        f.T.Seconds(1f);
        Assert.Equal(0, f.M.bagCoins);
        Assert.Equal(0, f.M.CurrentCoin);
        Assert.Null(f.M.currentBag);
        Assert.False(f.M.BagControl.MyAnimator.GetBool("Show"));
    }

    [Fact]
    public void A_customer_who_reaches_the_counter_as_the_day_ends_shows_no_bubble_or_ring()
    {
        using var f = new MarketFixture().StartDay();
        var c = f.C;
        // Catches the customer in the last 0.3 units before the counter, while still not ready.
        // The 1.5 s after the end would let the arrival complete, which is when the bubble and the
        // ring would normally appear.
        Assert.True(f.T.RunUntil(() => c.currentCustomer is { } who && MathF.Abs(who.Transform.Position.X - c.buyPos.X) < 0.3f, 20f));
        Assert.False(c.isCustomerReady);
        f.M.SetTimerToEnd();
        f.T.Seconds(1.5f);
        Assert.False(c.CustomerInfo.Object.ActiveSelf);
        Assert.False(c.TimeBoard.Object.ActiveSelf);
        Assert.False(c.IsCustomerReadyForGet);
    }
}
