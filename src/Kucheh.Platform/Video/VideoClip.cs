using Kucheh.Platform.Audio;
using Kucheh.Platform.Graphics;

namespace Kucheh.Platform.Video;

/// <summary>What a shot is asked to draw: where in the film we are.</summary>
/// <param name="Clip">The clip being played.</param>
/// <param name="ShotIndex">Index of the current shot.</param>
/// <param name="ShotTime">Seconds into the shot.</param>
/// <param name="ShotProgress">0..1 through the shot.</param>
/// <param name="Time">Seconds into the clip.</param>
/// <param name="Frame">Frame index at the clip's frame rate.</param>
public readonly record struct VideoFrame(VideoClip Clip, int ShotIndex, float ShotTime, float ShotProgress, float Time, long Frame)
{
    public VideoShot Shot => Clip.Shots[ShotIndex];
    public string Caption => Shot.Caption;
}

/// <summary>
/// One shot of a film: how long it lasts, its caption, and how to draw it. <see cref="Paint"/> paints the
/// frame into the player's target texture (see <see cref="VideoPlayer.RenderToTexture"/>) when a new frame is
/// drawn or captured; <see cref="Draw"/> is a callback for code that draws the frame itself.
/// </summary>
public sealed class VideoShot(float duration, string caption, Action<Painter, VideoFrame>? paint = null)
{
    public float Duration { get; } = Math.Max(0f, duration);
    public string Caption { get; } = caption;
    public Action<Painter, VideoFrame>? Paint { get; } = paint;
    public Action<VideoFrame>? Draw { get; init; }
    /// <summary>Free data for the drawing code (colours, a scene description).</summary>
    public object? Tag { get; init; }
}

/// <summary>An authored film: a sequence of drawn shots, an optional soundtrack, a frame rate.</summary>
public sealed class VideoClip
{
    private readonly List<VideoShot> _shots = new();

    public VideoClip(string name, float frameRate = 30f)
    {
        Name = name;
        FrameRate = frameRate > 0f ? frameRate : 30f;
    }

    public string Name { get; }
    public float FrameRate { get; }
    public IReadOnlyList<VideoShot> Shots => _shots;
    /// <summary>Played on the player's target audio source.</summary>
    public AudioClip? Audio { get; set; }

    /// <summary>Seconds: the shots one after another.</summary>
    public float Length
    {
        get
        {
            var l = 0f;
            foreach (var s in _shots) l += s.Duration;
            return l;
        }
    }

    public long FrameCount => (long)MathF.Ceiling(Length * FrameRate - 1e-4f);

    public VideoClip Shot(float duration, string caption, Action<Painter, VideoFrame>? paint = null)
    {
        _shots.Add(new VideoShot(duration, caption, paint));
        return this;
    }

    public VideoClip Add(VideoShot shot)
    {
        _shots.Add(shot);
        return this;
    }

    /// <summary>The frame to show at <paramref name="time"/> seconds (the last frame past the end).</summary>
    public VideoFrame FrameAt(float time)
    {
        if (_shots.Count == 0) throw new InvalidOperationException($"video '{Name}' has no shots");
        time = Math.Clamp(time, 0f, Length);
        var start = 0f;
        for (var i = 0; i < _shots.Count; i++)
        {
            var d = _shots[i].Duration;
            if (time < start + d || i == _shots.Count - 1)
            {
                var local = Math.Clamp(time - start, 0f, d);
                return new VideoFrame(this, i, local, d <= 0f ? 1f : local / d, time, FrameIndex(time));
            }
            start += d;
        }
        return new VideoFrame(this, _shots.Count - 1, 0f, 1f, time, FrameIndex(time));
    }

    internal long FrameIndex(float time)
    {
        var f = (long)MathF.Floor(time * FrameRate + 1e-4f);
        return Math.Clamp(f, 0, Math.Max(0, FrameCount - 1));
    }

    public override string ToString() => Name;
}
