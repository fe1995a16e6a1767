using Kucheh.Game.Story.Autoplay;

namespace Kucheh.Game.Tests.Story;

[Collection("Game")]
public sealed class StoryMidEpisodeTests
{
    // A save in the middle of each episode, and at the last two (before the basement, and after it with only the
    // visit to Mr. Sarmadi left): the street opens at that task and the story plays on to its end.
    [Theory]
    [InlineData(0, 12)]
    [InlineData(1, 4)]
    [InlineData(2, 1)]
    [InlineData(2, 2)]
    [InlineData(2, 3)]
    public void A_save_in_the_middle_of_an_episode_plays_on_to_the_end_of_the_story(int episode, int checkpoint)
    {
        using var g = GameTestHost.StoryAt(episode, checkpoint);
        var output = new StringWriter();
        var autoplay = StoryAutoplay.Start(g.Host, output);
        autoplay.QuitWhenDone = false;
        autoplay.AddMinigamePlayer(new Kucheh.Game.MarketGame.Autoplay.MarketAutoPlayer(g.Host, 1));
        Assert.True(g.RunUntil(() => autoplay.ExitCode is not null, 2400f), output.ToString());
        Assert.True(autoplay.ExitCode == 0, output.ToString());
        Assert.Equal((episode, checkpoint), autoplay.Reached[0]);
        var story = Kucheh.Game.Story.City.StoryCityBuilder.LoadEpisodes(out _);
        Assert.Equal((story.Length - 1, story[^1].CheckPoints.Count - 1), autoplay.Reached[^1]);
        // The ending itself ran: the story is over and the menu is up.
        Assert.True(Kucheh.Game.App.MainManager.Instance!.IsTomrelEnded);
        Assert.Equal("Menu", g.Host.Scenes.Active.Name);
    }
}
