/*
 * Builds the tree of online and device services under the core object and connects each service to
 * the screens it drives. Build makes the children one after another; a component that must find
 * its settings ready is added to an inactive object, filled in, and only then switched on. The
 * screens come from partial methods, which take the service as an argument so that their buttons
 * can call back into it. RegisterUnlessTaken is how the services enter the host from their own
 * Awake.
 */
using Kucheh.Game.MainMenu;
using Kucheh.Platform.Core;
using Tessar;
using VoskGames;

namespace Kucheh.Game.Online;

/// <summary>Puts the online and device services under the core object, with their screens.</summary>
public static partial class OnlineServices
{
    /// <summary>Above the menu's pages and the coin boards, below the message box and the black page.</summary>
    public const int PagesSortOrder = 70;
    /// <summary>
    /// At 66 the promotion banner lies under the pages at 70, so a page opened while the banner is
    /// up covers it.
    /// </summary>
    public const int BannerSortOrder = 66;

    /// <summary>
    /// ServerSystem falls back on this id when the remote configuration gives none, and then stores
    /// it. A device that has stored an id keeps using it, so a new value here reaches only devices
    /// with nothing stored.
    /// </summary>
    public const string BackUpTitleID = "K7C4E";

    [CoreService(20)]
    internal static void Build(SceneObject core, GameHost host)
    {
        var obj = new SceneObject("Online", core);
        new SceneObject("EventCollector", obj).AddComponent<EventCollector>();
        new SceneObject("TimeZoneChecker", obj).AddComponent<TimeZoneChecker>();
        var time = new SceneObject("ServerTime", obj).AddComponent<ServerTime>();

        // The server system connects as soon as it is made, so its settings come in before it.
        var serverObj = new SceneObject("ServerSystem", obj);
        serverObj.SetActive(false);
        var server = serverObj.AddComponent<ServerSystem>();
        server.MyServerTime = time;
        server.BackUpTitleID = BackUpTitleID;
        server.DornikIsAvailble = false;
        server.DornikURL = "https://kucheh.example/dornik";
        // Awake runs here: it registers the server and starts connecting. The time service was
        // made earlier so that it could be handed over before this point.
        serverObj.SetActive(true);

        var worker = new SceneObject("OfflineWorker", obj).AddComponent<OfflineWorker>();
        worker.BuyPage = BuildWorkerPage(obj, worker);

        var device = new SceneObject("DeviceServices", obj);
        var reminders = device.AddComponent<MobileNotificationLocal>();
        // The method itself is handed over, not its result, so the texts are looked up when the
        // reminders are asked for and not while the tree is built.
        reminders.Authored = DailyReminders;
        device.AddComponent<MobileShare>();
        device.AddComponent<AndroidBridge>();

        var gifts = new SceneObject("FetchGifts", obj).AddComponent<FetchGifts>();
        gifts.phone = BuildPhone(obj, gifts);
        gifts.categories = Categories();

        var promoObj = new SceneObject("PromoteSystem", obj);
        // Kept inactive until the market and both bridges are set, so the component does not wake
        // with them missing.
        promoObj.SetActive(false);
        var promo = promoObj.AddComponent<PromoteSystem>();
        promo._market = MainManager.Store switch
        {
            TargetStore.CafeBazaar => PromoteSystem.Market.Cafe,
            TargetStore.Myket => PromoteSystem.Market.Myket,
            _ => PromoteSystem.Market.Other,
        };
        promo._landscapeBridge = BuildPromoteBridge(promoObj, "Landscape", landscape: true);
        promo._portraitBridge = BuildPromoteBridge(promoObj, "Portrait", landscape: false);
        promoObj.SetActive(true);
    }

    /// <summary>
    /// Each entry name is completed with "Title" and "Text", so "Reminder/Day1" reads
    /// "Reminder/Day1Title" and "Reminder/Day1Text". The times are minutes: 1440 is one day, 4320
    /// is three.
    /// </summary>
    private static MobileNotificationLocal.DailyNotification[] DailyReminders()
    {
        MobileNotificationLocal.DailyNotification Reminder(string entry, int minutes) => new()
        {
            Title = LCustomText.Plain(new Kucheh.Platform.Localization.LocalizedString(OnlineTexts.Table, entry + "Title")),
            Desc = LCustomText.Plain(new Kucheh.Platform.Localization.LocalizedString(OnlineTexts.Table, entry + "Text")),
            TimeMinute = minutes,
        };
        return [Reminder("Reminder/Day1", 1440), Reminder("Reminder/Day3", 4320)];
    }

    /// <summary>
    /// A partial void method without an access modifier may have no body; the call then disappears
    /// and the worker's page stays an empty object. The partial methods below return values and
    /// must have a body.
    /// </summary>
    static partial void DressWorkerPage(SceneObject page, OfflineWorker worker);

    private static SceneObject BuildWorkerPage(SceneObject parent, OfflineWorker worker)
    {
        var page = new SceneObject("WorkerPage", parent);
        DressWorkerPage(page, worker);
        return page;
    }

    private static partial Phone BuildPhone(SceneObject parent, FetchGifts gifts);

    private static partial RewardCategory[] Categories();

    private static partial PromoteBridge BuildPromoteBridge(SceneObject parent, string name, bool landscape);
}

/// <summary>How the online services put themselves on the host.</summary>
internal static class ServiceRegistration
{
    /// <summary>Registers <paramref name="service"/> unless one is there already: a stand-in put first (a test's fake) keeps its place.</summary>
    public static void RegisterUnlessTaken<T>(this GameHost host, T service) where T : class
    {
        // The lookup goes by T, so callers name the interface explicitly; an inferred T would be
        // the concrete class, and a fake registered under the interface would not be found.
        if (host.FindService<T>() is null) host.Register(service);
    }
}
