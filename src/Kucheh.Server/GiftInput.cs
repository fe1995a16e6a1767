/*
 * Turns a gift definition into a GiftCode, or into an error text for whoever supplied it. Parse
 * walks the JSON and hands each reward to Reward and the finished list to Make; the command line
 * calls those two directly, so rules both ways must share belong there. Each result pair holds
 * either a value or an error, and the first problem found ends the work.
 */
using System.Text.Json;
using Kucheh.Server.Storage;

namespace Kucheh.Server;

/// <summary>Reads a gift code's definition (seed file, admin body, command line) and keeps it within what the reply format can carry.</summary>
internal static class GiftInput
{
    public const int MaxRewards = 10;

    public static (GiftCode? Gift, string? Error) Parse(string code, JsonElement e)
    {
        if (Validation.NormalizeCode(code) is not { } normal)
            return (null, $"a code is 1 to {Validation.MaxCode} digits, '*' or '#'");
        if (e.ValueKind != JsonValueKind.Object)
            return (null, "the gift is not an object");
        if (!e.TryGetProperty("limit", out var l) || !WholeNumber(l, out var limit) || limit < 1)
            return (null, "\"limit\" must be a whole number of 1 or more");
        if (!e.TryGetProperty("rewards", out var r) || r.ValueKind != JsonValueKind.Array)
            return (null, "\"rewards\" must be an array");
        var rewards = new List<GiftReward>();
        foreach (var item in r.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Object
                || !item.TryGetProperty("category", out var c) || !WholeNumber(c, out var category)
                || !item.TryGetProperty("item", out var i) || !WholeNumber(i, out var itemId))
                return (null, $"reward {rewards.Count}: \"category\" and \"item\" must be whole numbers");
            // A missing reason, or one that is not a string, counts as empty rather than as an
            // error.
            var reason = item.TryGetProperty("reason", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : "";
            var (ok, error) = Reward(category, itemId, reason);
            // Only accepted rewards are in the list, so its count is the zero-based index of the
            // failing one.
            if (ok is null)
                return (null, $"reward {rewards.Count}: {error}");
            rewards.Add(ok);
        }
        return Make(normal, limit, rewards);
    }

    private static bool WholeNumber(JsonElement e, out int value)
    {
        // Set first because the kind test can end the expression before TryGetInt32 runs, and that
        // call throws on anything but a number. 2.5 and 3000000000 both give false.
        value = 0;
        return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out value);
    }

    public static (GiftCode? Gift, string? Error) Make(string normalCode, int limit, IReadOnlyList<GiftReward> rewards) =>
        rewards.Count is 0 or > MaxRewards
            ? (null, $"a gift carries 1 to {MaxRewards} rewards")
            : (new GiftCode(normalCode, limit, 0, rewards), null);

    /// <summary>A reason may run over several lines, but no line may read as the record's closing "---".</summary>
    public static (GiftReward? Reward, string? Error) Reward(int category, int item, string reason)
    {
        // Must come before the checks: the '\r' of a Windows line end would otherwise count
        // towards the length and be refused as a control character. A lone '\r' still is.
        reason = reason.Replace("\r\n", "\n", StringComparison.Ordinal);
        if (reason.Length > 500)
            return (null, "the reason is longer than 500 characters");
        foreach (var line in reason.Split('\n'))
        {
            // Tests only the start of each line, so "----" is refused too while "a---" passes.
            if (line.StartsWith("---", StringComparison.Ordinal))
                return (null, "a reason line may not begin with \"---\"");
            if (line.Any(char.IsControl))
                return (null, "the reason holds a control character");
        }
        return (new GiftReward(category, item, reason), null);
    }
}
