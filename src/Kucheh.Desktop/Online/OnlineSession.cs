using System.Diagnostics;
using System.Globalization;
using Kucheh.Platform.Core;
using Kucheh.Platform.Device;
using Kucheh.Platform.Online;
using Kucheh.Platform.Storage;
using Kucheh.Platform.Web;
using Kucheh.Server;

namespace Kucheh.Desktop.Online;

/// <summary>
/// The outside services of a desktop run: the game server (embedded in this process by default, another one with
/// <c>--server</c>, none with <c>--offline</c>), the backend and analytics clients pointed at it, reminders, sharing,
/// the clipboard and the native helper.
/// </summary>
public sealed class OnlineSession : IDisposable
{
    private readonly GameHost _host;
    private readonly DataPaths _paths;
    private readonly HttpWebClient _web;
    private readonly ILog _log;
    private readonly DesktopNotifications _notifications;
    private readonly HttpAnalyticsClient _analytics;
    private Task? _starting;
    private KuchehServerHandle? _server;
    private bool _disposed;

    /// <summary>How long quitting waits for the last analytics events to reach the server.</summary>
    public static readonly TimeSpan QuitFlushLimit = TimeSpan.FromSeconds(3);

    /// <summary>The same when the process is ending under the game (<c>Environment.Exit</c>).</summary>
    public static readonly TimeSpan ExitFlushLimit = TimeSpan.FromSeconds(2);

    private OnlineSession(GameHost host, DataPaths paths, HttpWebClient web, ILog log, DesktopNotifications notifications, HttpAnalyticsClient analytics)
    {
        _host = host;
        _paths = paths;
        _web = web;
        _log = log;
        _notifications = notifications;
        _analytics = analytics;
        // If the process ends under the game, the events of its last seconds are posted first.
        AppDomain.CurrentDomain.ProcessExit += FlushOnExit;
    }

    private void FlushOnExit(object? sender, EventArgs e) => _analytics.FlushBeforeExit(_web, ExitFlushLimit);

    /// <summary>True when this run starts its own server.</summary>
    public bool Embedded { get; private set; }

    /// <summary>How long the embedded server took to start, and what it added to the managed heap (for the log and the bench).</summary>
    public TimeSpan StartTime { get; private set; }
    public long StartBytes { get; private set; }

    public ServerEndpoint Endpoint => OnlinePlatform.For(_host).WebServer;

    public static OnlineSession Attach(GameHost host, GameOptions options, DataPaths paths, DesktopDevice device, HttpWebClient web, ILog log, bool window)
    {
        var platform = OnlinePlatform.For(host);
        var endpoint = platform.WebServer;
        platform.Backend = new HttpBackendClient(host, endpoint);
        var analytics = new HttpAnalyticsClient(host, endpoint, device.DeviceId);
        platform.Analytics = analytics;
        var notifications = new DesktopNotifications(Path.Combine(paths.Data, "reminders.json"), log, () => device.LocalNow,
            new SessionBusOutlet(log), TimeSpan.FromSeconds(20));
        platform.Notifications = notifications;
        var toast = new Toast(host);
        platform.Clipboard = window ? new WindowClipboard() : new MemoryClipboard();
        platform.Share = new DesktopShareSheet(host, paths, platform.Clipboard, toast);
        platform.Native = new DesktopNativeHelper(host, toast, notifications);

        var session = new OnlineSession(host, paths, web, log, notifications, analytics);
        if (options.Offline)
        {
            endpoint.ResolveNone();
            log.Info("online: offline, no server");
        }
        else if (options.ServerUrl is { } url)
        {
            endpoint.Resolve(url);
            log.Info("online: using the server at " + url);
        }
        else if (!options.Demo)
        {
            session.Embedded = true;
            endpoint.ExpectLater();
        }
        else
        {
            endpoint.ResolveNone();
        }
        return session;
    }

    /// <summary>Starts the embedded server in the background; the services wait for it and go on once it answers.</summary>
    public void StartInBackground()
    {
        if (!Embedded || _starting is not null) return;
        _starting = Task.Run(StartAsync);
    }

    /// <summary>Starts the embedded server and waits for it (the headless run, where every run must see the same frames).</summary>
    public void StartAndWait()
    {
        if (!Embedded) return;
        StartInBackground();
        _starting!.GetAwaiter().GetResult();
    }

    private async Task StartAsync()
    {
        var clock = Stopwatch.StartNew();
        var before = GC.GetTotalMemory(false);
        try
        {
            var handle = await KuchehServer.StartAsync(new KuchehServerOptions { DataDirectory = Path.Combine(_paths.Data, "server") }).ConfigureAwait(false);
            StartTime = clock.Elapsed;
            StartBytes = GC.GetTotalMemory(false) - before;
            if (_disposed)
            {
                await handle.DisposeAsync().ConfigureAwait(false);
                return;
            }
            _server = handle;
            _web.Server = handle.BaseUrl;
            _log.Info($"online: the game server is up at {handle.BaseUrl} after {StartTime.TotalMilliseconds.ToString("0", CultureInfo.InvariantCulture)} ms " +
                      $"(+{(StartBytes / 1048576.0).ToString("0.0", CultureInfo.InvariantCulture)} MB managed)");
            var url = handle.BaseUrl.ToString();
            _host.Post(() => Endpoint.Resolve(url));
        }
        catch (Exception e)
        {
            // Whatever stops the server, the game plays on offline.
            _log.Warn("online: the game server could not start, playing offline: " + e.Message);
            _host.Post(() => Endpoint.ResolveNone());
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        AppDomain.CurrentDomain.ProcessExit -= FlushOnExit;
        _notifications.Dispose();
        try
        {
            _starting?.Wait(TimeSpan.FromSeconds(10));
            // Before the embedded server stops: the events of the last seconds go to it first.
            _analytics.FlushBeforeExit(_web, QuitFlushLimit);
            _server?.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10));
        }
        catch (AggregateException e)
        {
            _log.Warn("online: the game server did not stop cleanly: " + e.InnerException?.Message);
        }
    }
}
