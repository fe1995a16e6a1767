using System.Globalization;
using System.Text.Json;
using Kucheh.Platform.Core;
using Tmds.DBus.Protocol;

namespace Kucheh.Desktop.Online;

/// <summary>
/// Reminders on the desktop: the schedule is kept in a file of the data folder; a reminder that falls due while the
/// game runs is shown through the desktop's notification service on the session bus, and one that fell due while
/// the game was closed is shown at the next start. Without a session bus the reminder goes to the log.
/// </summary>
public sealed class DesktopNotifications : ILocalNotifications, IDisposable
{
    private readonly string _file;
    private readonly ILog _log;
    private readonly Func<DateTime> _now;
    private readonly INotificationOutlet _outlet;
    private readonly Dictionary<int, ScheduledNotification> _scheduled = new();
    private readonly List<NotificationChannel> _channels = new();
    private readonly Lock _lock = new();
    private readonly Timer? _timer;

    /// <param name="file">The schedule's file.</param>
    /// <param name="now">The device's local clock.</param>
    /// <param name="outlet">Where a due reminder is shown (the session bus, or the log in tests).</param>
    /// <param name="checkEvery">How often the schedule is looked at while the game runs; null: never (tests call <see cref="ShowDue"/>).</param>
    public DesktopNotifications(string file, ILog log, Func<DateTime> now, INotificationOutlet outlet, TimeSpan? checkEvery)
    {
        _file = file;
        _log = log;
        _now = now;
        _outlet = outlet;
        Load();
        // What fell due while the game was closed is shown now, once.
        ShowDue();
        if (checkEvery is { } every) _timer = new Timer(_ => ShowDue(), null, every, every);
    }

    public IReadOnlyCollection<ScheduledNotification> Scheduled
    {
        get { lock (_lock) return _scheduled.Values.ToArray(); }
    }

    public void RegisterChannel(NotificationChannel channel)
    {
        lock (_lock)
        {
            _channels.RemoveAll(c => c.Id == channel.Id);
            _channels.Add(channel);
        }
    }

    public void Schedule(ScheduledNotification notification)
    {
        lock (_lock) _scheduled[notification.Id] = notification;
        Save();
    }

    public void Cancel(int id)
    {
        bool removed;
        lock (_lock) removed = _scheduled.Remove(id);
        if (removed) Save();
    }

    public void CancelAll()
    {
        lock (_lock) _scheduled.Clear();
        Save();
    }

    /// <summary>Shows and forgets every reminder whose time has come.</summary>
    public void ShowDue()
    {
        List<ScheduledNotification> due;
        var now = _now();
        lock (_lock)
        {
            due = _scheduled.Values.Where(n => n.FireTime <= now).OrderBy(n => n.FireTime).ToList();
            foreach (var n in due) _scheduled.Remove(n.Id);
        }
        if (due.Count == 0) return;
        Save();
        foreach (var n in due) _outlet.Show(n);
    }

    internal sealed record Stored(int Id, string Title, string Text, string FireTime, string SmallIcon, string LargeIcon, string ChannelId);

    private void Load()
    {
        try
        {
            if (!File.Exists(_file)) return;
            var rows = JsonSerializer.Deserialize(File.ReadAllBytes(_file), RemindersJsonContext.Default.StoredArray) ?? [];
            foreach (var r in rows)
            {
                if (r is null || !DateTime.TryParse(r.FireTime, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var at)) continue;
                _scheduled[r.Id] = new ScheduledNotification(r.Id, r.Title ?? "", r.Text ?? "", at, r.SmallIcon ?? "", r.LargeIcon ?? "", r.ChannelId ?? "");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            _log.Warn($"reminders: the schedule {_file} cannot be read ({e.Message}); starting afresh");
        }
    }

    private void Save()
    {
        Stored[] rows;
        lock (_lock)
            rows = _scheduled.Values.OrderBy(n => n.Id)
                .Select(n => new Stored(n.Id, n.Title, n.Text, n.FireTime.ToString("o", CultureInfo.InvariantCulture), n.SmallIcon, n.LargeIcon, n.ChannelId)).ToArray();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_file))!);
            var temp = _file + ".tmp";
            File.WriteAllBytes(temp, JsonSerializer.SerializeToUtf8Bytes(rows, RemindersJsonContext.Default.StoredArray));
            File.Move(temp, _file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warn($"reminders: the schedule cannot be kept in {_file}: {e.Message}");
        }
    }

    public void Dispose() => _timer?.Dispose();
}

/// <summary>Where a reminder that is due is shown.</summary>
public interface INotificationOutlet
{
    void Show(ScheduledNotification notification);
}

/// <summary>
/// The freedesktop notification service on the session bus (org.freedesktop.Notifications.Notify). With no session
/// bus, or no service on it, the reminder is written to the log instead.
/// </summary>
public sealed class SessionBusOutlet(ILog log) : INotificationOutlet
{
    public void Show(ScheduledNotification n)
    {
        var address = DBusAddress.Session;
        if (string.IsNullOrEmpty(address))
        {
            log.Info($"reminder {n.Id}: {n.Title}: {n.Text} (no session bus)");
            return;
        }
        _ = Task.Run(async () =>
        {
            try
            {
                using var connection = new DBusConnection(address);
                await connection.ConnectAsync().ConfigureAwait(false);
                await connection.CallMethodAsync(NotifyMessage(connection, n)).ConfigureAwait(false);
                log.Info($"reminder {n.Id} shown on the desktop");
            }
            catch (Exception e)
            {
                log.Info($"reminder {n.Id}: {n.Title}: {n.Text} (the desktop did not take it: {e.Message})");
            }
        });
    }

    private static MessageBuffer NotifyMessage(DBusConnection connection, ScheduledNotification n)
    {
        using var writer = connection.GetMessageWriter();
        writer.WriteMethodCallHeader(destination: "org.freedesktop.Notifications", path: "/org/freedesktop/Notifications",
            @interface: "org.freedesktop.Notifications", member: "Notify", signature: "susssasa{sv}i");
        writer.WriteString("Kucheh");
        writer.WriteUInt32(0);
        writer.WriteString("");
        writer.WriteString(n.Title);
        writer.WriteString(n.Text);
        writer.WriteArray(Array.Empty<string>());
        var hints = writer.WriteDictionaryStart();
        writer.WriteDictionaryEnd(hints);
        writer.WriteInt32(-1);
        return writer.CreateMessage();
    }
}

/// <summary>The reminders file's rows, described at compile time.</summary>
[System.Text.Json.Serialization.JsonSerializable(typeof(DesktopNotifications.Stored[]))]
internal sealed partial class RemindersJsonContext : System.Text.Json.Serialization.JsonSerializerContext;
