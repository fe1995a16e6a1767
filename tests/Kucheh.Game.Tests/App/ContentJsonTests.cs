/*
 * Checks that content JSON is read with the content's own loose rules, and that a type without a
 * compile-time description is refused.
 */
using System.Text;
using Kucheh.Game.Text;
using Kucheh.Platform.Content;
using Kucheh.Platform.Localization;

namespace Kucheh.Game.Tests.App;

public sealed class ContentJsonTests
{
    // The compile-time descriptions read as the content's rules say: fields, enums by name or number, comments, trailing commas.
    [Theory]
    [InlineData("\"English\"")]
    [InlineData("2")]
    public void Game_content_reads_by_the_content_rules(string type)
    {
        // The comment and the trailing commas would be errors under the strict JSON defaults. With
        // two dollar signs only double braces are filled in, so the single ones stay JSON.
        var json = $$"""
            { "IsMultiLanguage": true, // the list is offered
              "Languages": [ { "Name": "English", "Type": {{type}}, "LI": "en", }, ], }
            """;
        var read = ContentFiles.ParseJson<MultiLanguage>(Encoding.UTF8.GetBytes(json), "test.json");
        Assert.True(read.IsMultiLanguage);
        Assert.Equal(MultiLanguage.LType.English, read.Languages.Single().Type);
        Assert.Equal(new LocaleIdentifier("en"), read.Languages[0].LI);
    }

    [Fact]
    public void A_type_no_context_lists_fails_on_its_first_read_naming_it()
    {
        // An empty object would suit Unlisted, so only the missing description can make this fail.
        var e = Assert.Throws<NotSupportedException>(() => ContentFiles.ParseJson<Unlisted>("{}"u8.ToArray(), "test.json"));
        Assert.Contains(nameof(Unlisted), e.Message, StringComparison.Ordinal);
    }

    private sealed class Unlisted
    {
        public int Count { get; init; }
    }
}
