using Kucheh.Game.Story;
using Kucheh.Platform.Core;
using Kucheh.Testing;

namespace Kucheh.Game.Tests.Story;

[Collection("Game")]
public sealed class StoryAutoplayTests
{
    [Theory]
    [InlineData(StoryLang.Persian)]
    [InlineData(StoryLang.Turkey)]
    [InlineData(StoryLang.English)]
    public void Autoplay_plays_episode_one_to_its_market_visit(StoryLang language)
    {
        using var t = new TestHost();
        StoryLinks.Language = language;
        StoryLinks.MainManagerExists = true;
        SceneBuilderAttribute.RegisterAll(t.Host.Scenes, typeof(Story_GamePlay).Assembly);
        var output = new StringWriter();
        var autoplay = StoryAutoplay.Start(t.Host, output);
        autoplay.QuitWhenDone = false;
        t.Host.Scenes.Load("Story_City");

        Assert.True(t.RunUntil(() => autoplay.ExitCode is not null, 900f), output.ToString());
        Assert.True(autoplay.ExitCode == 0, output.ToString());
        Assert.Equal(Enumerable.Range(0, 10).Select(c => (0, c)), autoplay.Reached);
        Assert.Contains("checkpoint 0.8: Start your first day at the market", output.ToString());
    }
}
