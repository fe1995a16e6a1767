/*
 * Checks how the story keeps its place and its events: moving on from a reached checkpoint,
 * rebuilding the event list on Play, recording events, and marking episodes done. Most tests build
 * a MiniStory, put it at a position, act once or twice, and compare the position, the raised
 * events and the stored values. Episodes and checkpoints count from zero, so a story of 2 episodes
 * with 3 checkpoints each ends at (1, 2).
 */
using GameEvents;
using Kucheh.Game.Story;
using Kucheh.Game.Story.Data;
using Kucheh.Game.Text;

namespace Kucheh.Game.Tests.Story;

/// <summary>
/// These tests reach shared statics such as App.UserData and Story_Database.Instance. xUnit does
/// not run tests of one collection in parallel, so they cannot disturb each other's state.
/// </summary>
[Collection("Game")]
public sealed class StoryDataTests
{
    /// <summary>
    /// (0, 2) is the last of three checkpoints, so one step rolls over to (1, 0) and not to (0, 3).
    /// The handler is attached after Play, so the list holds only what ReachCheckPoint raises.
    /// </summary>
    [Fact]
    public void Reaching_past_an_episode_moves_to_the_next_and_raises_once()
    {
        using var s = new MiniStory(checkpoints: 3, episodes: 2);
        s.Data.Play(0, 2);
        var raised = new List<(int, int)>();
        s.Data.OnReachCheckPoint += (e, c) => raised.Add((e, c));

        s.Data.ReachCheckPoint(false);

        Assert.Equal([(1, 0)], raised);
        Assert.Equal((1, 0), (s.Data.CurrentEpisode, s.Data.CurrentCheckPoint));
    }

    /// <summary>
    /// There is nothing after (1, 2). The second call shows that the first neither moved the
    /// position past the end nor silenced later reports.
    /// </summary>
    [Fact]
    public void The_final_checkpoint_stays_put_but_still_reports()
    {
        using var s = new MiniStory(checkpoints: 3, episodes: 2);
        s.Data.Play(1, 2);
        var raised = new List<(int, int)>();
        s.Data.OnReachCheckPoint += (e, c) => raised.Add((e, c));

        s.Data.ReachCheckPoint(false);
        s.Data.ReachCheckPoint(false);

        Assert.Equal([(1, 2), (1, 2)], raised);
        Assert.Equal((1, 2), (s.Data.CurrentEpisode, s.Data.CurrentCheckPoint));
    }

    /// <summary>
    /// Traced for Play(1, 2): episode 0 gives all its events, a and b; episode 1 gives those of
    /// checkpoints 0 and 1, c and d. Event e belongs to checkpoint 2, the one about to be played,
    /// so it must not count as already happened.
    /// </summary>
    [Fact]
    public void Play_restores_earlier_episodes_and_checkpoints_before_this_one_only()
    {
        using var s = new MiniStory(checkpoints: 3, episodes: 2);
        s.Data.Episodes[0].Data.Datas = [new() { CheckPointIndex = 1, Events = ["a"] }, new() { CheckPointIndex = 2, Events = ["b"] }];
        s.Data.Episodes[1].Data.Datas =
        [
            new() { CheckPointIndex = 0, Events = ["c"] },
            new() { CheckPointIndex = 1, Events = ["d"] },
            new() { CheckPointIndex = 2, Events = ["e"] },
        ];
        var restored = new List<string>();
        // An event raised with auto false would be listed with a "!", so the last comparison also
        // proves that the restored ones are raised with auto true.
        s.Events.OnStartTriggerEvent += (n, auto) => restored.Add(n + (auto ? "" : "!"));
        // Play has to drop what was in the list before it restores, or this event would survive
        // into the new position.
        s.Events.AddEvent("left over", false);

        s.Data.Play(1, 2);

        Assert.Equal(["a", "b", "c", "d"], s.Events.Events);
        Assert.Equal(["a", "b", "c", "d"], restored);
    }

    /// <summary>
    /// Matching ignores case and outer spaces, so "door_open " at checkpoint 5 is the "Door_Open"
    /// of checkpoint 3 and makes no entry for 5. "Key" joins the existing entry of checkpoint 3,
    /// which leaves two entries.
    /// </summary>
    [Fact]
    public void Recording_keeps_an_event_once_per_episode_at_its_first_checkpoint()
    {
        var data = new CheckPointData { Name = "E01", Recording = true };
        data.AddEvent(3, "Door_Open");
        data.AddEvent(5, "door_open ");
        data.AddEvent(3, "Key");
        data.AddEvent(4, "Bell");

        Assert.Collection(data.Datas,
            d => { Assert.Equal("E01_C_3", d.Name); Assert.Equal(["Door_Open", "Key"], d.Events); },
            d => { Assert.Equal(4, d.CheckPointIndex); Assert.Equal(["Bell"], d.Events); });
        // The given checkpoint is excluded: "Bell", recorded at 4 itself, is not returned.
        Assert.Equal(["Door_Open", "Key"], data.GetEvents(4));

        // Recording is off unless set, and AddEvent then stores nothing.
        var off = new CheckPointData();
        off.AddEvent(0, "x");
        Assert.Empty(off.Datas);
    }

    [Fact]
    public void Debug_position_reads_the_debug_fields_but_play_still_stores()
    {
        using var s = new MiniStory(checkpoints: 3, episodes: 2);
        s.Data.IsDebug = true;
        s.Data.CurrentEpisodeD = 1;
        s.Data.CurrentCheckPointD = 1;
        Assert.Equal((1, 1), (s.Data.CurrentEpisode, s.Data.CurrentCheckPoint));

        s.Data.Play(0, 2);

        // The default of -1 tells a value that was never written from a stored episode 0.
        Assert.Equal(0, Kucheh.Game.App.UserData.GetInt("Story_Story_CurrentEpisode", -1));
        Assert.Equal(2, Kucheh.Game.App.UserData.GetInt("Story_Story_CurrentCheckPoint", -1));
        Assert.Equal((0, 2), (s.Data.CurrentEpisode, s.Data.CurrentCheckPoint));
    }

    /// <summary>
    /// Persian reads InGameTask; the others read ForeignTasks by place, Turkish at 0 and English at
    /// 1. The entries here carry no language, so their order alone decides.
    /// </summary>
    [Theory]
    [InlineData(MultiLanguage.LType.Persian, "")]
    [InlineData(MultiLanguage.LType.Turkey, "tr")]
    [InlineData(MultiLanguage.LType.English, "en")]
    public void Task_text_is_chosen_by_position(MultiLanguage.LType t, string expected)
    {
        var c = new StoryData.Episode.CheckPoint { InGameTask = "", ForeignTasks = [new() { Text = "tr" }, new() { Text = "en" }] };
        Assert.Equal(expected, c.GetInGameTask(t));
    }

    [Fact]
    public void A_save_at_the_second_episodes_start_marks_the_first_done()
    {
        using var s = new MiniStory();
        var episodes = Episodes.Create(null);
        // The position is set before the first frame runs, so the start-up pass already sees it.
        // Standing exactly on episode 1's unlock point makes episode 0 done and episode 1 new.
        episodes.CurrentEpisode = episodes.GameEpisodes[1].UnlockEpisodeIndex;
        episodes.CurrentCheckPoint = episodes.GameEpisodes[1].UnlockCheckpointIndex;
        s.T.Frames(1);

        Assert.True(episodes.GameEpisodes[0].IsDone);
        Assert.True(episodes.IsFirstInited);
        Assert.True(episodes.GetCurrentEpisode() is { IsNew: true, episodeIndex: 1 });
    }

    [Fact]
    public void Episode_state_knows_the_last_episodes_end()
    {
        using var s = new MiniStory();
        var episodes = Episodes.Create(null);
        var last = episodes.GameEpisodes[^1];
        episodes.CurrentEpisode = last.EndEpisodeIndex;
        episodes.CurrentCheckPoint = last.EndCheckpointIndex;
        // The last episode's end is also where it begins in this build; move the begin away to see the end.
        last.UnlockCheckpointIndex = 99;

        // No frame is run here: the state is worked out from the position at the time of the call.
        var state = episodes.GetCurrentEpisode();

        Assert.False(state.IsNew);
        Assert.True(state.IsLastEpisode);
    }

    [Fact]
    public void Database_marks_done_only_inside_its_list()
    {
        using var s = new MiniStory();
        var db = Story_Database.Instance;
        // An index outside the list must neither throw nor touch the first entry.
        db.DoneEpisode(5);
        db.DoneEpisode(-1);
        Assert.False(db.Episodes[0].Done);
        db.DoneEpisode(0);
        Assert.True(db.Episodes[0].Done);
        Assert.Equal(1, s.T.Store.GetInt(db.Episodes[0].Name + "_story_episode_done", 0));
    }
}
