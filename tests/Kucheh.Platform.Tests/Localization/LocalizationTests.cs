/*
 * Runs the localization service against a temporary folder holding one good table and one broken
 * one. A new instance is built for each test case, so the folder and host are fresh every time.
 * Most tests go through Ready, which configures the service and steps a single frame, while the
 * first test configures it without waiting in order to watch the asynchronous start. Lookups are
 * then checked for their fallback order, logging and change notices.
 */
using Kucheh.Platform.Content;
using Kucheh.Platform.Localization;
using Kucheh.Platform.Services;
using Kucheh.Platform.Tests.Storage;
using Kucheh.Testing;

namespace Kucheh.Platform.Tests.Localization;

public sealed class LocalizationTests : IDisposable
{
    /// <summary>
    /// The order matters: AvailableLocales is expected to return the same sequence, and "fa" is the
    /// locale expected to be selected at the start.
    /// </summary>
    private static readonly Locale[] Offered = [new("fa", "Persian"), new("tr", "Turkish"), new("en", "English")];
    private readonly TempFolder _dir = new();
    private readonly TestHost _t = new();

    public LocalizationTests()
    {
        File.WriteAllText(_dir.File("Messages.json"), """
            {
              "entries": {
                "Hello": { "fa": "سلام", "tr": "Merhaba", "en": "Hello" },
                "OnlyEnglish": { "en": "Only English" },
                "OnlyPersian": { "fa": "فقط فارسی" }
              }
            }
            """);
        // A number stands where a text belongs, so this table fails to load beside the good one.
        File.WriteAllText(_dir.File("Broken.json"), """{ "entries": { "a": { "fa": 3 } } }""");
    }

    public void Dispose()
    {
        // The host is shut down before the folder it was configured with is deleted.
        _t.Dispose();
        _dir.Dispose();
    }

    /// <summary>
    /// WaitOnFirstFrame makes the load finish within the one frame stepped here, so callers get a
    /// service whose tables can be read at once.
    /// </summary>
    private LocalizationSettings Ready()
    {
        var loc = LocalizationSettings.Configure(_t.Host, new LocalizationOptions { Folder = _dir.Path, Locales = Offered, Fallback = "en", WaitOnFirstFrame = true });
        _t.Frames(1);
        Assert.True(loc.IsInitialized);
        return loc;
    }

    [Fact]
    public void Initialisation_completes_on_a_later_frame_and_waiting_operations_follow()
    {
        var loc = LocalizationSettings.Configure(_t.Host, new LocalizationOptions { Folder = _dir.Path, Locales = Offered, Fallback = "en" });
        Assert.Same(loc, LocalizationSettings.Instance);
        var selected = loc.SelectedLocaleAsync;
        var hello = loc.StringDatabase.GetLocalizedStringAsync("Messages", "Hello");
        var completions = 0;
        // Counts how often the handler runs, so a second completion would show up as well as a
        // missing one.
        loc.InitializationOperation.Completed += _ => completions++;
        Assert.False(loc.InitializationOperation.IsDone);
        Assert.False(selected.IsDone);

        // The game never waits: the tables come in on whichever frame follows the load.
        var end = DateTime.UtcNow.AddSeconds(5);
        // The five-second limit turns a load that does not finish into a failed assertion below
        // instead of an endless loop.
        while (!loc.IsInitialized && DateTime.UtcNow < end)
        {
            _t.Frames(1);
            Thread.Sleep(2);
        }
        Assert.True(loc.IsInitialized);
        Assert.Equal(1, completions);
        Assert.True(selected.IsDone);
        Assert.Equal("fa", selected.Result!.Identifier.Code);
        Assert.Equal("سلام", hello.Result);
        // Asked after the fact: done at once, and a late handler runs at once.
        Assert.True(loc.SelectedLocaleAsync.IsDone);
        var late = false;
        // The operation is already done here, so the handler has to run inside the subscription
        // itself, with no further frame.
        loc.InitializationOperation.Completed += _ => late = true;
        Assert.True(late);
        Assert.Equal(["fa", "tr", "en"], loc.AvailableLocales.Select(l => l.Identifier.Code));
    }

    /// <summary>
    /// With "tr", "OnlyEnglish" has no Turkish text and falls back to "en". With "en",
    /// "OnlyPersian" has neither a selected nor a fallback text, so the key comes back and the
    /// Persian text is not borrowed.
    /// </summary>
    [Theory]
    [InlineData("fa", "Hello", "سلام")]
    [InlineData("tr", "Hello", "Merhaba")]
    [InlineData("tr", "OnlyEnglish", "Only English")]
    [InlineData("en", "OnlyPersian", "OnlyPersian")]
    [InlineData("fa", "Nowhere", "Nowhere")]
    public void Entries_resolve_in_the_selected_locale_then_the_fallback_then_the_key(string locale, string entry, string expected)
    {
        var loc = Ready();
        loc.SelectedLocale = loc.GetLocale(locale);
        Assert.Equal(expected, new LocalizedString("Messages", entry).GetLocalizedString());
    }

    [Fact]
    public void Missing_texts_are_logged_once_and_a_broken_table_does_not_stop_the_others()
    {
        var loc = Ready();
        Assert.Contains(_t.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("Broken.json", StringComparison.Ordinal));
        Assert.Contains("Messages", loc.TableNames);
        // Three lookups of the same missing entry must leave a single log line.
        for (var i = 0; i < 3; i++) loc.StringDatabase.GetLocalizedString("Messages", "Nowhere");
        Assert.Equal(1, _t.Log.Count("localization: missing entry Messages/Nowhere"));
        // An unknown table is treated like a missing entry: the key is returned and nothing is
        // thrown.
        Assert.Equal("x", loc.StringDatabase.GetLocalizedString("NoSuchTable", "x"));
    }

    [Fact]
    public void Changing_the_locale_raises_the_notice_once_per_real_change()
    {
        var loc = Ready();
        var seen = new List<string>();
        loc.SelectedLocaleChanged += l => seen.Add(l.Identifier.Code);
        // Four assignments give two notices. The second "tr" changes nothing, "de" is not among
        // the offered locales, and "EN" finds "en" because codes match without regard to case.
        loc.SelectedLocale = loc.GetLocale("tr");
        loc.SelectedLocale = loc.GetLocale("tr");
        loc.SelectedLocale = new Locale("de", "German");
        loc.SelectedLocale = loc.GetLocale("EN");
        Assert.Equal(["tr", "en"], seen);
        Assert.Equal("Hello", loc.StringDatabase.GetLocalizedString("Messages", "Hello"));
    }

    internal sealed class LanguageRecord
    {
        /// <summary>
        /// Both members are fields, which the serializer skips by default; IncludeFields on the
        /// JSON context brings them in.
        /// </summary>
        public LocaleIdentifier LI = default;
        public LocalizedString Text = new();
    }

    [Fact]
    public void References_and_locale_codes_read_from_content_json()
    {
        // The generated type information has to be registered before ParseJson can read
        // LanguageRecord.
        ContentFiles.AddTypes(LocalizationTestJson.Default);
        var rec = ContentFiles.ParseJson<LanguageRecord>("""{ "LI": "tr", "Text": { "table": "Messages", "entry": "Hello" } }"""u8.ToArray(), "test.json");
        Assert.Equal(new LocaleIdentifier("TR"), rec.LI);
        var loc = Ready();
        loc.SelectedLocale = loc.GetLocale(rec.LI);
        // The reference was parsed before the service was configured, so its text is looked up at
        // this call and not when the JSON was read.
        Assert.Equal("Merhaba", rec.Text.GetLocalizedString());
    }
}

[System.Text.Json.Serialization.JsonSourceGenerationOptions(IncludeFields = true, UseStringEnumConverter = true)]
[System.Text.Json.Serialization.JsonSerializable(typeof(LocalizationTests.LanguageRecord))]
internal sealed partial class LocalizationTestJson : System.Text.Json.Serialization.JsonSerializerContext;
