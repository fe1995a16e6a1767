/*
 * Tests the small scripts of the street: the hired foot boys and their income, the two market
 * sellers, the Nowruz gift and the old door. They build the scene objects by hand over an economy
 * fixture or a MiniStory, run some frames, act as the player would, then compare active objects,
 * coins, stored values and events. Fakes and saved values have to be in place before the script
 * under test is added, because it reads them as it starts. The classes share the "Game"
 * collection, so xUnit does not run them side by side over the game's static instances.
 */
using Kucheh.Game.Ads;
using Kucheh.Game.App;
using Kucheh.Game.Online;
using Kucheh.Game.Tests.Economy;
using Kucheh.Game.World.Scripts;
using Kucheh.Platform.Core;

namespace Kucheh.Game.Tests.World;

[Collection("Game")]
public sealed class FootBoysTests
{
    /// <summary>
    /// A street with two workers, their two pay points and one hire point. Worker and pay point of
    /// one tier share an index, so tier 1 means W1 and Pay1.
    /// </summary>
    private sealed class Street : IDisposable
    {
        public readonly EconomyFixture F = new();
        public readonly FakeAds Ads = new();
        public readonly FootBoys Boys;
        public readonly MessageBox Box;
        public readonly SceneObject[] Workers = [new("W0"), new("W1")];
        public readonly SceneObject[] Pay = [new("Pay0"), new("Pay1")];
        public readonly SceneObject Hire = new("Hire");

        /// <summary>
        /// The ad manager and the fake backend values come first and FootBoys last. The closing
        /// half second then lets the script start and settle what is visible before a test looks.
        /// </summary>
        public Street(bool owned, int tier, int coin, bool adAvailable = true)
        {
            F.T.Host.Register<IInterestialAdManager>(Ads);
            Ads.IsAdAvailable = adAvailable;
            F.Fakes.IsPurchased = owned;
            F.Fakes.WorkerIndex = tier;
            F.Fakes.Coin = coin;
            Box = new SceneObject("Box").AddComponent<MessageBox>();
            Box.MyGameObject = new SceneObject("Page", Box.Object);
            Box.YesButtonObj = new SceneObject("Yes", Box.MyGameObject);
            Boys = new SceneObject("FootBoys").AddComponent(new FootBoys { Workers = Workers, GiveCoinInteract = Pay, BuyInteract = Hire });
            F.T.Seconds(0.5f);
        }

        /// <summary>
        /// Reads each object's own active flag in a fixed order: workers, pay points, hire point.
        /// The expected strings depend on that order, as in "W1,Pay1"; with nothing active the
        /// result is empty.
        /// </summary>
        public string Shown() => string.Join(",", Workers.Concat(Pay).Append(Hire).Where(o => o.ActiveSelf).Select(o => o.Name));

        public void Dispose() => F.Dispose();
    }

    /// <summary>
    /// Unowned, the whole lineup stands beside the hire point. Once owned, only the worker at the
    /// tier's index stays, and his pay point joins him when coins wait: tier 1 with 80 coins gives
    /// "W1,Pay1", with 0 coins just "W1".
    /// </summary>
    [Theory]
    [InlineData(false, 0, 0, "W0,W1,Hire")]
    [InlineData(true, 0, 0, "W0")]
    [InlineData(true, 1, 0, "W1")]
    [InlineData(true, 1, 80, "W1,Pay1")]
    public void The_street_shows_the_lineup_or_the_owned_worker_and_his_payout_only_when_he_earned(bool owned, int tier, int coin, string shown)
    {
        using var s = new Street(owned, tier, coin);
        Assert.Equal(shown, s.Shown());
    }

    /// <summary>
    /// Showed and Installed both count as watched and pay 2 x 150 = 300; the other three pay the
    /// plain 150. Failed and CancelledByUser also leave the box open with a notice, while
    /// ReachLimit closes it.
    /// </summary>
    [Theory]
    [InlineData(AdShowResult.Showed, 300, false)]
    [InlineData(AdShowResult.Installed, 300, false)]
    [InlineData(AdShowResult.Failed, 150, true)]
    [InlineData(AdShowResult.CancelledByUser, 150, true)]
    [InlineData(AdShowResult.ReachLimit, 150, false)]
    public void A_payout_of_150_is_doubled_only_by_a_watched_ad(AdShowResult result, int paid, bool notice)
    {
        using var s = new Street(owned: true, tier: 0, coin: 150);
        s.Ads.Result = result;
        // The balance is compared as a difference, so the fixture's starting coins do not matter.
        var before = s.F.Coins.Coin;
        s.Boys.OnGetCoinClick();
        Assert.True(s.Box.IsShown);
        s.Box.OnYesClick();

        Assert.Equal(paid, s.F.Coins.Coin - before);
        Assert.Equal(["offlineWorker"], s.Ads.Shown);
        Assert.Equal(notice, s.Box.IsShown);
        // Whatever the ad's outcome, the waiting income is reset exactly once, so the same 150
        // cannot be collected again.
        Assert.Equal(1, s.F.Fakes.Resets);
        Assert.False(s.Pay[0].ActiveSelf);
    }

    /// <summary>
    /// With an ad on offer the Yes button is there and the player declines; without one it is
    /// hidden and he can only confirm. Both ways pay 150 and ask for no ad.
    /// </summary>
    [Theory]
    [InlineData(true, "no")]
    [InlineData(false, "ok")]
    public void Without_an_ad_or_saying_no_the_income_is_paid_once_as_it_stands(bool adAvailable, string answer)
    {
        using var s = new Street(owned: true, tier: 0, coin: 150, adAvailable);
        var before = s.F.Coins.Coin;
        s.Boys.OnGetCoinClick();
        Assert.Equal(adAvailable, s.Box.YesButtonObj!.ActiveSelf);
        if (answer == "no") s.Box.OnNoClick();
        else s.Box.OnOkClick();

        Assert.Equal(150, s.F.Coins.Coin - before);
        Assert.Empty(s.Ads.Shown);
        Assert.Equal(0, s.F.Fakes.Coin);
    }

    [Fact]
    public void Choosing_a_tier_on_the_page_hides_the_hire_point()
    {
        using var s = new Street(owned: false, tier: 0, coin: 0);
        // The fakes are set to a made choice and a finished purchase before the click. No frame
        // runs between the click and the checks, so the script has to refresh the street within
        // the call itself.
        s.F.Fakes.PageChoice = true;
        s.F.Fakes.IsPurchased = true;
        s.Boys.OnBuyClick();
        Assert.True(s.Boys.saidIntro);
        Assert.Equal("W0", s.Shown());
    }
}

[Collection("Game")]
public sealed class MarketWorkerSellerTests
{
    /// <summary>
    /// A look needs every level below it: with flag 2 but not flag 1 the seller stays at L1. Before
    /// his start event nothing shows, whatever was bought.
    /// </summary>
    [Theory]
    [InlineData(false, false, false, "")]
    [InlineData(true, false, false, "L1")]
    [InlineData(true, true, false, "L2")]
    [InlineData(true, true, true, "L3")]
    [InlineData(true, false, true, "L1")]
    public void Javad_and_Farid_show_the_look_of_the_levels_bought(bool started, bool flag1, bool flag2, string shown)
    {
        // Both sellers go through the same row, each with a new fixture so the first one's
        // purchases do not reach the second.
        foreach (var farid in new[] { false, true })
        {
            using var f = new EconomyFixture();
            var main = new SceneObject("Main").AddComponent<MainManager>();
            var events = new SceneObject("Events").AddComponent<GameEvents.EventManager>();
            if (flag1) Set(main, farid, 1);
            if (flag2) Set(main, farid, 2);
            SceneObject[] looks = [new("L1"), new("L2"), new("L3")];
            var seller = new SceneObject("Seller");
            MarketWorkerSeller s = farid ? seller.AddComponent<Story_Farid>() : seller.AddComponent<Story_Javad>();
            s.Javads = looks;
            s.StartEvent = "Workers";
            f.T.Frames(1);
            // The event may come later: the seller looks again when it is added.
            if (started) events.AddEvent("Workers", false);
            f.T.Frames(1);

            Assert.Equal(shown, string.Join(",", looks.Where(o => o.ActiveSelf).Select(o => o.Name)));
            // The first level comes free once he shows, and only then.
            Assert.Equal(started, farid ? main.GetFaridBuyDone(0) : main.GetJavadBuyDone(0));
            // The other seller's first level must stay unbought, which catches a script that
            // writes to the wrong man's flags.
            Assert.False(farid ? main.GetJavadBuyDone(0) : main.GetFaridBuyDone(0));
        }
    }

    private static void Set(MainManager main, bool farid, int index)
    {
        if (farid) main.SetFaridBuyDone(index, true);
        else main.SetJavadBuyDone(index, true);
    }
}

[Collection("Game")]
public sealed class NowruzTests
{
    /// <summary>
    /// Builds the gift over a prepared save and runs its first frame. A stored value of 0 means the
    /// key is left out, and the caller has to dispose the returned fixture.
    /// </summary>
    private static (EconomyFixture F, Nowruz Gift, SceneObject Eydi) Fountain(bool tagged, int storedDay = 0, int storedCount = 0)
    {
        var f = new EconomyFixture();
        if (tagged) f.Fakes.Gifts = ["DerbyGift", "Nowruz"];
        // Day and count are kept negated in the store: day 79 is written as -79.
        if (storedDay != 0) f.T.Store.SetInt(Nowruz.DayKey, -storedDay);
        if (storedCount != 0) f.T.Store.SetInt(Nowruz.CountKey, -storedCount);
        var o = new SceneObject("Nowruz");
        var eydi = new SceneObject("Eydi", o);
        var gift = o.AddComponent(new Nowruz { _eydiObj = eydi });
        f.T.Frames(1);
        return (f, gift, eydi);
    }

    [Fact]
    public void Without_the_backend_tag_the_whole_gift_is_inactive()
    {
        var (f, gift, _) = Fountain(tagged: false);
        using var _f = f;
        Assert.False(gift.Object.ActiveSelf);
    }

    [Fact]
    public void The_gift_pays_500_once_a_day_and_keeps_the_day_and_count_negated()
    {
        var (f, gift, eydi) = Fountain(tagged: true);
        using var _f = f;
        var before = f.Coins.Coin;
        var today = f.T.Device.LocalNow.DayOfYear;
        Assert.True(eydi.ActiveSelf);
        // The second click on the same day must add nothing, so the difference below is 500 and
        // not 1000.
        gift.OnEydiClick();
        gift.OnEydiClick();
        Assert.Equal(500, f.Coins.Coin - before);
        Assert.False(eydi.ActiveSelf);
        Assert.Equal(-today, f.T.Store.GetInt(Nowruz.DayKey, 0));
        Assert.Equal(-1, f.T.Store.GetInt(Nowruz.CountKey, 0));
        Assert.Equal(1, gift.Count);
    }

    /// <summary>
    /// An offset of 0 stores yesterday and -1 stores today. 20 March is day 79, so the first two
    /// rows store 78 and differ only in the count, 20 against 21; the last row is hidden by the day
    /// alone.
    /// </summary>
    [Theory]
    [InlineData(0, 20, true)]
    [InlineData(0, 21, false)]
    [InlineData(-1, 0, false)]
    public void The_gift_shows_on_another_day_while_at_most_20_were_taken(int dayOffset, int count, bool shown)
    {
        // This date has to agree with the test device's clock, or "today" and "yesterday" would
        // shift.
        var today = new DateTime(2026, 3, 20).DayOfYear;
        var (f, _, eydi) = Fountain(tagged: true, storedDay: dayOffset == -1 ? today : today - 1, storedCount: count);
        using var _f = f;
        Assert.Equal(shown, eydi.ActiveSelf);
    }
}

[Collection("Game")]
public sealed class EpisodeScriptStepTests
{
    [Fact]
    public void The_old_door_holds_the_hero_two_seconds_hides_the_door_and_raises_its_event_once()
    {
        using var s = new Kucheh.Game.Tests.Story.MiniStory();
        var doorObj = new SceneObject("Door");
        var c19 = new SceneObject("E02_C19").AddComponent(new E02_C19 { Door = doorObj, EndEvent = "Door_Open" });
        s.T.Frames(2);
        var added = 0;
        // Listeners receive the name in lower case, although the script was given "Door_Open".
        s.Events.OnAddNewTriggerEvent += (name, _) => added += name == "door_open" ? 1 : 0;
        c19.Play();
        Assert.False(s.Play.CanMove);
        Assert.False(doorObj.ActiveSelf);
        // 1.9 s and then 0.2 s put the checks on both sides of the two-second hold.
        s.T.Seconds(1.9f);
        Assert.False(s.Events.IsExistEvent("Door_Open"));
        s.T.Seconds(0.2f);
        Assert.True(s.Events.IsExistEvent("Door_Open"));
        Assert.True(s.Play.CanMove);
        // A second play runs its full time again, yet the event is not announced anew.
        c19.Play();
        s.T.Seconds(2.1f);
        Assert.Equal(1, added);
    }
}
