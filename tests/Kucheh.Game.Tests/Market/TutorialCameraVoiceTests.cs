/*
 * Checks the guided first day, the camera's bounds and targets, and the queue that plays voice
 * lines. Tutorial tests load a market with the tutorial on and follow its Step names from PickBag
 * through PickItem and Give to Done, tapping through tips where the tutorial waits for a reader.
 * Camera tests set limits and targets on the loaded market's controller and read the result
 * straight away. Voice tests need no market: they put an AudioManager in a bare TestHost and let
 * simulated time decide which lines start, wait or are dropped.
 */
using System.Numerics;
using Kucheh.Game.MarketGame;
using Kucheh.Testing;

namespace Kucheh.Game.Tests.Market;

[Collection("Game")]
public sealed class TutorialTests
{
    [Fact]
    public void A_normal_day_has_no_tutorial_and_hides_nothing()
    {
        // By default the fixture stores TutorialPlayed as 1 before the game is installed, which is
        // what makes this a normal day.
        using var f = new MarketFixture();
        Assert.False(f.M.IsTutorial);
        Assert.Null(f.M.Tutorial);
        Assert.Null(f.T.Find("Tutorial"));
        Assert.True(f.T.Get("PauseButton").ActiveSelf);
    }

    /// <summary>
    /// Follows one complete run, trying forbidden actions at the steps where they must be ignored.
    /// The order matters, since each step opens only after the previous one is finished.
    /// </summary>
    [Fact]
    public void The_tutorial_walks_through_its_steps_and_blocks_other_taps()
    {
        using var f = new MarketFixture(tutorial: true);
        var tut = f.M.Tutorial!;
        Assert.True(f.M.IsTutorial);
        Assert.False(f.T.Get("PauseButton").ActiveInHierarchy);
        // RunTapping is used instead of RunUntil because a spoken tip stays up until it is tapped;
        // plain stepping would never get past it.
        Assert.True(f.RunTapping(() => tut.Step == "PickBag", 60f));
        Assert.True(tut.PickBagHint.ActiveSelf);
        Assert.True(f.M.IsGamePlay());
        Assert.Single(f.C.currentCustomerList);
        Assert.Same(tut.FirstItem, f.C.currentCustomerList[0]);
        // The tips were spoken on panels that draw, as on the street.
        var panels = f.T.Host.Scenes.FindAll<Kucheh.Game.Story.SpeechPanelLook>(includeInactive: true);
        Assert.NotEmpty(panels);
        Assert.All(panels, p => Assert.NotNull(p.Text));

        // Wrong bag, other item and the bin do nothing.
        f.M.OnBagClick(f.Bag(3));
        // Three seconds leave room for a delayed pickup to show itself, so the null below means
        // the click was really ignored.
        f.T.Seconds(3f);
        Assert.Null(f.M.currentBag);
        // The seller is moved through Movement directly because the walking keys do nothing during
        // the tutorial.
        f.M.Seller.Movement.MoveToPos(5.4f, null);
        f.T.RunUntil(() => f.M.Seller.CanDoAction(), 10f);
        f.TakeBag(1);
        Assert.True(f.T.RunUntil(() => tut.Step == "PickItem", 2f));
        f.M.OnTrashClick();
        f.T.Seconds(1f);
        Assert.True(f.M.Seller.IsHaveBag);
        var milk = f.Item("milk");
        milk.OnPointerDown();
        // The press is already refused on pointer down, so there is nothing for a later release to
        // complete.
        Assert.False(milk.isMouseDown);

        f.PutItem(tut.FirstItem!);
        Assert.Single(f.M.currentItem);
        Assert.True(f.RunTapping(() => tut.Step == "Give", 30f));
        Assert.False(f.M.TutorialBlock);
        Assert.True(tut.GiveArrowHint.ActiveSelf);

        // Patience and the clock stood still all along.
        Assert.Equal(0f, f.C.currentWaitTime);
        Assert.Equal(f.M.MaxTime, f.M.currentTimer);

        f.Give();
        Assert.False(tut.GiveArrowHint.ActiveSelf);
        Assert.True(f.RunTapping(() => tut.Step == "Done", 30f));
    }

    /// <summary>
    /// Each row brings the market to a different situation and holds Left for half a second. Only a
    /// started day may move the seller, since the start page and the tutorial do not offer walking.
    /// </summary>
    [Theory]
    [InlineData("start page", false, false)]
    [InlineData("tutorial", true, false)]
    [InlineData("day", false, true)]
    public void The_arrow_keys_walk_the_seller_only_where_the_walk_buttons_show(string where, bool tutorial, bool walks)
    {
        using var f = new MarketFixture(tutorial);
        if (tutorial) Assert.True(f.RunTapping(() => f.M.Tutorial!.Step == "PickBag", 60f));
        else if (where == "day") f.StartDay();
        else Assert.True(f.T.RunUntil(() => f.M.StartPage!.Object.ActiveSelf, 2f));
        var x = f.M.Seller.GetPos().X;
        f.T.Input.KeyDown(Kucheh.Platform.Input.Key.Left);
        f.T.Seconds(0.5f);
        f.T.Input.KeyUp(Kucheh.Platform.Input.Key.Left);
        f.T.Frames(2);
        // Compares two booleans, so the same line proves movement in one row and its absence in
        // the others. The seller has to get more than 0.5 units to the left to count as walking.
        Assert.Equal(walks, f.M.Seller.GetPos().X < x - 0.5f);
        Assert.False(f.M.Seller.Movement.IsMoving);
    }

    /// <summary>Reads through the first tips and takes the one bag the tutorial allows.</summary>
    private static Market_Tutorial WithTheTutorialsBag(MarketFixture f)
    {
        var tut = f.M.Tutorial!;
        Assert.True(f.RunTapping(() => tut.Step == "PickBag", 60f));
        f.M.Seller.Movement.MoveToPos(5.4f, null);
        f.T.RunUntil(() => f.M.Seller.CanDoAction(), 10f);
        f.TakeBag(1);
        // Callers rely on this state: the PickItem step, with a one-place bag in the seller's hand
        // and nothing in it.
        Assert.True(f.T.RunUntil(() => tut.Step == "PickItem", 2f));
        return tut;
    }

    [Fact]
    public void The_tutorial_cannot_be_failed_an_empty_or_wrong_bag_is_not_taken_and_costs_nothing()
    {
        using var f = new MarketFixture(tutorial: true);
        WithTheTutorialsBag(f);

        // The bag is still empty: it cannot be handed over yet.
        f.M.OnGiveClick();
        f.T.Seconds(2f);
        Assert.True(f.M.Seller.IsHaveBag);
        Assert.NotNull(f.M.currentBag);

        // However many wrong bags reach her, she waits.
        for (var i = 0; i < 8; i++) f.C.GiveBag([f.Item("milk")], 1);
        f.T.Seconds(2f);
        Assert.Equal(0f, f.C.currentWaitTime);
        Assert.False(f.C.isTimeOver);
        Assert.False(f.C.isCustomerLeaving);
    }

    [Fact]
    public void The_tutorial_is_recorded_as_done_only_when_all_five_tips_were_shown()
    {
        using var f = new MarketFixture(tutorial: true);
        var tut = WithTheTutorialsBag(f);
        f.PutItem(tut.FirstItem!);
        Assert.True(f.RunTapping(() => tut.Step == "Give", 30f));
        f.Give();
        // Another conversation holds the speech panel, so the last tip is refused.
        Conversation.ConversationSystem.Instance!.PlayConversation(tut.Tip01, null);
        // Only steps and never taps, because a tap would advance the blocking conversation and
        // could free the panel for the last tip.
        Assert.True(f.T.RunUntil(() => tut.Step is "Tip05" or "Done", 30f));
        f.T.Seconds(1f);
        Assert.False(f.G.Store.GetInt("TutorialPlayed", 0) == 1);
        Assert.True(Kucheh.Game.App.MainManager.Instance!.IsTutorial);
    }
}

[Collection("Game")]
public sealed class CameraTests
{
    [Fact]
    public void Limits_come_from_the_market()
    {
        using var f = new MarketFixture();
        var cam = f.M.CameraController;
        f.M.CameraLimit_Left = 0f;
        f.M.CameraLimit_Right = 20f;
        cam.Aspect = static () => 2f;
        cam.OrthographicSize = 2f;
        // Half the view width is size times aspect, 2 * 2 = 4, so the centre may move between 0 +
        // 4 and 20 - 4. A wish for 1 becomes 4 and one for 19 becomes 16.
        Assert.Equal(4f, cam.CheckPos(new Vector3(1f, 0f, 0f)).X, 4);
        Assert.Equal(16f, cam.CheckPos(new Vector3(19f, 3f, 0f)).X, 4);
        f.M.CameraLimit_Right = 5f; // narrower than the view: the left bound wins
        // With the right limit at 5 the range turns around, from 4 down to 1, and the camera
        // settles on 4.
        Assert.Equal(4f, cam.CheckPos(new Vector3(3f, 0f, 0f)).X, 4);
    }

    /// <summary>
    /// Switch goes from the character to the sky, but from an item back to the character. Changing
    /// the profile at the last index wraps to 0.
    /// </summary>
    [Fact]
    public void Switch_and_profiles()
    {
        using var f = new MarketFixture();
        var cam = f.M.CameraController;
        cam.SetTarget(Market_Camera.Target.Character);
        cam.Switch();
        Assert.Equal(Market_Camera.Target.Sky, cam.CurrentTarget);
        cam.SetTarget(Market_Camera.Target.Item);
        cam.Switch();
        Assert.Equal(Market_Camera.Target.Character, cam.CurrentTarget);
        cam.SetProfile(cam.Profiles.Length - 1);
        cam.ChangePorfile();
        Assert.Equal(0, cam.CurrentProfile);
    }
}

[Collection("Game")]
public sealed class VoiceTests
{
    /// <summary>
    /// Returns the host together with the manager because the caller has to dispose the host. The
    /// single frame lets the new component start before a line is played.
    /// </summary>
    private static (TestHost, AudioManager) Voice()
    {
        var t = new TestHost();
        var o = new Kucheh.Platform.Core.SceneObject("voice");
        var a = o.AddComponent<AudioManager>();
        t.Frames(1);
        return (t, a);
    }

    /// <summary>
    /// Clip names are the part's name plus an index from 0, which is why the tests look for names
    /// such as long0.
    /// </summary>
    private static AudioManager.AudioPart Part(string name, float length, float maxWait = -1f, int clips = 1)
        => new() { Name = name, MaxWait = maxWait, Clip = Enumerable.Range(0, clips).Select(i => new VoiceClip(name + i, length)).ToArray() };

    /// <summary>
    /// The second line would have to wait 3 seconds for the first to end, longer than its limit of
    /// 2, so it never starts. Current still names the last clip played even though the player has
    /// stopped.
    /// </summary>
    [Fact]
    public void A_customer_line_still_waiting_after_2_s_is_dropped()
    {
        var (t, a) = Voice();
        using var _ = t;
        a.Play(Part("long", 3f), false);
        a.Play(Part("late", 1f, maxWait: 2f), false);
        t.Seconds(3.2f);
        Assert.Equal("long0", a.Player.Current?.Name);
        Assert.Equal(1, a.Player.Played);
        Assert.Equal(AudioManager.PlayerState.Stop, a.CurrentPlayerState);
    }

    /// <summary>
    /// The counterpart of the dropped line: here the wait is about 1 second, within the limit of 2,
    /// so the line starts.
    /// </summary>
    [Fact]
    public void A_line_queued_behind_a_short_one_plays_right_after()
    {
        var (t, a) = Voice();
        using var _ = t;
        a.Play(Part("short", 1f), false);
        a.Play(Part("next", 1f, maxWait: 2f), false);
        t.Seconds(1.1f);
        Assert.Equal("next0", a.Player.Current?.Name);
        Assert.True(a.Player.IsPlaying);
    }

    [Fact]
    public void A_line_asked_for_in_the_frame_the_last_one_ends_plays_once_and_the_last_one_is_not_repeated()
    {
        var (t, a) = Voice();
        using var _ = t;
        var now = 0f;
        // A clock set by hand replaces the running one, so a line can be made to end between two
        // frames, which stepping alone cannot arrange exactly.
        a.Player = new VoicePlayer(() => now);
        var played = new List<string>();
        a.Player.Output = c => played.Add(c.Name);
        a.Play(Part("first", 1f), false);
        now = 1.5f; // the first line has just ended, before the queue looked at it this frame
        a.Play(Part("second", 1f), false);
        t.Frames(1);
        // The second line started at about 1.5 and lasts 1 second, so at 3 it is over; the extra
        // frames would expose a repeat of either line.
        now = 3f;
        t.Frames(3);
        Assert.Equal(["first0", "second0"], played);
        Assert.Empty(a.PlayList);
    }

    [Fact]
    public void An_instant_line_cuts_in_and_replaces_the_queue()
    {
        var (t, a) = Voice();
        using var _ = t;
        a.Play(Part("a", 2f), false);
        a.Play(Part("b", 2f), false);
        a.Play(Part("now", 1f), true);
        Assert.Equal("now0", a.Player.Current?.Name);
        // The line being played stays in PlayList until it ends, so one entry means that only the
        // instant line is left.
        Assert.Single(a.PlayList);
        t.Seconds(1.2f);
        Assert.Empty(a.PlayList);
        // Counts the interrupted line and the instant one; the queued line b was discarded without
        // starting.
        Assert.Equal(2, a.Player.Played);
    }

    [Fact]
    public void A_customer_line_waits_at_most_2_s_and_an_unvoiced_kind_says_nothing()
    {
        var (t, a) = Voice();
        using var _ = t;
        var o = new Kucheh.Platform.Core.SceneObject("customer");
        // The voice is not handed the manager but finds it by itself, so Voice() has to run first.
        var npc = NpcVoice.Numbered(o);
        npc.Editor_SetClicp("Enter", [new VoiceClip("hello", 0.5f)]);
        npc.Play(NpcVoice.VoiceType.GettingAngry);
        Assert.Equal(0, a.Player.Played);
        npc.Play(NpcVoice.VoiceType.Enter);
        Assert.Equal("hello", a.Player.Current?.Name);
        Assert.Equal(2f, a.PlayList[0].MaxWait);
    }

    [Fact]
    public void Several_clips_never_repeat_the_last_one()
    {
        var (t, a) = Voice();
        using var _ = t;
        var part = Part("p", 0.1f, clips: 3);
        var last = -1;
        // Twenty rounds make a repeat by chance very likely to show. In the first round last is -1
        // and proves nothing, so that pick is checked against index 0 instead.
        for (var i = 0; i < 20; i++)
        {
            a.Play(part, true);
            Assert.NotEqual(last, part.LastClip);
            if (i == 0) Assert.NotEqual(0, part.LastClip);
            last = part.LastClip;
        }
    }
}
