/*
 * Connects the menu to device services: reminders, the share sheet, the native helper and the
 * store page. The first three behaviours publish themselves through a static Instance set in Awake
 * and reach the platform through OnlinePlatform for their own Host. Reminders are cancelled and
 * scheduled again in Start, while sharing and native calls happen only when asked for. Because the
 * static fields outlive a scene object, OnDestroy clears them and ResetStatics is marked to run
 * for a new host.
 */
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;
using Kucheh.Platform.Online;

namespace Kucheh.Game.MainMenu;

/// <summary>The game's reminders: every start cancels them and schedules them again from now.</summary>
public sealed class MobileNotificationLocal : Behaviour
{
    /// <summary>
    /// Reminder ids count up from here by array index, so three entries use 1100, 1101 and 1102.
    /// Cancelling works out the same ids again, which is why SendDaily and CancelDaily must keep
    /// the same formula.
    /// </summary>
    public const int FirstId = 1100;
    public static readonly NotificationChannel Channel = new("channel_id", "Default Channel", "Generic notifications", 3);

    public sealed class DailyNotification
    {
        public string Title = "";
        public string Desc = "";
        /// <summary>
        /// Minutes from the moment of scheduling, not a time of day.
        /// </summary>
        public int TimeMinute;
        public bool TitleReplaceWithName;
        public bool ReplaceWithName;
    }

    private static MobileNotificationLocal? _refrence;

    public static MobileNotificationLocal? Instance => _refrence;

    public DailyNotification[] DailyNotifications = [];
    /// <summary>Fills <see cref="DailyNotifications"/> in the current language on the first frame, when set.</summary>
    public Func<DailyNotification[]>? Authored;

    private ILocalNotifications Service => OnlinePlatform.For(Host).Notifications;

    [ResetOnNewHost]
    internal static void ResetStatics() => _refrence = null;

    protected override void Awake() => _refrence = this;

    protected override void OnDestroy()
    {
        // A newer instance may have taken the slot in its own Awake, so only the current holder
        // clears it.
        if (_refrence == this) _refrence = null;
    }

    protected override void Start()
    {
        // The order matters: the texts are filled first so that cancelling and sending walk the
        // same array, and the channel is registered before the reminders that name it by id.
        if (Authored is not null) DailyNotifications = Authored();
        Service.RegisterChannel(Channel);
        CancelDaily();
        SendDaily();
    }

    /// <summary>
    /// The due time is the device's local time now plus minuteToGo, so 90 at 10:00 means 11:30.
    /// </summary>
    public void SendNotification(int id, string title, string desc, int minuteToGo)
        => Service.Schedule(new ScheduledNotification(id, title, desc, Host.Device.LocalNow.AddMinutes(minuteToGo), "icon_small", "icon_large", Channel.Id));

    public void CancelNotification(int id) => Service.Cancel(id);

    public void CancelAllNotifications() => Service.CancelAll();

    public void SendDaily()
    {
        for (var i = 0; i < DailyNotifications.Length; i++)
        {
            var n = DailyNotifications[i];
            SendNotification(FirstId + i, n.Title, n.Desc, n.TimeMinute);
        }
    }

    public void CancelDaily()
    {
        for (var i = 0; i < DailyNotifications.Length; i++) Service.Cancel(FirstId + i);
    }
}

/// <summary>Hands a text and an optional picture (or a screenshot) to the share sheet.</summary>
public sealed class MobileShare : Behaviour
{
    private static MobileShare? _refrence;

    public static MobileShare? Instance => _refrence;

    [ResetOnNewHost]
    internal static void ResetStatics() => _refrence = null;

    protected override void Awake() => _refrence = this;

    protected override void OnDestroy()
    {
        if (_refrence == this) _refrence = null;
    }

    public void Share(Texture? image, string subject, string body, Action<bool>? result)
    {
        // A null image gives null bytes, and the share then carries text only. Null texts become
        // empty strings, and a null result callback is skipped.
        var png = image?.EncodeToPng();
        OnlinePlatform.For(Host).Share.Share(subject ?? "", body ?? "", png, "Image.png", shared => result?.Invoke(shared));
    }

    /// <summary>Shares a picture of the whole screen as drawn at the end of this frame.</summary>
    public void ShareScreenShot(string subject, string body, Action<bool>? result)
        => RenderSystem.For(Host).RequestCapture(shot => Share(shot, subject, body, result));
}

/// <summary>Calls into the platform's native helper by name, and the callbacks it sends back.</summary>
public sealed class AndroidBridge : Behaviour
{
    private static AndroidBridge? _instance;

    public static AndroidBridge? Instance => _instance;

    [ResetOnNewHost]
    internal static void ResetStatics() => _instance = null;

    protected override void Awake()
    {
        // Here the first live instance wins: a second one destroys its whole scene object and
        // returns before touching the slot. An instance whose object is already gone does not
        // count and is replaced.
        if (_instance is not null && _instance != this && !_instance.Object.IsGone)
        {
            Object.Destroy();
            return;
        }
        _instance = this;
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
    }

    /// <summary>
    /// The method name travels as a plain string, so the compiler can't check it. The wrappers
    /// below turn null texts into empty ones before they get here, and only GetTimer passes the
    /// answer on.
    /// </summary>
    private object? Call(string method, params object[] args) => OnlinePlatform.For(Host).Native.Call(method, args);

    public void ShowToast(string str) => Call("ShowToast", str ?? "");

    public void SendEmail(string to, string subject, string text) => Call("SendEmail", to ?? "", subject ?? "", text ?? "");

    public void SendAPK(string package) => Call("SendAPK", package ?? "");

    public void Rate(string link) => Call("Rate", link ?? "");

    public void ResetTimer() => Call("ResetTimer");

    public object? GetTimer() => Call("GetTimer");

    public void StartTimerService() => Call("StartTimerService");

    public void StopTimerService() => Call("StopTimerService");

    public void SetAlarm(int id, string title, string body, int sec) => Call("SetAlarm", id, title ?? "", body ?? "", sec);

    public void CancelAlarm(int id) => Call("CancenlAlarm", id);

    public void SetDeviceID(string result) { }

    public void HasApplication(string result) { }

    /// <summary>
    /// With no host running the message is dropped.
    /// </summary>
    public static void Log(string l) => GameHost.CurrentOrNull?.Log.Info(l);
}

/// <summary>The menu's link to the studio's page in the build's app store.</summary>
public sealed class MenuVoskAd : Behaviour
{
    public string Cafe_URL = "https://cafebazaar.ir/developer/kucheh";
    public string Myket_URL = "https://myket.ir/developer/kucheh";

    public void OnClick()
    {
        var url = MainManager.Store == TargetStore.CafeBazaar ? Cafe_URL : Myket_URL;
        // The addresses are public fields that can be changed from outside, so the chosen one is
        // checked, and one that fails opens nothing.
        if (Online.UrlSafety.IsWebAddress(url)) Host.Device.OpenUrl(url);
    }
}
