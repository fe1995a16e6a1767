/*
 * Answers the game's backend calls under /backend/{titleId}: login, title data and a small
 * built-in cloud script. Login creates a random session ticket, gives the store its hash with an
 * expiry, and returns the ticket to the client. The other two routes go through WithSessionAsync,
 * which checks the title, the ticket and the body in that order before the route's own lambda
 * runs, so a client must log in first and send its ticket back in the header. The checks return a
 * ready error reply or an error text, and null means carry on.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Kucheh.Server;

/// <summary>The game backend: login with a custom id, title data, and the cloud script.</summary>
internal static class BackendRoutes
{
    public const string TicketHeader = "X-Session-Ticket";
    /// <summary>
    /// Counted from login, 86,400,000 ms in all; no route here extends a session, so a client has
    /// to log in again after that.
    /// </summary>
    private static readonly TimeSpan s_ticketLife = TimeSpan.FromHours(24);

    public static void Map(WebApplication app)
    {
        app.MapPost("/backend/{titleId}/login", Login);
        app.MapPost("/backend/{titleId}/title-data", TitleData);
        app.MapPost("/backend/{titleId}/cloud-script", CloudScript);
    }

    private static IResult? CheckTitle(ServerState s, string titleId) =>
        s.Titles.Contains(titleId) ? null : Http.Error(StatusCodes.Status404NotFound, "TitleNotFound", "no title with this id");

    private static async Task<IResult> Login(string titleId, HttpContext ctx, ServerState s, ILogger<ServerState> log)
    {
        if (CheckTitle(s, titleId) is { } noTitle)
            return noTitle;
        // Exactly one outcome is acted on: an error is returned as it is, and without one the
        // document must be present, which is what the doc! below relies on.
        var (doc, error) = await Http.ReadJsonObjectAsync(ctx, s.Options.MaxRequestBodyBytes);
        if (error is not null)
            return error;
        using (doc)
        {
            var root = doc!.RootElement;
            // Unexpected members are refused, so a misspelt "createAccount" gives a 400 instead of
            // silently counting as false.
            if (Http.OnlyMembers(root, "customId", "createAccount") is { } unknown)
                return Http.BadRequest(unknown);
            if (!root.TryGetProperty("customId", out var idElement) || idElement.ValueKind != JsonValueKind.String)
                return Http.BadRequest("\"customId\" must be a string");
            var customId = idElement.GetString()!;
            if (Validation.Line(customId, "customId", Validation.MaxCustomId) is { } bad)
                return Http.BadRequest(bad);
            // A missing member means false, but a JSON null is refused, since its kind is neither
            // True nor False.
            var create = false;
            if (root.TryGetProperty("createAccount", out var c))
            {
                if (c.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                    return Http.BadRequest("\"createAccount\" must be true or false");
                create = c.GetBoolean();
            }
            var outcome = await s.Store.LoginAsync(titleId, customId, create, ctx.RequestAborted);
            if (outcome is null)
                return Http.Error(StatusCodes.Status404NotFound, "AccountNotFound", "no account for this custom id; ask to create it");
            // 32 random bytes make 44 Base64 characters, 43 once the padding is cut, well under
            // the 200 that AuthenticateAsync accepts.
            var ticket = Base64Url(RandomNumberGenerator.GetBytes(32));
            var now = s.NowMs;
            // AuthenticateAsync looks tickets up by the same hash, so both calls must keep using
            // the same function or no session will be found. The clock is read once, so start and
            // expiry lie exactly one ticket life apart.
            await s.Store.AddSessionAsync(ServerState.HashTicket(ticket), titleId, outcome.PlayerId, now, now + (long)s_ticketLife.TotalMilliseconds, ctx.RequestAborted);
            if (outcome.Created)
                log.LogInformation("New player {PlayerId} in title {TitleId}", outcome.PlayerId, titleId);
            return ServerJson.Reply(new LoginReply(outcome.PlayerId, ticket, outcome.Created));
        }
    }

    internal sealed record LoginReply(string PlayerId, string SessionTicket, bool NewlyCreated);

    /// <summary>The player behind the request's ticket, or the 401 to send.</summary>
    private static async Task<(string? Player, IResult? Error)> AuthenticateAsync(HttpContext ctx, ServerState s, string titleId)
    {
        var ticket = ctx.Request.Headers[TicketHeader].ToString();
        // A missing header reads as an empty string, so length 0 covers it; overlong values are
        // turned away before any hashing or database work.
        if (ticket.Length is 0 or > 200)
            return (null, Http.Error(StatusCodes.Status401Unauthorized, "NotAuthenticated", $"the {TicketHeader} header is missing or malformed"));
        var player = await s.Store.FindSessionAsync(ServerState.HashTicket(ticket), titleId, s.NowMs, ctx.RequestAborted);
        return player is null
            ? (null, Http.Error(StatusCodes.Status401Unauthorized, "NotAuthenticated", "the session ticket is unknown or has expired"))
            : (player, null);
    }

    /// <summary>The shared front of the routes after login: a known title, a live ticket, a JSON object body.</summary>
    private static async Task<IResult> WithSessionAsync(string titleId, HttpContext ctx, ServerState s, Func<JsonElement, Task<IResult>> handle)
    {
        if (CheckTitle(s, titleId) is { } noTitle)
            return noTitle;
        // The player id is dropped here: a handler knows that the session is live, but not whose
        // it is.
        var (_, denied) = await AuthenticateAsync(ctx, s, titleId);
        if (denied is not null)
            return denied;
        var (doc, error) = await Http.ReadJsonObjectAsync(ctx, s.Options.MaxRequestBodyBytes);
        if (error is not null)
            return error;
        // The await must stay inside the using. Returning the task directly would dispose the
        // document while an asynchronous handler still reads from root.
        using (doc)
            return await handle(doc!.RootElement);
    }

    private static Task<IResult> TitleData(string titleId, HttpContext ctx, ServerState s) => WithSessionAsync(titleId, ctx, s, async root =>
    {
        if (Http.OnlyMembers(root, "keys") is { } unknown)
            return Http.BadRequest(unknown);
        // Stays null when "keys" is missing or null, which the store can tell apart from an empty
        // array.
        List<string>? keys = null;
        if (root.TryGetProperty("keys", out var k) && k.ValueKind != JsonValueKind.Null)
        {
            if (k.ValueKind != JsonValueKind.Array)
                return Http.BadRequest("\"keys\" must be an array of strings or null");
            keys = [];
            foreach (var item in k.EnumerateArray())
            {
                // An item that is not a string goes in as null, so the key check words the
                // refusal. Every earlier item was added, so keys.Count is also this item's index.
                if (Validation.Key(item.ValueKind == JsonValueKind.String ? item.GetString() : null) is { } bad)
                    return Http.BadRequest($"keys[{keys.Count}]: {bad}");
                // Tested before adding: the 100th key is accepted and the 101st refused, with
                // repeats counted.
                if (keys.Count == 100)
                    return Http.BadRequest("at most 100 keys");
                keys.Add(item.GetString()!);
            }
        }
        // Repeats are dropped only now, by exact characters: "a", "a", "A" becomes "a", "A".
        var data = await s.Store.GetTitleDataAsync(titleId, keys?.Distinct(StringComparer.Ordinal).ToList(), ctx.RequestAborted);
        return ServerJson.Reply(new TitleDataReply(data));
    });

    internal sealed record TitleDataReply(IReadOnlyDictionary<string, string> Data);

    private static Task<IResult> CloudScript(string titleId, HttpContext ctx, ServerState s) => WithSessionAsync(titleId, ctx, s, root =>
    {
        if (Http.OnlyMembers(root, "functionName", "functionParameter") is { } unknown)
            return Task.FromResult(Http.BadRequest(unknown));
        if (!root.TryGetProperty("functionName", out var f) || f.ValueKind != JsonValueKind.String)
            return Task.FromResult(Http.BadRequest("\"functionName\" must be a string"));
        // Names match exactly, case included, so "getutc" gets the 404. Nothing here waits, hence
        // the Task.FromResult wrappers.
        return Task.FromResult(f.GetString() switch
        {
            "getUTC" => ServerJson.Reply(new CloudScriptReply(new CloudScriptReply.Result(s.NowMs))),
            _ => Http.Error(StatusCodes.Status404NotFound, "FunctionNotFound", "no cloud script function of this name"),
        });
    });

    internal sealed record CloudScriptReply(CloudScriptReply.Result FunctionResult)
    {
        internal sealed record Result(long MessageValue);
    }

    /// <summary>
    /// Makes Base64 fit for headers and URLs: "+/8=" becomes "-_8".
    /// </summary>
    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
