/*
 * Checks how interactive points carry out their jobs, and how the markers and edge arrows that
 * lead to them behave. A test builds a MiniStory, adds points to its street and typically starts
 * one by tapping its marker, by calling SetCurrentZone or by running the hero into it. It then
 * reads the outcome from the announced events, the current checkpoint, the coins and whether the
 * hero is free again. Markers are handed out while frames run, so the host is stepped after a
 * point is added and before its Visual is used.
 */
using System.Numerics;
using Conversation;
using Job = Kucheh.Game.Story.Points.InteractivePoint.Job;
using JobType = Kucheh.Game.Story.Points.InteractivePoint.JobType;
using Kucheh.Game.Economy;
using Kucheh.Game.Story;
using Kucheh.Game.Story.Points;
using Kucheh.Platform.Input;

namespace Kucheh.Game.Tests.Story;

/// <summary>
/// Classes of one xUnit collection do not run in parallel with each other. That matters here
/// because coins, user data and several Instance properties are static and would be shared between
/// tests running at once.
/// </summary>
[Collection("Game")]
public sealed class PointTests
{
    /// <summary>
    /// A talk of a single line, named after its end event, so a few taps finish it.
    /// </summary>
    private static Job Talk(string end, bool reach = false) => new()
    {
        Type = JobType.Conversation,
        EndTrigger = end,
        ReachCheckPoint = reach,
        Conversation = MiniStory.Conv(end, ["Amir"], (0, VisionAlign.Left, "hi")),
    };

    /// <summary>
    /// The end event is built from the item name: "Bread" gives "Buy_Bread", which the tests look
    /// up after a purchase or a refusal.
    /// </summary>
    private static Job Buy(string name, int price, bool reach = false) => new()
    {
        Type = JobType.Buy,
        EndTrigger = "Buy_" + name,
        ReachCheckPoint = reach,
        Item = new InteractivePoint.BuyItem { Name = name, FarsiName = name, CoinPrice = price },
    };

    /// <summary>Taps the point's marker, then answers the shop with <paramref name="buy"/> and taps through the talks.</summary>
    private static void Use(MiniStory s, InteractivePoint p, bool buy)
    {
        // Without this frame the point would have no marker yet and p.Visual would still be null.
        s.T.Frames(1);
        p.Visual!.OnClick();
        // Each poll answers whatever is on screen before it tests for the end, so one loop serves
        // talks and purchases in either order. The end needs both conditions: the point is no
        // longer selected and the hero can move.
        s.T.RunUntil(() =>
        {
            if (s.Shop.IsOpen) { if (buy) s.Shop.OnBuyClick(); else s.Shop.OnCancelClick(); }
            if (s.Talk.IsPlaying) s.Talk.OnClickOnScreen();
            return !p.IsSelected && s.Play.CanMove;
        }, 20f);
    }

    /// <summary>
    /// Only the refused purchase carries the reach flag, so the talk's event stands while the
    /// checkpoint stays at 0.
    /// </summary>
    [Fact]
    public void Talk_then_refused_buy_announces_the_talk_and_does_not_advance()
    {
        using var s = new MiniStory();
        var p = s.AddPoint("P", 1f, Talk("Hello_End"), Buy("Bread", 20, reach: true));
        Use(s, p, buy: false);

        Assert.True(s.Events.IsExistEvent("Hello_End"));
        Assert.False(s.Events.IsExistEvent("Buy_Bread"));
        Assert.Equal(0, s.Data.CurrentCheckPoint);
        Assert.True(s.Play.CanMove);
        Assert.Null(s.Play.CurrentPoint);
    }

    /// <summary>
    /// A refusal ends its own job but not the list: the talk after it still runs, and its reach
    /// flag moves the checkpoint from 0 to 1.
    /// </summary>
    [Fact]
    public void Refused_buy_then_talk_still_talks_and_the_talk_completes_the_checkpoint()
    {
        using var s = new MiniStory();
        var p = s.AddPoint("P", 1f, Buy("Bread", 20), Talk("After_End", reach: true));
        Use(s, p, buy: false);

        Assert.True(s.Events.IsExistEvent("After_End"));
        Assert.Equal(1, s.Data.CurrentCheckPoint);
    }

    [Fact]
    public void Buying_takes_the_coins_announces_and_advances()
    {
        using var s = new MiniStory();
        // Read before the purchase so that the test checks the difference of 20 and does not
        // depend on the starting balance.
        var coins = CoinSystem.CurrentCoin;
        var p = s.AddPoint("P", 1f, Buy("Bread", 20, reach: true));
        Use(s, p, buy: true);

        Assert.True(s.Events.IsExistEvent("Buy_Bread"));
        Assert.Equal(1, s.Data.CurrentCheckPoint);
        Assert.Equal(coins - 20, CoinSystem.CurrentCoin);
    }

    [Fact]
    public void The_item_bought_is_recorded_with_the_coins_spent_and_a_restart_does_not_charge_again()
    {
        // The same job object serves both scenes, so the second point is built exactly like the
        // first.
        var job = Buy("Bread", 20, reach: true);
        job.Item.SuccessConversation = MiniStory.Conv("Thanks", ["Amir"], (0, VisionAlign.Left, "thanks"));
        string key;
        using (var s = new MiniStory())
        {
            var coins = CoinSystem.CurrentCoin;
            var p = s.AddPoint("P", 1f, job);
            // Kept outside the using block because the second scene has to be started with this
            // very key already set.
            key = p.BoughtKey(0);
            s.T.Frames(1);
            p.Visual!.OnClick();
            // Waits only for the shop, then buys by hand. Use would also tap the thank-you away,
            // and the moment while it plays is the one under test.
            s.T.RunUntil(() => s.Shop.IsOpen, 5f);
            s.Shop.OnBuyClick();
            // The thank-you is still playing: the coins and the purchase are written in the same frame.
            Assert.True(s.Talk.IsPlaying);
            Assert.Equal(coins - 20, CoinSystem.CurrentCoin);
            Assert.True(Kucheh.Game.App.UserData.GetBool(key, false));
        }

        // The game ended there; the next run finds the purchase and the coins spent, not yet the checkpoint.
        using var again = new MiniStory(beforeStart: m => Kucheh.Game.App.UserData.SetBool(key, true));
        var before = CoinSystem.CurrentCoin;
        var q = again.AddPoint("P", 1f, job);
        // The key has to come out the same for the same point in a new scene; otherwise the flag
        // planted before the start would not match this purchase.
        Assert.Equal(key, q.BoughtKey(0));
        // Passing buy: true makes the check strict: if the shop opened again, the loop would buy
        // the item and the balance below would drop by 20.
        Use(again, q, buy: true);
        Assert.Equal(before, CoinSystem.CurrentCoin);
        Assert.True(again.Events.IsExistEvent("Buy_Bread"));
        Assert.Equal(1, again.Data.CurrentCheckPoint);
    }

    [Fact]
    public void Refusing_the_market_finishes_without_its_end_event()
    {
        using var s = new MiniStory();
        // The market job asks its question through a message box, which MiniStory does not create,
        // so the test supplies one with a page and a Yes button.
        var box = new Kucheh.Platform.Core.SceneObject("Box").AddComponent<Kucheh.Game.App.MessageBox>();
        box.MyGameObject = new Kucheh.Platform.Core.SceneObject("Page", box.Object);
        box.YesButtonObj = new Kucheh.Platform.Core.SceneObject("Yes", box.MyGameObject);
        var p = s.AddPoint("P", 1f, new Job { Type = JobType.GoMarketGamePlay, EndTrigger = "Market", ReachCheckPoint = true });
        s.T.Frames(1);
        p.Visual!.OnClick();
        Assert.True(box.IsShown);
        // The results are checked without stepping a frame, so the refusal must release the point
        // and the hero within this call.
        box.OnNoClick();

        Assert.False(s.Events.IsExistEvent("Market"));
        Assert.Equal(0, s.Data.CurrentCheckPoint);
        Assert.True(s.Play.CanMove);
        Assert.False(p.IsSelected);
    }

    [Theory]
    [InlineData("loading then room")]
    [InlineData("room then loading")]
    [InlineData("room, refresh after")]
    public void Loading_screens_and_rooms_in_a_row_leave_the_hero_free(string jobs)
    {
        using var s = new MiniStory();
        var opened = 0;
        // The room's single job waits for an event that nothing in this test raises, so the room
        // has no work and must close by itself. The counter shows how many times the scene was
        // built.
        s.T.Host.Scenes.Register("Idle", (_, _) =>
        {
            opened++;
            var room = new Kucheh.Platform.Core.SceneObject("Idle").AddComponent<Story_CustomScene>();
            room.Jobs = [new Story_CustomScene.Job { StartEvent = "Never", EndEvent = "X" }];
        });
        // The refresh flag is on only in the third case, where the room is the sole job; the first
        // two cases differ just in the order of the jobs.
        var room = new Job { Type = JobType.ShowAdditive, AdditiveScene = "Idle", RefreshEnvAfterEndTrigger = jobs == "room, refresh after" };
        var loading = new Job { Type = JobType.ChangeEnv, EnvIndexForJobOnly = 1 };
        var list = jobs switch
        {
            "loading then room" => new[] { loading, room },
            "room then loading" => [room, loading],
            _ => [room],
        };
        var p = s.AddPoint("P", 1f, list);
        s.T.Frames(1);
        p.Visual!.OnClick();
        // All three conditions must hold together, because a released point with the loading
        // screen still up would leave the player stuck. On a timeout the message shows which one
        // failed.
        Assert.True(s.T.RunUntil(() => !p.IsSelected && s.Play.CanMove && !s.Play.BlackLoading!.Object.ActiveSelf, 15f),
            $"selected {p.IsSelected}, free {s.Play.CanMove}, loading {s.Play.BlackLoading!.Object.ActiveSelf}, rooms {opened}");
        Assert.Equal(1, opened);
        Assert.Null(s.Play.CurrentPoint);
        Assert.False(s.Play._input!.IsHide);
    }

    [Fact]
    public void A_talk_refused_because_another_is_playing_completes_nothing_and_can_be_had_later()
    {
        using var s = new MiniStory();
        var p = s.AddTriggerPoint("P", 1f, Talk("Hello_End", reach: true));
        s.T.Frames(1);
        // This other talk occupies the conversation system, so the point's own talk cannot start
        // when the zone is set next.
        s.Talk.PlayConversation(MiniStory.Conv("Other", ["Amir"], (0, VisionAlign.Left, "busy")), null);
        s.Play.SetCurrentZone(p, true);
        s.T.Frames(2);
        Assert.False(s.Events.IsExistEvent("Hello_End"));
        Assert.Equal(0, s.Data.CurrentCheckPoint);
        s.FinishConversation();
        Assert.True(s.Play.CanMove);
        Assert.Null(s.Play.CurrentPoint);

        // The refused attempt completed nothing, so the same point can run again; now its talk
        // plays, announces its event and moves the checkpoint to 1.
        s.Play.SetCurrentZone(p, true);
        s.FinishConversation();
        Assert.True(s.Events.IsExistEvent("Hello_End"));
        Assert.Equal(1, s.Data.CurrentCheckPoint);
    }

    [Fact]
    public void A_trigger_point_stops_a_running_hero_unless_told_not_to()
    {
        // Both settings run in one test, each in a fresh scene, so the movement flags of the first
        // pass cannot leak into the second.
        foreach (var keepWalking in new[] { false, true })
        {
            using var s = new MiniStory();
            var p = s.AddTriggerPoint("T", 4f, new Job { Type = JobType.Custom, EndTrigger = "Passed" });
            p.DontStopWhenEnterTrigger = keepWalking;
            s.Hero.isRunning = true;
            s.Hero.goRight = true;
            s.T.RunUntil(() => s.Events.IsExistEvent("Passed"), 5f);

            Assert.True(s.Events.IsExistEvent("Passed"));
            // The flag is also the expected value: the hero's direction and running state survive
            // the trigger when it is true and are cleared when it is false. The event is announced
            // in both cases.
            Assert.Equal(keepWalking, s.Hero.goRight);
            Assert.Equal(keepWalking, s.Hero.isRunning);
            // A trigger point starts by contact, so it is given no marker to tap.
            Assert.Null(p.Visual);
        }
    }

    [Fact]
    public void Tapping_a_marker_while_a_conversation_holds_the_hero_does_nothing()
    {
        using var s = new MiniStory();
        var p = s.AddPoint("P", 1f, new Job { Type = JobType.Custom, EndTrigger = "Tapped" });
        s.T.Frames(1);
        s.Talk.PlayConversation(MiniStory.Conv("c", ["Amir"], (0, VisionAlign.Left, "wait")), null);
        // The tap is dropped, not queued: the event is missing now, and it takes a second tap
        // after the talk to announce it.
        p.Visual!.OnClick();
        Assert.False(s.Events.IsExistEvent("Tapped"));
        s.FinishConversation();
        p.Visual.OnClick();
        Assert.True(s.Events.IsExistEvent("Tapped"));
    }

    /// <summary>
    /// The point stands at 5 with a reach of 1. A hero at 8 is sent to 6 and one at 2 is sent to 4,
    /// so the hero's side decides and the sign of NearPos.X does not. A hero at 5.5 is already
    /// within reach and keeps that x; y and z pass through unchanged.
    /// </summary>
    [Theory]
    [InlineData(3f, -1f, 1f)]
    [InlineData(-3f, 1f, -1f)]
    [InlineData(0.5f, 1f, 0.5f)]
    public void Near_position_clamps_to_the_points_reach(float heroFromPoint, float nearX, float expectedFromPoint)
    {
        using var s = new MiniStory();
        var p = s.AddPoint("P", 5f, new Job { Type = JobType.Custom });
        p.NearPos = new Vector3(nearX, 0f, 0f);
        var r = p.GetNearPos(new Vector3(5f + heroFromPoint, 2f, 3f));
        Assert.Equal(5f + expectedFromPoint, r.X, 4);
        Assert.Equal((2f, 3f), (r.Y, r.Z));
    }

    [Fact]
    public void Walking_near_is_skipped_within_a_fifth_of_a_unit()
    {
        using var s = new MiniStory();
        var p = s.AddPoint("P", 5f, new Job { Type = JobType.Custom, EndTrigger = "Done" });
        p.ForceToWalkNear = true;
        // The near spot is at 6, so the gap is only 0.1 and the job runs inside SetCurrentZone
        // without a walk.
        s.PlaceHero(6.1f);
        s.T.Frames(1);
        s.Play.SetCurrentZone(p, false);
        Assert.True(s.Events.IsExistEvent("Done"));
        Assert.False(s.Play.PlayerGoingToPos);

        // The counterpart: from 6.1 the hero approaches -5 from the right, has to walk, and stops
        // one unit short at about -4, compared in whole units. The event comes only after that
        // walk.
        var far = s.AddPoint("Far", -5f, new Job { Type = JobType.Custom, EndTrigger = "Far" });
        far.ForceToWalkNear = true;
        s.T.Frames(1);
        s.Play.SetCurrentZone(far, false);
        Assert.True(s.Play.PlayerGoingToPos);
        s.T.RunUntil(() => s.Events.IsExistEvent("Far"), 10f);
        Assert.Equal(-4f, s.X, 0);
    }

    [Fact]
    public void An_inactive_point_clears_the_current_point()
    {
        using var s = new MiniStory();
        var a = s.AddPoint("A", 1f, new Job { Type = JobType.Custom });
        // Set by hand so that there is a selection to clear; the call below must drop it rather
        // than start a point that is switched off.
        s.Play.CurrentPoint = a;
        a.Object.SetActive(false);
        s.Play.SetCurrentZone(a, false);
        Assert.Null(s.Play.CurrentPoint);
        Assert.True(s.Play.CanMove);
    }

    [Fact]
    public void Points_wait_for_a_free_marker()
    {
        using var s = new MiniStory();
        var a = s.AddPoint("A", 1f, new Job { Type = JobType.Custom });
        var b = s.AddPoint("B", 2f, new Job { Type = JobType.ChangeEnv, EnvIndexForJobOnly = 1 });
        var c = s.AddPoint("C", 3f, new Job { Type = JobType.GoMarketGamePlay });
        // There are two markers for three points, so A and B are served and C goes to the reserve
        // list. B's tint shows that the job type picks the marker's colour.
        s.T.Frames(1);
        Assert.NotNull(a.Visual);
        Assert.Equal(s.Markers.Visuals[1].ChangeEnvColor, b.Visual!.Tint);
        Assert.Null(c.Visual);
        Assert.Contains(c, s.Markers._reserveList);

        // Switching A off frees its marker. The 0.6 seconds leave time for it to pass to C, which
        // then takes the colour of its own market job.
        a.Object.SetActive(false);
        s.T.Seconds(0.6f);
        Assert.NotNull(c.Visual);
        Assert.Equal(c.Visual!.GamePlayColor, c.Visual.Tint);
    }

    [Fact]
    public void An_edge_arrow_grows_near_its_target_and_sits_on_the_targets_side()
    {
        using var s = new MiniStory();
        var arrow = Story_ItemArrows.Instance!._arrows[0];
        // With a maximum distance of 20, the expected scales fall from 4 at distance 0 to 3 at 10
        // and stop at 2 from 20 onwards, so a distance of 40 also gives 2.
        arrow.maxDistance = 20f;
        arrow.Place(new Vector2(0f, 0f), new Vector2(10f, 0f));
        Assert.Equal(3f, arrow.scale, 4);
        Assert.True(arrow.AtRightEdge);
        Assert.Equal(-56f, arrow.AnchoredX);
        Assert.Equal(0f, arrow.angle, 3);

        arrow.Place(new Vector2(0f, 0f), new Vector2(-40f, 0f));
        Assert.Equal(2f, arrow.scale, 4);
        Assert.False(arrow.AtRightEdge);
        Assert.Equal(56f, arrow.AnchoredX);
        // Straight left may be reported as 180 or -180 degrees, so only the size of the angle is
        // compared.
        Assert.Equal(180f, MathF.Abs(arrow.angle), 3);

        // Target and viewer coincide, so there is no direction to take an angle from; the expected
        // result is 0 at full scale.
        arrow.Place(new Vector2(5f, 5f), new Vector2(5f, 5f));
        Assert.Equal(4f, arrow.scale, 4);
        Assert.Equal(0f, arrow.angle);
    }

    [Fact]
    public void A_marker_off_screen_borrows_the_arrow_and_gives_it_back_on_screen()
    {
        // The street is widened because the point at 60 would lie far beyond the default limit of
        // 20.
        using var s = new MiniStory(left: -100f, right: 100f);
        var far = s.AddPoint("Far", 60f, new Job { Type = JobType.Custom });
        s.T.Frames(3);
        Assert.NotNull(far.Visual!._arrow);
        Assert.True(far.Visual._arrow!.AtRightEdge);

        s.PlaceHero(58f);
        // Placing the hero does not move the view, so the camera is brought along explicitly to
        // get the marker on screen.
        s.Play.MyCamera!.FixPos();
        s.T.Frames(2);
        Assert.Null(far.Visual._arrow);
        Assert.Empty(Story_ItemArrows.Instance!._activeArrow);
    }

    [Fact]
    public void Change_env_job_switches_behind_the_loading_screen()
    {
        using var s = new MiniStory();
        var door = s.AddPoint("Door", 1f, new Job { Type = JobType.ChangeEnv, EnvIndexForJobOnly = 1 });
        s.T.Frames(1);
        door.Visual!.OnClick();
        // The loading screen has to be up as soon as the tap returns, so that the switch happens
        // behind it.
        Assert.True(s.Play.BlackLoading!.Object.ActiveSelf);
        Assert.True(s.T.RunUntil(() => s.Play.CanMove && !s.Play.BlackLoading.Object.ActiveSelf, 3f));
        Assert.Equal(1, s.Env.CurrentEnv);
        // 98 is the room's DefaultPos and 96 its left walk limit, so the hero was both moved and
        // given the new limits.
        Assert.Equal(98f, s.X, 3);
        Assert.InRange(s.Hero.limitMinX, 95.9f, 96.1f);
    }
}
