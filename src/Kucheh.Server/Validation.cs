using System.Globalization;
using System.Text;

namespace Kucheh.Server;

/// <summary>The shape every outside value must have. Each check gives the reason it failed, or null.</summary>
internal static class Validation
{
    public const int MaxCustomId = 100;
    public const int MaxKey = 64;
    public const int MaxValue = 4096;
    public const int MaxCode = 40;
    public const int MaxField = 128;

    public static string? TitleId(string? s) =>
        s is null or { Length: 0 or > 32 } || !s.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-')
            ? "a title id is 1 to 32 letters, digits, '_' or '-'"
            : null;

    public static string? Key(string? s) =>
        s is null or { Length: 0 or > MaxKey } || !s.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.')
            ? $"a key is 1 to {MaxKey} letters, digits, '_', '-' or '.'"
            : null;

    /// <summary>Free text on one line: no control characters, at most <paramref name="max"/> characters.</summary>
    public static string? Line(string? s, string what, int max, bool allowEmpty = false)
    {
        if (s is null)
            return $"{what} is missing";
        if (s.Length == 0 && !allowEmpty)
            return $"{what} is empty";
        if (s.Length > max)
            return $"{what} is longer than {max} characters";
        if (s.Any(char.IsControl))
            return $"{what} holds a control character";
        return null;
    }

    public static string? Value(string? s) =>
        s is null ? "the value is missing"
        : s.Length > MaxValue ? $"the value is longer than {MaxValue} characters"
        : s.Any(c => char.IsControl(c) && c is not '\n' and not '\t') ? "the value holds a control character"
        : null;

    /// <summary>
    /// A dialled code in one canonical form: digits of any script become ASCII digits (the phone's paste keeps
    /// them), "*" and "#" stay. Null when the code holds anything else or is too long.
    /// </summary>
    public static string? NormalizeCode(string? s)
    {
        if (s is null || s.Length is 0 or > MaxCode)
            return null;
        var b = new StringBuilder(s.Length);
        foreach (var c in s)
        {
            if (c is '*' or '#')
                b.Append(c);
            else if (CharUnicodeInfo.GetUnicodeCategory(c) == UnicodeCategory.DecimalDigitNumber)
                b.Append((char)('0' + (int)CharUnicodeInfo.GetNumericValue(c)));
            else
                return null;
        }
        return b.ToString();
    }
}
