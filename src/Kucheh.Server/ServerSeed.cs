/*
 * Loads the initial titles, remote configuration, gift codes and promotion from four JSON files
 * into one ServerSeed. Load runs the shared Read helper once per file with a callback that checks
 * the content and fills a local collection, then builds the result after all four have passed. A
 * failure in any callback leaves through Read as an InvalidDataException carrying the file's path,
 * so no partial seed is returned.
 */
using System.Text.Json;
using Kucheh.Server.Storage;

namespace Kucheh.Server;

/// <summary>What a new database starts with: the JSON files of the seed folder (content/server).</summary>
public sealed class ServerSeed
{
    public sealed record Title(string TitleId, IReadOnlyDictionary<string, string> TitleData);

    public IReadOnlyList<Title> Titles { get; init; } = [];
    public IReadOnlyDictionary<string, string> RemoteConfig { get; init; } = new Dictionary<string, string>();
    public IReadOnlyList<GiftCode> Gifts { get; init; } = [];
    /// <summary>
    /// Stays null when there is no promotion.json.
    /// </summary>
    public string? PromotionJson { get; init; }

    /// <summary>Reads the seed folder; a file that is missing seeds nothing, one that does not read stops the start with its name and the reason.</summary>
    public static ServerSeed Load(string folder)
    {
        var titles = new List<Title>();
        // Ordinal comparison keeps keys differing only in case apart; a key repeated in the file
        // takes its last value.
        var remote = new Dictionary<string, string>(StringComparer.Ordinal);
        var gifts = new List<GiftCode>();
        string? promotion = null;

        Read(folder, "titles.json", root =>
        {
            foreach (var t in Required(root, "titles", JsonValueKind.Array).EnumerateArray())
            {
                var id = Required(t, "titleId", JsonValueKind.String).GetString()!;
                // Validation.TitleId returns the reason for refusing an id, or null when it is
                // acceptable.
                if (Validation.TitleId(id) is { } bad)
                    throw new InvalidDataException("titleId: " + bad);
                var data = new Dictionary<string, string>(StringComparer.Ordinal);
                // titleData may be left out, which gives the title an empty dictionary; values
                // that are there must be strings.
                if (t.TryGetProperty("titleData", out var d))
                    foreach (var p in d.EnumerateObject())
                        data[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : throw new InvalidDataException($"titleData.{p.Name}: not a string");
                titles.Add(new Title(id, data));
            }
        });
        Read(folder, "remote-config.json", root =>
        {
            foreach (var p in root.EnumerateObject())
                remote[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : throw new InvalidDataException($"{p.Name}: not a string");
        });
        Read(folder, "gifts.json", root =>
        {
            foreach (var g in Required(root, "gifts", JsonValueKind.Array).EnumerateArray())
            {
                var code = Required(g, "code", JsonValueKind.String).GetString()!;
                // The code is passed separately from the element holding the gift's other fields.
                // A null gift means error has the reason.
                var (gift, error) = GiftInput.Parse(code, g);
                gifts.Add(gift ?? throw new InvalidDataException($"gift {code}: {error}"));
            }
        });
        Read(folder, "promotion.json", root =>
        {
            var (p, error) = Promotion.Parse(root);
            // What is kept is the parsed promotion serialized again, not the file's text, so
            // comments and unknown members drop out.
            promotion = p is null ? throw new InvalidDataException(error) : p.ToJson();
        });
        return new ServerSeed { Titles = titles, RemoteConfig = remote, Gifts = gifts, PromotionJson = promotion };
    }

    /// <summary>
    /// The document is disposed once the callback returns, so callbacks must copy out strings or
    /// objects and never keep a JsonElement.
    /// </summary>
    private static void Read(string folder, string name, Action<JsonElement> read)
    {
        var path = Path.Combine(folder, name);
        if (!File.Exists(path))
            return;
        // JsonElement throws InvalidOperationException when asked for members of a non-object,
        // such as an array at the root of remote-config.json; it is caught below so that it also
        // names the file. Failures to open or read the file pass through unchanged.
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            read(doc.RootElement);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or InvalidOperationException or KeyNotFoundException)
        {
            throw new InvalidDataException($"{path}: {e.Message}", e);
        }
    }

    /// <summary>
    /// Checks that the parent is an object first, because TryGetProperty would throw on anything
    /// else. An empty string or array still satisfies it.
    /// </summary>
    private static JsonElement Required(JsonElement e, string name, JsonValueKind kind) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == kind
            ? v
            : throw new InvalidDataException($"\"{name}\" is missing or not a {kind.ToString().ToLowerInvariant()}");
}
