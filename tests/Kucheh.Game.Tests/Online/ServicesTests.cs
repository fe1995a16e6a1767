/*
 * Runs the online services as components on scene objects in a TestHost, with fakes for the
 * backend, analytics and sharing, and a web and device clock the test controls. Fixture builds the
 * host, puts the fakes on its OnlinePlatform and creates servers; tests that need no backend use a
 * bare TestHost. Work that takes frames moves on only when a test calls Frames or Seconds. So a
 * test sets up store, fakes and subscribers first, then steps the host, then compares callbacks,
 * recorded calls and log lines.
 */
using Kucheh.Game.Ads;
using Kucheh.Game.App;
using Kucheh.Game.MainMenu;
using Kucheh.Game.Online;
using Kucheh.Platform.Core;
using Kucheh.Platform.Online;
using Kucheh.Platform.Services;
using Kucheh.Platform.UI;
using Kucheh.Testing;
using Tessar;
using VoskGames;

namespace Kucheh.Game.Tests.Online;

/// <summary>The online services as components of a running host, against fake outside services.</summary>
[Collection("Game")]
public sealed class ServicesTests
{
    private sealed class Fixture : IDisposable
    {
        /// <summary>
        /// Field initializers run before the constructor body, so the host exists when the
        /// constructor hands it to FakeBackend and OnlinePlatform.
        /// </summary>
        public readonly TestHost T = new();
        public readonly FakeBackend Backend;
        public readonly FakeAnalytics Analytics = new();

        public Fixture()
        {
            Backend = new FakeBackend(T.Host);
            var p = OnlinePlatform.For(T.Host);
            p.Backend = Backend;
            p.Analytics = Analytics;
            // The time service tests register their answers under this address, so both must
            // change together.
            p.WebServer.Resolve("http://studio.test");
        }

        public ServerSystem Server(string backup = "BACKUP", ServerTime? time = null)
        {
            var obj = new SceneObject("ServerSystem");
            // The object stays inactive while the fields are set, so the component cannot start
            // before it has its title id and clock. Activating it makes the server connect by
            // itself, without a call to Connect.
            obj.SetActive(false);
            var s = obj.AddComponent<ServerSystem>();
            s.BackUpTitleID = backup;
            s.MyServerTime = time;
            obj.SetActive(true);
            return s;
        }

        public void Dispose() => T.Dispose();
    }

    [Fact]
    public void Connect_while_connecting_never_answers_and_connect_while_online_answers_at_once()
    {
        using var f = new Fixture();
        f.T.Store.SetString(ServerSystem.TitleIdKey, "K7C4E");
        var server = f.Server();
        var calls = new List<string>();
        // The server is already connecting on its own, so this call is dropped and neither
        // callback ever runs. Code that calls Connect must not wait for an answer in this state.
        server.Connect(() => calls.Add("second ok"), e => calls.Add("second " + e));
        Assert.Equal(ServerSystem.State.Connecting, server.CurrentState);
        f.T.Seconds(2f);
        Assert.Equal(ServerSystem.State.Online, server.CurrentState);
        Assert.Equal("PLAYER01", server.BackendID);
        Assert.Empty(calls);
        // Once online, the answer comes inside the call, with no frame in between.
        server.Connect(() => calls.Add("online ok"), e => calls.Add("online " + e));
        Assert.Equal(["online ok"], calls);
        // The list holds a single login, so neither extra Connect reached the backend. The
        // discount is read by itself before the whole title data.
        Assert.Equal(["login test-device-0001 True", "title-data DiscountPrice", "title-data *"], f.Backend.Calls);
    }

    [Fact]
    public void The_first_title_id_is_kept_for_every_later_start()
    {
        // The block ends the first host before the second part builds its own.
        using (var f = new Fixture())
        {
            f.Server("BACKUP");
            f.T.Seconds(6f);
            Assert.Equal(["BACKUP"], f.Backend.LoginTitles);
            Assert.Equal("BACKUP", f.T.Store.GetString(ServerSystem.TitleIdKey));
            Assert.Equal(1, f.Analytics.Initialized);
        }
        // A new store that holds only the id plays the later start. The server there gets no
        // backup id, so BACKUP in the login can only come from the store.
        var store = new Kucheh.Platform.Storage.MemoryStore();
        store.SetString(ServerSystem.TitleIdKey, "BACKUP");
        using var t = new TestHost(store: store);
        var backend = new FakeBackend(t.Host);
        var analytics = new FakeAnalytics();
        // The remote configuration now names another title, and the stored id must win over it.
        analytics.Config["CServer"] = "NEW";
        OnlinePlatform.For(t.Host).Backend = backend;
        OnlinePlatform.For(t.Host).Analytics = analytics;
        new SceneObject("S").AddComponent<ServerSystem>();
        t.Seconds(2f);
        Assert.Equal(["BACKUP"], backend.LoginTitles);
    }

    [Fact]
    public void No_network_or_a_refused_login_stays_offline_with_the_defaults()
    {
        using var f = new Fixture();
        f.T.Web.Reachability = NetworkReachability.NotReachable;
        var server = f.Server();
        var errors = new List<ServerSystem.Error>();
        f.T.Seconds(2f);
        Assert.True(f.T.Log.Contains("Connection Failed... : NoInternet"));
        // Network and title id are in place now, so the refused login is the only cause of failure
        // left.
        f.T.Web.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        f.Backend.LoginError = BackendError.Of("refused");
        f.T.Store.SetString(ServerSystem.TitleIdKey, "K7C4E");
        server.Connect(() => { }, errors.Add);
        f.T.Seconds(2f);
        // One error, although two attempts failed: the first attempt was the server's own and had
        // no callback from this test.
        Assert.Equal([ServerSystem.Error.FailedToConnect], errors);
        // The defaults are a discount of 1, which leaves prices as they are, and no gifts.
        Assert.Equal((ServerSystem.State.Offline, 1f, 0), (server.CurrentState, server.GetDiscount, server.Gifts.Count));
    }

    [Fact]
    public void A_discount_of_0_8_reaches_the_subscribers_and_a_failed_read_gives_1()
    {
        using var f = new Fixture();
        f.T.Store.SetString(ServerSystem.TitleIdKey, "K7C4E");
        f.Backend.TitleData["DiscountPrice"] = "0.8";
        f.Backend.TitleData["Nowruz"] = "1";
        var server = f.Server();
        var seen = new List<float>();
        var gifts = 0;
        // The server is already connecting, but its events come only when the host is stepped, so
        // subscribing here misses nothing.
        server.OnDiscountPrice += seen.Add;
        server.OnGiftEvent += () => gifts++;
        f.T.Seconds(2f);
        // Comparing the whole list also proves that the event was raised just once.
        Assert.Equal([0.8f], seen);
        Assert.Equal(0.8f, server.GetDiscount);
        Assert.Equal(["Nowruz"], server.Gifts);
        Assert.Equal(1, gifts);
        Assert.True(f.T.Log.Contains("check_discount") && f.T.Log.Contains("Get key: 0.8"));

        using var g = new Fixture();
        g.T.Store.SetString(ServerSystem.TitleIdKey, "K7C4E");
        // The login still succeeds and only the title data fails. Subscribers must hear 1 even
        // then, so they are not left waiting for a price.
        g.Backend.TitleDataError = BackendError.Of("down");
        var s2 = g.Server();
        var seen2 = new List<float>();
        s2.OnDiscountPrice += seen2.Add;
        g.T.Seconds(2f);
        Assert.Equal([1f], seen2);
        Assert.True(g.T.Log.Contains("Got error getting titleData:down"));
    }

    [Fact]
    public void The_time_is_fetched_once_an_hour_and_runs_on_with_the_device_clock()
    {
        using var f = new Fixture();
        f.T.Web.Answer("http://studio.test/_webservices/currenttime.php", "0");
        f.T.Store.SetString(ServerSystem.TitleIdKey, "K7C4E");
        var time = new SceneObject("Time").AddComponent<ServerTime>();
        f.Server(time: time);
        f.T.Seconds(2f);
        Assert.True(f.T.Log.Contains("Time: 1970-01-01 03:30:00"));
        Assert.Equal(1, time.FetchCount);
        DateTime? got = null;
        // The answer is the fetched time plus what the device clock has moved since: 03:30 and ten
        // minutes make 03:40. It comes inside the call, without a new fetch.
        f.T.Device.LocalNow = f.T.Device.LocalNow.AddMinutes(10);
        time.GetTime(t => got = t, _ => { });
        Assert.Equal(new DateTime(1970, 1, 1, 3, 40, 0), got);
        // The device clock set back a day within the hour moves the answer back a day.
        f.T.Device.LocalNow = f.T.Device.LocalNow.AddDays(-1);
        time.GetTime(t => got = t, _ => { });
        Assert.Equal(new DateTime(1969, 12, 31, 3, 40, 0), got);
        Assert.Equal(1, time.FetchCount);
        // This undoes the day set back and adds an hour, so the clock stands 70 minutes after the
        // fetch and the kept time is too old. A fetch takes frames, hence the step before the
        // count is read.
        f.T.Device.LocalNow = f.T.Device.LocalNow.AddDays(1).AddHours(1);
        time.GetTime(t => got = t, _ => { });
        f.T.Frames(3);
        Assert.Equal(2, time.FetchCount);
    }

    [Fact]
    public void A_bad_time_reply_asks_the_cloud_script_and_offline_the_device_clock_answers()
    {
        using var f = new Fixture();
        // This body is no number, so the web reply counts as failed although its status is good,
        // and the cloud script is asked next.
        f.T.Web.Answer("http://studio.test/_webservices/currenttime.php", "not a number");
        f.Backend.CloudResult = "{\"messageValue\": 1700000000000}";
        f.T.Store.SetString(ServerSystem.TitleIdKey, "K7C4E");
        var time = new SceneObject("Time").AddComponent<ServerTime>();
        f.Server(time: time);
        f.T.Seconds(2f);
        Assert.True(f.T.Log.Contains("Time: 2023-11-15 01:43:20"));

        using var g = new Fixture();
        // Both sources fail here: the web with status 500, the cloud script with a reply that has
        // no messageValue.
        g.T.Web.Answer("http://studio.test/_webservices/currenttime.php", "x", 500);
        g.Backend.CloudResult = "{\"nothing\": 1}";
        g.T.Store.SetString(ServerSystem.TitleIdKey, "K7C4E");
        var t2 = new SceneObject("Time").AddComponent<ServerTime>();
        g.Server(time: t2);
        g.T.Seconds(2f);
        string? error = null;
        // The earliest date makes the last fetch look older than an hour, which forces GetTime to
        // ask the sources again and report their failure.
        t2.syncTime = DateTime.MinValue;
        t2.GetTime(_ => { }, e => error = e);
        g.T.Frames(3);
        Assert.Equal(ServerTime.UnknownErrorText, error);

        using var h = new Fixture();
        var t3 = new SceneObject("Time").AddComponent<ServerTime>();
        DateTime? got = null;
        // This host has no server, so nothing is fetched and the device time comes back unchanged
        // inside the call.
        t3.GetTime(t => got = t, _ => { });
        Assert.Equal(h.T.Device.LocalNow, got);
    }

    [Fact]
    public void Iran_is_told_by_the_zone_description_and_the_developer_override_wins()
    {
        using var t = new TestHost();
        var checker = new SceneObject("Z").AddComponent<TimeZoneChecker>();
        Assert.False(checker.IsIran); // before its first frame
        t.Frames(1);
        Assert.True(checker.IsIran);
        // The zone was just recognised as Iran, so false can only come from the override.
        checker.IsDebug = true;
        Assert.False(checker.IsIran);
        // These zones come from the machine that runs the test; the lookup throws where the system
        // has no zone of that name.
        Assert.True(TimeZoneChecker.Describes(TimeZoneInfo.FindSystemTimeZoneById("Asia/Tehran").ToSerializedString(), "+03:30"));
        Assert.False(TimeZoneChecker.Describes(TimeZoneInfo.FindSystemTimeZoneById("Europe/Istanbul").ToSerializedString(), "+03:30"));
    }

    [Fact]
    public void Uncollected_income_grows_from_the_old_minute_and_a_grant_restarts_the_clock()
    {
        using var t = new TestHost();
        var now = OfflineWorker.MinutesOf(t.Device.LocalNow);
        // The stored value is a minute count, here one hour back. With the first rate of 60 an
        // hour and a cap of 500, that hour gives the 60 coins expected after the first frame.
        UserData.SetInt(OfflineWorker.LastTimeKey, now - 60);
        var worker = new SceneObject("W").AddComponent<OfflineWorker>();
        worker.InComeInHour = [60, 120];
        worker.MaxInCome = [500, 1500];
        t.Frames(1);
        Assert.Equal(60, worker.coin);
        t.Seconds(300f);
        Assert.Equal(now - 60, UserData.GetInt(OfflineWorker.LastTimeKey, 0)); // waiting coins keep the old minute
        bool? chosen = null;
        worker.ShowPage(c => chosen = c);
        worker.OnShop_CloseClick();
        Assert.Equal(false, chosen);
        Assert.False(worker.IsPurchased);
        // The page has to be shown again, since closing it ended the first choice with false and
        // no purchase.
        worker.ShowPage(c => chosen = c);
        worker.OnShop_BuyClick(1);
        // Buying selects index 1 and empties the waiting coins. The stored minute moves to now in
        // the same step, so the hour already paid is not counted again.
        Assert.Equal((true, true, 1, 0), (chosen, worker.IsPurchased, worker.WorkerIndex, worker.coin));
        Assert.Equal(now, UserData.GetInt(OfflineWorker.LastTimeKey, 0));
    }

    [Fact]
    public void The_event_collector_maps_game_terms_to_the_four_families()
    {
        using var f = new Fixture();
        var c = new SceneObject("E").AddComponent<EventCollector>();
        // The last argument picks the ad kind: false is reported as Interstitial, true as
        // RewardedVideo.
        c.RequestForWatchAd("TestNet", "between_scenes", false);
        c.WatchedAd("TestNet", "between_scenes", false, AdShowResult.Showed);
        c.RequestForWatchAd("TestNet", "free_coin", true);
        c.WatchedAd("TestNet", "free_coin", true, AdShowResult.CancelledByUser);
        c.ReachCheckPoint(2, 0);
        c.AddCurrency(Kucheh.Game.Economy.CurrencyDB.CurrencyType.Coin, EventCollector.ResourceItem.Reward, 100, "none");
        // Cash leaves no event, which is why ten calls give nine entries in the expected list.
        // Adding is reported as Source and using as Sink, both with a positive amount.
        c.AddCurrency(Kucheh.Game.Economy.CurrencyDB.CurrencyType.Cash, EventCollector.ResourceItem.Reward, 100, "none");
        c.UseCurrency(Kucheh.Game.Economy.CurrencyDB.CurrencyType.Gem, EventCollector.ResourceItem.Purchase, 3, "pack");
        c.EndLevel("quit", 61, 40);
        c.TryAgain("x");
        Assert.Equal(
        [
            "ad Request Interstitial TestNet between_scenes", "ad RewardReceived Interstitial TestNet between_scenes",
            "ad Request RewardedVideo TestNet free_coin", "ad FailedShow RewardedVideo TestNet free_coin",
            "progression Start 2 0", "resource Source Coin 100 Reward none", "resource Sink Gem 3 Purchase pack",
            "progression Fail quit 61 40", "design TryAgain:x",
        ], f.Analytics.Events);
    }

    [Fact]
    public void Reminders_get_ids_from_1100_and_each_start_moves_them_on()
    {
        using var t = new TestHost();
        var service = (MemoryNotifications)OnlinePlatform.For(t.Host).Notifications;
        // An old reminder sits on an id in the daily range and a foreign one on 5, to show which
        // of them the component may touch.
        service.Schedule(new ScheduledNotification(1101, "old", "old", t.Device.LocalNow, "", "", "channel_id"));
        service.Schedule(new ScheduledNotification(5, "other", "other", t.Device.LocalNow, "", "", "channel_id"));
        var start = t.Device.LocalNow;
        var n = new SceneObject("N").AddComponent<MobileNotificationLocal>();
        // TimeMinute counts from the start of the component: 1440 minutes are one day and 4320 are
        // three.
        n.DailyNotifications = [new() { Title = "a", Desc = "A", TimeMinute = 1440 }, new() { Title = "b", Desc = "B", TimeMinute = 4320 }];
        t.Frames(1);
        Assert.Equal("channel_id", Assert.Single(service.Channels).Id);
        Assert.Equal(start.AddDays(1), service.Scheduled[1100].FireTime);
        // The title shows that the old entry on 1101 was replaced.
        Assert.Equal((start.AddDays(3), "b"), (service.Scheduled[1101].FireTime, service.Scheduled[1101].Title));
        Assert.True(service.Scheduled.ContainsKey(5));
        // Cancelling removes the daily ids only, so 5 is what remains.
        n.CancelDaily();
        Assert.Equal([5], service.Scheduled.Keys);
    }

    [Fact]
    public void A_second_bridge_removes_itself_and_unknown_native_methods_fail_loudly()
    {
        using var t = new TestHost();
        var first = new SceneObject("B1").AddComponent<AndroidBridge>();
        var second = new SceneObject("B2").AddComponent<AndroidBridge>();
        // The step comes before the checks because the second bridge is removed while the host
        // runs.
        t.Frames(1);
        Assert.Same(first, AndroidBridge.Instance);
        Assert.True(second.Object.IsGone);
        first.CancelAlarm(3);
        // The native method is called by its name as text, so the spelling here has to match the
        // bridge letter for letter.
        Assert.True(t.Log.Contains("native: CancenlAlarm(3)"));
        Assert.Throws<MissingMethodException>(() => OnlinePlatform.For(t.Host).Native.Call("Explode"));
    }

    [Fact]
    public void A_share_with_no_image_shares_the_texts_and_a_closed_sheet_reports_false()
    {
        using var t = new TestHost();
        var sheet = new RecordingShare();
        OnlinePlatform.For(t.Host).Share = sheet;
        var share = new SceneObject("S").AddComponent<MobileShare>();
        bool? result = null;
        // The fake sheet answers within the call, so no frame is needed before the checks.
        share.Share(null, "subject", "body", r => result = r);
        Assert.Equal(("subject", "body", false), (sheet.Subject, sheet.Body, sheet.HadPicture));
        Assert.Equal(false, result);
    }

    /// <summary>
    /// Keeps what it was given and at once reports false, as a sheet closed by the user would. Of
    /// the picture it records only whether there was one.
    /// </summary>
    private sealed class RecordingShare : IShareSheet
    {
        public string Subject = "", Body = "";
        public bool HadPicture;

        public void Share(string subject, string body, byte[]? png, string fileName, Action<bool> result)
        {
            (Subject, Body, HadPicture) = (subject, body, png is not null);
            result(false);
        }
    }
}

/// <summary>
/// Classes in one xUnit collection do not run in parallel. That matters because UserData and new
/// scene objects are used without naming a host, so two hosts at work in parallel could mix.
/// </summary>
[Collection("Game")]
public sealed class OnlineTextsTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void Numbers_with_separators_keep_their_order_in_every_language(int language)
    {
        using var t = new TestHost();
        // The language is stored before the scene loads, so the texts start in it.
        UserData.SetInt("SavedCurrentLanguage", language);
        GameEntry.RegisterScenes(t.Host);
        t.Host.Scenes.Load("Core");
        t.Frames(3);
        var text = OnlineTexts.Format("Worker/Rate", "120", "1,500");
        // The search is for the characters in this order, so text shaping that turned 1,500 into
        // 500,1 would fail here.
        Assert.Contains("1,500", text);
        Assert.Contains("120", text);
        // U+E000 is a private-use character with no standard meaning and must not be left in text
        // shown to the player.
        Assert.DoesNotContain("\uE000", text);
    }
}
