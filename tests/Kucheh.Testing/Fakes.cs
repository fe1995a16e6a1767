using System.Collections.Concurrent;
using Kucheh.Platform.Services;

namespace Kucheh.Testing;

/// <summary>A web that answers from a table of canned replies; anything else fails as unreachable.</summary>
public sealed class FakeWeb : IWebClient
{
    /// <summary>
    /// Keyed by the exact URL, query included; a second Answer for the same URL replaces the first.
    /// </summary>
    private readonly ConcurrentDictionary<string, Func<string, IReadOnlyDictionary<string, string>?, WebResponse>> _routes = new();
    private readonly List<(WebRequest Request, Action<WebResponse>? Done, WebResponse Response)> _queued = new();

    public NetworkReachability Reachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
    /// <summary>
    /// Lists each URL asked for, also those that failed as unreachable or had no canned reply.
    /// </summary>
    public List<string> Requests { get; } = new();
    /// <summary>When true replies wait for <see cref="Flush"/>; else they arrive on the next frame.</summary>
    public bool HoldReplies { get; set; }
    /// <summary>
    /// Takes the completion to run later, such as on the next frame. When null, a reply that is not
    /// held completes before Get or PostForm returns, so the callback runs before the caller has
    /// the request.
    /// </summary>
    public Action<Action>? Post { get; set; }

    /// <summary>
    /// Ok follows from the status: 204 gives true, 404 false. The text is sent as UTF-8.
    /// </summary>
    public void Answer(string url, string text, int status = 200)
        => _routes[url] = (_, _) => new WebResponse { Ok = status is >= 200 and < 300, Status = status, Bytes = System.Text.Encoding.UTF8.GetBytes(text) };

    public void Answer(string url, Func<string, IReadOnlyDictionary<string, string>?, WebResponse> reply) => _routes[url] = reply;

    /// <summary>
    /// The timeout is ignored, here and in the other senders; no request times out by itself.
    /// </summary>
    public WebRequest Get(string url, float timeoutSeconds, Action<WebResponse>? done = null) => Send(url, null, done);

    public WebRequest PostForm(string url, IReadOnlyDictionary<string, string> form, float timeoutSeconds, Action<WebResponse>? done = null)
        => Send(url, form, done);

    /// <summary>Bodies of the requests sent with <see cref="PostBody"/>, with their headers, in order.</summary>
    public List<(string Url, string Body, IReadOnlyDictionary<string, string>? Headers)> Bodies { get; } = new();

    /// <summary>
    /// The route gets the body as text under the key "body". Headers are recorded in Bodies but not
    /// passed to the route.
    /// </summary>
    public WebRequest PostBody(string url, string contentType, byte[] body, IReadOnlyDictionary<string, string>? headers, float timeoutSeconds,
        Action<WebResponse>? done = null)
    {
        var text = System.Text.Encoding.UTF8.GetString(body);
        Bodies.Add((url, text, headers));
        return Send(url, new Dictionary<string, string> { ["body"] = text }, done);
    }

    private WebRequest Send(string url, IReadOnlyDictionary<string, string>? form, Action<WebResponse>? done)
    {
        Requests.Add(url);
        var request = new WebRequest(url);
        WebResponse response;
        // Checked before the routes, so a canned URL fails too while the network is off.
        if (Reachability == NetworkReachability.NotReachable)
            response = new WebResponse { Ok = false, Error = "network not reachable" };
        else if (_routes.TryGetValue(url, out var route))
            response = route(url, form);
        else
            response = new WebResponse { Ok = false, Status = 404, Error = "no canned reply for " + url };
        // The response is already fixed here: calling Answer or changing Reachability while a
        // reply is held does not alter it.
        _queued.Add((request, done, response));
        // Delivers the whole queue, so the first request after HoldReplies is turned off also
        // releases older held replies, in order.
        if (!HoldReplies) Deliver();
        return request;
    }

    /// <summary>Delivers the held replies on the next frame.</summary>
    public void Flush() => Deliver();

    private void Deliver()
    {
        // Copied and cleared before any callback runs, since a callback may send again; that would
        // change the list during the loop or deliver a reply twice.
        var batch = _queued.ToArray();
        _queued.Clear();
        foreach (var (request, done, response) in batch)
        {
            void Finish()
            {
                // The request is completed first, so the callback already finds it finished.
                request.Complete(response);
                done?.Invoke(response);
            }
            if (Post is not null) Post(Finish); else Finish();
        }
    }
}

/// <summary>A device with a settable clock and an in-memory file system.</summary>
public sealed class FakeDevice : IDevice
{
    public Dictionary<string, byte[]> Files { get; } = new();
    public List<string> OpenedUrls { get; } = new();
    public bool QuitCalled { get; private set; }
    public string DeviceId { get; set; } = "test-device-0001";
    public string AppVersion { get; set; } = "1.0.0";
    public string Platform { get; set; } = "Test";
    public string PersistentDataPath { get; set; } = "/fake-data";
    public string TimeZoneSerialized { get; set; } = "Iran Standard Time;210;(UTC+03:30) Tehran;Iran Standard Time;Iran Daylight Time;;";
    /// <summary>
    /// The two clocks are set separately, and moving one leaves the other. They start 3 hours 30
    /// minutes apart, the 210 minutes named in TimeZoneSerialized.
    /// </summary>
    public DateTime LocalNow { get; set; } = new(2026, 3, 20, 12, 0, 0, DateTimeKind.Local);
    public DateTime UtcNow { get; set; } = new(2026, 3, 20, 8, 30, 0, DateTimeKind.Utc);

    public bool FileExists(string path) => Files.ContainsKey(path);
    /// <summary>
    /// Keeps the caller's array, not a copy, and ReadFile hands out that same array, so a later
    /// change to it changes the file.
    /// </summary>
    public void WriteFile(string path, byte[] bytes) => Files[path] = bytes;
    public byte[]? ReadFile(string path) => Files.TryGetValue(path, out var b) ? b : null;

    public bool OpenUrl(string url)
    {
        // Only absolute http and https addresses are accepted; others return false and are not
        // recorded.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u) || (u.Scheme != "http" && u.Scheme != "https")) return false;
        OpenedUrls.Add(url);
        return true;
    }

    public void Quit() => QuitCalled = true;
}
