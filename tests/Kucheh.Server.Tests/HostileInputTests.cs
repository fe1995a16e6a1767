/*
 * Sends malformed, oversized and oddly typed bodies to the login, title data, cloud script, event,
 * gift and admin routes, and requests with wrong methods or paths. Cases holds the bodies, and one
 * test turns each row into a request, checks the status and then asks /health whether the server
 * still answers. xUnit makes a new instance of the class for each case, so InitializeAsync gives
 * every row its own server and ticket, and DisposeAsync ends that server afterwards. No row can
 * depend on what an earlier one stored.
 */
using System.Net.Http.Headers;
using System.Text;

namespace Kucheh.Server.Tests;

/// <summary>Whatever arrives, each parser answers with a reason and the server stays up.</summary>
public sealed class HostileInputTests : IAsyncLifetime
{
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test method runs; the constructor
    /// can't await the start.
    /// </summary>
    private TestServer _server = null!;
    private string _ticket = "";

    public async Task InitializeAsync()
    {
        // The token must equal the Bearer value sent by the parser test. If they differed, the
        // admin rows would be refused for their token and never reach the parser.
        _server = await TestServer.StartAsync(StoreKind.Sqlite, o => o.AdminToken = "hostile-input-token");
        _ticket = (await _server.LoginAsync("device-hostile")).Ticket;
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Rows expecting 400 break the shape of a request: wrong type, missing or unknown field, or a
    /// size past a limit, such as a customId of 101 characters, 101 keys or 101 events. Rows
    /// expecting 200 look odd but are well formed. SQL text is a customId like any other, null keys
    /// are allowed, and a gift code that can't exist, such as one of 41 digits, is an ordinary
    /// wrong code. When a limit or a field of a request changes, the matching row must change with
    /// it.
    /// </summary>
    public static TheoryData<string, string, string, int> Cases => new()
    {
        // route, content type, body, expected status
        { "login", "application/json", "", 400 },
        { "login", "application/json", "not json", 400 },
        { "login", "application/json", "[]", 400 },
        { "login", "application/json", "{\"customId\":5}", 400 },
        { "login", "application/json", "{\"customId\":\"\"}", 400 },
        { "login", "application/json", "{\"customId\":\"a\\u0000b\",\"createAccount\":true}", 400 },
        { "login", "application/json", "{\"customId\":\"" + new string('x', 101) + "\",\"createAccount\":true}", 400 },
        { "login", "application/json", "{\"customId\":\"a\",\"createAccount\":\"yes\"}", 400 },
        { "login", "application/json", "{\"customId\":\"a\",\"createAccount\":true,\"admin\":true}", 400 },
        { "login", "application/json", new string('[', 5000) + new string(']', 5000), 400 },
        { "login", "application/json", "{\"customId\":\"'; DROP TABLE players; --\",\"createAccount\":true}", 200 },
        { "title-data", "application/json", "{\"keys\":\"DiscountPrice\"}", 400 },
        { "title-data", "application/json", "{\"keys\":[1]}", 400 },
        { "title-data", "application/json", "{\"keys\":[\"a' OR 1=1 --\"]}", 400 },
        { "title-data", "application/json", "{\"keys\":[" + string.Join(",", Enumerable.Range(0, 101).Select(i => $"\"k{i}\"")) + "]}", 400 },
        { "title-data", "application/json", "{\"keys\":null}", 200 },
        { "cloud-script", "application/json", "{}", 400 },
        { "cloud-script", "application/json", "{\"functionName\":null}", 400 },
        { "cloud-script", "application/json", "{\"functionName\":\"getUTC\",\"functionParameter\":{\"a\":[1,2]}}", 200 },
        { "events", "application/json", "{\"user\":\"u\",\"events\":[]}", 400 },
        { "events", "application/json", "{\"events\":[{\"category\":\"design\",\"eventId\":\"x\"}]}", 400 },
        { "events", "application/json", "{\"user\":\"u\",\"events\":[{\"category\":\"sql\",\"eventId\":\"x\"}]}", 400 },
        { "events", "application/json", "{\"user\":\"u\",\"events\":[{\"category\":\"resource\",\"flow\":\"Source\",\"currency\":\"Cash\",\"amount\":1,\"itemType\":\"Reward\",\"itemId\":\"none\"}]}", 400 },
        { "events", "application/json", "{\"user\":\"u\",\"events\":[{\"category\":\"resource\",\"flow\":\"Source\",\"currency\":\"Coin\",\"amount\":\"1\",\"itemType\":\"Reward\",\"itemId\":\"none\"}]}", 400 },
        { "events", "application/json", "{\"user\":\"u\",\"events\":[{\"category\":\"progression\",\"status\":\"Start\",\"parts\":[\"1\",\"2\",\"3\",\"4\"]}]}", 400 },
        { "events", "application/json", "{\"user\":\"u\",\"events\":[{\"category\":\"design\",\"eventId\":\"x\",\"extra\":1}]}", 400 },
        { "events", "application/json", "{\"user\":\"u\",\"events\":[{\"category\":\"design\",\"eventId\":\"x\",\"clientTime\":-1}]}", 400 },
        { "events", "application/json", "{\"user\":\"u\",\"events\":[" + string.Join(",", Enumerable.Repeat("{\"category\":\"design\",\"eventId\":\"x\"}", 101)) + "]}", 400 },
        { "gift", "application/json", "{\"email\":\"1234\"}", 400 },
        { "gift", "application/x-www-form-urlencoded", "code=1234", 400 },
        { "gift", "application/x-www-form-urlencoded", "email=1&email=2", 400 },
        { "gift", "application/x-www-form-urlencoded", "email=%ZZ", 200 },
        { "gift", "application/x-www-form-urlencoded", "email=" + new string('1', 41), 200 },
        { "gift", "multipart/form-data; boundary=x", "--x\r\nbroken", 400 },
        { "admin-gift", "application/json", "{\"limit\":0,\"rewards\":[{\"category\":-1,\"item\":1}]}", 400 },
        { "admin-gift", "application/json", "{\"limit\":1,\"rewards\":[]}", 400 },
        { "admin-gift", "application/json", "{\"limit\":1,\"rewards\":[{\"category\":-1,\"item\":1,\"reason\":\"ok\\n---fake\"}]}", 400 },
        { "admin-gift", "application/json", "{\"limit\":1,\"rewards\":[{\"category\":\"-1\",\"item\":1}]}", 400 },
        { "admin-promotion", "application/json", "{\"file\":\"../x.txt\",\"banner\":{}}", 400 },
        { "admin-promotion", "application/json", "{\"file\":\"a.txt\",\"banner\":{\"title\":\"two\\nlines\",\"type\":0,\"repeat\":0,\"repeatTime\":0,\"rewardCoin\":0}}", 400 },
        { "admin-promotion", "application/json", "{\"file\":\"a.txt\",\"banner\":{\"type\":0,\"repeat\":0,\"repeatTime\":0,\"rewardCoin\":0,\"cafeUrl\":\"javascript:alert(1)\"}}", 400 },
        { "admin-promotion", "application/json", "{\"file\":\"a.txt\",\"banner\":{\"type\":0,\"repeat\":0,\"repeatTime\":0,\"rewardCoin\":0},\"posters\":[{\"name\":\"p\",\"width\":100000,\"height\":100000,\"hue\":0}]}", 400 },
        { "admin-promotion", "application/json", "{\"file\":\"a.txt\",\"banner\":{\"type\":0,\"repeat\":0,\"repeatTime\":0,\"rewardCoin\":0},\"games\":[{\"buttonText\":\"*star\"}]}", 400 },
        { "admin-title-data", "text/plain", "bad\u0001value", 400 },
    };

    /// <summary>
    /// Each row of Cases runs as a test of its own, so one failing body does not hide the rest.
    /// </summary>
    [Theory, MemberData(nameof(Cases))]
    public async Task Each_parser_answers_bad_input_with_400_and_a_reason(string route, string contentType, string body, int status)
    {
        // The route names are short labels used in Cases. "admin-title-data" has no arm of its own
        // and takes the default one, and so would a misspelt label, so a new route needs its arm
        // here.
        var path = route switch
        {
            "login" => $"/backend/{_server.Title}/login",
            "title-data" => $"/backend/{_server.Title}/title-data",
            "cloud-script" => $"/backend/{_server.Title}/cloud-script",
            "events" => "/analytics/events",
            "gift" => "/_webservices/gift.php",
            "admin-gift" => "/admin/gifts/4444",
            "admin-promotion" => "/admin/promotion",
            _ => "/admin/title-data/Key",
        };
        // The label also picks the method: those starting with "admin" are sent with PUT, the rest
        // with POST. A new admin route must keep the prefix.
        using var request = new HttpRequestMessage(route.StartsWith("admin", StringComparison.Ordinal) ? HttpMethod.Put : HttpMethod.Post, path)
        {
            Content = new ByteArrayContent(Encoding.UTF8.GetBytes(body)),
        };
        // Parse accepts parameters, which the multipart row needs for its boundary; the
        // constructor that takes a string allows a bare media type only.
        request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        // Ticket and admin token go with every request, also where the route does not ask for
        // them, so that a refusal is about the body and not about who is asking.
        request.Headers.Add("X-Session-Ticket", _ticket);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", "hostile-input-token");

        using var reply = await _server.Client.SendAsync(request);
        var text = await reply.Content.ReadAsStringAsync();
        // Assert.True is used for its message: a failure shows the status and the server's own
        // text, which tells which rule answered.
        Assert.True(status == (int)reply.StatusCode, $"{(int)reply.StatusCode}: {text}");
        // The status alone is not enough: a 400 must also carry an errorMessage.
        if (status == 400)
            Assert.Contains("errorMessage", text);
        // The gift route reports an unknown code in the text and not in the status, so a 200 has
        // to be checked for "Invalid" or a redeemed code would pass as well.
        if (route == "gift" && status == 200)
            Assert.Equal("Invalid", text);

        // The server is still there and still answers the same player.
        Assert.Equal("ok", await _server.Client.GetStringAsync("/health"));
    }

    /// <summary>
    /// Covers a wrong method in both directions, a title with a quote in it and paths with dot
    /// segments. The client resolves "/../" itself before sending, so the third path arrives as
    /// plain title-data and is refused because it has no ticket.
    /// </summary>
    [Theory]
    [InlineData("/backend/K7C4E/login", "GET")]
    [InlineData("/backend/K7C4E%27--/login", "POST")]
    [InlineData("/backend/" + "K7C4E/../K7C4E/title-data", "POST")]
    [InlineData("/_webservices/currenttime.php", "POST")]
    [InlineData("/Products/posters/%2e%2e%2fserver.db", "GET")]
    public async Task Wrong_methods_and_paths_are_refused(string path, string method)
    {
        // Adds neither ticket nor token, unlike the parser test, and sends the same small body
        // with every method, GET included.
        using var reply = await _server.Client.SendAsync(new HttpRequestMessage(new HttpMethod(method), path) { Content = TestServer.Json("{}") });
        // Any of the three will do, since it depends on the path what stops it: a missing ticket,
        // an unknown path or a wrong method. A 200 or a 500 fails, and the message shows which
        // status came.
        Assert.True((int)reply.StatusCode is 401 or 404 or 405, ((int)reply.StatusCode).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
