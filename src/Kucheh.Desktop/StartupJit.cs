using System.Runtime;
using Kucheh.Platform.Storage;

namespace Kucheh.Desktop;

/// <summary>
/// The runtime's start-up profile: a run notes which methods it compiled in its first seconds (in the cache folder),
/// and the next start compiles them again on another core from the moment it begins, while the main thread reads the
/// fonts and opens the window, so the first frame's code is mostly compiled by the time it runs. A missing, stale or
/// damaged profile only means the next start compiles as it goes, and writes a new one.
/// </summary>
internal static class StartupJit
{
    public const string ProfileName = "window-start.jitprofile";

    public static void Begin(string? dataDir)
    {
        try
        {
            var cache = DataPaths.Resolve(dataDir).Cache;
            Directory.CreateDirectory(cache);
            ProfileOptimization.SetProfileRoot(cache);
            ProfileOptimization.StartProfile(ProfileName);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DataFolderException or ArgumentException or NotSupportedException)
        {
            // No cache folder: the start compiles as it goes. The session says what is wrong with the folders.
        }
    }
}
