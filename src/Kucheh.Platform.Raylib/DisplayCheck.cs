using System.Runtime.InteropServices;

namespace Kucheh.Platform.Raylib;

/// <summary>
/// Whether a window can be opened at all. raylib does not survive a display that cannot be reached
/// (it goes on past the failed start), so the program asks first.
/// </summary>
public static unsafe class DisplayCheck
{
    /// <summary>Null when a window can open; otherwise what is missing.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return "no display: DISPLAY is not set (run under X, or under xvfb-run; --headless runs without a window)";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            return "libX11 is missing (install libx11-6)";
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
                return "libX11 has no XOpenDisplay";
            var handle = ((delegate* unmanaged<IntPtr, IntPtr>)open)(IntPtr.Zero);
            if (handle == IntPtr.Zero) return $"cannot open the display {display}";
            ((delegate* unmanaged<IntPtr, int>)close)(handle);
            return null;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }
}
