using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Kucheh.Desktop;

/// <summary>
/// Shows the window's frames on a steady beat of the display's refresh when nothing else does (no vsync: a virtual
/// display, a driver that ignores the swap interval). The frame is drawn first, then <see cref="WaitToPresent"/> waits
/// until its moment on the beat, so the time between two shown frames does not depend on how long each one took to
/// draw. The beat is kept: a wait that wakes a little late, or a frame a little over, is made up by the next one; a
/// frame far over (a scene load) starts the beat again from its own end rather than hurrying the next ones. The game
/// is given the beat's own step as its frame time, so it moves evenly.
/// While the first frames are shown the pacer only watches: if they come out on the refresh's beat by themselves
/// (vsync works: showing a frame waits for the display), the display keeps the beat and the pacer never waits; should
/// the display stop waiting later (frames come at twice the refresh or faster), the pacer takes over.
/// </summary>
internal sealed class FramePacer
{
    /// <summary>Frames watched before the pacer decides whether the display keeps the beat.</summary>
    public const int WatchedFrames = 24;

    /// <summary>A frame later than this share of a frame starts the beat again.</summary>
    public const double KeptLateness = 0.25;

    private readonly long _period;
    private readonly long _ticksPerSecond;
    private readonly Func<long> _now;
    private readonly Action<long> _waitUntil;
    private readonly long[] _intervals = new long[WatchedFrames];
    private int _watched;
    private long _last;
    private long _lastShown;

    /// <param name="framesPerSecond">The display's refresh.</param>
    /// <param name="now">The clock, in ticks.</param>
    /// <param name="waitUntil">Returns at (or soon after) the given tick of <paramref name="now"/>.</param>
    /// <param name="ticksPerSecond">Ticks of <paramref name="now"/> a second.</param>
    public FramePacer(int framesPerSecond, Func<long> now, Action<long> waitUntil, long ticksPerSecond)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(framesPerSecond, 1);
        _ticksPerSecond = ticksPerSecond;
        _period = ticksPerSecond / framesPerSecond;
        _now = now;
        _waitUntil = waitUntil;
    }

    /// <summary>The window's pacer: the system's monotonic clock and a precise wait on it.</summary>
    public static FramePacer ForWindow(int framesPerSecond) =>
        new(framesPerSecond, Stopwatch.GetTimestamp, PreciseWait.Until, Stopwatch.Frequency);

    /// <summary>True while the pacer keeps the beat itself; false while it watches, or while the display keeps it.</summary>
    public bool Pacing { get; private set; }

    /// <summary>True while the display keeps the beat (showing a frame waits for its refresh).</summary>
    public bool DisplayPaces { get; private set; }

    /// <summary>Seconds between the last two frames shown (on the beat, the beat's step): the game's next frame time.</summary>
    public float FrameSeconds { get; private set; }

    /// <summary>The tick at which the last wait ended and the frame went to be shown (on the beat, or late).</summary>
    public long ShownAt { get; private set; }

    /// <summary>Ticks spent waiting for the beat in the last frame.</summary>
    public long LastWait { get; private set; }

    /// <summary>Waits until the drawn frame's moment to be shown; call it right before the frame is shown.</summary>
    public void WaitToPresent()
    {
        var now = _now();
        LastWait = 0;
        long shown;
        if (_last == 0 || !Pacing)
            shown = now;
        else
        {
            var due = _last + _period;
            if (now < due)
            {
                _waitUntil(due);
                LastWait = _now() - now;
                shown = due;
            }
            else shown = now - due <= (long)(_period * KeptLateness) ? due : now;
        }
        FrameSeconds = _last == 0 ? 0f : (float)((double)(shown - _last) / _ticksPerSecond);
        _last = shown;
        ShownAt = LastWait > 0 ? now + LastWait : now;
    }

    /// <summary>Call right after the frame was shown: while the pacer does not wait, it watches when frames come out.</summary>
    public void Presented()
    {
        if (Pacing) return;
        var now = _now();
        var previous = _lastShown;
        _lastShown = now;
        if (previous == 0) return;
        _intervals[_watched++] = now - previous;
        if (_watched < WatchedFrames) return;
        _watched = 0;
        if (DisplayPaces)
        {
            // The display stopped waiting (a window hidden, a driver setting): frames come far faster than its refresh.
            Array.Sort(_intervals);
            if (_intervals[WatchedFrames / 2] < _period / 2) DisplayPaces = false;
            else return;
        }
        else DisplayPaces = OnTheBeat();
        Pacing = !DisplayPaces;
        // The beat starts at the next frame.
        _last = Pacing ? now : 0;
    }

    // A display that waits for its refresh shows frames a whole number of refreshes apart (one, or more for a slow
    // frame); frames that nothing holds come as fast as they are drawn, apart by whatever each took.
    private bool OnTheBeat()
    {
        var tolerance = _ticksPerSecond / 1000;     // 1 ms: a refresh the display states in whole frames a second
        var onBeat = 0;
        foreach (var interval in _intervals)
        {
            var refreshes = (interval + _period / 2) / _period;
            if (refreshes >= 1 && Math.Abs(interval - refreshes * _period) <= tolerance * refreshes) onBeat++;
        }
        return onBeat * 4 >= WatchedFrames * 3;
    }
}

/// <summary>A wait until a tick of <see cref="Stopwatch"/> that wakes within some microseconds of it on an idle core.</summary>
internal static class PreciseWait
{
    // The last stretch is spun: the system's sleep can wake a little late.
    private static readonly long Spin = Stopwatch.Frequency / 1000;   // 1 ms

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds, Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_nanosleep")]
    private static extern int ClockNanosleep(int clock, int flags, in TimeSpec request, IntPtr remain);

    [DllImport("libc", EntryPoint = "prctl")]
    private static extern int Prctl(int option, nuint arg2, nuint arg3, nuint arg4, nuint arg5);

    // On Linux a Stopwatch tick is a nanosecond of the monotonic clock, so the sleep can aim at the tick itself.
    private static readonly bool Monotonic = OperatingSystem.IsLinux() && Stopwatch.Frequency == 1_000_000_000;
    [ThreadStatic] private static bool _slackSet;

    public static void Until(long tick)
    {
        var sleepTo = tick - Spin;
        if (Stopwatch.GetTimestamp() < sleepTo)
        {
            if (Monotonic)
            {
                if (!_slackSet)
                {
                    // The thread's timer slack (50 µs by default) would be added to every wake-up.
                    const int setTimerSlack = 29;
                    Prctl(setTimerSlack, 1, 0, 0, 0);
                    _slackSet = true;
                }
                const int monotonicClock = 1, absolute = 1;
                var at = new TimeSpec { Seconds = sleepTo / 1_000_000_000, Nanoseconds = sleepTo % 1_000_000_000 };
                while (ClockNanosleep(monotonicClock, absolute, at, IntPtr.Zero) == 4) { }   // 4: interrupted, sleep on
            }
            else
            {
                var ms = (int)((sleepTo - Stopwatch.GetTimestamp()) * 1000 / Stopwatch.Frequency);
                if (ms > 0) Thread.Sleep(ms);
            }
        }
        while (Stopwatch.GetTimestamp() < tick) Thread.SpinWait(20);
    }
}
