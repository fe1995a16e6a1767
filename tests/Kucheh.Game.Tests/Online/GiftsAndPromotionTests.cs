/*
 * Tests the gift phone, the promotion and the connection scene against a fake web and a fake
 * device. The Fixture prepares the web answers, loads the real core scene and records collected
 * gifts. Dial types a code on the phone; the reply arrives some frames later and fills the gifts
 * window, which offers one gift at a time. Promotion tests supply a list and its posters, then
 * wait with UntilReady, because posters are decoded on another thread. Tests about several runs
 * pass one store to several fixtures. The last class takes the connection scene through two
 * failures and a successful login.
 */
using Kucheh.Game.App;
using Kucheh.Game.Online;
using Kucheh.Platform.Core;
using Kucheh.Platform.Online;
using Kucheh.Platform.Services;
using Kucheh.Platform.UI;
using Kucheh.Testing;
using Tessar;
using VoskGames;

namespace Kucheh.Game.Tests.Online;

/// <summary>The gift phone and the promotion, with the real screens of the core scene's builder against a fake web.</summary>
[Collection("Game")]
public sealed class GiftsAndPromotionTests
{
    private const string GiftUrl = "http://studio.test/_webservices/gift.php";
    private const string ListUrl = "http://studio.test" + PromoteSystem.ListPath;

    private sealed class Fixture : IDisposable
    {
        public readonly TestHost T;
        public readonly List<(int, int)> Collected = new();

        /// <summary>
        /// The order matters: the server is resolved and the web answers are set before Core loads,
        /// because the promotion asks for its list without being told to. Files put on the device
        /// by the callback are in place by then too.
        /// </summary>
        public Fixture(Kucheh.Platform.Storage.MemoryStore? store = null, Action<TestHost>? web = null)
        {
            T = new TestHost(store: store);
            OnlinePlatform.For(T.Host).WebServer.Resolve("http://studio.test");
            web?.Invoke(T);
            GameEntry.RegisterScenes(T.Host);
            T.Host.Scenes.Load("Core");
            T.Frames(3);
            // Keeps both numbers of a collected gift, so a test can count what was really handed
            // out.
            FetchGifts.OnCollected += (c, i) => Collected.Add((c, i));
        }

        public Phone Phone => FetchGifts.Instance!.phone!;
        public GiftsWindow Window => Phone.giftsWindow!;

        /// <summary>
        /// Goes through the same handlers as the buttons. The old code is cleared first, since keys
        /// add to what is on the screen. It returns before the reply is handled, so the caller has
        /// to step frames.
        /// </summary>
        public void Dial(string code)
        {
            FetchGifts.Instance!.Activate();
            Phone.ResetButton_Click();
            foreach (var c in code) Phone.KeypadButton_Click(c.ToString());
            Phone.DialButton_Click();
        }

        public void Dispose() => T.Dispose();
    }

    /// <summary>
    /// Builds a reply with a "Done" line and four lines for each gift: the kind, the amount, a text
    /// and a dividing line. Record 3, for example, carries -1 and 30.
    /// </summary>
    private static string Records(int n) => "Done\n" + string.Concat(Enumerable.Range(1, n).Select(i => $"-1\n{i * 10}\nfor you\n---\n"));

    [Fact]
    public void Twelve_records_offer_ten_gifts_one_at_a_time_and_the_window_closes_after_the_tenth()
    {
        using var f = new Fixture();
        f.T.Web.Answer(GiftUrl, Records(12));
        f.Dial("1234#");
        // Checks two things at once: no request body has been recorded right after dialling, and
        // the phone still holds the code. A recorded body would turn the compared value into an
        // empty string and fail.
        Assert.Equal("1234#", f.T.Web.Bodies.Count == 0 ? f.Phone.Code : "");
        f.T.Frames(2);
        var section = f.Window.giftSection!;
        // Collecting moves to the next gift at once, so no frames are needed in the loop. The
        // amounts run from 10 to 100; records 11 and 12 are dropped.
        for (var i = 1; i <= 10; i++)
        {
            Assert.True(section.IsShown);
            Assert.Equal((-1, i * 10), (section.catID, section.itemID));
            Assert.Contains((i * 10).ToString(System.Globalization.CultureInfo.InvariantCulture), section.itemNameText!.Text);
            section.CollectButton_Click();
        }
        Assert.False(f.Window.IsOpen);
        Assert.True(f.Phone.IsShown);
        Assert.Equal(10, f.Collected.Count);
    }

    [Fact]
    public void A_later_reply_without_gifts_offers_nothing_from_the_earlier_one()
    {
        using var f = new Fixture();
        // The dialled code arrives in the form field "email". Code 1 gets two gifts and any other
        // gets "Used", so one answer serves both calls.
        f.T.Web.Answer(GiftUrl, (_, form) => new WebResponse { Ok = true, Status = 200, Bytes = System.Text.Encoding.UTF8.GetBytes(form!["email"] == "1" ? Records(2) : "Used") });
        f.Dial("1");
        f.T.Frames(2);
        Assert.True(f.Window.giftSection!.IsShown);
        // Closes the window with both gifts still uncollected, so there is something left over
        // that the second reply could show by mistake.
        f.Window.CloseButton_Click();
        f.Dial("2");
        f.T.Frames(2);
        Assert.False(f.Window.giftSection!.IsShown);
        Assert.True(f.Window.noGiftsObj!.ActiveSelf);
        Assert.All(f.Window.gifts, g => Assert.False(g.isFull));
    }

    [Fact]
    public void A_reply_that_comes_after_the_window_was_closed_shows_nothing()
    {
        using var f = new Fixture();
        f.T.Web.Answer(GiftUrl, Records(1));
        // Holds the answer back until Flush, which lets the window close between the request and
        // its reply.
        f.T.Web.HoldReplies = true;
        f.Dial("5");
        f.Window.CloseButton_Click();
        f.T.Web.Flush();
        f.T.Frames(2);
        Assert.False(f.Window.IsOpen);
        Assert.False(f.Window.giftSection!.IsShown);
        Assert.Empty(f.Collected);
    }

    /// <summary>
    /// The words of the error decide the text: an unresolved host means no internet, a refused
    /// connection or an HTTP error blames the server, and anything else, such as a timeout, gets
    /// the general text.
    /// </summary>
    [Theory]
    [InlineData("Cannot resolve destination host", "Gifts/ErrorNoInternet")]
    [InlineData("Couldn't connect to server", "Gifts/ErrorServer")]
    [InlineData("HTTP 404 Not Found", "Gifts/ErrorServer")]
    [InlineData("timed out after 10 s", "Gifts/ErrorGeneral")]
    public void Transport_errors_pick_one_of_the_three_texts(string error, string entry)
    {
        using var f = new Fixture();
        f.T.Web.Answer(GiftUrl, (_, _) => new WebResponse { Ok = false, Error = error });
        f.Dial("7");
        f.T.Frames(2);
        Assert.True(f.Window.errorSection!.ActiveSelf);
        Assert.Equal(OnlineTexts.Get(entry), f.Window.errorText!.Text);
        Assert.True(f.Window.closeButton!.ActiveSelf);
    }

    [Fact]
    public void The_keypad_holds_twenty_characters_and_a_long_press_offers_the_paste()
    {
        using var f = new Fixture();
        FetchGifts.Instance!.Activate();
        // Types 21 keys; the last one must be refused and logged, leaving 20 characters.
        for (var i = 0; i < 21; i++) f.Phone.KeypadButton_Click((i % 10).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(20, f.Phone.Code.Length);
        Assert.True(f.T.Log.Contains("screen is full"));
        f.Phone.ResetButton_Click();
        ((MemoryClipboard)OnlinePlatform.For(f.T.Host).Clipboard).Text = "12-34 *#a";
        f.Phone.ScreenText_Touched();
        // The paste button is still hidden after 0.5 seconds and must be there after 0.9, so the
        // length of a long press lies between the two.
        f.T.Seconds(0.5f);
        Assert.False(f.Phone.pasteButton!.ActiveSelf);
        f.T.Seconds(0.4f);
        Assert.True(f.Phone.pasteButton!.ActiveSelf);
        f.Phone.PasteButton_Click();
        // Pasting keeps digits, the star and the hash. The dash, the space and the letter of
        // "12-34 *#a" are dropped.
        Assert.Equal("1234*#", f.Phone.Code);
        f.Phone.KeypadButton_Click("9");
        // A digit raises the key tone by 0.015 times its value, so 9 plays at 0.985. The hash
        // plays at the base pitch of 0.85.
        Assert.Equal(0.85f + 0.015f * 9, f.Phone.dialButtonSoundEffect!.Pitch, 4);
        f.Phone.KeypadButton_Click("#");
        Assert.Equal(0.85f, f.Phone.dialButtonSoundEffect!.Pitch, 4);
    }

    /// <summary>
    /// The promotion list is read line by line. The three placeholders take the banner's type, its
    /// number of showings and the pause between them; 250 is the reward the free-coin test expects.
    /// A lone star closes an entry.
    /// </summary>
    private const string Banner = "Banner\ncom.studio.other\n{0}\n{1}\n{2}\nPlay it\nGet it\nhttp://studio.test/p/l.png\nhttp://studio.test/p/p.png\nhttp://studio.test/p/t.png\nhttps://cafe/o\nhttps://myket/o\nhttps://base/o\n250\ncoins-1\n*\n";
    /// <summary>
    /// Game A is complete, while Game B has 0 for both its flags and no button text. The poster
    /// path of Game B climbs out of its folder, to test the names of cached files.
    /// </summary>
    private const string Games = "Game A\ncom.a\n1\nhttp://studio.test/p/a.png\nhttps://cafe/a\nhttps://myket/a\n1\nInstall\n*\nGame B\ncom.b\n0\nhttp://studio.test/p/../../b.png\nhttps://cafe/b\nhttps://myket/b\n0\n*\n";

    /// <summary>
    /// Answers the list and its posters. A bundle replaces the banner's package name, which lets a
    /// test advertise this very game.
    /// </summary>
    private static void Promotion(TestHost t, string type, int repeat, int repeatTime, string? bundle = null)
    {
        var banner = string.Format(System.Globalization.CultureInfo.InvariantCulture, Banner, type, repeat, repeatTime);
        if (bundle is not null) banner = banner.Replace("com.studio.other", bundle, StringComparison.Ordinal);
        t.Web.Answer(ListUrl, banner + Games);
        var png = new Kucheh.Platform.Graphics.Texture(4, 2, new byte[32]).EncodeToPng();
        // The names must match the addresses in the list letter for letter, including the climbing
        // path of Game B.
        foreach (var name in new[] { "l", "p", "t", "a", "../../b" })
            t.Web.Answer("http://studio.test/p/" + name + ".png", (_, _) => new WebResponse { Ok = true, Status = 200, Bytes = png });
    }

    // Posters are read and decoded off the main thread; give that work real time on a busy machine.
    private static void UntilReady(Fixture f)
    {
        // The limit is real time and not game time, because the decoding thread does not follow
        // the test clock. Frames are still stepped so the main thread can take up finished work,
        // and the short sleep gives the other thread room.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!PromoteSystem.Instance!.IsReady && DateTime.UtcNow < until)
        {
            f.T.Frames(1);
            if (!PromoteSystem.Instance!.IsReady) Thread.Sleep(2);
        }
        Assert.True(PromoteSystem.Instance!.IsReady, "the promotion never became ready");
    }

    private static bool BannerShown() => PromoteSystem.Instance!._selectedBridge!._bannerObj!.ActiveSelf;

    [Fact]
    public void Posters_are_cached_under_safe_names_and_the_store_lists_every_game()
    {
        using var f = new Fixture(web: t => Promotion(t, "0", 0, 0));
        UntilReady(f);
        var promo = PromoteSystem.Instance!;
        Assert.True(f.T.Log.Contains("games fetched."));
        Assert.Equal([0, 1], promo.loadedGames);
        // Only the last part of the climbing path is kept as the file name, so the poster lands
        // inside the cache folder.
        Assert.Contains("KelvoVoskAds/b.png", f.T.Device.Files.Keys);
        Assert.Contains("KelvoVoskAdsPoster/l.png", f.T.Device.Files.Keys);
        Assert.DoesNotContain(f.T.Device.Files.Keys, k => k.Contains("..", StringComparison.Ordinal));
        promo.ShowStore();
        var store = promo._selectedBridge!._store!;
        Assert.Equal(2, store.buttons.Count);
        Assert.Equal(130f, store._parent!.SizeDelta.Y);
        store.buttons[1].OnClick(); // not available: nothing opens
        store.buttons[0].OnClick();
        // Two clicks, one address: the unavailable game opened nothing, and the available one used
        // the first of its two store links.
        Assert.Equal(["https://cafe/a"], f.T.Device.OpenedUrls);
        Assert.True(store.buttons[0]._newBadge!.ActiveSelf);
        Assert.False(store.buttons[1]._newBadge!.ActiveSelf);
    }

    [Fact]
    public void A_cached_poster_is_read_from_the_disk_and_never_fetched_again()
    {
        using var f = new Fixture(web: t =>
        {
            Promotion(t, "0", 0, 0);
            // Placed before Core loads, under the name the cache itself would use, so this poster
            // counts as already fetched. Game B has no such file and still goes to the web.
            t.Device.Files["KelvoVoskAds/a.png"] = new Kucheh.Platform.Graphics.Texture(2, 2, new byte[16]).EncodeToPng();
        });
        UntilReady(f);
        Assert.DoesNotContain("http://studio.test/p/a.png", f.T.Web.Requests);
        Assert.True(f.T.Log.Contains("Poster of game Game A fetched from local disk"));
        Assert.True(f.T.Log.Contains("Poster of game Game B fetched from internet"));
    }

    [Fact]
    public void A_banner_with_two_showings_shows_on_two_visits_across_runs_then_never()
    {
        // One store serves three separate hosts, so the count of showings can pass from run to run
        // only through it.
        var store = new Kucheh.Platform.Storage.MemoryStore();
        for (var run = 0; run < 3; run++)
        {
            using var f = new Fixture(store, t => Promotion(t, "0", 2, 0));
            UntilReady(f);
            PromoteSystem.Instance!.ShowBanner();
            // With two showings allowed, runs 0 and 1 show the banner and run 2 does not.
            Assert.Equal(run < 2, BannerShown());
        }
    }

    [Fact]
    public void A_pause_between_showings_counts_game_time_within_one_run()
    {
        // Sets a pause of 60 seconds. The 0 for showings sets no limit here, since the banner is
        // shown twice.
        using var f = new Fixture(web: t => Promotion(t, "1", 0, 60));
        UntilReady(f);
        var promo = PromoteSystem.Instance!;
        promo.ShowBanner();
        Assert.True(BannerShown());
        Assert.False(promo._selectedBridge!._banner!._buttonObj!.ActiveSelf); // coming soon: no button
        // Closes the view first; otherwise the next check would still see the earlier showing.
        promo._selectedBridge.Deactive();
        f.T.Seconds(30f);
        promo.ShowBanner();
        Assert.False(BannerShown());
        // Now 61 seconds have passed since the first showing, which is more than the pause of 60.
        f.T.Seconds(31f);
        promo.ShowBanner();
        Assert.True(BannerShown());
    }

    [Fact]
    public void A_free_coin_banner_pays_once_and_then_says_received()
    {
        var store = new Kucheh.Platform.Storage.MemoryStore();
        // This using has a block of its own so that the first host is disposed before the second
        // starts on the same store.
        using (var f = new Fixture(store, t => Promotion(t, "2", 1, 0)))
        {
            UntilReady(f);
            var promo = PromoteSystem.Instance!;
            var paid = new List<int>();
            promo.OnRewardCoin += paid.Add;
            promo.ShowBanner();
            promo.ShowBanner(); // unclaimed: forced on whatever the count
            var view = promo._selectedBridge!._banner!;
            view.OnClick();
            view.OnClick();
            // The second click adds nothing to the list, so the coins are paid once even while the
            // banner stays open.
            Assert.Equal([250], paid);
            Assert.Equal(PromoteBanner.ClaimedText, view.ButtonText);
        }
        using var again = new Fixture(store, t => Promotion(t, "2", 1, 0));
        UntilReady(again);
        PromoteSystem.Instance!.ShowBanner();
        // In the new run the stored state alone has to keep the claimed banner away.
        Assert.False(BannerShown());
    }

    [Fact]
    public void A_banner_about_this_game_is_never_shown_but_the_store_still_opens_with_it_on_top()
    {
        using var f = new Fixture(web: t => Promotion(t, "0", 0, 0, bundle: "com.kucheh.game"));
        UntilReady(f);
        var promo = PromoteSystem.Instance!;
        // The promotion as a whole is ready but its banner is not, because the banner's package
        // name is that of the running game.
        Assert.False(promo.isBannerReady);
        promo.ShowBanner();
        Assert.False(BannerShown());
        promo.ShowStore();
        Assert.True(promo._selectedBridge!._storeObj!.ActiveSelf);
        // The store still takes its top image from the banner's data, although the banner itself
        // may not show.
        Assert.Same(promo.banner.topImage, promo._selectedBridge._store!._banner!._bannerImg!.Sprite);
    }

    [Theory]
    [InlineData("")]
    [InlineData("T\nb\n0\nmany\n")]
    public void No_list_or_a_broken_one_never_gets_ready(string list)
    {
        // The empty case registers no answer at all. The other breaks off after four lines and has
        // "many" where the number of showings belongs.
        using var f = new Fixture(web: t => { if (list.Length > 0) t.Web.Answer(ListUrl, list); });
        // Steps a fixed two seconds of game time; UntilReady would wait out its whole limit and
        // then fail.
        f.T.Seconds(2f);
        Assert.False(PromoteSystem.Instance!.IsReady);
        Assert.Contains(f.T.Log.Lines, l => l.Message.StartsWith("Reading file error:", StringComparison.Ordinal));
    }

    [Fact]
    public void Hostile_links_in_the_list_are_never_opened()
    {
        using var f = new Fixture(web: t =>
        {
            // Only the banner link is swapped for a script address. The list has no games, and
            // poster p gets no answer, yet the promotion must still become ready.
            t.Web.Answer(ListUrl, Banner.Replace("https://base/o", "javascript:alert(1)", StringComparison.Ordinal).Replace("{0}", "0").Replace("{1}", "0").Replace("{2}", "0"));
            var png = new Kucheh.Platform.Graphics.Texture(2, 2, new byte[16]).EncodeToPng();
            foreach (var name in new[] { "l", "t" })
                t.Web.Answer("http://studio.test/p/" + name + ".png", (_, _) => new WebResponse { Ok = true, Status = 200, Bytes = png });
        });
        UntilReady(f);
        PromoteSystem.Instance!.OnBannerLinkClick();
        Assert.Empty(f.T.Device.OpenedUrls);
        // The log line shows that the click reached the link and was turned down, and did not
        // simply go nowhere.
        Assert.Contains(f.T.Log.Lines, l => l.Message.Contains("not opening a link", StringComparison.Ordinal));
    }
}

/// <summary>The connection scene: its two error texts, the retry, and the way on to the menu.</summary>
[Collection("Game")]
public sealed class ConnectionSceneTests
{
    [Fact]
    public void The_gate_shows_why_it_cannot_connect_and_a_retry_that_succeeds_goes_on_to_the_menu()
    {
        using var t = new TestHost();
        // Logins are refused from the start, so once the network is back the backend's refusal is
        // the next failure to show.
        var backend = new FakeBackend(t.Host) { LoginError = BackendError.Of("refused") };
        OnlinePlatform.For(t.Host).Backend = backend;
        t.Store.SetString(ServerSystem.TitleIdKey, "K7C4E");
        t.Store.SetInt("IsSelectedLanguage", 1);
        t.Web.Reachability = NetworkReachability.NotReachable;
        GameEntry.RegisterScenes(t.Host);
        t.Host.Scenes.Load("Core");
        t.Seconds(3f);
        t.Host.Scenes.Load(ConnectionServerScene.SceneName);
        // The page is looked up by its path on every step, because it does not exist until the
        // scene has loaded; a missing object simply counts as not yet.
        Assert.True(t.RunUntil(() => t.Find(ConnectionServerScene.SceneName + "/Canvas/ErrorPage") is { ActiveSelf: true }, 5f));
        var gate = t.Get(ConnectionServerScene.SceneName).GetComponent<ConnectionServerScene>()!;
        Assert.Equal(ConnectionServerScene.NoInternetText, gate.ErrorText!.Text);

        // The network is back but the login is still refused, so the same gate must now show its
        // other text.
        t.Web.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        gate.Connect();
        Assert.True(gate.ConnectingObj!.ActiveSelf);
        // This wait means something only if Connect has hidden the page of the previous failure;
        // the text check after it would catch a stale one.
        Assert.True(t.RunUntil(() => gate.ErrorPage!.ActiveSelf, 5f));
        Assert.Equal(ConnectionServerScene.FailedToConnectText, gate.ErrorText.Text);

        backend.LoginError = null;
        gate.Connect();
        // Waits for both the current scene and the loaded scene, so the test does not end in the
        // middle of the change.
        Assert.True(t.RunUntil(() => Scenes.CurrentScene == SceneEnum.Menu && t.Host.Scenes.IsLoaded("Menu"), 10f));
        Assert.Equal(ServerSystem.State.Online, ServerSystem.Instance!.CurrentState);
    }
}
