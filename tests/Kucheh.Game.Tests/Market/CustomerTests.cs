/*
 * Checks how market customers choose their wishes, judge a bag, pay, lose patience and leave. A
 * test builds a MarketFixture, a headless market on simulated time, and acts through its customer
 * manager, f.C. The tests that need a known wish go through ReadyWith, which starts the day, waits
 * for a customer at the counter and swaps the random wish for a fixed one. Time moves only when a
 * test steps it, so limits such as the 5 s payment can be checked closely from both sides. The
 * fixture must be disposed before the next test, because the game keeps shared statics.
 */
using Kucheh.Game.MarketGame;
using Kucheh.Platform.Services;

namespace Kucheh.Game.Tests.Market;

[Collection("Game")]
public sealed class CustomerTests
{
    /// <summary>
    /// Both ends of the range are checked for each day count, so the steps lie between day 1 and 2
    /// (largest wish 1, then 2) and between day 5 and 6 (2, then 3). The smallest wish stays at 1
    /// even on day 40.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(2, 1, 2)]
    [InlineData(5, 1, 2)]
    [InlineData(6, 1, 3)]
    [InlineData(40, 1, 3)]
    public void Wish_size_grows_with_the_days_played(int days, int min, int max)
    {
        // The fixed seed makes the draws repeatable, and 400 of them are plenty for a range of at
        // most three sizes to show both its ends.
        var random = new GameRandom(3);
        var seen = new HashSet<int>();
        for (var i = 0; i < 400; i++) seen.Add(Market_CustomerManager.WishSize(days, random));
        Assert.Equal(min, seen.Min());
        Assert.Equal(max, seen.Max());
    }

    /// <summary>
    /// Gives a running day whose waiting customer wants exactly these goods. The wish list and the
    /// list of served marks are matched by index, so both are cleared and refilled together. The
    /// caller owns the fixture and disposes it.
    /// </summary>
    private static MarketFixture ReadyWith(params string[] wish)
    {
        var f = new MarketFixture().StartDay();
        f.WaitCustomerReady();
        var c = f.C;
        c.currentCustomerList.Clear();
        c.currentCustomerListBool.Clear();
        foreach (var id in wish)
        {
            c.currentCustomerList.Add(f.Item(id));
            c.currentCustomerListBool.Add(false);
        }
        return f;
    }

    /// <summary>
    /// Penalty and completion are independent: a bag can serve the whole wish and still cost
    /// patience. Each good in the bag uses up one unserved wish. With wish "bread,milk" and bag
    /// "bread,bread", the first bread marks slot 0, and the second finds no open bread and counts
    /// as wrong, giving "TF" with a penalty.
    /// </summary>
    [Theory]
    // wish, bag goods, capacity, served marks, penalty, complete
    [InlineData("bread,milk", "bread,milk", 3, "TT", true, true)]   // served, but underfilled
    [InlineData("bread,milk", "milk", 1, "FT", false, false)]       // partly served, nothing wrong
    [InlineData("bread", "cheese", 1, "F", true, false)]            // wrong good
    [InlineData("bread,milk", "bread,bread", 2, "TF", true, false)] // a repeat counts as wrong
    [InlineData("bread", "bread", 1, "T", false, true)]             // exactly right
    public void Bags_are_judged_good_by_good(string wish, string goods, int capacity, string marks, bool penalty, bool complete)
    {
        using var f = ReadyWith(wish.Split(','));
        var c = f.C;
        // A penalty shows as a jump in the time already waited. No frame runs between this reading
        // and the check, so ordinary waiting can't be mistaken for one.
        var before = c.currentWaitTime;
        var wrongs = c.TimeBoard.BaseAnimator.TriggerCount("Wrong");
        c.GiveBag(goods.Split(',').Select(f.Item).ToList(), capacity);
        Assert.Equal(marks, string.Concat(c.currentCustomerListBool.Select(b => b ? 'T' : 'F')));
        Assert.Equal(penalty, c.currentWaitTime > before + 0.01f);
        Assert.Equal(penalty ? wrongs + 1 : wrongs, c.TimeBoard.BaseAnimator.TriggerCount("Wrong"));
        Assert.Equal(complete, c.isComplete);
        for (var i = 0; i < marks.Length; i++) Assert.Equal(marks[i] == 'T', c.CustomerInfo.ItemChecks[i]);
    }

    /// <summary>
    /// The bag matches the wish, so there is no penalty, and bread and milk bring 20 each. The
    /// payment is checked at 4.9 s (still 0) and at 5.1 s (40), which pins the delay to 5 s.
    /// </summary>
    [Fact]
    public void A_served_customer_pays_through_the_coin_after_5_s_and_the_next_one_comes()
    {
        using var f = ReadyWith("bread", "milk");
        var first = f.C.currentCustomer;
        f.C.GiveBag([f.Item("bread"), f.Item("milk")], 2);
        var coin = f.C.Coins.First(x => x.IsShowing);
        Assert.Equal(0, f.M.itemCoins);
        f.T.Seconds(4.9f);
        Assert.Equal(0, f.M.itemCoins);
        f.T.Seconds(0.2f);
        Assert.Equal(40, f.M.itemCoins);
        Assert.Equal(1, MarketAudio.Of(f.T.Host).Count("coin"));
        f.T.Seconds(0.5f);
        Assert.False(coin.IsShowing);
        // The wait ends when a different customer is set, or when the counter is ready with
        // someone other than the first. An empty spot alone does not end it, as the gap between
        // two customers also has no current customer.
        Assert.True(f.T.RunUntil(() => f.C.currentCustomer is not null && f.C.currentCustomer != first || f.C.isCustomerReady && f.C.currentCustomer != first, 20f));
    }

    /// <summary>
    /// The second press comes before any frame has run, and the 6 s wait then passes the moment of
    /// the automatic payment at 5 s. The total of 20 shows that neither of them pays again.
    /// </summary>
    [Fact]
    public void A_tapped_coin_pays_at_once_and_only_once()
    {
        using var f = ReadyWith("bread");
        f.C.GiveBag([f.Item("bread")], 1);
        var coin = f.C.Coins.First(x => x.IsShowing);
        coin.OnPointerDown();
        coin.OnPointerDown();
        f.T.Seconds(6f);
        Assert.Equal(20, f.M.itemCoins);
    }

    /// <summary>
    /// Time is taken from the extra patience first. After half of it the ring is still full and
    /// nothing has been waited. The other half plus 1 s then leaves about 1 s for the normal wait,
    /// and the check for more than 0.5 leaves room for frame steps.
    /// </summary>
    [Fact]
    public void Extra_patience_is_used_before_the_ring_falls()
    {
        // The booster has to be owned before the day starts, because starting the day is what puts
        // it to use.
        using var f = new MarketFixture(before: _ => MarketTestLinks.SetBoosters(0, 1, 0)).StartDay();
        f.WaitCustomerReady();
        Assert.True(f.M.IsBooster_ExtraPatience);
        var extra = f.C.extraTime;
        Assert.True(extra > 0f);
        f.T.Seconds(extra * 0.5f);
        Assert.Equal(0f, f.C.currentWaitTime);
        Assert.True(f.C.TimeBoard.ExtraFill is > 0.3f and < 0.7f);
        Assert.Equal(1f, f.C.TimeBoard.CircleFill);
        f.T.Seconds(extra * 0.5f + 1f);
        Assert.True(f.C.currentWaitTime > 0.5f);
    }

    [Fact]
    public void A_customer_turns_angry_after_60_percent_and_leaves_unpaid_when_patience_is_gone()
    {
        using var f = new MarketFixture().StartDay();
        f.WaitCustomerReady();
        var c = f.C;
        var who = c.currentCustomer!;
        // Stops just short of the limit, at 59 percent, to show that the customer is still calm.
        // The check after the anger allows up to 62 percent, since the change is only noticed on a
        // whole frame.
        f.T.RunUntil(() => c.currentWaitTime >= 0.59f * c.maxWaitTime, 60f);
        Assert.False(c.isAngry);
        f.T.RunUntil(() => c.isAngry, 5f);
        Assert.True(c.currentWaitTime > 0.6f * c.maxWaitTime && c.currentWaitTime < 0.62f * c.maxWaitTime);
        Assert.True(who.MyAnimator.GetBool("Angry"));
        Assert.True(c.TimeBoard.IconAnimator.GetBool("Dance"));
        f.T.RunUntil(() => c.isTimeOver, 60f);
        Assert.False(c.CanGiveBag());
        Assert.Equal(0, f.M.itemCoins);
        // Running out of patience only starts the leaving: the figure still has to walk off before
        // its object is switched off.
        Assert.True(f.T.RunUntil(() => !who.Object.ActiveSelf, 20f));
    }

    /// <summary>
    /// The first argument of Refresh is the share of patience left and the second the share of
    /// extra patience. Yellow sits exactly at one half, so the colour is blended in two stretches
    /// and not straight from green to red. With no extra patience its part of the ring is told to
    /// hide.
    /// </summary>
    [Fact]
    public void The_ring_runs_from_green_through_yellow_to_red()
    {
        using var f = new MarketFixture();
        var ring = f.C.TimeBoard;
        ring.Refresh(1f, 0f);
        Assert.Equal(new System.Numerics.Vector4(0f, 1f, 0f, 1f), ring.CircleColor);
        ring.Refresh(0.5f, 0f);
        Assert.Equal(new System.Numerics.Vector4(1f, 0.92156863f, 0.015686275f, 1f), ring.CircleColor);
        ring.Refresh(0f, 0f);
        Assert.Equal(new System.Numerics.Vector4(1f, 0f, 0f, 1f), ring.CircleColor);
        Assert.Equal(5f, ring.IconAnimator.GetFloat("Speed"));
        Assert.True(ring.ExtraAnimator.GetBool("Hide"));
    }

    [Fact]
    public void Figure_history_avoids_repeats_until_every_figure_came()
    {
        using var f = new MarketFixture();
        var c = f.C;
        var n = c.Customers.Count;
        var seen = new List<int>();
        for (var i = 0; i < n; i++)
        {
            // Marks the last customer as gone, so that the next call can bring a new one without
            // playing through a visit.
            c.isCustomerOn = false;
            c.MakeCustomer(1);
            seen.Add(c.lastCustomers[^1]);
        }
        Assert.Equal(n, seen.Distinct().Count());
        // All n figures are in the history by now, so this call has no fresh one to choose. The
        // history starts over and holds just the new figure.
        c.isCustomerOn = false;
        c.MakeCustomer(1);
        Assert.Single(c.lastCustomers);
    }

    /// <summary>
    /// An empty figure list must not throw: the call logs the fault and leaves the customer flag
    /// off.
    /// </summary>
    [Fact]
    public void Without_figures_no_customer_comes_and_the_fault_is_logged()
    {
        using var f = new MarketFixture();
        f.C.Customers.Clear();
        f.C.MakeCustomer(1);
        Assert.False(f.C.isCustomerOn);
        Assert.True(f.T.Log.Contains("Dont have any customer."));
    }

    [Fact]
    public void Game_over_sends_the_customer_away_and_no_one_else_comes()
    {
        using var f = new MarketFixture().StartDay();
        f.WaitCustomerReady();
        f.M.SetTimerToEnd();
        // Gives the customer who was standing at the counter 8 s to walk away, which would also be
        // time for a successor to appear.
        f.T.Seconds(8f);
        Assert.Null(f.C.currentCustomer);
        Assert.False(f.C.isActive);
    }
}
