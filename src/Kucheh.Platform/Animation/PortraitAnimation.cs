using System.Numerics;
using Kucheh.Platform.Core;

namespace Kucheh.Platform.Animation;

/// <summary>One named motion of a portrait: a length and a way to draw any moment of it.</summary>
/// <param name="Name">The name game code asks for ("Talk", "Angry", ...).</param>
/// <param name="Duration">Seconds of one pass.</param>
/// <param name="Draw">Optional drawing of a pose; the drawing layer decides what "drawing" means.</param>
public sealed record PortraitMotion(string Name, float Duration, Action<PortraitPose>? Draw = null);

/// <summary>Where a portrait is now: the motion, its time, pass progress, and the tint.</summary>
public readonly record struct PortraitPose(PortraitMotion Motion, float Time, float Progress, int Loop, Vector4 Tint);

/// <summary>The motions one portrait knows, by name (names compare exactly).</summary>
public sealed class PortraitMotionSet
{
    private readonly Dictionary<string, PortraitMotion> _motions = new(StringComparer.Ordinal);

    public PortraitMotionSet(string name) => Name = name;

    public string Name { get; }
    public IEnumerable<string> Names => _motions.Keys;

    public PortraitMotionSet Add(PortraitMotion motion)
    {
        _motions[motion.Name] = motion;
        return this;
    }

    public PortraitMotionSet Add(string name, float duration, Action<PortraitPose>? draw = null) => Add(new PortraitMotion(name, duration, draw));

    public PortraitMotion? Find(string name) => _motions.TryGetValue(name, out var m) ? m : null;
}

/// <summary>
/// An animated portrait: named motions set by name on a track (the game uses track 0), looping or not,
/// with a tint. It raises <see cref="Complete"/> at the end of every pass. It advances in the animate stage
/// on game time (or real time with <see cref="UseUnscaledTime"/>).
/// </summary>
public sealed class PortraitAnimation : Component, IStepped
{
    private const int TrackCount = 4;
    private readonly TrackState[] _tracks = new TrackState[TrackCount];
    private bool _registered;

    private struct TrackState
    {
        public PortraitMotion? Motion;
        public bool Loop;
        public float Time;
        public int Passes;
    }

    public PortraitMotionSet? Motions { get; set; }
    /// <summary>Colour the drawing multiplies by (r, g, b, a in 0..1).</summary>
    public Vector4 Tint { get; set; } = Vector4.One;
    public float TimeScale { get; set; } = 1f;
    public bool UseUnscaledTime { get; set; }

    /// <summary>Raised with the track and motion name each time a pass ends.</summary>
    public event Action<int, string>? Complete;

    /// <summary>Name of the motion on track 0, or "".</summary>
    public string CurrentAnimationName => _tracks[0].Motion?.Name ?? "";

    public string GetCurrentName(int track) => track is >= 0 and < TrackCount ? _tracks[track].Motion?.Name ?? "" : "";

    public bool IsLooping(int track = 0) => track is >= 0 and < TrackCount && _tracks[track].Loop;

    /// <summary>
    /// Plays <paramref name="name"/> on <paramref name="track"/> from its start. An unknown name leaves the
    /// track as it was, logs a warning and returns false.
    /// </summary>
    public bool SetAnimation(int track, string name, bool loop)
    {
        if (track is < 0 or >= TrackCount) throw new ArgumentOutOfRangeException(nameof(track));
        var motion = Motions?.Find(name);
        if (motion is null)
        {
            Host.Log.Warn($"portrait '{Object.Name}' has no animation '{name}'");
            return false;
        }
        _tracks[track] = new TrackState { Motion = motion, Loop = loop, Time = 0f, Passes = 0 };
        Register();
        return true;
    }

    public void ClearTrack(int track)
    {
        if (track is >= 0 and < TrackCount) _tracks[track] = default;
    }

    /// <summary>The pose of <paramref name="track"/> now, or null when the track is empty.</summary>
    public PortraitPose? GetPose(int track = 0)
    {
        if (track is < 0 or >= TrackCount || _tracks[track].Motion is not { } m) return null;
        var s = _tracks[track];
        var d = m.Duration;
        var local = d <= 0f ? 0f : (s.Loop ? s.Time % d : Math.Min(s.Time, d));
        var progress = d <= 0f ? 1f : local / d;
        if (!s.Loop && s.Time >= d) progress = 1f;
        return new PortraitPose(m, local, progress, s.Passes, Tint);
    }

    /// <summary>Draws track 0's pose through its motion's draw delegate.</summary>
    public void DrawCurrent()
    {
        if (GetPose() is { } p) p.Motion.Draw?.Invoke(p);
    }

    void IStepped.Step(float gameSeconds, float realSeconds) => Advance(gameSeconds, realSeconds);

    internal void Advance(float scaled, float real)
    {
        if (!IsActiveAndEnabled) return;
        var dt = (UseUnscaledTime ? real : scaled) * Math.Max(0f, TimeScale);
        for (var i = 0; i < TrackCount; i++)
        {
            ref var s = ref _tracks[i];
            if (s.Motion is not { } m) continue;
            var d = m.Duration;
            if (!s.Loop && s.Passes > 0) continue;
            s.Time += dt;
            if (d <= 0f)
            {
                if (s.Passes == 0) { s.Passes = 1; Complete?.Invoke(i, m.Name); }
                continue;
            }
            while (s.Time >= d * (s.Passes + 1))
            {
                s.Passes++;
                Complete?.Invoke(i, m.Name);
                if (!s.Loop || _tracks[i].Motion != m) break;
            }
        }
    }

    private void Register()
    {
        if (_registered || !IsAttached) return;
        _registered = true;
        StageList<PortraitAnimation>.For(Host, FrameStage.Animate).Add(this);
    }

    public override string ToString() => IsAttached ? $"{Object.Name} (PortraitAnimation)" : "PortraitAnimation";

    protected override void OnComponentEnabled() => Register();

    protected override void OnComponentDestroyed()
    {
        if (_registered) StageList<PortraitAnimation>.For(Host, FrameStage.Animate).Remove(this);
        _registered = false;
    }
}
