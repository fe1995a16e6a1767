using System.Globalization;
using System.Text.Json;
using Kucheh.Game.Text;
using Kucheh.Platform.Content;
using Kucheh.Platform.Graphics;

namespace Kucheh.Desktop.Tests;

/// <summary>
/// Walks every string table under content/locales, and every Persian text of the other content, with the
/// fonts the program draws with (Vazirmatn from the build output, DejaVu Sans behind it).
/// </summary>
public sealed class StringTableTests
{
    private static readonly string[] Languages = ["fa", "tr", "en"];

    private static IEnumerable<string> TableFiles() => Directory.GetFiles(ContentFiles.PathOf("locales"), "*.json").Order(StringComparer.Ordinal);

    private static JsonDocument Read(string file)
        => JsonDocument.Parse(File.ReadAllBytes(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });

    private static IEnumerable<(string Where, string Language, string Text)> TableTexts()
    {
        foreach (var file in TableFiles())
        {
            using var doc = Read(file);
            foreach (var entry in doc.RootElement.GetProperty("entries").EnumerateObject())
                foreach (var text in entry.Value.EnumerateObject())
                    yield return ($"{Path.GetFileName(file)}: {entry.Name}", text.Name, text.Value.GetString() ?? "");
        }
    }

    [Fact]
    public void Every_entry_of_every_table_is_written_in_all_three_languages()
    {
        var faults = new List<string>();
        var tables = 0;
        foreach (var file in TableFiles())
        {
            tables++;
            using var doc = Read(file);
            foreach (var entry in doc.RootElement.GetProperty("entries").EnumerateObject())
            {
                var present = entry.Value.EnumerateObject().Where(t => !string.IsNullOrWhiteSpace(t.Value.GetString())).Select(t => t.Name.ToLowerInvariant()).ToHashSet();
                foreach (var l in Languages)
                    if (!present.Contains(l)) faults.Add($"{Path.GetFileName(file)}: {entry.Name} has no {l} text");
                foreach (var extra in present.Except(Languages)) faults.Add($"{Path.GetFileName(file)}: {entry.Name} has a text in '{extra}', which the game does not offer");
            }
        }
        Assert.True(tables >= 5, "the string tables were not found under " + ContentFiles.PathOf("locales"));
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void Every_character_of_the_tables_and_of_the_persian_content_can_be_drawn()
    {
        var fonts = new FontLibrary();
        fonts.Load(Kucheh.Game.Text.GameFonts.Choice);
        var faults = new SortedSet<string>(StringComparer.Ordinal);
        void Check(string where, string drawn)
        {
            for (var i = 0; i < drawn.Length; i++)
            {
                var cp = FontFace.NextCodePoint(drawn, ref i);
                if (cp is '\n' or '\r' or ' ') continue;
                foreach (var style in new[] { FontLibrary.Regular, FontLibrary.Bold })
                    if (!fonts.Get(style).HasGlyph(cp) && !fonts.GetFallback(style).HasGlyph(cp))
                        faults.Add($"{where}: U+{cp:X4} '{char.ConvertFromUtf32(cp)}' is in neither {fonts.Get(style).Name} nor {fonts.GetFallback(style).Name}");
            }
        }

        foreach (var (where, language, text) in TableTexts())
        {
            // Persian is drawn shaped: its presentation forms must be in the fonts, as well as what it is written with.
            Check(where, text);
            if (language == "fa") Check(where, new PersianChar().ShapedPersianText(text));
        }
        foreach (var (where, text) in PersianContentTexts())
        {
            Check(where, text);
            Check(where, new PersianChar().ShapedPersianText(text));
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void Each_language_writes_its_numbers_with_the_same_digits_0_to_9()
    {
        // Persian and Arabic-Indic digits are not number units for the shaper, so a Persian number written
        // with them would come out reversed; every language uses the digits 0-9.
        var faults = new List<string>();
        foreach (var (where, language, text) in TableTexts())
            if (text.Any(IsEasternDigit)) faults.Add($"{where} ({language}): {text}");
        foreach (var (where, text) in PersianContentTexts())
            if (text.Any(IsEasternDigit)) faults.Add($"{where}: {text}");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    private static bool IsEasternDigit(char c) => c is >= '\u0660' and <= '\u0669' or >= '\u06F0' and <= '\u06F9';

    // Every string of the content (other than the tables) that holds Arabic script, with its place.
    private static IEnumerable<(string Where, string Text)> PersianContentTexts()
    {
        var root = ContentFiles.Root;
        foreach (var file in Directory.GetFiles(root, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            if (Path.GetDirectoryName(file) == ContentFiles.PathOf("locales")) continue;
            var found = new List<(string, string)>();
            using (var doc = Read(file)) Walk(doc.RootElement, Path.GetRelativePath(root, file), found);
            foreach (var f in found) yield return f;
        }
    }

    private static void Walk(JsonElement e, string where, List<(string, string)> found)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject()) Walk(p.Value, where + "/" + p.Name, found);
                break;
            case JsonValueKind.Array:
                var i = 0;
                foreach (var item in e.EnumerateArray()) Walk(item, where + "[" + (i++).ToString(CultureInfo.InvariantCulture) + "]", found);
                break;
            case JsonValueKind.String:
                var s = e.GetString() ?? "";
                if (s.Any(c => c is >= '\u0600' and <= '\u06FF')) found.Add((where, s));
                break;
        }
    }

    [Fact]
    public void Persian_words_that_need_it_keep_the_zero_width_non_joiner()
    {
        // A prefix or suffix written apart with a space, or run into its word, reads wrongly: "می شود" and
        // "میشود" for "می‌شود", "سکه های" for "سکه‌های".
        var faults = new List<string>();
        var texts = TableTexts().Where(t => t.Language == "fa").Select(t => (t.Where, t.Text)).Concat(PersianContentTexts());
        foreach (var (where, text) in texts)
            foreach (var word in PersianWords.MissingNonJoiners(text))
                faults.Add($"{where}: '{word}' in \"{text}\"");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}

/// <summary>The places where Persian spelling wants a zero-width non-joiner and a text has a space or nothing.</summary>
internal static class PersianWords
{
    public static IEnumerable<string> MissingNonJoiners(string text)
    {
        var words = text.Split([' ', '\n', '،', '.', '!', '؟', '?', '«', '»', ':', '(', ')', '"'], StringSplitOptions.RemoveEmptyEntries);
        for (var i = 0; i < words.Length; i++)
        {
            var w = words[i];
            // The present and past continuous prefix written apart: "می شود", "نمی دانم".
            if ((w == "می" || w == "نمی") && i + 1 < words.Length && IsVerbAfterPrefix(words[i + 1])) yield return w + " " + words[i + 1];
            // A plural or an ezafe after a silent he written apart: "سکه ها", "قفسه های", "خانه ی".
            if (w.EndsWith('ه') && i + 1 < words.Length && words[i + 1] is "ها" or "های" or "هایی" or "هایش" or "ی" or "ای") yield return w + " " + words[i + 1];
            // The plural run into a word ending in a joining letter without the non-joiner: "سکههای", "قفسههاست".
            if (w.Contains("هها", StringComparison.Ordinal)) yield return w;
        }
    }

    // The game never uses "می" on its own, so a word of two letters or more after it is the verb it belongs to.
    private static bool IsVerbAfterPrefix(string next) => next.Length >= 2;
}
