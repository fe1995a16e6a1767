/*
 * Drives the street's walkers, cars, movers, standing people, baker and car arrow tick by tick and
 * compares where they stand, which way they face and what they announce with values worked out by
 * hand. Small builders put together a lane, a traffic lane or a mover on bare scene objects, and
 * Run then advances the host's clock. Several tests repeat at 240, 30 and 4 frames a second, so
 * movement must follow elapsed time and not the number of frames. A test that ticks creates its
 * host before its scene objects, and sets starting events and positions before the first tick. One
 * test needs no clock and checks that faulty street content is refused with its path.
 */
using System.Numerics;
using Conversation;
using GameEvents;
using Kucheh.Game.Story.Points;
using Kucheh.Game.Tests.Story;
using Kucheh.Game.World.Street;
using Kucheh.Platform.Audio;
using Kucheh.Platform.Core;
using Kucheh.Testing;
using Job = Kucheh.Game.Story.Points.InteractivePoint.Job;
using JobType = Kucheh.Game.Story.Points.InteractivePoint.JobType;

namespace Kucheh.Game.Tests.WorldSystems;

/// <summary>The street's walkers, cars and the people who move or turn with the story.</summary>
[Collection("Game")]
public sealed class StreetLifeTests
{
    public static TheoryData<float> Steps => new() { 1f / 240f, 1f / 30f, 0.25f };

    /// <summary>
    /// Ticks the host in equal steps and calls eachFrame after each tick, so the callback sees the
    /// state that frame ended with.
    /// </summary>
    private static void Run(TestHost t, float seconds, float step, Action? eachFrame = null)
    {
        // Whole frames only: 0.05 s at 1/60 s gives 3 frames, and a time that is no multiple of
        // the step comes out up to half a step longer or shorter.
        var frames = (int)MathF.Round(seconds / step);
        for (var i = 0; i < frames; i++)
        {
            t.Host.Tick(step);
            eachFrame?.Invoke();
        }
    }

    /// <summary>
    /// Builds a lane whose walkers are its children. The ends and the walker objects go in before
    /// SetPasser; callers read Passers, and change a walker's speed or the lane's Visit, only after
    /// it and before the first tick.
    /// </summary>
    private static Story_Passers Lane(int walkers, float left = -10f, float right = 10f)
    {
        var lane = new SceneObject("Lane");
        var objects = new SceneObject[walkers];
        for (var i = 0; i < walkers; i++) objects[i] = new SceneObject("Walker" + i, lane);
        var p = lane.AddComponent<Story_Passers>();
        p.Left = left;
        p.Right = right;
        p.Passerssss = objects;
        p.SetPasser();
        return p;
    }

    /// <summary>(walker, start x) of each crossing as it begins, and when it began.</summary>
    private static List<(int Walker, float StartX, float Time)> Crossings(TestHost t, Story_Passers p, float seconds, float step)
    {
        var list = new List<(int, float, float)>();
        var time = 0f;
        // Starts at the largest float so that the very first frame already counts as the beginning
        // of a crossing.
        var lastT = float.MaxValue;
        Run(t, seconds, step, () =>
        {
            // Taking lerpT off the frame's end time dates the start inside the frame: a frame that
            // ends at 5.25 s with lerpT at 0.1 s means a crossing begun at 5.15 s.
            time += step;
            // A crossing's clock starts again with each new crossing.
            if (p.lerpT < lastT) list.Add((p.currentPasser, p.lerpStart, time - p.lerpT));
            // Stored only after the comparison above, which needs the value of the frame before.
            lastT = p.lerpT;
            // One walker at a time, always on the lane, facing the way it goes.
            Assert.Single(p.Passers, w => w._gameObject.ActiveSelf);
            var w = p.Passers[p.currentPasser]._trasnform;
            // The lane's ends are in its own space, so the local position is compared and not the
            // world one.
            Assert.InRange(w.LocalPosition.X, p.Left, p.Right);
            // A negative X scale mirrors the figure, so its sign must agree with the direction of
            // the crossing.
            Assert.Equal(p.lerpEnd > p.lerpStart, w.LocalScale.X > 0f);
        });
        return list;
    }

    /// <summary>
    /// 20 units at speed 4 take 5 s, so 31 s hold starts at about 0, 5, 10 and so on up to 30 s.
    /// Asking for six of those seven leaves room for one at the edge of the run.
    /// </summary>
    [Theory]
    [MemberData(nameof(Steps))]
    public void Two_walkers_take_turns_and_each_crossing_at_speed_four_over_twenty_units_takes_five_seconds(float step)
    {
        using var t = new TestHost(seed: 7);
        var p = Lane(2);
        var crossings = Crossings(t, p, 31f, step);

        Assert.True(crossings.Count >= 6);
        for (var i = 1; i < crossings.Count; i++)
        {
            Assert.NotEqual(crossings[i - 1].Walker, crossings[i].Walker);
            // The gap may be off by one step, as a crossing is only noticed on a frame's end; the
            // extra 0.001 takes up float rounding.
            Assert.Equal(5f, crossings[i].Time - crossings[i - 1].Time, step + 0.001f);
        }
    }

    /// <summary>
    /// Compares a lane sampled at two coarser steps with the same lane at 240 frames a second. The
    /// seed is the same in each run, so the order of the walkers must be too.
    /// </summary>
    [Fact]
    public void A_lane_plays_the_same_at_thirty_and_two_hundred_forty_frames_a_second_and_through_slow_frames()
    {
        float[] Sample(float step)
        {
            using var t = new TestHost(seed: 11);
            var p = Lane(3, -7f, 9f);
            // A slower second walker makes the crossings unequal, 16 / 2.5 = 6.4 s against 4 s for
            // the others, so the turns do not fall on a regular beat.
            p.Passers[1]._walkSpeed = 2.5f;
            var xs = new List<float>();
            for (var i = 0; i < 8; i++)
            {
                // 2.5 s is a whole number of frames at each step used, 600, 75 and 10, so the
                // samples are taken at the same moments.
                Run(t, 2.5f, step);
                // Packs walker and place into one number: walker 2 at x = 3 gives 203. The lane
                // spans only -7 to 9, so a wrong walker is at least 84 off and cannot pass for a
                // small error in x.
                xs.Add(p.currentPasser * 100f + p.Passers[p.currentPasser]._trasnform.LocalPosition.X);
            }
            return xs.ToArray();
        }

        var reference = Sample(1f / 240f);
        foreach (var step in new[] { 1f / 30f, 0.25f })
        {
            var xs = Sample(step);
            // A frame of 0.25 s moves a walker 1 unit at speed 4, so a tolerance of 0.05 only
            // holds if the time left over when a crossing ends inside a frame goes into the next
            // one.
            for (var i = 0; i < xs.Length; i++) Assert.Equal(reference[i], xs[i], 0.05f);
        }
    }

    /// <summary>
    /// With nobody to take turns with, the same walker must be picked again. 21 s at 5 s a crossing
    /// give five starts, of which four are required.
    /// </summary>
    [Fact]
    public void A_lane_with_one_walker_sends_it_across_again_and_again()
    {
        using var t = new TestHost();
        var p = Lane(1);
        var crossings = Crossings(t, p, 21f, 1f / 60f);
        Assert.True(crossings.Count >= 4);
        Assert.All(crossings, c => Assert.Equal(0, c.Walker));
    }

    /// <summary>
    /// A Visit above zero turns a crossing into a round trip with a stop at the far end. The
    /// samples, 1.5 s apart, catch each leg of it and the start of the next visitor's.
    /// </summary>
    [Theory]
    [MemberData(nameof(Steps))]
    public void A_visitor_walks_in_from_the_left_end_stands_at_the_right_end_and_walks_back_out(float step)
    {
        using var t = new TestHost(seed: 3);
        var p = Lane(2, 0f, 8f);
        p.Visit = 3f;
        foreach (var w in p.Passers) w._walkSpeed = 2f;
        // In 4 s, stands 3 s, out 4 s: the other visitor comes in at 11 s, from the same end.
        var samples = new List<(int Walker, float X, bool Standing, bool FacingRight)>();
        for (var i = 1; i <= 8; i++)
        {
            // The way out begins at 7 s, so the sample at 7.5 s is 8 - 0.5 * 2 = 7, and the one at
            // 12 s finds the next visitor 1 s in, at x = 2.
            Run(t, 1.5f, step);
            var w = p.Passers[p.currentPasser];
            samples.Add((p.currentPasser, w._trasnform.LocalPosition.X, p.waitLeft > 0f, w._trasnform.LocalScale.X > 0f));
        }
        // Every 1.5 s: going in, standing at the far end, coming back out, the next one going in.
        (float X, bool Standing, bool FacingRight)[] expected =
            [(3f, false, true), (6f, false, true), (8f, true, true), (8f, true, true), (7f, false, false), (4f, false, false), (1f, false, false), (2f, false, true)];
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i].X, samples[i].X, 0.01f);
            Assert.Equal(expected[i].Standing, samples[i].Standing);
            Assert.Equal(expected[i].FacingRight, samples[i].FacingRight);
        }
        // The first seven samples, up to 10.5 s, belong to one visit; only the eighth, past the
        // change at 11 s, may show the other walker.
        Assert.All(samples.Take(7), s => Assert.Equal(samples[0].Walker, s.Walker));
        Assert.NotEqual(samples[0].Walker, samples[7].Walker);
    }

    /// <summary>
    /// An audio device that plays nothing and lists the clips it is told to start. Repeats stay in
    /// the list, so two starts of one clip count as two.
    /// </summary>
    internal sealed class RecordingAudio : IAudioDevice
    {
        public readonly List<AudioClip> Played = new();
        public string Name => "recording";
        public bool IsSilent => false;
        public void Play(int voice, AudioClip clip, VoiceSettings settings, bool loop, float startSeconds) => Played.Add(clip);
        public void Update(int voice, VoiceSettings settings) { }
        public void SetPaused(int voice, bool paused) { }
        public void Stop(int voice) { }
        public void EndFrame() { }
        public void Dispose() { }
    }

    /// <summary>
    /// Builds a lane of two cars with an engine sound. The caller gets the clip as well, to pick
    /// its starts out of whatever else the device was asked to play.
    /// </summary>
    private static (Story_MovingCars Cars, AudioClip Engine) Traffic(float left, float right, float hear)
    {
        var lane = new SceneObject("Traffic");
        var cars = new[] { new SceneObject("Car0", lane), new SceneObject("Car1", lane) };
        var c = lane.AddComponent<Story_MovingCars>();
        c.Left = left;
        c.Right = right;
        // Equal bounds fix the pause at 1 s whatever is drawn at random, which lets the tests work
        // out how long a whole cycle takes.
        c.Min = c.Max = 1f;
        c.DistanceBeforeCameraPlay = hear;
        c.Passerssss = cars;
        c.SetPasser();
        // A short engine, so a second start within one crossing would show.
        var engine = Synth.Render("engine", 0.5f, (_, _) => 0f);
        c._sourceSfx = lane.AddComponent<AudioSource>();
        c._sourceSfx.Clip = engine;
        return (c, engine);
    }

    /// <summary>
    /// The first row's cars pass the hero at 0. The second row's lane ends at -8, which is 8 units
    /// off and beyond the hearing distance of 5. The third is the first row again with a film
    /// running, which must silence it.
    /// </summary>
    [Theory]
    [InlineData(-20f, 20f, 0f, false, 3)]
    [InlineData(-20f, -8f, 0f, false, 0)]
    [InlineData(-20f, 20f, 0f, true, 0)]
    public void A_car_is_heard_once_per_crossing_and_only_when_it_comes_near_the_hero_and_no_film_covers_the_street(float left, float right, float heroX, bool film, int heardPerCrossing)
    {
        using var s = new MiniStory();
        if (film)
        {
            Kucheh.Game.World.VideoPlayerSystem.Build(new SceneObject("Core"), s.T.Host);
            Kucheh.Game.World.VideoPlayerSystem.Instance!.IsActive = true;
        }
        var audio = new RecordingAudio();
        // The recording device is in place before the cars are built and tick, so no engine start
        // can go by unrecorded.
        AudioSystem.UseDevice(s.T.Host, audio);
        s.PlaceHero(heroX);
        var (cars, engine) = Traffic(left, right, 5f);
        var crossings = 0;
        var heardNear = true;
        var wasPlayed = false;
        // Three cycles of crossing and 1 s pause, less half a second: the long lane runs 3 * (40 /
        // 4 + 1) - 0.5 = 32.5 s, enough for three cars to pass the hero and too short for a fourth
        // to come near.
        Run(s.T, 3f * ((right - left) / 4f + 1f) - 0.5f, 1f / 60f, () =>
        {
            // Looks only at the frame on which sfxPlayed turns true, and requires the car to be
            // within 5 units of the hero at that moment.
            if (cars.isLerp && !wasPlayed && cars.sfxPlayed)
                heardNear &= MathF.Abs(cars.MovingCars[cars.currentPasser]._trasnform.Position.X - heroX) < 5f;
            // The flag falling back to false marks a crossing as done with. The third may not have
            // got that far when the run ends, so only two are required below.
            if (wasPlayed && !cars.sfxPlayed) crossings++;
            wasPlayed = cars.sfxPlayed;
            // A car that has arrived is out of sight until the next one sets off.
            if (!cars.isLerp) Assert.DoesNotContain(cars.MovingCars, c => c._gameObject.ActiveSelf);
        });

        Assert.Equal(heardPerCrossing, audio.Played.Count(c => c == engine));
        Assert.True(heardNear);
        // Where silence comes from distance, the last distance kept in dis must be 5 or more. The
        // film's row is left out, because its cars do come near.
        if (heardPerCrossing > 0) Assert.True(crossings >= 2);
        else if (!film) Assert.True(cars.dis >= 5f);
    }

    /// <summary>
    /// Builds the kind of mover that turns to a side at each spot: right for spots below zero, left
    /// for the others. It starts mirrored at size 1.2, so a turn that also changed the size would
    /// show. Its m_speed is seconds per unit, so 0.5 means 2 units a second.
    /// </summary>
    private static Story_NPC_Move2 Mover2(params (float X, string Event)[] spots)
    {
        var o = new SceneObject("Neighbour");
        o.Transform.LocalScale = new Vector2(-1.2f, 1.2f);
        var m = o.AddComponent<Story_NPC_Move2>();
        m.m_speed = 0.5f;
        m.m_animator = o.AddComponent<Kucheh.Game.Story.Hero.AvatarAnimator>();
        // Only the last spot announces the arrival: an announcement is a new event, which takes a mover on.
        m.Positions = spots.Select((s, i) => new Story_NPC_Move2.Position
        {
            X = s.X,
            Event = s.Event,
            EndEvent = i == spots.Length - 1 ? s.Event + "_Arrived" : "",
            FrontIsRight = s.X < 0f,
        }).ToList();
        return m;
    }

    /// <summary>
    /// Gives either kind of mover as their common base, so one test can cover both. The first kind
    /// is built here without an animator or sides to face.
    /// </summary>
    private static Behaviour Mover(bool second, params (float X, string Event)[] spots)
    {
        if (second) return Mover2(spots);
        var o = new SceneObject("Neighbour");
        o.Transform.LocalScale = new Vector2(-1.2f, 1.2f);
        var m = o.AddComponent<Story_NPC_Move>();
        m.m_speed = 0.5f;
        m.Positions = spots.Select(s => new Story_NPC_Move.Position { X = s.X, Event = s.Event }).ToList();
        return m;
    }

    /// <summary>
    /// The second spot lies to the right of the first and the third to the left of both, so the
    /// walks go both ways: 4 units in 2 s, then 10 units in 5 s.
    /// </summary>
    private static (float X, string Event)[] ThreeSpots => [(2f, "A"), (6f, "B"), (-4f, "C")];

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_mover_whose_later_events_happened_before_the_street_opened_stands_at_the_last_of_them_without_walking(bool second)
    {
        using var t = new TestHost();
        var events = new SceneObject("Events").AddComponent<EventManager>();
        // Put straight into the list before the mover exists, as events of the past. The first
        // spot's event is missing, so the mover must go by the last spot reached and not stop at
        // the first gap.
        events.Events.AddRange(["b", "C"]);
        var m = Mover(second, ThreeSpots);
        var walked = false;
        // During the first three frames the mover must not leave x = 0. The run after this one
        // gives it 0.1 s more to appear at its spot, and there only the walking pose counts as
        // walking.
        Run(t, 0.05f, 1f / 60f, () => walked |= m.Object.Transform.Position.X != 0f);
        Assert.False(walked);
        Run(t, 0.1f, 1f / 60f, () => walked |= m.Object.GetComponent<Kucheh.Game.Story.Hero.AvatarAnimator>()?.GetBool("Walk") == true);

        Assert.False(walked);
        Assert.Equal(-4f, m.Object.Transform.Position.X);
        // The index counts from zero, so 2 is the third spot. Each kind declares its own
        // currentPosition, hence the casts.
        Assert.Equal(2, second ? ((Story_NPC_Move2)m).currentPosition : ((Story_NPC_Move)m).currentPosition);
        // The second kind turns to the spot's side: right at x = -4.
        Assert.Equal(second ? 1.2f : -1.2f, m.Object.Transform.LocalScale.X);
        Assert.Equal(1.2f, m.Object.Transform.LocalScale.Y);
    }

    /// <summary>
    /// Follows one mover through its three spots. A step needs two things together: a new event
    /// arriving, and the next spot's own event being among those that happened.
    /// </summary>
    [Theory]
    [MemberData(nameof(Steps))]
    public void A_mover_walks_one_spot_per_new_event_and_only_when_the_next_spots_event_happened(float step)
    {
        using var t = new TestHost();
        var events = new SceneObject("Events").AddComponent<EventManager>();
        events.Events.Add("A");
        var m = Mover2(ThreeSpots);
        Run(t, 0.5f, step);
        Assert.Equal(2f, m.Transform.Position.X);
        Assert.Equal(0, m.currentPosition);

        // The third spot's event alone moves nothing.
        events.AddEvent("C", false);
        // 3 s would be ample for a walk, so standing still at x = 2 shows that the third spot
        // cannot be reached past the second.
        Run(t, 3f, step);
        Assert.Equal(2f, m.Transform.Position.X);

        // The second spot's event: a walk of 4 units at half a second each, facing right, then the spot's side.
        events.AddEvent("B", false);
        Run(t, 1f, step);
        Assert.True(m.isLerp);
        Assert.True(m.m_animator!.GetBool("Walk"));
        Assert.True(m.Transform.LocalScale.X > 0f);
        // After 1 s of the 2 s walk from 2 to 6 it is halfway, at 4. The range widens by the 2
        // units a second it covers in one step, since the walk may begin a frame late.
        Assert.InRange(m.Transform.Position.X, 3.9f - step * 2f, 4.1f + step * 2f);
        // Brings the time to 2.25 s for a walk of 2 s; the spare 0.25 s is one frame at the
        // coarsest step.
        Run(t, 1.25f, step);
        Assert.False(m.isLerp);
        Assert.False(m.m_animator.GetBool("Walk"));
        Assert.Equal(6f, m.Transform.Position.X);
        Assert.True(m.Transform.LocalScale.X < 0f);

        // Any later new event takes it on to the third spot, whose event happened long ago; there it says so once.
        events.AddEvent("Unrelated", false);
        // From 6 to -4 is 10 units, 5 s at this speed, with half a second to spare.
        Run(t, 5.5f, step);
        Assert.Equal(-4f, m.Transform.Position.X);
        Assert.Equal(2, m.currentPosition);
        Assert.Single(events.Events, e => EventManager.Same(e, "C_Arrived"));
    }

    /// <summary>
    /// Events that arrive while the mover is disabled must not be walked through one by one later:
    /// enabling it puts it at the last spot reached.
    /// </summary>
    [Fact]
    public void The_second_kind_of_mover_places_itself_again_when_enabled_after_its_events_moved_on()
    {
        using var t = new TestHost();
        var events = new SceneObject("Events").AddComponent<EventManager>();
        events.Events.Add("A");
        var m = Mover2(ThreeSpots);
        t.Seconds(0.5f);
        m.Object.SetActive(false);
        events.AddEvent("B", false);
        events.AddEvent("C", false);
        t.Seconds(1f);
        m.Object.SetActive(true);
        // Walking from 2 to -4 would take 3 s, so being there after 0.2 s means it was placed.
        t.Seconds(0.2f);
        Assert.Equal(-4f, m.Transform.Position.X);
        Assert.False(m.isLerp);
    }

    /// <summary>
    /// Someone at x = 3 must look left during the talk and someone at -3 right. In the third row
    /// the person already faces the right way, and must be turned neither for the talk nor after
    /// it.
    /// </summary>
    [Theory]
    [InlineData(3f, 1f, -1f)]
    [InlineData(-3f, -1f, 1f)]
    [InlineData(3f, -1f, -1f)]
    public void A_standing_person_faces_the_hero_while_they_talk_and_turns_back_after(float npcX, float facing, float facingDuringTalk)
    {
        using var s = new MiniStory();
        var npcObj = new SceneObject("Npc");
        npcObj.Transform.Position = new Vector3(npcX, 0f, 0f);
        npcObj.Transform.LocalScale = new Vector2(facing, 1f);
        var npc = npcObj.AddComponent<Story_NPC>();
        npc.Animator = npcObj.AddComponent<Kucheh.Game.Story.Hero.AvatarAnimator>();
        var talk = new Job
        {
            Type = JobType.Conversation,
            EndTrigger = "Talk_End",
            Npc = npc,
            Conversation = MiniStory.Conv("Talk_End", ["Amir"], (0, VisionAlign.Left, "hi")),
        };
        var p = s.AddPoint("P", npcX, talk);
        s.T.Frames(1);
        p.Visual!.OnClick();
        // The click does not have to open the talk at once, so the test waits up to 10 s for it
        // before it looks at the facing.
        Assert.True(s.T.RunUntil(() => s.Talk.IsPlaying, 10f));
        Assert.Equal(facingDuringTalk, npcObj.Transform.LocalScale.X);
        Assert.True(npc.Animator.GetBool("LookPlayer"));

        s.FinishConversation();
        s.T.Frames(2);
        Assert.Equal(facing, npcObj.Transform.LocalScale.X);
        Assert.False(npc.Animator.GetBool("LookPlayer"));
    }

    /// <summary>
    /// Takes the baker through his round: oven, counter, a talk that holds him there, and back to
    /// the oven. The oven is at 1 and the counter at 6, so each way is 5 units, about 1.67 s at
    /// speed 3.
    /// </summary>
    [Theory]
    [MemberData(nameof(Steps))]
    public void The_baker_works_at_his_oven_until_the_hero_comes_near_his_counter_and_stays_at_it_while_they_talk(float step)
    {
        using var s = new MiniStory();
        s.PlaceHero(-15f);
        var baker = new SceneObject("Baker");
        baker.Transform.Position = new Vector3(6f, 0f, 0f);
        baker.Transform.LocalScale = new Vector2(-1.1f, 1.1f);
        baker.AddComponent<Story_NPC>();
        // His position and facing from before this call are what he comes back to at the counter.
        // The arguments put the oven at x = 1, facing left, with the hero counting as near within
        // 8 units and a walk of 3 units a second.
        var w = Story_NPC_Work.AddTo(baker, 1f, false, 8f, 3f);
        (float X, bool Right, bool Walking) Now() => (baker.Transform.Position.X, baker.Transform.LocalScale.X > 0f, w.Animator!.GetBool("Walk"));

        // The hero far off: at the oven, facing it.
        s.T.Frames(1);
        Assert.Equal((1f, false, false), Now());
        // The hero near the counter: he walks over at 3 units a second and stops on his place, turned to the shop.
        s.PlaceHero(0f);
        // One second at 3 units a second takes him from 1 to 4, still walking and facing the way
        // he goes.
        Run(s.T, 1f, step);
        Assert.Equal(4f, Now().X, 0.01f);
        Assert.True(Now().Right && Now().Walking);
        Run(s.T, 1f, step);
        Assert.Equal((6f, false, false), Now());
        Assert.Equal(1.1f, MathF.Abs(baker.Transform.LocalScale.X), 0.001f);
        // Talking he stays, even when the hero steps away; after the talk he goes back to his oven.
        w.Animator!.SetBool("LookPlayer", true);
        // The hero is now 21 units from the counter, far outside the 8, so only the LookPlayer
        // flag set above keeps the baker in place.
        s.PlaceHero(-15f);
        Run(s.T, 2f, step);
        Assert.Equal(6f, Now().X);
        w.Animator.SetBool("LookPlayer", false);
        Run(s.T, 2f, step);
        Assert.Equal((1f, false, false), Now());
    }

    /// <summary>
    /// A small content that passes the check, made anew on each call so that a test can spoil its
    /// own copy. The lane names its walker by the Name given in Walkers, so the two must match.
    /// </summary>
    private static StreetLifeContent GoodContent() => new()
    {
        Walkers = [new StreetLifeContent.Walker { Name = "W", Skin = "#E0AC85", Hair = "#1E1410", Clothes = "#5C6BC0" }],
        Passers = [new StreetLifeContent.WalkerLane { Name = "L", Left = -5f, Right = 5f, Walkers = ["W"] }],
        Traffic = [new StreetLifeContent.TrafficLane { Name = "T", Left = -5f, Right = 5f, Cars = [new StreetLifeContent.Car { Look = "Taxi" }] }],
        Movers = [new StreetLifeContent.Mover { Person = "P", Positions = [new StreetLifeContent.Spot { X = 1f, Event = "E" }] }],
    };

    [Theory]
    [InlineData("walker", "$.Passers[0].Walkers[0]", "no walker named 'Nobody'")]
    [InlineData("car", "$.Traffic[0].Cars[0].Look", "no car look 'Tank'")]
    [InlineData("lane", "$.Passers[0]", "Left must be left of its Right")]
    [InlineData("pause", "$.Traffic[0]", "0 <= Min <= Max")]
    [InlineData("colour", "$.Walkers[0].Hair", "is not a #RRGGBB colour")]
    [InlineData("spot", "$.Movers[0].Positions[0].Event", "needs the event")]
    [InlineData("speed", "$.Traffic[0].Cars[0].Speed", "above 0")]
    [InlineData("kind", "$.Walkers[0].Kind", "no walker kind 'Dragon'")]
    [InlineData("visit", "$.Passers[0].Visit", "cannot be below 0")]
    [InlineData("decor", "$.Decors[0].Kind", "no piece of kind 'Fountain'")]
    [InlineData("worker", "$.Workers[0].Near", "above 0")]
    public void Street_life_content_with_a_fault_is_refused_with_its_place_in_the_file(string fault, string path, string reason)
    {
        // The unspoilt content has to pass first; otherwise the exception expected below could
        // come from something other than the fault put in.
        Assert.Same(GoodContent().GetType(), StreetLifeContent.Check(GoodContent()).GetType());
        var c = GoodContent();
        // Spoils one value per row. Several sit right on the limit: Left equal to Right is refused
        // as well as beyond it, a blank event counts as missing, and a speed or a Near of exactly
        // 0 is too low.
        switch (fault)
        {
            case "walker": c.Passers[0].Walkers = ["Nobody"]; break;
            case "car": c.Traffic[0].Cars[0].Look = "Tank"; break;
            case "lane": c.Passers[0].Left = 5f; break;
            case "pause": c.Traffic[0].Min = 9f; break;
            case "colour": c.Walkers[0].Hair = "brown"; break;
            case "spot": c.Movers[0].Positions[0].Event = " "; break;
            case "speed": c.Traffic[0].Cars[0].Speed = 0f; break;
            case "kind": c.Walkers[0].Kind = "Dragon"; break;
            case "visit": c.Passers[0].Visit = -1f; break;
            case "decor": c.Decors = [new StreetLifeContent.Decor { Name = "D", Kind = "Fountain" }]; break;
            case "worker": c.Workers = [new StreetLifeContent.Worker { Person = "P", Near = 0f }]; break;
        }
        var e = Assert.Throws<Kucheh.Platform.Content.ContentException>(() => StreetLifeContent.Check(c));
        Assert.Equal(StreetLifeContent.File, e.File);
        Assert.Equal(path, e.PathInFile);
        Assert.Contains(reason, e.Reason, StringComparison.Ordinal);
    }

    /// <summary>
    /// Runs the street's real content with a mover and measures the managed memory of each frame. A
    /// steady allocation, however small, would fail it.
    /// </summary>
    [Fact]
    public void The_streets_walkers_cars_and_movers_allocate_nothing_frame_after_frame()
    {
        using var t = new TestHost();
        new SceneObject("Events").AddComponent<EventManager>();
        var cam = new SceneObject("Camera").AddComponent<Kucheh.Platform.Graphics.Camera>();
        cam.OrthographicSize = 5.2f;
        var content = StreetLifeContent.Load();
        var street = new SceneObject("Street");
        var lanes = content.Passers.Select(l => (Behaviour)StreetLife.BuildPassers(street, l, content)).ToList();
        var locator = Story_CarLocator.Build(new SceneObject("Canvases"));
        // Only the first traffic lane gets the arrow; the others are built without one.
        lanes.AddRange(content.Traffic.Select((l, i) => (Behaviour)StreetLife.BuildTraffic(street, l, i == 0 ? locator : null)));
        foreach (var d in content.Decors) StreetDecor.Build(street, d);
        var mover = Mover2((-30f, "Go"), (30f, "Back"));
        EventManager.Instance!.AddEvent("Go", false);
        // Every pose painted, every car across and paused once; then the mover sets off on a 30 s walk.
        t.Seconds(40f);
        EventManager.Instance.AddEvent("Back", false);
        // Lets the mover take up the new event and set off before the counting starts.
        t.Frames(2);

        // A list of the engine's may still grow once when more walkers than ever before set off in one frame, and the
        // runtime may allocate once as it recompiles a hot method; what matters is that frames do not allocate one
        // after the other.
        var frames = new long[1200];
        for (var i = 0; i < frames.Length; i++)
        {
            // Counts this thread's allocations only, so work on other threads does not disturb the
            // figure. The array that takes the results exists before the loop for the same reason.
            var before = GC.GetAllocatedBytesForCurrentThread();
            t.Frames(1);
            frames[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        var allocating = frames.Select((b, i) => (b, i)).Where(f => f.b > 0).ToList();
        Assert.True(allocating.Count <= 3,
            "frames that allocated (frame: bytes): " + string.Join(", ", allocating.Select(f => f.i + ": " + f.b)));
        // Still walking at the end, so the measured frames did include a mover on its way and not
        // one standing idle.
        Assert.True(mover.isLerp);
        Assert.All(lanes.OfType<StreetCrossing>(), l => Assert.True(l.lerpT > 0f));
    }

    /// <summary>
    /// The view is 1920 by 1080 with a half height of 5.2, so it reaches about 9.24 units to each
    /// side: a car at 5 is on the screen, cars at 20 and -20 are off it.
    /// </summary>
    [Theory]
    [InlineData(5f, false, 519.5f)]
    [InlineData(20f, true, 885f)]
    [InlineData(-20f, true, -885f)]
    public void The_car_arrow_stands_at_the_edge_on_the_side_of_a_car_off_the_screen_and_hides_while_it_is_on(float carX, bool shown, float arrowX)
    {
        using var t = new TestHost();
        t.Host.Screen.Resize(1920, 1080);
        var cam = new SceneObject("Camera").AddComponent<Kucheh.Platform.Graphics.Camera>();
        cam.OrthographicSize = 5.2f;
        var locator = Story_CarLocator.Build(new SceneObject("Canvases"));
        var car = new SceneObject("Car");
        car.Transform.Position = new Vector3(carX, 0f, 0f);
        locator.Car = car.Transform;
        t.Frames(1);

        Assert.Equal(shown, locator.IsShown);
        // One unit is 1080 / 10.4, about 103.8 pixels, so the car at 5 puts the arrow near 519
        // even while it is hidden. A car at 20 would come out near 2077 and is held at 885, which
        // is 75 short of the half width of 960.
        Assert.Equal(arrowX, locator.Arrow!.AnchoredPosition.X, 1f);
        Assert.Equal(locator.y, locator.Arrow.AnchoredPosition.Y);

        // No car, or one out of sight between two crossings: no arrow.
        car.SetActive(false);
        t.Frames(1);
        Assert.False(locator.IsShown);
        locator.Car = null;
        t.Frames(1);
        Assert.False(locator.IsShown);
    }

    /// <summary>
    /// The arrow points to a car only while it is still to come: the lane sets Locator.Car as the
    /// crossing begins and clears it when the engine is heard.
    /// </summary>
    [Fact]
    public void A_lane_hands_its_coming_car_to_the_arrow_and_takes_it_back_once_the_car_is_heard()
    {
        using var s = new MiniStory();
        var (cars, _) = Traffic(-20f, 20f, 5f);
        cars.Locator = Story_CarLocator.Build(new SceneObject("Canvases"));
        s.T.Frames(1);
        Assert.Same(cars.MovingCars[cars.currentPasser]._trasnform, cars.Locator.Car);
        Assert.True(s.T.RunUntil(() => cars.sfxPlayed, 10f));
        Assert.Null(cars.Locator.Car);
    }
}
