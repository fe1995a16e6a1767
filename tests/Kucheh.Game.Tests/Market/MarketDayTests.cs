/*
 * Checks a market day from its start to the game over page: the countdown and its sounds, pausing,
 * boosters, the charges for bags and goods, upgraded prices, walking and reach, and the throwing
 * of bags. Most tests start a day on a MarketFixture, move the seller or tap something, step
 * simulated time and then read the market, f.M. Those about pure rules, such as rounding or reach,
 * leave the day unstarted and set the values themselves. Balances are negative in many tests
 * because bags and goods are paid for when taken, before a customer pays.
 */
using System.Numerics;
using Kucheh.Game.Economy;
using Kucheh.Game.MarketGame;

namespace Kucheh.Game.Tests.Market;

[Collection("Game")]
public sealed class MarketDayTests
{
    /// <summary>
    /// The effect belongs to the moment the timer passes 9.3 s. The test stops at about 9.4, where
    /// nothing has played, and steps 0.2 s to about 9.2, where it has played once. The 3 s after
    /// the end show that neither the sound nor the end event comes again.
    /// </summary>
    [Fact]
    public void A_day_plays_the_clock_once_at_9_3_seconds_and_ends_once()
    {
        using var f = new MarketFixture().StartDay();
        var ended = 0;
        f.M.OnDayEnded += () => ended++;
        var audio = MarketAudio.Of(f.T.Host);
        f.T.RunUntil(() => f.M.currentTimer <= 9.4f, 200f);
        Assert.Equal(0, audio.Count("clock"));
        f.T.Seconds(0.2f);
        Assert.Equal(1, audio.Count("clock"));
        Assert.True(f.T.RunUntil(() => f.M.CurrentState == MarketGame.Market.State.GameOver, 20f));
        f.T.Seconds(3f);
        Assert.Equal(1, audio.Count("clock"));
        // The clock ran out: the whistle of time's up, not the bell of a day ended early.
        Assert.Equal(1, audio.Count("timeup"));
        Assert.Equal(0, audio.Count("bell"));
        Assert.Equal(1, ended);
        Assert.Equal(0f, f.M.currentTimer);
        Assert.True(f.M.GameOverPage!.Object.ActiveSelf);
    }

    [Fact]
    public void The_scene_holds_its_effects_through_collections_and_time_up_plays_the_sound_its_recipe_makes()
    {
        using var f = new MarketFixture().StartDay();
        var heard = new WorldSystems.StreetLifeTests.RecordingAudio();
        Kucheh.Platform.Audio.AudioSystem.UseDevice(f.T.Host, heard);
        var warmed = f.T.Host.Scenes.FindFirst<MarketEffects>()!.Warmed;
        // Waits in real time without stepping frames, since the effects are prepared outside the
        // frame loop. The collections below must not start before that is finished.
        Assert.True(SpinWait.SpinUntil(() => warmed.IsCompleted, TimeSpan.FromMinutes(1)));
        // Two collections with the finalizers run in between clear whatever is only weakly held,
        // so an effect is still in the cache afterwards only if something holds on to it.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // Every effect is still there although nothing has played it yet (the coin is the purse's, held by its own).
        Assert.All(MarketSound.EffectNames.Where(n => n != "coin"), n => Assert.True(Kucheh.Game.Art.ArtCache.HoldsSound("market:" + n), n));
        Assert.True(f.T.RunUntil(() => f.M.CurrentState == MarketGame.Market.State.GameOver, 200f));
        // The recipe is run again and compared sample by sample, because the clip that was played
        // is a different object with the same content.
        var timeUp = Kucheh.Game.Art.SoundRecipes.TimeUp().Pcm.ToArray();
        Assert.Contains(heard.Played, c => c.Pcm.SequenceEqual(timeUp));
    }

    [Fact]
    public void Through_a_whole_day_the_overlay_copied_from_the_last_layout_is_the_one_a_full_layout_gives()
    {
        using var f = new MarketFixture().StartDay();
        // Every layout is laid out again in full and compared: a difference throws out of the frame.
        f.T.CheckEveryLayout();
        // The autoplayer plays one day and so keeps bags, prices, customers and panels changing,
        // which gives the layout check real changes to compare. Its report lines are dropped.
        MarketGame.Autoplay.MarketAutoPlayer.Attach(f.T.Host, 1, static _ => { });
        Assert.True(f.T.RunUntil(() => f.M.CurrentState == MarketGame.Market.State.GameOver, 200f));
        f.T.Seconds(3f);
    }

    /// <summary>
    /// Escape acts on whatever is on top. The first press opens the pause page, the second only
    /// closes the question that EndOfDay put over it, and the third resumes the day. The day must
    /// still be in play after the question is refused.
    /// </summary>
    [Fact]
    public void Esc_pauses_the_day_answers_a_question_no_and_takes_the_page_away_again()
    {
        using var f = new MarketFixture().StartDay();
        var pause = f.T.Host.Scenes.FindFirst<Marker_PauseSystem>()!;
        f.T.PressKey(Kucheh.Platform.Input.Key.Escape);
        Assert.True(f.M.isPause);
        Assert.True(pause.PageObj.ActiveSelf);
        pause.EndOfDay();
        f.T.PressKey(Kucheh.Platform.Input.Key.Escape);
        Assert.False(f.G.Box.IsShown); // the question is answered no, the page stays
        Assert.True(f.M.isPause);
        Assert.True(pause.PageObj.ActiveSelf);
        Assert.Equal(MarketGame.Market.State.GamePlay, f.M.CurrentState);
        f.T.PressKey(Kucheh.Platform.Input.Key.Escape);
        Assert.False(f.M.isPause);
        Assert.Equal(1f, f.T.Host.Clock.TimeScale);
        Assert.False(pause.PageObj.ActiveSelf);
    }

    /// <summary>
    /// Losing focus pauses, but getting it back must not resume: the page is still up a second
    /// later and goes only when the player presses Escape.
    /// </summary>
    [Fact]
    public void The_window_losing_focus_pauses_the_day_until_the_player_goes_on()
    {
        using var f = new MarketFixture().StartDay();
        var pause = f.T.Host.Scenes.FindFirst<Marker_PauseSystem>()!;
        f.T.Host.Input.WindowFocused = false;
        f.T.Frames(2);
        Assert.True(f.M.isPause);
        f.T.Host.Input.WindowFocused = true;
        f.T.Seconds(1f);
        Assert.True(pause.PageObj.ActiveSelf);
        f.T.PressKey(Kucheh.Platform.Input.Key.Escape);
        Assert.False(f.M.isPause);
    }

    [Fact]
    public void Ending_the_day_from_the_pause_page_skips_the_clock_and_opens_game_over_2_s_later()
    {
        using var f = new MarketFixture().StartDay();
        var pause = f.T.Host.Scenes.FindFirst<Marker_PauseSystem>()!;
        pause.Pause();
        Assert.True(f.M.isPause);
        Assert.Equal(0f, f.T.Host.Clock.TimeScale);
        var timer = f.M.currentTimer;
        // One second of stepping at time scale 0 must leave the day's timer exactly where it was.
        f.T.Seconds(1f);
        Assert.Equal(timer, f.M.currentTimer);
        pause.EndOfDay();
        Assert.Equal(MarketGame.Market.State.GamePlay, f.M.CurrentState);
        // EndOfDay only asks; the day ends with this yes, which also brings the time scale back to
        // 1. Without that the delay before the results would not be measured at normal speed.
        f.G.Answer(true);
        Assert.Equal(1f, f.T.Host.Clock.TimeScale);
        Assert.Equal(MarketGame.Market.State.GameOver, f.M.CurrentState);
        Assert.Equal(0, MarketAudio.Of(f.T.Host).Count("clock"));
        // Answer has already run one frame, so 1.85 s stays short of the 2 s delay, and the next
        // 0.2 s passes it.
        f.T.Seconds(1.85f);
        Assert.False(f.M.GameOverPage!.Object.ActiveSelf);
        f.T.Seconds(0.2f);
        Assert.True(f.M.GameOverPage.Object.ActiveSelf);
    }

    /// <summary>
    /// Starting the day takes one of the two double-coin boosters and leaves one. The other kinds
    /// are not owned, so their effects stay off.
    /// </summary>
    [Fact]
    public void A_day_uses_one_of_each_booster_owned()
    {
        using var f = new MarketFixture(before: _ => MarketTestLinks.SetBoosters(2, 0, 0));
        f.StartDay();
        Assert.True(f.M.IsBooster_DoubleCoin);
        Assert.False(f.M.IsBooster_ExtraPatience);
        Assert.False(f.M.IsBooster_ShowItemsInfo);
        Assert.Equal(1, MarketTestLinks.Boosters(BoosterDB.BoosterType.DoubleCoin));
        Assert.True(f.M.CoinBoard().DoubleCoinBadge!.ActiveSelf);
    }

    [Fact]
    public void Item_taps_with_empty_hands_or_a_full_bag_charge_nothing()
    {
        using var f = new MarketFixture().StartDay();
        var bread = f.Item("bread");
        // The seller is brought to the bread first, so that a refused tap is due to the missing
        // bag and not to the distance.
        f.M.Seller.Movement.MoveToPos(bread.GetWorldPos().X, null);
        f.T.RunUntil(() => f.M.Seller.CanDoAction(), 10f);
        var dances = f.M.BagShelf.MyAnimator.TriggerCount("Dance");
        f.TapItem(bread);
        Assert.Equal(0, f.M.CurrentCoin);
        // A tap with empty hands makes the bag shelf dance to point the player to it, and costs
        // nothing.
        Assert.Equal(dances + 1, f.M.BagShelf.MyAnimator.TriggerCount("Dance"));

        // The bag for one item costs 1 and the bread 2, so the balance goes from 0 to -1 to -3.
        // The second bread finds the bag full: the balance stays at -3 and the bag's panel gives
        // its alert.
        f.TakeBag(1);
        var afterBag = f.M.CurrentCoin;
        Assert.Equal(-1, afterBag);
        f.PutItem(bread);
        Assert.Single(f.M.currentItem);
        var afterItem = f.M.CurrentCoin;
        Assert.Equal(afterBag - 2, afterItem);
        f.TapItem(bread);
        Assert.Equal(afterItem, f.M.CurrentCoin);
        Assert.Equal(1, f.M.BagInfo.pivotAnimator.TriggerCount("Alert"));
        Assert.Equal(1, f.M.BagInfo.ShownSlots);
    }

    /// <summary>
    /// The bag has room and the seller is within reach, so the length of the press is the only
    /// reason to refuse the milk. A release after TouchHoldTime no longer counts as a tap.
    /// </summary>
    [Fact]
    public void An_item_held_past_the_hold_time_is_not_put_in_the_bag()
    {
        using var f = new MarketFixture().StartDay();
        f.TakeBag(2);
        var milk = f.Item("milk");
        f.M.Seller.Movement.MoveToPos(milk.GetWorldPos().X, null);
        f.T.RunUntil(() => f.M.Seller.CanDoAction(), 10f);
        milk.OnPointerDown();
        f.T.Seconds(f.M.TouchHoldTime + 0.1f);
        milk.OnPointerUp();
        f.T.Frames(2);
        Assert.Empty(f.M.currentItem);
    }

    /// <summary>
    /// The real price is the base price plus the rounded surcharge ratio × CurrentIndex × price. At
    /// index 2 that is 0.05 × 2 × 100 = 10, giving 110, and taking an item costs 11, a tenth of
    /// that.
    /// </summary>
    [Fact]
    public void Prices_follow_the_item_upgrades_with_rounding_to_even()
    {
        using var f = new MarketFixture();
        var items = MarketGame.Market_Items.Instance!;
        items.BasicPrice = 100;
        f.M.ItemUpgradedAddPriceRatio = 0.05f;
        items.CurrentIndex = 2;
        Assert.Equal(110, f.M.GetRealPrice(100));
        Assert.Equal(11, f.M.ItemTakeCost());
        // 0.05 × 1 × 50 = 2.5 goes to the even 2; 0.05 × 1 × 70 = 3.5 goes to 4.
        items.CurrentIndex = 1;
        Assert.Equal(52, f.M.GetRealPrice(50));
        Assert.Equal(74, f.M.GetRealPrice(70));
    }

    /// <summary>
    /// Buying a bag for 30 and goods for 5 and earning 20 gives -15, kept as -30 under bags and +15
    /// under items. The total must equal the sum of its parts after each kind of movement.
    /// </summary>
    [Fact]
    public void The_day_balance_keeps_its_breakdown_and_turns_red_below_zero()
    {
        using var f = new MarketFixture().StartDay();
        f.M.UseCoin(30, MarketGame.Market.CoinType.Bag, Vector3.Zero);
        f.M.UseCoin(5, MarketGame.Market.CoinType.Item, Vector3.Zero);
        f.M.AddCoin(20, MarketGame.Market.CoinType.Item, Vector3.Zero);
        Assert.Equal(-15, f.M.CurrentCoin);
        Assert.Equal(f.M.CurrentCoin, f.M.itemCoins + f.M.itemTrashCoins + f.M.bagCoins);
        var board = f.M.CoinBoard();
        Assert.Equal("-15", board.CoinText);
        Assert.Equal(board.RedColor, board.TextColor);
    }

    [Fact]
    public void With_every_floating_price_showing_a_movement_still_counts()
    {
        using var f = new MarketFixture().StartDay();
        var pool = f.M.PriceLogger.Items.Count;
        // Two more charges than there are labels, all within one frame so that no label has time
        // to become free. The balance must not depend on finding one.
        for (var i = 0; i < pool + 2; i++) f.M.UseCoin(1, MarketGame.Market.CoinType.Bag, Vector3.Zero);
        Assert.Equal(-(pool + 2), f.M.CurrentCoin);
        Assert.All(f.M.PriceLogger.Items, p => Assert.True(p.Object.ActiveSelf));
        Assert.Equal("-1", f.M.PriceLogger.Items[0].Text);
    }

    [Fact]
    public void Stops_and_reach()
    {
        using var f = new MarketFixture();
        var stops = f.M.SellerStops;
        // The shop's own stops are replaced by 2 and 4. Position 3 is equally far from both, and
        // the tie goes to the first; 3.5 is nearer to 4.
        stops.Stops.Clear();
        stops.Stops.AddRange([2f, 4f]);
        Assert.Equal(2f, stops.GetNearStop(3f));
        Assert.Equal(4f, stops.GetNearStop(3.5f));
        f.M.Seller.BaseCharacter.Transform.Position = new Vector3(1f, 0f, 0f);
        // Reach is measured along X: the point at 0.9 of the limit is accepted although it lies 5
        // units higher, while 1.05 of the limit is too far.
        Assert.True(f.M.IsPositionOk(new Vector3(1f + f.M.PickDistanceLimit * 0.9f, 5f, 0f)));
        Assert.False(f.M.IsPositionOk(new Vector3(1f + f.M.PickDistanceLimit * 1.05f, 0f, 0f)));
    }

    [Fact]
    public void A_walk_button_held_at_the_limit_keeps_the_seller_still()
    {
        using var f = new MarketFixture().StartDay();
        var mv = f.M.Seller.Movement;
        // Only 0.01 is left before the right limit, less than a step of walking. The seller must
        // neither creep up to the limit nor play the walk animation on the spot.
        mv.BaseCharacter.Transform.Position = new Vector3(mv.limitMaxX - 0.01f, 0f, 0f);
        mv.OnClickRight_Down();
        f.T.Frames(5);
        Assert.Equal(mv.limitMaxX - 0.01f, mv.BaseCharacter.Transform.Position.X, 4);
        Assert.False(mv.BaseCharacter.MyAnimator.GetBool("Walk"));
        Assert.Equal(0, mv.BaseCharacter.MyAnimator.GetInteger("State"));
    }

    /// <summary>
    /// The second tap comes in the same frame, while the first bag is still being picked up. The
    /// capacity and the charge of 1 both belong to the first bag, so the second was neither swapped
    /// in nor paid for.
    /// </summary>
    [Fact]
    public void A_second_tap_on_a_bag_while_one_is_taken_does_nothing()
    {
        using var f = new MarketFixture().StartDay();
        f.M.Seller.Movement.MoveToPos(5.4f, null);
        f.T.RunUntil(() => f.M.Seller.CanDoAction(), 10f);
        f.M.OnBagClick(f.Bag(1));
        f.M.OnBagClick(f.Bag(3));
        f.T.Seconds(1f);
        Assert.Equal(1, f.M.currentCapacity);
        Assert.Equal(-1, f.M.bagCoins);
    }

    /// <summary>
    /// The throw starts and ends at the same height, so the greatest height seen is the peak of the
    /// arc, 1 unit above the door. Frames only sample the curve and may miss its very top, which is
    /// why 0.9 is enough.
    /// </summary>
    [Fact]
    public void A_thrown_bag_lands_on_the_door_and_opens_it_once()
    {
        using var f = new MarketFixture().StartDay();
        var door = f.M.activeTrash!.DoorPlace.Position;
        var copy = f.M.GetThrowableObject(Bag.BagType.Medium)!;
        copy.Throw(door - new Vector3(5f, 0f, 0f), door);
        var top = float.MinValue;
        // At most 120 frames, ending early once the copy has landed and destroyed itself.
        for (var i = 0; i < 120 && !copy.Object.IsDestroyed; i++)
        {
            f.T.Frames(1);
            top = MathF.Max(top, copy.Transform.Position.Y);
        }
        Assert.True(copy.Object.IsDestroyed || copy.Object.IsGone);
        Assert.InRange(top, door.Y + 0.9f, door.Y + 1.01f);
        Assert.Equal(1, f.M.activeTrash.MyAnimator.TriggerCount("Door"));
    }

    /// <summary>
    /// The 2 paid for the bag are not given back when it is thrown away, so the balance stays at
    /// -2. The 2 s let the throw finish and the door open.
    /// </summary>
    [Fact]
    public void Throwing_a_bag_loses_its_goods_and_price()
    {
        using var f = new MarketFixture().StartDay();
        f.TakeBag(2);
        f.M.OnTrashClick();
        f.T.Seconds(2f);
        Assert.False(f.M.Seller.IsHaveBag);
        Assert.Null(f.M.currentBag);
        Assert.Equal(-2, f.M.CurrentCoin);
        Assert.Equal(1, f.M.activeTrash!.MyAnimator.TriggerCount("Door"));
    }

    /// <summary>
    /// Goes through real screen positions instead of calling the handlers, so it also covers the
    /// camera, the hit test and the overlay's input. The bag's screen point is computed once, so
    /// the camera must have stopped moving before that.
    /// </summary>
    [Fact]
    public void Taps_on_the_screen_reach_the_shop_and_the_overlay()
    {
        using var f = new MarketFixture().StartDay();
        f.M.Seller.Movement.MoveToPos(5.4f, null);
        f.T.RunUntil(() => f.M.Seller.CanDoAction(), 10f);
        f.T.Seconds(2f); // the camera settles on the seller
        var bag = f.Bag(2);
        // Aims 0.3 above the bag's position, to land on its body and not on the edge of its base.
        var sp = Kucheh.Platform.Graphics.Camera.Main!.WorldToScreenPoint(bag.GetPos() + new Vector3(0f, 0.3f, 0f));
        f.T.TapScreen(new Vector2(sp.X, sp.Y));
        Assert.True(f.T.RunUntil(() => f.M.currentBag == bag, 3f));

        var pause = f.T.Get("PauseButton").GetComponent<Kucheh.Platform.UI.UiRect>()!.ScreenRect;
        f.T.TapScreen(pause.Center);
        Assert.True(f.M.isPause);
    }

    /// <summary>
    /// Upgrades can be bought with gaps. With 0 and 2 owned, CurrentIndex is 2 + 1 = 3 and not the
    /// count of 2, while the goods of the skipped upgrade 1 stay hidden and out of CurrentItems.
    /// </summary>
    [Fact]
    public void Item_upgrades_set_CurrentIndex_past_the_last_one_bought()
    {
        using var f = new MarketFixture();
        var items = MarketGame.Market_Items.Instance!;
        items.Upgrades[0].IsPurchased = true;
        items.Upgrades[2].IsPurchased = true;
        items.ActiveUpgrades();
        Assert.Equal(3, items.CurrentIndex);
        Assert.All(items.Upgrades[0].Items, i => Assert.True(i.Object.ActiveSelf));
        Assert.All(items.Upgrades[1].Items, i => Assert.False(i.Object.ActiveSelf));
        Assert.All(items.Upgrades[2].Items, i => Assert.True(i.Object.ActiveSelf));
        Assert.Contains(items.Upgrades[2].Items[0], items.CurrentItems);
        Assert.DoesNotContain(items.Upgrades[1].Items[0], items.CurrentItems);
    }
}

internal static class MarketTestExtensions
{
    /// <summary>
    /// Looks the board up anew in the market's own host on each call, so nothing is kept from one
    /// test's game to the next.
    /// </summary>
    public static Market_CoinBoard CoinBoard(this MarketGame.Market m) => m.Host.Scenes.FindFirst<Market_CoinBoard>(true)!;
}
