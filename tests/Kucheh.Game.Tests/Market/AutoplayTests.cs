using Kucheh.Game.App;
using Kucheh.Game.MarketGame;
using Kucheh.Game.MarketGame.Autoplay;
using Kucheh.Game.Story;
using Kucheh.Game.Story.Autoplay;
using Kucheh.Testing;

namespace Kucheh.Game.Tests.Market;

[Collection("Game")]
public sealed class AutoplayTests
{
    [Fact]
    public void The_autoplay_finishes_the_tutorial_and_three_days_and_the_balance_adds_up()
    {
        using var g = new GameTestHost(languageChosen: true);
        g.StepUntilScene(SceneEnum.Menu, 60f);
        var lines = new List<string>();
        var player = MarketAutoPlayer.Attach(g.Host, 3, lines.Add);
        var start = MarketTestLinks.Coin;
        MainManager.Instance!.PlayMarketGame();
        Assert.True(g.RunUntil(() => player.Done, 3 * 140f + 120f), string.Join("\n", lines));
        Assert.True(player.TutorialsPlayed == 1, string.Join("\n", lines));
        Assert.Equal(3, player.DaysPlayed);
        Assert.Equal(3, player.Credited.Count);
        Assert.All(player.Credited, c => Assert.True(c > 0));
        Assert.Equal(start + player.Credited.Sum(), MarketTestLinks.Coin);
        Assert.Equal(3, lines.Count(l => l.StartsWith("market day", StringComparison.Ordinal)));
        Assert.True(MainManager.Instance.TutorialPlayed);
        Assert.Equal(3, MainManager.Instance.MarketPlayingCount);
    }

    [Fact]
    public void The_story_autoplay_hands_the_market_over_and_gets_the_street_back()
    {
        using var g = new GameTestHost();
        var output = new StringWriter();
        var autoplay = StoryAutoplay.Start(g.Host, output);
        autoplay.QuitWhenDone = false;
        autoplay.AddMinigamePlayer(new MarketAutoPlayer(g.Host, 1));
        // The saved checkpoint as each market scene opens: the door's task is not done before its day is played.
        var atMarket = new List<int>();
        g.Host.Scenes.SceneLoaded += (scene, _) =>
        {
            if (scene.Name == "Story_Market") atMarket.Add(UserData.GetInt("Story_Story_CurrentCheckPoint", -1));
        };
        Assert.True(g.RunUntil(() => autoplay.ExitCode is not null, 1200f), output.ToString());
        var text = output.ToString();
        Assert.True(autoplay.ExitCode == 0, text);
        Assert.Contains("market tutorial done", text);
        Assert.Contains("market day 1: items -", text);
        Assert.Equal("Menu", g.Host.Scenes.Active.Name);
        Assert.NotEmpty(atMarket);
        Assert.All(atMarket, c => Assert.Equal(9, c));
        Assert.True(text.IndexOf("checkpoint 0.10", StringComparison.Ordinal) > text.IndexOf("market day 1", StringComparison.Ordinal), text);
        // After the day: the tiles, Bahador, the dust, the key and the roof close the first episode.
        for (var c = 10; c <= 14; c++) Assert.Contains($"checkpoint 0.{c}:", text);
        // Then the later episodes, to the story's last checkpoint.
        Assert.Contains("checkpoint 1.0:", text);
        var story = Kucheh.Game.Story.City.StoryCityBuilder.LoadEpisodes(out _);
        Assert.Equal((story.Length - 1, story[^1].CheckPoints.Count - 1), autoplay.Reached[^1]);
        Assert.True(UserData.GetBool("Episodes-E01IsDone", false));
    }

    // Every tap refused (an invisible full-screen page over the market takes them all): the tips still tap on, the
    // bag is never taken, and the run ends as stuck at the tutorial's bag instead of playing on for good.
    [Fact]
    public void A_market_that_refuses_every_tap_ends_the_story_autoplay_as_stuck()
    {
        using var g = new GameTestHost();
        var output = new StringWriter();
        var autoplay = StoryAutoplay.Start(g.Host, output);
        autoplay.QuitWhenDone = false;
        autoplay.AddMinigamePlayer(new MarketAutoPlayer(g.Host, 1));
        g.Host.Scenes.SceneLoaded += (scene, _) =>
        {
            if (scene.Name != "Story_Market") return;
            var canvas = Kucheh.Game.Art.UiBuild.Canvas(null, "Blocker", 900);
            var back = Kucheh.Game.Art.UiBuild.Stretch(canvas.Object, "Glass");
            Kucheh.Game.Art.UiBuild.Image(back.Object, null, new Kucheh.Platform.Graphics.Color(0f, 0f, 0f, 0f), raycast: true);
        };
        var marketAt = -1f;
        Assert.True(g.RunUntil(() =>
        {
            if (marketAt < 0f && g.Host.Scenes.Active.Name == "Story_Market") marketAt = g.Host.Clock.Time;
            return autoplay.ExitCode is not null;
        }, 900f), output.ToString());
        var text = output.ToString();
        Assert.True(autoplay.ExitCode == 1, text);
        Assert.Contains("autoplay: stuck: ", text);
        Assert.Contains("market tutorial at step PickBag", autoplay.Reason);
        Assert.DoesNotContain("market tutorial done", text);
        // Stuck within its limit once the tips are over, not hours later.
        Assert.InRange(g.Host.Clock.Time - marketAt, StoryAutoplay.StuckSeconds, StoryAutoplay.StuckSeconds + 60f);
    }
}
