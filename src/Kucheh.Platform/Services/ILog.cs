/*
 * Log calls made through the level-named extension methods all end in the one Write of an ILog.
 * MemoryLog stores the line under its lock and then hands it to the next log, if there is one, so
 * logs can be chained. NullLog drops it, which lets code take an optional log without null checks.
 */
namespace Kucheh.Platform.Services;

public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>The developer log.</summary>
public interface ILog
{
    void Write(LogLevel level, string message);
}

public static class LogExtensions
{
    public static void Info(this ILog log, string message) => log.Write(LogLevel.Info, message);
    public static void Warn(this ILog log, string message) => log.Write(LogLevel.Warning, message);
    public static void Error(this ILog log, string message) => log.Write(LogLevel.Error, message);
    public static void Debug(this ILog log, string message) => log.Write(LogLevel.Debug, message);
}

/// <summary>Keeps every line in memory (tests read them) and passes them on.</summary>
public sealed class MemoryLog(ILog? next = null) : ILog
{
    private readonly List<(LogLevel Level, string Message)> _lines = new();
    private readonly Lock _lock = new();

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        // Copied under the lock, so a caller can walk the result while other threads write.
        get { lock (_lock) return _lines.ToArray(); }
    }

    public bool Contains(string message)
    {
        // Matches the whole message, case included, at whatever level.
        lock (_lock) return _lines.Exists(l => l.Message == message);
    }

    public int Count(string message)
    {
        lock (_lock) return _lines.Count(l => l.Message == message);
    }

    public void Write(LogLevel level, string message)
    {
        lock (_lock) _lines.Add((level, message));
        // Called outside the lock, so a slow next log does not block readers of this one.
        next?.Write(level, message);
    }
}

/// <summary>Writes nowhere.</summary>
public sealed class NullLog : ILog
{
    public static readonly NullLog Instance = new();
    public void Write(LogLevel level, string message) { }
}
