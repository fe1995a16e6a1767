using System.Globalization;
using Kucheh.Platform.Graphics;

namespace Tessar;

/// <summary>The one banner of the promotion list.</summary>
public sealed class BannerInfo
{
    public enum Type
    {
        Promote = 0,
        ComingSoon = 1,
        FreeCoin = 2,
    }

    public Sprite? image, topImage;
    public string bannerTitle = "";
    public string bundle = "";
    public Type bannerType = Type.Promote;
    public int repeat;
    public int repeatTime;
    public string bannerDesc = "";
    public string buttonText = "";
    public string imageUrl_landscape = "";
    public string imageUrl_portrait = "";
    public string imageUrl_topBanner = "";
    public string cafeUrl = "";
    public string myketUrl = "";
    public string baseUrl = "";
    public int rewardCoin;
    public string rewardID = "";
    public float LastTimeShowed;

    /// <summary>The stored settings the counters live in, and the game clock.</summary>
    internal Kucheh.Platform.Services.IStoredSettings? Store;
    internal Func<float>? GameTime;

    public int ShowCount
    {
        get => Store?.GetInt(bannerTitle + "showCount", 0) ?? 0;
        set => Store?.SetInt(bannerTitle + "showCount", value);
    }

    public string getImageUrl(PromoteSystem.Orientation o, bool top)
        => top ? imageUrl_topBanner : o == PromoteSystem.Orientation.Landscape ? imageUrl_landscape : imageUrl_portrait;

    public bool CanShow()
    {
        if (bannerType == Type.FreeCoin && !IsClaimed()) return true;
        if (repeat > 0 && ShowCount >= repeat) return false;
        var now = GameTime?.Invoke() ?? 0f;
        if (LastTimeShowed != 0f && repeatTime != 0 && now < LastTimeShowed + repeatTime) return false;
        return true;
    }

    public void SetShow()
    {
        ShowCount += 1;
        LastTimeShowed = GameTime?.Invoke() ?? 0f;
    }

    public bool IsClaimed() => (Store?.GetInt(rewardID + "cla", 0) ?? 0) == 1;

    public void Claim() => Store?.SetInt(rewardID + "cla", 1);
}

/// <summary>One of the studio's games in the list.</summary>
public sealed class GameInfo
{
    public string gameTitle = "";
    public string imageUrl = "";
    public string cafeUrl = "";
    public string myketUrl = "";
    public string buttonText = "";
    public bool isAvailable;
    public bool isNew;
    public string id = "";
    public Sprite? image;

    /// <summary>The game's page for the build's market: the Myket link for Myket, else the Cafe Bazaar link.</summary>
    public string UrlFor(PromoteSystem.Market market) => market == PromoteSystem.Market.Myket ? myketUrl : cafeUrl;

    public void OpenURL(PromoteSystem.Market market)
    {
        if (!isAvailable) return;
        PromoteSystem.OpenLink(UrlFor(market));
    }
}

/// <summary>The list file read into its banner and games.</summary>
public sealed class PromoteList
{
    public BannerInfo Banner { get; } = new();
    public List<GameInfo> Games { get; } = new();

    /// <summary>Why the file could not be read; null when it was read.</summary>
    public string? Error { get; private set; }

    public const int BannerLines = 15;

    /// <summary>
    /// Reads the list: banner records of 15 lines each followed by a line that either starts with "*" (the end
    /// of the banner section) or starts the next banner record; then game records of 7 lines, an optional button
    /// text and a separator. Games whose id is <paramref name="bundleID"/> are left out. A number line that is
    /// not a whole number makes the file unreadable.
    /// </summary>
    public static PromoteList Parse(string? text, string bundleID)
    {
        var list = new PromoteList();
        var lines = (text ?? "").Replace("\r\n", "\n", StringComparison.Ordinal).Replace('\r', '\n').Split('\n');
        var n = lines.Length;
        // A final line break does not start another line.
        if (n > 0 && lines[n - 1].Length == 0) n--;
        var i = 0;
        string? Next() => i < n ? lines[i++] : null;

        var b = list.Banner;
        var title = Next();
        while (title is not null)
        {
            b.bannerTitle = title;
            var v = new string?[BannerLines - 1];
            for (var k = 0; k < v.Length; k++) v[k] = Next();
            b.bundle = v[0] ?? "";
            b.bannerType = v[1] switch
            {
                "0" => BannerInfo.Type.Promote,
                "1" => BannerInfo.Type.ComingSoon,
                "2" => BannerInfo.Type.FreeCoin,
                _ => b.bannerType,
            };
            if (!Number(v[2], "repeat", ref b.repeat, list) || !Number(v[3], "repeatTime", ref b.repeatTime, list)) return list;
            b.bannerDesc = v[4] ?? "";
            b.buttonText = v[5] ?? "";
            b.imageUrl_landscape = v[6] ?? "";
            b.imageUrl_portrait = v[7] ?? "";
            b.imageUrl_topBanner = v[8] ?? "";
            b.cafeUrl = v[9] ?? "";
            b.myketUrl = v[10] ?? "";
            b.baseUrl = v[11] ?? "";
            if (!Number(v[12], "rewardCoin", ref b.rewardCoin, list)) return list;
            b.rewardID = v[13] ?? "";
            var separator = Next();
            if (separator is null || separator.StartsWith('*')) break;
            title = separator;
        }

        while (i < n)
        {
            var f = new string?[7];
            for (var k = 0; k < f.Length; k++) f[k] = Next();
            // A record cut short by the end of the file is not a game.
            if (f[6] is null) break;
            var game = new GameInfo
            {
                gameTitle = f[0]!,
                id = f[1]!,
                isNew = f[2] == "1",
                imageUrl = f[3]!,
                cafeUrl = f[4]!,
                myketUrl = f[5]!,
                isAvailable = f[6] == "1",
            };
            var eighth = Next();
            if (eighth is not null && !eighth.StartsWith('*'))
            {
                game.buttonText = eighth;
                Next();
            }
            if (game.id != bundleID) list.Games.Add(game);
        }
        return list;
    }

    private static bool Number(string? line, string field, ref int value, PromoteList list)
    {
        if (line is null) return true;
        if (int.TryParse(line, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign,
                CultureInfo.InvariantCulture, out var v))
        {
            value = v;
            return true;
        }
        list.Error = $"the banner's {field} line is not a whole number: '{line}'";
        return false;
    }
}
