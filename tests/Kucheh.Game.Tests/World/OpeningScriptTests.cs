using Kucheh.Game.App;
using Kucheh.Game.Story.Data;
using Kucheh.Game.Tests.Story;
using Kucheh.Game.World;
using Kucheh.Game.World.Scripts;
using Kucheh.Platform.Core;
using StoryAdditive;

namespace Kucheh.Game.Tests.World;

[Collection("Game")]
public sealed class OpeningScriptTests
{
    // A fresh save: the menu's play opens the film in the chosen language; its title waits for a tap, then the street.
    [Theory]
    [InlineData(0, "E01_Opening_fa")]
    [InlineData(1, "E01_Opening_tr")]
    [InlineData(2, "E01_Opening_en")]
    public void The_opening_film_plays_in_the_players_language_once_and_then_opens_the_street(int language, string clip)
    {
        // The language is saved before the game is installed, so it is already there when the game
        // first reads it.
        using var g = new GameTestHost(languageChosen: true, beforeInstall: _ => UserData.SetInt("SavedCurrentLanguage", language));
        // The menu counts as ready only when its scene is current, the manager exists and no load
        // is pending; play is pressed after that.
        Assert.True(g.RunUntil(() => Scenes.CurrentScene == SceneEnum.Menu && MainManager.Instance is not null && !g.Host.Scenes.IsLoadPending, 60f));
        var main = MainManager.Instance!;
        main.CurrentStoryEpisode = 0;
        main.PlayStory();
        Assert.True(g.RunUntil(() => g.Host.Scenes.FindFirst<E01_StartCinematic>() is not null, 10f));
        var intro = g.Host.Scenes.FindFirst<E01_StartCinematic>()!;
        g.Frames(2);
        Assert.Equal(clip, VideoPlayerSystem.Instance!.MyPlayer.Clip?.Name);
        Assert.False(intro.EndText!.ActiveSelf);

        // Not skippable outside development builds: a tap on the film changes nothing.
        VideoPlayerSystem.Instance.OnClickSkipScreen();
        VideoPlayerSystem.Instance.OnClickSkipButton();
        // Stops one second before the film's end, where the text must still be hidden. The next
        // 1.5 s go half a second past the end.
        g.Seconds(VideoPlayerSystem.Instance.MyPlayer.Clip!.Length - 1f);
        Assert.False(intro.EndText.ActiveSelf);
        g.Seconds(1.5f);
        Assert.True(intro.EndText.ActiveSelf);
        // The end of the film alone does not mark the intro as seen; that is true only after End
        // has run.
        Assert.False(main.IsShowIntro);

        var loads = 0;
        g.Host.Scenes.SceneLoaded += (scene, _) => loads += scene.Name == "Story_City" ? 1 : 0;
        // A double tap: the second call must not load the street again, and the extra frames below
        // give such a load time to show.
        intro.End();
        intro.End();
        Assert.True(g.RunUntil(() => Scenes.CurrentScene == SceneEnum.Story_City, 20f));
        g.Frames(5);
        Assert.True(main.IsShowIntro);
        Assert.Equal(1, loads);
    }

    /// <summary>
    /// A short scene that notes, as it opens, its name and which intro events exist by then, and
    /// ends itself after one second. "Arrival:True:False" means the start event was there and the
    /// end event was not.
    /// </summary>
    private sealed class Cutscene : AdditiveBase
    {
        /// <summary>
        /// The list is static because the scene loader creates the instances, so the test must
        /// clear it before it starts.
        /// </summary>
        public static readonly List<string> Shown = new();

        public override void Init()
        {
            base.Init();
            Shown.Add(Object.Name + ":" + GameEvents.EventManager.Exists("Intro_Start") + ":" + GameEvents.EventManager.Exists("Intro_End"));
            Invoke(EndAdditive, 1f);
        }
    }

    [Fact]
    public void The_opening_scenes_play_in_turn_behind_the_black_page_and_reach_the_first_checkpoint_once()
    {
        Cutscene.Shown.Clear();
        using var s = new MiniStory();
        foreach (var name in new[] { "Arrival", "Room" })
            s.T.Host.Scenes.Register(name, (_, _) => new SceneObject(name).AddComponent<Cutscene>());
        var page = new SceneObject("BlackPage");
        // The page starts hidden, so finding it active after OnEnter proves that the script raised
        // it.
        page.SetActive(false);
        var c00 = new SceneObject("E01_C00").AddComponent(new E01_C00
        {
            _blackPage = page,
            StartEvent = "Intro_Start",
            StartCutscene = "Arrival",
            RoomScene = "Room",
            EndEvent = "Intro_End",
            FewDaysBeforeText = new Kucheh.Platform.Localization.LocalizedString(E01_EndMessage.Table, "E01/FewDaysBefore"),
        });
        s.T.Frames(2);
        var captions = new List<string>();
        var reached = new List<int>();
        s.Data.OnReachCheckPoint += (_, c) => reached.Add(c);

        c00.OnEnter();
        Assert.True(page.ActiveSelf);
        // The caption is polled while the black screen is up and noted only when it differs from
        // the last one. The whole run so leaves three entries: blank, the room's text, blank.
        Assert.True(s.T.RunUntil(() =>
        {
            if (s.Play.BlackLoading!.Object.ActiveSelf && (captions.Count == 0 || captions[^1] != s.Play.BlackLoading.Caption)) captions.Add(s.Play.BlackLoading.Caption);
            return s.Events.IsExistEvent("Intro_End");
        }, 30f));
        // The end event comes before the page is lifted, so the last checks need a little more
        // time.
        s.T.Seconds(2f);

        // The arrival first, the room second, the end event only after both; the page lifts when all is over.
        Assert.Equal(["Arrival:True:False", "Room:True:False"], Cutscene.Shown);
        Assert.Equal(3, captions.Count);
        Assert.Equal((" ", " "), (captions[0], captions[2]));
        // The room's caption is the table's entry (its text once the tables are read).
        Assert.Contains(captions[1], new[] { "E01/FewDaysBefore", Kucheh.Game.Text.LCustomText.Plain(c00.FewDaysBeforeText!) });
        Assert.Equal([1], reached);
        Assert.False(page.ActiveSelf);
        Assert.True(s.Play.CanMove);
    }
}
