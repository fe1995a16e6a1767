namespace Kucheh.Platform.Timing;

/// <summary>The host's two clocks: scaled game time (stops at time scale 0) and real time.</summary>
public sealed class GameClock
{
    private float _timeScale = 1f;

    /// <summary>Longest frame the game is given; a stalled window must not make the world jump.</summary>
    public const float MaxFrameSeconds = 0.25f;

    /// <summary>Scaled seconds since start.</summary>
    public float Time { get; private set; }
    /// <summary>Scaled seconds of this frame.</summary>
    public float DeltaTime { get; private set; }
    /// <summary>Real seconds since start.</summary>
    public float UnscaledTime { get; private set; }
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
        UnscaledTime += realSeconds;
        RealTimeSinceStart += realSeconds;
        DeltaTime = realSeconds * _timeScale;
        Time += DeltaTime;
    }
}
