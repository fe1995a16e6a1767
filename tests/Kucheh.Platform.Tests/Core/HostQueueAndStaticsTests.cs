/*
 * Tests the host's rules for what runs in a frame and in which order: posted work, repeating
 * calls, routines, components added late and stage handlers, as well as the resetting of marked
 * statics. Each test makes a TestHost first, because scene objects are created without being
 * handed a host, then steps it with Frames or Seconds and compares what small recording behaviours
 * or lists have collected.
 */
using Kucheh.Platform.Core;
using Kucheh.Testing;

namespace Kucheh.Platform.Tests.Core;

public sealed class HostQueueAndStaticsTests
{
    private sealed class Ticker : Behaviour
    {
        public readonly List<string> Calls = new();
        public int Ticks;
        protected override void Update() => Calls.Add("Update");
        public void Tick() => Ticks++;
        public void Repeat(float first, float rate) => InvokeRepeating(Tick, first, rate);
        /// <summary>
        /// Tick becomes a new delegate at each mention, so cancelling and asking work by delegate
        /// equality (same object, same method), not by reference.
        /// </summary>
        public void StopTicking() => CancelInvoke(Tick);
        public bool Ticking => IsInvoking(Tick);
    }

    internal static class Counter
    {
        public static int Value;
        [ResetOnNewHost] internal static void ResetStatics() => Value = 0;
    }

    [Fact]
    public void Work_posted_from_other_threads_runs_on_the_main_thread_before_updates_and_a_failure_is_only_logged()
    {
        using var t = new TestHost();
        var probe = new SceneObject("p").AddComponent<Ticker>();
        // Gets the first frame's calls out of the way, so that after the Clear the list holds only
        // what the next frame adds.
        t.Frames(1);
        probe.Calls.Clear();
        var main = Environment.CurrentManagedThreadId;
        // A plain list without a lock is enough only because the posted actions run one after
        // another on the ticking thread, which the ids in it prove.
        var threads = new List<int>();
        var posters = Enumerable.Range(0, 8).Select(_ => new Thread(() => t.Host.Post(() =>
        {
            threads.Add(Environment.CurrentManagedThreadId);
            probe.Calls.Add("posted");
        }))).ToList();
        posters.ForEach(p => p.Start());
        // Joining makes sure that all eight posts are queued before the failing one, which fixes
        // the order expected below.
        posters.ForEach(p => p.Join());
        t.Host.Post(() => throw new InvalidOperationException("boom"));
        t.Host.Post(() => probe.Calls.Add("after the failure"));
        // Post only queues: nothing has run yet, not even for the post made on this thread.
        Assert.Empty(probe.Calls);

        t.Frames(1);
        Assert.Equal(8, threads.Count);
        Assert.All(threads, id => Assert.Equal(main, id));
        Assert.Equal([.. Enumerable.Repeat("posted", 8), "after the failure", "Update"], probe.Calls);
        Assert.Contains(t.Log.Lines, l => l.Message.Contains("boom", StringComparison.Ordinal));
    }

    [Fact]
    public void Work_posted_while_the_queue_drains_waits_for_the_next_frame()
    {
        using var t = new TestHost();
        var order = new List<int>();
        t.Host.Post(() =>
        {
            order.Add(1);
            t.Host.Post(() => order.Add(2));
        });
        t.Frames(1);
        Assert.Equal([1], order);
        t.Frames(1);
        Assert.Equal([1, 2], order);
    }

    [Fact]
    public void A_new_host_puts_marked_statics_back()
    {
        // The build lists this assembly's marked methods; a host resets the lists it is given, and only those.
        using (new TestHost()) Counter.Value = 5;
        using (new TestHost()) Assert.Equal(5, Counter.Value);
        using var t = new TestHost(staticResets: [AssemblyIndex.ResetStatics]);
        Assert.Equal(0, Counter.Value);
    }

    [Fact]
    public void Repeating_calls_keep_their_rate_until_cancelled()
    {
        using var t = new TestHost();
        var probe = new SceneObject("p").AddComponent<Ticker>();
        probe.Repeat(0.5f, 0.25f);
        // Stops just short of the first call, due at 0.5 s.
        t.Seconds(0.45f);
        Assert.Equal(0, probe.Ticks);
        t.Seconds(0.6f); // to 1.05 s: 0.5, 0.75, 1.0
        Assert.Equal(3, probe.Ticks);
        Assert.True(probe.Ticking);
        probe.StopTicking();
        Assert.False(probe.Ticking);
        t.Seconds(1f);
        Assert.Equal(3, probe.Ticks);
    }

    [Fact]
    public void Deactivating_an_object_ends_its_routines()
    {
        using var t = new TestHost();
        var probe = new SceneObject("p").AddComponent<Ticker>();
        var steps = 0;
        // Yielding null resumes the body once a frame, so steps would go on growing if the routine
        // outlived the switch-off.
        IEnumerable<object?> Body() { while (true) { steps++; yield return null; } }
        probe.StartRoutine(Body().GetEnumerator());
        t.Frames(3);
        probe.Object.SetActive(false);
        var seen = steps;
        t.Seconds(0.5f);
        Assert.Equal(seen, steps);
        // The routine must be gone from the scheduler, not merely paused.
        Assert.Equal(0, t.Host.Scheduler.RunningRoutines);
    }
}

public sealed class LateComponentTests
{
    private sealed class Counter : Behaviour
    {
        public int Awakes, Updates;
        protected override void Awake() => Awakes++;
        protected override void Update() => Updates++;
    }

    [Fact]
    public void A_component_added_while_its_object_is_switched_off_wakes_and_runs_when_switched_on()
    {
        using var t = new TestHost();
        var o = new SceneObject("o");
        o.AddComponent<Counter>();
        o.SetActive(false);
        var late = o.AddComponent<Counter>();
        t.Frames(1);
        Assert.Equal(0, late.Awakes);
        o.SetActive(true);
        t.Frames(2);
        Assert.Equal(1, late.Awakes);
        // Both frames count, so the late component already updates in the first frame after the
        // switch-on.
        Assert.Equal(2, late.Updates);
    }
}

public sealed class StageHandlerTests
{
    [Fact]
    public void A_handler_removing_itself_or_another_does_not_skip_or_run_the_wrong_ones()
    {
        using var t = new TestHost();
        var calls = new List<string>();
        // Declared before the lambdas are assigned, since a refers to itself and b to c; the
        // lambdas read the variables only when they run.
        Action? a = null, c = null;
        a = () => { calls.Add("a"); t.Host.RemoveStageHandler(FrameStage.Update, a!); };
        // Changes the handler list on both sides while it is being run: c is removed before its
        // turn and must not run, and the handler added here must wait for the next frame.
        Action b = () => { calls.Add("b"); t.Host.RemoveStageHandler(FrameStage.Update, c!); t.Host.AddStageHandler(FrameStage.Update, () => calls.Add("late")); };
        c = () => calls.Add("c");
        t.Host.AddStageHandler(FrameStage.Update, a);
        t.Host.AddStageHandler(FrameStage.Update, b);
        t.Host.AddStageHandler(FrameStage.Update, c);
        t.Frames(1);
        Assert.Equal(["a", "b"], calls);
        calls.Clear();
        // Without this b would run again and add a second "late" handler. With a and c already
        // gone, only the one from the first frame is left.
        t.Host.RemoveStageHandler(FrameStage.Update, b);
        t.Frames(1);
        Assert.Equal(["late"], calls);
    }
}
