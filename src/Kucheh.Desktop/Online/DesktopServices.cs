/*
 * Gives the game its desktop clipboard, sharing, native calls and in-window notices. Sharing
 * copies the text at once, writes a picture on a worker task and reports back through the host's
 * Post. Native calls are chosen by method name: links pass a check before the system's opener is
 * started, and unknown names go to a logging helper. Toast builds its scene objects on first use,
 * and a component on them calls back into Tick to hide the notice when its time is up.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;
using Kucheh.Platform.Online;
using Kucheh.Platform.Storage;
using Kucheh.Platform.UI;

namespace Kucheh.Desktop.Online;

/// <summary>The system clipboard of the window (raylib's), read and written on the main thread.</summary>
public sealed class WindowClipboard : IClipboard
{
    public string GetText() => Raylib_cs.Raylib.GetClipboardText_() ?? "";

    public void SetText(string text) => Raylib_cs.Raylib.SetClipboardText(text ?? "");
}

/// <summary>
/// Sharing on the desktop: the text goes to the clipboard and a picture is saved under the data folder's "shared"
/// folder; a short notice in the window says what happened.
/// </summary>
public sealed class DesktopShareSheet(GameHost host, DataPaths paths, IClipboard clipboard, Toast toast) : IShareSheet
{
    /// <summary>
    /// The callback is posted to the host, not called from inside this method. Without a picture it
    /// gets true; with one it tells whether the file was written, since the text is on the
    /// clipboard either way.
    /// </summary>
    public void Share(string subject, string body, byte[]? png, string fileName, Action<bool> result)
    {
        var text = string.IsNullOrEmpty(subject) ? body : subject + Environment.NewLine + body;
        clipboard.SetText(text);
        if (png is null)
        {
            toast.Show("Copied to the clipboard");
            host.Post(() => result(true));
            return;
        }
        var folder = Path.Combine(paths.Files, "shared");
        // Only the bare name of fileName is used, so a directory part is dropped and the extension
        // replaced: "a/cat.jpg" becomes "cat-" plus the time stamp plus ".png". The stamp is taken
        // here, before the task starts, so it marks the moment of sharing.
        var name = Path.GetFileNameWithoutExtension(fileName) + "-" + host.Device.LocalNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + ".png";
        var full = Path.Combine(folder, name);
        // The disk work stays off the caller's thread so a slow write does not hold up a frame;
        // the toast and the callback are then reached only through Post.
        _ = Task.Run(() =>
        {
            bool ok;
            try
            {
                Directory.CreateDirectory(folder);
                File.WriteAllBytes(full, png);
                ok = true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                host.Log.Warn($"share: cannot save the picture to {full}: {e.Message}");
                ok = false;
            }
            host.Post(() =>
            {
                toast.Show(ok ? "Copied to the clipboard; picture saved to " + full : "Copied to the clipboard");
                result(ok);
            });
        });
    }
}

/// <summary>
/// The native helper on the desktop: a toast in the window, a mail link and the store page in the desktop's own
/// programs, alarms as reminders, a timer kept in memory; the rest is logged.
/// </summary>
public sealed class DesktopNativeHelper(GameHost host, Toast toast, ILocalNotifications reminders, Func<ProcessStartInfo, bool>? launcher = null)
    : INativeHelper
{
    /// <summary>
    /// Takes the method names that Call does not handle itself.
    /// </summary>
    private readonly INativeHelper _names = new LoggingNativeHelper(host.Log);
    /// <summary>
    /// Zero until the first ResetTimer, so GetTimer before that counts from the clock's own start.
    /// </summary>
    private double _timerStart;
    private readonly Func<ProcessStartInfo, bool> _launch = launcher ?? Start;

    public object? Call(string method, params object[] args)
    {
        // A missing argument or a null one reads as an empty string, and numbers are written the
        // same in every locale.
        string Arg(int i) => i < args.Length ? Convert.ToString(args[i], CultureInfo.InvariantCulture) ?? "" : "";
        // Only a boxed int counts: a long, the string "5" or a missing argument gives 0.
        int Int(int i) => i < args.Length && args[i] is int n ? n : 0;
        switch (method)
        {
            case "ShowToast":
                toast.Show(Arg(0));
                return null;
            case "SendEmail":
                return Open(MailLink(Arg(0), Arg(1), Arg(2)));
            case "Rate":
                return Open(Arg(0));
            case "ResetTimer":
                _timerStart = host.Clock.RealTimeSinceStart;
                return null;
            case "GetTimer":
                // The cast drops the fraction: reset at 10.0 and asked at 72.9 gives "62". The
                // result is a string, not a number.
                return ((long)(host.Clock.RealTimeSinceStart - _timerStart)).ToString(CultureInfo.InvariantCulture);
            case "SetAlarm":
                // Arguments are the id, two texts and a delay in seconds from now; a missing delay
                // gives 0.
                reminders.Schedule(new ScheduledNotification(Int(0), Arg(1), Arg(2), host.Device.LocalNow.AddSeconds(Int(3)), "icon_small", "icon_large", "channel_id"));
                return null;
            case "CancenlAlarm":
                reminders.Cancel(Int(0));
                return null;
            default:
                return _names.Call(method, args);
        }
    }

    /// <summary>A mailto address with the subject and body escaped; null when the address is no plain mail address.</summary>
    public static string? MailLink(string to, string subject, string body)
    {
        // The characters ?, & and # would end the address part of the link or split its query, so
        // an address holding one is refused, not escaped. Exactly one @ is required.
        if (string.IsNullOrWhiteSpace(to) || to.Any(c => char.IsControl(c) || c is '?' or '&' or '/' or ' ' or '#') || to.Count(c => c == '@') != 1) return null;
        // Escaping also turns @ into %40, which is put back for the address only. A subject "1+1 =
        // 2" becomes "1%2B1%20%3D%202", so it cannot break the query apart.
        return "mailto:" + Uri.EscapeDataString(to).Replace("%40", "@", StringComparison.Ordinal)
                         + "?subject=" + Uri.EscapeDataString(subject ?? "") + "&body=" + Uri.EscapeDataString(body ?? "");
    }

    /// <summary>
    /// Gate for both mail and store links: only a mailto link or one accepted by IsWebAddress goes
    /// on to the launcher. The null that MailLink returns for a bad address ends here as a warning
    /// and false.
    /// </summary>
    private bool Open(string? link)
    {
        if (link is null || !(link.StartsWith("mailto:", StringComparison.Ordinal) || Kucheh.Game.Online.UrlSafety.IsWebAddress(link)))
        {
            host.Log.Warn("native: not opening " + (link ?? "a link that is no address"));
            return false;
        }
        var start = new ProcessStartInfo(OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open")
        {
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        // Passed as one argument with no shell in between, so an & or a space in the link does not
        // split it.
        start.ArgumentList.Add(link.Trim());
        try { return _launch(start); }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            host.Log.Warn("native: cannot open " + link + ": " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// Does not wait for the opener: true means a process was started, not that the link was shown.
    /// Disposing releases the handle and leaves the program running.
    /// </summary>
    private static bool Start(ProcessStartInfo start)
    {
        using var p = Process.Start(start);
        return p is not null;
    }
}

/// <summary>A short notice at the foot of the window, over everything, for a few seconds.</summary>
public sealed class Toast(GameHost host)
{
    public const float Seconds = 3f;
    private Label? _label;
    private SceneObject? _root;
    /// <summary>
    /// Hide time on the host's real-time clock, moved on by every Show.
    /// </summary>
    private double _until;

    public string Text => _label?.Text ?? "";

    public bool Visible => _root is { ActiveSelf: true };

    /// <summary>
    /// A new notice replaces the one on screen and restarts its time: shown at 10.0 it goes at the
    /// first tick from 13.0 on, but another Show at 12.0 moves that to 15.0.
    /// </summary>
    public void Show(string text)
    {
        // A destroyed root is built anew, which also replaces the label, so the lines below never
        // write to a dead one.
        if (_root is null || _root.IsGone) Build();
        _label!.Text = text ?? "";
        _root!.SetActive(true);
        _until = host.Clock.RealTimeSinceStart + Seconds;
    }

    private void Build()
    {
        _root = new SceneObject("Toast");
        _root.KeepAcrossLoads();
        _root.AddComponent<Canvas>().SortOrder = 950;
        var rect = new SceneObject("Panel", _root).AddComponent<UiRect>();
        // Ties the panel to the middle of the bottom edge; the offset below lifts it clear of that
        // edge.
        rect.SetAnchor(new Vector2(0.5f, 0f));
        rect.SizeDelta = new Vector2(1400f, 90f);
        rect.AnchoredPosition = new Vector2(0f, 110f);
        var back = rect.Object.AddComponent<Image>();
        back.Color = new Color(0.08f, 0.07f, 0.1f, 0.85f);
        var label = new SceneObject("Text", rect.Object).AddComponent<UiRect>();
        label.StretchToParent();
        _label = label.Object.AddComponent<Label>();
        _label.FontSize = 36f;
        _label.Color = Color.White;
        _label.Alignment = TextAlign.Center;
        _label.VerticalAlignment = TextVerticalAlign.Middle;
        _root.AddComponent<ToastTimer>().Owner = this;
    }

    /// <summary>
    /// Does nothing while the notice is hidden, so the deadline matters only after a Show.
    /// </summary>
    internal void Tick()
    {
        if (_root is { ActiveSelf: true } && host.Clock.RealTimeSinceStart >= _until) _root.SetActive(false);
    }

    private sealed class ToastTimer : Behaviour
    {
        public Toast? Owner;

        protected override void Update() => Owner?.Tick();
    }
}
