using Kucheh.Game.MarketGame;

namespace Kucheh.Game.Tests.Market;

/// <summary>What happens around the end of a day: nothing earned is lost, nothing starts after it.</summary>
[Collection("Game")]
public sealed class DayEndTests
{
    [Fact]
    public void The_day_is_credited_while_the_game_is_paused()
    {
        using var f = new MarketFixture().StartDay();
        f.M.AddCoin(300, MarketGame.Market.CoinType.Item, default);
        var before = MarketTestLinks.Coin;
        f.M.SetTimerToEnd();
        Assert.True(f.T.RunUntil(() => f.M.GameOverPage!.Object.ActiveSelf, 5f));
        f.T.Host.Clock.TimeScale = 0f;
        f.T.Seconds(6f);
        Assert.Equal(before + 300, MarketTestLinks.Coin);
        Assert.True(f.M.GameOverPage!.canClick);
    }
}
