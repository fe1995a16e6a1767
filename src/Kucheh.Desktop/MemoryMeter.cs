using System.Globalization;
using Kucheh.Platform.Graphics;

namespace Kucheh.Desktop;

/// <summary>
/// Writes the run's memory figures to the log at its end (the console too, with <c>--verbose</c>): the peak and the
/// present resident size of the process, the managed heap, and how much of it is painted pictures held unpacked.
/// </summary>
internal static class MemoryMeter
{
    public static void Report(ILog log, long gpuBytes = -1, long peakGpuBytes = -1)
    {
        var (peak, now) = Resident();
        var heap = GC.GetGCMemoryInfo();
        var gpu = gpuBytes < 0 ? "" : $", textures on the GPU {Mb(gpuBytes)} MB (at most {Mb(peakGpuBytes)} MB)";
        log.Info($"memory: peak resident {Mb(peak)} MB, resident now {Mb(now)} MB, managed heap {Mb(heap.HeapSizeBytes)} MB after the last collection (committed {Mb(heap.TotalCommittedBytes)} MB), pictures unpacked {Mb(Texture.UnpackedBytes)} MB{gpu}");
    }

    private static bool _trimMissing;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mallopt")]
    private static extern int MallOpt(int param, int value);

    private const int ArenaMaxOption = -8;  // M_ARENA_MAX

    /// <summary>C heap arenas: the main thread's and one more for all the others.</summary>
    public const int NativeArenas = 2;

    /// <summary>
    /// Called first thing in the process, before the game starts threads of its own; glibc only, and a player who
    /// set the number of C heap arenas (MALLOC_ARENA_MAX, GLIBC_TUNABLES) keeps their choice. Two arenas: glibc gives
    /// each thread that allocates an arena of its own, up to eight for each core, and a block freed there stays in that
    /// arena; the window has fifty threads.
    /// glibc's own threshold for large blocks is kept: it rises to the largest block freed, so the software GL's
    /// buffers, made and freed at every draw, stay in the heap. Fixed at 512 KB it saved 12-19 MB of the window's peak,
    /// but the street's tick went from 1.3-1.5 to 2.1-2.8 ms (fresh pages for those buffers at every frame).
    /// </summary>
    public static void TuneNativeHeap()
    {
        if (_trimMissing || !OperatingSystem.IsLinux()) return;
        var tunables = Environment.GetEnvironmentVariable("GLIBC_TUNABLES") ?? "";
        try
        {
            if (Environment.GetEnvironmentVariable("MALLOC_ARENA_MAX") is null && !tunables.Contains("arena_max", StringComparison.Ordinal))
                MallOpt(ArenaMaxOption, NativeArenas);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _trimMissing = true;    // not glibc: its own allocator
        }
    }

    /// <summary>
    /// After a scene has loaded: the garbage its building left (the painted pictures' pixels before packing, the
    /// previous scene's objects) is collected, the large-object heap compacted, and the memory handed back to the
    /// system, so the next scene starts from what is alive rather than from the last one's high-water mark. A
    /// scene load is a long frame already; this adds a few milliseconds to it.
    /// </summary>
    public static void ReleaseAfterSceneLoad()
    {
        // Aggressive: the collector also gives its free regions back to the system at once (a plain forced collection
        // keeps them committed for later).
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        ReturnFreedNativeMemory();
    }

    /// <summary>
    /// Hands the C heap's free pages back to the system (glibc keeps them otherwise: the GL driver's and the window
    /// library's freed memory would stay resident). A few milliseconds; the window calls it after a scene has loaded.
    /// </summary>
    public static void ReturnFreedNativeMemory()
    {
        if (_trimMissing || !OperatingSystem.IsLinux()) return;
        try
        {
            MallocTrim(0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _trimMissing = true;    // not glibc
        }
    }

    private static string Mb(long bytes) => (bytes / (1024.0 * 1024.0)).ToString("0.0", CultureInfo.InvariantCulture);

    /// <summary>Peak and present resident bytes: from /proc on Linux, else from the process's own counters.</summary>
    private static (long Peak, long Now) Resident()
    {
        try
        {
            long peak = -1, now = -1;
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) peak = Kilobytes(line);
                else if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) now = Kilobytes(line);
            }
            if (peak >= 0 && now >= 0) return (peak, now);
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        using var self = System.Diagnostics.Process.GetCurrentProcess();
        return (self.PeakWorkingSet64, self.WorkingSet64);
    }

    private static long Kilobytes(string line) =>
        long.Parse(line.AsSpan(line.IndexOf(':') + 1).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture) * 1024;
}
