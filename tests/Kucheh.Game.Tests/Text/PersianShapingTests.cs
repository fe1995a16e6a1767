/*
 * Checks the Persian shaper at its two levels. The reshape method swaps letters for their joined
 * presentation forms and keeps logical order, while ShapedPersianText also reverses the text,
 * leaving number runs readable. Inputs and expectations are written as exact code points, so a
 * change of one form or one position fails a row. The sentence table runs through
 * PersianLang.Shape as well, which must give the same result as the instance method.
 */
using Kucheh.Game.Text;

namespace Kucheh.Game.Tests.Text;

public sealed class PersianShapingTests
{
    /// <summary>
    /// One instance serves every test here, so the expectations also rely on a call leaving nothing
    /// behind that would change the next one.
    /// </summary>
    private static readonly PersianChar Shaper = new();

    /// <summary>
    /// In the first row SEEN joins forward and takes its initial form FEB3, LAM and ALEF fuse into
    /// the final ligature FEFC, and MEEM stays isolated as FEE1 because the ligature ends in an
    /// ALEF. Four units go in and three come out, so callers cannot assume equal lengths.
    /// </summary>
    [Theory]
    [InlineData("\u0633\u0644\u0627\u0645", "\uFEB3\uFEFC\uFEE1")]          // SEEN LAM ALEF MEEM: three units
    [InlineData("\u0644\u0627", "\uFEFB")]                                  // LAM ALEF alone
    [InlineData("\u0628\u0644\u0627", "\uFE91\uFEFC")]                      // BEH LAM ALEF
    [InlineData("\u0628\u064E\u0628", "\uFE91\u064E\uFE90")]                // a vowel mark is looked through both ways
    [InlineData("\u0628\u064B\u0628", "\uFE8F\u064B\uFE8F")]                // a tanween mark is not
    [InlineData("\u0627\u0628", "\uFE8D\uFE8F")]                            // an ALEF never joins forward
    [InlineData("\u06D3\u0628", "\u06D3\uFE8F")]                            // U+06D3 counts as not Arabic
    [InlineData("\u0644\u0627\u0628", "\uFEFB\uFE8F")]                      // after LAM-ALEF the next letter sees a non-joining ALEF
    public void Reshape_gives_the_joined_forms_in_logical_order(string input, string expected)
        => Assert.Equal(expected, Shaper.reshape(input));

    /// <summary>
    /// A null input yields an empty string instead of an exception. In "abc 123" the order of the
    /// whole text turns round, but the digits inside their run do not.
    /// </summary>
    [Theory]
    [InlineData("\u0633\u0644\u0627\u0645", "\uFEE1\uFEFC\uFEB3")]
    [InlineData("abc 123", "123 cba")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void ShapedPersianText_reverses_and_keeps_number_runs(string? input, string expected)
        => Assert.Equal(expected, Shaper.ShapedPersianText(input));

    /// <summary>
    /// A minus and a percent sign move with their digits, but a double quote does not: 3:05" puts
    /// the quote in front while 3:05 stays whole. A comma or colon holds a number together only
    /// when it stands singly with a digit on each side, so "1,500" is one run and "1,,2" is two.
    /// </summary>
    [Theory]
    [InlineData("1,500", "1,500")]
    [InlineData("1,234,567", "1,234,567")]
    [InlineData("-1,000", "-1,000")]
    [InlineData("12.5%", "12.5%")]
    [InlineData("3:05\"", "\"3:05")]
    [InlineData("\u06F1,\u06F5\u06F0\u06F0", "\u06F1,\u06F5\u06F0\u06F0")]          // Persian digits
    [InlineData("\u06F1\u06F2\u06F3\u066C\u06F4", "\u06F1\u06F2\u06F3\u066C\u06F4")] // with the Arabic thousands separator
    [InlineData("\u0661\u0662", "\u0661\u0662")]                                      // Arabic-Indic digits
    // A separator that is not alone between two digits belongs to the text.
    [InlineData("1, 2", "2 ,1")]
    [InlineData("1,,2", "2,,1")]
    [InlineData("500,", ",500")]
    [InlineData(",5", "5,")]
    [InlineData("a,1", "1,a")]
    [InlineData("1:a", "a:1")]
    public void Numbers_read_left_to_right_as_a_whole(string input, string expected)
        => Assert.Equal(expected, Shaper.ShapedPersianText(input));

    [Fact]
    public void Arabic_Indic_digits_and_units_outside_the_joining_range_pass_through()
    {
        // Each digit is shaped alone, so neither joining nor run order can hide a changed code
        // point.
        for (var c = '\u0660'; c <= '\u0669'; c++) Assert.Equal(c.ToString(), Shaper.ShapedPersianText(c.ToString()));
        foreach (var c in "\u06D3\u06F0\u06F9\u060C\u061F\u061B\u200Ca Z!,")
            Assert.Equal(c.ToString(), Shaper.reshape(c.ToString()));
    }

    /// <summary>
    /// Each row holds a label, the input in logical order and the expected output in reversed
    /// order. In the ZWNJ row YEH ends its part with the final form FBFD and KHEH starts afresh
    /// with the initial form FEA7, while the ZWNJ itself stays in the output between them.
    /// </summary>
    public static TheoryData<string, string, string> Sentences => new()
    {
        { "letters and a space", "\u0633\u0644\u0627\u0645 \u062F\u0646\u06CC\u0627", "\uFE8E\uFBFF\uFEE7\uFEA9 \uFEE1\uFEFC\uFEB3" },
        { "Persian digits keep their order", "\u0642\u06CC\u0645\u062A \u06F2\u06F5 \u0647\u0632\u0627\u0631 \u062A\u0648\u0645\u0627\u0646", "\uFEE5\uFE8E\uFEE3\uFEEE\uFE97 \uFEAD\uFE8D\uFEB0\uFEEB \u06F2\u06F5 \uFE96\uFEE4\uFBFF\uFED7" },
        { "an ASCII number keeps its order", "\u0645\u0646 12 \u0633\u0627\u0644 \u062F\u0627\u0631\u0645", "\uFEE1\uFEAD\uFE8D\uFEA9 \uFEDD\uFE8E\uFEB3 12 \uFEE6\uFEE3" },
        { "a Latin word is reversed like the rest", "\u0628\u0627\u0632\u06CC Kucheh \u0631\u0627 \u062F\u0648\u0633\u062A \u062F\u0627\u0631\u0645", "\uFEE1\uFEAD\uFE8D\uFEA9 \uFE96\uFEB3\uFEED\uFEA9 \uFE8D\uFEAD hehcuK \uFBFC\uFEAF\uFE8E\uFE91" },
        { "a ZWNJ breaks the joining", "\u0645\u06CC\u200C\u062E\u0648\u0627\u0647\u0645", "\uFEE2\uFEEB\uFE8D\uFEEE\uFEA7\u200C\uFBFD\uFEE3" },
        { "LAM-ALEF after a joining letter", "\u0633\u0644\u0627\u0645", "\uFEE1\uFEFC\uFEB3" },
        { "LAM-ALEF after a non-joining letter", "\u062F\u0644\u0627\u0631", "\uFEAD\uFEFB\uFEA9" },
        { "LAM-ALEF at the start and the next letter", "\u0627\u0644\u0627\u0646", "\uFEE5\uFEFB\uFE8D" },
        { "vowel marks are looked through", "\u0628\u064E\u0628\u064E\u0631", "\uFEAE\u064E\uFE92\u064E\uFE91" },
        { "a shadda and a tanween", "\u0645\u062D\u0645\u0651\u062F \u06A9\u062A\u0627\u0628\u0627\u064B", "\u064B\uFE8E\uFE91\uFE8E\uFE98\uFB90 \uFEAA\u0651\uFEE4\uFEA4\uFEE3" },
        { "a thousands separator stays in its number", "1,500 \u0633\u06A9\u0647", "\uFEEA\uFB91\uFEB3 1,500" },
        { "so does the colon of a time", "\u0633\u0627\u0639\u062A 10:30", "10:30 \uFE96\uFECB\uFE8E\uFEB3" },
        { "number signs stay with their digits", "\u062A\u062E\u0641\u06CC\u0641 -5% \u0627\u0645\u0631\u0648\u0632", "\uFEAF\uFEED\uFEAE\uFEE3\uFE8D -5% \uFED2\uFBFF\uFED4\uFEA8\uFE97" },
        { "lines come out in reverse order", "\u0633\u0644\u0627\u0645\u000A\u062F\u0646\u06CC\u0627", "\uFE8E\uFBFF\uFEE7\uFEA9\u000A\uFEE1\uFEFC\uFEB3" },
        { "a question mark and an Arabic comma", "\u0686\u0637\u0648\u0631\u06CC\u060C \u062E\u0648\u0628\u06CC\u061F", "\u061F\uFBFD\uFE91\uFEEE\uFEA7 \u060C\uFBFC\uFEAD\uFEEE\uFEC4\uFB7C" },
    };

    [Theory]
    [MemberData(nameof(Sentences))]
    public void Whole_sentences_come_out_as_expected(string what, string input, string expected)
    {
        // The label serves to tell rows apart in the test report. This assertion is its one use in
        // the body, and xUnit's analyzers report theory parameters that are never used.
        Assert.NotNull(what);
        Assert.Equal(expected, Shaper.ShapedPersianText(input));
        Assert.Equal(expected, PersianLang.Shape(input));
    }

    [Fact]
    public void Long_texts_shape_like_short_ones()
    {
        // Past the stack buffer the shaper works on the heap; the result must not change.
        var line = "\u0633\u0644\u0627\u0645 12 ";
        // The line has 8 units, so 60 copies give 480. Shaping turns each line into 7 units
        // because LAM-ALEF fuses.
        var longText = string.Concat(Enumerable.Repeat(line, 60));
        // Repeating the shaped line is a valid expectation because the reverse of a repeated
        // string is its reverse repeated. That holds only while nothing joins across the seam,
        // which the trailing space of the line ensures for both letters and digits.
        var expected = string.Concat(Enumerable.Repeat(Shaper.ShapedPersianText(line), 60));
        Assert.Equal(expected, Shaper.ShapedPersianText(longText));
    }
}
