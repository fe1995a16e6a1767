/*
 * Runs a scene in which Flicker does its work each frame, lets it warm up, and then compares the
 * thread's allocated bytes before and after another 120 frames. Counters on Flicker and Child show
 * that the work really went on during the measured frames, as an idle scene would pass too. The
 * second test checks the SteadyAllocation helper itself.
 */
using System.Collections;
using Kucheh.Platform.Core;
using Kucheh.Platform.Timing;
using Kucheh.Testing;

namespace Kucheh.Platform.Tests.Core;

/// <summary>The everyday work of game behaviours (switching panels, searching, delayed calls, timed waits) once warm costs no garbage.</summary>
public sealed class SteadyWorkAllocationTests
{
    private sealed class Flicker : Behaviour
    {
        public SceneObject? Panel;
        public int Calls, Waits, Found;
        private readonly List<Child> _found = new();
        private Action _done = null!;

        /// <summary>
        /// Made once and kept, because a lambda written in Update would capture this and allocate a
        /// delegate on each call.
        /// </summary>
        protected override void Awake() => _done = () => Calls++;

        protected override void Start()
        {
            StartRoutine(Loop());
            StartRoutine(WaitOnOperations());
        }

        protected override void Update()
        {
            Panel!.SetActive(!Panel.ActiveSelf);
            // Clearing keeps the list's capacity, so refilling it with the same three children
            // needs no new array.
            _found.Clear();
            Host.Scenes.FindAll(_found, includeInactive: true);
            if (Host.Scenes.FindFirst<Child>(includeInactive: true) is not null) Found = _found.Count;
            Invoke(_done, 0.05f);
            if (Host.Clock.FrameCount % 3 == 0) Invoke(_done, 0.02f, realTime: true);
        }

        private IEnumerator Loop()
        {
            while (true)
            {
                yield return Wait.Seconds(0.1f);
                yield return Wait.RealSeconds(0.05f);
                Waits++;
            }
        }

        private sealed class Done : IPendingOperation
        {
            public bool IsDone { get; set; }
        }

        private readonly Done _op = new();

        private IEnumerator WaitOnOperations()
        {
            while (true)
            {
                _op.IsDone = !_op.IsDone;
                yield return _op;
            }
        }
    }

    private sealed class Child : Behaviour
    {
        public int Enables;
        protected override void OnEnable() => Enables++;
    }

    [Fact]
    public void Switching_objects_searching_delayed_calls_and_waits_allocate_nothing_once_warm()
    {
        using var t = new TestHost();
        var panel = new SceneObject("panel");
        for (var i = 0; i < 3; i++) new SceneObject("part" + i, panel).AddComponent<Child>();
        var child = panel.FindChild("part1")!.GetComponent<Child>()!;
        var f = new SceneObject("flicker").AddComponent<Flicker>();
        f.Panel = panel;
        // Warm-up: lists and whatever else grows on first use reach their size before the
        // measuring starts.
        t.Frames(120);
        var (calls, waits, enables) = (f.Calls, f.Waits, child.Enables);

        // Counts this thread only, so work done on another thread would not show up.
        var before = GC.GetAllocatedBytesForCurrentThread();
        t.Frames(120);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(bytes == 0, $"120 frames allocated {bytes} bytes");
        // Update asks for one call a frame and a second one every third frame, about 160 in 120
        // frames, so the bound leaves room for calls still pending.
        Assert.True(f.Calls - calls > 100, "the delayed calls ran");
        Assert.True(f.Waits - waits >= 7, "the routine went round its waits");
        // The panel flips once a frame, so half of the 120 frames switch it on, and its children
        // with it.
        Assert.Equal(60, child.Enables - enables);
        Assert.Equal(3, f.Found);
    }

    [Fact]
    public void The_steady_allocation_check_names_a_frame_that_allocates()
    {
        var kept = new List<byte[]>();
        Assert.Null(SteadyAllocation.Check(_ => kept.Clear()));
        var report = SteadyAllocation.Check(f =>
        {
            // Allocates in frame 7 of every attempt, so no retry passes and the report comes from
            // the third. The list's own array may grow in that frame too, so the pattern below
            // leaves the byte count open.
            if (f == 7) kept.Add(new byte[100]);
        }, frames: 10);
        Assert.NotNull(report);
        Assert.Matches(@"\(attempt 3 of 3\); frame: bytes = 7: \d+$", report);
    }
}
