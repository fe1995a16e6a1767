using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Kucheh.Platform.Services;
using Raylib_cs;

namespace Kucheh.Platform.Raylib;

/// <summary>Routes raylib's own messages into the game's log.</summary>
public static unsafe class RaylibLog
{
    private static ILog _target = NullLog.Instance;

    /// <summary>Sends raylib's messages to <paramref name="log"/> from now on; call before the window opens.</summary>
    public static void RouteTo(ILog log)
    {
        _target = log;
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        Raylib_cs.Raylib.SetTraceLogCallback(&OnMessage);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = Raylib_cs.Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            var mapped = (TraceLogLevel)level switch
            {
                TraceLogLevel.Trace or TraceLogLevel.Debug => LogLevel.Debug,
                TraceLogLevel.Info => LogLevel.Info,
                TraceLogLevel.Warning => LogLevel.Warning,
                _ => LogLevel.Error,
            };
            _target.Write(mapped, "raylib: " + message);
        }
        catch
        {
            // An exception must never unwind into native code.
        }
    }
}
