/*
 * Tests the parts of the street scene: notes on the black screen, the task board, the pause page,
 * ambience, weather, the truck and objects in front of the hero. Single scripts run in a MiniStory
 * or a bare test host with just the objects they need, while the buildings and the truck are
 * checked in the real Story_City scene. Time passes only when a test runs frames or seconds, so
 * checks right after a call show what happened at once and later ones what took time. The sound
 * loop tests decide by hand, or by awaiting, when a clip is ready.
 */
using GameEvents;
using Kucheh.Game.App;
using Kucheh.Game.Art;
using Kucheh.Game.Story;
using Kucheh.Game.Story.Screens;
using Kucheh.Game.Tests.Story;
using Kucheh.Game.World;
using Kucheh.Platform.Audio;
using Kucheh.Platform.Core;
using Kucheh.Platform.Input;
using Kucheh.Platform.UI;
using Kucheh.Testing;

namespace Kucheh.Game.Tests.World;

[Collection("Game")]
public sealed class StreetSceneTests
{
    [Fact]
    public void A_note_on_the_black_screen_freezes_announces_its_event_once_and_moves_the_story_on()
    {
        using var s = new MiniStory();
        var note = new SceneObject("Note").AddComponent(new Story_BlackPageWithNoteHelper
        {
            EndEvent = "Note_End",
            ReachCheckPoint = true,
            LoadingText = "A few days before...",
            Time = 1f,
        });
        s.T.Frames(1);
        note.Show();
        // No frame has run since Show, so the freeze and the caption must be set within the call.
        Assert.Equal(Story_GamePlay.CharacterState.Freeze, s.Play.CurrentChracterState);
        Assert.Equal("A few days before...", s.Play.BlackLoading!.Caption);
        // 0.9 s of the note's 1 s have passed, so its event must not be there yet.
        s.T.Seconds(0.9f);
        Assert.False(s.Events.IsExistEvent("Note_End"));
        Assert.True(s.T.RunUntil(() => s.Play.CurrentChracterState == Story_GamePlay.CharacterState.Free, 5f));
        // The lower case and the trailing space are deliberate: event names are matched without
        // regard to either.
        Assert.True(s.Events.IsExistEvent("note_end "));
        Assert.Equal(1, s.Data.CurrentCheckPoint);
        Assert.False(s.Play.BlackLoading.Object.ActiveSelf);

        // Showing the note again adds no second event, but it does move the checkpoint on once
        // more, from 1 to 2.
        note.Show();
        Assert.True(s.T.RunUntil(() => s.Play.CurrentChracterState == Story_GamePlay.CharacterState.Free, 5f));
        Assert.Single(s.Events.Events, e => EventManager.Same(e, "Note_End"));
        Assert.Equal(2, s.Data.CurrentCheckPoint);
    }

    [Fact]
    public void The_task_board_dances_once_per_new_task_and_then_shows_it()
    {
        // Language 2 is saved before the story starts, which is why the board's texts below are
        // "en0" and "en1".
        using var s = new MiniStory(beforeStart: m => UserData.SetInt("SavedCurrentLanguage", 2));
        var board = new SceneObject("Board").AddComponent<Story_TaskBoard>();
        board._gradiantObj = new SceneObject("Back", board.Object);
        board._taskText = new SceneObject("Text", board.Object).AddComponent<Label>();
        s.T.Seconds(0.5f);
        Assert.Equal(1, board._baseAnimator.TriggerCount("Dance"));
        Assert.Equal("en0", board._taskText.Text);
        Assert.True(board._gradiantObj.ActiveSelf);

        // The task is the same as before, so a refresh must not start another dance.
        board.Refresh();
        Assert.Equal(1, board._baseAnimator.TriggerCount("Dance"));
        // The dance starts at once but the old text stays up; "en1" takes its place during the
        // half second that follows.
        s.Data.ReachCheckPoint(false);
        Assert.Equal(2, board._baseAnimator.TriggerCount("Dance"));
        Assert.Equal("en0", board.ShownText);
        s.T.Seconds(0.5f);
        Assert.Equal("en1", board.ShownText);
    }

    [Fact]
    public void Escape_opens_the_pause_page_and_escape_again_closes_it()
    {
        using var s = new MiniStory();
        s.T.PressKey(Key.Escape);
        Assert.True(s.Play._pause!.IsOpen);
        s.T.PressKey(Key.Escape);
        Assert.False(s.Play._pause.IsOpen);
        // Closing the page must also bring the controls back, or the hero could not be moved after
        // a pause.
        Assert.False(s.Play._input!.IsHide);
    }

    [Fact]
    public void The_ambience_fades_the_asked_kind_in_and_the_other_out_over_a_second()
    {
        using var t = new TestHost();
        var amb = new SceneObject("Ambient").AddComponent<Story_AmbientSfx>();
        amb.MainMusic = new Conversation.VoiceClip { Name = "StreetAmbience" };
        amb.Others =
        [
            new Story_AmbientSfx.OA { Type = Story_AmbientSfx.OtherType.Street },
            new Story_AmbientSfx.OA { Type = Story_AmbientSfx.OtherType.Custom },
        ];
        t.Frames(1);
        // No clip is passed, so the street source falls back to MainMusic.
        amb.PlayOther(Story_AmbientSfx.OtherType.Street);
        Assert.True(t.Log.Contains("Play street: "));
        Assert.Equal("StreetAmbience", amb.Others[0].Source.Clip!.Name);
        t.Seconds(0.5f);
        // Full volume is 0.4 and the fade lasts one second, so halfway it should be near 0.2.
        Assert.InRange(amb.Others[0].Source.Volume, 0.15f, 0.25f);
        t.Seconds(0.6f);
        Assert.Equal(0.4f, amb.Others[0].Source.Volume, 3);

        amb.PlayOther(Story_AmbientSfx.OtherType.Custom, new Conversation.VoiceClip { Name = "Room" });
        t.Seconds(1.1f);
        // The faded source has to be stopped, not merely silent.
        Assert.False(amb.Others[0].Source.IsPlaying);
        Assert.True(amb.Others[1].Source.IsPlaying);
        Assert.Equal("Room", amb.Others[1].Source.Clip!.Name);
    }

    [Fact]
    public void A_street_loop_still_being_made_starts_when_it_arrives_and_one_asked_for_after_it_wins()
    {
        using var t = new TestHost();
        var audio = new Kucheh.Game.Tests.WorldSystems.StreetLifeTests.RecordingAudio();
        AudioSystem.UseDevice(t.Host, audio);
        // Holds one unfinished task per clip name. A clip counts as made at the moment the test
        // calls SetResult, so the order of arrival is in the test's hands.
        var making = new Dictionary<string, TaskCompletionSource<AudioClip>>();
        var output = new SceneObject("Out").AddComponent<AudioSource>();
        output.Loop = true;
        var source = new AmbientSource { Output = output, Resolve = name => (making[name] = new()).Task };
        var amb = new SceneObject("Ambient").AddComponent<Story_AmbientSfx>();
        amb.MainMusic = new Conversation.VoiceClip { Name = "A" };
        amb.Others = [new Story_AmbientSfx.OA { Type = Story_AmbientSfx.OtherType.Street, Source = source }];
        t.Frames(1);
        amb.PlayOther(Story_AmbientSfx.OtherType.Street);
        t.Frames(3);
        Assert.True(source.Arriving);
        Assert.False(output.IsPlaying);
        Assert.Empty(audio.Played);

        // Silence will do, because clips are compared by reference and not by sound.
        var a = Synth.Render("A", 0.5f, (_, _) => 0f);
        making["A"].SetResult(a);
        // The finished task is picked up on a frame, not inside SetResult.
        t.Frames(1);
        Assert.False(source.Arriving);
        Assert.Same(a, output.Clip);
        Assert.True(output.IsPlaying);
        Assert.Equal([a], audio.Played);

        // B is asked for, then C before B is made: B arriving late is dropped, C replaces A when it comes.
        source.Clip = new Conversation.VoiceClip { Name = "B" };
        source.Clip = new Conversation.VoiceClip { Name = "C" };
        making["B"].SetResult(Synth.Render("B", 0.5f, (_, _) => 0f));
        // B gets two frames in which it could wrongly start, and A must still be the clip.
        t.Frames(2);
        Assert.Same(a, output.Clip);
        var c = Synth.Render("C", 0.5f, (_, _) => 0f);
        making["C"].SetResult(c);
        t.Frames(1);
        Assert.Same(c, output.Clip);
        // The device was asked to play just these two, so B was not started even for a moment.
        Assert.Equal([a, c], audio.Played);
    }

    [Fact]
    public async Task A_street_loop_made_on_a_worker_is_the_recipes_samples_and_the_one_the_cache_hands_out()
    {
        // The task is kept as well as its clip, because a second request is compared with it
        // below.
        var made = StreetSounds.Ambience("Rain");
        var clip = await made;
        Assert.Equal(SoundRecipes.Rain(6f, 4).ToFloats(), clip.ToFloats());
        // The factory throws, so this passes only if the clip is already cached. The key is in
        // lower case although "Rain" was asked for.
        Assert.Same(clip, ArtCache.Sound("ambience:rain", static () => throw new InvalidOperationException("made twice")));
        Assert.Same(made, StreetSounds.Ambience("Rain"));
        StreetSounds.Taken(made);
        // Keeps the clip reachable up to here, so the garbage collector cannot take it while the
        // comparisons run.
        GC.KeepAlive(clip);
    }

    [Fact]
    public void The_built_street_has_its_buildings_signs_weather_and_a_market_button_only_outside()
    {
        using var g = new GameTestHost(new GameStartOptions { Scene = "Story_City" }, languageChosen: true);
        Assert.True(g.RunUntil(() => Story_GamePlay.Instance is { Started: true }, 30f), g.LogText());
        var street = StreetContent.Load();
        var buildings = g.Get("Env_Street/Buildings");
        // The expected counts come from the street's own data, so adding a building there needs no
        // change here. Buildings with an empty sign text get no sign object.
        Assert.Equal(street.Buildings.Length, buildings.Transform.ChildCount);
        Assert.Equal(street.Buildings.Count(b => b.Sign.Length > 0), g.Get("Env_Street/Signs").Transform.ChildCount);
        Assert.NotNull(g.Find("RainArt"));
        Assert.NotNull(g.Find("RainDrops"));
        // Nobody hears a headless street: it makes no loops, so nothing waits on a worker.
        Assert.All(Story_GamePlay.Instance!.Ambient!.Others, o => Assert.False(o.Source.Arriving || o.Source.Output?.Clip is not null));

        var env = Story_EnvManager.Instance!;
        var button = g.Get("MarketButton");
        // Environment 0 is the street and 1 is indoors. The camera's profile must follow the same
        // index.
        env.SetEnv(0, false);
        Assert.True(button.ActiveSelf);
        env.SetEnv(1, false);
        Assert.False(button.ActiveSelf);
        Assert.Equal(1, Story_Camera.Instance!.CurrentProfile);
        // EditorName is a prefix, a colon, a space and the name. In "0: Street" the colon is at 1,
        // so the cut at 3 leaves "Street".
        Assert.All(env.Envs, e => Assert.Equal(e.Name, e.EditorName[(e.EditorName.IndexOf(':') + 2)..]));
    }

    [Fact]
    public void The_truck_drives_off_when_its_drivers_talk_is_done()
    {
        using var g = new GameTestHost(new GameStartOptions { Scene = "Story_City" }, languageChosen: true);
        Assert.True(g.RunUntil(() => Story_GamePlay.Instance is { Started: true }, 30f), g.LogText());
        // The truck belongs to environment 0 and is active in the hierarchy only while that one is
        // shown.
        Story_EnvManager.Instance!.SetEnv(0, false);
        g.Seconds(1f);
        var truck = g.Get("Truck");
        Assert.True(truck.ActiveInHierarchy);
        // The parked truck is hidden and a separate TruckLeaving object drives away, so the
        // starting place is noted before the event.
        var at = truck.Transform.Position.X;

        EventManager.Instance!.AddEvent("E01_Driver_End", false);
        g.Frames(2);
        Assert.False(truck.ActiveSelf);
        var leaving = g.Get("TruckLeaving");
        g.Seconds(1.5f);
        Assert.True(leaving.Transform.Position.X > at + 1f, "the truck did not pull away");
        g.Seconds(6f);
        // After 7.5 s in all the leaving truck must be gone from the scene, not just out of view.
        Assert.Null(g.Find("TruckLeaving"));
    }

    [Fact]
    public void The_pavement_splashes_follow_the_weather_and_front_objects_fade_behind_the_hero()
    {
        using var s = new MiniStory();
        var walk = new SceneObject("SideWalk").AddComponent<Story_SideWalk>();
        walk._rainDrops = new SceneObject("Drops", walk.Object);
        var front = new SceneObject("Front");
        front.Transform.Position = new System.Numerics.Vector3(5f, 0f, 0f);
        // The box is 2 wide around X 5, so it spans 4 to 6: the hero at 5 stands inside it, at -5
        // far outside.
        front.AddComponent(new Kucheh.Platform.Physics.BoxTrigger { Size = new System.Numerics.Vector2(2f, 3f) });
        var fo = front.AddComponent<Story_FrontObjects>();
        s.T.Frames(2);
        // Compared with the story's own weather, so the check holds whether it rains or not.
        Assert.Equal(s.Play.IsRaining, walk._rainDrops.ActiveSelf);
        Assert.False(fo._animator.GetBool("Fade"));

        s.PlaceHero(5f);
        // The trigger notices the hero on a frame, not when he is placed, so frames must run
        // before the flag is read.
        s.T.Frames(2);
        Assert.True(fo._animator.GetBool("Fade"));
        s.PlaceHero(-5f);
        s.T.Frames(2);
        Assert.False(fo._animator.GetBool("Fade"));
    }
}
