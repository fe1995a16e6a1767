using System.Globalization;
using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Kucheh.Platform.Core;
using WebRequest = Kucheh.Platform.Services.WebRequest;
using WebResponse = Kucheh.Platform.Services.WebResponse;

namespace Kucheh.Platform.Web;

/// <summary>
/// HTTP for the game over <see cref="HttpClient"/>. A request runs in the background; its reply is handed to the
/// main thread of the host that made it (through <see cref="GameHost.Post"/>) and delivered at the start of the
/// next frame. Nothing throws: any failure is a response with Ok false and the reason.
/// Disposing cancels the requests in flight; their callbacks are not run.
/// </summary>
public sealed class HttpWebClient : IWebClient, IDisposable
{
    private static readonly TimeSpan ReachabilityCacheTime = TimeSpan.FromSeconds(2);

    /// <summary>The largest reply body taken by default, counted after decompression: 8 MB.</summary>
    public const long DefaultMaxReplyBytes = 8L << 20;

    private readonly HttpClient _http;
    private readonly CancellationTokenSource _life = new();
    private readonly ILog _log;
    private readonly Lock _reachLock = new();
    private NetworkReachability _cachedReach;
    private DateTime _cachedReachAt = DateTime.MinValue;
    private bool _reachRefreshing;
    private bool _disposed;

    /// <param name="log">Failures are written here.</param>
    /// <param name="server">The game's own server, if any; when it is on loopback and answers, the network counts as reachable.</param>
    /// <param name="offline">Play with no network at all (<c>--offline</c>).</param>
    public HttpWebClient(ILog? log = null, Uri? server = null, bool offline = false, HttpMessageHandler? handler = null)
    {
        _log = log ?? NullLog.Instance;
        Server = server;
        Offline = offline;
        _http = handler is null
            ? new HttpClient(new SocketsHttpHandler { AutomaticDecompression = DecompressionMethods.All, ConnectTimeout = TimeSpan.FromSeconds(10) })
            : new HttpClient(handler);
        _http.Timeout = Timeout.InfiniteTimeSpan; // each request has its own time-out
        _http.DefaultRequestHeaders.UserAgent.ParseAdd("Kucheh/1.0");
        // Have an answer ready before the game first asks.
        if (!offline)
        {
            _reachRefreshing = true;
            Task.Run(RefreshReachability);
        }
    }

    private void RefreshReachability()
    {
        var now = CheckReachability();
        lock (_reachLock)
        {
            _cachedReach = now;
            _cachedReachAt = DateTime.UtcNow;
            _reachRefreshing = false;
        }
    }

    public Uri? Server { get; set; }

    /// <summary>
    /// The largest reply body taken, counted after decompression, so a small compressed reply cannot unpack into
    /// gigabytes; a larger one fails with the reason. Default <see cref="DefaultMaxReplyBytes"/>.
    /// </summary>
    public long MaxReplyBytes { get; set; } = DefaultMaxReplyBytes;

    public bool Offline { get; set; }

    /// <summary>Requests started and not yet answered.</summary>
    public int InFlight => Volatile.Read(ref _inFlight);
    private int _inFlight;

    /// <summary>
    /// Whether the network looks reachable. The check (network interfaces, the loopback server) runs in the
    /// background every couple of seconds; reading it on the main thread only returns the last answer.
    /// </summary>
    public NetworkReachability Reachability
    {
        get
        {
            if (Offline) return NetworkReachability.NotReachable;
            lock (_reachLock)
            {
                if (_cachedReachAt == DateTime.MinValue)
                {
                    // Nothing known yet: the first answer is worth the short wait.
                    _cachedReach = CheckReachability();
                    _cachedReachAt = DateTime.UtcNow;
                }
                else if (DateTime.UtcNow - _cachedReachAt >= ReachabilityCacheTime && !_reachRefreshing)
                {
                    _reachRefreshing = true;
                    Task.Run(RefreshReachability);
                }
                return _cachedReach;
            }
        }
    }

    private NetworkReachability CheckReachability()
    {
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
                if (nic.OperationalStatus == OperationalStatus.Up && nic.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                    return NetworkReachability.ReachableViaLocalAreaNetwork;
        }
        catch (NetworkInformationException) { }
        // With no network at all the embedded server on loopback still counts; a connect there is immediate.
        if (Server is { IsLoopback: true } s && LoopbackAnswers(s)) return NetworkReachability.ReachableViaLocalAreaNetwork;
        return NetworkReachability.NotReachable;
    }

    private static bool LoopbackAnswers(Uri server)
    {
        try
        {
            using var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
            var address = server.HostNameType == UriHostNameType.IPv6 ? IPAddress.IPv6Loopback : IPAddress.Loopback;
            var connect = socket.ConnectAsync(address, server.Port);
            return connect.Wait(TimeSpan.FromMilliseconds(200)) && socket.Connected;
        }
        catch (Exception e) when (e is SocketException or AggregateException) { return false; }
    }

    public WebRequest Get(string url, float timeoutSeconds, Action<WebResponse>? done = null)
        => Send(url, null, timeoutSeconds, done);

    public WebRequest PostForm(string url, IReadOnlyDictionary<string, string> form, float timeoutSeconds, Action<WebResponse>? done = null)
        => Send(url, new FormUrlEncodedContent(form), timeoutSeconds, done);

    public WebRequest PostBody(string url, string contentType, byte[] body, IReadOnlyDictionary<string, string>? headers, float timeoutSeconds,
        Action<WebResponse>? done = null)
    {
        var content = new ByteArrayContent(body);
        content.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse(contentType);
        return Send(url, content, timeoutSeconds, done, headers);
    }

    private WebRequest Send(string url, HttpContent? content, float timeoutSeconds, Action<WebResponse>? done,
        IReadOnlyDictionary<string, string>? headers = null)
    {
        var request = new WebRequest(url);
        var host = GameHost.CurrentOrNull;
        WebResponse? early = null;
        if (_disposed) early = Fail("the web client is closed");
        else if (Offline) early = Fail("offline");
        else if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            early = Fail("not an http address: " + url);
        else
        {
            Interlocked.Increment(ref _inFlight);
            // A headless host waits for the reply at the frame boundary, so it lands on the same frame every run. The
            // task ends after the reply is handed to the main thread, and no later than the request's time-out.
            var running = RunAsync(uri, content, headers, timeoutSeconds, host, request, done);
            host?.Awaited.Add(running);
            return request;
        }
        // Even an immediate refusal answers on a later frame, like any other reply.
        Deliver(host, request, done, early);
        return request;
    }

    private async Task RunAsync(Uri uri, HttpContent? content, IReadOnlyDictionary<string, string>? headers, float timeoutSeconds,
        GameHost? host, WebRequest request, Action<WebResponse>? done)
    {
        var response = await FetchAsync(uri, content, headers, timeoutSeconds).ConfigureAwait(false);
        Interlocked.Decrement(ref _inFlight);
        // Closed: nobody is left to answer.
        if (response is null || _life.IsCancellationRequested) return;
        Deliver(host, request, done, response);
    }

    // The request itself; null when the client was closed meanwhile. Never throws.
    private async Task<WebResponse?> FetchAsync(Uri uri, HttpContent? content, IReadOnlyDictionary<string, string>? headers, float timeoutSeconds)
    {
        WebResponse response;
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(_life.Token);
        var seconds = timeoutSeconds > 0f ? timeoutSeconds : 30f;
        timeout.CancelAfter(TimeSpan.FromSeconds(seconds));
        try
        {
            using var message = new HttpRequestMessage(content is null ? HttpMethod.Get : HttpMethod.Post, uri);
            if (content is not null) message.Content = content;
            if (headers is not null)
                foreach (var (name, value) in headers) message.Headers.TryAddWithoutValidation(name, value);
            using var reply = await _http.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            var bytes = await ReadCapped(reply.Content, MaxReplyBytes, timeout.Token).ConfigureAwait(false);
            var status = (int)reply.StatusCode;
            var ok = reply.IsSuccessStatusCode;
            response = new WebResponse
            {
                Ok = ok,
                Status = status,
                Bytes = bytes,
                Error = ok ? "" : $"HTTP {status.ToString(CultureInfo.InvariantCulture)} {reply.ReasonPhrase}",
            };
        }
        catch (OperationCanceledException) when (_life.IsCancellationRequested)
        {
            return null;
        }
        catch (OperationCanceledException)
        {
            response = new WebResponse { Ok = false, TimedOut = true, Error = $"timed out after {seconds.ToString(CultureInfo.InvariantCulture)} s" };
        }
        catch (Exception e)
        {
            // Whatever went wrong becomes the reply: a lost reply would leave its caller waiting forever.
            response = Fail(e.InnerException?.Message ?? e.Message);
        }
        if (!response.Ok) _log.Warn($"web: {uri.GetLeftPart(UriPartial.Path)}: {response.Error}");
        return response;
    }

    /// <summary>
    /// POSTs <paramref name="body"/> and waits for the answer here, at most <paramref name="timeout"/>, with no frame
    /// involved: for the last words of a run (the game quitting, the process ending), when no frame will deliver a
    /// reply. Safe from any thread; never throws.
    /// </summary>
    public WebResponse PostBodyAndWait(string url, string contentType, byte[] body, TimeSpan timeout)
    {
        if (_disposed) return Fail("the web client is closed");
        if (Offline) return Fail("offline");
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return Fail("not an http address: " + url);
        var content = new ByteArrayContent(body);
        content.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse(contentType);
        var seconds = (float)Math.Max(0.001, timeout.TotalSeconds);
        try
        {
            return Task.Run(() => FetchAsync(uri, content, null, seconds)).GetAwaiter().GetResult() ?? Fail("the web client is closed");
        }
        catch (ObjectDisposedException)
        {
            return Fail("the web client is closed");
        }
    }

    /// <summary>Waits until no request is in flight, at most <paramref name="timeout"/>; true when none is left.</summary>
    public bool WaitForRequests(TimeSpan timeout)
    {
        var end = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        while (Volatile.Read(ref _inFlight) > 0)
        {
            if (Environment.TickCount64 >= end) return false;
            Task.Delay(10).Wait();
        }
        return true;
    }

    /// <summary>A reply larger than the cap; its reason is the response's error.</summary>
    private sealed class ReplyTooLargeException(long cap)
        : Exception($"the reply is larger than {cap.ToString(CultureInfo.InvariantCulture)} bytes");

    private static async Task<byte[]> ReadCapped(HttpContent content, long cap, CancellationToken cancel)
    {
        if (content.Headers.ContentLength is { } declared && declared > cap && content.Headers.ContentEncoding.Count == 0)
            throw new ReplyTooLargeException(cap);
        await using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var body = new MemoryStream();
        var buffer = new byte[16 * 1024];
        int n;
        while ((n = await stream.ReadAsync(buffer, cancel).ConfigureAwait(false)) > 0)
        {
            if (body.Length + n > cap) throw new ReplyTooLargeException(cap);
            body.Write(buffer, 0, n);
        }
        return body.ToArray();
    }

    private void Deliver(GameHost? host, WebRequest request, Action<WebResponse>? done, WebResponse response)
    {
        void Finish()
        {
            request.Complete(response);
            done?.Invoke(response);
        }
        if (host is not null) host.Post(Finish);
        else ThreadPool.QueueUserWorkItem(_ => Finish());
    }

    private static WebResponse Fail(string error) => new() { Ok = false, Status = 0, Error = error };

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _life.Cancel();
        _http.Dispose();
        _life.Dispose();
    }
}
