/*
 * Runs delayed calls and step-by-step routines against the host's game and real clocks. RunDue
 * first runs the calls that are due, then steps the routines; RunEndOfFrame steps only those that
 * yielded an end-of-frame wait. For a routine, IsReady tests the recorded wait and Advance runs
 * the body on to its next one. Both passes walk a buffer copy, so callbacks may add, cancel or
 * stop entries meanwhile. Removal therefore goes by flag: Cancelled and IsRunning are checked
 * again just before an entry runs.
 */
using System.Collections;
using Kucheh.Platform.Core;

namespace Kucheh.Platform.Timing;

/// <summary>A running routine; stop it through its behaviour. Another routine may yield it to wait for its end.</summary>
public sealed class Routine : IPendingOperation
{
    // The routine running now; the ones it was started from wait below it (made only when a routine nests).
    internal IEnumerator Top = null!;
    internal Stack<IEnumerator>? Outer;
    internal Behaviour? Owner;
    /// <summary>
    /// Advance sets at most one of Waiting and WaitingOn; with both null the routine goes on at its
    /// next step.
    /// </summary>
    internal Wait? Waiting;
    internal IPendingOperation? WaitingOn;
    /// <summary>
    /// Absolute time on the clock that the wait's kind selects. It is kept here, not in the Wait,
    /// because routines share cached waits.
    /// </summary>
    internal double ResumeAt;
    internal bool WaitsEndOfFrame;

    public bool IsRunning { get; internal set; } = true;

    /// <summary>True once the routine ended or was stopped.</summary>
    public bool IsDone => !IsRunning;
}

/// <summary>Delayed calls and routines, each owned by a behaviour (or by nobody for engine work).</summary>
public sealed class Scheduler
{
    private sealed class Delayed
    {
        public Behaviour? Owner;
        public Action Action = null!;
        public double DueAt;
        /// <summary>
        /// Seconds between repeats; zero or less means the call runs once.
        /// </summary>
        public float Rate;
        public bool RealTime;
        public bool Cancelled;
    }

    private readonly GameHost _host;
    private readonly List<Delayed> _delayed = new();
    private readonly List<Delayed> _dueBuffer = new();
    private readonly List<Routine> _routines = new();
    private readonly List<Routine> _stepBuffer = new();
    // Spent delayed calls come back here; while due calls run, they wait in _retired so none is reused mid-pass.
    private readonly Stack<Delayed> _pool = new();
    private readonly List<Delayed> _retired = new();
    private bool _runningDue;

    internal Scheduler(GameHost host) => _host = host;

    public int PendingCalls => _delayed.Count;
    public int RunningRoutines => _routines.Count;

    /// <summary>A delayed call owned by nobody (engine work). Game code uses <see cref="Behaviour.Invoke"/>.</summary>
    public void After(float seconds, Action action, bool realTime = false) => Add(null, action, seconds, -1f, realTime);

    internal void Add(Behaviour? owner, Action action, float seconds, float rate, bool realTime)
    {
        var now = realTime ? _host.Clock.RealTimeSinceStart : _host.Clock.TimeAsDouble;
        var d = _pool.Count > 0 ? _pool.Pop() : new Delayed();
        d.Owner = owner;
        d.Action = action;
        // A negative delay counts as zero. A call added while due calls run waits for the next
        // pass, since the due buffer is already filled.
        d.DueAt = now + Math.Max(0f, seconds);
        d.Rate = rate;
        d.RealTime = realTime;
        d.Cancelled = false;
        _delayed.Add(d);
    }

    // Drops cancelled calls from the list and recycles them.
    private void Sweep()
    {
        // Compacts in place and keeps the order: with A, B (cancelled), C, keep ends at 2, C moves
        // into slot 1 and the last slot is cut off.
        var keep = 0;
        for (var i = 0; i < _delayed.Count; i++)
        {
            var d = _delayed[i];
            if (!d.Cancelled) { _delayed[keep++] = d; continue; }
            // Lets go of the owner and the delegate, so a pooled entry does not keep them alive.
            d.Owner = null;
            d.Action = null!;
            // The due buffer may still hold this entry; reusing it now would run the new action at
            // the old one's turn.
            if (_runningDue) _retired.Add(d);
            else _pool.Push(d);
        }
        _delayed.RemoveRange(keep, _delayed.Count - keep);
    }

    internal void Cancel(Behaviour owner, Action? action)
    {
        // A null action matches all of the owner's calls. Delegates compare by target and method,
        // so a newly made delegate for the same method matches too.
        foreach (var d in _delayed)
            if (d.Owner == owner && (action is null || d.Action.Equals(action))) d.Cancelled = true;
        Sweep();
    }

    internal bool IsPending(Behaviour owner, Action? action)
    {
        foreach (var d in _delayed)
            if (!d.Cancelled && d.Owner == owner && (action is null || d.Action.Equals(action))) return true;
        return false;
    }

    internal void DropOwner(Behaviour owner)
    {
        foreach (var d in _delayed) if (d.Owner == owner) d.Cancelled = true;
        Sweep();
        // The flag must be set as well as the list trimmed: a pass under way may still hold the
        // routine in its step buffer.
        foreach (var r in _routines) if (r.Owner == owner) r.IsRunning = false;
        _routines.RemoveAll(static r => !r.IsRunning);
    }

    /// <summary>Runs the delayed calls that are due, then steps the routines.</summary>
    internal void RunDue()
    {
        if (_delayed.Count > 0)
        {
            var gameNow = _host.Clock.TimeAsDouble;
            var realNow = _host.Clock.RealTimeSinceStart;
            foreach (var d in _delayed)
                if (!d.Cancelled && d.DueAt <= (d.RealTime ? realNow : gameNow)) _dueBuffer.Add(d);
            // Earliest first, so two calls due in the same frame keep their order.
            if (_dueBuffer.Count > 1) _dueBuffer.Sort(static (a, b) => a.DueAt.CompareTo(b.DueAt));
            _runningDue = true;
            try
            {
                foreach (var d in _dueBuffer)
                {
                    // An earlier call in this pass may have cancelled this one.
                    if (d.Cancelled) continue;
                    if (d.Owner is { } o && (o.Dead || !o.IsAttached)) { d.Cancelled = true; continue; }
                    // Settled before the action runs, so the action can cancel its own repeat. The
                    // rate is added to the due time, not to now, so repeats do not drift; a late
                    // call catches up once per pass. Due at 1.0 with rate 0.1 and the clock at
                    // 1.24, it runs once, becomes due at 1.1 and runs again next pass.
                    if (d.Rate > 0f) d.DueAt += d.Rate;
                    else d.Cancelled = true;
                    try { d.Action(); }
                    catch (Exception e)
                    {
                        _host.Log.Error("delayed call failed: " + e);
                        if (_host.Services.RethrowBehaviourErrors) throw;
                    }
                }
            }
            finally
            {
                // The buffer is emptied and the flag lowered before sweeping, so spent entries can
                // go straight to the pool.
                _dueBuffer.Clear();
                _runningDue = false;
                Sweep();
                foreach (var d in _retired) _pool.Push(d);
                _retired.Clear();
            }
        }
        StepRoutines(endOfFrame: false);
    }

    internal void RunEndOfFrame() => StepRoutines(endOfFrame: true);

    internal Routine StartRoutine(Behaviour? owner, IEnumerator body)
    {
        var r = new Routine { Owner = owner, Top = body };
        _routines.Add(r);
        // Runs the body at once up to its first real wait, so the returned routine may already be
        // done.
        Advance(r);
        return r;
    }

    /// <summary>A routine owned by nobody (engine work).</summary>
    public Routine Start(IEnumerator body) => StartRoutine(null, body);

    internal void StopRoutine(Routine r)
    {
        r.IsRunning = false;
        _routines.Remove(r);
    }

    internal void StopRoutines(Behaviour owner)
    {
        foreach (var r in _routines) if (r.Owner == owner) r.IsRunning = false;
        _routines.RemoveAll(static r => !r.IsRunning);
    }

    private void StepRoutines(bool endOfFrame)
    {
        if (_routines.Count == 0) return;
        // Routines started during this pass are not in the copy and get their first step in a
        // later one.
        _stepBuffer.AddRange(_routines);
        foreach (var r in _stepBuffer)
        {
            if (!r.IsRunning || r.WaitsEndOfFrame != endOfFrame) continue;
            if (r.Owner is { } o && (o.Dead || !o.IsAttached || !o.Object.ActiveInHierarchy))
            {
                // Routines end with their object's deactivation or destruction; a disabled component keeps them.
                r.IsRunning = false;
                continue;
            }
            if (IsReady(r)) Advance(r);
        }
        _stepBuffer.Clear();
        _routines.RemoveAll(static r => !r.IsRunning);
    }

    private bool IsReady(Routine r)
    {
        if (r.WaitingOn is { } op) return op.IsDone;
        var w = r.Waiting;
        if (w is null) return true;
        return w.WaitKind switch
        {
            Wait.Kind.Seconds => _host.Clock.TimeAsDouble >= r.ResumeAt,
            Wait.Kind.RealSeconds => _host.Clock.RealTimeSinceStart >= r.ResumeAt,
            Wait.Kind.EndOfFrame => true,
            Wait.Kind.Until => w.Condition!(),
            Wait.Kind.While => !w.Condition!(),
            Wait.Kind.Operation => w.Operation!.IsDone,
            _ => true,
        };
    }

    private void Advance(Routine r)
    {
        while (r.IsRunning)
        {
            var top = r.Top;
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                r.IsRunning = false;
                _host.Log.Error("routine failed: " + e);
                if (_host.Services.RethrowBehaviourErrors) throw;
                return;
            }
            if (!moved)
            {
                // An ended nested body hands control back to the one that yielded it; with none
                // left, the routine is done.
                if (r.Outer is not { Count: > 0 } outer) { r.IsRunning = false; return; }
                r.Top = outer.Pop();
                continue; // the outer routine goes on in the same frame
            }
            r.Waiting = null;
            r.WaitingOn = null;
            r.WaitsEndOfFrame = false;
            switch (top.Current)
            {
                case null:
                    return;
                case IEnumerator nested:
                    (r.Outer ??= new Stack<IEnumerator>()).Push(top);
                    // The nested body starts in this same call, without costing a frame.
                    r.Top = nested;
                    continue;
                case Wait w:
                    r.Waiting = w;
                    // At game time 10.0 a wait of 1.5 resumes at the first step where the clock
                    // reads 11.5 or more. Even a zero wait returns here and lasts until a later
                    // step.
                    if (w.WaitKind == Wait.Kind.Seconds) r.ResumeAt = _host.Clock.TimeAsDouble + w.Duration;
                    else if (w.WaitKind == Wait.Kind.RealSeconds) r.ResumeAt = _host.Clock.RealTimeSinceStart + w.Duration;
                    else if (w.WaitKind == Wait.Kind.EndOfFrame) r.WaitsEndOfFrame = true;
                    else if (IsReady(r)) continue; // a condition already met does not cost a frame
                    return;
                case IPendingOperation op:
                    r.WaitingOn = op;
                    // An operation already done does not hold the routine up. Another Routine
                    // yielded by the body also lands in this case.
                    if (op.IsDone) continue;
                    return;
                // Any other yielded value acts like null: the routine resumes at the next ordinary
                // step.
                default:
                    return;
            }
        }
    }
}
