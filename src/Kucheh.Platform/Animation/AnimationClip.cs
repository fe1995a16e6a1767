using System.Numerics;
using Kucheh.Platform.Core;
using GColor = Kucheh.Platform.Graphics.Color;

namespace Kucheh.Platform.Animation;

/// <summary>One key of a track: a time in seconds, a value, and the ease from this key to the next.</summary>
public readonly record struct TrackKey(float Time, Vector4 Value, Ease Ease);

/// <summary>
/// One animated property of a clip: keys over time and a binding that finds the property on the object
/// at <see cref="Path"/> below the animator (an empty path is the animator's own object). Values are
/// carried as a <see cref="Vector4"/>; a track uses as many channels as its property has.
/// </summary>
public sealed class Track
{
    private readonly List<TrackKey> _keys = new();
    private readonly Func<SceneObject, Action<Vector4>?> _bind;

    private Track(string path, string property, bool stepped, Func<SceneObject, Action<Vector4>?> bind)
    {
        Path = path;
        Property = property;
        Stepped = stepped;
        _bind = bind;
    }

    /// <summary>Child path below the animator's object ('/' separated); empty for the object itself.</summary>
    public string Path { get; }
    /// <summary>What the track drives, for messages ("opacity", "position", ...).</summary>
    public string Property { get; }
    /// <summary>True for values that jump from key to key (active state).</summary>
    public bool Stepped { get; }
    public IReadOnlyList<TrackKey> Keys => _keys;
    public float EndTime => _keys.Count == 0 ? 0f : _keys[^1].Time;

    // ---- keys ----------------------------------------------------------------------------

    /// <summary>A key with one value in every channel (uniform scale, opacity, rotation, ...).</summary>
    public Track Key(float time, float value, Ease ease = Ease.Linear) => Key(time, new Vector4(value), ease);

    public Track Key(float time, Vector2 value, Ease ease = Ease.Linear) => Key(time, new Vector4(value, 0f, 0f), ease);

    public Track Key(float time, Vector3 value, Ease ease = Ease.Linear) => Key(time, new Vector4(value, 0f), ease);

    public Track Key(float time, Vector4 value, Ease ease = Ease.Linear)
    {
        var key = new TrackKey(Math.Max(0f, time), value, ease);
        var i = _keys.Count;
        while (i > 0 && _keys[i - 1].Time > key.Time) i--;
        _keys.Insert(i, key);
        return this;
    }

    public Track Key(float time, GColor value, Ease ease = Ease.Linear) => Key(time, PropertyAdapters.ToVector(value), ease);

    public Track Key(float time, bool value) => Key(time, value ? 1f : 0f, Ease.Step);

    /// <summary>The value at <paramref name="time"/> seconds into the clip.</summary>
    public Vector4 Sample(float time)
    {
        var n = _keys.Count;
        if (n == 0) return Vector4.Zero;
        if (time <= _keys[0].Time) return _keys[0].Value;
        if (time >= _keys[n - 1].Time) return _keys[n - 1].Value;
        var i = 1;
        while (i < n && _keys[i].Time <= time) i++;
        var a = _keys[i - 1];
        var b = _keys[i];
        if (Stepped) return a.Value;
        var span = b.Time - a.Time;
        var f = span <= 0f ? 1f : (time - a.Time) / span;
        return Vector4.Lerp(a.Value, b.Value, Easing.Evaluate(a.Ease, f));
    }

    /// <summary>Finds the property on <paramref name="root"/>'s child at <see cref="Path"/>; null when it is not there.</summary>
    public Action<Vector4>? Bind(SceneObject root)
    {
        var target = Path.Length == 0 ? root : root.FindChild(Path);
        return target is null ? null : _bind(target);
    }

    // ---- factories -----------------------------------------------------------------------

    /// <summary>Opacity of whatever is drawn at the path (a group, image, sprite or label, through <see cref="PropertyAdapters"/>).</summary>
    public static Track Opacity(string path = "") => new(path, "opacity", false, o =>
    {
        var a = PropertyAdapters.FindAlpha(o);
        if (a is not { } access) return null;
        var set = access.Set;
        return v => set(v.X);
    });

    /// <summary>Colour (r, g, b, a) of whatever is drawn at the path.</summary>
    public static Track Color(string path = "") => new(path, "colour", false, o =>
    {
        var c = PropertyAdapters.FindColor(o);
        if (c is not { } access) return null;
        var set = access.Set;
        return v => set(v);
    });

    /// <summary>Local position x and y (z is kept).</summary>
    public static Track Position(string path = "") => new(path, "position", false, o =>
    {
        var t = o.Transform;
        return v => t.LocalPosition = new Vector3(v.X, v.Y, t.LocalPosition.Z);
    });

    public static Track PositionX(string path = "") => new(path, "position x", false, o =>
    {
        var t = o.Transform;
        return v => { var p = t.LocalPosition; p.X = v.X; t.LocalPosition = p; };
    });

    public static Track PositionY(string path = "") => new(path, "position y", false, o =>
    {
        var t = o.Transform;
        return v => { var p = t.LocalPosition; p.Y = v.X; t.LocalPosition = p; };
    });

    /// <summary>Local scale; a float key scales both axes.</summary>
    public static Track Scale(string path = "") => new(path, "scale", false, o =>
    {
        var t = o.Transform;
        return v => t.LocalScale = new Vector2(v.X, v.Y);
    });

    /// <summary>Local rotation about z in degrees.</summary>
    public static Track Rotation(string path = "") => new(path, "rotation", false, o =>
    {
        var t = o.Transform;
        return v => t.LocalRotation = v.X;
    });

    /// <summary>Active state of the object at the path (keys of true / false).</summary>
    public static Track Active(string path = "") => new(path, "active", true, o => v => o.SetActive(v.X >= 0.5f));

    /// <summary>Any float property: the setter gets the object at the path and the value.</summary>
    public static Track Custom(string path, Action<SceneObject, float> set) => new(path, "custom", false, o => v => set(o, v.X));

    /// <summary>Any property of up to four channels.</summary>
    public static Track CustomVector(string path, Action<SceneObject, Vector4> set) => new(path, "custom", false, o => v => set(o, v));

    /// <summary>A stepped float property (a frame index, a sprite number).</summary>
    public static Track CustomStepped(string path, Action<SceneObject, float> set) => new(path, "custom", true, o => v => set(o, v.X));
}

/// <summary>An event at a time of a clip: a name dispatched to the animator's receivers, or a delegate.</summary>
public sealed class ClipEvent(float time, string name, Action<Animator>? action)
{
    public float Time { get; } = time;
    public string Name { get; } = name;
    public Action<Animator>? Action { get; } = action;
}

/// <summary>A named clip: tracks, events, a length and whether it loops.</summary>
public sealed class AnimationClip
{
    private readonly List<Track> _tracks = new();
    private readonly List<ClipEvent> _events = new();
    private float? _length;

    public AnimationClip(string name, float? length = null, bool loop = false)
    {
        Name = name;
        _length = length;
        Loop = loop;
    }

    public string Name { get; }
    public bool Loop { get; set; }
    public IReadOnlyList<Track> Tracks => _tracks;
    /// <summary>Events sorted by time.</summary>
    public IReadOnlyList<ClipEvent> Events => _events;

    /// <summary>The given length, or else the time of the last key or event.</summary>
    public float Length
    {
        get
        {
            if (_length is { } l) return l;
            var max = 0f;
            foreach (var t in _tracks) max = MathF.Max(max, t.EndTime);
            foreach (var e in _events) max = MathF.Max(max, e.Time);
            return max;
        }
        set => _length = Math.Max(0f, value);
    }

    public AnimationClip Add(Track track)
    {
        _tracks.Add(track);
        return this;
    }

    /// <summary>A named event, dispatched to the animator's handler of that name (see <see cref="Animator.On"/>).</summary>
    public AnimationClip Event(float time, string name) => AddEvent(new ClipEvent(time, name, null));

    /// <summary>An event that calls a delegate with the animator that plays the clip.</summary>
    public AnimationClip Event(float time, Action<Animator> action, string name = "") => AddEvent(new ClipEvent(time, name, action));

    private AnimationClip AddEvent(ClipEvent e)
    {
        var i = _events.Count;
        while (i > 0 && _events[i - 1].Time > e.Time) i--;
        _events.Insert(i, e);
        return this;
    }

    // ---- common clips --------------------------------------------------------------------

    /// <summary>Opacity from <paramref name="from"/> to <paramref name="to"/> over <paramref name="seconds"/>.</summary>
    public static AnimationClip Fade(string name, float from, float to, float seconds, string path = "", Ease ease = Ease.Linear)
        => new AnimationClip(name, seconds).Add(Track.Opacity(path).Key(0f, from, ease).Key(seconds, to));

    /// <summary>Uniform scale from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static AnimationClip ScaleTo(string name, float from, float to, float seconds, string path = "", Ease ease = Ease.OutBack)
        => new AnimationClip(name, seconds).Add(Track.Scale(path).Key(0f, from, ease).Key(seconds, to));

    /// <summary>Slides the local position from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static AnimationClip Slide(string name, Vector2 from, Vector2 to, float seconds, string path = "", Ease ease = Ease.OutCubic)
        => new AnimationClip(name, seconds).Add(Track.Position(path).Key(0f, from, ease).Key(seconds, to));

    /// <summary>A looping beat: the scale swells by <paramref name="amount"/> and settles, every <paramref name="seconds"/>.</summary>
    public static AnimationClip Pulse(string name, float amount, float seconds, string path = "", float baseScale = 1f)
        => new AnimationClip(name, seconds, loop: true).Add(Track.Scale(path)
            .Key(0f, baseScale, Ease.OutQuad).Key(seconds * 0.3f, baseScale + amount, Ease.InOutSine).Key(seconds, baseScale));

    /// <summary>A wobble about z: out to <paramref name="degrees"/>, back past zero, and home, once.</summary>
    public static AnimationClip Wobble(string name, float degrees, float seconds, string path = "")
        => new AnimationClip(name, seconds).Add(Track.Rotation(path)
            .Key(0f, 0f, Ease.OutSine).Key(seconds * 0.25f, degrees, Ease.InOutSine)
            .Key(seconds * 0.6f, -degrees * 0.6f, Ease.InOutSine).Key(seconds, 0f));

    /// <summary>A clip that holds fixed values (an idle or hidden state).</summary>
    public static AnimationClip Hold(string name, params Track[] tracks)
    {
        var c = new AnimationClip(name, 0f);
        foreach (var t in tracks) c.Add(t);
        return c;
    }
}
