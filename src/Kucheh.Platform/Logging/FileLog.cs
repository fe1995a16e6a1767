using System.Globalization;
using System.Text;
using System.Threading.Channels;

namespace Kucheh.Platform.Logging;

/// <summary>
/// The developer log on disk: one file per run in the log folder, the last few runs kept. Lines are handed to a
/// background writer, so writing a line never touches the disk on the calling thread. With a console copy the
/// same lines also go to standard error (standard output stays free for the program's own report).
/// </summary>
public sealed class FileLog : ILog, IDisposable
{
    private readonly record struct Line(DateTime At, LogLevel Level, string Message);

    private readonly Channel<Line> _queue = Channel.CreateUnbounded<Line>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Task _writer;
    private readonly TextWriter? _console;
    private readonly StreamWriter? _file;
    private bool _disposed;

    /// <param name="folder">The log folder; created if missing.</param>
    /// <param name="consoleCopy">Also write every line to standard error (<c>--verbose</c>).</param>
    /// <param name="keepFiles">How many run files to keep, this one included.</param>
    /// <param name="minimum">Lines below this level are dropped.</param>
    public FileLog(string folder, bool consoleCopy = false, int keepFiles = 5, LogLevel minimum = LogLevel.Debug)
    {
        Minimum = minimum;
        _console = consoleCopy ? Console.Error : null;
        try
        {
            Directory.CreateDirectory(folder);
            var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            var name = $"kucheh-{stamp}-{Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}.log";
            FilePath = System.IO.Path.Combine(folder, name);
            _file = new StreamWriter(new FileStream(FilePath, FileMode.CreateNew, FileAccess.Write, FileShare.Read), new UTF8Encoding(false));
            Prune(folder, Math.Max(1, keepFiles), FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A read-only home must not stop the game; the console copy (if any) still works.
            FilePath = null;
            _file = null;
            _console?.WriteLine("log: cannot write to " + folder + ": " + e.Message);
        }
        _writer = Task.Factory.StartNew(WriteLoop, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default).Unwrap();
        // A crash ends the process without unwinding: the lines still queued, and the crash itself, must reach the file.
        AppDomain.CurrentDomain.UnhandledException += OnCrash;
        AppDomain.CurrentDomain.ProcessExit += OnExit;
    }

    private void OnCrash(object? sender, UnhandledExceptionEventArgs e)
    {
        Write(LogLevel.Error, "crash: " + e.ExceptionObject);
        Dispose();
    }

    private void OnExit(object? sender, EventArgs e) => Dispose();

    /// <summary>This run's file, or null when the folder could not be written.</summary>
    public string? FilePath { get; }

    public LogLevel Minimum { get; set; }

    public void Write(LogLevel level, string message)
    {
        if (level < Minimum) return;
        _queue.Writer.TryWrite(new Line(DateTime.Now, level, message));
    }

    private async Task WriteLoop()
    {
        var text = new StringBuilder(256);
        var reader = _queue.Reader;
        while (await reader.WaitToReadAsync().ConfigureAwait(false))
        {
            while (reader.TryRead(out var line))
            {
                text.Clear();
                text.Append(line.At.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture)).Append(' ')
                    .Append(Label(line.Level)).Append(' ').Append(line.Message);
                var s = text.ToString();
                try { _file?.WriteLine(s); }
                catch (IOException) { /* a full disk loses log lines, nothing more */ }
                _console?.WriteLine(s);
            }
            // Flush whenever the queue runs dry, so a crash loses at most the lines of the last moment.
            try { _file?.Flush(); }
            catch (IOException) { }
        }
    }

    private static string Label(LogLevel level) => level switch
    {
        LogLevel.Debug => "DEBUG",
        LogLevel.Info => "INFO ",
        LogLevel.Warning => "WARN ",
        _ => "ERROR",
    };

    private static void Prune(string folder, int keep, string current)
    {
        var old = new DirectoryInfo(folder).GetFiles("kucheh-*.log")
            .Where(f => f.FullName != current)
            .OrderByDescending(f => f.Name, StringComparer.Ordinal)
            .Skip(keep - 1);
        foreach (var f in old)
        {
            try { f.Delete(); }
            catch (IOException) { }
        }
    }

    /// <summary>Writes out every queued line and closes the file.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        AppDomain.CurrentDomain.UnhandledException -= OnCrash;
        AppDomain.CurrentDomain.ProcessExit -= OnExit;
        _queue.Writer.TryComplete();
        _writer.Wait(TimeSpan.FromSeconds(5));
        _file?.Dispose();
    }
}
