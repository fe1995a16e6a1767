/*
 * Plays the story automatically and checks that it can be finished, resumed and read in each
 * language. StoryAutoplay drives a hosted game while the test steps the host until ExitCode is
 * set; the tests turn QuitWhenDone off and then inspect the scene, the output and the checkpoints
 * reached. Smaller cases use MiniStory to check rooms, markers and the point at which the
 * automatic player gives up. The text checks load the authored content and look through it without
 * playing.
 */
using Kucheh.Game.App;
using Kucheh.Game.Story;
using Kucheh.Game.Story.Autoplay;
using Kucheh.Game.Story.City;
using Kucheh.Game.Story.Data;
using Kucheh.Game.Story.Points;
using Kucheh.Game.World;
using Kucheh.Testing;

namespace Kucheh.Game.Tests.Story;

[Collection("Game")]
public sealed class StoryAutoplayTests
{
    // From a fresh save: splash, language choice, menu, the opening film, then the whole story with a market day where
    // the story asks for one, to the ending that opens the menu with its end-of-story buttons.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Autoplay_plays_the_whole_story_from_a_fresh_save_to_the_ending(int language)
    {
        using var g = new GameTestHost();
        // The desktop's headless run has a source that reports nothing, not even key releases.
        if (language == 1) g.Host.InputSource = Kucheh.Platform.Input.NullInputSource.Instance;
        var output = new StringWriter();
        var autoplay = StoryAutoplay.Start(g.Host, output, language);
        autoplay.QuitWhenDone = false;
        autoplay.AddMinigamePlayer(new Kucheh.Game.MarketGame.Autoplay.MarketAutoPlayer(g.Host, 1));

        // ExitCode stays null while the run is going on, so it marks the end whether the run
        // succeeded or not. The output and the log go into the failure message because they show
        // how far a run got.
        Assert.True(g.RunUntil(() => autoplay.ExitCode is not null, 2400f), output + "\n" + g.LogText());
        var text = output.ToString();
        Assert.True(autoplay.ExitCode == 0, text);
        var episodes = StoryCityBuilder.LoadEpisodes(out _);
        // Lists the expected path as pairs of episode and checkpoint in playing order: episodes of
        // two and one checkpoints would give (0,0), (0,1), (1,0). The comparison is ordered, so a
        // skipped, repeated or swapped checkpoint fails.
        var all = episodes.SelectMany((e, i) => Enumerable.Range(0, e.CheckPoints.Count).Select(c => (i, c))).ToList();
        Assert.Equal(all, autoplay.Reached);
        Assert.Contains("checkpoint 0.0: Arrive in Grandma's lane", text);
        Assert.Contains("end-of-story buttons", autoplay.Reason);
        Assert.Equal("Menu", g.Host.Scenes.Active.Name);
        Assert.True(MainManager.Instance!.IsTomrelEnded);
        Assert.True(MainManager.Instance.IsShowIntro);
        Assert.All(Episodes.Instance!.GameEpisodes, e => Assert.True(e.IsDone, e.Name));
        var menu = Kucheh.Game.MainMenu.Menu.Instance!;
        // The menu holds two sets of play buttons, and after the ending exactly one of them may be
        // showing.
        Assert.All(menu._endTomrelPlayButtons, o => Assert.True(o.ActiveSelf));
        Assert.All(menu._normalPlayButton, o => Assert.False(o.ActiveSelf));
        // The array follows the order of the language choice, so index 0 must leave Persian
        // active, 1 Turkish and 2 English.
        Assert.Equal((int)new[] { Kucheh.Game.Text.MultiLanguage.LType.Persian, Kucheh.Game.Text.MultiLanguage.LType.Turkey, Kucheh.Game.Text.MultiLanguage.LType.English }[language],
            (int)Kucheh.Game.Text.MultiLanguage.Instance.GetCurrent().Type);
    }

    // Without a market player the run stops where the story first needs a market day.
    [Fact]
    public void Autoplay_without_a_market_player_stops_at_the_first_market_visit()
    {
        using var g = new GameTestHost();
        var output = new StringWriter();
        var autoplay = StoryAutoplay.Start(g.Host, output);
        autoplay.QuitWhenDone = false;

        Assert.True(g.RunUntil(() => autoplay.ExitCode is not null, 900f), output + "\n" + g.LogText());
        // Stopping for want of a market player counts as a regular end with code 0, unlike being
        // stuck, which gives 1.
        Assert.True(autoplay.ExitCode == 0, output.ToString());
        // Ten checkpoints, 0 to 9, are reached: the last one is the market day itself, which is
        // entered but not played.
        Assert.Equal(Enumerable.Range(0, 10).Select(c => (0, c)), autoplay.Reached);
        Assert.Contains("checkpoint 0.9: Start your first day at the market", output.ToString());
        Assert.Equal("Story_Market", g.Host.Scenes.Active.Name);
    }
}

[Collection("Game")]
public sealed class StoryContentTests
{
    // Played with recording on, episode 1 must earn exactly the events its data restores per checkpoint.
    [Fact]
    public void Recorded_events_of_a_playthrough_match_the_authored_checkpoint_data()
    {
        using var g = new GameTestHost(new Kucheh.Game.App.GameStartOptions { Scene = "Story_City" }, languageChosen: true);
        var recorded = new CheckPointData { Name = "E01", Recording = true };
        CheckPointData? authored = null;
        // Each load of the city brings up the story data again, so the recorder is put in every
        // time and keeps collecting across market visits. The authored data is taken from the
        // first load only, so that a later one cannot replace it.
        g.Host.Scenes.SceneLoaded += (scene, _) =>
        {
            if (scene.Name != "Story_City" || StoryData.Instance is not { } data) return;
            authored ??= data.Episodes[0].Data;
            data.Episodes[0].Data = recorded;
        };
        var autoplay = StoryAutoplay.Start(g.Host, TextWriter.Null);
        autoplay.QuitWhenDone = false;
        autoplay.AddMinigamePlayer(new Kucheh.Game.MarketGame.Autoplay.MarketAutoPlayer(g.Host, 1));
        Assert.True(g.RunUntil(() => autoplay.ExitCode is not null, 1200f));
        Assert.Equal(0, autoplay.ExitCode);

        // Also proves that the handler ran; without a swap there would be nothing to compare.
        Assert.NotNull(authored);
        // The events are joined into one string because tuples holding lists would compare the
        // lists by reference. Names, checkpoint indexes and the order of events all have to match.
        Assert.Equal(authored.Datas.Select(d => (d.Name, d.CheckPointIndex, string.Join(",", d.Events))),
            recorded.Datas.Select(d => (d.Name, d.CheckPointIndex, string.Join(",", d.Events))));
    }

    [Fact]
    public void A_room_with_no_job_due_closes_again_instead_of_holding_the_hero()
    {
        using var s = new MiniStory();
        s.T.Host.Scenes.Register("Idle", (_, _) =>
        {
            var room = new Kucheh.Platform.Core.SceneObject("Idle").AddComponent<Story_CustomScene>();
            room.Jobs = [new Story_CustomScene.Job { StartEvent = "Never", EndEvent = "X" }];
        });
        var ended = false;
        // The callback is the sign that the room has closed; it must come even though no job in
        // the room ever started.
        s.Play.PlayAdditive("Idle", "", "", () => ended = true);
        Assert.True(s.T.RunUntil(() => ended, 5f));
        Assert.True(s.Play.CanMove);
    }

    [Fact]
    public void A_room_runs_only_the_first_job_that_is_due()
    {
        using var s = new MiniStory();
        // Both jobs below start on this event, so both are due at once and only their order can
        // decide which one runs.
        s.Events.AddEvent("Go", false);
        // Kept outside the scene builder so that the test can check afterwards that the room was
        // really removed.
        Kucheh.Platform.Core.SceneObject? root = null;
        s.T.Host.Scenes.Register("TwoJobs", (_, _) =>
        {
            root = new Kucheh.Platform.Core.SceneObject("TwoJobs");
            var room = root.AddComponent<Story_CustomScene>();
            var talk = MiniStory.Conv("c", ["Amir"], (0, Conversation.VisionAlign.Left, "hi"));
            room.Jobs =
            [
                new Story_CustomScene.Job { StartEvent = "Go", EndEvent = "First", Datas = [talk], ReachCheckPoint = true },
                new Story_CustomScene.Job { StartEvent = "Go", EndEvent = "Second", Datas = [talk] },
            ];
        });
        var ended = false;
        s.Play.PlayAdditive("TwoJobs", "", "", () => ended = true);
        Assert.True(s.T.RunUntil(() =>
        {
            if (s.Talk.IsPlaying) s.Talk.OnClickOnScreen();
            return ended;
        }, 20f));

        // Only the first job announces its end and reaches the checkpoint; the room then closes
        // instead of going on to the second.
        Assert.True(s.Events.IsExistEvent("First"));
        Assert.False(s.Events.IsExistEvent("Second"));
        Assert.Equal(1, s.Data.CurrentCheckPoint);
        Assert.True(root!.IsGone);
        Assert.True(s.Play.CanMove);
    }
}

[Collection("Game")]
public sealed class StoryAutoplayStuckTests
{
    [Fact]
    public void With_nothing_to_do_the_player_gives_up_after_a_minute_of_game_time()
    {
        using var s = new MiniStory();
        var output = new StringWriter();
        var autoplay = StoryAutoplay.Start(s.T.Host, output);
        autoplay.QuitWhenDone = false;

        // The two steps bracket the limit: no exit code after 59 seconds, and code 1 by 61.
        s.T.Seconds(59f);
        Assert.Null(autoplay.ExitCode);
        s.T.Seconds(2f);

        Assert.Equal(1, autoplay.ExitCode);
        Assert.Contains("episode 0 checkpoint 0", autoplay.Reason);
        // The checkpoint is logged with its English task text, which MiniStory sets to en0 for the
        // first one.
        Assert.StartsWith("checkpoint 0.0: en0", output.ToString());
    }

    [Fact]
    public void A_marker_whose_point_is_off_without_telling_lets_go_on_its_next_frame()
    {
        using var s = new MiniStory();
        var p = s.AddPoint("P", 1f, new Kucheh.Game.Story.Points.InteractivePoint.Job { Type = Kucheh.Game.Story.Points.InteractivePoint.JobType.Custom });
        s.T.Frames(1);
        var marker = p.Visual!;
        // Its component off first (the manager hears), then the marker handed out again behind the manager's back.
        p.Enabled = false;
        p.Object.SetActive(false);
        // Repeats by hand what a hand-out does, marking the marker active and listing it, but for
        // a point that is already off.
        marker.Active(p.GetPos(), p);
        s.Markers.ActiveVisuals.Add(marker);
        // The point was switched off before it got the marker, so no further notice will come. The
        // marker has to look at its point while frames run, and must both turn inactive and leave
        // the list.
        s.T.Frames(2);

        Assert.False(marker.IsActive);
        Assert.DoesNotContain(marker, s.Markers.ActiveVisuals);
    }
}

[Collection("Game")]
public sealed class StoryContentFilesTests
{
    // Every task, loading caption, item name and line of episode 1 is written in all three languages.
    [Fact]
    public void Every_text_of_the_story_is_there_in_persian_turkish_and_english()
    {
        using var t = new TestHost();
        // Gaps are collected instead of asserted one by one, so a single failure names each
        // missing text.
        var missing = new List<string>();
        // The languages come from the enum, so a language added there is required here without a
        // change to the test.
        foreach (var ep in StoryCityBuilder.LoadEpisodes(out _))
            foreach (var c in ep.CheckPoints)
                foreach (var lang in Enum.GetValues<Kucheh.Game.Text.MultiLanguage.LType>())
                    if (string.IsNullOrWhiteSpace(c.GetInGameTask(lang))) missing.Add($"{ep.Name}/{c.Name} task in {lang}");

        var city = Kucheh.Platform.Content.ContentFiles.ReadJson<CityContent>(StoryCityBuilder.CityFile);
        foreach (var p in city.Points)
            foreach (var j in p.Jobs)
            {
                // Item names are needed only by purchases, and loading captions only by jobs that
                // open a room, so other job types are not asked for them.
                if (j.Type == InteractivePoint.JobType.Buy)
                    foreach (var lang in Enum.GetValues<Kucheh.Game.Text.MultiLanguage.LType>())
                        if (string.IsNullOrWhiteSpace(j.Item.GetName(lang))) missing.Add($"{p.Name} item name in {lang}");
                if (j.Type == InteractivePoint.JobType.ShowAdditive)
                    foreach (var lang in Enum.GetValues<Kucheh.Game.Text.MultiLanguage.LType>())
                        if (string.IsNullOrWhiteSpace(j.GetBlackLoadingStartCustomText(lang))) missing.Add($"{p.Name} loading caption in {lang}");
            }

        foreach (var file in Directory.GetFiles(Kucheh.Platform.Content.ContentFiles.PathOf("conversations"), "E*.json"))
        {
            var data = Conversation.ConversationData.Load(Path.GetFileNameWithoutExtension(file));
            // A lookup that returns the DialogueID itself counts as untranslated, so a translation
            // identical to the id is reported as well.
            for (var i = 0; i < data.Dialogues.Count; i++)
                foreach (var name in new[] { "Turkish", "English" })
                    if (data.Dialogues[i].GetLanguage(name) == data.Dialogues[i].DialogueID) missing.Add($"{data.Name} line {i} in {name}");
        }
        Assert.Empty(missing);
    }
}

[Collection("Game")]
public sealed class StoryResumeTests
{
    // Only the checkpoint is saved: a later run opens the checkpoint's place with the street as it was before it.
    [Fact]
    public void A_later_run_resumes_at_the_saved_checkpoint_with_earlier_events_restored()
    {
        // The same store is handed to both hosts, so whatever the first run saved is there for the
        // second to load.
        var store = new Kucheh.Platform.Storage.MemoryStore();
        var options = new Kucheh.Game.App.GameStartOptions { Scene = "Story_City" };
        // The block disposes the first game before the second is created; both use the same static
        // instances, such as StoryData.Instance.
        using (var first = new GameTestHost(options, languageChosen: true, store: store))
        {
            var autoplay = StoryAutoplay.Start(first.Host, TextWriter.Null);
            autoplay.QuitWhenDone = false;
            // Stops as soon as checkpoint 6 of the first episode is reached, leaving a save in the
            // middle of the episode.
            Assert.True(first.RunUntil(() => autoplay.Reached.Contains((0, 6)), 600f));
        }

        using var second = new GameTestHost(options, languageChosen: true, store: store);
        // Waits for the controller to start and for the city to be the current scene, since the
        // checks below read both.
        Assert.True(second.RunUntil(() => Story_GamePlay.Instance is { Started: true } && Scenes.CurrentScene == SceneEnum.Story_City, 30f));
        second.Frames(5);

        Assert.Equal((0, 6), (StoryData.Instance!.CurrentEpisode, StoryData.Instance.CurrentCheckPoint));
        Assert.Equal(1, Story_EnvManager.Instance!.CurrentEnv);
        // The two events lie on either side of the saved checkpoint: the room talk came before it
        // and is restored, while the HajAli talk is still to come. The objects agree, with the
        // HajAli point on and the room door point off.
        Assert.True(GameEvents.EventManager.Exists("E01_Room_End"));
        Assert.False(GameEvents.EventManager.Exists("E01_HajAli_End"));
        Assert.False(second.Get("Truck").ActiveSelf);
        Assert.False(second.Get("P_RoomDoor").ActiveSelf);
        Assert.True(second.Get("P_HajAli").ActiveSelf);
        Assert.True(Story_GamePlay.Instance!.CanMove);
    }
}
