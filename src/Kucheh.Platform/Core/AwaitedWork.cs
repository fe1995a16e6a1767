namespace Kucheh.Platform.Core;

/// <summary>
/// Background work the game waits on: string tables, painted pictures, web replies. In a window it runs free and
/// its result reaches the main thread on whichever frame it finishes by. A host made with
/// <see cref="HostServices.AwaitBackgroundWork"/> (headless runs, tests) waits for all of it at the frame boundary,
/// before the next frame begins, so the frame a result lands in is the same on every run and every machine.
/// Work that hands its result over with <see cref="GameHost.Post"/> before it completes is seen in that next frame.
/// </summary>
public sealed class AwaitedWork
{
    /// <summary>How long one frame boundary waits before it gives up on what is still running (and says so).</summary>
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    // Work registered on a thread inside a NotAwaited scope is not waited for.
    [ThreadStatic] private static int t_notAwaited;

    private readonly List<Task> _pending = new();
    // Read without the lock at every frame boundary: a frame with nothing registered costs one read.
    private volatile bool _any;
    private readonly List<Task> _waiting = new();
    private readonly Lock _lock = new();
    private readonly ILog _log;

    internal AwaitedWork(bool enabled, ILog log)
    {
        Enabled = enabled;
        _log = log;
    }

    /// <summary>True when the host waits for registered work at each frame boundary.</summary>
    public bool Enabled { get; }

    /// <summary>Work registered and not yet waited for.</summary>
    public int Pending
    {
        get { lock (_lock) return _pending.Count; }
    }

    /// <summary>Registers work the game waits on; safe from any thread. Does nothing when the host does not wait.</summary>
    public void Add(Task work)
    {
        ArgumentNullException.ThrowIfNull(work);
        if (!Enabled || work.IsCompleted || t_notAwaited > 0) return;
        lock (_lock)
        {
            _pending.Add(work);
            _any = true;
        }
    }

    /// <summary>
    /// Until the scope ends, work this thread starts is not waited for: work whose result changes nothing the game
    /// shows (an analytics post), so a server that does not answer it does not hold frames up.
    /// </summary>
    public static NotAwaitedScope NotAwaited()
    {
        t_notAwaited++;
        return default;
    }

    /// <summary>Ends a <see cref="NotAwaited"/> scope.</summary>
    public readonly struct NotAwaitedScope : IDisposable
    {
        public void Dispose() => t_notAwaited--;
    }

    /// <summary>Waits for every registered piece of work, and for any it registers meanwhile, up to <see cref="Limit"/>.</summary>
    internal void AwaitAll()
    {
        if (!Enabled || !_any) return;
        var started = Environment.TickCount64;
        while (true)
        {
            lock (_lock)
            {
                if (_pending.Count == 0)
                {
                    _any = false;
                    return;
                }
                _waiting.AddRange(_pending);
                _pending.Clear();
            }
            foreach (var work in _waiting)
            {
                var left = Limit.TotalMilliseconds - (Environment.TickCount64 - started);
                try
                {
                    if (left > 0 && work.Wait(TimeSpan.FromMilliseconds(left))) continue;
                }
                catch (AggregateException)
                {
                    // A failed or cancelled piece of work is its owner's to report; here it only has to be over.
                    continue;
                }
                if (!work.IsCompleted) _log.Warn($"awaited work still running after {Limit.TotalSeconds} s; the frame goes on without it");
            }
            _waiting.Clear();
        }
    }
}
