/*
 * Answers the studio's four routes: the server clock, the promotion list, its posters and the
 * redeeming of gift codes. List and poster requests each read the stored promotion anew, so a
 * changed promotion shows at the next request without a restart. A gift post passes checks of
 * size, form and code before the store counts a use, and the store's verdict is then turned into a
 * short plain-text reply.
 */
using System.Globalization;
using System.Text;
using Kucheh.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Kucheh.Server;

/// <summary>The studio's web server: the clock, the promotion list with its posters, and the gift codes.</summary>
internal static class StudioRoutes
{
    private const string PlainText = "text/plain; charset=utf-8";

    /// <summary>
    /// The poster route has one path segment more than the list route, so the two do not compete
    /// and their order does not matter.
    /// </summary>
    public static void Map(WebApplication app)
    {
        app.MapGet("/_webservices/currenttime.php", (ServerState s) =>
            Results.Text(s.NowMs.ToString(CultureInfo.InvariantCulture), "text/plain", Encoding.ASCII));
        app.MapGet("/Products/posters/{file}", Poster);
        app.MapGet("/Products/{file}", List);
        app.MapPost("/_webservices/gift.php", Gift);
    }

    private static async Task<IResult> List(string file, HttpContext ctx, ServerState s)
    {
        var promotion = Promotion.FromStored(await s.Store.GetPromotionAsync(ctx.RequestAborted));
        // Only the file name held in the promotion itself is served, compared exactly, case
        // included.
        if (promotion is null || promotion.File != file)
            return Results.NotFound();
        return Results.Text(promotion.Render(BaseUrl(ctx, s)), PlainText, new UTF8Encoding(false));
    }

    private static async Task<IResult> Poster(string file, HttpContext ctx, ServerState s)
    {
        // The name is checked before the store is read. EndsWith proves at least four characters,
        // so the slice cannot fail: "abc.png" gives "abc".
        if (!file.EndsWith(".png", StringComparison.Ordinal) || !Promotion.IsPosterName(file[..^4]))
            return Results.NotFound();
        var promotion = Promotion.FromStored(await s.Store.GetPromotionAsync(ctx.RequestAborted));
        var poster = promotion?.FindPoster(file[..^4]);
        return poster is null ? Results.NotFound() : Results.Bytes(Posters.Get(poster), "image/png");
    }

    /// <summary>The operator's public address when set; otherwise the address this request came to, which Kestrel has already checked.</summary>
    private static string BaseUrl(HttpContext ctx, ServerState s) =>
        s.Options.PublicBaseUrl ?? $"{ctx.Request.Scheme}://{ctx.Request.Host.ToUriComponent()}";

    private static async Task<IResult> Gift(HttpContext ctx, ServerState s, ILogger<ServerState> log)
    {
        // A body sent without a declared length has a null ContentLength; the comparison is then
        // false, and the size can only show while the form is read.
        if (ctx.Request.ContentLength > s.Options.MaxRequestBodyBytes)
            return Http.Error(StatusCodes.Status413PayloadTooLarge, "RequestTooLarge", $"the body is larger than {s.Options.MaxRequestBodyBytes} bytes");
        if (!ctx.Request.HasFormContentType)
            return Http.BadRequest("a form body (application/x-www-form-urlencoded or multipart/form-data) is expected");
        IFormCollection form;
        try
        {
            // The 413 catch has to stand first, because BadHttpRequestException is also an
            // IOException and would otherwise end as a 400. A cancelled request is not caught
            // here.
            form = await ctx.Request.ReadFormAsync(ctx.RequestAborted);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return Http.Error(StatusCodes.Status413PayloadTooLarge, "RequestTooLarge", $"the body is larger than {s.Options.MaxRequestBodyBytes} bytes");
        }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException)
        {
            return Http.BadRequest("the form does not read: " + e.Message);
        }
        var values = form["email"];
        // A missing field gives a count of 0 and a repeated one 2 or more; both are bad requests.
        if (values.Count != 1)
            return Http.BadRequest("the form must hold exactly one field \"email\" with the code");
        // Text that does not normalize gets the same reply as an unknown code, without a call to
        // the store.
        var code = Validation.NormalizeCode(values[0]);
        if (code is null)
            return Reply("Invalid");
        var result = await s.Store.RedeemGiftAsync(code, ctx.RequestAborted);
        // Both refusals return here, so only a redeemed code reaches the lines below.
        switch (result.Status)
        {
            case GiftRedemptionStatus.Unknown:
                return Reply("Invalid");
            case GiftRedemptionStatus.UsedUp:
                return Reply("Used");
        }
        log.LogInformation("Gift code redeemed ({Count} rewards)", result.Rewards.Count);
        return Reply(Render(result.Rewards));
    }

    private static IResult Reply(string text) => Results.Text(text, PlainText, new UTF8Encoding(false));

    /// <summary>"Done", then per gift: category, item, the reason's lines and a closing "---".</summary>
    internal static string Render(IReadOnlyList<GiftReward> rewards)
    {
        // One reward with category 2, item 5 and reason "Hi" gives "Done\n2\n5\nHi\n---\n"; no
        // rewards give just "Done\n". Line ends are written as '\n' so that they are the same on
        // every platform.
        var b = new StringBuilder("Done\n");
        foreach (var r in rewards)
        {
            b.Append(r.Category.ToString(CultureInfo.InvariantCulture)).Append('\n');
            b.Append(r.Item.ToString(CultureInfo.InvariantCulture)).Append('\n');
            // An empty reason adds no blank line; "---" then follows the item directly.
            if (r.Reason.Length > 0)
                b.Append(r.Reason).Append('\n');
            b.Append("---\n");
        }
        return b.ToString();
    }
}
