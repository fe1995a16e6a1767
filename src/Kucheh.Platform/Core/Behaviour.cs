using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Kucheh.Platform.Physics;
using Kucheh.Platform.Timing;

namespace Kucheh.Platform.Core;

/// <summary>
/// A component with frame callbacks: Awake, OnEnable, Start, Update, LateUpdate, OnDisable, OnDestroy,
/// trigger contacts, delayed calls and routines. Delayed calls and routines belong to the behaviour
/// and are dropped when it is destroyed. Every behaviour type keeps its methods' descriptions in a trimmed build: the
/// engine looks up which frame callbacks a type overrides.
/// </summary>
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)]
public abstract class Behaviour : Component
{
    internal bool Started;
    internal bool Listed;
    internal bool Dead;

    /// <summary>Scaled game time in seconds since the host started.</summary>
    protected float Time => Host.Clock.Time;
    /// <summary>Scaled seconds of this frame.</summary>
    protected float DeltaTime => Host.Clock.DeltaTime;
    protected float UnscaledTime => Host.Clock.UnscaledTime;
    protected float UnscaledDeltaTime => Host.Clock.UnscaledDeltaTime;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    /// <summary>Another trigger began to overlap one on this object.</summary>
    protected internal virtual void OnTriggerEnter(BoxTrigger other) { }
    /// <summary>Another trigger stopped overlapping one on this object.</summary>
    protected internal virtual void OnTriggerExit(BoxTrigger other) { }

    private protected override void OnAttachedAwake()
    {
        Host.Behaviours.Add(this);
        Awake();
    }

    private protected override void OnEnabledInternal() => OnEnable();

    private protected override void OnDisabledInternal() => OnDisable();

    private protected override void OnDestroyedInternal()
    {
        Dead = true;
        Host.Scheduler.DropOwner(this);
        OnDestroy();
    }

    internal void CallStart()
    {
        Started = true;
        Start();
    }

    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();

    // ---- delayed calls -------------------------------------------------------------------

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/> of game time (real time when <paramref name="realTime"/>).</summary>
    public void Invoke(Action action, float seconds, bool realTime = false)
        => Host.Scheduler.Add(this, action, seconds, -1f, realTime);

    /// <summary>Calls <paramref name="action"/> after <paramref name="seconds"/>, then every <paramref name="rate"/> seconds.</summary>
    public void InvokeRepeating(Action action, float seconds, float rate, bool realTime = false)
        => Host.Scheduler.Add(this, action, seconds, Math.Max(rate, 0.0001f), realTime);

    /// <summary>Cancels the pending calls of <paramref name="action"/> on this behaviour.</summary>
    public void CancelInvoke(Action action) => Host.Scheduler.Cancel(this, action);

    /// <summary>Cancels every pending delayed call of this behaviour.</summary>
    public void CancelInvoke() => Host.Scheduler.Cancel(this, null);

    public bool IsInvoking(Action action) => Host.Scheduler.IsPending(this, action);

    public bool IsInvoking() => Host.Scheduler.IsPending(this, null);

    // ---- routines ------------------------------------------------------------------------

    /// <summary>
    /// Starts a routine that runs at once up to its first wait. Yield <c>null</c> for the next frame,
    /// a <see cref="Wait"/>, an <see cref="IPendingOperation"/>, or another routine to run it to its end.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine) => Host.Scheduler.StartRoutine(this, routine);

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null) Host.Scheduler.StopRoutine(routine);
    }

    public void StopAllRoutines() => Host.Scheduler.StopRoutines(this);
}

/// <summary>The host's list of behaviours, changed only between passes so a pass never sees it shift.</summary>
internal sealed class BehaviourList
{
    private readonly List<Behaviour> _all = new();
    // The passes walk only the behaviours whose type has the callback (most have one or none), in the order of _all.
    private readonly List<Behaviour> _updaters = new();
    private readonly List<Behaviour> _lateUpdaters = new();
    private readonly List<Behaviour> _newcomers = new();
    private readonly List<Behaviour> _startBuffer = new();
    private int _deadCount;

    public int Count => _all.Count;

    public void Add(Behaviour b)
    {
        if (b.Listed) return;
        b.Listed = true;
        _newcomers.Add(b);
    }

    /// <summary>Start for every behaviour that is new or was inactive until now and has not started yet.</summary>
    public void RunStarts()
    {
        if (_newcomers.Count > 0)
        {
            _all.AddRange(_newcomers);
            foreach (var b in _newcomers)
            {
                var (update, lateUpdate) = Callbacks.Of(b.GetType());
                if (update) _updaters.Add(b);
                if (lateUpdate) _lateUpdaters.Add(b);
            }
            _startBuffer.AddRange(_newcomers);
            _newcomers.Clear();
        }
        else if (_startBuffer.Count == 0)
        {
            return;
        }

        // Behaviours whose object is still inactive wait in the buffer for a later frame.
        var keep = 0;
        for (var i = 0; i < _startBuffer.Count; i++)
        {
            var b = _startBuffer[i];
            if (b.Dead || b.Started) continue;
            if (b.IsActiveAndEnabled) Safe(b, static x => x.CallStart());
            if (!b.Started && !b.Dead) _startBuffer[keep++] = b;
        }
        _startBuffer.RemoveRange(keep, _startBuffer.Count - keep);
    }

    public void RunUpdates()
    {
        for (var i = 0; i < _updaters.Count; i++)
        {
            var b = _updaters[i];
            if (b.Started && !b.Dead && b.IsActiveAndEnabled) Safe(b, static x => x.CallUpdate());
        }
    }

    public void RunLateUpdates()
    {
        for (var i = 0; i < _lateUpdaters.Count; i++)
        {
            var b = _lateUpdaters[i];
            if (b.Started && !b.Dead && b.IsActiveAndEnabled) Safe(b, static x => x.CallLateUpdate());
        }
    }

    public void Compact()
    {
        _deadCount = 0;
        for (var i = 0; i < _all.Count; i++) if (_all[i].Dead) _deadCount++;
        if (_deadCount == 0) return;
        _all.RemoveAll(static b => b.Dead);
        _updaters.RemoveAll(static b => b.Dead);
        _lateUpdaters.RemoveAll(static b => b.Dead);
    }

    /// <summary>Which of the per-frame callbacks a behaviour type overrides (the base ones do nothing).</summary>
    private static class Callbacks
    {
        private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (bool Update, bool LateUpdate)> Known = new();

        public static (bool Update, bool LateUpdate) Of(
            [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)] Type type)
        {
            if (Known.TryGetValue(type, out var known)) return known;
            known = (Overrides(type, "Update"), Overrides(type, "LateUpdate"));
            Known.TryAdd(type, known);
            return known;
        }

        [UnconditionalSuppressMessage("Trimming", "IL2075", Justification = "Every type walked derives from Behaviour, whose annotation keeps the methods of each subclass.")]
        private static bool Overrides(
            [DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)] Type type, string name)
        {
            const System.Reflection.BindingFlags flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic
                | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.DeclaredOnly;
            for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
            {
                var m = t.GetMethod(name, flags, Type.EmptyTypes);
                if (m is not null && m.IsVirtual && m.GetBaseDefinition().DeclaringType == typeof(Behaviour)) return true;
            }
            return false;
        }
    }

    // One failing behaviour must not take the frame down with it.
    private static void Safe(Behaviour b, Action<Behaviour> call)
    {
        try { call(b); }
        catch (Exception e)
        {
            b.Host.Log.Error($"{b.GetType().Name} on '{b.Object.Name}' failed: {e}");
            if (b.Host.Services.RethrowBehaviourErrors) throw;
        }
    }
}
