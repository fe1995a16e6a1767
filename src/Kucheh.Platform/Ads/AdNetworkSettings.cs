using System.Globalization;

namespace Kucheh.Platform.Ads;

/// <summary>
/// How the test ad network behaves: whether it serves at all, the share of loads that fill, how long a load takes,
/// the share of shows that fail, and how long an ad runs before its reward.
/// </summary>
public sealed record AdNetworkSettings
{
    public bool Enabled { get; init; } = true;

    /// <summary>The chance (0 to 1) that a load gets an ad.</summary>
    public float Fill { get; init; } = 1f;

    /// <summary>Seconds a load takes.</summary>
    public float Delay { get; init; } = 1f;

    /// <summary>The chance (0 to 1) that showing a loaded ad fails.</summary>
    public float Fail { get; init; }

    /// <summary>Seconds an ad runs before it may be closed with its reward.</summary>
    public float Length { get; init; } = 5f;

    public static AdNetworkSettings Default { get; } = new();

    public static AdNetworkSettings Off { get; } = new() { Enabled = false };

    /// <summary>
    /// Reads "off", or a comma-separated list of <c>fill=</c>, <c>delay=</c>, <c>fail=</c> and <c>length=</c>.
    /// Throws <see cref="FormatException"/> naming the piece it cannot read.
    /// </summary>
    public static AdNetworkSettings Parse(string text)
    {
        var t = text.Trim();
        if (t.Equals("off", StringComparison.OrdinalIgnoreCase)) return Off;
        if (t.Equals("on", StringComparison.OrdinalIgnoreCase)) return Default;
        var s = Default;
        foreach (var piece in t.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var eq = piece.IndexOf('=');
            if (eq <= 0) throw new FormatException($"'{piece}' is not name=value");
            var name = piece[..eq].Trim().ToLowerInvariant();
            var raw = piece[(eq + 1)..].Trim();
            if (!float.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v) || v < 0f)
                throw new FormatException($"'{piece}': '{raw}' is not a number of 0 or more");
            s = name switch
            {
                "fill" => s with { Fill = Share(piece, v) },
                "fail" => s with { Fail = Share(piece, v) },
                "delay" => s with { Delay = v },
                "length" => s with { Length = v },
                _ => throw new FormatException($"'{name}' is not a setting of the ads (fill, delay, fail, length)"),
            };
        }
        return s;
    }

    private static float Share(string piece, float v) => v <= 1f ? v : throw new FormatException($"'{piece}': a share is between 0 and 1");
}
