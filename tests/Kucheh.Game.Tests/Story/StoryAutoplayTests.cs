using Kucheh.Game.App;
using Kucheh.Game.Story;
using Kucheh.Testing;

namespace Kucheh.Game.Tests.Story;

[Collection("Game")]
public sealed class StoryAutoplayTests
{
    // From a fresh save: splash, language choice, menu, then the street to the first market visit.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Autoplay_plays_episode_one_to_its_market_visit(int language)
    {
        using var g = new GameTestHost();
        var output = new StringWriter();
        var autoplay = StoryAutoplay.Start(g.Host, output, language);
        autoplay.QuitWhenDone = false;

        Assert.True(g.RunUntil(() => autoplay.ExitCode is not null, 900f), output + "\n" + g.LogText());
        Assert.True(autoplay.ExitCode == 0, output.ToString());
        Assert.Equal(Enumerable.Range(0, 10).Select(c => (0, c)), autoplay.Reached);
        Assert.Contains("checkpoint 0.8: Start your first day at the market", output.ToString());
        Assert.Equal("Story_Market", g.Host.Scenes.Active.Name);
        Assert.Equal((int)new[] { Kucheh.Game.Text.MultiLanguage.LType.Persian, Kucheh.Game.Text.MultiLanguage.LType.Turkey, Kucheh.Game.Text.MultiLanguage.LType.English }[language],
            (int)Kucheh.Game.Text.MultiLanguage.Instance.GetCurrent().Type);
    }
}
