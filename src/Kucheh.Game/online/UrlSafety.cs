namespace Kucheh.Game.Online;

/// <summary>
/// Addresses and file names that come from server data, made safe before they are opened or written: two pure
/// functions with no state and nothing that can be absent, so a plain static class rather than a host service.
/// </summary>
public static class UrlSafety
{
    /// <summary>True for an absolute http or https address; nothing else from server data is ever opened.</summary>
    public static bool IsWebAddress(string? url)
        => !string.IsNullOrWhiteSpace(url)
           && Uri.TryCreate(url.Trim(), UriKind.Absolute, out var u)
           && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)
           && !string.IsNullOrEmpty(u.Host);

    public const int MaxFileNameLength = 80;

    /// <summary>
    /// The last path element of <paramref name="url"/> reduced to one plain file name (letters, digits, '.', '-',
    /// '_'; no leading dot; not too long), or a name made from the address's hash when nothing usable is left.
    /// </summary>
    public static string FileNameOf(string? url)
    {
        var last = "";
        if (!string.IsNullOrEmpty(url))
        {
            var path = url;
            if (Uri.TryCreate(url, UriKind.Absolute, out var u)) path = u.AbsolutePath;
            var cut = path.IndexOfAny(['?', '#']);
            if (cut >= 0) path = path[..cut];
            try { path = Uri.UnescapeDataString(path); }
            catch (UriFormatException) { }
            var slash = path.LastIndexOfAny(['/', '\\']);
            last = slash >= 0 ? path[(slash + 1)..] : path;
        }
        Span<char> kept = stackalloc char[MaxFileNameLength];
        var n = 0;
        foreach (var c in last)
        {
            if (n == MaxFileNameLength) break;
            if (char.IsAsciiLetterOrDigit(c) || c is '-' or '_' || (c == '.' && n > 0)) kept[n++] = c;
        }
        var name = new string(kept[..n]).TrimEnd('.');
        if (name.Length == 0 || name.Trim('.').Length == 0) return "file-" + Hash(url ?? "") + ".png";
        return name;
    }

    private static string Hash(string text)
    {
        var bytes = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(text));
        return Convert.ToHexStringLower(bytes.AsSpan(0, 8));
    }
}
