using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Kucheh.Desktop;

/// <summary>
/// Times every frame of a window run: the interval between two presented frames and the game's own tick, and
/// writes their percentiles to the log at the end of a run (the console shows them with --verbose): once over the
/// whole run, then once for each scene that was on screen for long enough (the street, the market), so one
/// autoplay gives both a street walk's and a market day's figures. The tick is timed twice: by the wall clock, and
/// by the main thread's own processor time, which a busy machine disturbs less.
/// </summary>
internal sealed class FrameMeter(int settleFrames = 60)
{
    /// <summary>A scene is reported on its own once it was on screen for this many frames.</summary>
    public const int SceneFrames = 120;

    private readonly List<float> _intervals = new(1 << 14);
    private readonly List<float> _ticks = new(1 << 14);
    private readonly List<float> _tickCpu = new(1 << 14);
    private readonly List<byte> _scenes = new(1 << 14);
    private readonly List<string> _sceneNames = new();
    private long _tickStart, _tickCpuStart;
    private float _tick, _cpu;
    private long _lastPresent;
    private long _frames;

    public void BeforeTick()
    {
        _tickCpuStart = ThreadCpuNanoseconds();
        _tickStart = Stopwatch.GetTimestamp();
    }

    public void AfterTick()
    {
        _tick = (float)Stopwatch.GetElapsedTime(_tickStart).TotalMilliseconds;
        _cpu = _tickCpuStart >= 0 ? (ThreadCpuNanoseconds() - _tickCpuStart) / 1e6f : -1f;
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

    /// <summary>Counts the frame just shown, with <paramref name="scene"/> the scene it showed.</summary>
    public void AfterPresent(string scene)
    {
        var now = Stopwatch.GetTimestamp();
        // The first frames load the game and fill caches; a run is judged on what follows.
        if (_frames++ >= settleFrames && _lastPresent != 0)
        {
            _intervals.Add((float)Stopwatch.GetElapsedTime(_lastPresent, now).TotalMilliseconds);
            _ticks.Add(_tick);
            if (_cpu >= 0f) _tickCpu.Add(_cpu);
            _scenes.Add(SceneIndex(scene));
        }
        _lastPresent = now;
    }

    private byte SceneIndex(string scene)
    {
        for (var i = 0; i < _sceneNames.Count; i++)
            if (ReferenceEquals(_sceneNames[i], scene) || _sceneNames[i] == scene) return (byte)i;
        if (_sceneNames.Count == byte.MaxValue) return byte.MaxValue;
        _sceneNames.Add(scene);
        return (byte)(_sceneNames.Count - 1);
    }

    public void Report(ILog log)
    {
        if (_intervals.Count == 0) return;
        log.Info(Line(null) + $" (over {_intervals.Count} frames after the first {settleFrames})");
        for (var s = 0; s < _sceneNames.Count; s++)
        {
            var count = _scenes.Count(x => x == s);
            if (count >= SceneFrames) log.Info($"in {_sceneNames[s]}: " + Line((byte)s) + $" (over {count} frames)");
        }
    }

    private string Line(byte? scene)
    {
        List<float> Pick(List<float> values) => scene is { } s ? values.Where((_, i) => i < _scenes.Count && _scenes[i] == s).ToList() : values;
        return "frame interval ms: " + Percentiles(Pick(_intervals)) + "; game tick ms: " + Percentiles(Pick(_ticks))
            + "; game tick main-thread cpu ms: " + Percentiles(_tickCpu.Count == _intervals.Count ? Pick(_tickCpu) : []);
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
