using System.Runtime.InteropServices;

namespace Kucheh.Server.Tests;

/// <summary>
/// The server tests fire bursts of requests while the window tests, run beside them, time real key presses;
/// lowering every thread of this test process (and so the server process it starts) keeps those presses on time.
/// </summary>
internal static partial class Politeness
{
    private const int PrioProcess = 0;

    [LibraryImport("libc", SetLastError = true)]
    private static partial int setpriority(int which, int who, int prio);

    private static int s_done;

    public static void YieldToOthers()
    {
        if (!OperatingSystem.IsLinux() || Interlocked.Exchange(ref s_done, 1) == 1)
            return;
        // Linux keeps the nice value per thread; threads made later take it from the thread that makes them.
        foreach (var dir in Directory.GetDirectories("/proc/self/task"))
            if (int.TryParse(Path.GetFileName(dir), out var tid))
                _ = setpriority(PrioProcess, tid, 10);
    }
}
