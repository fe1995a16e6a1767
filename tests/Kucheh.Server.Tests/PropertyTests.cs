/*
 * Each test draws random input with CsCheck and checks a property that must hold for it, so a
 * failure comes with a counterexample. Gift replies are rendered by StudioRoutes and read back by
 * ReadReply, a small line reader kept here so that the writer is checked against separate code.
 * The JSON parsers are fed everything from noise to nearly right objects, and rendered promotions
 * are checked by counting lines.
 */
using System.Text;
using System.Text.Json;
using CsCheck;
using Kucheh.Server.Storage;

namespace Kucheh.Server.Tests;

/// <summary>Random runs over the parsers and writers of the wire formats.</summary>
public sealed class PropertyTests
{
    /// <summary>
    /// The range starts at the space, so no line break can be drawn and one value stays one line. A
    /// leading "---" is left out because ReadReply would take it for the end of a reward.
    /// </summary>
    private static readonly Gen<string> s_line = Gen.String[Gen.Char['\u0020', '\u06ff'], 0, 30].Where(s => !s.StartsWith("---", StringComparison.Ordinal) && !s.Any(char.IsControl));

    [Fact]
    public void A_gift_reply_reads_back_as_the_rewards_it_was_written_from()
    {
        // Category and item take any int, negatives too; zero to three reason lines are joined,
        // and an empty array gives an empty reason.
        var reward = Gen.Select(Gen.Int, Gen.Int, s_line.Array[0, 3]).Select((c, i, lines) => new GiftReward(c, i, string.Join("\n", lines)));
        reward.Array[1, 10].Sample(rewards =>
        {
            return ReadReply(StudioRoutes.Render(rewards)).SequenceEqual(rewards);
        });
    }

    /// <summary>The phone's reading: "done" first, then category, item, reason lines up to a "---" line.</summary>
    private static List<GiftReward> ReadReply(string text)
    {
        var lines = text.Split('\n');
        Assert.StartsWith("done", lines[0].Trim().ToLowerInvariant(), StringComparison.Ordinal);
        var list = new List<GiftReward>();
        var i = 1;
        // A reward needs two more lines for its numbers. "Done\n92\n0\nx\n---\n" splits into six
        // parts, the last one empty; after the reward i is 5, and 5 + 1 < 6 fails, so that empty
        // part is not parsed.
        while (i + 1 < lines.Length)
        {
            var c = int.Parse(lines[i++], System.Globalization.CultureInfo.InvariantCulture);
            var item = int.Parse(lines[i++], System.Globalization.CultureInfo.InvariantCulture);
            var reason = new List<string>();
            while (i < lines.Length && !lines[i].StartsWith("---", StringComparison.Ordinal))
                reason.Add(lines[i++]);
            // Steps over the "---" line, so that i stands on the next category.
            i++;
            list.Add(new GiftReward(c, item, string.Join("\n", reason)));
        }
        return list;
    }

    [Fact]
    public void The_input_parsers_answer_any_text_without_throwing()
    {
        // Three mixes: any text, text made of JSON's own characters, and valid objects that put
        // one odd value in all fields but the category. "-1e400" is valid JSON yet beyond the
        // range of a double.
        var json = Gen.OneOf(
            Gen.String,
            Gen.String[Gen.Char["{}[]\":,0123456789-.eEtrufalsn \\u"], 0, 80],
            Gen.Select(Pick("ad", "progression", "resource", "design", "x"), Pick("1", "\"1\"", "null", "[]", "{}", "-1e400", "true", "\"Start\""))
                .Select((c, v) => $$"""{"category":"{{c}}","action":{{v}},"status":{{v}},"parts":{{v}},"amount":{{v}},"eventId":{{v}},"clientTime":{{v}},"flow":{{v}}}"""));
        json.Sample(text =>
        {
            JsonDocument doc;
            try
            {
                doc = JsonDocument.Parse(text);
            }
            catch (JsonException)
            {
                // Text that is not JSON has nothing to show the parsers, so the sample counts as
                // passed.
                return true;
            }
            using (doc)
            {
                var (e, error) = AnalyticsRoutes.Parse(doc.RootElement);
                _ = Promotion.Parse(doc.RootElement);
                _ = GiftInput.Parse("1", doc.RootElement);
                // An event or an error must come back, not both and not neither. The two calls
                // before it need only return without throwing.
                return (e is null) != (error is null);
            }
        });
        Gen.String.Sample(s =>
        {
            var code = Validation.NormalizeCode(s);
            return code is null || code.All(c => char.IsAsciiDigit(c) || c is '*' or '#');
        });
    }

    /// <summary>
    /// Gen.Int includes its upper bound, hence the minus one.
    /// </summary>
    private static Gen<string> Pick(params string[] values) => Gen.Int[0, values.Length - 1].Select(i => values[i]);

    [Fact]
    public void Every_valid_promotion_renders_its_fields_one_to_a_line()
    {
        // A button text starting with '*' could pass for the separator line, so none is drawn.
        var game = Gen.Select(s_line, Gen.Bool, Gen.Bool, s_line.Where(s => !s.StartsWith('*')))
            .Select((t, isNew, available, button) => new { title = t, id = "com.x." + t.Length, isNew, image = "", cafeUrl = "", myketUrl = "", isAvailable = available, buttonText = button });
        game.Array[0, 8].Sample(games =>
        {
            var json = JsonSerializer.Serialize(new { file = "p.txt", banner = new { type = 1, repeat = 0, repeatTime = 0, rewardCoin = 0 }, games });
            using var doc = JsonDocument.Parse(json);
            var (promotion, error) = Promotion.Parse(doc.RootElement);
            Assert.True(promotion is not null, error);
            var lines = promotion.Render("http://127.0.0.1:1").Split('\n');
            var expected = 16 + games.Sum(g => g.buttonText.Length > 0 ? 9 : 8);
            return lines.Length == expected && lines[15] == Promotion.Separator && lines[^1] == Promotion.Separator;
        });
    }
}
