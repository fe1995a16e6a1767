using System.Runtime.InteropServices;

namespace Kucheh.Platform.Raylib;

/// <summary>
/// Whether a window can be opened at all. raylib does not survive a display that cannot be reached
/// (it goes on past the failed start), so the program asks first.
/// </summary>
public static unsafe class DisplayCheck
{
    private static IntPtr _probe;

    /// <summary>Null when a window can open; otherwise what is missing.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return "no display: DISPLAY is not set (run under X, or under xvfb-run; --headless runs without a window)";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
            return "libX11 is missing (install libx11-6)";
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open))
            return "libX11 has no XOpenDisplay";
        if (_probe != IntPtr.Zero) return null;
        _probe = ((delegate* unmanaged<IntPtr, IntPtr>)open)(IntPtr.Zero);
        // The probe connection is kept open for the life of the process: closed, its address can come back for
        // the window's own connection, and Mesa's GL then sometimes starts without its functions (a crash in InitWindow).
        return _probe == IntPtr.Zero ? $"cannot open the display {display}" : null;
    }
}
