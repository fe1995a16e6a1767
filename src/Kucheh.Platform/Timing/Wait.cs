using System.Collections.Concurrent;

namespace Kucheh.Platform.Timing;

/// <summary>Something a routine can wait on: it resumes once <see cref="IsDone"/> is true.</summary>
public interface IPendingOperation
{
    bool IsDone { get; }
}

/// <summary>What a routine waits for. Waits are plain descriptions and may be cached and reused.</summary>
public sealed class Wait
{
    internal enum Kind { Seconds, RealSeconds, EndOfFrame, Until, While, Operation }

    private Wait(Kind kind) => WaitKind = kind;

    internal Kind WaitKind { get; }
    internal float Duration { get; private init; }
    internal Func<bool>? Condition { get; private init; }
    internal IPendingOperation? Operation { get; private init; }

    /// <summary>Game seconds (stops while the time scale is 0).</summary>
    public static Wait Seconds(float seconds) => Timed(GameWaits, Kind.Seconds, seconds);
    /// <summary>Real seconds (runs during a pause).</summary>
    public static Wait RealSeconds(float seconds) => Timed(RealWaits, Kind.RealSeconds, seconds);

    // Routines yield the same few durations over and over; sharing one immutable wait per duration keeps a
    // waiting loop free of garbage. Hosts on other threads (parallel tests) share them too, hence concurrent.
    private const int MaxCachedDurations = 512;
    private static readonly ConcurrentDictionary<float, Wait> GameWaits = new();
    private static readonly ConcurrentDictionary<float, Wait> RealWaits = new();

    private static Wait Timed(ConcurrentDictionary<float, Wait> cache, Kind kind, float seconds)
    {
        if (cache.TryGetValue(seconds, out var w)) return w;
        w = new Wait(kind) { Duration = seconds };
        if (!float.IsNaN(seconds) && cache.Count < MaxCachedDurations) cache.TryAdd(seconds, w);
        return w;
    }
    /// <summary>After this frame was drawn.</summary>
    public static readonly Wait EndOfFrame = new(Kind.EndOfFrame);
    /// <summary>Checked each frame; resumes when it returns true.</summary>
    public static Wait Until(Func<bool> condition) => new(Kind.Until) { Condition = condition };
    /// <summary>Checked each frame; resumes when it returns false.</summary>
    public static Wait While(Func<bool> condition) => new(Kind.While) { Condition = condition };
    /// <summary>Resumes when the operation (a web reply, a load) is done.</summary>
    public static Wait For(IPendingOperation operation) => new(Kind.Operation) { Operation = operation };
}
