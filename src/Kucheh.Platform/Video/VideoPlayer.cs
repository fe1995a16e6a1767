using Kucheh.Platform.Audio;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;

namespace Kucheh.Platform.Video;

/// <summary>
/// Plays a <see cref="VideoClip"/>. <see cref="Prepare"/> completes on a later frame (raising
/// <see cref="PrepareCompleted"/>); <see cref="Play"/> prepares first when needed. While playing it raises
/// <see cref="FrameReady"/> for each new frame (with <see cref="SendFrameReadyEvents"/>) and
/// <see cref="LoopPointReached"/> once when its clock passes the clip's length. Runs on game time unless
/// <see cref="UseUnscaledTime"/>, in the frame's animate stage.
/// </summary>
public sealed class VideoPlayer : Component, IStepped
{
    private VideoClip? _clip;
    private int _prepareFrames;
    private bool _preparing;
    private bool _playWhenPrepared;
    private float _time;
    private long _lastFrame = -1;
    private bool _registered;

    /// <summary>Frames a prepare takes before it completes (at least one).</summary>
    public int PrepareDelayFrames { get; set; } = 2;

    public VideoClip? Clip
    {
        get => _clip;
        set
        {
            if (ReferenceEquals(value, _clip)) return;
            Stop();
            _clip = value;
            IsPrepared = false;
            _preparing = false;
        }
    }

    public bool IsPrepared { get; private set; }
    public bool IsPlaying { get; private set; }
    public bool IsPaused { get; private set; }
    public bool IsLooping { get; set; }
    public bool SendFrameReadyEvents { get; set; }
    public bool UseUnscaledTime { get; set; }
    public float PlaybackSpeed { get; set; } = 1f;
    /// <summary>Seconds into the clip.</summary>
    public float Time => _time;
    /// <summary>Index of the frame showing now (−1 before the first).</summary>
    public long Frame => _lastFrame;
    public long FrameCount => _clip?.FrameCount ?? 0;
    public float Length => _clip?.Length ?? 0f;
    /// <summary>The audio source the clip's soundtrack plays on.</summary>
    public AudioSource? TargetAudioSource { get; private set; }

    private Painter? _painter;
    private VideoFrame _pendingFrame;
    private Action? _paintPending;

    private void PaintPendingFrame()
    {
        if (_painter is null || _pendingFrame.Clip is null || _pendingFrame.Shot.Paint is not { } paint) return;
        _painter.ResetTransform();
        _painter.Clear(Color.Black);
        paint(_painter, _pendingFrame);
    }

    /// <summary>The texture the frames are painted into (after <see cref="RenderToTexture"/>).</summary>
    public Texture? TargetTexture { get; private set; }

    /// <summary>A sprite of <see cref="TargetTexture"/>, for a screen image.</summary>
    public Sprite? TargetSprite { get; private set; }

    /// <summary>Paints every new frame into a texture of this size (shots with a paint delegate).</summary>
    public Texture RenderToTexture(int width, int height)
    {
        if (TargetTexture is { } t && t.Width == width && t.Height == height) return t;
        TargetTexture?.Dispose();
        _painter = new Painter(width, height);
        // The texture wraps the painter's buffer: painting a frame is all it takes to update it.
        TargetTexture = new Texture(width, height, _painter.Pixels, "video");
        TargetSprite = TargetTexture.ToSprite();
        return TargetTexture;
    }

    /// <summary>What to draw now; null before the clip is prepared.</summary>
    public VideoFrame? CurrentFrame => _clip is not null && IsPrepared && _clip.Shots.Count > 0 ? _clip.FrameAt(_time) : null;

    public event Action<VideoPlayer>? PrepareCompleted;
    public event Action<VideoPlayer, long>? FrameReady;
    /// <summary>The clock passed the clip's end (once per pass).</summary>
    public event Action<VideoPlayer>? LoopPointReached;
    public event Action<VideoPlayer>? Started;

    /// <summary>Routes the soundtrack (track 0) to <paramref name="source"/>.</summary>
    public void SetTargetAudioSource(int track, AudioSource? source)
    {
        if (track != 0) return;
        TargetAudioSource = source;
    }

    public void Prepare()
    {
        if (_clip is null || IsPrepared || _preparing) return;
        _preparing = true;
        _prepareFrames = Math.Max(1, PrepareDelayFrames);
        Register();
    }

    public void Play()
    {
        if (_clip is null) return;
        if (!IsPrepared)
        {
            _playWhenPrepared = true;
            Prepare();
            return;
        }
        if (IsPaused)
        {
            IsPaused = false;
            TargetAudioSource?.UnPause();
            return;
        }
        if (IsPlaying) return;
        IsPlaying = true;
        Register();
        StartAudio();
        Started?.Invoke(this);
        if (_lastFrame < 0) ShowFrame();
    }

    public void Pause()
    {
        if (!IsPlaying || IsPaused) return;
        IsPaused = true;
        TargetAudioSource?.Pause();
    }

    /// <summary>Stops and rewinds; the clip stays prepared.</summary>
    public void Stop()
    {
        _playWhenPrepared = false;
        var wasPlaying = IsPlaying;
        IsPlaying = false;
        IsPaused = false;
        _time = 0f;
        _lastFrame = -1;
        if (wasPlaying && TargetAudioSource is { } a && _clip?.Audio is not null && a.Clip == _clip.Audio) a.Stop();
    }

    private void StartAudio()
    {
        if (TargetAudioSource is not { } a || _clip?.Audio is not { } audio) return;
        a.Clip = audio;
        a.Loop = IsLooping;
        a.Play();
        if (_time > 0f) a.Time = _time;
    }

    private void Register()
    {
        if (_registered || !IsAttached) return;
        _registered = true;
        StageList<VideoPlayer>.For(Host, FrameStage.Animate).Add(this);
    }

    void IStepped.Step(float gameSeconds, float realSeconds) => Advance(realSeconds, gameSeconds);

    internal void Advance(float realDelta, float gameDelta)
    {
        if (!IsActiveAndEnabled) return;
        if (_preparing)
        {
            if (--_prepareFrames > 0) return;
            _preparing = false;
            IsPrepared = true;
            PrepareCompleted?.Invoke(this);
            if (_playWhenPrepared)
            {
                _playWhenPrepared = false;
                Play();
            }
            return;
        }
        if (!IsPlaying || IsPaused || _clip is null) return;
        var dt = (UseUnscaledTime ? realDelta : gameDelta) * Math.Max(0f, PlaybackSpeed);
        var len = _clip.Length;
        _time += dt;
        if (_time >= len)
        {
            if (IsLooping && len > 0f)
            {
                _time %= len;
                _lastFrame = -1;
                LoopPointReached?.Invoke(this);
                ShowFrame();
                return;
            }
            _time = len;
            ShowFrame();
            IsPlaying = false;
            LoopPointReached?.Invoke(this);
            return;
        }
        ShowFrame();
    }

    private void ShowFrame()
    {
        if (_clip is null || _clip.Shots.Count == 0) return;
        var f = _clip.FrameIndex(_time);
        if (f == _lastFrame) return;
        _lastFrame = f;
        if (_painter is not null && TargetTexture is not null)
        {
            var frame = _clip.FrameAt(_time);
            if (frame.Shot.Paint is not null)
            {
                // Painted when the frame is drawn or captured: a headless run, which draws nothing, never paints it.
                _pendingFrame = frame;
                TargetTexture.MarkChangedLater(_paintPending ??= PaintPendingFrame);
            }
        }
        if (SendFrameReadyEvents) FrameReady?.Invoke(this, f);
    }

    public override string ToString() => IsAttached ? $"{Object.Name} (VideoPlayer)" : "VideoPlayer";

    protected override void OnComponentDisabled() => Stop();

    protected override void OnComponentDestroyed()
    {
        Stop();
        TargetTexture?.Dispose();
        if (_registered) StageList<VideoPlayer>.For(Host, FrameStage.Animate).Remove(this);
        _registered = false;
    }
}
