/*
 * Checks the two limits a server puts on its callers: requests per second, answered with 429, and
 * body size, answered with 413. Each test starts servers with limits set far lower than the load
 * it sends, so the outcome does not hang on exact timing. The rate tests send 12 requests at once
 * against a limit of 3, with and without a trusted proxy. The size test sends bodies that announce
 * their length and one that does not.
 */
using System.Net;
using System.Text;

namespace Kucheh.Server.Tests;

public sealed class LimitsTests
{
    [Fact]
    public async Task A_flood_gets_429_with_retry_after()
    {
        await using var server = await TestServer.StartAsync(StoreKind.Sqlite, o => o.RequestsPerSecond = 3);
        var replies = await Task.WhenAll(Enumerable.Range(0, 12).Select(_ => server.Client.GetAsync("/health")));
        var limited = replies.Where(r => r.StatusCode == HttpStatusCode.TooManyRequests).ToList();
        Assert.NotEmpty(limited);
        // Retry-After must appear once and hold a whole number of seconds; 0 would tell the client
        // to come straight back.
        Assert.All(limited, r => Assert.True(int.Parse(r.Headers.GetValues("Retry-After").Single(), System.Globalization.CultureInfo.InvariantCulture) >= 1));
        foreach (var r in replies)
            r.Dispose();
    }

    [Fact]
    public async Task Forwarded_addresses_count_only_from_a_trusted_balancer()
    {
        // Sends 12 requests at once and returns how many got 429. The function gives the address
        // that request i claims to come from.
        async Task<int> LimitedAsync(TestServer server, Func<int, string> forwardedFor)
        {
            var replies = await Task.WhenAll(Enumerable.Range(0, 12).Select(i =>
            {
                var m = new HttpRequestMessage(HttpMethod.Get, "/health");
                m.Headers.Add("X-Forwarded-For", forwardedFor(i));
                return server.Client.SendAsync(m);
            }));
            var limited = replies.Count(r => r.StatusCode == HttpStatusCode.TooManyRequests);
            foreach (var r in replies)
                r.Dispose();
            return limited;
        }

        // A client cannot dodge the limit by naming a new address in every request ...
        await using (var direct = await TestServer.StartAsync(StoreKind.Sqlite, o => o.RequestsPerSecond = 3))
            Assert.True(await LimitedAsync(direct, i => $"10.0.0.{i}") > 0);

        // ... but behind a trusted balancer each player has a limit of its own.
        await using var balanced = await TestServer.StartAsync(StoreKind.Sqlite, o =>
        {
            o.RequestsPerSecond = 3;
            // The test client connects over loopback, so trusting that address makes the client
            // itself the balancer.
            o.TrustedProxies.Add(IPAddress.Loopback);
        });
        // Twelve addresses with one request each stay under the limit of 3, so none may be
        // refused.
        Assert.Equal(0, await LimitedAsync(balanced, i => $"10.0.0.{i}"));
        Assert.True(await LimitedAsync(balanced, _ => "10.0.0.200") > 0);
    }

    [Fact]
    public async Task Bodies_over_the_limit_get_413_with_or_without_a_length()
    {
        await using var server = await TestServer.StartAsync(StoreKind.Sqlite, o => o.MaxRequestBodyBytes = 4096);
        var big = "{\"customId\":\"" + new string('a', 10_000) + "\"}";

        // With a length the server refuses before the body is sent (the client waits for "100 Continue" that never comes;
        // long enough that a slow machine does not make it send the body anyway).
        using var patient = new HttpClient(new SocketsHttpHandler { Expect100ContinueTimeout = TimeSpan.FromSeconds(60) }) { BaseAddress = server.Handle.BaseUrl };
        using var sized = await patient.SendAsync(Expecting(new HttpRequestMessage(HttpMethod.Post, $"/backend/{server.Title}/login") { Content = TestServer.Json(big) }));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, sized.StatusCode);
        // The gift route takes a form instead of JSON and must keep to the same limit.
        using var form = await patient.SendAsync(Expecting(new HttpRequestMessage(HttpMethod.Post, "/_webservices/gift.php")
        {
            Content = new FormUrlEncodedContent([new("email", new string('1', 10_000))]),
        }));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, form.StatusCode);

        // Without one it reads up to the limit and stops there.
        var justOver = "{\"user\":\"u\",\"events\":[],\"pad\":\"" + new string('a', 4100) + "\"}";
        // The padding alone is 4100 bytes, just past the 4096 allowed. The empty event list would
        // earn a 400 if the body were parsed, so a 413 shows that the size was judged first.
        using var chunked = new HttpRequestMessage(HttpMethod.Post, "/analytics/events") { Content = new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes(justOver))) };
        // The length of a MemoryStream is known and would otherwise be sent as Content-Length;
        // chunked encoding leaves it out.
        chunked.Headers.TransferEncodingChunked = true;
        using var r = await server.Client.SendAsync(chunked);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, r.StatusCode);
    }

    /// <summary>
    /// Changes the message it is given and returns that same one, so it can wrap a request inside
    /// the SendAsync call. The header makes the client hold the body back until the server answers
    /// or the timeout runs out.
    /// </summary>
    private static HttpRequestMessage Expecting(HttpRequestMessage m)
    {
        m.Headers.ExpectContinue = true;
        return m;
    }
}
