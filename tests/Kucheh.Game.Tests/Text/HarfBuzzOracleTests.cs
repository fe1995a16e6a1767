using System.Text;
using HarfBuzzSharp;
using Kucheh.Game.Text;
using Buffer = HarfBuzzSharp.Buffer;

namespace Kucheh.Game.Tests.Text;

/// <summary>
/// HarfBuzz's fallback Arabic shaper, on a face with no tables whose glyph for a code point is the code point
/// itself, gives the presentation forms in visual order: an independent shaper for plain letter sequences.
/// </summary>
public sealed class HarfBuzzOracleTests
{
    // Letters whose joining in the game's table matches Unicode's joining types (U+0649 and U+06BA do not),
    // and the space. HarfBuzz leaves a non-joining HAMZA as it is, where the table gives its isolated form.
    private const string Letters = "آأإئابپتثجچحخدذرزژسشصضطظعغفقکگلمنوهیةؤ ";

    private static string HarfBuzzShape(string text)
    {
        using var blob = Blob.FromStream(new MemoryStream([]));
        using var face = new Face(blob, 0);
        using var font = new Font(face);
        using var funcs = new FontFunctions();
        // The face lacks the two-letter ligatures of Forms-A (U+FC00..U+FDFF), so the fallback shaper uses
        // only the LAM-ALEF ones, as the game does.
        funcs.SetNominalGlyphDelegate((Font _, object? _, uint unicode, out uint glyph) =>
        {
            glyph = unicode;
            return unicode is < 0xFC00 or > 0xFDFF;
        });
        funcs.SetHorizontalGlyphAdvanceDelegate((_, _, _) => 500);
        funcs.MakeImmutable();
        font.SetFontFunctions(funcs, null);
        using var buffer = new Buffer();
        buffer.AddUtf16(text);
        buffer.Direction = Direction.RightToLeft;
        buffer.Script = Script.Arabic;
        buffer.Language = new Language("fa");
        font.Shape(buffer);
        var sb = new StringBuilder();
        foreach (var info in buffer.GlyphInfos) sb.Append((char)info.Codepoint);
        return sb.ToString();
    }

    [Theory]
    [InlineData("\u0633\u0644\u0627\u0645")]
    [InlineData("\u062F\u0644\u0627\u0631")]
    [InlineData("\u0628\u06CC\u0627 \u0628\u0627 \u0647\u0645 \u0628\u0627\u0632\u06CC \u06A9\u0646\u06CC\u0645")]
    [InlineData("\u0622\u0628\u0622")]
    public void Known_phrases_shape_as_harfbuzz_shapes_them(string text)
        => Assert.Equal(HarfBuzzShape(text), new PersianChar().ShapedPersianText(text));

    [Fact]
    public void Random_letter_sequences_shape_as_harfbuzz_shapes_them()
    {
        var shaper = new PersianChar();
        var rng = new System.Random(7);
        var failures = new List<string>();
        for (var n = 0; n < 2000; n++)
        {
            var chars = new char[rng.Next(1, 12)];
            for (var i = 0; i < chars.Length; i++) chars[i] = Letters[rng.Next(Letters.Length)];
            var text = new string(chars);
            var expected = HarfBuzzShape(text);
            var actual = shaper.ShapedPersianText(text);
            if (expected != actual && failures.Count < 5)
                failures.Add($"{Hex(text)}: harfbuzz {Hex(expected)}, game {Hex(actual)}");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    private static string Hex(string s) => string.Join(" ", s.Select(c => ((int)c).ToString("X4")));
}
