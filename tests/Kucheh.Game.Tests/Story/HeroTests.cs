/*
 * Puts the hero through walking, running, limits, freezes, camera and weather in a MiniStory, with
 * simulated keys and simulated time. Tests set the street's limits or extra objects through the
 * MiniStory constructor, press keys or call s.Play, let frames or seconds pass, then read the
 * hero's position and state. Anything the story needs as it starts goes in through beforeStart.
 * The two outfit tests also read the city file, so a change to its rules can fail them.
 */
using System.Numerics;
using Kucheh.Game.Story;
using Kucheh.Game.World;
using Kucheh.Platform.Core;
using Kucheh.Platform.Input;

namespace Kucheh.Game.Tests.Story;

[Collection("Game")]
public sealed class HeroTests
{
    /// <summary>
    /// Bread is worn from its purchase until "E01_Room_End", and the apron stays once bought. The
    /// third case spells the event in lower case with a trailing space and must still count.
    /// </summary>
    [Theory]
    [InlineData(new string[0], Outfit.None)]
    [InlineData(new[] { "Buy_Bread" }, Outfit.Bread)]
    [InlineData(new[] { "buy_bread ", "Buy_Apron" }, Outfit.Bread | Outfit.Apron)]
    [InlineData(new[] { "Buy_Bread", "E01_Room_End", "Buy_Apron" }, Outfit.Apron)]
    public void The_hero_carries_the_bread_until_grandma_has_it_and_wears_the_apron_once_bought(string[] events, Outfit worn)
    {
        using var s = new MiniStory();
        var rules = Kucheh.Platform.Content.ContentFiles.ReadJson<Kucheh.Game.Story.City.CityContent>(Kucheh.Game.Story.City.StoryCityBuilder.CityFile).Hero.Outfit;
        // WornBy is given only the rules, so the events have to be raised in the running story
        // before it is asked.
        foreach (var e in events) s.Events.AddEvent(e, false);
        Assert.Equal(worn, PersonLook.WornBy(rules));
    }

    [Fact]
    public void The_outfit_follows_events_the_story_really_raises()
    {
        var city = Kucheh.Platform.Content.ContentFiles.ReadJson<Kucheh.Game.Story.City.CityContent>(Kucheh.Game.Story.City.StoryCityBuilder.CityFile);
        // Only the end triggers of points and the end events of room jobs are gathered, compared
        // without regard to case. A rule that relied on any other kind of event would fail below.
        var raised = city.Points.SelectMany(p => p.Jobs).Select(j => j.EndTrigger).ToHashSet(StringComparer.OrdinalIgnoreCase);
        foreach (var file in Directory.GetFiles(Kucheh.Platform.Content.ContentFiles.PathOf("story/rooms"), "*.json"))
            foreach (var job in Kucheh.Platform.Content.ContentFiles.ReadJson<Story_CustomScene.Content>("story/rooms/" + Path.GetFileName(file)).Jobs)
                raised.Add(job.EndEvent);
        // Without this an empty rule list would pass, since the loop would check nothing.
        Assert.NotEmpty(city.Hero.Outfit);
        foreach (var rule in city.Hero.Outfit)
        {
            Assert.Contains(rule.From, raised);
            // An empty Until means the item is never taken off, so there is no event to look for.
            if (rule.Until.Length > 0) Assert.Contains(rule.Until, raised);
        }
    }

    /// <summary>
    /// Two freezes need two unfreezes: after the first the hero is still held and the controls are
    /// hidden. A further unfreeze with none outstanding leaves him free to move.
    /// </summary>
    [Fact]
    public void Freezes_nest_and_only_the_last_unfreeze_gives_control_back()
    {
        using var s = new MiniStory();
        s.Play.FreezeCharacter();
        s.Play.FreezeCharacter();
        s.Play.UnFreeze();
        Assert.False(s.Play.CanMove);
        Assert.True(s.Play._input!.IsHide);

        s.Play.UnFreeze();
        Assert.True(s.Play.CanMove);
        Assert.False(s.Play._input.IsHide);

        s.Play.UnFreeze();
        Assert.True(s.Play.CanMove);
    }

    /// <summary>
    /// The pause between release and second press decides the gait: 0.2 seconds still counts as a
    /// double press and 0.5 does not.
    /// </summary>
    [Theory]
    [InlineData(0.2f, true)]
    [InlineData(0.5f, false)]
    public void A_second_press_soon_after_releasing_runs(float pause, bool runs)
    {
        using var s = new MiniStory();
        s.T.PressKey(Key.Right);
        s.T.Seconds(pause);
        s.T.Input.KeyDown(Key.Right);
        s.T.Frames(2);
        Assert.Equal(runs, s.Hero.isRunning);
        Assert.Equal(runs, s.Anim.GetBool("Run"));
        var x = s.X;
        s.T.Seconds(1f);
        // Over one second the hero covers about 5 units running and 2 walking, compared to one
        // decimal.
        Assert.Equal(runs ? 5f : 2f, s.X - x, 1);
    }

    [Fact]
    public void At_the_limit_the_hero_stops_but_his_feet_still_sound()
    {
        using var s = new MiniStory(right: 3f);
        s.PlaceHero(2f);
        s.T.Input.KeyDown(Key.Right);
        // From 2 to the limit at 3 is one unit, and two seconds of walking would cover about four,
        // so he is surely pressing against the limit by now.
        s.T.Seconds(2f);

        Assert.True(s.X <= 3f);
        Assert.True(s.X > 2.9f);
        Assert.False(s.Anim.GetBool("Walk"));
        Assert.True(s.Hero.footstepPlaying);
    }

    [Fact]
    public void A_walk_to_a_point_past_the_limit_stops_there_and_waits_to_be_ended()
    {
        using var s = new MiniStory(right: 5f);
        var arrived = false;
        s.Play.PlayerGoToPos(new Vector3(10f, 0f, 0f), () => arrived = true);
        // Six seconds of walking would cover about 12 units, so he has long been standing at 5.
        // The point at 10 is never reached, so the callback stays silent and the automatic walk
        // remains on.
        s.T.Seconds(6f);

        Assert.False(arrived);
        Assert.True(s.Hero.isAutoMove);
        Assert.Equal(5f, s.X, 1);

        // Ending the walk by hand clears its state but does not count as arriving, so the callback
        // is still not run in the frames after.
        s.Play.EndPlayerGoToPos();
        Assert.False(s.Hero.IsMoving());
        Assert.False(s.Play.PlayerGoingToPos);
        s.T.Frames(2);
        Assert.False(arrived);
    }

    /// <summary>
    /// The right arrow stays down for the whole test while the target lies to the left, so reaching
    /// it shows that the automatic walk overrides the key.
    /// </summary>
    [Fact]
    public void A_walk_to_a_point_behind_the_hero_wins_over_a_held_arrow()
    {
        using var s = new MiniStory();
        s.T.Input.KeyDown(Key.Right);
        s.T.Frames(3);
        var arrived = false;
        s.Play.PlayerGoToPos(new Vector3(-3f, 0f, 0f), () => arrived = true);
        Assert.True(s.T.RunUntil(() => arrived, 5f));
        // Precision 0 rounds to whole units, so stopping slightly short of -3 is accepted.
        Assert.Equal(-3f, s.X, 0);
    }

    [Fact]
    public void Blocks_narrow_the_street_at_once()
    {
        using var s = new MiniStory(left: 0f);
        s.PlaceHero(4f);
        var three = MakeBlock(s, 3f);
        var five = MakeBlock(s, 5f);
        // The furthest block wins: with blocks at 3 and 5 the left limit is 5, and the hero at 4
        // is moved up to it. No frame runs in between, so the change must happen as the block is
        // added.
        Assert.Equal(5f, s.Hero.limitMinX);
        Assert.Equal(5f, s.X);

        five.SetActive(false);
        // Switching a block off falls back to the next one still active, from 5 to 3, and finally
        // to the street's own limit of 0.
        Assert.Equal(3f, s.Hero.limitMinX);
        three.SetActive(false);
        Assert.Equal(0f, s.Hero.limitMinX);
    }

    /// <summary>
    /// The block is made a child of the first environment, and its direction and position are set
    /// before it is added, because it takes effect at once.
    /// </summary>
    private static SceneObject MakeBlock(MiniStory s, float pos)
    {
        var o = new SceneObject("Block" + pos, s.Env.Envs[0].Obj);
        o.AddComponent(new Story_EnvBlock { BlockDirection = Story_EnvBlock.Direction.Left, Pos = pos });
        return o;
    }

    [Theory]
    [InlineData("conversation")]
    [InlineData("pause")]
    public void A_release_while_the_controls_are_hidden_stops_the_hero(string hiddenBy)
    {
        using var s = new MiniStory();
        s.T.Input.KeyDown(Key.Right);
        s.T.Frames(2);
        if (hiddenBy == "pause") s.Play.Pause();
        else s.Play.FreezeCharacter();
        // The key goes up while the controls are hidden. If that release were lost, the hero would
        // walk on by himself once they came back.
        s.T.Input.KeyUp(Key.Right);
        s.T.Frames(2);
        if (hiddenBy == "pause") s.Play.UnPause();
        else s.Play.UnFreeze();
        var x = s.X;
        s.T.Seconds(0.5f);
        Assert.Equal(x, s.X);
        Assert.False(s.Hero.IsMoving());
    }

    /// <summary>
    /// However many times the key is pressed, the camera is on the sky afterwards and returns by
    /// itself once a cycle has passed, half a second being added as margin. The controls must be
    /// showing again by then.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Pressing_C_any_number_of_times_brings_the_camera_back_to_the_hero(int presses)
    {
        using var s = new MiniStory(beforeStart: m => m.Play._sky = new SceneObject("Sky").AddComponent<Story_Sky>());
        for (var i = 0; i < presses; i++) s.T.PressKey(Key.C);
        Assert.Equal(Story_Camera.Target.Sky, s.Play.MyCamera!._currentTarget);
        s.T.Seconds(Story_Sky.CycleSeconds + 0.5f);
        Assert.Equal(Story_Camera.Target.Character, s.Play.MyCamera._currentTarget);
        Assert.False(s.Play._input!.IsHide);
    }

    [Theory]
    [InlineData(100)]
    [InlineData(101)]
    [InlineData(102)]
    [InlineData(103)]
    public void Rain_comes_exactly_with_wind(int seed)
    {
        // Whatever the draw, rain and wind go together.
        using var s = new MiniStory(seed: seed, beforeStart: m =>
        {
            // The rain and wind objects are assigned before the story starts, so that they are
            // there when the weather is applied to them.
            m.Play._rainObj = new SceneObject("Rain");
            m.Play._leftWind = new SceneObject("L");
            m.Play._rightWind = new SceneObject("R");
        });
        Assert.Equal(s.Play.CurrentTypeWind != Story_GamePlay.WindType.None, s.Play.IsRaining);
        Assert.Equal(s.Play.IsRaining, s.Play._rainObj!.ActiveSelf);
        // Each side's object is on only for its own wind, so with no wind both are off, and so is
        // the rain.
        Assert.Equal(s.Play.CurrentTypeWind == Story_GamePlay.WindType.Left, s.Play._leftWind!.ActiveSelf);
        Assert.Equal(s.Play.CurrentTypeWind == Story_GamePlay.WindType.Right, s.Play._rightWind!.ActiveSelf);
    }

    /// <summary>
    /// The volume is held to at most 1 and mapped in a straight line from -80 to -8 dB: 0.5 gives
    /// -80 + 0.5 * 72 = -44, and 2 gives the same -8 as 1.
    /// </summary>
    [Theory]
    [InlineData(0f, -80f)]
    [InlineData(1f, -8f)]
    [InlineData(2f, -8f)]
    [InlineData(0.5f, -44f)]
    public void Environment_volume_maps_onto_decibels(float f, float db)
    {
        using var s = new MiniStory();
        s.Play.SetEnvironmentVolume(f);
        Assert.Equal(db, s.Play.EnvironmentVolumeDb, 3);
    }
}
