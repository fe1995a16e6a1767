using System.Numerics;
using Kucheh.Platform.Core;

namespace Kucheh.Platform.Animation;

/// <summary>A component that a clip event can call by name on the animator's own object.</summary>
public interface IAnimationEventReceiver
{
    /// <summary>Handles the event; false when this receiver does not know the name.</summary>
    bool OnAnimationEvent(string name);
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: parameters, the current state, transitions,
/// clip tracks on the object and its children, and clip events. It advances in the frame's animate
/// stage, on game time or (with <see cref="UseUnscaledTime"/>) on real time.
/// When its object is switched off and on again it starts over from the default state with fresh
/// parameters, unless <see cref="KeepStateOnDisable"/>.
/// </summary>
public sealed class Animator : Component
{
    private const int MaxTransitionsPerFrame = 16;

    private AnimatorController? _controller;
    private float[] _values = [];
    private int _state = -1;
    private float _time;
    private bool _entered;
    private int _stateVersion;
    private Action<Vector4>?[][] _bindings = [];
    private bool _bound;
    private readonly Dictionary<string, Action> _handlers = new(StringComparer.Ordinal);
    private bool _wasEverEnabled;

    /// <summary>Plays at this rate (1 = normal).</summary>
    public float Speed { get; set; } = 1f;
    /// <summary>Advance on real time, so the animator keeps moving while game time is stopped.</summary>
    public bool UseUnscaledTime { get; set; }
    /// <summary>Keep state and parameters when the object is switched off.</summary>
    public bool KeepStateOnDisable { get; set; }

    /// <summary>Raised for every clip event, after its named handler.</summary>
    public event Action<Animator, string>? EventRaised;

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(value, _controller)) return;
            _controller = value;
            if (value is null)
            {
                _values = [];
                _state = -1;
                _bindings = [];
                return;
            }
            value.Freeze();
            _bound = false;
            ResetToDefault();
        }
    }

    /// <summary>Name of the current state, or "" with no controller.</summary>
    public string CurrentStateName => _controller is null || _state < 0 ? "" : _controller.States[_state].Name;

    public AnimatorState? CurrentState => _controller is null || _state < 0 ? null : _controller.States[_state];

    /// <summary>Seconds spent in the current state (in clip time).</summary>
    public float StateTime => _time;

    /// <summary>Time in the current state over the clip's length: 1 at the end of the first pass, beyond 1 when looping.</summary>
    public float NormalizedTime
    {
        get
        {
            var s = CurrentState;
            if (s is null) return 0f;
            var len = s.Length;
            return len <= 0f ? 1f : _time / len;
        }
    }

    public bool IsInState(string name) => CurrentStateName == name;

    // ---- parameters ----------------------------------------------------------------------

    public void SetBool(string name, bool value) => Set(name, value ? 1f : 0f, AnimatorParameterType.Bool);
    public bool GetBool(string name) => Get(name, AnimatorParameterType.Bool) >= 0.5f;
    public void SetInteger(string name, int value) => Set(name, value, AnimatorParameterType.Int);
    public int GetInteger(string name) => (int)Get(name, AnimatorParameterType.Int);
    public void SetFloat(string name, float value) => Set(name, value, AnimatorParameterType.Float);
    public float GetFloat(string name) => Get(name, AnimatorParameterType.Float);
    /// <summary>Sets a trigger; it stays set until a transition that tests it fires, or <see cref="ResetTrigger"/>.</summary>
    public void SetTrigger(string name) => Set(name, 1f, AnimatorParameterType.Trigger);
    public void ResetTrigger(string name) => Set(name, 0f, AnimatorParameterType.Trigger);
    public bool IsTriggerSet(string name) => Get(name, AnimatorParameterType.Trigger) >= 0.5f;

    public bool HasParameter(string name) => _controller is not null && _controller.ParameterIndex(name) >= 0;

    private void Set(string name, float value, AnimatorParameterType type)
    {
        var i = Index(name, type);
        if (i >= 0) _values[i] = value;
    }

    private float Get(string name, AnimatorParameterType type)
    {
        var i = Index(name, type);
        return i >= 0 ? _values[i] : 0f;
    }

    private int Index(string name, AnimatorParameterType type)
    {
        if (_controller is null) return -1;
        var i = _controller.ParameterIndex(name);
        if (i < 0)
        {
            LogOnce($"animator on '{DescribeObject()}' has no parameter '{name}'");
            return -1;
        }
        var actual = _controller.Parameters[i].Type;
        // Ints and floats are both numbers; only a kind mismatch beyond that is a wiring mistake.
        var numeric = type is AnimatorParameterType.Int or AnimatorParameterType.Float && actual is AnimatorParameterType.Int or AnimatorParameterType.Float;
        if (actual != type && !numeric) LogOnce($"animator on '{DescribeObject()}': parameter '{name}' is a {actual}, used as a {type}");
        return i;
    }

    // ---- events --------------------------------------------------------------------------

    /// <summary>Calls <paramref name="handler"/> when a clip event named <paramref name="eventName"/> fires.</summary>
    public Animator On(string eventName, Action handler)
    {
        _handlers[eventName] = _handlers.TryGetValue(eventName, out var old) ? old + handler : handler;
        return this;
    }

    public void Off(string eventName) => _handlers.Remove(eventName);

    // ---- playing -------------------------------------------------------------------------

    /// <summary>Jumps to <paramref name="state"/> at once, at <paramref name="normalizedTime"/> of its clip.</summary>
    public void Play(string state, float normalizedTime = 0f)
    {
        if (_controller is null) return;
        var i = _controller.StateIndex(state);
        if (i < 0)
        {
            LogOnce($"animator on '{DescribeObject()}' has no state '{state}'");
            return;
        }
        EnterState(i, normalizedTime * _controller.States[i].Length, callExit: true);
    }

    /// <summary>Back to the default state with every parameter at its start value.</summary>
    public void ResetToDefault()
    {
        if (_controller is null) return;
        var ps = _controller.Parameters;
        if (_values.Length != ps.Count) _values = new float[ps.Count];
        for (var i = 0; i < ps.Count; i++) _values[i] = ps[i].DefaultValue;
        _state = -1;
        EnterState(_controller.DefaultState.Index, 0f, callExit: false);
    }

    /// <summary>Advances by <paramref name="seconds"/> now (the engine calls this every frame).</summary>
    public void Advance(float seconds)
    {
        if (_controller is null || _state < 0) return;
        if (!_bound) Bind();
        var remaining = Math.Max(0f, seconds) * Math.Max(0f, Speed);
        var moves = 0;

        // Transitions on conditions alone first, so a trigger set in this frame's update takes effect now.
        while (moves < MaxTransitionsPerFrame && TryConditionTransition()) moves++;

        while (true)
        {
            var state = _controller.States[_state];
            var rate = state.Speed;
            var start = _time;
            var target = start + remaining * rate;
            if (!state.Loop) target = Math.Min(target, Math.Max(state.Length, start));

            // The earliest exit-time transition inside this step ends the step there; the rest of the
            // frame's time goes on in the next state, so a long frame runs through a chain of states.
            var exitAt = moves < MaxTransitionsPerFrame ? NextExitBoundary(state, target) : float.PositiveInfinity;
            var version = _stateVersion;
            if (exitAt <= target)
            {
                MoveTime(state, exitAt);
                if (version != _stateVersion || _controller is null) break;
                remaining = rate > 0f ? Math.Max(0f, remaining - (exitAt - start) / rate) : 0f;
                if (TryExitTransition()) { moves++; continue; }
                MoveTime(state, target);
                break;
            }
            MoveTime(state, target);
            break;
        }
        if (_controller is null) return;
        while (moves < MaxTransitionsPerFrame && TryConditionTransition()) moves++;
        Sample();
    }

    private float NextExitBoundary(AnimatorState state, float target)
    {
        var best = float.PositiveInfinity;
        var len = state.Length;
        var own = state.Transitions;
        for (var i = 0; i < own.Count; i++)
        {
            var t = own[i];
            if (t.ExitTime is not { } e || !ConditionsHold(t)) continue;
            var at = Math.Max(e * len, _time);
            if (at <= target && at < best) best = at;
        }
        return best;
    }

    private bool TryConditionTransition()
    {
        var c = _controller!;
        var any = c.AnyStateTransitions;
        for (var i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (t.ToIndex == _state && !t.CanTransitionToSelf) continue;
            if (t.ExitTime is { } ae && NormalizedTime < ae) continue;
            if (!ConditionsHold(t)) continue;
            Fire(t);
            return true;
        }
        var own = c.States[_state].Transitions;
        for (var i = 0; i < own.Count; i++)
        {
            var t = own[i];
            if (t.ExitTime is not null || !ConditionsHold(t)) continue;
            Fire(t);
            return true;
        }
        return false;
    }

    private bool TryExitTransition()
    {
        var state = _controller!.States[_state];
        var own = state.Transitions;
        for (var i = 0; i < own.Count; i++)
        {
            var t = own[i];
            if (t.ExitTime is not { } e || _time + 1e-5f < e * state.Length || !ConditionsHold(t)) continue;
            Fire(t);
            return true;
        }
        return false;
    }

    private bool ConditionsHold(AnimatorTransition t)
    {
        var cs = t.Conditions;
        for (var i = 0; i < cs.Count; i++)
        {
            var cond = cs[i];
            var v = _values[cond.Index];
            var ok = cond.Mode switch
            {
                ConditionMode.True => v >= 0.5f,
                ConditionMode.False => v < 0.5f,
                ConditionMode.Greater => v > cond.Threshold,
                ConditionMode.Less => v < cond.Threshold,
                ConditionMode.Equals => Math.Abs(v - cond.Threshold) < 0.5f,
                ConditionMode.NotEqual => Math.Abs(v - cond.Threshold) >= 0.5f,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    private void Fire(AnimatorTransition t)
    {
        var cs = t.Conditions;
        for (var i = 0; i < cs.Count; i++)
            if (cs[i].Type == AnimatorParameterType.Trigger) _values[cs[i].Index] = 0f;
        var entry = 0f;
        if (t.Mirrored) entry = (1f - Math.Clamp(NormalizedTime, 0f, 1f)) * _controller!.States[t.ToIndex].Length;
        EnterState(t.ToIndex, entry, callExit: true);
    }

    private void EnterState(int index, float time, bool callExit)
    {
        var c = _controller!;
        if (callExit && _state >= 0) c.States[_state].Exit?.Invoke(this);
        _state = index;
        _time = Math.Max(0f, time);
        _entered = true;
        _stateVersion++;
        c.States[index].Enter?.Invoke(this);
    }

    /// <summary>Moves the state's clock to <paramref name="to"/>, firing every event passed on the way.</summary>
    private void MoveTime(AnimatorState state, float to)
    {
        var from = _time;
        var inclusive = _entered;
        _entered = false;
        _time = to;
        var clip = state.Clip;
        if (clip is null || clip.Events.Count == 0) return;
        if (to < from || (to == from && !inclusive)) return;
        var len = clip.Length;
        var events = clip.Events;
        var version = _stateVersion;
        if (!clip.Loop || len <= 0f)
        {
            for (var i = 0; i < events.Count; i++)
            {
                var e = events[i].Time;
                if ((e > from || (inclusive && e >= from)) && e <= to)
                {
                    Raise(events[i]);
                    if (version != _stateVersion || _controller is null) return;
                }
            }
            return;
        }
        var lap = (int)MathF.Floor(from / len);
        var lastLap = (int)MathF.Floor(to / len);
        for (; lap <= lastLap; lap++)
        {
            var offset = lap * len;
            for (var i = 0; i < events.Count; i++)
            {
                var e = events[i].Time + offset;
                if ((e > from || (inclusive && e >= from)) && e <= to)
                {
                    Raise(events[i]);
                    if (version != _stateVersion || _controller is null) return;
                }
            }
        }
    }

    private void Raise(ClipEvent e)
    {
        try
        {
            if (e.Action is not null) e.Action(this);
            if (e.Name.Length > 0)
            {
                if (_handlers.TryGetValue(e.Name, out var h)) h();
                var comps = Object.Components;
                for (var i = 0; i < comps.Count; i++)
                    if (comps[i] is IAnimationEventReceiver r) r.OnAnimationEvent(e.Name);
                EventRaised?.Invoke(this, e.Name);
            }
        }
        catch (Exception ex)
        {
            Host.Log.Error($"animation event '{e.Name}' on '{DescribeObject()}' failed: {ex}");
            if (Host.Services.RethrowBehaviourErrors) throw;
        }
    }

    private void Bind()
    {
        _bound = true;
        var c = _controller!;
        _bindings = new Action<Vector4>?[c.States.Count][];
        for (var s = 0; s < c.States.Count; s++)
        {
            var clip = c.States[s].Clip;
            var tracks = clip?.Tracks ?? [];
            var arr = new Action<Vector4>?[tracks.Count];
            for (var i = 0; i < tracks.Count; i++)
            {
                arr[i] = tracks[i].Bind(Object);
                if (arr[i] is null)
                    LogOnce($"animator on '{DescribeObject()}': clip '{clip!.Name}' finds no {tracks[i].Property} at '{tracks[i].Path}'");
            }
            _bindings[s] = arr;
        }
    }

    /// <summary>Finds the tracks' targets again (after children or drawn components were added late).</summary>
    public void Rebind() => _bound = false;

    private void Sample()
    {
        if (_state < 0) return;
        var state = _controller!.States[_state];
        var clip = state.Clip;
        if (clip is null || clip.Tracks.Count == 0) return;
        var len = clip.Length;
        var t = _time;
        if (clip.Loop && len > 0f)
        {
            t %= len;
        }
        else if (t > len) t = len;
        var binds = _bindings[_state];
        var tracks = clip.Tracks;
        for (var i = 0; i < tracks.Count; i++)
            binds[i]?.Invoke(tracks[i].Sample(t));
    }

    // ---- life ----------------------------------------------------------------------------

    public override string ToString() => IsAttached ? $"{Object.Name} (Animator)" : "Animator";

    protected override void OnComponentEnabled()
    {
        if (_wasEverEnabled && !KeepStateOnDisable) ResetToDefault();
        _wasEverEnabled = true;
        if (!_bound && _controller is not null) Bind();
        AnimationSystem.For(Host).Add(this);
        // Show the first pose at once, so a freshly shown object never flashes its unanimated look.
        if (_controller is not null) Sample();
    }

    protected override void OnComponentDisabled() => AnimationSystem.For(Host).Remove(this);

    private HashSet<string>? _logged;

    private void LogOnce(string message)
    {
        _logged ??= new HashSet<string>(StringComparer.Ordinal);
        if (_logged.Add(message)) Host.Log.Warn(message);
    }

    private string DescribeObject() => IsAttached ? Object.Name : "(unattached)";
}

/// <summary>The host's list of running animators, advanced in the animate stage.</summary>
public sealed class AnimationSystem
{
    private readonly GameHost _host;
    private readonly List<Animator?> _animators = new();
    private bool _iterating;
    private int _holes;

    private AnimationSystem(GameHost host)
    {
        _host = host;
        host.AddStageHandler(FrameStage.Animate, Step);
    }

    public static AnimationSystem For(GameHost host) => host.GetSystem(static h => new AnimationSystem(h));

    public int Count => _animators.Count - _holes;

    internal void Add(Animator a)
    {
        if (_animators.Contains(a)) return;
        _animators.Add(a);
    }

    internal void Remove(Animator a)
    {
        var i = _animators.IndexOf(a);
        if (i < 0) return;
        if (_iterating)
        {
            _animators[i] = null;
            _holes++;
        }
        else _animators.RemoveAt(i);
    }

    private void Step()
    {
        var clock = _host.Clock;
        _iterating = true;
        try
        {
            // Animators enabled during the pass are appended and run this frame too.
            for (var i = 0; i < _animators.Count; i++)
            {
                var a = _animators[i];
                if (a is null) continue;
                a.Advance(a.UseUnscaledTime ? clock.UnscaledDeltaTime : clock.DeltaTime);
            }
        }
        finally
        {
            _iterating = false;
            if (_holes > 0)
            {
                _animators.RemoveAll(static a => a is null);
                _holes = 0;
            }
        }
    }
}
