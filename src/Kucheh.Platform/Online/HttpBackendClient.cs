using System.Text;
using System.Text.Json;
using Kucheh.Platform.Core;

namespace Kucheh.Platform.Online;

/// <summary>
/// The game backend over the game server's JSON routes (<c>/backend/{title}/...</c>). The session ticket of the
/// login is kept in memory only and never written to the log. A reply that is not what the route promises is an
/// error of that call.
/// </summary>
public sealed class HttpBackendClient(GameHost host, ServerEndpoint server) : IBackendClient
{
    public const float TimeoutSeconds = 10f;
    private const int MaxDepth = 16;

    private string? _ticket;

    public string TitleId { get; set; } = "";

    /// <summary>True once a login succeeded (a ticket is held).</summary>
    public bool LoggedIn => _ticket is not null;

    public void LoginWithCustomId(string customId, bool createAccount, Action<string> onSuccess, Action<BackendError> onError)
    {
        var body = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object> { ["customId"] = customId ?? "", ["createAccount"] = createAccount }, WebJsonContext.Default.DictionaryStringObject);
        Post("login", body, withTicket: false, onError, root =>
        {
            if (Str(root, "playerId") is not { Length: > 0 } player || Str(root, "sessionTicket") is not { Length: > 0 } ticket)
                return BackendError.Of("the login reply has no player id or ticket");
            _ticket = ticket;
            onSuccess(player);
            return null;
        });
    }

    public void GetTitleData(IReadOnlyList<string>? keys, Action<IReadOnlyDictionary<string, string>> onSuccess, Action<BackendError> onError)
    {
        var body = keys is null ? "{}"u8.ToArray() : JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object> { ["keys"] = keys.ToArray() }, WebJsonContext.Default.DictionaryStringObject);
        Post("title-data", body, withTicket: true, onError, root =>
        {
            var data = new Dictionary<string, string>(StringComparer.Ordinal);
            if (root.TryGetProperty("data", out var d) && d.ValueKind == JsonValueKind.Object)
            {
                foreach (var p in d.EnumerateObject())
                    if (p.Value.ValueKind == JsonValueKind.String) data[p.Name] = p.Value.GetString()!;
            }
            else if (!(root.TryGetProperty("data", out var nul) && nul.ValueKind == JsonValueKind.Null))
            {
                return BackendError.Of("the title data reply has no data");
            }
            onSuccess(data);
            return null;
        });
    }

    public void ExecuteCloudScript(string functionName, Action<string> onSuccess, Action<BackendError> onError)
    {
        var body = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object> { ["functionName"] = functionName ?? "" }, WebJsonContext.Default.DictionaryStringObject);
        Post("cloud-script", body, withTicket: true, onError, root =>
        {
            if (!root.TryGetProperty("functionResult", out var result)) return BackendError.Of("the script reply has no result");
            onSuccess(result.GetRawText());
            return null;
        });
    }

    private void Post(string route, byte[] body, bool withTicket, Action<BackendError> onError, Func<JsonElement, BackendError?> read)
    {
        server.WhenKnown(() =>
        {
            if (server.Url($"/backend/{Uri.EscapeDataString(TitleId ?? "")}/{route}") is not { } url)
            {
                host.Post(() => onError(BackendError.Of("no game server")));
                return;
            }
            if (withTicket && _ticket is null)
            {
                host.Post(() => onError(new BackendError("NotAuthenticated", "NotAuthenticated: log in first")));
                return;
            }
            var headers = withTicket ? new Dictionary<string, string> { ["X-Session-Ticket"] = _ticket! } : null;
            host.Web.PostBody(url, "application/json", body, headers, TimeoutSeconds, reply =>
            {
                var error = Read(reply, read);
                if (error is not null) onError(error);
            });
        });
    }

    private static BackendError? Read(Services.WebResponse reply, Func<JsonElement, BackendError?> read)
    {
        try
        {
            using var doc = reply.Bytes.Length == 0 ? null : JsonDocument.Parse(reply.Bytes, new JsonDocumentOptions { MaxDepth = MaxDepth });
            var root = doc?.RootElement;
            if (!reply.Ok)
            {
                var code = root is { ValueKind: JsonValueKind.Object } r ? Str(r, "error") : null;
                var why = root is { ValueKind: JsonValueKind.Object } r2 ? Str(r2, "errorMessage") : null;
                var message = code ?? (reply.Error.Length > 0 ? reply.Error : "the request failed");
                return new BackendError(message, $"{message}: {why ?? reply.Error} (HTTP {reply.Status})");
            }
            if (root is not { ValueKind: JsonValueKind.Object } ok) return BackendError.Of("the reply is not a JSON object");
            return read(ok);
        }
        catch (JsonException e)
        {
            return reply.Ok ? BackendError.Of("the reply is not JSON: " + e.Message) : BackendError.Of(reply.Error.Length > 0 ? reply.Error : "the request failed");
        }
    }

    private static string? Str(JsonElement o, string name)
        => o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
}

/// <summary>
/// Analytics over the game server: the remote configuration is fetched at each initialisation, and events are
/// queued and posted in batches (every few seconds, or when a batch is full).
/// </summary>
public sealed class HttpAnalyticsClient : IAnalyticsClient
{
    public const int BatchSize = 100;
    public const double FlushSeconds = 5;
    public const int MaxQueued = 1000;

    private readonly GameHost _host;
    private readonly ServerEndpoint _server;
    private readonly string _user;
    private readonly List<string> _queue = new();
    private Dictionary<string, string> _config = new(StringComparer.Ordinal);
    private double _lastFlush;
    private bool _posting;

    public HttpAnalyticsClient(GameHost host, ServerEndpoint server, string user)
    {
        _host = host;
        _server = server;
        _user = user;
        host.AddStageHandler(FrameStage.LateUpdate, Tick);
    }

    public int Queued
    {
        get { lock (_queue) return _queue.Count; }
    }

    /// <summary>Events the service accepted in this run.</summary>
    public int Sent => Volatile.Read(ref _sent);
    private int _sent;

    public bool Initialized { get; private set; }

    public void Initialize()
    {
        Initialized = true;
        _server.WhenKnown(() =>
        {
            if (_server.Url("/analytics/remote-config") is not { } url) return;
            _host.Web.Get(url, HttpBackendClient.TimeoutSeconds, reply =>
            {
                if (ReadConfig(reply) is { } config) _config = config;
                else _host.Log.Warn("analytics: the remote configuration could not be read: " + (reply.Ok ? "not the expected JSON" : reply.Error));
            });
        });
    }

    /// <summary>The remote configuration of a reply; null when the reply is not one.</summary>
    public static Dictionary<string, string>? ReadConfig(Services.WebResponse reply)
    {
        if (!reply.Ok) return null;
        try
        {
            using var doc = JsonDocument.Parse(reply.Bytes, new JsonDocumentOptions { MaxDepth = 16 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("configs", out var c) || c.ValueKind != JsonValueKind.Object)
                return null;
            var result = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var p in c.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.String) result[p.Name] = p.Value.GetString()!;
            return result;
        }
        catch (JsonException) { return null; }
    }

    public string GetRemoteConfigValue(string key) => key is not null && _config.TryGetValue(key, out var v) ? v : "";

    public void AdEvent(AnalyticsAdAction action, AnalyticsAdType type, string network, string placement)
        => Enqueue(new Dictionary<string, object> { ["category"] = "ad", ["action"] = action.ToString(), ["adType"] = type.ToString(), ["network"] = network ?? "", ["placement"] = placement ?? "" });

    public void ProgressionEvent(ProgressionStatus status, string part1, string? part2 = null, string? part3 = null)
    {
        var parts = new List<string> { part1 ?? "" };
        if (part2 is not null) parts.Add(part2);
        if (part3 is not null) parts.Add(part3);
        Enqueue(new Dictionary<string, object> { ["category"] = "progression", ["status"] = status.ToString(), ["parts"] = parts });
    }

    public void ResourceEvent(ResourceFlow flow, string currency, float amount, string itemType, string itemId)
        => Enqueue(new Dictionary<string, object> { ["category"] = "resource", ["flow"] = flow.ToString(), ["currency"] = currency ?? "", ["amount"] = amount, ["itemType"] = itemType ?? "", ["itemId"] = itemId ?? "" });

    public void DesignEvent(string eventId) => Enqueue(new Dictionary<string, object> { ["category"] = "design", ["eventId"] = eventId ?? "" });

    private void Enqueue(Dictionary<string, object> e)
    {
        if (!float.IsFinite(e.TryGetValue("amount", out var a) && a is float f ? f : 0f)) return;
        e["clientTime"] = new DateTimeOffset(_host.Device.UtcNow, TimeSpan.Zero).ToUnixTimeMilliseconds();
        var text = JsonSerializer.Serialize(e, WebJsonContext.Default.DictionaryStringObject);
        lock (_queue)
        {
            // A long run without a server keeps only the newest events.
            if (_queue.Count >= MaxQueued) _queue.RemoveAt(0);
            _queue.Add(text);
        }
    }

    private void Tick()
    {
        var queued = Queued;
        if (queued == 0 || _posting) return;
        var now = _host.Clock.RealTimeSinceStart;
        if (queued < BatchSize && now - _lastFlush < FlushSeconds) return;
        Flush();
    }

    /// <summary>Posts the queued events now (one batch).</summary>
    public void Flush()
    {
        if (Queued == 0 || _posting || !Initialized || _server.Pending) return;
        _lastFlush = _host.Clock.RealTimeSinceStart;
        if (_server.Url("/analytics/events") is not { } url)
        {
            lock (_queue) _queue.Clear();
            return;
        }
        if (TakeBatch() is not ({ } body, var n)) return;
        _posting = true;
        // Nothing the player sees waits on the answer: a headless frame does not wait for it either.
        using var notAwaited = AwaitedWork.NotAwaited();
        _host.Web.PostBody(url, "application/json", body, null, HttpBackendClient.TimeoutSeconds, reply =>
        {
            _posting = false;
            if (reply.Ok) Interlocked.Add(ref _sent, n);
            else _host.Log.Warn($"analytics: {n} events were not accepted: {reply.Error}");
        });
    }

    // The oldest events, up to one batch, as the body of a post; taken off the queue.
    private (byte[]? Body, int Count) TakeBatch()
    {
        List<string> batch;
        lock (_queue)
        {
            var n = Math.Min(BatchSize, _queue.Count);
            if (n == 0) return (null, 0);
            batch = _queue.GetRange(0, n);
            _queue.RemoveRange(0, n);
        }
        return (Encoding.UTF8.GetBytes("{\"user\":" + JsonSerializer.Serialize(_user, WebJsonContext.Default.String) + ",\"events\":[" + string.Join(",", batch) + "]}"), batch.Count);
    }

    /// <summary>
    /// The last words of a run (the game quitting, the process ending): posts every event still queued and waits for
    /// the posts already under way, all within <paramref name="limit"/>, through <paramref name="web"/> directly since
    /// no frame will deliver a reply. Safe from any thread. Returns how many queued events the service accepted.
    /// </summary>
    public int FlushBeforeExit(Web.HttpWebClient web, TimeSpan limit)
    {
        ArgumentNullException.ThrowIfNull(web);
        var end = Environment.TickCount64 + (long)limit.TotalMilliseconds;
        TimeSpan Left() => TimeSpan.FromMilliseconds(Math.Max(0, end - Environment.TickCount64));
        var accepted = 0;
        if (!_server.Pending && _server.BaseUrl is null)
        {
            // No server in this run: the events had nowhere to go.
            lock (_queue) _queue.Clear();
        }
        else if (Initialized && _server.Url("/analytics/events") is { } url)
        {
            while (Left() > TimeSpan.Zero && TakeBatch() is ({ } body, var n))
            {
                var reply = web.PostBodyAndWait(url, "application/json", body, Left());
                if (!reply.Ok)
                {
                    _host.Log.Warn($"analytics: {n} events were not accepted before the end: {reply.Error}");
                    break;
                }
                accepted += n;
                Interlocked.Add(ref _sent, n);
            }
        }
        // A batch posted in the last frames is still on its way; its answer comes to no frame, but it should arrive.
        web.WaitForRequests(Left());
        var lost = Queued;
        if (lost > 0) _host.Log.Warn($"analytics: {lost} events could not be sent before the end");
        return accepted;
    }
}
