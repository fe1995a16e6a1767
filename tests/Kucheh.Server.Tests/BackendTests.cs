/*
 * Runs the login, title data, clock, remote configuration and event routes over HTTP, with every
 * test repeated for the SQLite and the PostgreSQL store so that both must behave alike. A test
 * starts its own server, logs in to get a ticket where the route needs one, and compares status
 * codes and JSON text. Tests about expiry replace the server's clock with a ManualTime, which
 * moves only when the test sets it. Where HTTP can't show what was stored, a second store is
 * opened on the server's own options and read directly.
 */
using System.Text.Json;
using Kucheh.Server.Storage;

namespace Kucheh.Server.Tests;

public sealed class BackendTests
{
    [Theory, SqliteStore, PostgresStore]
    public async Task The_same_custom_id_is_the_same_player_also_when_first_logins_race(StoreKind kind)
    {
        await using var server = await TestServer.StartAsync(kind);

        // All 24 logins are started before any is awaited, so several can find the account missing
        // at the same moment. The store must still settle on one player.
        var logins = await Task.WhenAll(Enumerable.Range(0, 24).Select(_ => server.LoginAsync("device-race")));
        Assert.Single(logins.Select(l => l.PlayerId).Distinct());
        // Exactly one of the racing logins may report that it created the account; the other 23
        // must see it as existing.
        Assert.Single(logins, l => l.Created);
        // The player is shared but the tickets are not: 24 logins give 24 different tickets.
        Assert.Equal(24, logins.Select(l => l.Ticket).Distinct().Count());

        var again = await server.LoginAsync("device-race");
        Assert.Equal(logins[0].PlayerId, again.PlayerId);
        Assert.False(again.Created);
        Assert.NotEqual(logins[0].PlayerId, (await server.LoginAsync("another-device")).PlayerId);
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task Login_without_create_finds_only_existing_accounts_and_titles_are_checked(StoreKind kind)
    {
        await using var server = await TestServer.StartAsync(kind);
        using var missing = await server.Client.PostAsync($"/backend/{server.Title}/login", TestServer.Json("""{"customId":"nobody","createAccount":false}"""));
        Assert.Equal(404, (int)missing.StatusCode);
        Assert.Contains("AccountNotFound", await missing.Content.ReadAsStringAsync());

        var (player, _, _) = await server.LoginAsync("somebody");
        // Leaves createAccount out altogether. The account exists from the login above, so the
        // request must find it and return the same player id.
        using var found = await server.Client.PostAsync($"/backend/{server.Title}/login", TestServer.Json("""{"customId":"somebody"}"""));
        Assert.Contains(player, await found.Content.ReadAsStringAsync());

        // Asks for account creation on an unknown title. The answer must name the title, not the
        // account, so the title is checked even when an account could be made.
        using var noTitle = await server.Client.PostAsync("/backend/NOPE/login", TestServer.Json("""{"customId":"somebody","createAccount":true}"""));
        Assert.Equal(404, (int)noTitle.StatusCode);
        Assert.Contains("TitleNotFound", await noTitle.Content.ReadAsStringAsync());
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task Title_data_gives_all_keys_or_the_asked_ones_and_needs_a_live_ticket(StoreKind kind)
    {
        var time = new ManualTime(DateTimeOffset.FromUnixTimeMilliseconds(1_700_000_000_000));
        await using var server = await TestServer.StartAsync(kind, o => o.Time = time);
        var (_, ticket, _) = await server.LoginAsync("device-1");
        var path = $"/backend/{server.Title}/title-data";

        // A body without "keys" asks for the whole title data.
        using var all = await server.PostWithTicketAsync(path, ticket, "{}");
        using (var doc = JsonDocument.Parse(await all.Content.ReadAsStringAsync()))
        {
            var data = doc.RootElement.GetProperty("data");
            Assert.Equal("0.8", data.GetProperty("DiscountPrice").GetString());
            Assert.Equal("1", data.GetProperty("Nowruz").GetString());
            // Pins the number of keys a fresh server serves, so adding or removing a default key
            // means changing this 7.
            Assert.Equal(7, data.EnumerateObject().Count());
        }

        // The key asked for twice comes back once, and the unknown key is left out instead of
        // failing the request. The whole text is compared, so extra whitespace in the JSON would
        // fail too.
        using var some = await server.PostWithTicketAsync(path, ticket, """{"keys":["DiscountPrice","NoSuchKey","DiscountPrice"]}""");
        Assert.Equal("""{"data":{"DiscountPrice":"0.8"}}""", await some.Content.ReadAsStringAsync());
        // An empty list means no keys, unlike a missing list, which means all of them.
        using var none = await server.PostWithTicketAsync(path, ticket, """{"keys":[]}""");
        Assert.Equal("""{"data":{}}""", await none.Content.ReadAsStringAsync());

        // One added character must make a good ticket useless; the request after it sends no
        // ticket at all. Both get 401.
        using var forged = await server.PostWithTicketAsync(path, ticket + "x", "{}");
        Assert.Equal(401, (int)forged.StatusCode);
        using var bare = await server.Client.PostAsync(path, TestServer.Json("{}"));
        Assert.Equal(401, (int)bare.StatusCode);

        // The same ticket worked a moment ago, so the 401 that follows comes from the clock alone:
        // a ticket must not outlive 25 hours.
        time.Now += TimeSpan.FromHours(25);
        using var expired = await server.PostWithTicketAsync(path, ticket, "{}");
        Assert.Equal(401, (int)expired.StatusCode);
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task The_session_sweep_goes_by_the_server_clock_and_keeps_live_tickets(StoreKind kind)
    {
        // The server's clock is years behind the machine's: a sweep by the machine's clock would end every ticket.
        const long Now = 1_700_000_000_000;
        var time = new ManualTime(DateTimeOffset.FromUnixTimeMilliseconds(Now));
        await using var server = await TestServer.StartAsync(kind, o => o.Time = time);
        var tickets = new List<string>();
        // Adds as many sessions as it takes to bring on a sweep, so the loop below checks tickets
        // that have been through one.
        for (var i = 0; i < SqlStore.SweepEvery; i++)
            tickets.Add((await server.LoginAsync("device-" + i)).Ticket);
        foreach (var ticket in tickets)
        {
            using var r = await server.PostWithTicketAsync($"/backend/{server.Title}/title-data", ticket, """{"keys":[]}""");
            Assert.Equal(200, (int)r.StatusCode);
        }

        // And the sweep does remove what that clock has seen expire: asked at an earlier moment, the swept one is gone.
        await using var store = KuchehServer.OpenStore(server.Options);
        // The session ends at Now + 10. With the SweepEvery - 1 sessions added below at Now + 20,
        // this store has taken SweepEvery additions, and the last of them brings the sweep at a
        // time when this one has expired.
        await store.AddSessionAsync("expired", server.Title, "P1", Now, Now + 10, default);
        for (var i = 1; i < SqlStore.SweepEvery; i++)
            await store.AddSessionAsync("live-" + i, server.Title, "P2", Now + 20, Now + 1000, default);
        // Looks it up as of Now, when a ticket ending at Now + 10 would still be valid. Null
        // therefore means that the row was deleted, not just judged expired by the lookup.
        Assert.Null(await store.FindSessionAsync("expired", server.Title, Now, default));
        // The live session ends at Now + 1000, so the same sweep must have left it in place.
        Assert.Equal("P2", await store.FindSessionAsync("live-1", server.Title, Now + 20, default));
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task The_clock_answers_in_unix_milliseconds_from_the_web_service_and_the_cloud_script(StoreKind kind)
    {
        // The last three digits are not zero, so an answer cut to whole seconds would fail.
        var time = new ManualTime(DateTimeOffset.FromUnixTimeMilliseconds(1_735_123_456_789));
        await using var server = await TestServer.StartAsync(kind, o => o.Time = time);

        using var web = await server.Client.GetAsync("/_webservices/currenttime.php");
        Assert.Equal("1735123456789", await web.Content.ReadAsStringAsync());
        // MediaType leaves out parameters such as the charset, so this holds with or without one.
        Assert.Equal("text/plain", web.Content.Headers.ContentType!.MediaType);

        var (_, ticket, _) = await server.LoginAsync("device-1");
        using var script = await server.PostWithTicketAsync($"/backend/{server.Title}/cloud-script", ticket, """{"functionName":"getUTC"}""");
        // The time is a bare JSON number here, while the web service gives the same digits as
        // plain text.
        Assert.Equal("""{"functionResult":{"messageValue":1735123456789}}""", await script.Content.ReadAsStringAsync());

        using var unknown = await server.PostWithTicketAsync($"/backend/{server.Title}/cloud-script", ticket, """{"functionName":"dropTables"}""");
        Assert.Equal(404, (int)unknown.StatusCode);
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task Remote_configuration_is_served_and_events_are_kept_per_player_in_batches(StoreKind kind)
    {
        await using var server = await TestServer.StartAsync(kind);
        using var config = await server.Client.GetAsync("/analytics/remote-config");
        using (var doc = JsonDocument.Parse(await config.Content.ReadAsStringAsync()))
        {
            var c = doc.RootElement.GetProperty("configs");
            // The configuration carries the title id that clients then use in the backend paths,
            // so it must match the title this server runs.
            Assert.Equal(server.Title, c.GetProperty("CServer").GetString());
            Assert.Equal("none", c.GetProperty("UpdateURL").GetString());
            Assert.Equal("", c.GetProperty("ForceUV").GetString());
        }

        // Holds one event of each of the four categories. Their order matters, as the checks on
        // the stored events below go by position.
        const string Batch = """
            {"user":"device-a","events":[
              {"category":"ad","action":"Request","adType":"Interstitial","network":"test","placement":"between_scenes","clientTime":5},
              {"category":"progression","status":"Start","parts":["2","0"]},
              {"category":"resource","flow":"Source","currency":"Coin","amount":100,"itemType":"Reward","itemId":"none"},
              {"category":"design","eventId":"TryAgain:market"}]}
            """;
        // No ticket goes with the request: events are filed under the "user" named in the body,
        // and no login is needed first.
        using var posted = await server.Client.PostAsync("/analytics/events", TestServer.Json(Batch));
        Assert.Equal("""{"accepted":4}""", await posted.Content.ReadAsStringAsync());
        // Covers a fractional value and empty network and placement strings, which must be
        // accepted. The second user also gives the per-player check below something to keep apart.
        using var other = await server.Client.PostAsync("/analytics/events", TestServer.Json("""{"user":"device-b","events":[{"category":"design","eventId":"x","value":1.5},{"category":"ad","action":"Undefined","adType":"RewardedVideo","network":"","placement":""}]}"""));
        Assert.Equal(200, (int)other.StatusCode);

        await using var store = KuchehServer.OpenStore(server.Options);
        var mine = await store.GetEventsAsync("device-a", 10, default);
        // Events come back newest first, also within one batch: "design" was sent last and is at
        // index 0, "ad" was sent first and is at index 3.
        Assert.Equal(["design", "resource", "progression", "ad"], mine.Select(e => e.Category));
        // The stored JSON holds just the fields that were sent, with none added for those left
        // out.
        Assert.Equal("""{"category":"progression","status":"Start","parts":["2","0"]}""", mine[2].Json);
        Assert.Equal(5, mine[3].ClientTimeUnixMs);
        Assert.Equal(2, (await store.GetEventsAsync("device-b", 10, default)).Count);
    }
}
