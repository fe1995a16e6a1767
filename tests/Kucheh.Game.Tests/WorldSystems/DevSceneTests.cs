using Kucheh.Game.Story.Questions;
using Kucheh.Game.App;
using Kucheh.Game.Story;

namespace Kucheh.Game.Tests.WorldSystems;

/// <summary>Each development scene of the world's systems opens on its own and plays headless.</summary>
[Collection("Game")]
public sealed class DevSceneTests
{
    [Fact]
    public void The_question_scene_asks_and_a_topic_plays_its_conversation()
    {
        using var g = new GameTestHost(new GameStartOptions { Scene = "Dev_Question" }, languageChosen: true);
        Assert.True(g.RunUntil(() => MultiQuestionSystem.Instance is { IsShowing: true } q && q.Buttons[0].State == "Shown", 20f));
        var q = MultiQuestionSystem.Instance!;
        Assert.DoesNotContain("/", q.Buttons[0].MyText.Text, StringComparison.Ordinal);
        q.Buttons[0].OnClick();
        Assert.True(Conversation.ConversationSystem.Instance!.IsPlaying);
    }
}
