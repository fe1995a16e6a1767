using System.Runtime.InteropServices;

namespace Kucheh.Platform.Timing;

/// <summary>
/// The calling thread's own processor time: what the program's meters and the benches read beside the wall clock,
/// which a busy machine stretches far more.
/// </summary>
public static class ThreadClock
{
    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds, Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    /// <summary>The calling thread's processor time in nanoseconds, or -1 where the system does not tell it.</summary>
    public static long CpuNanoseconds()
    {
        if (!OperatingSystem.IsLinux()) return -1;
        const int threadCpuTimeClock = 3;
        return ClockGetTime(threadCpuTimeClock, out var t) == 0 ? t.Seconds * 1_000_000_000 + t.Nanoseconds : -1;
    }
}
