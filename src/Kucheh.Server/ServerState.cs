using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Kucheh.Server.Storage;
using Microsoft.AspNetCore.Http;

namespace Kucheh.Server;

/// <summary>What every route needs: the store, the options, the known titles and the clock.</summary>
internal sealed class ServerState(IServerStore store, KuchehServerOptions options, IReadOnlyList<string> titles)
{
    public IServerStore Store { get; } = store;
    public KuchehServerOptions Options { get; } = options;
    public HashSet<string> Titles { get; } = new(titles, StringComparer.Ordinal);
    public string DefaultTitle { get; } = titles.Count > 0 ? titles[0] : "";
    public long NowMs => Options.Time.GetUtcNow().ToUnixTimeMilliseconds();

    private readonly byte[]? _adminTokenHash = string.IsNullOrEmpty(options.AdminToken) ? null : SHA256.HashData(Encoding.UTF8.GetBytes(options.AdminToken));

    public bool AdminEnabled => _adminTokenHash is not null;

    /// <summary>Compares hashes of equal length in constant time, so the reply time says nothing about the token.</summary>
    public bool IsAdmin(string? presented) =>
        _adminTokenHash is not null && presented is not null
        && CryptographicOperations.FixedTimeEquals(_adminTokenHash, SHA256.HashData(Encoding.UTF8.GetBytes(presented)));

    public static string HashTicket(string ticket) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(ticket)));
}

internal static class Http
{
    public static IResult Error(int status, string code, string message) =>
        ServerJson.Reply(new ErrorReply(code, message), status);

    public static IResult BadRequest(string message) => Error(StatusCodes.Status400BadRequest, "InvalidRequest", message);

    public sealed record ErrorReply(string Error, string ErrorMessage);

    /// <summary>The whole body within the size limit, or the reply to send instead (413 when too big).</summary>
    public static async Task<(byte[]? Body, IResult? Error)> ReadBodyAsync(HttpContext ctx, long limit)
    {
        if (ctx.Request.ContentLength > limit)
            return (null, TooBig(limit));
        try
        {
            using var ms = new MemoryStream();
            var buffer = new byte[8192];
            int n;
            while ((n = await ctx.Request.Body.ReadAsync(buffer, ctx.RequestAborted)) > 0)
            {
                if (ms.Length + n > limit)
                    return (null, TooBig(limit));
                ms.Write(buffer, 0, n);
            }
            return (ms.ToArray(), null);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return (null, TooBig(limit));
        }
    }

    private static IResult TooBig(long limit) =>
        Error(StatusCodes.Status413PayloadTooLarge, "RequestTooLarge", $"the body is larger than {limit} bytes");

    /// <summary>A JSON object body, or the 400/413 reply that says why it is not one.</summary>
    public static async Task<(JsonDocument? Doc, IResult? Error)> ReadJsonObjectAsync(HttpContext ctx, long limit)
    {
        var (body, error) = await ReadBodyAsync(ctx, limit);
        if (error is not null)
            return (null, error);
        if (body!.Length == 0)
            return (null, BadRequest("the body is empty; a JSON object is expected"));
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(body, ServerJson.Document);
        }
        catch (JsonException e)
        {
            return (null, BadRequest("the body is not JSON: " + e.Message));
        }
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            doc.Dispose();
            return (null, BadRequest("the body is not a JSON object"));
        }
        return (doc, null);
    }

    /// <summary>The body as UTF-8 text, for the admin routes that take a bare value.</summary>
    public static async Task<(string? Text, IResult? Error)> ReadTextAsync(HttpContext ctx, long limit)
    {
        var (body, error) = await ReadBodyAsync(ctx, limit);
        if (error is not null)
            return (null, error);
        try
        {
            return (new UTF8Encoding(false, true).GetString(body!), null);
        }
        catch (DecoderFallbackException)
        {
            return (null, BadRequest("the body is not UTF-8 text"));
        }
    }

    /// <summary>Rejects members the route does not know, so a misspelt field is an error rather than silently ignored.</summary>
    public static string? OnlyMembers(JsonElement e, params string[] allowed)
    {
        foreach (var p in e.EnumerateObject())
            if (Array.IndexOf(allowed, p.Name) < 0)
                return $"unknown member \"{p.Name}\"";
        return null;
    }
}
