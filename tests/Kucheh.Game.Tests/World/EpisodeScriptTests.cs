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
    private sealed class Street : IDisposable
    {
        public readonly EconomyFixture F = new();
        public readonly FakeAds Ads = new();
        public readonly FootBoys Boys;
        public readonly MessageBox Box;
        public readonly SceneObject[] Workers = [new("W0"), new("W1")];
        public readonly SceneObject[] Pay = [new("Pay0"), new("Pay1")];
        public readonly SceneObject Hire = new("Hire");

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

        public string Shown() => string.Join(",", Workers.Concat(Pay).Append(Hire).Where(o => o.ActiveSelf).Select(o => o.Name));

        public void Dispose() => F.Dispose();
    }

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
        var before = s.F.Coins.Coin;
        s.Boys.OnGetCoinClick();
        Assert.True(s.Box.IsShown);
        s.Box.OnYesClick();

        Assert.Equal(paid, s.F.Coins.Coin - before);
        Assert.Equal(["offlineWorker"], s.Ads.Shown);
        Assert.Equal(notice, s.Box.IsShown);
        Assert.Equal(1, s.F.Fakes.Resets);
        Assert.False(s.Pay[0].ActiveSelf);
    }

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
        s.F.Fakes.PageChoice = true;
        s.F.Fakes.IsPurchased = true;
        s.Boys.OnBuyClick();
        Assert.True(s.Boys.saidIntro);
        Assert.Equal("W0", s.Shown());
    }
}
