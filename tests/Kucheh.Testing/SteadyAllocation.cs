namespace Kucheh.Testing;

/// <summary>
/// What steady frames allocate on the test's thread, counted frame by frame.
/// Now and then, in a loaded run of many tests at once, the thread's counter moves by a few kilobytes in a single frame
/// that none of the frame's code explains (in a different stage each time; never alone, nor with collections forced or
/// tiered compilation off). So a measurement that allocated is made again, up to <c>attempts</c> times: an allocation
/// that steady frames make, every frame or every few dozen, shows in every attempt and fails; a frame that allocated
/// once in the process does not.
/// </summary>
public static class SteadyAllocation
{
    /// <summary>
    /// Runs <paramref name="frame"/> (given the frame's number) <paramref name="frames"/> times and returns null when no
    /// frame allocated in one of the attempts, else the last attempt's frames that allocated, how much, and whether the
    /// collector paused the threads during each.
    /// </summary>
    public static string? Check(Action<int> frame, int frames = 100, int attempts = 3)
    {
        var bytes = new long[frames];
        var paused = new bool[frames];
        string? report = null;
        for (var attempt = 1; attempt <= attempts; attempt++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            var last = before;
            for (var f = 0; f < frames; f++)
            {
                var pauses = GC.GetTotalPauseDuration();
                frame(f);
                var now = GC.GetAllocatedBytesForCurrentThread();
                paused[f] = GC.GetTotalPauseDuration() != pauses;
                bytes[f] = now - last;
                last = now;
            }
            if (last == before) return null;
            var allocating = Enumerable.Range(0, frames).Where(f => bytes[f] != 0).ToList();
            report = $"{last - before} bytes allocated (attempt {attempt} of {attempts}); frame: bytes = "
                + string.Join(", ", allocating.Select(f => $"{f}: {bytes[f]}{(paused[f] ? " (collector paused the threads)" : "")}"));
        }
        return report;
    }
}
