using System.Numerics;
using Kucheh.Platform.Core;

namespace Kucheh.Platform.Physics;

/// <summary>
/// An axis-aligned 2D box (in world units, scaled by the object's world scale) that reports contacts.
/// A pair reports only when at least one side carries a <see cref="Body2D"/>: two still points never touch.
/// </summary>
public sealed class BoxTrigger : Component
{
    public Vector2 Size { get; set; } = Vector2.One;
    public Vector2 Offset { get; set; }
    internal int Id;

    /// <summary>The box in world space: min and max corners.</summary>
    public (Vector2 Min, Vector2 Max) WorldBounds
    {
        get
        {
            var scale = Vector2.Abs(Transform.LossyScale);
            var center = Transform.TransformPoint(Offset);
            var half = Size * scale * 0.5f;
            return (center - half, center + half);
        }
    }

    public bool Overlaps(BoxTrigger other)
    {
        var (a0, a1) = WorldBounds;
        var (b0, b1) = other.WorldBounds;
        return a0.X < b1.X && b0.X < a1.X && a0.Y < b1.Y && b0.Y < a1.Y;
    }

    public bool Contains(Vector2 worldPoint)
    {
        var (a0, a1) = WorldBounds;
        return worldPoint.X >= a0.X && worldPoint.X <= a1.X && worldPoint.Y >= a0.Y && worldPoint.Y <= a1.Y;
    }

    protected override void OnComponentEnabled() => Host.Triggers.Add(this);
    protected override void OnComponentDisabled() => Host.Triggers.Remove(this);
}

/// <summary>A moving 2D body: velocity, optional gravity, forces. Moves its object in the update step.</summary>
public sealed class Body2D : Component
{
    public Vector2 Velocity { get; set; }
    /// <summary>World units per second squared, downwards; 0 by default (the street has no falling).</summary>
    public float Gravity { get; set; }
    public float Mass { get; set; } = 1f;
    /// <summary>Share of velocity lost per second.</summary>
    public float Drag { get; set; }
    /// <summary>A kinematic body is moved by code only; it still lets triggers report.</summary>
    public bool Kinematic { get; set; }

    /// <summary>An impulse: changes velocity by force / mass at once.</summary>
    public void AddForce(Vector2 force) => Velocity += force / MathF.Max(0.0001f, Mass);

    protected override void OnComponentEnabled() => Host.Triggers.AddBody(this);
    protected override void OnComponentDisabled() => Host.Triggers.RemoveBody(this);

    internal void Step(float dt)
    {
        if (Kinematic || dt <= 0f) return;
        var v = Velocity;
        v.Y -= Gravity * dt;
        if (Drag > 0f) v *= MathF.Max(0f, 1f - Drag * dt);
        Velocity = v;
        Transform.LocalPosition += new Vector3(v * dt, 0f);
    }
}

/// <summary>Runs the trigger pass: enter and exit for every pair that started or stopped overlapping.</summary>
public sealed class TriggerSystem
{
    private readonly GameHost _host;
    private readonly List<BoxTrigger> _triggers = new();
    private readonly List<Body2D> _bodies = new();
    private readonly HashSet<long> _touching = new();
    private readonly HashSet<long> _now = new();
    private readonly Dictionary<long, (BoxTrigger A, BoxTrigger B)> _pairs = new();
    private readonly List<long> _ended = new();
    private readonly List<Behaviour> _receivers = new();
    private BoxTrigger[] _pass = new BoxTrigger[64];
    private bool[] _hasBody = new bool[64];
    private int _nextId = 1;

    internal TriggerSystem(GameHost host)
    {
        _host = host;
        host.AddStageHandler(FrameStage.Update, StepBodies);
    }

    public int Count => _triggers.Count;

    internal void Add(BoxTrigger t)
    {
        if (t.Id == 0) t.Id = _nextId++;
        if (!_triggers.Contains(t)) _triggers.Add(t);
    }

    internal void Remove(BoxTrigger t) => _triggers.Remove(t);
    internal void AddBody(Body2D b) { if (!_bodies.Contains(b)) _bodies.Add(b); }
    internal void RemoveBody(Body2D b) => _bodies.Remove(b);

    private void StepBodies()
    {
        var dt = _host.Clock.DeltaTime;
        for (var i = 0; i < _bodies.Count; i++) _bodies[i].Step(dt);
    }

    internal void Step()
    {
        _now.Clear();
        // Over a copy, as an enter handler may switch triggers on or off. Bodies are looked up once a frame,
        // not once a pair: a street has many triggers and few bodies.
        var n = _triggers.Count;
        if (_pass.Length < n)
        {
            _pass = new BoxTrigger[Math.Max(n, _pass.Length * 2)];
            _hasBody = new bool[_pass.Length];
        }
        for (var i = 0; i < n; i++)
        {
            _pass[i] = _triggers[i];
            _hasBody[i] = _pass[i].Object.GetComponent<Body2D>() is not null;
        }
        for (var i = 0; i < n; i++)
        {
            var a = _pass[i];
            var aBody = _hasBody[i];
            if (!a.IsActiveAndEnabled) continue;
            for (var j = i + 1; j < n; j++)
            {
                if (!aBody && !_hasBody[j]) continue;
                var b = _pass[j];
                if (a.Object == b.Object || !b.IsActiveAndEnabled) continue;
                if (!a.Overlaps(b)) continue;
                var key = PairKey(a, b);
                _now.Add(key);
                if (_touching.Add(key))
                {
                    _pairs[key] = (a, b);
                    Deliver(a, b, enter: true);
                }
            }
        }
        // Pairs that stopped touching, or whose side went away, get their exit.
        Array.Clear(_pass, 0, n);
        foreach (var key in _touching) if (!_now.Contains(key)) _ended.Add(key);
        foreach (var key in _ended)
        {
            _touching.Remove(key);
            if (_pairs.Remove(key, out var pair)) Deliver(pair.A, pair.B, enter: false);
        }
        _ended.Clear();
    }

    private static long PairKey(BoxTrigger a, BoxTrigger b)
    {
        var lo = Math.Min(a.Id, b.Id);
        var hi = Math.Max(a.Id, b.Id);
        return ((long)lo << 32) | (uint)hi;
    }

    private void Deliver(BoxTrigger a, BoxTrigger b, bool enter)
    {
        Send(a, b, enter);
        Send(b, a, enter);
    }

    private void Send(BoxTrigger self, BoxTrigger other, bool enter)
    {
        if (self.Object.IsGone) return;
        _receivers.Clear();
        self.Object.GetComponents(_receivers);
        foreach (var r in _receivers)
        {
            if (!r.IsActiveAndEnabled && enter) continue;
            try
            {
                if (enter) r.OnTriggerEnter(other);
                else r.OnTriggerExit(other);
            }
            catch (Exception e)
            {
                _host.Log.Error($"trigger handler on '{self.Object.Name}' failed: {e}");
                if (_host.Services.RethrowBehaviourErrors) throw;
            }
        }
    }
}
