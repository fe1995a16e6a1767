using Kucheh.Platform.Core;

namespace Kucheh.Platform.Online;

/// <summary>
/// The outside services of one host: the game backend, analytics, reminders, the share sheet, the clipboard, the
/// native helper, and where the studio's web server is. A host starts with offline stand-ins for all of them
/// (every backend call fails as offline, analytics drops its events); the desktop program and tests replace them.
/// </summary>
public sealed class OnlinePlatform
{
    private OnlinePlatform(GameHost host)
    {
        Backend = new OfflineBackend(host);
        Analytics = new OfflineAnalytics();
        Notifications = new MemoryNotifications();
        Share = new NoShareSheet(host);
        Clipboard = new MemoryClipboard();
        Native = new LoggingNativeHelper(host.Log);
    }

    /// <summary>The services of <paramref name="host"/>, made with the offline stand-ins on first use.</summary>
    public static OnlinePlatform For(GameHost host) => host.GetSystem(static h => new OnlinePlatform(h));

    public IBackendClient Backend { get; set; }
    public IAnalyticsClient Analytics { get; set; }
    public ILocalNotifications Notifications { get; set; }
    public IShareSheet Share { get; set; }
    public IClipboard Clipboard { get; set; }
    public INativeHelper Native { get; set; }

    /// <summary>The studio's web server (time, gifts, promotion list); it may become known only after start-up.</summary>
    public ServerEndpoint WebServer { get; } = new();
}

/// <summary>
/// Where a server is. It may be unknown for a moment (an embedded server still starting): requests made then wait
/// for <see cref="Resolve"/> or <see cref="ResolveNone"/>. All members are used on the main thread.
/// </summary>
public sealed class ServerEndpoint
{
    private List<Action>? _waiting;

    /// <summary>The server's address without a trailing slash; null when there is none (yet).</summary>
    public string? BaseUrl { get; private set; }

    /// <summary>True while the address is still to come.</summary>
    public bool Pending { get; private set; }

    /// <summary>Says the address will come later; requests made until then wait.</summary>
    public void ExpectLater() => Pending = BaseUrl is null;

    public void Resolve(string baseUrl)
    {
        BaseUrl = baseUrl.TrimEnd('/');
        Release();
    }

    /// <summary>There will be no server: the waiting requests go on and fail.</summary>
    public void ResolveNone()
    {
        BaseUrl = null;
        Release();
    }

    /// <summary>Runs <paramref name="then"/> now, or once the address is known when it is still to come.</summary>
    public void WhenKnown(Action then)
    {
        if (!Pending) { then(); return; }
        (_waiting ??= new()).Add(then);
    }

    /// <summary>The full address of <paramref name="path"/> on the server, or null when there is no server.</summary>
    public string? Url(string path) => BaseUrl is null ? null : BaseUrl + (path.StartsWith('/') ? path : "/" + path);

    private void Release()
    {
        Pending = false;
        var waiting = _waiting;
        _waiting = null;
        if (waiting is null) return;
        foreach (var w in waiting) w();
    }
}

/// <summary>The backend of a game with no network: every call fails, on the next frame, as offline.</summary>
public sealed class OfflineBackend(GameHost host) : IBackendClient
{
    public string TitleId { get; set; } = "";

    private void Fail(Action<BackendError> onError) => host.Post(() => onError(BackendError.Of("offline: no game backend")));

    public void LoginWithCustomId(string customId, bool createAccount, Action<string> onSuccess, Action<BackendError> onError) => Fail(onError);

    public void GetTitleData(IReadOnlyList<string>? keys, Action<IReadOnlyDictionary<string, string>> onSuccess, Action<BackendError> onError)
        => Fail(onError);

    public void ExecuteCloudScript(string functionName, Action<string> onSuccess, Action<BackendError> onError) => Fail(onError);
}

/// <summary>Analytics with nowhere to send: no remote values, events dropped.</summary>
public sealed class OfflineAnalytics : IAnalyticsClient
{
    public void Initialize() { }

    public string GetRemoteConfigValue(string key) => "";

    public void AdEvent(AnalyticsAdAction action, AnalyticsAdType type, string network, string placement) { }

    public void ProgressionEvent(ProgressionStatus status, string part1, string? part2 = null, string? part3 = null) { }

    public void ResourceEvent(ResourceFlow flow, string currency, float amount, string itemType, string itemId) { }

    public void DesignEvent(string eventId) { }
}

/// <summary>Reminders kept in memory only (a host with no desktop behind it).</summary>
public sealed class MemoryNotifications : ILocalNotifications
{
    public List<NotificationChannel> Channels { get; } = new();
    public Dictionary<int, ScheduledNotification> Scheduled { get; } = new();

    public void RegisterChannel(NotificationChannel channel)
    {
        Channels.RemoveAll(c => c.Id == channel.Id);
        Channels.Add(channel);
    }

    public void Schedule(ScheduledNotification notification) => Scheduled[notification.Id] = notification;

    public void Cancel(int id) => Scheduled.Remove(id);

    public void CancelAll() => Scheduled.Clear();
}

/// <summary>No share sheet: nothing is shared.</summary>
public sealed class NoShareSheet(GameHost host) : IShareSheet
{
    public void Share(string subject, string body, byte[]? png, string fileName, Action<bool> result) => host.Post(() => result(false));
}

/// <summary>A clipboard of the game's own.</summary>
public sealed class MemoryClipboard : IClipboard
{
    public string Text { get; set; } = "";

    public string GetText() => Text;

    public void SetText(string text) => Text = text ?? "";
}

/// <summary>A native helper that knows the method names and only logs the calls.</summary>
public sealed class LoggingNativeHelper(ILog log) : INativeHelper
{
    /// <summary>The helper's methods, with the spelling the game calls them by.</summary>
    public static readonly IReadOnlySet<string> Methods = new HashSet<string>(StringComparer.Ordinal)
    {
        "ShowToast", "SendEmail", "SendAPK", "Rate", "ResetTimer", "GetTimer", "StartTimerService", "StopTimerService",
        "SetAlarm", "CancenlAlarm",
    };

    public object? Call(string method, params object[] args)
    {
        if (!Methods.Contains(method)) throw new MissingMethodException("AndroidNative", method);
        log.Info($"native: {method}({string.Join(", ", args)})");
        return null;
    }
}
