/*
 * Runs the game in the test process, once against a real server on loopback and once offline.
 * InitializeAsync starts a server with its own temporary folder and sets a discount before a game
 * can log in. Each test then builds a Game, which wires a host to the server or to none, and calls
 * Until to tick frames until a condition holds. The steps of a test build on each other: the menu
 * must be up before the phone is used, and the login must finish before server values are checked.
 */
using System.Net.Http.Headers;
using Kucheh.Game.App;
using Kucheh.Game.Economy;
using Kucheh.Game.MainMenu;
using Kucheh.Game.Online;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;
using Kucheh.Platform.Localization;
using Kucheh.Platform.Online;
using Kucheh.Platform.Services;
using Kucheh.Platform.Storage;
using Kucheh.Platform.Web;
using Kucheh.Server;
using Kucheh.Testing;
using Tessar;
using VoskGames;

namespace Kucheh.Desktop.Tests;

/// <summary>
/// The game is reached through static members such as Scenes.CurrentScene and Menu.Instance, so two
/// games in one process would disturb each other. Tests in this collection run one after another
/// and not beside other collections.
/// </summary>
[CollectionDefinition("InProcessGame", DisableParallelization = true)]
public sealed class InProcessGameCollection;

/// <summary>The whole game in this process against the real game server on loopback, and the same game offline.</summary>
[Collection("InProcessGame")]
public sealed class OnlineEndToEndTests : IAsyncLifetime
{
    private const string AdminToken = "end-to-end-token";
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "kucheh-e2e-" + Guid.NewGuid().ToString("N"));
    private KuchehServerHandle? _server;

    public async Task InitializeAsync()
    {
        var options = new KuchehServerOptions { DataDirectory = Path.Combine(_dir, "server"), AdminToken = AdminToken };
        _server = await KuchehServer.StartAsync(options);
        using var http = new HttpClient { BaseAddress = _server.BaseUrl };
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", AdminToken);
        // 0.8 is the factor left on the price, which the online test later sees as a badge ending
        // in 20, since 1 - 0.8 is 20 percent.
        using var put = await http.PutAsync("admin/title-data/DiscountPrice", new StringContent("0.8"));
        put.EnsureSuccessStatusCode();
    }

    public async Task DisposeAsync()
    {
        // The server stops first because it keeps its data inside the folder deleted next. An
        // IOException from the deletion is swallowed, so a leftover temporary folder does not fail
        // a test.
        if (_server is not null) await _server.DisposeAsync();
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    private sealed class Game : IDisposable
    {
        public readonly GameHost Host;
        public readonly MemoryLog Log = new();
        public readonly MemoryStore Store = new();
        private readonly HttpWebClient _web;

        /// <summary>
        /// A null server means offline. Install comes last, after the stored language settings, the
        /// headless renderer and the online clients are in place, so that the game finds them from
        /// its start.
        /// </summary>
        public Game(Uri? server)
        {
            _web = new HttpWebClient(Log, server, offline: server is null);
            Host = new GameHost(new HostServices
            {
                Store = Store,
                Web = _web,
                Device = new FakeDevice { DeviceId = "e2e-device-" + Guid.NewGuid().ToString("N")[..8] },
                Log = Log,
                RethrowBehaviourErrors = true,
                StaticResets = GameEntry.StaticResets,
            });
            LocalizationOptions.SetFor(Host, new LocalizationOptions { WaitOnFirstFrame = true });
            RenderSystem.For(Host).Backend = new HeadlessBackend();
            Store.SetInt("IsSelectedLanguage", 1);
            Store.SetInt("-SavedCurrentLanguage", 2);
            var platform = OnlinePlatform.For(Host);
            if (server is null) platform.WebServer.ResolveNone();
            else
            {
                platform.WebServer.Resolve(server.ToString());
                platform.Backend = new HttpBackendClient(Host, platform.WebServer);
                platform.Analytics = new HttpAnalyticsClient(Host, platform.WebServer, "e2e");
            }
            GameEntry.Install(Host, new GameStartOptions());
        }

        /// <summary>Plays frames until <paramref name="done"/> holds, giving the server real time to answer.</summary>
        public void Until(Func<bool> done, string what, float seconds = 30f)
        {
            // The limit is in real seconds while each tick advances the game by 1/60 s, so game
            // time can run well ahead of the clock. The condition is tested before the first tick
            // and once more at the end, so it must be cheap and free of side effects.
            var until = DateTime.UtcNow.AddSeconds(seconds);
            while (!done() && DateTime.UtcNow < until)
            {
                Host.Tick(1f / 60f);
                Thread.Sleep(1);
            }
            Assert.True(done(), what + " did not happen. Log:\n" + string.Join("\n", Log.Lines.Select(l => l.Message)));
        }

        public void Dispose()
        {
            // The host goes first because its services still hold the web client.
            Host.Dispose();
            _web.Dispose();
        }
    }

    /// <summary>
    /// The scene alone is not enough: the menu object must exist and the black page must have
    /// cleared. A missing instance counts as not ready.
    /// </summary>
    private static bool MenuUp() => Scenes.CurrentScene == SceneEnum.Menu && Menu.Instance is not null && BlackPage.Instance is { IsBlack: false };

    [Fact]
    public void Online_the_game_logs_in_reads_the_discount_redeems_a_gift_for_coins_and_shows_the_banner()
    {
        using var game = new Game(_server!.BaseUrl);
        game.Until(MenuUp, "reaching the menu");
        game.Until(() => ServerSystem.Instance is { CurrentState: ServerSystem.State.Online }, "logging in");
        game.Until(() => CoinSystem.InstanceOrNull is { DiscountBoardActive: true }, "the discount badge");
        Assert.EndsWith("20", CoinSystem.InstanceOrNull!.DiscountText);
        Assert.Equal(0.8f, ServerSystem.Instance!.GetDiscount);
        Assert.Matches("^[0-9A-F]{16}$", ServerSystem.Instance.BackendID);
        game.Until(() => game.Log.Lines.Any(l => l.Message.StartsWith("Time: ", StringComparison.Ordinal)), "the trusted time");
        Assert.True(game.Log.Contains("check_discount"));

        game.Until(() => PromoteSystem.Instance is { IsReady: true }, "the promotion list and posters");
        game.Until(() => PromoteSystem.Instance!._selectedBridge!._bannerObj!.ActiveSelf, "the promotion banner on the menu");
        // Closes the banner that has just been checked before the test goes on to the phone.
        PromoteSystem.Instance!._selectedBridge!.Deactive();

        // Read just before the gift is fetched, so the final check measures only the gift,
        // whatever the balance was.
        var coins = CoinSystem.InstanceOrNull!.Coin;
        Menu.Instance!.setRoom(true);
        Menu.Instance.OnPhoneClick();
        var phone = FetchGifts.Instance!.phone!;
        Assert.True(phone.IsShown);
        foreach (var key in "1234") phone.KeypadButton_Click(key.ToString());
        phone.DialButton_Click();
        var section = phone.giftsWindow!.giftSection!;
        game.Until(() => section.IsShown, "the gift on the phone");
        // For this gift the item id carries the amount: 500 here, and the coins rise by 500 after
        // collecting.
        Assert.Equal((-1, 500), (section.catID, section.itemID));
        section.CollectButton_Click();
        game.Until(() => CoinSystem.InstanceOrNull!.Coin == coins + 500, "the gift's coins");
    }

    [Fact]
    public void Offline_the_game_plays_on_with_every_default()
    {
        using var game = new Game(null);
        game.Until(MenuUp, "reaching the menu");
        // Waits for the failed connection to be logged, because values read earlier might only
        // show that the attempt had not ended yet.
        game.Until(() => game.Log.Contains("Connection Failed... : NoInternet"), "the start-up connection failing");
        var server = ServerSystem.Instance!;
        // A discount factor of 1 leaves prices unchanged, the counterpart of the 0.8 seen online.
        Assert.Equal((ServerSystem.State.Offline, 1f, 0, ""), (server.CurrentState, server.GetDiscount, server.Gifts.Count, server.BackendID));
        Assert.False(CoinSystem.InstanceOrNull!.DiscountBoardActive);
        Assert.False(PromoteSystem.Instance!.IsReady);
        Menu.Instance!.setRoom(true);
        Menu.Instance.OnPhoneClick();
        var phone = FetchGifts.Instance!.phone!;
        phone.KeypadButton_Click("1");
        phone.DialButton_Click();
        var window = phone.giftsWindow!;
        game.Until(() => window.errorSection!.ActiveSelf, "the phone's error text");
        Assert.Equal(FetchGifts.Instance.noInternetErrorMessage, window.errorText!.Text);
        // The balance of a fresh store, which shows that the failed call paid out nothing.
        Assert.Equal(1000, CoinSystem.InstanceOrNull!.Coin);
    }
}
