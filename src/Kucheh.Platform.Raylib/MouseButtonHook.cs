using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using RL = Raylib_cs.Raylib;

namespace Kucheh.Platform.Raylib;

/// <summary>
/// Counts left-button presses as the window system delivers them. raylib only keeps the button's state at each
/// frame, so a click whose press and release both arrive between two frames (a quick tap on a touchpad, or any
/// click while a frame runs long) leaves no trace there. The window's mouse-button callback is not reachable through
/// raylib's API and the bundled GLFW exports nothing, so on Linux the callback slot of the GLFW window is found by its
/// unmistakable neighbourhood (raylib's own callbacks around it, the unused ones null) and wrapped: the wrapper
/// counts, then calls raylib's. Anywhere the slot is not found for certain nothing is touched and taps shorter than a
/// frame are lost as before.
/// </summary>
internal static unsafe class MouseButtonHook
{
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _raylibCallback;
    private static int _presses;

    public static bool Installed { get; private set; }

    /// <summary>Left-button presses since the last call.</summary>
    public static int TakePresses()
    {
        var n = _presses;
        _presses = 0;
        return n;
    }

    /// <summary>Wraps the window's mouse-button callback; returns why not when it cannot be done safely.</summary>
    public static string? Install()
    {
        if (Installed) return null;
        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess) return "only on 64-bit Linux";
        // On Linux raylib hands out the GLFW window itself.
        var window = (nint*)RL.GetWindowHandle();
        if (window is null) return "no window";
        if (RaylibCode() is not var (lo, hi)) return "raylib's code was not found in the process map";

        bool Code(nint p) => (ulong)p >= lo && (ulong)p < hi;
        // The window's callbacks in order: pos, size, close, refresh, focus, iconify, maximize, fbsize, scale,
        // mouseButton, cursorPos, cursorEnter, scroll, key, character, charmods, drop. raylib sets all but
        // close, refresh and charmods (pos, fbsize and scale may or may not be set).
        var found = -1;
        const int Scan = 512; // pointers: the callbacks sit after the window's state and its GL context
        for (var i = 0; i + 17 <= Scan; i++)
        {
            var c = window + i;
            if (c[2] != 0 || c[3] != 0 || c[15] != 0) continue;
            if (!Code(c[1]) || !Code(c[4]) || !Code(c[5]) || !Code(c[6]) || !Code(c[16])) continue;
            var ok = true;
            for (var k = 9; k <= 14 && ok; k++) ok = Code(c[k]);
            if (!ok) continue;
            // The six input callbacks are six different functions.
            for (var a = 9; a <= 14 && ok; a++)
                for (var b = a + 1; b <= 14 && ok; b++)
                    ok = c[a] != c[b];
            if (!ok) continue;
            if (found >= 0) return "the window's callbacks were not found for certain";
            found = i;
        }
        if (found < 0) return "the window's callbacks were not found";

        var slot = window + found + 9;
        _raylibCallback = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)*slot;
        *slot = (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnMouseButton;
        Installed = true;
        return null;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        // GLFW: button 0 is the left one, action 1 a press. Called on the main thread inside raylib's event poll.
        if (button == 0 && action == 1) _presses++;
        _raylibCallback(window, button, action, mods);
    }

    // The executable mappings of libraylib in this process.
    private static (ulong Lo, ulong Hi)? RaylibCode()
    {
        ulong lo = ulong.MaxValue, hi = 0;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            if (!line.Contains("libraylib", StringComparison.Ordinal)) continue;
            var parts = line.Split(' ', 3);
            if (parts.Length < 2 || parts[1].Length < 3 || parts[1][2] != 'x') continue;
            var range = parts[0].Split('-');
            if (range.Length != 2) continue;
            lo = Math.Min(lo, ulong.Parse(range[0], NumberStyles.HexNumber, CultureInfo.InvariantCulture));
            hi = Math.Max(hi, ulong.Parse(range[1], NumberStyles.HexNumber, CultureInfo.InvariantCulture));
        }
        return hi > lo ? (lo, hi) : null;
    }
}
