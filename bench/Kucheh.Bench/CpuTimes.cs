using System.Globalization;

namespace Kucheh.Bench;

/// <summary>
/// The headless benches timed by the main thread's own processor time, which a busy machine (other builds, other
/// tests) stretches far less than the wall clock BenchmarkDotNet reads:
/// <c>dotnet run -c Release --project bench/Kucheh.Bench -- cpu [market|market-draws|story] [runs]</c>.
/// Prints each run, the fastest and the median, and for the market day the times real time it plays at.
/// </summary>
internal static class CpuTimes
{
    public static int Run(string[] args)
    {
        var which = args.Length > 1 ? args[1] : "market";
        var runs = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 10;
        Func<double> once = which switch
        {
            "market" => () => MarketDay(draws: false),
            "market-draws" => () => MarketDay(draws: true),
            "story" => WholeStory,
            _ => throw new ArgumentException("cpu: market, market-draws or story"),
        };
        once(); // the first run JIT-compiles and fills the caches
        var times = new List<double>();
        for (var i = 0; i < runs; i++)
        {
            times.Add(once());
            Console.WriteLine($"{which} run {i + 1}: {Ms(times[^1])} ms main-thread cpu (load {Load()})");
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

    private static double MarketDay(bool draws)
    {
        var bench = new MarketDayBench { Draws = draws };
        bench.Setup();
        var start = ThreadCpuMs();
        bench.PlayDay();
        var spent = ThreadCpuMs() - start;
        bench.Cleanup();
        return spent;
    }

    private static double WholeStory()
    {
        var bench = new WholeStoryBench();
        bench.Setup();
        var start = ThreadCpuMs();
        bench.PlayWholeStory();
        var spent = ThreadCpuMs() - start;
        bench.Cleanup();
        return spent;
    }

    private static string Ms(double ms) => ms.ToString("0.0", CultureInfo.InvariantCulture);

    private static string Load() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";

    private static double ThreadCpuMs() => Kucheh.Platform.Timing.ThreadClock.CpuNanoseconds() / 1e6;
}
