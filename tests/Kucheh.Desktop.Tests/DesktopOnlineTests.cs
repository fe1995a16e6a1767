using System.Diagnostics;
using Kucheh.Desktop.Online;
using Kucheh.Platform.Services;
using Kucheh.Testing;

namespace Kucheh.Desktop.Tests;

/// <summary>The desktop's reminders and native helper.</summary>
public sealed class DesktopOnlineTests : IDisposable
{
    /// <summary>
    /// Only the name is made here. The reminder test never creates the folder, so
    /// DesktopNotifications has to do it when it saves.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kucheh-rem-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Cases that never create the folder end here too: DirectoryNotFoundException is an
        // IOException, so it is swallowed.
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    private sealed class Outlet : INotificationOutlet
    {
        public readonly List<int> Shown = new();

        public void Show(ScheduledNotification notification) => Shown.Add(notification.Id);
    }

    [Fact]
    public void Reminders_are_kept_across_runs_and_those_that_fell_due_while_closed_show_once_at_the_next_start()
    {
        var file = Path.Combine(_dir, "reminders.json");
        // The lambdas below capture this variable itself, so assigning to it moves the clock of
        // whichever instance is alive.
        var now = new DateTime(2026, 3, 20, 12, 0, 0);
        var log = new MemoryLog();
        var outlet = new Outlet();
        using (var first = new DesktopNotifications(file, log, () => now, outlet, null))
        {
            first.Schedule(new ScheduledNotification(1100, "a", "A", now.AddDays(1), "s", "l", "channel_id"));
            first.Schedule(new ScheduledNotification(1101, "b", "B", now.AddDays(3), "s", "l", "channel_id"));
            first.Schedule(new ScheduledNotification(7, "c", "C", now.AddMinutes(5), "s", "l", "channel_id"));
            first.Cancel(7);
        }
        // Two days on, 1100 (due after one day) is overdue and 1101 (due after three) is not.
        // Reminder 7 would be overdue as well, but its cancelling must have reached the file.
        now = now.AddDays(2);
        using (var second = new DesktopNotifications(file, log, () => now, outlet, null))
        {
            // Nothing has called ShowDue yet, so the constructor itself must show what is overdue.
            Assert.Equal([1100], outlet.Shown);
            Assert.Equal([1101], second.Scheduled.Select(n => n.Id));
            // This is the exact due time of 1101: a reminder counts as due when the times are
            // equal, not only once it has passed.
            now = now.AddDays(1);
            second.ShowDue();
            Assert.Equal([1100, 1101], outlet.Shown);
        }
        using var third = new DesktopNotifications(file, log, () => now, outlet, null);
        Assert.Empty(third.Scheduled);
        Assert.Equal(2, outlet.Shown.Count);
    }

    [Fact]
    public void A_damaged_schedule_starts_afresh()
    {
        Directory.CreateDirectory(_dir);
        var file = Path.Combine(_dir, "reminders.json");
        File.WriteAllText(file, "{ not json");
        var log = new MemoryLog();
        using var n = new DesktopNotifications(file, log, () => DateTime.Now, new Outlet(), null);
        Assert.Empty(n.Scheduled);
        // The unreadable file must not throw from the constructor, but its loss has to be logged.
        Assert.Contains(log.Lines, l => l.Message.StartsWith("reminders: the schedule", StringComparison.Ordinal));
    }

    /// <summary>
    /// A '?' or '&amp;' in the address could add fields to the link and a line break could add a
    /// header, so the result is null, not an escaped address.
    /// </summary>
    [Theory]
    [InlineData("help@kucheh.example", "Hi & bye", "a\nb", "mailto:help@kucheh.example?subject=Hi%20%26%20bye&body=a%0Ab")]
    [InlineData("a@b?cc=x@y", "s", "b", null)]
    [InlineData("a@b&x", "s", "b", null)]
    [InlineData("no-at-sign", "s", "b", null)]
    [InlineData("a@b\r\nBcc: c@d", "s", "b", null)]
    [InlineData("", "s", "b", null)]
    public void A_mail_link_escapes_its_parts_and_refuses_an_address_that_carries_more(string to, string subject, string body, string? link)
        => Assert.Equal(link, DesktopNativeHelper.MailLink(to, subject, body));

    [Fact]
    public void The_native_helper_opens_only_mail_and_web_links_and_turns_alarms_into_reminders()
    {
        using var t = new TestHost();
        var started = new List<string>();
        var reminders = new Kucheh.Platform.Online.MemoryNotifications();
        // Returning true reports a successful start, while the joined arguments show which link
        // would have been opened.
        var helper = new DesktopNativeHelper(t.Host, new Toast(t.Host), reminders, p => { started.Add(string.Join(" ", p.ArgumentList)); return true; });
        helper.Call("Rate", "https://myket.ir/app/x");
        helper.Call("Rate", "javascript:alert(1)");
        helper.Call("SendEmail", "help@kucheh.example", "s", "b");
        helper.Call("ShowToast", "hello");
        helper.Call("SetAlarm", 9, "t", "b", 60);
        Assert.Equal(["https://myket.ir/app/x", "mailto:help@kucheh.example?subject=s&body=b"], started);
        Assert.Equal(t.Device.LocalNow.AddSeconds(60), reminders.Scheduled[9].FireTime);
        // Call looks methods up by this exact string. Keep the spelling: the last assertion
        // expects "CancelAlarm" to throw.
        helper.Call("CancenlAlarm", 9);
        Assert.Empty(reminders.Scheduled);
        helper.Call("StartTimerService");
        Assert.True(t.Log.Contains("native: StartTimerService()"));
        Assert.Throws<MissingMethodException>(() => helper.Call("CancelAlarm", 1));
    }
}
