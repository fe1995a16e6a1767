namespace Kucheh.Platform.Animation;

/// <summary>
/// Tweens and calls laid out on one timeline: <see cref="Append"/> puts a tween after everything so far,
/// <see cref="Join"/> starts one with the last appended, <see cref="Insert"/> at a given time, plus
/// intervals and callbacks. The sequence itself loops, pauses, is killed and runs on real time as a whole.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<(float Start, Tween Tween)> _items = new();
    private float _lastAppendStart;
    private float _time;

    public Sequence() : base(0f) => Ease = Ease.Linear;

    public int Count => _items.Count;

    public Sequence Append(Tween tween)
    {
        _lastAppendStart = Duration;
        return Insert(Duration, tween);
    }

    /// <summary>Starts <paramref name="tween"/> together with the tween appended last.</summary>
    public Sequence Join(Tween tween) => Insert(_lastAppendStart, tween);

    public Sequence Insert(float at, Tween tween)
    {
        if (tween == this || tween.Parent is not null) throw new InvalidOperationException("a tween can sit in one sequence only");
        if (tween.HasStarted) throw new InvalidOperationException("a tween that already ran cannot join a sequence");
        tween.Parent = this;
        if (Host is not null) TweenSystem.For(Host).Remove(tween);
        var start = Math.Max(0f, at);
        _items.Add((start, tween));
        Duration = Math.Max(Duration, start + tween.SpanInParent);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        _lastAppendStart = Duration;
        Duration += Math.Max(0f, seconds);
        return this;
    }

    public Sequence PrependInterval(float seconds)
    {
        var s = Math.Max(0f, seconds);
        for (var i = 0; i < _items.Count; i++) _items[i] = (_items[i].Start + s, _items[i].Tween);
        Duration += s;
        _lastAppendStart += s;
        return this;
    }

    public Sequence AppendCallback(Action action) => InsertCallback(Duration, action);

    public Sequence InsertCallback(float at, Action action)
    {
        var call = new CallTween(action);
        return Insert(at, call);
    }

    protected override void Capture() { }

    protected override void Apply(float fraction)
    {
        var e = Ease == Ease.Linear ? fraction : Easing.Evaluate(Ease, fraction);
        var time = e * Duration;
        var forward = time >= _time;
        if (time < _time)
        {
            // Rewound (a new pass): tweens not reached yet go back to their start values, latest first,
            // so the earliest tween of a property has the final word.
            for (var i = _items.Count - 1; i >= 0; i--)
            {
                var (start, tween) = _items[i];
                if (start > time && tween.HasStarted) tween.DriveFromParent(0f + tween.Delay, forward: false);
                if (start > time || LoopMode == LoopMode.Restart) tween.ResetForParentLoop();
            }
        }
        _time = time;
        for (var i = 0; i < _items.Count; i++)
        {
            var (start, tween) = _items[i];
            if (time < start) continue;
            tween.DriveFromParent(time - start, forward);
            if (!IsActive) return;
        }
    }

    internal override void ResetForParentLoop()
    {
        base.ResetForParentLoop();
        foreach (var (_, t) in _items) t.ResetForParentLoop();
    }

    /// <summary>A zero-length step that runs an action when the timeline passes it going forward.</summary>
    private sealed class CallTween(Action action) : Tween(0f)
    {
        private bool _done;

        protected override void Capture() { }

        protected override void Apply(float fraction)
        {
            if (_done || fraction < 1f) return;
            _done = true;
            action();
        }

        internal override void ResetForParentLoop()
        {
            base.ResetForParentLoop();
            _done = false;
        }
    }
}
