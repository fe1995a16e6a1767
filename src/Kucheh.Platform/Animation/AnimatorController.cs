namespace Kucheh.Platform.Animation;

public enum AnimatorParameterType { Bool, Int, Float, Trigger }

/// <summary>A parameter of a controller with its start value.</summary>
public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float DefaultValue);

public enum ConditionMode { True, False, Greater, Less, Equals, NotEqual }

/// <summary>One test of a transition on a parameter.</summary>
public sealed record AnimatorCondition(string Parameter, ConditionMode Mode, float Threshold)
{
    internal int Index = -1;
    internal AnimatorParameterType Type;
}

/// <summary>
/// A named state: a clip (or none), a speed, its outgoing transitions, and optional enter/exit calls.
/// </summary>
public sealed class AnimatorState
{
    internal readonly List<AnimatorTransition> Transitions = new();
    internal Action<Animator>? Enter;
    internal Action<Animator>? Exit;

    internal AnimatorState(AnimatorController controller, string name, AnimationClip? clip)
    {
        Controller = controller;
        Name = name;
        Clip = clip;
    }

    public AnimatorController Controller { get; }
    public string Name { get; }
    public AnimationClip? Clip { get; }
    public float Speed { get; private set; } = 1f;
    internal int Index;

    /// <summary>The clip's length in seconds; 0 for a state without a clip.</summary>
    public float Length => Clip?.Length ?? 0f;
    public bool Loop => Clip?.Loop ?? false;

    public AnimatorState WithSpeed(float speed)
    {
        Controller.ThrowIfFrozen();
        Speed = Math.Max(0f, speed);
        return this;
    }

    /// <summary>Called whenever the animator enters this state.</summary>
    public AnimatorState OnEnter(Action<Animator> action)
    {
        Enter += action;
        return this;
    }

    /// <summary>Called whenever the animator leaves this state.</summary>
    public AnimatorState OnExit(Action<Animator> action)
    {
        Exit += action;
        return this;
    }

    /// <summary>Adds a transition from this state to <paramref name="to"/>.</summary>
    public AnimatorTransition To(string to) => Controller.Transition(Name, to);

    public override string ToString() => Name;
}

/// <summary>
/// A move from one state (or from any state) to another. It fires when all its conditions hold and,
/// with an exit time, once the state's normalised time has reached it. Triggers it tests are consumed.
/// </summary>
public sealed class AnimatorTransition
{
    internal readonly List<AnimatorCondition> Conditions = new();

    internal AnimatorTransition(AnimatorController controller, string? from, string to)
    {
        Controller = controller;
        From = from;
        To = to;
    }

    public AnimatorController Controller { get; }
    /// <summary>Source state; null for an any-state transition.</summary>
    public string? From { get; }
    public string To { get; }
    /// <summary>Normalised time of the source state at which the transition may fire; null for none.</summary>
    public float? ExitTime { get; internal set; }
    /// <summary>For any-state transitions: may the target state restart itself.</summary>
    public bool CanTransitionToSelf { get; private set; }
    internal int ToIndex;

    /// <summary>A bool is true, or a trigger is set.</summary>
    public AnimatorTransition When(string parameter) => Add(parameter, ConditionMode.True, 0f);

    /// <summary>A bool is false.</summary>
    public AnimatorTransition WhenNot(string parameter) => Add(parameter, ConditionMode.False, 0f);

    public AnimatorTransition WhenGreater(string parameter, float threshold) => Add(parameter, ConditionMode.Greater, threshold);

    public AnimatorTransition WhenLess(string parameter, float threshold) => Add(parameter, ConditionMode.Less, threshold);

    public AnimatorTransition WhenEquals(string parameter, int value) => Add(parameter, ConditionMode.Equals, value);

    public AnimatorTransition WhenNotEqual(string parameter, int value) => Add(parameter, ConditionMode.NotEqual, value);

    /// <summary>Waits for the source state's normalised time (1 = the clip's end).</summary>
    public AnimatorTransition AtExit(float normalizedTime = 1f)
    {
        Controller.ThrowIfFrozen();
        ExitTime = Math.Max(0f, normalizedTime);
        return this;
    }

    /// <summary>Enters the target as far from its end as the source was from its start (a fade turning back where it is).</summary>
    public bool Mirrored { get; private set; }

    public AnimatorTransition MirrorTime()
    {
        Controller.ThrowIfFrozen();
        Mirrored = true;
        return this;
    }

    public AnimatorTransition AllowSelf()
    {
        Controller.ThrowIfFrozen();
        CanTransitionToSelf = true;
        return this;
    }

    private AnimatorTransition Add(string parameter, ConditionMode mode, float threshold)
    {
        Controller.ThrowIfFrozen();
        Conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }
}

/// <summary>
/// The definition an animator plays: parameters, states and transitions, built in code by scene builders.
/// The first state added is the default unless <see cref="SetDefault"/> names another. A controller is
/// checked and frozen the first time an animator uses it, and may be shared by many animators.
/// </summary>
public sealed class AnimatorController
{
    private readonly List<AnimatorParameter> _parameters = new();
    private readonly List<AnimatorState> _states = new();
    private readonly List<AnimatorTransition> _anyState = new();
    private readonly Dictionary<string, int> _parameterIndex = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _stateIndex = new(StringComparer.Ordinal);
    private int _default;
    private bool _frozen;

    public AnimatorController(string name = "") => Name = name;

    public string Name { get; }
    public IReadOnlyList<AnimatorParameter> Parameters => _parameters;
    public IReadOnlyList<AnimatorState> States => _states;
    public AnimatorState DefaultState => _states[_default];

    public AnimatorController Bool(string name, bool defaultValue = false) => AddParameter(name, AnimatorParameterType.Bool, defaultValue ? 1f : 0f);

    public AnimatorController Int(string name, int defaultValue = 0) => AddParameter(name, AnimatorParameterType.Int, defaultValue);

    public AnimatorController Float(string name, float defaultValue = 0f) => AddParameter(name, AnimatorParameterType.Float, defaultValue);

    public AnimatorController Trigger(string name) => AddParameter(name, AnimatorParameterType.Trigger, 0f);

    /// <summary>Adds a state playing <paramref name="clip"/> (none for an empty state).</summary>
    public AnimatorState State(string name, AnimationClip? clip = null)
    {
        ThrowIfFrozen();
        if (_stateIndex.ContainsKey(name)) throw new ArgumentException($"animator '{Name}': state '{name}' is defined twice");
        var s = new AnimatorState(this, name, clip) { Index = _states.Count };
        _stateIndex[name] = s.Index;
        _states.Add(s);
        return s;
    }

    public AnimatorController SetDefault(string state)
    {
        ThrowIfFrozen();
        _default = _stateIndex.TryGetValue(state, out var i) ? i : throw new ArgumentException($"animator '{Name}': no state '{state}'");
        return this;
    }

    /// <summary>Adds a transition from <paramref name="from"/> to <paramref name="to"/>; transitions are tried in the order added.</summary>
    public AnimatorTransition Transition(string from, string to)
    {
        ThrowIfFrozen();
        var t = new AnimatorTransition(this, from, to);
        _pendingTransitions.Add(t);
        return t;
    }

    /// <summary>Adds a transition that may fire from any state; these are tried before the state's own.</summary>
    public AnimatorTransition AnyState(string to)
    {
        ThrowIfFrozen();
        var t = new AnimatorTransition(this, null, to);
        _anyState.Add(t);
        return t;
    }

    private readonly List<AnimatorTransition> _pendingTransitions = new();

    public AnimatorState? FindState(string name) => _stateIndex.TryGetValue(name, out var i) ? _states[i] : null;

    internal int StateIndex(string name) => _stateIndex.TryGetValue(name, out var i) ? i : -1;

    internal int ParameterIndex(string name) => _parameterIndex.TryGetValue(name, out var i) ? i : -1;

    internal IReadOnlyList<AnimatorTransition> AnyStateTransitions => _anyState;

    internal bool IsFrozen => _frozen;

    internal void ThrowIfFrozen()
    {
        if (_frozen) throw new InvalidOperationException($"animator '{Name}' is already in use and can no longer change");
    }

    /// <summary>Checks every name and freezes the controller. Called by the first animator that uses it.</summary>
    public void Freeze()
    {
        if (_frozen) return;
        if (_states.Count == 0) throw new InvalidOperationException($"animator '{Name}' has no states");
        foreach (var t in _pendingTransitions)
        {
            var from = StateIndex(t.From!);
            if (from < 0) throw new InvalidOperationException($"animator '{Name}': transition from unknown state '{t.From}'");
            Resolve(t);
            _states[from].Transitions.Add(t);
        }
        foreach (var t in _anyState) Resolve(t);
        _frozen = true;
    }

    private void Resolve(AnimatorTransition t)
    {
        // Neither conditions nor an exit time: it waits for the end of the clip.
        if (t.Conditions.Count == 0 && t.ExitTime is null) t.ExitTime = 1f;
        t.ToIndex = StateIndex(t.To);
        if (t.ToIndex < 0) throw new InvalidOperationException($"animator '{Name}': transition to unknown state '{t.To}'");
        foreach (var c in t.Conditions)
        {
            c.Index = ParameterIndex(c.Parameter);
            if (c.Index < 0) throw new InvalidOperationException($"animator '{Name}': transition {t.From ?? "any"} -> {t.To} tests unknown parameter '{c.Parameter}'");
            c.Type = _parameters[c.Index].Type;
        }
    }

    private AnimatorController AddParameter(string name, AnimatorParameterType type, float value)
    {
        ThrowIfFrozen();
        if (_parameterIndex.ContainsKey(name)) throw new ArgumentException($"animator '{Name}': parameter '{name}' is defined twice");
        _parameterIndex[name] = _parameters.Count;
        _parameters.Add(new AnimatorParameter(name, type, value));
        return this;
    }
}
