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

    /// <summary>
    /// A debug line after each scene load: the resident size before the collection after it and after, the peak so
    /// far, the managed heap and the textures on the GPU, so the log shows where the window's peak was reached.
    /// </summary>
    public static void Point(ILog log, string scene, long residentBefore, long gpuBytes)
    {
        var (peak, now) = Resident();
        log.Debug($"memory after loading {scene}: resident {Mb(residentBefore)} -> {Mb(now)} MB (peak so far {Mb(peak)} MB), managed heap {Mb(GC.GetGCMemoryInfo().HeapSizeBytes)} MB, textures on the GPU {Mb(gpuBytes)} MB, art cache {ArtHeld()}");
    }

    private static string ArtHeld()
    {
        var (count, bytes) = Kucheh.Game.Art.ArtCache.Held();
        return $"{count} pictures, {Mb(bytes)} MB";
    }

    /// <summary>The present resident bytes.</summary>
    public static long ResidentNow() => Resident().Now;

    private static bool _trimMissing;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mallopt")]
    private static extern int MallOpt(int param, int value);

    private const int TrimThresholdOption = -1;   // M_TRIM_THRESHOLD
    private const int MmapThresholdOption = -3;   // M_MMAP_THRESHOLD
    private const int ArenaMaxOption = -8;        // M_ARENA_MAX

    /// <summary>C heap arenas: the main thread's and one more for all the others.</summary>
    public const int NativeArenas = 2;

    /// <summary>
    /// Blocks this large or larger get pages of their own, handed back to the system as soon as they are freed: the
    /// software GL's storage of a texture (a kept picture is 1.1-1.8 MB, a font atlas up to 0.9 MB, a window-sized
    /// buffer 3.5 MB). Its buffers made and freed at every draw are smaller (none of 512 KB or more in a street walk).
    /// </summary>
    public const int LargeBlockBytes = 512 << 10;

    /// <summary>
    /// Free room at the top of a C heap that is kept rather than handed back at once: the per-draw buffers are freed
    /// and made again every frame, and a heap trimmed under them takes fresh pages (page faults) at every frame. The
    /// trim after each scene load still hands it all back.
    /// </summary>
    public const int KeptTopBytes = 8 << 20;

    /// <summary>
    /// Called first thing in the process, before the game starts threads of its own; glibc only, and a player who
    /// set an option (MALLOC_ARENA_MAX, MALLOC_MMAP_THRESHOLD_, MALLOC_TRIM_THRESHOLD_, GLIBC_TUNABLES) keeps their choice.
    /// Two arenas: glibc gives each thread that allocates an arena of its own, up to eight for each core, and a block
    /// freed there stays in that arena; the window has fifty threads.
    /// A fixed threshold for large blocks: glibc's own rises to the largest block freed (to 32 MB), after which every
    /// texture's storage comes from the heap, and the heap only grows as the kept pictures come and go (the room they
    /// leave is seldom at its top): 64 -> 93 MB of heap in a street walk. Fixing it also fixes the trim threshold at
    /// 128 KB, so that is set too (<see cref="KeptTopBytes"/>): at 128 KB the heap was trimmed and grown again ~10
    /// times a frame and the street's tick doubled.
    /// </summary>
    public static void TuneNativeHeap()
    {
        if (_trimMissing || !OperatingSystem.IsLinux()) return;
        var tunables = Environment.GetEnvironmentVariable("GLIBC_TUNABLES") ?? "";
        try
        {
            if (Unset("MALLOC_ARENA_MAX", "arena_max")) MallOpt(ArenaMaxOption, NativeArenas);
            if (Unset("MALLOC_MMAP_THRESHOLD_", "mmap_threshold")) MallOpt(MmapThresholdOption, LargeBlockBytes);
            if (Unset("MALLOC_TRIM_THRESHOLD_", "trim_threshold")) MallOpt(TrimThresholdOption, KeptTopBytes);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            _trimMissing = true;    // not glibc: its own allocator
        }

        bool Unset(string variable, string tunable) =>
            Environment.GetEnvironmentVariable(variable) is null && !tunables.Contains(tunable, StringComparison.Ordinal);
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
