using System.Numerics;
using Kucheh.Platform.Core;

namespace Kucheh.Platform.Animation;

/// <summary>How a looping tween starts its next pass.</summary>
public enum LoopMode
{
    /// <summary>Jumps back to the start.</summary>
    Restart,
    /// <summary>Plays backwards, then forwards again.</summary>
    PingPong,
}

/// <summary>
/// Something that changes over time: a property tween, or a <see cref="Sequence"/> of them. It starts
/// running in the next animate stage after it is made (after its delay), on game time unless set to
/// real time, and is gone once complete or killed. A tween with a target object dies with it.
/// Configure it with the fluent methods of <see cref="TweenSettings"/>.
/// </summary>
public abstract class Tween
{
    private float _delayLeft;
    private float _position;
    private bool _started;
    private bool _captured;
    private int _lastLoop;
    private bool _endReached;

    protected Tween(float duration)
    {
        Duration = Math.Max(0f, duration);
        Host = GameHost.CurrentOrNull;
        if (Host is not null) TweenSystem.For(Host).Add(this);
    }

    public GameHost? Host { get; }
    /// <summary>Seconds of one pass.</summary>
    public float Duration { get; protected set; }
    public float Delay { get; internal set; }
    public Ease Ease { get; internal set; } = Ease.OutQuad;
    /// <summary>Number of passes; −1 loops forever.</summary>
    public int Loops { get; internal set; } = 1;
    public LoopMode LoopMode { get; internal set; }
    /// <summary>Runs on real time, so it keeps moving while game time is stopped.</summary>
    public bool RealTime { get; internal set; }
    /// <summary>The object this tween belongs to; destroying it kills the tween.</summary>
    public SceneObject? Target { get; internal set; }
    /// <summary>Killed when complete (the default); otherwise it stays for <see cref="Restart"/>.</summary>
    public bool AutoKill { get; internal set; } = true;
    public Sequence? Parent { get; internal set; }

    public bool IsPaused { get; private set; }
    /// <summary>False once killed.</summary>
    public bool IsActive { get; private set; } = true;
    public bool IsComplete { get; private set; }
    public bool IsPlaying => IsActive && !IsPaused && !IsComplete;
    /// <summary>Seconds played after the delay, over all passes.</summary>
    public float Elapsed => _position;
    /// <summary>Length of all passes without the delay; infinity when looping forever.</summary>
    public float TotalDuration => Loops < 0 ? float.PositiveInfinity : Duration * Math.Max(1, Loops);
    /// <summary>The pass being played (0 based).</summary>
    public int CompletedLoops => _lastLoop;

    internal Action? CompleteAction;
    internal Action? UpdateAction;
    internal Action? KillAction;
    internal Action? StartAction;
    internal Action? StepCompleteAction;
    internal bool Listed;

    public void Pause() => IsPaused = true;

    internal void ResetDelay()
    {
        if (!_started) _delayLeft = Delay;
    }

    /// <summary>Resumes after <see cref="Pause"/>.</summary>
    public void Play() => IsPaused = false;

    public void TogglePause() => IsPaused = !IsPaused;

    /// <summary>Stops the tween for good; with <paramref name="complete"/> it first jumps to its end and completes.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete && !IsComplete) Complete();
        if (!IsActive) return;
        IsActive = false;
        KillAction?.Invoke();
    }

    /// <summary>Jumps to the end and runs the completion (for an endless loop: the end of the current pass).</summary>
    public void Complete()
    {
        if (!IsActive || IsComplete) return;
        _delayLeft = 0f;
        EnsureStarted();
        var end = Loops < 0 ? (_lastLoop + 1) * Duration : TotalDuration;
        SetPosition(end);
        Finish();
    }

    /// <summary>Back to the start and playing again (keeps the start values it took the first time).</summary>
    public void Restart()
    {
        if (!IsActive) return;
        IsComplete = false;
        _endReached = false;
        IsPaused = false;
        _delayLeft = Delay;
        _lastLoop = 0;
        _position = 0f;
        if (_captured) Apply(0);
        if (Host is not null && Parent is null) TweenSystem.For(Host).Add(this);
    }

    /// <summary>Jumps to <paramref name="seconds"/> after the delay without running callbacks.</summary>
    public void Goto(float seconds)
    {
        if (!IsActive) return;
        _delayLeft = 0f;
        EnsureStarted();
        SetPosition(Math.Clamp(seconds, 0f, TotalDuration));
    }

    /// <summary>Advances by <paramref name="seconds"/>; the engine calls this in the animate stage.</summary>
    internal void Step(float seconds)
    {
        if (!IsActive || IsPaused || IsComplete) return;
        if (_delayLeft > 0f)
        {
            _delayLeft -= seconds;
            if (_delayLeft > 0f) return;
            seconds = -_delayLeft;
            _delayLeft = 0f;
        }
        EnsureStarted();
        var total = TotalDuration;
        var next = _position + seconds;
        if (next >= total)
        {
            SetPosition(total);
            UpdateAction?.Invoke();
            Finish();
            return;
        }
        CrossPasses(next, callbacks: true);
        SetPosition(next);
        UpdateAction?.Invoke();
    }

    // Every pass that ends inside this step is shown at its very end first, so a pass's last moment
    // (and a sequence's last callback) is never skipped by a frame that lands in the next pass.
    private void CrossPasses(float next, bool callbacks)
    {
        if (Duration <= 0f) return;
        var target = (int)(next / Duration);
        if (Loops >= 0) target = Math.Min(target, Loops - 1);
        var guard = 0;
        while (_lastLoop < target && guard++ < 64)
        {
            Apply(PassFraction(1f, _lastLoop));
            if (callbacks) StepCompleteAction?.Invoke();
            _lastLoop++;
        }
        _lastLoop = Math.Max(_lastLoop, target);
    }

    /// <summary>Driven by a sequence: play at <paramref name="local"/> seconds of this tween (delay included).</summary>
    internal void DriveFromParent(float local, bool forward)
    {
        if (!IsActive) return;
        var t = local - Delay;
        if (t < 0f && !_started) return;
        EnsureStarted();
        var total = TotalDuration;
        var clamped = Math.Clamp(t, 0f, total);
        if (forward) CrossPasses(clamped, callbacks: true);
        SetPosition(clamped);
        UpdateAction?.Invoke();
        if (forward && clamped >= total && !_endReached)
        {
            _endReached = true;
            StepCompleteAction?.Invoke();
            CompleteAction?.Invoke();
        }
        if (clamped < total) _endReached = false;
    }

    /// <summary>Full length inside a parent: delay plus every pass (one pass for an endless loop).</summary>
    internal float SpanInParent => Delay + (Loops < 0 ? Duration : TotalDuration);

    /// <summary>Puts the tween back as if it had never been reached (a parent rewinding a loop).</summary>
    internal virtual void ResetForParentLoop() => _endReached = false;

    internal bool HasStarted => _started;

    private void EnsureStarted()
    {
        if (_started) return;
        _started = true;
        if (!_captured)
        {
            _captured = true;
            Capture();
        }
        StartAction?.Invoke();
    }

    private void SetPosition(float position)
    {
        _position = position;
        if (Duration <= 0f)
        {
            _lastLoop = Math.Max(0, Loops - 1);
            Apply(PassFraction(1f, _lastLoop));
            return;
        }
        var loop = (int)(position / Duration);
        var local = position - loop * Duration;
        if (Loops >= 0 && loop >= Loops)
        {
            loop = Loops - 1;
            local = Duration;
        }
        _lastLoop = loop;
        Apply(PassFraction(local / Duration, loop));
    }

    private float PassFraction(float f, int loop) => LoopMode == LoopMode.PingPong && (loop & 1) == 1 ? 1f - f : f;

    private void Finish()
    {
        IsComplete = true;
        _endReached = true;
        StepCompleteAction?.Invoke();
        CompleteAction?.Invoke();
        if (AutoKill) Kill();
    }

    /// <summary>Takes the start values (the first time the tween runs).</summary>
    protected abstract void Capture();

    /// <summary>Shows the tween at <paramref name="fraction"/> (0..1, before easing) of one pass.</summary>
    protected abstract void Apply(float fraction);

    internal void ApplyFraction(float fraction) => Apply(fraction);
}

/// <summary>Tweens a value of up to four channels through a getter and a setter.</summary>
public sealed class PropertyTween : Tween
{
    private readonly Func<Vector4> _get;
    private readonly Action<Vector4> _set;
    private Vector4 _from;
    private Vector4 _to;
    private bool _hasFrom;
    private bool _fromIsTarget;

    public PropertyTween(Func<Vector4> get, Action<Vector4> set, Vector4 to, float duration) : base(duration)
    {
        _get = get;
        _set = set;
        _to = to;
    }

    /// <summary>Adds to the start value instead of going to an absolute value.</summary>
    public bool Relative { get; internal set; }

    public Vector4 StartValue => _from;
    public Vector4 EndValue => _to;

    /// <summary>Starts from <paramref name="from"/> instead of the current value.</summary>
    public PropertyTween From(Vector4 from)
    {
        _from = from;
        _hasFrom = true;
        return this;
    }

    public PropertyTween From(float from) => From(new Vector4(from));

    /// <summary>Plays from the given value to the current one (the current value becomes the end).</summary>
    public PropertyTween FromValue(Vector4 from)
    {
        _from = from;
        _hasFrom = true;
        _fromIsTarget = true;
        return this;
    }

    protected override void Capture()
    {
        if (_fromIsTarget)
        {
            _to = _get();
            _set(_from);
            return;
        }
        if (!_hasFrom) _from = _get();
        if (Relative) _to = _from + _to;
    }

    protected override void Apply(float fraction)
    {
        var e = Ease == Ease.Step ? (fraction >= 1f ? 1f : 0f) : Easing.Evaluate(Ease, fraction);
        _set(_from + (_to - _from) * e);
    }
}

/// <summary>A tween whose value is computed by a function of the eased fraction (punches, shakes).</summary>
public sealed class FunctionTween : Tween
{
    private readonly Action<float> _capture;
    private readonly Action<float> _apply;

    public FunctionTween(float duration, Action<float> apply, Action<float>? capture = null) : base(duration)
    {
        _apply = apply;
        _capture = capture ?? (static _ => { });
    }

    protected override void Capture() => _capture(0f);

    protected override void Apply(float fraction) => _apply(Ease == Ease.Linear ? fraction : Easing.Evaluate(Ease, fraction));
}
