using System.Collections;
using System.Globalization;
using System.Text.Json;
using Kucheh.Platform.Core;
using Kucheh.Platform.Online;
using Kucheh.Platform.Timing;

namespace Kucheh.Game.Online;

/// <summary>
/// A trusted date and time: the studio's time service, else the backend's "getUTC" script, else (offline) the
/// device clock. An answer is kept for an hour and run forward with the device clock meanwhile.
/// </summary>
public sealed class ServerTime : Behaviour, IServerTime
{
    protected override void Awake() => Host.RegisterUnlessTaken<IServerTime>(this);

    protected override void OnDestroy() => Host.Unregister<IServerTime>(this);

    public const string TimePath = "/_webservices/currenttime.php";
    public const string UnknownErrorText = "the backend gave an unknown error";
    /// <summary>The sources speak Unix time; the game wants the wall clock of Iran (UTC+03:30).</summary>
    public const double IranOffsetSeconds = 12600;
    public const float TimeoutSeconds = 10f;

    public DateTime serverTime;
    public DateTime syncTime = DateTime.MinValue;

    /// <summary>Requests the time service was sent (for the log and tests).</summary>
    public int FetchCount { get; private set; }

    public void GetTime(Action<DateTime> result, Action<string> Error)
    {
        var now = Host.Device.LocalNow;
        var elapsed = now - syncTime;
        if (elapsed >= TimeSpan.FromHours(1))
        {
            FetchUctTime(t =>
            {
                syncTime = Host.Device.LocalNow;
                serverTime = t;
                result(serverTime);
            }, Error);
            return;
        }
        result(Add(serverTime, elapsed) ?? serverTime);
    }

    public void FetchUctTime(Action<DateTime> onDone, Action<string> onError)
    {
        if (ServerSystem.Instance?.CurrentState != ServerSystem.State.Online)
        {
            onDone(Host.Device.LocalNow);
            return;
        }
        StartRoutine(Fetch(onDone, onError));
    }

    private IEnumerator Fetch(Action<DateTime> onDone, Action<string> onError)
    {
        var platform = OnlinePlatform.For(Host);
        var endpoint = platform.WebServer;
        var known = false;
        endpoint.WhenKnown(() => known = true);
        if (!known) yield return Wait.Until(() => known);
        FetchCount++;
        WebResponse? reply = null;
        if (endpoint.Url(TimePath) is { } url)
        {
            var request = Host.Web.Get(url, TimeoutSeconds);
            yield return request;
            reply = request.Response;
        }
        if (reply is { Ok: true } && FromWebReply(reply.Text) is { } fromWeb)
        {
            onDone(fromWeb);
            yield break;
        }
        platform.Backend.ExecuteCloudScript("getUTC",
            json =>
            {
                if (FromCloudScript(json) is { } t) onDone(t);
                else onError(UnknownErrorText);
            },
            e => onError(e.ErrorMessage));
    }

    /// <summary>The time service's body (Unix milliseconds as digits) as Iran's wall clock; null when it is not one.</summary>
    public static DateTime? FromWebReply(string? body)
    {
        if (body is null || !long.TryParse(body.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var ms)) return null;
        return FromUnixMilliseconds(ms);
    }

    /// <summary>The "getUTC" result's "messageValue" (Unix milliseconds) as Iran's wall clock; null when unusable.</summary>
    public static DateTime? FromCloudScript(string? json)
    {
        if (string.IsNullOrWhiteSpace(json)) return null;
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 16 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("messageValue", out var value)) return null;
            var text = value.ValueKind switch
            {
                JsonValueKind.Number => value.GetRawText(),
                JsonValueKind.String => value.GetString(),
                _ => null,
            };
            if (text is null || !double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var ms)) return null;
            return FromUnixMilliseconds(ms);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>1 January 1970 plus <paramref name="ms"/> milliseconds plus Iran's offset; null outside the calendar.</summary>
    public static DateTime? FromUnixMilliseconds(double ms)
    {
        if (!double.IsFinite(ms)) return null;
        var total = ms + IranOffsetSeconds * 1000.0;
        var epoch = new DateTime(1970, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);
        var min = (DateTime.MinValue - epoch).TotalMilliseconds;
        var max = (DateTime.MaxValue - epoch).TotalMilliseconds;
        if (total < min || total > max) return null;
        try { return epoch.AddMilliseconds(total); }
        catch (ArgumentOutOfRangeException) { return null; }
    }

    private static DateTime? Add(DateTime t, TimeSpan span)
    {
        try { return t + span; }
        catch (ArgumentOutOfRangeException) { return null; }
    }
}
