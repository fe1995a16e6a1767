/*
 * Checks operator-edited JSON into a promotion, stores and reloads it as JSON, and renders it as
 * text. Parse hands the root to Read, whose small typed readers throw FormatException at the first
 * bad field, and turns that into an error string. ToJson and FromStored move a promotion to and
 * from its stored form without repeating those checks. Render writes fields as they stand, so the
 * one-field-per-line layout depends on the values having passed Parse.
 */
using System.Text;
using System.Text.Json;

namespace Kucheh.Server;

/// <summary>
/// The studio's promotion list as the operators edit it (JSON), and its rendering into the line-by-line text
/// the games read: a banner record of 16 lines closed by a "*" line, then records of 8 or 9 lines per game.
/// </summary>
internal sealed record Promotion(string File, Promotion.BannerRecord Banner, IReadOnlyList<Promotion.Game> Games, IReadOnlyList<Promotion.Poster> Posters)
{
    /// <summary>
    /// Ranges are enforced in Read, not by this constructor: Type is 0 to 2, Repeat and RewardCoin
    /// reach 1,000,000 and RepeatTime 100,000,000.
    /// </summary>
    public sealed record BannerRecord(
        string Title, string Bundle, int Type, int Repeat, int RepeatTime, string Description, string ButtonText,
        string ImageLandscape, string ImagePortrait, string ImageTopBanner, string CafeUrl, string MyketUrl, string BaseUrl,
        int RewardCoin, string RewardId);

    public sealed record Game(string Title, string Id, bool IsNew, string Image, string CafeUrl, string MyketUrl, bool IsAvailable, string ButtonText);

    /// <summary>
    /// Read admits sides of 16 to 2048 and a hue of 0 to 359, and keeps names unique within a
    /// promotion.
    /// </summary>
    public sealed record Poster(string Name, int Width, int Height, int Hue);

    /// <summary>
    /// Closes the banner and each game. Read refuses a button text starting with even one '*',
    /// which is stricter than matching this whole string.
    /// </summary>
    public const string Separator = "*****";

    /// <summary>
    /// The web naming gives camelCase members, the same names Read looks up, so this output can go
    /// through Parse again.
    /// </summary>
    public string ToJson() => JsonSerializer.Serialize(this, ServerJson.Info<Promotion>());

    /// <summary>
    /// Null in gives null out. Names match case-blind here, whereas Read needs their exact case.
    /// </summary>
    public static Promotion? FromStored(string? json) =>
        json is null ? null : JsonSerializer.Deserialize(json, ServerJson.Info<Promotion>());

    /// <summary>
    /// The match is exact and case-sensitive; an unknown name gives null.
    /// </summary>
    public Poster? FindPoster(string name) => Posters.FirstOrDefault(p => p.Name == name);

    /// <summary>The list text; poster names become addresses under <paramref name="baseUrl"/>, full addresses stay.</summary>
    public string Render(string baseUrl)
    {
        // Lines end in '\n' on every platform, and numbers use the invariant culture so the host's
        // regional settings can't alter them.
        var b = new StringBuilder();
        void Line(string s) => b.Append(s).Append('\n');
        // With base "x/" or "x", the poster "spring" becomes "x/Products/posters/spring.png";
        // trimming the slash avoids a double one.
        string Image(string s) => IsAddress(s) ? s : $"{baseUrl.TrimEnd('/')}/Products/posters/{s}.png";
        static string Int(int v) => v.ToString(System.Globalization.CultureInfo.InvariantCulture);

        // The order of these calls is the format, since a line is known only by its position.
        // Fifteen fields come first and the separator is the sixteenth line.
        var n = Banner;
        Line(n.Title);
        Line(n.Bundle);
        Line(Int(n.Type));
        Line(Int(n.Repeat));
        Line(Int(n.RepeatTime));
        Line(n.Description);
        Line(n.ButtonText);
        Line(Image(n.ImageLandscape));
        Line(Image(n.ImagePortrait));
        Line(Image(n.ImageTopBanner));
        Line(n.CafeUrl);
        Line(n.MyketUrl);
        Line(n.BaseUrl);
        Line(Int(n.RewardCoin));
        Line(n.RewardId);
        // No line break follows here; each game supplies it before its own first line. The text
        // therefore ends on a separator without a trailing break, even with no games.
        b.Append(Separator);
        foreach (var g in Games)
        {
            b.Append('\n');
            Line(g.Title);
            Line(g.Id);
            Line(g.IsNew ? "1" : "0");
            Line(Image(g.Image));
            Line(g.CafeUrl);
            Line(g.MyketUrl);
            Line(g.IsAvailable ? "1" : "0");
            // A game without a button text is the short record: its eighth line is already the separator.
            if (g.ButtonText.Length > 0)
                Line(g.ButtonText);
            b.Append(Separator);
        }
        return b.ToString();
    }

    /// <summary>
    /// Relative text and other schemes are refused. Uri lower-cases the scheme, so "HTTP:" in
    /// capitals also passes.
    /// </summary>
    private static bool IsAddress(string s) =>
        Uri.TryCreate(s, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);

    public static (Promotion? Value, string? Error) Parse(JsonElement root)
    {
        // Exactly one half of the result is set: a promotion with a null error, or null with the
        // message.
        try
        {
            return Read(root);
        }
        catch (FormatException e)
        {
            return (null, e.Message);
        }
    }

    private static (Promotion?, string?) Read(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object)
            throw new FormatException("the promotion is not an object");
        // A missing file member reads as "" and then fails the name check, so it is effectively
        // required.
        var file = Str(root, "file", "file", 64);
        if (!IsFileName(file) || !file.EndsWith(".txt", StringComparison.Ordinal))
            throw new FormatException("file: a plain file name ending in .txt");
        // Posters are read before the banner and games because the local Image function looks
        // their names up in this list.
        var posters = new List<Poster>();
        if (root.TryGetProperty("posters", out var ps))
        {
            foreach (var p in Arr(ps, "posters"))
            {
                var name = Str(p, "name", "posters.name", 64);
                if (!IsPosterName(name))
                    throw new FormatException($"poster {name}: a name is lower-case letters, digits and '-'");
                var w = Int(p, "width", $"poster {name}.width", 16, 2048);
                var h = Int(p, "height", $"poster {name}.height", 16, 2048);
                var hue = Int(p, "hue", $"poster {name}.hue", 0, 359);
                // A repeated name would leave FindPoster returning just the first of the two.
                if (posters.Any(x => x.Name == name))
                    throw new FormatException($"poster {name} is listed twice");
                posters.Add(new Poster(name, w, h, hue));
            }
        }
        // An absent or empty image is accepted as "". Anything else must be an address or a name
        // already in the poster list.
        string Image(JsonElement e, string name, string where)
        {
            var s = Str(e, name, where, 512);
            if (IsAddress(s) || s.Length == 0)
                return s;
            return posters.Any(p => p.Name == s) ? s : throw new FormatException($"{where}: neither an http(s) address nor a listed poster");
        }
        // The banner is mandatory, while absent posters or games simply give empty lists.
        if (!root.TryGetProperty("banner", out var bn) || bn.ValueKind != JsonValueKind.Object)
            throw new FormatException("banner: missing");
        var banner = new BannerRecord(
            Str(bn, "title", "banner.title"), Str(bn, "bundle", "banner.bundle"), Int(bn, "type", "banner.type", 0, 2),
            Int(bn, "repeat", "banner.repeat", 0, 1_000_000), Int(bn, "repeatTime", "banner.repeatTime", 0, 100_000_000),
            Str(bn, "description", "banner.description", 1000), Str(bn, "buttonText", "banner.buttonText"),
            Image(bn, "imageLandscape", "banner.imageLandscape"), Image(bn, "imagePortrait", "banner.imagePortrait"),
            Image(bn, "imageTopBanner", "banner.imageTopBanner"),
            Link(bn, "cafeUrl", "banner.cafeUrl"), Link(bn, "myketUrl", "banner.myketUrl"), Link(bn, "baseUrl", "banner.baseUrl"),
            Int(bn, "rewardCoin", "banner.rewardCoin", 0, 1_000_000), Str(bn, "rewardId", "banner.rewardId"));
        var games = new List<Game>();
        if (root.TryGetProperty("games", out var gs))
        {
            foreach (var g in Arr(gs, "games"))
            {
                // The game is added only at the end of the pass, so the count is still its
                // zero-based index: the first reports as games[0].
                var where = $"games[{games.Count}]";
                var button = Str(g, "buttonText", where + ".buttonText");
                // The button text sits on the eighth line, where a short record has its separator.
                // "*Play" there would look like the end of the record.
                if (button.StartsWith('*'))
                    throw new FormatException($"{where}.buttonText: may not begin with '*', which ends a record");
                games.Add(new Game(Str(g, "title", where + ".title"), Str(g, "id", where + ".id"), Bool(g, "isNew", where + ".isNew"),
                    Image(g, "image", where + ".image"), Link(g, "cafeUrl", where + ".cafeUrl"), Link(g, "myketUrl", where + ".myketUrl"),
                    Bool(g, "isAvailable", where + ".isAvailable"), button));
                // The check follows the add, so 200 games pass and the 201st throws.
                if (games.Count > 200)
                    throw new FormatException("games: at most 200");
            }
        }
        return (new Promotion(file, banner, games, posters), null);
    }

    private static JsonElement.ArrayEnumerator Arr(JsonElement e, string where) =>
        e.ValueKind == JsonValueKind.Array ? e.EnumerateArray() : throw new FormatException($"{where}: not an array");

    /// <summary>
    /// An absent member is "", but an explicit JSON null is an error. Validation.Line returns a
    /// message for a bad value and null for a good one.
    /// </summary>
    private static string Str(JsonElement e, string name, string where, int max = Validation.MaxField)
    {
        if (!e.TryGetProperty(name, out var v))
            return "";
        if (v.ValueKind != JsonValueKind.String)
            throw new FormatException($"{where}: not a string");
        var s = v.GetString()!;
        // Every field is one line of the list, so a line break would shift every line after it.
        return Validation.Line(s, where, max, allowEmpty: true) is { } bad ? throw new FormatException(bad) : s;
    }

    /// <summary>
    /// Empty means no link and is allowed; otherwise the text must be an http(s) address within 512
    /// characters.
    /// </summary>
    private static string Link(JsonElement e, string name, string where)
    {
        var s = Str(e, name, where, 512);
        return s.Length == 0 || IsAddress(s) ? s : throw new FormatException($"{where}: not an http(s) address");
    }

    /// <summary>
    /// Unlike Str and Bool, a missing member is an error. Both bounds are inclusive: a hue of 359
    /// passes, while 360 and 1.5 fail.
    /// </summary>
    private static int Int(JsonElement e, string name, string where, int min, int max) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) && i >= min && i <= max
            ? i
            : throw new FormatException($"{where}: a whole number from {min} to {max}");

    /// <summary>
    /// Absent counts as false; null, 0 or "true" is an error.
    /// </summary>
    private static bool Bool(JsonElement e, string name, string where) =>
        !e.TryGetProperty(name, out var v) ? false
        : v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean()
        : throw new FormatException($"{where}: not true or false");

    /// <summary>
    /// Render puts the name into an address unescaped, so only characters that need no escaping are
    /// let in. With ':' excluded, a name can't be mistaken for a full address.
    /// </summary>
    public static bool IsPosterName(string s) =>
        s.Length is > 0 and <= 64 && s.All(c => char.IsAsciiLetterLower(c) || char.IsAsciiDigit(c) || c == '-');

    /// <summary>
    /// Without slashes or a leading dot, the name can't point into another folder.
    /// </summary>
    private static bool IsFileName(string s) =>
        s.Length is > 0 and <= 64 && s.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' or '.') && !s.StartsWith('.');
}
