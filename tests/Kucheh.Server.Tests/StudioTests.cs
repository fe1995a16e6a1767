/*
 * These tests use the studio's side of the server over HTTP: gift codes, the promotion list with
 * its posters, and the admin endpoints. Each test starts its own server with its own store, so
 * used-up codes and changed settings do not reach other tests. Gift codes run on both stores,
 * since the limit has to hold in each; the test with two processes needs PostgreSQL, the store
 * they can share. Admin calls carry Token, which works only where the test also set it as the
 * server's AdminToken.
 */
using System.Net;

namespace Kucheh.Server.Tests;

public sealed class StudioTests
{
    private const string Token = "test-admin-token-0123456789";

    [Theory, SqliteStore, PostgresStore]
    public async Task A_gift_reply_lists_each_reward_and_a_code_stops_at_its_limit(StoreKind kind)
    {
        await using var server = await TestServer.StartAsync(kind);

        // After "Done" each reward takes its category, its item, its reason and a closing "---".
        // This code has a limit of 1, so the same call again answers "Used".
        Assert.Equal("Done\n92\n0\nیک کارگر تازه برای مغازه\n---\n-1\n250\nسکه‌ی خوش‌آمد\n---\n", await server.RedeemAsync("*92#"));
        Assert.Equal("Used", await server.RedeemAsync("*92#"));
        Assert.Equal("Invalid", await server.RedeemAsync("999"));
        // Quotes, spaces and letters in a code must end in the same plain answer as an unknown
        // code, not in a database error.
        Assert.Equal("Invalid", await server.RedeemAsync("12' OR '1'='1"));
        // The phone's paste keeps digits of any script; they name the same code.
        Assert.StartsWith("Done\n-1\n500\n", await server.RedeemAsync("۱۲۳۴"));
    }

    [Theory, SqliteStore, PostgresStore]
    public async Task Fifty_concurrent_redemptions_of_a_one_time_code_pay_once(StoreKind kind)
    {
        await using var server = await TestServer.StartAsync(kind, o => o.AdminToken = Token);
        await AddOneTimeCodeAsync(server, "5050");

        // WhenAll runs through the whole sequence before it waits, so all fifty requests are under
        // way together and compete for the single use.
        var replies = await Task.WhenAll(Enumerable.Range(0, 50).Select(_ => server.RedeemAsync("5050")));
        Assert.Single(replies, r => r.StartsWith("Done", StringComparison.Ordinal));
        // With the one "Done" this accounts for all fifty, so no request may end in another
        // answer; RedeemAsync also demands status 200 for each.
        Assert.Equal(49, replies.Count(r => r == "Used"));
    }

    [Theory, PostgresStore]
    public async Task Two_server_processes_on_one_database_pay_a_one_time_code_once(StoreKind kind)
    {
        await using var first = await TestServer.StartAsync(kind, o => o.AdminToken = Token);
        await AddOneTimeCodeAsync(first, "7070");
        // The second server gets its own data directory, so the database is the only thing the two
        // have in common.
        var data = Directory.CreateTempSubdirectory("kucheh-server-test").FullName;
        // Declared after first, so it is disposed before it: the second process has ended by the
        // time first drops the database.
        await using var second = await ServerProcess.StartAsync(first.Options.PostgresConnectionString!, data);
        using var other = new HttpClient { BaseAddress = second.BaseUrl };

        var replies = await Task.WhenAll(Enumerable.Range(0, 50).Select(async i =>
        {
            // Even numbers go to the first server and odd ones to the second, 25 each, mixed in
            // time so that both try for the code at once.
            var client = i % 2 == 0 ? first.Client : other;
            using var r = await client.PostAsync("/_webservices/gift.php", new FormUrlEncodedContent([new("email", "7070")]));
            return await r.Content.ReadAsStringAsync();
        }));
        Assert.Single(replies, r => r.StartsWith("Done", StringComparison.Ordinal));

        // Both processes see one player base.
        var a = await first.LoginAsync("shared-device");
        // createAccount is true, so a server that did not see the first one's player would make a
        // new one with another id.
        using var b = await other.PostAsync($"/backend/{first.Title}/login", TestServer.Json("""{"customId":"shared-device","createAccount":true}"""));
        Assert.Contains(a.PlayerId, await b.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Stores a code that can be used once. The code goes into the path as it is, so pass digits
    /// only: a '#' would start a URL fragment and cut the code off.
    /// </summary>
    private static async Task AddOneTimeCodeAsync(TestServer server, string code)
    {
        using var put = await server.Client.SendAsync(server.Admin(HttpMethod.Put, "/admin/gifts/" + code, Token,
            TestServer.Json("""{"limit":1,"rewards":[{"category":-1,"item":1000,"reason":"once"}]}""")));
        Assert.Equal(HttpStatusCode.NoContent, put.StatusCode);
    }

    [Fact]
    public async Task The_promotion_list_has_a_sixteen_line_banner_and_eight_or_nine_line_games_with_drawn_posters()
    {
        await using var server = await TestServer.StartAsync(StoreKind.Sqlite);
        using var list = await server.Client.GetAsync("/Products/kucheh.txt");
        Assert.Equal("text/plain", list.Content.Headers.ContentType!.MediaType);
        var lines = (await list.Content.ReadAsStringAsync()).Split('\n');

        // The banner's type, its third line.
        Assert.Equal("2", lines[2]);
        Assert.Equal("*****", lines[15]);
        Assert.All(lines, l => Assert.DoesNotContain('\r', l));
        // The banner ends with the separator at index 15, so the first game starts at 16. It fills
        // games[0] to games[8], and the second, one line shorter, games[9] to games[16].
        var games = lines[16..];
        Assert.Equal("*****", games[8]);   // a game with a button text: 9 lines
        // The third line of a game is its "new" flag.
        Assert.Equal("1", games[2]);
        Assert.Equal("*****", games[16]);  // one without: the eighth line is the separator
        Assert.Equal("*****", games[^1]);

        // The list holds absolute addresses; only path and query are kept, so the request goes
        // through the test's own client.
        using var poster = await server.Client.GetAsync(new Uri(lines[7]).PathAndQuery);
        var png = await poster.Content.ReadAsByteArrayAsync();
        Assert.Equal("image/png", poster.Content.Headers.ContentType!.MediaType);
        Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png[..4]);
        // A PNG opens with an 8-byte signature, then the header chunk's 4-byte length and 4-byte
        // name, so the width is the big-endian number at byte 16.
        Assert.Equal(960, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));

        // The encoded slash keeps the client from folding ".." away before it sends, so the server
        // itself has to answer that path.
        foreach (var missing in new[] { "/Products/posters/nope.png", "/Products/posters/..%2Fserver.db", "/Products/other.txt" })
        {
            using var r = await server.Client.GetAsync(missing);
            Assert.Equal(HttpStatusCode.NotFound, r.StatusCode);
        }
    }

    [Fact]
    public async Task Admin_endpoints_are_off_without_a_token_and_need_the_right_one()
    {
        // With no AdminToken set the endpoint must look absent, 404 and not 401.
        await using (var off = await TestServer.StartAsync(StoreKind.Sqlite))
        {
            using var r = await off.Client.SendAsync(off.Admin(HttpMethod.Get, "/admin/gifts", ""));
            Assert.Equal(HttpStatusCode.NotFound, r.StatusCode);
        }

        await using var server = await TestServer.StartAsync(StoreKind.Sqlite, o => o.AdminToken = Token);
        // No header at all, an empty token, a prefix of the right one, the right one with a letter
        // more, and the right one in capitals: the whole token must match, case included.
        foreach (var wrong in new[] { null, "", "test-admin-token", Token + "x", Token.ToUpperInvariant() })
        {
            using var r = await server.Client.SendAsync(server.Admin(HttpMethod.Put, "/admin/title-data/DiscountPrice", wrong, new StringContent("0.1")));
            Assert.Equal(HttpStatusCode.Unauthorized, r.StatusCode);
        }
        using (var set = await server.Client.SendAsync(server.Admin(HttpMethod.Put, "/admin/title-data/DiscountPrice", Token, new StringContent("0.5"))))
            Assert.Equal(HttpStatusCode.NoContent, set.StatusCode);
        using (var config = await server.Client.SendAsync(server.Admin(HttpMethod.Put, "/admin/remote-config/ForceUV", Token, new StringContent("2.0.1"))))
            Assert.Equal(HttpStatusCode.NoContent, config.StatusCode);

        // The new values are read back the way a player gets them, title data with a session
        // ticket and the remote config with no token.
        var (_, ticket, _) = await server.LoginAsync("device-1");
        using var data = await server.PostWithTicketAsync($"/backend/{server.Title}/title-data", ticket, """{"keys":["DiscountPrice"]}""");
        Assert.Equal("""{"data":{"DiscountPrice":"0.5"}}""", await data.Content.ReadAsStringAsync());
        Assert.Contains("\"ForceUV\":\"2.0.1\"", await server.Client.GetStringAsync("/analytics/remote-config"));
    }
}
