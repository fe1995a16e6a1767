using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Kucheh.Desktop;

/// <summary>
/// Times every frame of a window run: the interval between two presented frames and the game's own tick, and
/// writes their percentiles to the log at the end of a run (the console shows them with --verbose). The tick is
/// timed twice: by the wall clock, and by the main thread's own processor time, which a busy machine disturbs less.
/// </summary>
internal sealed class FrameMeter(int settleFrames = 60)
{
    private readonly List<float> _tickCpu = new(1 << 14);
    private long _tickCpuStart;

    private readonly List<float> _intervals = new(1 << 14);
    private readonly List<float> _ticks = new(1 << 14);
    private long _lastPresent;
    private long _tickStart;
    private long _frames;

    public void BeforeTick()
    {
        _tickCpuStart = ThreadCpuNanoseconds();
        _tickStart = Stopwatch.GetTimestamp();
    }

    public void AfterTick()
    {
        if (_frames < settleFrames) return;
        _ticks.Add((float)Stopwatch.GetElapsedTime(_tickStart).TotalMilliseconds);
        if (_tickCpuStart >= 0) _tickCpu.Add((ThreadCpuNanoseconds() - _tickCpuStart) / 1e6f);
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds, Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>The calling thread's processor time, or -1 where the system does not tell it.</summary>
    internal static long ThreadCpuNanoseconds()
    {
        if (!OperatingSystem.IsLinux()) return -1;
        const int threadCpuTimeClock = 3;
        return ClockGetTime(threadCpuTimeClock, out var t) == 0 ? t.Seconds * 1_000_000_000 + t.Nanoseconds : -1;
    }

    public void AfterPresent()
    {
        var now = Stopwatch.GetTimestamp();
        // The first frames load the game and fill caches; a run is judged on what follows.
        if (_frames++ >= settleFrames && _lastPresent != 0)
            _intervals.Add((float)Stopwatch.GetElapsedTime(_lastPresent, now).TotalMilliseconds);
        _lastPresent = now;
    }

    public void Report(ILog log)
    {
        if (_intervals.Count == 0) return;
        log.Info("frame interval ms: " + Percentiles(_intervals) + "; game tick ms: " + Percentiles(_ticks)
            + "; game tick main-thread cpu ms: " + Percentiles(_tickCpu)
            + $" (over {_intervals.Count} frames after the first {settleFrames})");
    }

    private static string Percentiles(List<float> values)
    {
        if (values.Count == 0) return "none";
        var sorted = values.ToArray();
        Array.Sort(sorted);
        string At(double q) => sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))].ToString("0.00", CultureInfo.InvariantCulture);
        var mean = sorted.Average().ToString("0.00", CultureInfo.InvariantCulture);
        return $"mean {mean}, p50 {At(0.5)}, p90 {At(0.9)}, p99 {At(0.99)}, max {At(1.0)}";
    }
}
