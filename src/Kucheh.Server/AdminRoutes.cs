/*
 * Maps the operator endpoints for title data, remote configuration, gifts, the promotion and
 * stored events. Map puts them in one route group whose filter checks the token before a handler
 * runs. Title-data and remote-config writes go through KeyAndValueAsync, which gives either an
 * error reply or the value to store, null meaning delete. Gifts and the promotion are parsed from
 * a JSON body and stored only when parsing yields an object. The class keeps no state; the store,
 * options and token check come from ServerState.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Kucheh.Server;

/// <summary>
/// Operators' endpoints under /admin. They exist only when the settings give a token; a request must carry it
/// as "Authorization: Bearer ...".
/// </summary>
internal static class AdminRoutes
{
    public static void Map(WebApplication app)
    {
        // The filter covers what is mapped on this group; a route mapped on the application
        // directly would skip the token check.
        var admin = app.MapGroup("/admin").AddEndpointFilter(async (ctx, next) =>
        {
            var s = ctx.HttpContext.RequestServices.GetService(typeof(ServerState)) as ServerState;
            // Tested before the token, so with admin off a request gets 404 whatever header it
            // carries.
            if (s is null || !s.AdminEnabled)
                return Results.NotFound();
            var header = ctx.HttpContext.Request.Headers.Authorization.ToString();
            // The scheme is matched with case and one space: "Bearer abc" gives "abc", while
            // "bearer abc" or a missing header gives null, which IsAdmin then judges.
            var token = header.StartsWith("Bearer ", StringComparison.Ordinal) ? header["Bearer ".Length..] : null;
            if (!s.IsAdmin(token))
                return Http.Error(StatusCodes.Status401Unauthorized, "NotAuthorized", "the admin token is missing or wrong");
            return await next(ctx);
        });

        // An omitted title falls back to the default one, as in SetTitleData, so a read and a
        // write without it address the same title.
        admin.MapGet("/title-data", async (string? title, ServerState s, HttpContext ctx) =>
            ServerJson.Reply(await s.Store.GetTitleDataAsync(title ?? s.DefaultTitle, null, ctx.RequestAborted)));
        admin.MapPut("/title-data/{key}", (string key, string? title, ServerState s, HttpContext ctx) => SetTitleData(key, title, s, ctx, delete: false));
        admin.MapDelete("/title-data/{key}", (string key, string? title, ServerState s, HttpContext ctx) => SetTitleData(key, title, s, ctx, delete: true));

        admin.MapGet("/remote-config", async (ServerState s, HttpContext ctx) =>
            ServerJson.Reply(await s.Store.GetRemoteConfigAsync(ctx.RequestAborted)));
        admin.MapPut("/remote-config/{key}", (string key, ServerState s, HttpContext ctx) => SetRemoteConfig(key, s, ctx, delete: false));
        admin.MapDelete("/remote-config/{key}", (string key, ServerState s, HttpContext ctx) => SetRemoteConfig(key, s, ctx, delete: true));

        admin.MapGet("/gifts", async (ServerState s, HttpContext ctx) => ServerJson.Reply(await s.Store.GetGiftsAsync(ctx.RequestAborted)));
        admin.MapPut("/gifts/{code}", PutGift);
        // A code that does not normalise never reaches the store; it gets the same 404 as a code
        // the store did not remove.
        admin.MapDelete("/gifts/{code}", async (string code, ServerState s, HttpContext ctx) =>
            Validation.NormalizeCode(code) is { } c && await s.Store.RemoveGiftAsync(c, ctx.RequestAborted) ? Results.NoContent() : Results.NotFound());

        // Sent as the stored text without serialising again, because PutPromotion saved it as JSON
        // already.
        admin.MapGet("/promotion", async (ServerState s, HttpContext ctx) =>
            await s.Store.GetPromotionAsync(ctx.RequestAborted) is { } json ? Results.Text(json, "application/json") : Results.NotFound());
        admin.MapPut("/promotion", PutPromotion);

        admin.MapGet("/events", async (string? user, int? limit, ServerState s, HttpContext ctx) =>
        {
            var n = limit ?? 100;
            // Refused rather than clamped: 0 and 10001 get a 400, 1 and 10000 pass.
            if (n is < 1 or > 10000)
                return Http.BadRequest("limit is 1 to 10000");
            return ServerJson.Reply(await s.Store.GetEventsAsync(user, n, ctx.RequestAborted));
        });
    }

    /// <summary>A checked key and, unless deleting, the body as its checked value.</summary>
    private static async Task<(string? Value, IResult? Error)> KeyAndValueAsync(string key, ServerState s, HttpContext ctx, bool delete)
    {
        // Checked ahead of the delete exit, so both verbs refuse a bad key, and a bad key is
        // refused before the body is read.
        if (Validation.Key(key) is { } badKey)
            return (null, Http.BadRequest(badKey));
        // Both null is success here: callers test only the error, then pass the null value on to
        // the store as a removal.
        if (delete)
            return (null, null);
        var (value, error) = await Http.ReadTextAsync(ctx, s.Options.MaxRequestBodyBytes);
        if (error is not null)
            return (null, error);
        return Validation.Value(value) is { } bad ? (null, Http.BadRequest(bad)) : (value, null);
    }

    private static async Task<IResult> SetTitleData(string key, string? title, ServerState s, HttpContext ctx, bool delete)
    {
        var (value, error) = await KeyAndValueAsync(key, s, ctx, delete);
        if (error is not null)
            return error;
        return await s.Store.SetTitleDataAsync(title ?? s.DefaultTitle, key, value, ctx.RequestAborted)
            ? Results.NoContent()
            : Http.Error(StatusCodes.Status404NotFound, "TitleNotFound", "no title with this id");
    }

    private static async Task<IResult> SetRemoteConfig(string key, ServerState s, HttpContext ctx, bool delete)
    {
        var (value, error) = await KeyAndValueAsync(key, s, ctx, delete);
        if (error is not null)
            return error;
        // No result is looked at, so deleting a key that was not there also answers 204, unlike
        // SetTitleData with its 404.
        await s.Store.SetRemoteConfigAsync(key, value, ctx.RequestAborted);
        return Results.NoContent();
    }

    private static async Task<IResult> PutGift(string code, ServerState s, HttpContext ctx)
    {
        var (doc, error) = await Http.ReadJsonObjectAsync(ctx, s.Options.MaxRequestBodyBytes);
        if (error is not null)
            return error;
        // The root element is readable only until the document is disposed, so parsing stays
        // inside this block.
        using (doc)
        {
            var (gift, reason) = GiftInput.Parse(code, doc!.RootElement);
            if (gift is null)
                return Http.BadRequest(reason!);
            await s.Store.PutGiftAsync(gift, ctx.RequestAborted);
            return Results.NoContent();
        }
    }

    private static async Task<IResult> PutPromotion(ServerState s, HttpContext ctx)
    {
        var (doc, error) = await Http.ReadJsonObjectAsync(ctx, s.Options.MaxRequestBodyBytes);
        if (error is not null)
            return error;
        using (doc)
        {
            var (promotion, reason) = Promotion.Parse(doc!.RootElement);
            if (promotion is null)
                return Http.BadRequest(reason!);
            // Stores the parsed promotion written out by ToJson, not the request's own text, so a
            // later GET returns that form.
            await s.Store.SetPromotionAsync(promotion.ToJson(), ctx.RequestAborted);
            return Results.NoContent();
        }
    }

}
