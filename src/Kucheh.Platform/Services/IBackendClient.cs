namespace Kucheh.Platform.Services;

/// <summary>Why a backend call failed: a short message, and the full report for the log.</summary>
public sealed record BackendError(string ErrorMessage, string Report)
{
    public static BackendError Of(string message) => new(message, message);

    public string GenerateErrorReport() => Report;
}

/// <summary>
/// The hosted game backend: a title id, login with a custom id, title data and cloud scripts. Results and errors
/// arrive on the main thread; exactly one of the two callbacks of a call runs, once.
/// </summary>
public interface IBackendClient
{
    /// <summary>The title every later call speaks to.</summary>
    string TitleId { get; set; }

    /// <summary>Logs in with <paramref name="customId"/>; <paramref name="onSuccess"/> receives the player id.</summary>
    void LoginWithCustomId(string customId, bool createAccount, Action<string> onSuccess, Action<BackendError> onError);

    /// <summary>Title data for <paramref name="keys"/> (all keys when null); keys the title lacks are absent from the result.</summary>
    void GetTitleData(IReadOnlyList<string>? keys, Action<IReadOnlyDictionary<string, string>> onSuccess, Action<BackendError> onError);

    /// <summary>Runs the cloud script <paramref name="functionName"/>; <paramref name="onSuccess"/> receives its result as JSON text.</summary>
    void ExecuteCloudScript(string functionName, Action<string> onSuccess, Action<BackendError> onError);
}

/// <summary>The ad actions the analytics service knows.</summary>
public enum AnalyticsAdAction
{
    Undefined = 0,
    Request = 1,
    FailedShow = 2,
    RewardReceived = 3,
}

public enum AnalyticsAdType
{
    RewardedVideo = 0,
    Interstitial = 1,
}

public enum ProgressionStatus
{
    Start = 0,
    Complete = 1,
    Fail = 2,
}

public enum ResourceFlow
{
    Source = 0,
    Sink = 1,
}

/// <summary>
/// The analytics service: started once it may reach the network; remote configuration values by key; and four
/// families of events. Sending never fails the caller: events that cannot be delivered are dropped with a log line.
/// </summary>
public interface IAnalyticsClient
{
    /// <summary>Starts the client (again); the remote configuration is fetched now.</summary>
    void Initialize();

    /// <summary>A remote configuration value; empty when the key is unknown or the values have not arrived.</summary>
    string GetRemoteConfigValue(string key);

    void AdEvent(AnalyticsAdAction action, AnalyticsAdType type, string network, string placement);

    /// <summary>A progression event with one to three parts.</summary>
    void ProgressionEvent(ProgressionStatus status, string part1, string? part2 = null, string? part3 = null);

    void ResourceEvent(ResourceFlow flow, string currency, float amount, string itemType, string itemId);

    void DesignEvent(string eventId);
}

/// <summary>A local notification channel.</summary>
public sealed record NotificationChannel(string Id, string Name, string Description, int Importance);

/// <summary>One scheduled reminder.</summary>
public sealed record ScheduledNotification(int Id, string Title, string Text, DateTime FireTime, string SmallIcon, string LargeIcon, string ChannelId);

/// <summary>Local reminders that fire at a time, also while the game is closed.</summary>
public interface ILocalNotifications
{
    void RegisterChannel(NotificationChannel channel);

    /// <summary>Schedules (or replaces) the reminder with this id.</summary>
    void Schedule(ScheduledNotification notification);

    void Cancel(int id);

    void CancelAll();
}

/// <summary>The platform's share sheet.</summary>
public interface IShareSheet
{
    /// <summary>Shares a subject and text, with a PNG picture when <paramref name="png"/> is given; <paramref name="result"/> is true when it was shared.</summary>
    void Share(string subject, string body, byte[]? png, string fileName, Action<bool> result);
}

/// <summary>The system clipboard's text.</summary>
public interface IClipboard
{
    string GetText();

    void SetText(string text);
}

/// <summary>
/// Named calls to the platform's native helper (toasts, mail, store pages, timers, alarms). An unknown method is
/// an error raised to the caller.
/// </summary>
public interface INativeHelper
{
    /// <summary>Calls <paramref name="method"/> with <paramref name="args"/>; returns its result, or null for none.</summary>
    /// <exception cref="MissingMethodException">The helper has no such method.</exception>
    object? Call(string method, params object[] args);
}
