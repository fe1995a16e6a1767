/*
 * One test drives a SQLite server through a fixed script, collects the raw reply bodies and
 * compares them with literal text. The server's clock stands still at Now, so times in the replies
 * can be written out in full. The set-up steps come first, because the later replies show what
 * they stored: the Greeting text and the two events. Replies are matched by position, so the
 * request lists and the expected array must keep the same order.
 */
using System.Text.Json;

namespace Kucheh.Server.Tests;

/// <summary>
/// The exact text of every JSON reply: the game and the operators' tools read these names, their order, the nulls
/// and the Persian text as they stand, whichever way the server comes to write them.
/// </summary>
public sealed class ReplyShapeTests
{
    private const string Token = "reply-shape-token";
    /// <summary>
    /// Shows up again in the expected text as the getUTC result and as the receive time of both
    /// events.
    /// </summary>
    private const long Now = 1_735_123_456_789;

    [Fact]
    public async Task Every_json_reply_keeps_its_names_order_nulls_and_unescaped_text()
    {
        // Nothing moves this clock during the test, so each time the server takes from it equals
        // Now.
        var time = new ManualTime(DateTimeOffset.FromUnixTimeMilliseconds(Now));
        await using var server = await TestServer.StartAsync(StoreKind.Sqlite, o =>
        {
            o.AdminToken = Token;
            o.Time = time;
        });
        // The first login makes the player; the one below must then find the same id and answer
        // newlyCreated false, even though it does not ask for an account.
        var (player, ticket, created) = await server.LoginAsync("device-shape");
        Assert.True(created);
        // A ticket cannot be known beforehand, so it is taken out of the reply itself; what is
        // compared is the text around it and the player id.
        using (var again = await server.Client.PostAsync($"/backend/{server.Title}/login", TestServer.Json("""{"customId":"device-shape"}""")))
            Assert.Equal($$"""{"playerId":"{{player}}","sessionTicket":"{{Ticket(await again.Content.ReadAsStringAsync())}}","newlyCreated":false}""",
                await again.Content.ReadAsStringAsync());
        // The value mixes Persian letters with <, >, & and quotes, to pin down which characters
        // the JSON writer escapes and which it leaves as they are.
        using (var put = await server.Client.SendAsync(server.Admin(HttpMethod.Put, "/admin/title-data/Greeting", Token, new StringContent("سلام <کوچه> & \"دوستان\""))))
            Assert.Equal(204, (int)put.StatusCode);
        // The first event has no clientTime and must be listed with null; the second has 5. Stored
        // events get ids 1 and 2 in this order.
        using (var events = await server.Client.PostAsync("/analytics/events", TestServer.Json(
            """{"user":"device-shape","events":[{"category":"design","eventId":"شروع"},{"category":"resource","clientTime":5,"flow":"Sink","currency":"Coin","amount":2.5,"itemType":"","itemId":"x"}]}""")))
            Assert.Equal("""{"accepted":2}""", await events.Content.ReadAsStringAsync());

        (string Path, string Json)[] posts =
        [
            ($"/backend/{server.Title}/title-data", """{"keys":["Greeting","Nowruz"]}"""),
            ($"/backend/{server.Title}/cloud-script", """{"functionName":"getUTC"}"""),
            ($"/backend/{server.Title}/cloud-script", """{"functionName":"nope"}"""),
            ("/analytics/events", """{"user":"u","events":[]}"""),
        ];
        // Their replies follow the four POST replies, so a path added here needs its expected text
        // at the same place after those four.
        string[] gets = ["/analytics/remote-config", "/admin/title-data", "/admin/remote-config", "/admin/gifts", "/admin/events?limit=2", "/admin/promotion"];
        var replies = new List<string>();
        // The ticket goes along with each POST, the analytics one included. Status codes are not
        // checked here; the two error replies are told by their bodies.
        foreach (var (path, json) in posts)
        {
            using var r = await server.PostWithTicketAsync(path, ticket, json);
            replies.Add(await r.Content.ReadAsStringAsync());
        }
        // The admin token is sent with each GET, also to the remote-config path that players read.
        foreach (var path in gets)
        {
            using var r = await server.Client.SendAsync(server.Admin(HttpMethod.Get, path, Token));
            replies.Add(await r.Content.ReadAsStringAsync());
        }

        string[] expected =
        [
            """{"data":{"Greeting":"سلام \u003Cکوچه\u003E \u0026 \u0022دوستان\u0022","Nowruz":"1"}}""",
            """{"functionResult":{"messageValue":1735123456789}}""",
            """{"error":"FunctionNotFound","errorMessage":"no cloud script function of this name"}""",
            """{"error":"InvalidRequest","errorMessage":"a batch holds 1 to 100 events"}""",
            """{"configs":{"AvailableUV":"","CServer":"K7C4E","ForceUV":"","UpdateURL":"none"}}""",
            """{"DerbyGift":"0","DiscountPrice":"0.8","EidyOffer":"0","Greeting":"سلام \u003Cکوچه\u003E \u0026 \u0022دوستان\u0022","Nowruz":"1","RamadanEvent":"0","WantedPoster":"1","WantedShow":"2"}""",
            """{"AvailableUV":"","CServer":"K7C4E","ForceUV":"","UpdateURL":"none"}""",
            """[{"code":"#701*","limit":100,"used":0,"rewards":[{"category":701,"item":0,"reason":"کارگر ماهر"}]},{"code":"*92#","limit":1,"used":0,"rewards":[{"category":92,"item":0,"reason":"یک کارگر تازه برای مغازه"},{"category":-1,"item":250,"reason":"سکه‌ی خوش‌آمد"}]},{"code":"1234","limit":1000000,"used":0,"rewards":[{"category":-1,"item":500,"reason":"هدیه‌ی آزمایشی کوچه"}]}]""",
            """[{"id":2,"user":"device-shape","category":"resource","json":"{\u0022category\u0022:\u0022resource\u0022,\u0022flow\u0022:\u0022Sink\u0022,\u0022currency\u0022:\u0022Coin\u0022,\u0022amount\u0022:2.5,\u0022itemType\u0022:\u0022\u0022,\u0022itemId\u0022:\u0022x\u0022}","clientTimeUnixMs":5,"receivedUnixMs":1735123456789},{"id":1,"user":"device-shape","category":"design","json":"{\u0022category\u0022:\u0022design\u0022,\u0022eventId\u0022:\u0022شروع\u0022}","clientTimeUnixMs":null,"receivedUnixMs":1735123456789}]""",
            """{"file":"kucheh.txt","banner":{"title":"golabi-soon","bundle":"com.studio.golabi","type":2,"repeat":0,"repeatTime":60,"description":"سکه‌ی رایگان برای بازیکنان کوچه","buttonText":"دریافت","imageLandscape":"banner-landscape","imagePortrait":"banner-portrait","imageTopBanner":"banner-top","cafeUrl":"https://cafebazaar.ir/app/com.studio.golabi","myketUrl":"https://myket.ir/app/com.studio.golabi","baseUrl":"https://example.com/golabi","rewardCoin":300,"rewardId":"welcome-coins-1"},"games":[{"title":"گلابی","id":"com.studio.golabi","isNew":true,"image":"game-golabi","cafeUrl":"https://cafebazaar.ir/app/com.studio.golabi","myketUrl":"https://myket.ir/app/com.studio.golabi","isAvailable":true,"buttonText":"نصب"},{"title":"قطار شب","id":"com.studio.nighttrain","isNew":false,"image":"game-nighttrain","cafeUrl":"https://cafebazaar.ir/app/com.studio.nighttrain","myketUrl":"https://myket.ir/app/com.studio.nighttrain","isAvailable":true,"buttonText":""},{"title":"باغ انار","id":"com.studio.anar","isNew":false,"image":"game-anar","cafeUrl":"","myketUrl":"","isAvailable":false,"buttonText":"به‌زودی"}],"posters":[{"name":"banner-landscape","width":960,"height":300,"hue":28},{"name":"banner-portrait","width":400,"height":640,"hue":28},{"name":"banner-top","width":960,"height":180,"hue":200},{"name":"game-golabi","width":256,"height":256,"hue":80},{"name":"game-nighttrain","width":256,"height":256,"hue":240},{"name":"game-anar","width":256,"height":256,"hue":350}]}""",
        ];
        // Compares item by item in order, so a failure points at the first reply that differs.
        Assert.Equal(expected, replies);
    }

    /// <summary>
    /// Reads the ticket with a JSON parser, so the login test does not depend on where the field
    /// stands in the text.
    /// </summary>
    private static string Ticket(string loginReply)
    {
        using var doc = JsonDocument.Parse(loginReply);
        return doc.RootElement.GetProperty("sessionTicket").GetString()!;
    }
}
