namespace Kucheh.Platform.Timing;

/// <summary>The host's two clocks: scaled game time (stops at time scale 0) and real time.</summary>
public sealed class GameClock
{
    private float _timeScale = 1f;

    /// <summary>Longest frame the game is given; a stalled window must not make the world jump.</summary>
    public const float MaxFrameSeconds = 0.25f;

    // Summed in double: a float sum of 1/60 s steps runs ahead by minutes over a long session.
    private double _time;
    private double _unscaledTime;

    /// <summary>Scaled seconds since start.</summary>
    public float Time => (float)_time;
    /// <summary>Scaled seconds since start, as a double for long sessions.</summary>
    public double TimeAsDouble => _time;
    /// <summary>Scaled seconds of this frame.</summary>
    public float DeltaTime { get; private set; }
    /// <summary>Real seconds since start.</summary>
    public float UnscaledTime => (float)_unscaledTime;
    public float UnscaledDeltaTime { get; private set; }
    /// <summary>Real seconds since start, as a double for long sessions.</summary>
    public double RealTimeSinceStart { get; private set; }
    public int FrameCount { get; private set; }

    /// <summary>Scale of game time; 0 stops it (a paused market day).</summary>
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    internal void Advance(float realSeconds)
    {
        if (float.IsNaN(realSeconds) || realSeconds < 0f) realSeconds = 0f;
        realSeconds = MathF.Min(realSeconds, MaxFrameSeconds);
        FrameCount++;
        UnscaledDeltaTime = realSeconds;
        _unscaledTime += realSeconds;
        RealTimeSinceStart += realSeconds;
        DeltaTime = realSeconds * _timeScale;
        _time += DeltaTime;
    }
}
