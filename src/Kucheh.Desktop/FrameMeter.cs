using System.Diagnostics;
using System.Globalization;

namespace Kucheh.Desktop;

/// <summary>
/// Times every frame of a window run: the interval between two presented frames (from the moment each is handed to
/// the display: the end of the pacer's wait, or where the display keeps the beat, the end of showing it; the time
/// showing takes is reported beside) and the game's own tick, and
/// writes their percentiles to the log at the end of a run (the console shows them with --verbose): once over the
/// whole run, then once for each scene that was on screen for long enough (the street, the market), so one
/// autoplay gives both a street walk's and a market day's figures. The tick is timed twice: by the wall clock, and
/// by the main thread's own processor time, which a busy machine disturbs less. The long frames (over
/// <see cref="LongFrameMs"/>) are counted by what else happened in them: a scene load, a garbage collection, textures
/// sent to the GPU; the rest are the machine's (a busy processor, the display server).
/// </summary>
internal sealed class FrameMeter(int settleFrames = 60)
{
    /// <summary>A scene is reported on its own once it was on screen for this many frames.</summary>
    public const int SceneFrames = 120;

    /// <summary>A frame interval above this (one and a half frames at 60 Hz) counts as a long frame.</summary>
    public const float LongFrameMs = 25f;

    [Flags]
    private enum Happened : byte { None = 0, SceneLoad = 1, Collection = 2, FullCollection = 4, Upload = 8 }

    private readonly List<Happened> _happened = new(1 << 14);
    private int _gen0, _gen2;
    private long _uploads;
    private bool _sceneLoaded;

    private readonly List<float> _intervals = new(1 << 14);
    private readonly List<float> _ticks = new(1 << 14);
    private readonly List<float> _shows = new(1 << 14);
    private readonly List<float> _tickCpu = new(1 << 14);
    private readonly List<byte> _scenes = new(1 << 14);
    private readonly List<string> _sceneNames = new();
    private long _tickStart, _tickCpuStart;
    private float _tick, _cpu;
    private long _lastPresent;
    private long _frames;
    private long _afterTick, _finished;
    private TimeSpan _pauses;
    private readonly long _start = Stopwatch.GetTimestamp();

    /// <summary>What one long frame was made of, for the list of the longest at the end of a run.</summary>
    private readonly record struct LongFrame(float At, float Interval, float Tick, float Cpu, float Finish, float Wait, float Present, float Pause, byte Scene, Happened Happened);

    /// <summary>The longest frames of a run are listed one by one, this many at most.</summary>
    public const int ListedLongFrames = 12;
    // Only the longest are kept: under load most frames are long, and a list of them all grew by ~1 MB in a run.
    private readonly List<LongFrame> _long = new(ListedLongFrames);

    public void BeforeTick()
    {
        _tickCpuStart = ThreadCpuNanoseconds();
        _tickStart = Stopwatch.GetTimestamp();
    }

    public void AfterTick()
    {
        _tick = (float)Stopwatch.GetElapsedTime(_tickStart).TotalMilliseconds;
        _cpu = _tickCpuStart >= 0 ? (ThreadCpuNanoseconds() - _tickCpuStart) / 1e6f : -1f;
        _afterTick = Stopwatch.GetTimestamp();
    }

    /// <summary>Notes that the GL has drawn the frame (before the wait for its moment to be shown).</summary>
    public void Finished() => _finished = Stopwatch.GetTimestamp();

    /// <summary>The calling thread's processor time, or -1 where the system does not tell it.</summary>
    internal static long ThreadCpuNanoseconds() => Kucheh.Platform.Timing.ThreadClock.CpuNanoseconds();

    /// <summary>Notes that a scene was loaded in the frame under way.</summary>
    public void SceneLoaded() => _sceneLoaded = true;

    /// <summary>
    /// Counts the frame just shown, with <paramref name="scene"/> the scene it showed and <paramref name="uploads"/> the
    /// backend's count of texture uploads so far.
    /// </summary>
    public void AfterPresent(string scene, long uploads, long waitTicks = 0, long handedOver = 0)
    {
        var now = Stopwatch.GetTimestamp();
        // With the game keeping the beat, a frame counts from its moment on the beat, when it is handed to the
        // display (the copy to the display that follows is timed on its own, as "showing a frame").
        var at = handedOver != 0 ? handedOver : now;
        var happened = _sceneLoaded ? Happened.SceneLoad : Happened.None;
        int gen0 = GC.CollectionCount(0), gen2 = GC.CollectionCount(2);
        if (gen0 != _gen0) happened |= Happened.Collection;
        if (gen2 != _gen2) happened |= Happened.FullCollection;
        if (uploads != _uploads) happened |= Happened.Upload;
        (_gen0, _gen2, _uploads, _sceneLoaded) = (gen0, gen2, uploads, false);
        // The collector's pauses since the last frame, wherever they fell (in the tick, the present or the wait).
        var pauses = GC.GetTotalPauseDuration();
        var pause = (float)(pauses - _pauses).TotalMilliseconds;
        _pauses = pauses;
        // The first frames load the game and fill caches; a run is judged on what follows.
        if (_frames++ >= settleFrames && _lastPresent != 0)
        {
            var interval = (float)Stopwatch.GetElapsedTime(_lastPresent, at).TotalMilliseconds;
            var index = SceneIndex(scene);
            var wait = (float)(waitTicks * 1000.0 / Stopwatch.Frequency);
            var drawn = _finished > _afterTick ? _finished : _afterTick;
            var present = (float)Stopwatch.GetElapsedTime(drawn, now).TotalMilliseconds - wait;
            _intervals.Add(interval);
            _shows.Add(present);
            _ticks.Add(_tick);
            if (_cpu >= 0f) _tickCpu.Add(_cpu);
            _scenes.Add(index);
            _happened.Add(happened);
            if (interval > LongFrameMs)
            {
                var finish = (float)Stopwatch.GetElapsedTime(_afterTick, drawn).TotalMilliseconds;
                KeepIfLongest(new LongFrame((float)Stopwatch.GetElapsedTime(_start, now).TotalSeconds, interval, _tick, _cpu, finish, wait, present, pause, index, happened));
            }
        }
        _lastPresent = at;
    }

    private void KeepIfLongest(LongFrame f)
    {
        if (_long.Count < ListedLongFrames)
        {
            _long.Add(f);
            return;
        }
        var shortest = 0;
        for (var i = 1; i < _long.Count; i++)
            if (_long[i].Interval < _long[shortest].Interval) shortest = i;
        if (f.Interval > _long[shortest].Interval) _long[shortest] = f;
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
            if (count < SceneFrames) continue;
            log.Info($"in {_sceneNames[s]}: " + Line((byte)s) + $" (over {count} frames)");
            log.Info($"in {_sceneNames[s]}: " + LongFrames((byte)s));
        }
        foreach (var f in _long.OrderByDescending(f => f.Interval).Take(ListedLongFrames))
            log.Info(Describe(f));
    }

    private string Describe(LongFrame f)
    {
        static string Ms(float v) => v.ToString("0.0", CultureInfo.InvariantCulture);
        var what = new List<string>();
        if ((f.Happened & Happened.SceneLoad) != 0) what.Add("a scene load");
        if ((f.Happened & Happened.FullCollection) != 0) what.Add("a full collection");
        else if ((f.Happened & Happened.Collection) != 0) what.Add("a young collection");
        if ((f.Happened & Happened.Upload) != 0) what.Add("texture uploads");
        var scene = f.Scene < _sceneNames.Count ? _sceneNames[f.Scene] : "?";
        return $"long frame {f.At.ToString("0.00", CultureInfo.InvariantCulture)} s into the run, in {scene}: {Ms(f.Interval)} ms; tick {Ms(f.Tick)} ms (cpu {Ms(f.Cpu)}), "
            + $"the GL drawing it {Ms(f.Finish)} ms, wait {Ms(f.Wait)} ms, showing it {Ms(f.Present)} ms, collector pauses {Ms(f.Pause)} ms; " + (what.Count > 0 ? string.Join(", ", what) : "none of these");
    }

    private string LongFrames(byte scene)
    {
        int all = 0, frames = 0, load = 0, full = 0, collection = 0, upload = 0, other = 0;
        for (var i = 0; i < _intervals.Count; i++)
        {
            if (_scenes[i] != scene) continue;
            frames++;
            if (_intervals[i] <= LongFrameMs) continue;
            all++;
            var h = _happened[i];
            if ((h & Happened.SceneLoad) != 0) load++;
            else if ((h & Happened.FullCollection) != 0) full++;
            else if ((h & Happened.Collection) != 0) collection++;
            else if ((h & Happened.Upload) != 0) upload++;
            else other++;
        }
        return $"long frames (over {LongFrameMs.ToString(CultureInfo.InvariantCulture)} ms): {all} of {frames}; with a scene load {load}, "
            + $"else a full garbage collection {full}, else a young one {collection}, else texture uploads {upload}, none of these {other}";
    }

    private string Line(byte? scene)
    {
        List<float> Pick(List<float> values) => scene is { } s ? values.Where((_, i) => i < _scenes.Count && _scenes[i] == s).ToList() : values;
        return "frame interval ms: " + Percentiles(Pick(_intervals)) + "; game tick ms: " + Percentiles(Pick(_ticks))
            + "; game tick main-thread cpu ms: " + Percentiles(_tickCpu.Count == _intervals.Count ? Pick(_tickCpu) : [])
            + "; showing a frame ms: " + Percentiles(Pick(_shows));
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
