using System.Globalization;
using Kucheh.Platform.Graphics;

namespace Kucheh.Bench;

/// <summary>
/// The headless benches timed by the main thread's own processor time, which a busy machine (other builds, other
/// tests) stretches far less than the wall clock BenchmarkDotNet reads:
/// <c>dotnet run -c Release --project bench/Kucheh.Bench -- cpu [market|market-draws|story|overlay|check] [runs]</c>.
/// Prints each run, the fastest and the median, and for the market day the times real time it plays at.
/// </summary>
internal static class CpuTimes
{
    public static int Run(string[] args)
    {
        var which = args.Length > 1 ? args[1] : "market";
        if (which == "check") return CheckLayout();
        var runs = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 10;
        Func<double> once = which switch
        {
            "market" => () => MarketDay(draws: false),
            "market-draws" => () => MarketDay(draws: true),
            "story" => WholeStory,
            "overlay" => MarketOverlay,
            _ => throw new ArgumentException("cpu: market, market-draws or story"),
        };
        // The first runs JIT-compile and fill the caches. On a busy machine the optimised code of the frame's methods
        // comes many runs later (at load ~60 a market day ran at 100-340 ms for up to fifteen runs, then at 30): warm
        // up for at least 15 runs and until three runs in a row agree within 15 % (at most 40 runs; the story once).
        // Three slow runs can agree while the optimised code is still on its way: hence the 15.
        var warm = new List<double> { once() };
        while (which != "story" && warm.Count < 40 && !(warm.Count >= 15 && Agree(warm[^3..])))
            warm.Add(once());
        Console.WriteLine($"{which}: {warm.Count} warm-up runs");
        var times = new List<double>();
        for (var i = 0; i < runs; i++)
        {
            times.Add(once());
            Console.WriteLine($"{which} run {i + 1}: {Ms(times[^1])} ms main-thread cpu, {_lastGc} (load {Load()})");
        }
        times.Sort();
        var median = times[times.Count / 2];
        var line = $"{which}: fastest {Ms(times[0])} ms, median {Ms(median)} ms";
        if (which.StartsWith("market", StringComparison.Ordinal))
            line += $"; {(MarketDayBench.Frames / 60.0 * 1000 / times[0]).ToString("0", CultureInfo.InvariantCulture)}× real time at the fastest, "
                + $"{(MarketDayBench.Frames / 60.0 * 1000 / median).ToString("0", CultureInfo.InvariantCulture)}× at the median";
        Console.WriteLine(line + $" (load {Load()})");
        return 0;
    }

    private static bool Agree(List<double> runs) => runs.Max() <= runs.Min() * 1.15;

    private static double MarketDay(bool draws)
    {
        var bench = new MarketDayBench { Draws = draws };
        bench.Setup();
        var gc = GcMark.Now();
        var start = ThreadCpuMs();
        bench.PlayDay();
        var spent = ThreadCpuMs() - start;
        _lastGc = gc.Since();
        bench.Cleanup();
        return spent;
    }

    /// <summary>
    /// The overlay's layout alone, 10,000 times over, in the market's frame 600 of play (its pointer pass runs it once a
    /// frame): µs a layout is the figure divided by 10.
    /// </summary>
    private static double MarketOverlay()
    {
        var bench = new MarketDayBench();
        bench.Setup();
        for (var i = 0; i < 600; i++) bench.Step();
        var render = RenderSystem.For(bench.Host);
        var gc = GcMark.Now();
        var start = ThreadCpuMs();
        for (var i = 0; i < 10_000; i++) render.BuildOverlay();
        var spent = ThreadCpuMs() - start;
        _lastGc = gc.Since();
        bench.Cleanup();
        return spent;
    }

    /// <summary>
    /// The whole story with every overlay layout checked against a full one (<c>cpu check</c>): the reuse of
    /// unchanged elements throws where it would lay out differently.
    /// </summary>
    private static int CheckLayout()
    {
        var bench = new WholeStoryBench();
        bench.Setup();
        var overlay = RenderSystem.For(bench.Host).Overlay;
        overlay.CheckReuse = true;
        var frames = bench.PlayWholeStory();
        bench.Cleanup();
        Console.WriteLine($"check: {frames} frames of the whole story, every layout the same as a full one");
        return 0;
    }

    private static double WholeStory()
    {
        var bench = new WholeStoryBench();
        bench.Setup();
        var gc = GcMark.Now();
        var start = ThreadCpuMs();
        bench.PlayWholeStory();
        var spent = ThreadCpuMs() - start;
        _lastGc = gc.Since();
        bench.Cleanup();
        return spent;
    }

    private static string _lastGc = "";

    /// <summary>The collections and the main thread's allocation over a run: a slow run is often one that collected.</summary>
    private readonly record struct GcMark(int Gen0, int Gen1, int Gen2, long Allocated, TimeSpan Paused)
    {
        public static GcMark Now() => new(GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2),
            GC.GetAllocatedBytesForCurrentThread(), GC.GetTotalPauseDuration());

        public string Since()
        {
            var now = Now();
            return $"collections {now.Gen0 - Gen0}/{now.Gen1 - Gen1}/{now.Gen2 - Gen2} (gen 0/1/2), paused "
                + $"{Ms((now.Paused - Paused).TotalMilliseconds)} ms, main thread allocated "
                + $"{((now.Allocated - Allocated) / 1024.0).ToString("0", CultureInfo.InvariantCulture)} KB";
        }
    }

    private static string Ms(double ms) => ms.ToString("0.0", CultureInfo.InvariantCulture);

    private static string Load() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";

    private static double ThreadCpuMs() => Kucheh.Platform.Timing.ThreadClock.CpuNanoseconds() / 1e6;
}
