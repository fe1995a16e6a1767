using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Kucheh.Platform.Raylib;

/// <summary>
/// ALSA prints a screen of errors to the console when a machine has no sound card, each time the sound output
/// is tried. The game says it once in its own log ("no sound device"), so ALSA's own lines are dropped.
/// </summary>
public static unsafe class AlsaMessages
{
    private static int _dropped;

    /// <summary>How many ALSA messages were dropped.</summary>
    public static int Dropped => _dropped;

    /// <summary>Installs the quiet handler when ALSA is there; does nothing elsewhere.</summary>
    public static void Silence()
    {
        if (!OperatingSystem.IsLinux()) return;
        // The library stays loaded: the sound output uses it next.
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var set)) return;
        ((delegate* unmanaged<delegate* unmanaged[Cdecl]<sbyte*, int, sbyte*, int, sbyte*, void>, int>)set)(&Drop);
    }

    // ALSA's handler takes printf-style arguments after these; they are never read.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Drop(sbyte* file, int line, sbyte* function, int error, sbyte* format) => Interlocked.Increment(ref _dropped);
}
