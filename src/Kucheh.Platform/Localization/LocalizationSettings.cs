using System.Collections.Frozen;
using System.Text.Json.Serialization;
using Kucheh.Platform.Content;
using Kucheh.Platform.Core;

namespace Kucheh.Platform.Localization;

/// <summary>How the localization package is set up for a host. The game names its locales; the engine knows none.</summary>
public sealed record LocalizationOptions
{
    /// <summary>The folder of the string tables; default <c>content/locales</c>.</summary>
    public string? Folder { get; init; }

    /// <summary>The locales offered, in order.</summary>
    public IReadOnlyList<Locale> Locales { get; init; } = [];

    /// <summary>Where an entry missing in the selected locale is looked up next (none: the key itself).</summary>
    public LocaleIdentifier? Fallback { get; init; }

    /// <summary>The selected locale until the game selects one; default the first of <see cref="Locales"/>.</summary>
    public LocaleIdentifier? Initial { get; init; }

    /// <summary>
    /// The first frame after the package is made waits for the tables, so initialisation completes on exactly that
    /// frame. Tests use it for a fixed frame count; the game leaves it off and never waits.
    /// </summary>
    public bool WaitOnFirstFrame { get; init; }

    /// <summary>The options the package of <paramref name="host"/> is (or will be) made with.</summary>
    public static LocalizationOptions For(GameHost host) => host.FindSystem<LocalizationOptions>() ?? new LocalizationOptions();

    /// <summary>Sets the options the package of <paramref name="host"/> will be made with; too late once it exists.</summary>
    public static void SetFor(GameHost host, LocalizationOptions options)
    {
        if (host.FindSystem<LocalizationSettings>() is not null) throw new InvalidOperationException("the localization package is already made for this host");
        host.Systems[typeof(LocalizationOptions)] = options;
    }
}

/// <summary>
/// The localization package of one host: the locales, the selected locale with its change notice, the string
/// tables (loaded off the main thread; <see cref="InitializationOperation"/> completes on a later frame) and the
/// lookup of entries in the selected locale with a fallback.
/// </summary>
public sealed class LocalizationSettings
{
    private readonly GameHost _host;
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);
    private FrozenDictionary<string, StringTable> _tables = FrozenDictionary<string, StringTable>.Empty;
    private Locale? _selected;

    /// <summary>The package of the current host, made (and its loading started) on first use.</summary>
    public static LocalizationSettings Instance => For(GameHost.Current);

    public static LocalizationSettings For(GameHost host) => host.GetSystem(h => new LocalizationSettings(h, h.FindSystem<LocalizationOptions>()));

    /// <summary>Makes the package of <paramref name="host"/> with <paramref name="options"/>; call before anything reads <see cref="Instance"/>.</summary>
    public static LocalizationSettings Configure(GameHost host, LocalizationOptions options)
    {
        LocalizationOptions.SetFor(host, options);
        return For(host);
    }

    private readonly Task<FrozenDictionary<string, StringTable>> _loading;
    private readonly bool _waitOnFirstFrame;

    private LocalizationSettings(GameHost host, LocalizationOptions? options)
    {
        _host = host;
        options ??= new LocalizationOptions();
        AvailableLocales = options.Locales;
        FallbackLocale = options.Fallback is { } fallback ? GetLocale(fallback) : null;
        _selected = (options.Initial is { } i ? GetLocale(i) : null) ?? (AvailableLocales.Count > 0 ? AvailableLocales[0] : null);
        Folder = options.Folder ?? ContentFiles.PathOf("locales");
        _waitOnFirstFrame = options.WaitOnFirstFrame;
        StringDatabase = new StringDatabase(this);
        InitializationOperation = new LocalizationOperation<LocalizationSettings>("Localization initialisation");
        var folder = Folder;
        var log = host.Log;
        _loading = Task.Run(() => LoadTables(folder, log));
        host.Awaited.Add(_loading);
        host.AddStageHandler(FrameStage.MainThreadQueue, PollLoading);
    }

    // Runs at the start of each frame until the tables are in; the operation completes on the main thread.
    private void PollLoading()
    {
        if (!_loading.IsCompleted && !_waitOnFirstFrame) return;
        _host.RemoveStageHandler(FrameStage.MainThreadQueue, PollLoading);
        _tables = _loading.GetAwaiter().GetResult();
        InitializationOperation.Complete(this);
    }

    public string Folder { get; }

    public IReadOnlyList<Locale> AvailableLocales { get; }

    public Locale? FallbackLocale { get; }

    public StringDatabase StringDatabase { get; }

    public LocalizationOperation<LocalizationSettings> InitializationOperation { get; }

    public bool IsInitialized => InitializationOperation.IsDone;

    /// <summary>Raised on the main thread after the selected locale changed.</summary>
    public event Action<Locale>? SelectedLocaleChanged;

    /// <summary>The selected locale. Setting a locale that is not offered is ignored with a log line.</summary>
    public Locale? SelectedLocale
    {
        get => _selected;
        set
        {
            if (value is null || ReferenceEquals(value, _selected)) return;
            if (!AvailableLocales.Contains(value))
            {
                _host.Log.Warn("localization: " + value + " is not an offered locale");
                return;
            }
            _selected = value;
            SelectedLocaleChanged?.Invoke(value);
        }
    }

    /// <summary>The selected locale once the package is ready (at once when it already is).</summary>
    public LocalizationOperation<Locale?> SelectedLocaleAsync
    {
        get
        {
            if (IsInitialized) return LocalizationOperation<Locale?>.Done("Selected locale", _selected);
            var op = new LocalizationOperation<Locale?>("Selected locale");
            InitializationOperation.Completed += _ => op.Complete(_selected);
            return op;
        }
    }

    public Locale? GetLocale(LocaleIdentifier id)
    {
        foreach (var l in AvailableLocales) if (l.Identifier == id) return l;
        return null;
    }

    /// <summary>The tables loaded (empty until initialised).</summary>
    public IReadOnlyCollection<string> TableNames => _tables.Keys;

    internal string Resolve(string table, string entry, Locale? locale)
    {
        if (!IsInitialized) return entry; // not ready: callers wait on the operation; the key is the honest answer
        if (_tables.TryGetValue(table, out var t))
        {
            if (locale is not null && t.TryGet(entry, locale.Identifier, out var text)) return text;
            if (FallbackLocale is not null && t.TryGet(entry, FallbackLocale.Identifier, out text))
            {
                ReportOnce($"localization: {table}/{entry} has no {locale?.Identifier.Code ?? "locale"} text; using {FallbackLocale.Identifier.Code}");
                return text;
            }
        }
        ReportOnce($"localization: missing entry {table}/{entry}");
        return entry;
    }

    // A missing text is drawn every frame; say it once.
    private void ReportOnce(string line)
    {
        if (_reportedMissing.Add(line)) _host.Log.Warn(line);
    }

    private static FrozenDictionary<string, StringTable> LoadTables(string folder, ILog log)
    {
        try { return LoadTablesOrThrow(folder, log); }
        catch (Exception e)
        {
            log.Error("localization: cannot read the string tables: " + e.Message);
            return FrozenDictionary<string, StringTable>.Empty;
        }
    }

    private static FrozenDictionary<string, StringTable> LoadTablesOrThrow(string folder, ILog log)
    {
        var tables = new Dictionary<string, StringTable>(StringComparer.Ordinal);
        if (!Directory.Exists(folder))
        {
            log.Warn("localization: no string tables at " + folder);
            return tables.ToFrozenDictionary(StringComparer.Ordinal);
        }
        foreach (var file in Directory.GetFiles(folder, "*.json").Order(StringComparer.Ordinal))
        {
            var name = System.IO.Path.GetFileNameWithoutExtension(file);
            try
            {
                var data = ContentFiles.ParseJson<TableFile>(File.ReadAllBytes(file), "locales/" + System.IO.Path.GetFileName(file));
                tables[name] = new StringTable(name, data.Entries ?? new());
            }
            catch (Exception e) when (e is ContentException or IOException)
            {
                log.Error("localization: " + e.Message);
            }
        }
        return tables.ToFrozenDictionary(StringComparer.Ordinal);
    }

    internal sealed class TableFile
    {
        [JsonPropertyName("entries")]
        public Dictionary<string, Dictionary<string, string>>? Entries { get; set; }
    }
}

/// <summary>One string table: entry key → locale code → text.</summary>
public sealed class StringTable
{
    private readonly Dictionary<string, Dictionary<string, string>> _entries;

    internal StringTable(string name, Dictionary<string, Dictionary<string, string>> entries)
    {
        Name = name;
        _entries = new(StringComparer.Ordinal);
        foreach (var (key, texts) in entries) _entries[key] = new Dictionary<string, string>(texts, StringComparer.OrdinalIgnoreCase);
    }

    public string Name { get; }

    public IEnumerable<string> Keys => _entries.Keys;

    public bool TryGet(string entry, LocaleIdentifier locale, out string text)
    {
        text = "";
        return _entries.TryGetValue(entry, out var texts) && texts.TryGetValue(locale.Code, out text!) && text is not null;
    }
}

/// <summary>Looks entries up in the string tables.</summary>
public sealed class StringDatabase
{
    private readonly LocalizationSettings _settings;

    internal StringDatabase(LocalizationSettings settings) => _settings = settings;

    /// <summary>The entry in the selected locale, else the fallback locale, else the key itself (logged).</summary>
    public string GetLocalizedString(string table, string entry) => _settings.Resolve(table, entry, _settings.SelectedLocale);

    public string GetLocalizedString(string table, string entry, Locale locale) => _settings.Resolve(table, entry, locale);

    /// <summary>The entry once the tables are loaded (at once when they are).</summary>
    public LocalizationOperation<string> GetLocalizedStringAsync(string table, string entry)
    {
        var name = $"String {table}/{entry}";
        if (_settings.IsInitialized) return LocalizationOperation<string>.Done(name, GetLocalizedString(table, entry));
        var op = new LocalizationOperation<string>(name);
        _settings.InitializationOperation.Completed += _ => op.Complete(GetLocalizedString(table, entry));
        return op;
    }
}

/// <summary>A reference to one entry of a string table, resolved when it is shown. In JSON: { "table": ..., "entry": ... }.</summary>
public sealed class LocalizedString
{
    public LocalizedString() { }

    public LocalizedString(string table, string entry)
    {
        TableReference = table;
        TableEntryReference = entry;
    }

    [JsonPropertyName("table")]
    public string TableReference { get; set; } = "";

    [JsonPropertyName("entry")]
    public string TableEntryReference { get; set; } = "";

    [JsonIgnore]
    public bool IsEmpty => string.IsNullOrEmpty(TableReference) || string.IsNullOrEmpty(TableEntryReference);

    /// <summary>The text in the selected locale of the current host's package.</summary>
    public string GetLocalizedString() => GetLocalizedString(LocalizationSettings.Instance);

    public string GetLocalizedString(LocalizationSettings settings)
        => IsEmpty ? "" : settings.StringDatabase.GetLocalizedString(TableReference, TableEntryReference);

    public LocalizationOperation<string> GetLocalizedStringAsync()
        => LocalizationSettings.Instance.StringDatabase.GetLocalizedStringAsync(TableReference, TableEntryReference);

    public override string ToString() => $"{TableReference}/{TableEntryReference}";
}
