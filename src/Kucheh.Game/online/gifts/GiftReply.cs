using System.Globalization;
using Kucheh.Platform.Graphics;

namespace VoskGames;

/// <summary>One kind of gift the service can send: its id, its picture and how its item is named ({0} is the item).</summary>
public sealed class RewardCategory
{
    public int categoryIndex;
    public Sprite? icon;
    public string textFormat = "{0}";
}

/// <summary>One gift slot of a reply.</summary>
public readonly struct GiftStruct
{
    public readonly int CategoryID;
    public readonly int ItemID;
    public readonly string Reason;
    public readonly bool isFull;

    public GiftStruct(int catID, int itemID, string reason, bool isFull)
    {
        CategoryID = catID;
        ItemID = itemID;
        Reason = reason ?? "";
        this.isFull = isFull;
    }
}

/// <summary>The gift service's reply read into at most ten gifts.</summary>
public sealed class GiftReply
{
    public const int MaxGifts = 10;

    /// <summary>Ten slots; the first <see cref="Count"/> hold gifts.</summary>
    public GiftStruct[] Gifts { get; } = new GiftStruct[MaxGifts];

    public int Count { get; private set; }

    /// <summary>A record's category or item line was not a whole number; the reply is not trusted at all.</summary>
    public bool Malformed { get; private set; }

    /// <summary>
    /// Reads a reply: a first line starting with "done" (any case, spaces around), then records of a category line,
    /// an item line, reason lines and a closing line starting with "---". Blank lines where a record would start
    /// are skipped; a reply that ends inside a record's reason ends the reason there.
    /// </summary>
    public static GiftReply Parse(string? text)
    {
        var reply = new GiftReply();
        if (string.IsNullOrEmpty(text)) return reply;
        var lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Replace('\r', '\n').Split('\n');
        if (!lines[0].Trim(' ').ToLowerInvariant().StartsWith("done", StringComparison.Ordinal)) return reply;
        var i = 1;
        var reason = new List<string>();
        while (i < lines.Length && reply.Count < MaxGifts)
        {
            if (lines[i].Trim().Length == 0) { i++; continue; }
            if (!ReadInt(lines[i++], out var category) || i >= lines.Length || !ReadInt(lines[i++], out var item))
            {
                reply.Malformed = true;
                reply.Count = 0;
                Array.Clear(reply.Gifts);
                return reply;
            }
            reason.Clear();
            while (i < lines.Length && !lines[i].StartsWith("---", StringComparison.Ordinal)) reason.Add(lines[i++]);
            i++; // the closing line
            reply.Gifts[reply.Count++] = new GiftStruct(category, item, string.Join(Environment.NewLine, reason), true);
        }
        return reply;
    }

    private static bool ReadInt(string line, out int value)
        => int.TryParse(line, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign,
            CultureInfo.InvariantCulture, out value);
}
