using Kucheh.Game.MarketGame;
using Kucheh.Testing;

namespace Kucheh.Game.Tests.Market;

[Collection("Game")]
public sealed class AutoplayTests
{
    [Fact]
    public void The_autoplay_finishes_the_tutorial_and_three_days_and_the_balance_adds_up()
    {
        using var t = new TestHost(seed: 11);
        t.Host.Scenes.Register(MarketScene.SceneName, MarketScene.Build);
        var lines = new List<string>();
        var player = MarketAutoPlayer.Attach(t.Host, 3, lines.Add);
        var start = MarketTestLinks.Coin;
        MarketLinks.PlayMarketGame();
        Assert.True(t.RunUntil(() => player.Done, 3 * 140f + 120f));
        Assert.True(player.TutorialsPlayed == 1, string.Join("\n", lines));
        Assert.Equal(3, player.DaysPlayed);
        Assert.Equal(3, player.Credited.Count);
        Assert.All(player.Credited, c => Assert.True(c > 0));
        Assert.Equal(start + player.Credited.Sum(), MarketTestLinks.Coin);
        Assert.Equal(3, lines.Count(l => l.StartsWith("market day", StringComparison.Ordinal)));
        Assert.Equal(1, MarketLinks.StoryRequests);
        Assert.Equal(3, MarketLinks.MarketPlayingCount);
    }
}
