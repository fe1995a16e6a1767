/*
 * Shows how story events switch scene objects on and off. A test attaches a trigger component to a
 * SceneObject, raises names through s.Events and reads ActiveSelf on the objects the trigger
 * controls. EventTrigger reacts to single names, EventTriggerBetween to the span from a start to
 * an end, and EventTrigger_Multi to sets of both. Events can also come back from checkpoint data,
 * which some triggers treat differently from events raised during play. The last test covers the
 * life of an additive scene from Show to its end callback.
 */
using GameEvents;
using Kucheh.Game.Story;
using Kucheh.Platform.Core;
using StoryAdditive;

namespace Kucheh.Game.Tests.Story;

[Collection("Game")]
public sealed class EventTests
{
    [Fact]
    public void Adding_an_event_again_only_updates_and_wakes_only_EvenInUpdate_entries()
    {
        using var s = new MiniStory();
        var seen = new List<string>();
        s.Events.OnAddNewTriggerEvent += (n, _) => seen.Add("new:" + n);
        s.Events.OnUpdateTriggerEvent += (n, _) => seen.Add("again:" + n);
        var once = new SceneObject("Once");
        var always = new SceneObject("Always");
        new SceneObject("T").AddComponent(new EventTrigger
        {
            Events =
            [
                new EventTrigger.EventClass { Name = "Bell", Objects = [once], GoActive = true },
                new EventTrigger.EventClass { Name = " BELL", EvenInUpdate = true, Objects = [always], GoActive = true },
            ],
        });
        // After a frame the object is off, because an entry with GoActive true keeps it off until
        // its event comes.
        s.T.Frames(1);
        Assert.False(once.ActiveSelf);

        s.Events.AddEvent(" Bell ", false);
        Assert.True(once.ActiveSelf && always.ActiveSelf);
        // Both are switched off by hand, so whatever is on after the second AddEvent was woken by
        // that call.
        once.SetActive(false);
        always.SetActive(false);
        s.Events.AddEvent(" Bell ", false);

        // The handlers receive the normalised name: " Bell " arrives as "bell", first as new and
        // then as an update.
        Assert.Equal(["new:bell", "again:bell"], seen);
        Assert.False(once.ActiveSelf);
        Assert.True(always.ActiveSelf);
        Assert.True(s.Events.IsExistEvent("bell"));
        Assert.False(s.Events.IsExistEvent("  "));
        // Case-different names are stored twice and count as one.
        s.Events.AddEvent("bell", false);
        Assert.Equal(2, s.Events.Events.Count);
    }

    [Fact]
    public void A_restored_event_is_performed_on_the_triggers_first_frame()
    {
        // Declared ahead because the callback fills it while MiniStory is being constructed.
        var door = default(SceneObject);
        using var s = new MiniStory(beforeStart: m =>
        {
            // The event is recorded for checkpoint 0 and the saved position is checkpoint 1, so it
            // lies behind the player and is restored. Both must be set before the story starts,
            // hence beforeStart.
            m.Data.Episodes[0].Data.Datas = [new() { CheckPointIndex = 0, Events = ["Door_Open"] }];
            Kucheh.Game.App.UserData.SetInt("Story_Story_CurrentCheckPoint", 1);
            door = new SceneObject("Door");
            new SceneObject("T").AddComponent(new EventTrigger { Events = [new EventTrigger.EventClass { Name = "door_open", Objects = [door], GoActive = false }] });
        });
        // The test runs no frame of its own, so the door must already be off when the constructor
        // returns.
        Assert.False(door!.ActiveSelf);
    }

    /// <summary>
    /// With Start_JustCheckInStart set, a start raised during play is ignored and only one restored
    /// on entering the episode opens the span.
    /// </summary>
    [Fact]
    public void Between_ignores_a_live_start_when_told_to_but_takes_a_restored_one()
    {
        var lamp = new SceneObject[1];
        using var s = new MiniStory();
        lamp[0] = new SceneObject("Lamp");
        var holder = new SceneObject("T");
        holder.AddComponent(new EventTriggerBetween
        {
            Event = new EventTriggerBetween.EventClass { StartName = "Start", EndName = "End", Start_JustCheckInStart = true, Objects = [lamp[0]], GoActive = true },
        });
        Assert.False(lamp[0].ActiveSelf);

        s.Events.AddEvent("Start", false);
        Assert.False(lamp[0].ActiveSelf);

        // Next visit: the start is restored with the checkpoint.
        s.Data.Episodes[0].Data.Datas = [new() { CheckPointIndex = 0, Events = ["Start"] }];
        // Entering at checkpoint 1 restores what checkpoint 0 recorded, so the same name that did
        // nothing a moment ago now lights the lamp.
        s.Data.Play(0, 1);
        Assert.True(lamp[0].ActiveSelf);

        s.Events.AddEvent("End", false);
        Assert.False(lamp[0].ActiveSelf);
        // Once the end has come, a further start does not open the span again.
        s.Events.AddEvent("Start", false);
        Assert.False(lamp[0].ActiveSelf);
    }

    [Fact]
    public void Between_with_its_end_already_there_ignores_the_start()
    {
        using var s = new MiniStory();
        // The end is raised before the trigger exists, so the trigger has to find it among the
        // stored events instead of hearing it arrive.
        s.Events.AddEvent("End", false);
        var lamp = new SceneObject("Lamp");
        new SceneObject("T").AddComponent(new EventTriggerBetween
        {
            Event = new EventTriggerBetween.EventClass { StartName = "Start", EndName = "End", Objects = [lamp], GoActive = true },
        });
        s.Events.AddEvent("Start", false);
        Assert.False(lamp.ActiveSelf);
    }

    [Fact]
    public void Multi_needs_every_start_and_not_every_end()
    {
        using var s = new MiniStory();
        var sign = new SceneObject("Sign");
        var never = new SceneObject("Never");
        new SceneObject("T").AddComponent(new EventTrigger_Multi
        {
            Event = new EventTrigger_Multi.EventClassMulti { StartName = ["a", "b"], EndName = ["x", "y"], Objects = [sign], GoActive = true },
        });
        // This entry has no end names and stays off even though its only start, "a", is raised.
        new SceneObject("T2").AddComponent(new EventTrigger_Multi
        {
            Event = new EventTrigger_Multi.EventClassMulti { StartName = ["a"], EndName = [], Objects = [never], GoActive = true },
        });
        s.T.Frames(1);
        var states = new List<bool>();
        foreach (var e in new[] { "a", "b", "x", "y" })
        {
            s.Events.AddEvent(e, false);
            states.Add(sign.ActiveSelf);
        }
        // "a" alone is not enough, "b" completes the starts and switches the sign on, "x" leaves
        // it on as one end of two, and "y" completes the ends and switches it off.
        Assert.Equal([false, true, true, false], states);
        Assert.False(never.ActiveSelf);
    }

    /// <summary>
    /// Gives the test scene a root component on which EndAdditive can be called.
    /// </summary>
    private sealed class Room : AdditiveBase;

    [Fact]
    public void An_additive_scene_shows_once_and_hides_behind_the_loading_screen()
    {
        using var s = new MiniStory();
        var built = 0;
        s.T.Host.Scenes.Register("TestRoom", (_, _) =>
        {
            built++;
            new SceneObject("RoomRoot").AddComponent<Room>();
        });
        var ended = new List<bool>();
        var additive = AdditiveSystem.Instance!;
        additive.Show("TestRoom", "", ended.Add);
        // Asked for again while the first request is still under way, the scene is neither built
        // twice nor given a second callback: built stays 1 and ended gets one entry.
        additive.Show("TestRoom", "", ended.Add);
        s.T.Frames(2);
        Assert.Equal(1, built);
        var room = additive.CurrentObject;
        Assert.NotNull(room);

        // The value passed here is the one the Show callback receives. It arrives within 3
        // seconds, and one more frame is run before the room is expected to be gone.
        room.EndAdditive(true);
        Assert.True(s.T.RunUntil(() => ended.Count > 0, 3f));
        s.T.Frames(1);

        Assert.Equal([true], ended);
        Assert.False(additive.IsShowing);
        Assert.True(room.Object.IsGone);
        Assert.True(s.Play.BlackLoading!.IsBlack);
    }
}
