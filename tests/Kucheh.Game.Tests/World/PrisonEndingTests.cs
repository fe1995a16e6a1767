using Conversation;
using Kucheh.Game.App;
using Kucheh.Game.Story;
using Kucheh.Game.World.Scripts;
using Kucheh.Platform.Core;

namespace Kucheh.Game.Tests.World;

/// <summary>The last scene: the basement hands over to the visiting room, whose ending opens the menu for good.</summary>
[Collection("Game")]
public sealed class PrisonEndingTests
{
    private static GameTestHost StreetAt(int episode, int checkpoint)
    {
        var g = GameTestHost.StoryAt(episode, checkpoint);
        Assert.True(g.RunUntil(() => Story_GamePlay.Instance is { Started: true } && BlackPage.Instance is { IsBlack: false, Alpha: <= 0f }, 60f), g.LogText());
        return g;
    }

    private static void TapOn(GameTestHost g)
    {
        if (ConversationSystem.Instance is { IsPlaying: true } talk && talk._currentVision is { messageShowEnd: true }) talk.OnClickOnScreen();
    }

    [Fact]
    public void The_basement_ends_behind_a_black_page_in_the_visiting_room_whose_ending_opens_the_menu_with_its_end_buttons()
    {
        using var g = StreetAt(2, 2);
        var loads = 0;
        (float Alpha, int CheckPoint, bool Street) atLoad = default;
        g.Host.Scenes.SceneLoaded += (scene, _) =>
        {
            if (scene.Name != E03_End_Zendan.SceneName) return;
            loads++;
            atLoad = (BlackPage.Instance!.Alpha, g.Store.GetInt("-Story_Story_CurrentCheckPoint", -1), g.Host.Scenes.IsLoaded("Story_City"));
        };
        Story_GamePlay.Instance!.PlayAdditive("E03_Story_Zirzamin", "", "", null);
        Assert.True(g.RunUntil(() => { TapOn(g); return loads > 0; }, 120f), g.LogText());
        // The page was fully down, the checkpoint stored, and the street (with the basement over it) gone.
        Assert.Equal((1f, 3, false), atLoad);
        Assert.False(g.Host.Scenes.IsLoaded("E03_Story_Zirzamin"));

        Assert.True(g.RunUntil(() => { TapOn(g); return MainManager.Instance!.IsTomrelEnded; }, 60f), g.LogText());
        g.StepUntilScene(SceneEnum.Menu);
        Assert.Equal(1, loads);
        Assert.True(Kucheh.Game.Story.Data.Episodes.Instance!.GameEpisodes[2].IsDone);
        var menu = Kucheh.Game.MainMenu.Menu.Instance!;
        Assert.All(menu._endTomrelPlayButtons, o => Assert.True(o.ActiveSelf));
        Assert.All(menu._normalPlayButton, o => Assert.False(o.ActiveSelf));

        // Back on the street after the end, the neighbours are out for the party.
        MainManager.Instance!.PlayStory();
        Assert.True(g.RunUntil(() => Story_GamePlay.Instance is { Started: true }, 30f));
        g.Frames(2);
        Assert.True(GameEvents.EventManager.Exists(E03_Zendan.PartyEvent));
    }

    // The visiting room's steps keep their times at any frame rate and through slow frames: the talk 3 s after the
    // room opens, the party 2 s after the talk, the menu 18 s after it.
    [Theory]
    [InlineData(1f / 240f)]
    [InlineData(1f / 60f)]
    [InlineData(0.1f)]
    [InlineData(0.25f)]
    public void The_visit_talks_after_3_s_then_opens_on_the_party_after_2_s_and_ends_18_s_after_the_talk(float step)
    {
        using var g = new GameTestHost(languageChosen: true);
        g.StepUntilScene(SceneEnum.Menu);
        var clock = g.Host.Clock;
        float opened = -1f, talked = -1f, said = -1f, party = -1f, ended = -1f;
        g.Host.Scenes.SceneLoaded += (scene, _) => { if (scene.Name == E03_End_Zendan.SceneName) opened = -2f; };
        E03_End_Zendan.GoToPrison();
        SceneObject? before = null, after = null;
        for (var t = 0f; t < 60f && ended < 0f; t += step)
        {
            g.Host.Tick(step);
            var now = clock.Time;
            if (opened == -2f && g.Host.Scenes.FindFirst<E03_End_Zendan>() is { } ending)
            {
                // The room's first frame has run: its clock starts here.
                opened = now;
                before = ending._beforeEndObj;
                after = ending._afterEndObj;
                Assert.True(before!.ActiveSelf);
                Assert.False(after!.ActiveSelf);
                ConversationSystem.Instance!.OnStartConversationEvent += _ => talked = clock.Time;
                ConversationSystem.Instance.OnEndConversationEvent += () => said = clock.Time;
            }
            if (talked >= 0f && said < 0f) TapOn(g);
            if (party < 0f && after is { ActiveSelf: true })
            {
                party = now;
                Assert.False(before!.ActiveSelf);
            }
            if (MainManager.Instance!.IsTomrelEnded) ended = now;
        }
        Assert.True(ended > 0f, g.LogText());
        var slack = step + 1e-3f;
        Assert.InRange(talked - opened, E03_End_Zendan.TalkDelay - step - 1e-3f, E03_End_Zendan.TalkDelay + slack);
        Assert.InRange(party - said, E03_End_Zendan.PartyDelay - 1e-3f, E03_End_Zendan.PartyDelay + slack);
        Assert.InRange(ended - said, E03_End_Zendan.EndDelay - 1e-3f, E03_End_Zendan.EndDelay + slack);
        g.StepUntilScene(SceneEnum.Menu);
        Assert.True(Kucheh.Game.Story.Data.Episodes.Instance!.GameEpisodes[2].IsDone);
    }
}
