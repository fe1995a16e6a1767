/*
 * Tests the life of behaviours and what drives it: callback order, delayed calls, routines,
 * clocks, scene loads, triggers and transforms. Where callbacks matter, a Probe or OneShotPoint
 * writes each one to a list, the test steps a TestHost, and the list is compared with the expected
 * order. AddComponent on an active object gives Awake and OnEnable at once, while Start and the
 * updates need a frame, so it matters whether a check stands before or after a call to Frames.
 */
using System.Collections;
using System.Numerics;
using Kucheh.Platform.Core;
using Kucheh.Platform.Physics;
using Kucheh.Platform.Timing;
using Kucheh.Testing;

namespace Kucheh.Platform.Tests.Core;

public sealed class LifecycleTests
{
    private sealed class Probe : Behaviour
    {
        public readonly List<string> Calls = new();
        private void Note(string s) => Calls.Add(s);
        protected override void Awake() => Note("Awake");
        protected override void OnEnable() => Note("OnEnable");
        protected override void Start() => Note("Start");
        protected override void Update() => Note("Update");
        protected override void LateUpdate() => Note("LateUpdate");
        protected override void OnDisable() => Note("OnDisable");
        protected override void OnDestroy() => Note("OnDestroy");
        /// <summary>
        /// The colon sets trigger notes apart from the lifecycle notes; the trigger test filters on
        /// it.
        /// </summary>
        protected internal override void OnTriggerEnter(BoxTrigger other) => Note("Enter:" + other.Object.Tag);
        protected internal override void OnTriggerExit(BoxTrigger other) => Note("Exit:" + other.Object.Tag);
        /// <summary>
        /// With real set, the delay counts real time and so runs out even while TimeScale is 0.
        /// </summary>
        public void Later(float s, bool real = false) => Invoke(() => Note("Invoked"), s, real);
        public Routine Run(IEnumerator r) => StartRoutine(r);
    }

    [Fact]
    public void Callbacks_come_in_order_and_destroy_is_deferred_to_the_end_of_the_frame()
    {
        using var t = new TestHost();
        var probe = new SceneObject("a").AddComponent<Probe>();
        Assert.Equal(["Awake", "OnEnable"], probe.Calls);
        t.Frames(1);
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate"], probe.Calls);

        // No frame passes between the two calls, yet both OnDisable and OnEnable are expected.
        probe.Object.SetActive(false);
        probe.Object.SetActive(true);
        probe.Object.Destroy();
        Assert.False(probe.Object.IsGone);
        t.Frames(1);
        Assert.True(probe.Object.IsGone);
        // Skip(5) passes over the first frame's notes. Start does not come again after the second
        // OnEnable, and an object marked by Destroy gets no Update or LateUpdate in the frame that
        // removes it.
        Assert.Equal(["OnDisable", "OnEnable", "OnDisable", "OnDestroy"], probe.Calls.Skip(5));
    }

    [Fact]
    public void An_object_made_inactive_gets_awake_only_when_first_activated_and_start_after_that()
    {
        using var t = new TestHost();
        var parent = new SceneObject("p");
        parent.SetActive(false);
        // The child is not switched off itself; its inactive parent alone holds back Awake.
        var probe = new SceneObject("c", parent).AddComponent<Probe>();
        t.Frames(2);
        Assert.Empty(probe.Calls);
        parent.SetActive(true);
        t.Frames(1);
        Assert.Equal(["Awake", "OnEnable", "Start", "Update", "LateUpdate"], probe.Calls);
    }

    [Fact]
    public void Delayed_calls_and_routines_die_with_their_behaviour()
    {
        using var t = new TestHost();
        var probe = new SceneObject("a").AddComponent<Probe>();
        var steps = 0;
        // The body runs at once up to its first yield and then about every 0.1 s, so by 0.25 s it
        // has stepped at about 0, 0.1 and 0.2: three times.
        IEnumerator Body() { while (true) { steps++; yield return Wait.Seconds(0.1f); } }
        probe.Later(0.5f);
        probe.Run(Body());
        t.Seconds(0.25f);
        var seen = steps;
        Assert.True(seen >= 3);
        probe.Object.Destroy();
        // Goes well past 0.5 s, when the delayed call was due, so a missing "Invoked" means that
        // it was dropped and not just late.
        t.Seconds(1f);
        Assert.Equal(seen, steps);
        Assert.DoesNotContain("Invoked", probe.Calls);
        Assert.Equal(0, t.Host.Scheduler.PendingCalls);
    }

    [Fact]
    public void The_clocks_keep_step_through_a_long_session()
    {
        var clock = new Kucheh.Platform.Timing.GameClock();
        const int frames = 10 * 3600 * 60; // ten hours at 60 frames a second
        // Near 36,000 neighbouring floats lie 1/256 apart, so 1/60 is about 4.27 of these steps
        // and would be rounded to 4. Over these 2,160,000 frames a plain float sum drifts far
        // beyond the half second allowed here, so the clock must keep its total more finely than
        // that.
        for (var i = 0; i < frames; i++) clock.Advance(1f / 60f);
        Assert.Equal(36000f, clock.Time, 0.5f);
        Assert.Equal(36000f, clock.UnscaledTime, 0.5f);
        Assert.Equal(36000.0, clock.RealTimeSinceStart, 0.5);
    }

    [Fact]
    public void Time_scale_zero_stops_game_time_but_not_real_time()
    {
        using var t = new TestHost();
        var game = new SceneObject("g").AddComponent<Probe>();
        var real = new SceneObject("r").AddComponent<Probe>();
        game.Later(0.5f);
        real.Later(0.5f, real: true);
        t.Host.Clock.TimeScale = 0f;
        t.Seconds(1f);
        Assert.DoesNotContain("Invoked", game.Calls);
        Assert.Contains("Invoked", real.Calls);
        Assert.Equal(0f, t.Host.Clock.Time);
        t.Host.Clock.TimeScale = 1f;
        // None of the stopped second counted towards the game call, so it still needs its full 0.5
        // s of game time, which this covers.
        t.Seconds(0.6f);
        Assert.Contains("Invoked", game.Calls);
    }

    [Fact]
    public void Routines_wait_on_conditions_operations_nested_routines_and_the_end_of_the_frame()
    {
        using var t = new TestHost();
        var probe = new SceneObject("a").AddComponent<Probe>();
        var log = new List<string>();
        var flag = false;
        var request = new Kucheh.Platform.Services.WebRequest("x");
        IEnumerator Inner() { log.Add("inner"); yield return null; log.Add("inner done"); }
        IEnumerator Side() { yield return null; yield return null; log.Add("side done"); }
        IEnumerator Body()
        {
            log.Add("start");
            yield return Wait.Until(() => flag);
            log.Add("flag");
            // Yielding an enumerator runs it as a nested routine. Its first step comes in the same
            // frame that sees the flag, which is why "inner" is already logged after that one
            // frame.
            yield return Inner();
            // A routine started on its own and waited for by its handle.
            yield return probe.Run(Side());
            log.Add("after inner");
            // The request is not sent anywhere; the test's own call to Complete ends this wait.
            yield return request;
            log.Add("reply");
            yield return Wait.EndOfFrame;
            log.Add("eof");
        }
        probe.Run(Body());
        Assert.Equal(["start"], log);
        t.Frames(3);
        flag = true;
        t.Frames(1);
        Assert.Equal(["start", "flag", "inner"], log);
        // Inner has one yield left to pass and Side has two. Four frames are enough for both, and
        // the body then stands waiting at the request.
        t.Frames(4);
        Assert.Equal("after inner", log[^1]);
        request.Complete(new Kucheh.Platform.Services.WebResponse { Ok = true });
        // One frame brings both "reply" and "eof": the routine resumes during the frame, and the
        // wait for its end is over before Frames returns.
        t.Frames(1);
        Assert.Equal(["start", "flag", "inner", "inner done", "side done", "after inner", "reply", "eof"], log);
    }

    [Fact]
    public void Single_loads_replace_scenes_additive_loads_stack_and_kept_objects_survive()
    {
        using var t = new TestHost();
        var built = new List<string>();
        // Objects made inside a builder belong to the scene being built. That is why unloading
        // Room later takes inRoom with it and loading B takes inA.
        t.Host.Scenes.Register("A", (s, h) => { built.Add("A"); new SceneObject("inA"); });
        t.Host.Scenes.Register("B", (s, h) => { built.Add("B"); new SceneObject("inB"); });
        t.Host.Scenes.Register("Room", (s, h) => new SceneObject("inRoom"));
        var kept = new SceneObject("kept");
        kept.KeepAcrossLoads();
        t.Host.Scenes.Load("A");
        t.Frames(1);
        Assert.NotNull(t.Find("inA"));
        t.Host.Scenes.Load("Room", SceneLoadMode.Additive);
        t.Frames(1);
        Assert.NotNull(t.Find("inA"));
        Assert.NotNull(t.Find("inRoom"));
        t.Host.Scenes.Unload("Room");
        t.Frames(1);
        Assert.Null(t.Find("inRoom"));
        t.Host.Scenes.Load("B");
        t.Frames(1);
        Assert.Null(t.Find("inA"));
        Assert.NotNull(t.Find("inB"));
        Assert.NotNull(t.Find("kept"));
        Assert.Equal("B", t.Host.Scenes.Active.Name);
        // An unregistered name fails in the call to Load itself, without a frame being stepped.
        Assert.Throws<ArgumentException>(() => t.Host.Scenes.Load("Nope"));
    }

    [Fact]
    public void Triggers_report_enter_and_exit_with_the_other_tag()
    {
        using var t = new TestHost();
        var hero = new SceneObject("hero") { Tag = "Player" };
        hero.AddComponent<BoxTrigger>();
        hero.AddComponent<Body2D>().Velocity = new Vector2(2f, 0f);
        // From x = -3 at 2 units a second the hero travels 7 units in 3.5 s and ends at x = 4. It
        // passes right through the point, which is not moved, and so gives one enter and one exit.
        hero.Transform.LocalPosition = new Vector3(-3f, 0f, 0f);
        var point = new SceneObject("point") { Tag = "Point" };
        point.AddComponent<BoxTrigger>();
        var probe = point.AddComponent<Probe>();
        t.Seconds(3.5f);
        Assert.Equal(["Enter:Player", "Exit:Player"], probe.Calls.Where(c => c.Contains(':')));
    }

    private sealed class OneShotPoint : Behaviour
    {
        public readonly List<(string Call, int Frame)> Calls = new();
        public bool SwitchOffOnEnter;

        protected internal override void OnTriggerEnter(BoxTrigger other)
        {
            Calls.Add(("Enter", Host.Clock.FrameCount));
            // Switches the object off from inside the callback, while the host is still reporting
            // the other overlaps of the same frame.
            if (SwitchOffOnEnter) Object.SetActive(false);
        }

        protected internal override void OnTriggerExit(BoxTrigger other) => Calls.Add(("Exit", Host.Clock.FrameCount));
    }

    [Fact]
    public void A_point_switching_itself_off_on_enter_neither_delays_nor_hides_the_others()
    {
        using var t = new TestHost();
        var hero = new SceneObject("hero") { Tag = "Player" };
        hero.AddComponent<BoxTrigger>();
        hero.AddComponent<Body2D>();
        var points = new OneShotPoint[4];
        for (var i = 0; i < points.Length; i++)
        {
            var o = new SceneObject("point" + i);
            o.Transform.LocalPosition = new Vector3(5f, 0f, 0f);
            o.AddComponent<BoxTrigger>();
            points[i] = o.AddComponent<OneShotPoint>();
            // Points 0 and 2 switch themselves off, 1 and 3 stay. All share one spot, so points
            // that leave and points that stay are mixed among the overlaps of a single frame.
            points[i].SwitchOffOnEnter = i % 2 == 0;
        }
        // The hero still stands away from the points here, so the overlap begins only with the
        // move below.
        t.Frames(2);
        hero.Transform.LocalPosition = new Vector3(5f, 0f, 0f);
        t.Frames(1);
        var frame = t.Host.Clock.FrameCount;
        Assert.All(points, p => Assert.Equal([("Enter", frame)], p.Calls));
        // The hero has not moved. A point that switched itself off gets its exit one frame after
        // its enter, even though it is inactive by then; one that stayed on still overlaps and
        // gets none.
        t.Frames(1);
        Assert.Equal([("Enter", frame), ("Exit", frame + 1)], points[0].Calls);
        Assert.Equal([("Enter", frame)], points[1].Calls);
    }

    [Fact]
    public void World_transform_follows_parent_rotation_scale_and_mirroring()
    {
        using var t = new TestHost();
        var parent = new SceneObject("p");
        parent.Transform.LocalPosition = new Vector3(10f, 0f, 1f);
        parent.Transform.LocalRotation = 90f;
        parent.Transform.LocalScale = new Vector2(-2f, 2f);
        var child = new SceneObject("c", parent);
        child.Transform.LocalPosition = new Vector3(1f, 0f, 0f);
        // The parent's scale turns the child's (1, 0) into (-2, 0), its 90 degree rotation turns
        // that into (0, -2), and its position moves it to (10, -2). Z takes neither scale nor
        // rotation: 1 + 0 = 1.
        var p = child.Transform.Position;
        Assert.Equal(10f, p.X, 3);
        Assert.Equal(-2f, p.Y, 3);
        Assert.Equal(1f, p.Z, 3);
        // Setting the world position has to undo the parent's steps in reverse: (-10, 0) from the
        // parent, (0, 10) after turning back, (0, 5) after dividing by the scale.
        child.Transform.Position = new Vector3(0f, 0f, 0f);
        Assert.Equal(0f, child.Transform.Position.X, 3);
        Assert.Equal(0f, child.Transform.Position.Y, 3);
        Assert.Same(child, parent.FindChild("c"));
    }
}
