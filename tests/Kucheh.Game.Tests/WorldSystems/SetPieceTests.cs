/*
 * Covers three set pieces: the cinema, the television man and the elevator's floor page. The
 * cinema tests run in a small story and move the device's date by hand, since which film is on
 * depends on the day. The other tests open the set piece scene and search it for the component
 * they need. For the television man the ad service is replaced by a fake before the game is
 * installed, so that ad availability is under the test's control.
 */
using Kucheh.Game.App;
using Kucheh.Game.Tests.Story;
using Kucheh.Game.World;
using Kucheh.Platform.Core;

namespace Kucheh.Game.Tests.WorldSystems;

[Collection("Game")]
public sealed class SetPieceTests
{
    /// <summary>
    /// Both films share one clip and differ only by name. Prices are set before the first frame
    /// runs, and 50 against 150 makes it plain which one was asked.
    /// </summary>
    private static Cinema AddCinema(MiniStory s)
    {
        var c = new SceneObject("Cinema").AddComponent<Cinema>();
        c.Movies = new[] { "A", "B" }.Select(n => new Cinema.Movie { Name = n, Clip = Films.Cinema0 }).ToArray();
        c._firstTimePrice = 50;
        c._normalPrice = 150;
        s.T.Frames(1);
        return c;
    }

    /// <summary>
    /// Days count from 1, hence the minus one: day 100 of 2026 is January 1 plus 99 days, April 10.
    /// </summary>
    private static void SetDay(MiniStory s, int year, int dayOfYear) => s.T.Device.LocalNow = new DateTime(year, 1, 1, 12, 0, 0, DateTimeKind.Local).AddDays(dayOfYear - 1);

    /// <summary>Talks to the owner and buys the ticket; returns the price asked.</summary>
    private static int Watch(MiniStory s, Cinema c)
    {
        c.OnVampireClick();
        // The shop opens only once the owner's conversation is over, so the talk must be finished
        // before buying.
        s.FinishConversation();
        Assert.True(s.Shop.IsOpen);
        s.Shop.OnBuyClick();
        s.T.Frames(1);
        return c.LastOfferPrice;
    }

    [Fact]
    public void A_watched_film_stays_on_for_the_day_the_next_day_brings_the_next_film_and_after_the_last_comes_the_poster()
    {
        using var s = new MiniStory();
        SetDay(s, 2026, 100);
        var c = AddCinema(s);
        Assert.True(c.isAvailble);
        Assert.Equal(50, Watch(s, c));
        // The purchase stores the day of the year, which a later refresh needs to tell whether the
        // day has changed.
        Assert.Equal(100, UserData.GetInt("CinemaLastDay", -1));

        // Later the same day: the same film, at the first price again.
        c._refresh();
        Assert.Equal(0, Cinema.CurrentMovie);
        Assert.Equal(50, Watch(s, c));

        SetDay(s, 2026, 101);
        c._refresh();
        Assert.Equal(1, Cinema.CurrentMovie);
        Assert.Equal(150, Watch(s, c));

        SetDay(s, 2026, 102);
        c._refresh();
        // Both films have been watched, so nothing is left to sell: talking to the owner still
        // works but opens no shop and leaves the player free.
        Assert.False(c.isAvailble);
        c.OnVampireClick();
        s.FinishConversation();
        Assert.False(s.Shop.IsOpen);
        Assert.Equal(Kucheh.Game.Story.Story_GamePlay.CharacterState.Free, s.Play.CurrentChracterState);
    }

    [Fact]
    public void A_new_year_counts_as_a_new_day_and_a_film_not_bought_is_not_watched()
    {
        using var s = new MiniStory();
        // Day 365 is the last of 2026 and the next day is number 1. The day number falls, so a
        // test for a larger number would miss the change.
        SetDay(s, 2026, 365);
        var c = AddCinema(s);
        c.OnVampireClick();
        s.Shop.OnCancelClick();
        s.T.Frames(1);
        // Cancelling leaves the film unwatched and frees the player, who can then buy the same
        // film in the ordinary way.
        Assert.False(Cinema.IsWatched(c.Movies[0]));
        Assert.Equal(Kucheh.Game.Story.Story_GamePlay.CharacterState.Free, s.Play.CurrentChracterState);
        Watch(s, c);

        SetDay(s, 2027, 1);
        c._refresh();
        Assert.Equal(1, Cinema.CurrentMovie);
    }

    [Theory]
    [InlineData(true, 0f, false)]   // just rewarded: the clock forbids it
    [InlineData(true, 61f, true)]   // the delay has passed
    [InlineData(false, 61f, false)] // no rewarded ad ready
    public void The_television_man_offers_only_after_the_reward_delay_and_with_an_ad_ready(bool adReady, float after, bool expected)
    {
        using var g = new GameTestHost(new GameStartOptions { Scene = "Dev_SetPieces" }, languageChosen: true,
            beforeInstall: h => h.Host.Register<Kucheh.Game.Ads.IInterestialAdManager>(new FakeAds { IsRewardAdAvailable = adReady }));
        Assert.True(g.RunUntil(() => DevScene.Ready && FindTv(g) is not null, 20f));
        var tv = FindTv(g)!;
        // Setting the last reward to the present makes the time advanced below the exact time
        // since that reward.
        MainManager.Instance!.AdReward_LastTime = g.Host.Clock.Time;
        g.Seconds(after);
        tv.CheckAvailability();
        Assert.Equal(expected, tv.isActive);
        Assert.Equal(expected, tv._animator.GetBool("Have"));
    }

    [Fact]
    public void A_watched_ad_pays_the_reward_after_the_first_talk_and_restarts_the_clock()
    {
        var ads = new FakeAds();
        using var g = new GameTestHost(new GameStartOptions { Scene = "Dev_SetPieces" }, languageChosen: true,
            beforeInstall: h => h.Host.Register<Kucheh.Game.Ads.IInterestialAdManager>(ads));
        Assert.True(g.RunUntil(() => DevScene.Ready && FindTv(g) is not null, 20f));
        var tv = FindTv(g)!;
        var manager = MainManager.Instance!;
        // Puts the last reward far in the past, so that the delay cannot hold back the offer.
        manager.AdReward_LastTime = -1000f;
        tv.CheckAvailability();
        var before = Kucheh.Game.Economy.CoinSystem.CurrentCoin;
        // The click starts a talk, and the yes or no box is up once that talk has been tapped
        // through. Yes shows the ad, and the talk after it is tapped through before the coins are
        // compared.
        tv.OnClick();
        TapThrough(g);
        Assert.True(TvMan.AdVirginityGone);
        Assert.True(g.Box.IsShown);
        g.Box.OnYesClick();
        TapThrough(g);
        Assert.Equal(["TvMan"], ads.Shown);
        Assert.Equal(before + manager.AdReward_Reward, Kucheh.Game.Economy.CoinSystem.CurrentCoin);
        // The payment restarts the delay, so the offer is gone straight away.
        Assert.False(tv.isActive);
    }

    [Fact]
    public void The_floor_page_on_the_current_floor_only_alerts_and_another_floor_closes_it_and_dings_there()
    {
        using var g = new GameTestHost(new GameStartOptions { Scene = "Dev_SetPieces" }, languageChosen: true);
        Assert.True(g.RunUntil(() => DevScene.Ready && FindPage(g) is not null, 20f));
        var page = FindPage(g)!;
        page.Active();
        Assert.True(page._obj.ActiveSelf);
        // Floor 0 is the current one here: the player's animator gets an alert, the page stays
        // open and no ding starts.
        page.GoTo(0);
        Assert.Equal(1, page._playerAniamtor.TriggerCount("Alert"));
        Assert.True(page._obj.ActiveSelf);
        Assert.False(Elevator.isDinging);

        page.GoTo(1);
        Assert.True(Elevator.isDinging);
        // The page is still leaving at this point, and isWorking marks that time. The alert count
        // staying at 1 below shows that the second request for floor 0 was dropped.
        Assert.True(page.isWorking);
        page.GoTo(0); // ignored while it leaves
        Assert.Equal(1, page._playerAniamtor.TriggerCount("Alert"));
        g.Seconds(0.5f);
        Assert.False(page._obj.ActiveSelf);
    }

    /// <summary>
    /// Each check taps once and the wait ends as soon as no conversation is playing, so calling it
    /// when nobody talks returns without a tap.
    /// </summary>
    private static void TapThrough(GameTestHost g) => g.RunUntil(() =>
    {
        if (Conversation.ConversationSystem.Instance is not { IsPlaying: true } talk) return true;
        talk.OnClickOnScreen();
        return false;
    }, 30f);

    /// <summary>
    /// Searches under every scene root and gives null while there is no such component, which lets
    /// the tests use it as part of their waiting condition.
    /// </summary>
    private static TvMan? FindTv(GameTestHost g) => g.Host.Scenes.AllRoots().Select(r => r.GetComponentInChildren<TvMan>(true)).FirstOrDefault(t => t is not null);

    private static Elevator_Page? FindPage(GameTestHost g) => g.Host.Scenes.AllRoots().Select(r => r.GetComponentInChildren<Elevator_Page>(true)).FirstOrDefault(t => t is not null);
}
