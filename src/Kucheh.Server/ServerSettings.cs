/*
 * Fills in server options from settings.json in the data directory. The three text settings are
 * taken only while their option is still null, so Apply has to run after code and command line
 * have set theirs, and after DataDirectory is known.
 */
using System.Text.Json;

namespace Kucheh.Server;

/// <summary>
/// The server's settings file, settings.json in its data folder: {"adminToken": "...", "postgres": "...",
/// "requestsPerSecond": 100, "publicBaseUrl": "..."}. A value given in code or on the command line wins.
/// </summary>
internal static class ServerSettings
{
    public static void Apply(KuchehServerOptions options)
    {
        var path = Path.Combine(options.DataDirectory, "settings.json");
        // Without the file, the options stay as they are.
        if (!File.Exists(path))
            return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            // A member of the wrong kind is passed over silently; only malformed JSON stops with
            // an error naming the path.
            if (root.TryGetProperty("adminToken", out var t) && t.ValueKind == JsonValueKind.String && options.AdminToken is null)
                options.AdminToken = t.GetString();
            if (root.TryGetProperty("postgres", out var p) && p.ValueKind == JsonValueKind.String && options.PostgresConnectionString is null)
                options.PostgresConnectionString = p.GetString();
            if (root.TryGetProperty("publicBaseUrl", out var u) && u.ValueKind == JsonValueKind.String && options.PublicBaseUrl is null)
                options.PublicBaseUrl = u.GetString();
            // Zero is accepted; a negative, fractional or too large number, such as -1 or 2.5,
            // leaves the option unchanged.
            if (root.TryGetProperty("requestsPerSecond", out var r) && r.ValueKind == JsonValueKind.Number && r.TryGetInt32(out var rps) && rps >= 0)
                options.RequestsPerSecond = rps;
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path}: {e.Message}", e);
        }
    }
}
