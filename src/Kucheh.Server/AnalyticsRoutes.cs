/*
 * Hands out the remote configuration and takes in batches of analytics events. Events checks the
 * envelope, runs each element through Parse and stores the list in one call after the loop, so a
 * single bad event rejects the whole batch. Parse picks the permitted members by category and
 * rebuilds the event as JSON with OneOf, Text, Number and Parts. Those helpers share a contract:
 * check one member, write it, and return null on success or the reason for refusal.
 */
using System.Text.Json;
using Kucheh.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Kucheh.Server;

/// <summary>Analytics: remote configuration out, batches of ad, progression, resource and design events in.</summary>
internal static class AnalyticsRoutes
{
    public const int MaxBatch = 100;

    public static void Map(WebApplication app)
    {
        app.MapGet("/analytics/remote-config", async (ServerState s, HttpContext ctx) =>
            ServerJson.Reply(new RemoteConfigReply(await s.Store.GetRemoteConfigAsync(ctx.RequestAborted))));
        app.MapPost("/analytics/events", Events);
    }

    /// <summary>
    /// Wraps the map in an object with a member of its own, where the admin route replies with the
    /// bare map.
    /// </summary>
    internal sealed record RemoteConfigReply(IReadOnlyDictionary<string, string> Configs);

    internal sealed record EventsReply(int Accepted);

    private static async Task<IResult> Events(HttpContext ctx, ServerState s)
    {
        var (doc, error) = await Http.ReadJsonObjectAsync(ctx, s.Options.MaxRequestBodyBytes);
        if (error is not null)
            return error;
        using (doc)
        {
            var root = doc!.RootElement;
            // An unexpected member fails the request instead of being ignored, so a misspelt name
            // is reported to the sender.
            if (Http.OnlyMembers(root, "user", "events") is { } unknown)
                return Http.BadRequest(unknown);
            // A missing or non-string user becomes null and is left to the line check below; the
            // later user! relies on that check refusing it.
            var user = root.TryGetProperty("user", out var u) && u.ValueKind == JsonValueKind.String ? u.GetString() : null;
            if (Validation.Line(user, "user", Validation.MaxCustomId) is { } badUser)
                return Http.BadRequest(badUser);
            if (!root.TryGetProperty("events", out var list) || list.ValueKind != JsonValueKind.Array)
                return Http.BadRequest("\"events\" must be an array");
            var count = list.GetArrayLength();
            // The length is tested before any event is parsed: 0 and 101 are refused, 1 and 100
            // pass.
            if (count is 0 or > MaxBatch)
                return Http.BadRequest($"a batch holds 1 to {MaxBatch} events");
            var events = new List<AnalyticsEvent>(count);
            foreach (var e in list.EnumerateArray())
            {
                var (ok, reason) = Parse(e);
                // Each accepted event adds one to the list, so its count is the index of the event
                // at hand: if the third is bad, the reason starts with events[2].
                if (ok is null)
                    return Http.BadRequest($"events[{events.Count}]: {reason}");
                events.Add(ok);
            }
            // The whole batch gets one server time, separate from the clientTime each event may
            // carry.
            await s.Store.AddEventsAsync(user!, events, s.NowMs, ctx.RequestAborted);
            return ServerJson.Reply(new EventsReply(events.Count));
        }
    }

    /// <summary>One event checked against its family and written back in a canonical form.</summary>
    internal static (AnalyticsEvent? Event, string? Error) Parse(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object)
            return (null, "not an object");
        var category = e.TryGetProperty("category", out var c) && c.ValueKind == JsonValueKind.String ? c.GetString() : null;
        // Serves as both the member whitelist and the category test: a missing or unknown category
        // gives the empty array, refused just below. A new category needs an entry here and an arm
        // in the writing switch further down, whose default arm treats it as design.
        string[] members = category switch
        {
            "ad" => ["category", "clientTime", "action", "adType", "network", "placement"],
            "progression" => ["category", "clientTime", "status", "parts"],
            "resource" => ["category", "clientTime", "flow", "currency", "amount", "itemType", "itemId"],
            "design" => ["category", "clientTime", "eventId", "value"],
            _ => [],
        };
        if (members.Length == 0)
            return (null, "\"category\" must be ad, progression, resource or design");
        if (Http.OnlyMembers(e, members) is { } unknown)
            return (null, unknown);
        long? clientTime = null;
        // Optional: when absent it stays null. It is returned beside the JSON and not written into
        // it. Zero passes; -1, 1.5 and "5" in quotes are refused.
        if (e.TryGetProperty("clientTime", out var t))
        {
            if (t.ValueKind != JsonValueKind.Number || !t.TryGetInt64(out var ms) || ms < 0)
                return (null, "\"clientTime\" must be Unix milliseconds");
            clientTime = ms;
        }

        using var buffer = new MemoryStream();
        // The writer has its own block because it buffers: disposing it flushes the last bytes
        // into the stream, which must happen before the buffer is read below.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = ServerJson.Options.Encoder }))
        {
            w.WriteStartObject();
            w.WriteString("category", category);
            // Each ?? chain stops at the first reason, and its call order fixes the member order
            // of the output. An ad sent with placement first is still stored as category, action,
            // adType, network, placement.
            var error = category switch
            {
                "ad" => OneOf(e, w, "action", "Request", "FailedShow", "RewardReceived", "Undefined")
                    ?? OneOf(e, w, "adType", "RewardedVideo", "Interstitial")
                    ?? Text(e, w, "network") ?? Text(e, w, "placement"),
                "progression" => OneOf(e, w, "status", "Start", "Fail") ?? Parts(e, w),
                "resource" => OneOf(e, w, "flow", "Source", "Sink") ?? OneOf(e, w, "currency", "Coin", "Gem")
                    ?? Number(e, w, "amount", required: true) ?? Text(e, w, "itemType") ?? Text(e, w, "itemId"),
                _ => Text(e, w, "eventId") ?? Number(e, w, "value", required: false),
            };
            // Leaves with the object still open, which is harmless because the partial buffer is
            // dropped.
            if (error is not null)
                return (null, error);
            w.WriteEndObject();
        }
        return (new AnalyticsEvent(category!, System.Text.Encoding.UTF8.GetString(buffer.ToArray()), clientTime), null);
    }

    private static string? OneOf(JsonElement e, Utf8JsonWriter w, string name, params string[] allowed)
    {
        var v = e.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.String ? p.GetString() : null;
        // The comparison is exact, so "Coin" passes as a currency and "coin" does not.
        if (v is null || Array.IndexOf(allowed, v) < 0)
            return $"\"{name}\" must be one of {string.Join(", ", allowed)}";
        w.WriteString(name, v);
        return null;
    }

    private static string? Text(JsonElement e, Utf8JsonWriter w, string name)
    {
        var v = e.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.String ? p.GetString() : null;
        // An ad network or item the game could not name still counts, so empty text is kept.
        if (Validation.Line(v, $"\"{name}\"", Validation.MaxField, allowEmpty: true) is { } bad)
            return bad;
        w.WriteString(name, v);
        return null;
    }

    private static string? Number(JsonElement e, Utf8JsonWriter w, string name, bool required)
    {
        // An absent optional number writes nothing, so the stored JSON lacks the member; an
        // explicit null is present and fails the next test.
        if (!e.TryGetProperty(name, out var p))
            return required ? $"\"{name}\" is missing" : null;
        // The finite test matters because 1e999 is valid JSON but reads as infinity, and
        // WriteNumber throws on that.
        if (p.ValueKind != JsonValueKind.Number || !p.TryGetDouble(out var d) || !double.IsFinite(d))
            return $"\"{name}\" must be a number";
        w.WriteNumber(name, d);
        return null;
    }

    private static string? Parts(JsonElement e, Utf8JsonWriter w)
    {
        if (!e.TryGetProperty("parts", out var p) || p.ValueKind != JsonValueKind.Array || p.GetArrayLength() is 0 or > 3)
            return "\"parts\" must be an array of 1 to 3 strings";
        // Opened before the parts are checked; a bad part returns with the array unclosed, which
        // Parse allows for by discarding the output on any error.
        w.WriteStartArray("parts");
        foreach (var part in p.EnumerateArray())
        {
            var v = part.ValueKind == JsonValueKind.String ? part.GetString() : null;
            if (Validation.Line(v, "a part", Validation.MaxField, allowEmpty: true) is { } bad)
                return bad;
            w.WriteStringValue(v);
        }
        w.WriteEndArray();
        return null;
    }
}
