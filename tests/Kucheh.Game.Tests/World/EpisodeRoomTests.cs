/*
 * Plays the scripted rooms of the episodes on MiniStory, which supplies the talk system, the
 * hero's play state, the events and the checkpoint data. A test starts a room by loading its scene
 * or calling OnPlay, then ends conversations by hand and steps time, checking what is shown,
 * whether the hero may move and what was raised. Watch has to be attached before the part under
 * test, since it records only what comes after it. Raised names are compared in lower case, so an
 * event set as Tune_Played is expected as tune_played.
 */
using Conversation;
using Kucheh.Game.Story.Points;
using Kucheh.Game.Story.Questions;
using Kucheh.Game.Tests.Story;
using Kucheh.Game.World;
using Kucheh.Game.World.Scripts;
using Kucheh.Platform.Audio;
using Kucheh.Platform.Core;
using Kucheh.Platform.Video;

namespace Kucheh.Game.Tests.World;

[Collection("Game")]
public sealed class EpisodeRoomTests
{
    private static ConversationData Line(string name) => MiniStory.Conv(name, ["Amir"], (0, VisionAlign.Left, name));

    /// <summary>
    /// The returned lists are live: the handlers go on adding to them, so a test can read them at
    /// several moments. Nothing raised before the call is included.
    /// </summary>
    private static (List<string> Raised, List<int> Reached) Watch(MiniStory s)
    {
        var raised = new List<string>();
        var reached = new List<int>();
        s.Events.OnAddNewTriggerEvent += (name, _) => raised.Add(name);
        s.Data.OnReachCheckPoint += (_, c) => reached.Add(c);
        return (raised, reached);
    }

    [Fact]
    public void The_basement_plays_its_reel_between_the_two_talks_then_opens_the_visiting_room_once()
    {
        using var s = new MiniStory();
        VideoPlayerSystem.Build(new SceneObject("Core"), s.T.Host);
        // Both stay null until the scene builder below runs, so they may be read only after the
        // scene has loaded.
        SceneObject before = null!, after = null!;
        ConversationData first = Line("before"), second = Line("after");
        s.T.Host.Scenes.Register("Basement", (_, _) =>
        {
            var root = new SceneObject("Basement");
            before = new SceneObject("Dark", root);
            after = new SceneObject("Lit", root);
            // The objects start the opposite way from what the first talk needs, so the checks
            // after loading prove that the room sets both itself.
            after.SetActive(true);
            before.SetActive(false);
            root.AddComponent(new E03_Story_Zirzamin
            {
                _startCon = first,
                _endCon = second,
                _clip = new VideoClip("reel").Shot(2f, "Basement/1"),
                _beforeClipObjs = [before],
                _afterClipObjs = [after],
                _endEvent = "Basement_End",
            });
        });
        var prisons = 0;
        var (raised, reached) = Watch(s);
        // What the story had earned by the time the visiting room opened.
        var atLoad = (Raised: 0, Reached: 0);
        s.T.Host.Scenes.Register(E03_End_Zendan.SceneName, (_, _) =>
        {
            prisons++;
            // The counts are taken inside the builder because, read after the load, they could not
            // show which came first.
            atLoad = (raised.Count, reached.Count);
        });
        var closed = 0;
        s.Play.PlayAdditive("Basement", "", "", () => closed++);

        Assert.True(s.T.RunUntil(() => s.Talk.IsPlaying, 10f));
        Assert.Same(first, s.Talk.CurrentData);
        Assert.True(before.ActiveSelf);
        Assert.False(after.ActiveSelf);
        s.FinishConversation();
        s.T.Frames(2);
        Assert.True(VideoPlayerSystem.Instance!.IsActive);
        Assert.False(s.Talk.IsPlaying);
        Assert.True(before.ActiveSelf);

        // The reel is one shot of 2 seconds, so 2.2 seconds carry the room just past its end and
        // into the second talk.
        s.T.Seconds(2.2f);
        Assert.Same(second, s.Talk.CurrentData);
        Assert.False(before.ActiveSelf);
        Assert.True(after.ActiveSelf);
        Assert.Empty(raised);
        s.FinishConversation();
        Assert.True(s.T.RunUntil(() => prisons > 0, 10f));
        // The extra time gives a second load or a repeated event the chance to happen before the
        // counts are checked.
        s.T.Seconds(2f);

        // Event and checkpoint first, then the visiting room by name in place of the street: the basement is never
        // closed back onto the street.
        Assert.Equal(["basement_end"], raised);
        Assert.Equal([1], reached);
        Assert.Equal((1, 1), atLoad);
        Assert.Equal(1, prisons);
        Assert.Equal(0, closed);
        Assert.Equal(E03_End_Zendan.SceneName, s.T.Host.Scenes.Active.Name);
    }

    [Fact]
    public void The_music_box_holds_the_hero_for_its_tune_then_raises_its_event_once()
    {
        using var s = new MiniStory();
        var point = s.AddPoint("P_Box", 3f);
        var box = new SceneObject("E02_C33");
        var c33 = box.AddComponent(new E02_C33 { Point = point, Event = "Tune_Played" });
        c33.Audio = box.AddComponent<AudioSource>();
        c33.Audio.Clip = Kucheh.Game.Art.SoundRecipes.MusicBox();
        var then = 0;
        c33.Then = () => then++;
        s.T.Frames(2);
        var (raised, _) = Watch(s);
        var length = c33.Audio.Clip.Length;
        Assert.InRange(length, 8f, 16f);

        // The hero is held and the point switched off within the call itself, so the checks follow
        // without a frame.
        c33.OnPlay();
        Assert.False(s.Play.CanMove);
        Assert.False(point.Enabled);
        Assert.True(c33.Audio.IsPlaying);
        // Stopping 0.2 seconds short and then stepping 0.4 brackets the end of the clip, which
        // ties the event to the clip's real length and not to a fixed wait.
        s.T.Seconds(length - 0.2f);
        Assert.Empty(raised);
        s.T.Seconds(0.4f);
        Assert.Equal(["tune_played"], raised);
        Assert.True(s.Play.CanMove);
        Assert.Equal(1, then);
    }

    [Fact]
    public void The_sad_friend_talk_pauses_a_second_between_its_parts_with_the_faces_changed()
    {
        using var s = new MiniStory();
        ConversationData one = Line("part one"), two = Line("part two");
        var c35 = new SceneObject("E02_C35").AddComponent(new E02_C35
        {
            C01 = one,
            C02 = two,
            _dornikAnimator = new StoryAnimator(),
            _gunAnimator = new StoryAnimator(),
            EndEvent = "Friend_End",
        });
        var then = 0;
        c35.Then = () => then++;
        s.T.Frames(2);
        var (raised, _) = Watch(s);

        c35.OnPlay();
        Assert.Same(one, s.Talk.CurrentData);
        Assert.False(c35._dornikAnimator!.GetBool("Sad"));
        s.FinishConversation();
        // The faces change in the same call that ends the first talk, before the pause begins.
        Assert.True(c35._dornikAnimator!.GetBool("Sad"));
        Assert.True(c35._gunAnimator!.GetBool("Gun"));
        // Checks at 0.8 and 1.2 seconds bracket the one-second pause. In between nobody talks, yet
        // the hero must stay held.
        s.T.Seconds(0.8f);
        Assert.False(s.Talk.IsPlaying);
        Assert.False(s.Play.CanMove);
        s.T.Seconds(0.4f);
        Assert.Same(two, s.Talk.CurrentData);
        s.FinishConversation();
        s.T.Frames(2);

        Assert.Equal(["friend_end"], raised);
        Assert.True(s.Play.CanMove);
        Assert.Equal(1, then);
    }

    [Fact]
    public void Parvins_questions_finish_the_task_only_once_every_topic_was_heard()
    {
        // The question system is created through beforeStart, so it exists before the story
        // starts.
        using var s = new MiniStory(beforeStart: _ => MultiQuestionSystem.Create(new SceneObject("QuestionCanvas")));
        var data = new MultiQuestionData
        {
            ID = "Parvin",
            WithCloseQuestions = true,
            Questions = [new() { QuestionTitleCode = "Who", Data = Line("who") }, new() { QuestionTitleCode = "Why", Data = Line("why") }],
        }.Refresh();
        var asker = new SceneObject("E02_Questions").AddComponent(new E02_Questions { Data = data, EndEvent = "Asked" });
        s.T.Frames(2);
        var (raised, reached) = Watch(s);
        var system = MultiQuestionSystem.Instance!;

        // The closing "..." before anything was heard leaves the task open.
        asker.OnPlay();
        s.T.Seconds(1f);
        // The two questions take indexes 0 and 1, so the closing entry that WithCloseQuestions
        // adds is index 2.
        system.OnClick(2);
        s.T.Seconds(1f);
        Assert.False(system.IsShowing);
        Assert.Empty(raised);
        Assert.True(s.Play.CanMove);

        asker.OnPlay();
        // A second call while the panel is open must change nothing; the single event and
        // checkpoint below depend on it.
        asker.OnPlay();
        s.T.Seconds(1f);
        foreach (var topic in new[] { 0, 1 })
        {
            system.OnClick(topic);
            s.FinishConversation();
            // Each topic plays a talk, and the panel needs time afterwards before the next click
            // counts.
            s.T.Seconds(1f);
        }

        // No closing click was sent this time: hearing the last open topic closes the panel and
        // finishes the task.
        Assert.False(system.IsShowing);
        Assert.Equal(["asked"], raised);
        Assert.Equal([1], reached);
        Assert.True(s.Play.CanMove);
    }

    // Everyone who talks in a scripted room, and Amir, stands in it as one of the game's people.
    [Theory]
    [InlineData("E02_EmptyHouse", "E02_MusicBox")]
    [InlineData("E02_DornikFlat", "E02_Dornik_1,E02_Dornik_2")]
    [InlineData("E03_Story_Zirzamin", "E03_Basement_1,E03_Basement_2")]
    [InlineData(E03_End_Zendan.SceneName, "E03_Zendan")]
    public void A_scripted_room_stands_everyone_who_talks_in_it(string scene, string talks)
    {
        using var t = new Kucheh.Testing.TestHost();
        Kucheh.Game.App.GameEntry.RegisterScenes(t.Host);
        t.Host.Scenes.Load(scene, SceneLoadMode.Additive);
        t.Frames(1);
        // Inactive objects are included, so a person who is hidden when the room opens still
        // counts as standing in it.
        var standing = t.Host.Scenes.FindAll<Kucheh.Game.Story.RoomPeople>(includeInactive: true).SelectMany(p => p.Names).ToHashSet();
        var speakers = talks.Split(',').SelectMany(c => ConversationData.Load(c).Avatars).Append("Amir").ToHashSet();
        // The first argument is the superset: each speaker must stand in the room, while people
        // who never talk are allowed.
        Assert.Subset(standing, speakers);
    }

    [Fact]
    public void In_the_flat_Dorniks_face_falls_and_Kian_pops_up_with_his_water_pistol_between_the_talks()
    {
        using var s = new MiniStory();
        new SceneObject("Camera") { Tag = "MainCamera" }.AddComponent<Kucheh.Platform.Graphics.Camera>();
        s.T.Host.Scenes.Register("E02_DornikFlat", E02_DornikFlat.Build);
        s.Play.PlayAdditive("E02_DornikFlat", "", "", null);
        Assert.True(s.T.RunUntil(() => s.Talk.IsPlaying, 10f));
        var people = s.T.Host.Scenes.FindFirst<Kucheh.Game.Story.RoomPeople>()!;
        Assert.NotNull(people.RendererOf("Dornik"));
        Assert.NotNull(people.RendererOf("Amir"));
        Assert.Null(people.RendererOf("Kian"));
        Assert.False(people.IsSad("Dornik"));
        // Kept from before the talk ends, so the later NotSame check proves that the drawn face
        // changed and not only the sad flag.
        var calm = people.RendererOf("Dornik")!.Sprite;

        s.FinishConversation();
        s.T.Frames(1);
        // Kian has no renderer during the first talk and must have one a single frame after it
        // ends.
        var kian = people.RendererOf("Kian");
        Assert.NotNull(kian);
        Assert.True(people.IsSad("Dornik"));
        Assert.NotSame(calm, people.RendererOf("Dornik")!.Sprite);
        var low = kian!.Transform.Position.Y;
        s.T.Seconds(0.5f);
        // He rose from behind the sofa and stays up.
        Assert.True(kian.Transform.Position.Y > low);
        // The height after half a second is compared with the one 0.3 seconds later; equality to
        // four decimals shows that the rise is over and that he does not sink back.
        var up = kian.Transform.Position.Y;
        s.T.Seconds(0.3f);
        Assert.Equal(up, kian.Transform.Position.Y, 4);
    }
}
