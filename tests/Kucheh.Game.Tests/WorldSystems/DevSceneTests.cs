/*
 * Opens a development scene by name in a headless game host, then drives it through the public
 * handlers of its live components. Each test first waits, up to a limit of 20, until the scene
 * reports itself ready, because the steps after that use the found instances without checking them
 * for null. Disposing the host ends the test's game.
 */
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
        // Title codes are written like Dev/Bread, so a slash on the button would mean the code is
        // shown instead of its text.
        Assert.DoesNotContain("/", q.Buttons[0].MyText.Text, StringComparison.Ordinal);
        q.Buttons[0].OnClick();
        Assert.True(Conversation.ConversationSystem.Instance!.IsPlaying);
    }

    [Fact]
    public void The_street_scene_crosses_walkers_and_cars_turns_the_neighbour_and_walks_the_mover_on_each_event()
    {
        using var g = new GameTestHost(new GameStartOptions { Scene = "Dev_Street" }, languageChosen: true);
        Assert.True(g.RunUntil(() => g.Host.Scenes.Find("Dev")?.GetComponent<Kucheh.Game.World.Street.StreetLifeDevScene>() is not null && DevScene.Ready, 20f));
        var dev = g.Host.Scenes.Find("Dev")!.GetComponent<Kucheh.Game.World.Street.StreetLifeDevScene>()!;
        g.Seconds(2f);
        Assert.All(dev.Life.Passers, p => Assert.True(p.isLerp));
        Assert.All(dev.Life.Traffic, t => Assert.Equal("Car", t._sourceSfx!.OutputGroup?.Name));
        // Indexing the first car also proves that the traffic list is not empty, which Assert.All
        // alone would accept.
        Assert.True(dev.Life.Traffic[0].isLerp);

        dev.Talk();
        // The sign of the X scale is the side the neighbour faces: the first talk leaves it
        // positive and the second turns it negative.
        Assert.True(dev.Neighbour.Transform.LocalScale.X > 0f);
        dev.Talk();
        Assert.True(dev.Neighbour.Transform.LocalScale.X < 0f);

        dev.NextEvent();
        // Position is tested together with isLerp, since a mover that has not set off yet is also
        // not lerping. The exact 10 requires the walk to land on its end point.
        Assert.True(g.RunUntil(() => !dev.Mover.isLerp && dev.Mover.Transform.Position.X == 10f, 10f));
        dev.NextEvent();
        Assert.True(g.RunUntil(() => GameEvents.EventManager.Exists(Kucheh.Game.World.Street.StreetLifeDevScene.ArrivedEvent), 10f));
        Assert.Equal(2f, dev.Mover.Transform.Position.X);
    }
}
