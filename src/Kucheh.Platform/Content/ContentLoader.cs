using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Kucheh.Platform.Content;

/// <summary>Authored content could not be read: names the file, the place inside it, and why.</summary>
public sealed class ContentException(string file, string path, string reason, Exception? inner = null)
    : Exception($"{file}: {(string.IsNullOrEmpty(path) ? "" : path + ": ")}{reason}", inner)
{
    public string File { get; } = file;
    public string PathInFile { get; } = path;
    public string Reason { get; } = reason;
}

/// <summary>Where authored content lives, and the one way JSON content is read.</summary>
public static class ContentFiles
{
    private static string? _root;

    /// <summary>
    /// The content folder: <c>KUCHEH_CONTENT</c> if set, else <c>content/</c> beside the program
    /// (the build copies it there), else the repository's own <c>content/</c> above the working folder.
    /// </summary>
    public static string Root
    {
        get => _root ??= FindRoot();
        set => _root = value;
    }

    private static readonly ContentTypes Types = new(PlatformJsonContext.Default);

    /// <summary>
    /// JSON rules for all content: member names as in code, fields included, enums by name or number. Only the types of
    /// the contexts given to <see cref="AddTypes"/> can be read (their code is made at compile time, so the program reads
    /// the same with or without a JIT); any other type fails at once, saying which.
    /// </summary>
    public static readonly JsonSerializerOptions Json = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        WriteIndented = true,
        TypeInfoResolver = Types,
    };

    /// <summary>
    /// Lets content be read into the types of <paramref name="context"/>: a source-generated context with the rules of
    /// <see cref="PlatformJsonContext"/> (fields included, enums as strings), one per assembly that reads content.
    /// </summary>
    public static void AddTypes(JsonSerializerContext context) => Types.Add(context);

    public static string PathOf(string relative) => System.IO.Path.Combine(Root, relative);

    /// <summary>
    /// A name from content that becomes part of a file path (a conversation, a checkpoint file): only letters,
    /// digits, '_' and '-', so it can never climb out of its folder, name another folder or hide a control character.
    /// Throws a <see cref="ContentException"/> naming <paramref name="file"/> and <paramref name="path"/> otherwise.
    /// </summary>
    public static string PlainName(string? name, string file, string path)
    {
        if (!string.IsNullOrEmpty(name) && name.Length <= 100 && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '-')) return name;
        var shown = name is null ? "null" : "'" + string.Concat(name.Take(60).Select(c => char.IsControl(c) ? '?' : c)) + "'";
        throw new ContentException(file, path, $"{shown} is not a plain name (letters, digits, '_' and '-' only)");
    }

    /// <summary>Reads a JSON file under the content folder into T, or throws a <see cref="ContentException"/>.</summary>
    public static T ReadJson<T>(string relativePath)
    {
        var full = PathOf(relativePath);
        if (!System.IO.File.Exists(full)) throw new ContentException(relativePath, "", "file not found under " + Root);
        return ParseJson<T>(System.IO.File.ReadAllBytes(full), relativePath);
    }

    /// <summary>Parses JSON bytes into T; <paramref name="fileName"/> names the source in errors.</summary>
    public static T ParseJson<T>(byte[] json, string fileName)
    {
        try
        {
            return JsonSerializer.Deserialize(json, TypeInfo<T>()) ?? throw new ContentException(fileName, "", "the file holds null");
        }
        catch (JsonException e)
        {
            throw new ContentException(fileName, e.Path ?? "", $"{e.Message.Split(" Path:")[0]} (line {e.LineNumber + 1})", e);
        }
    }

    /// <summary>How content is read into T; throws <see cref="NotSupportedException"/> for a type no context lists.</summary>
    public static JsonTypeInfo<T> TypeInfo<T>()
        => Json.TryGetTypeInfo(typeof(T), out var info) ? (JsonTypeInfo<T>)info
            : throw new NotSupportedException($"content cannot be read into {typeof(T)}: no content JSON context lists it (add it to its assembly's context)");

    private static string FindRoot()
    {
        var env = Environment.GetEnvironmentVariable("KUCHEH_CONTENT");
        if (!string.IsNullOrEmpty(env) && Directory.Exists(env)) return env;
        var beside = System.IO.Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(beside)) return beside;
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        {
            var c = System.IO.Path.Combine(dir.FullName, "content");
            if (Directory.Exists(c) && System.IO.File.Exists(System.IO.Path.Combine(dir.FullName, "Kucheh.slnx"))) return c;
        }
        return beside;
    }
}

/// <summary>The registered contexts in the order given; the first that knows a type describes it.</summary>
internal sealed class ContentTypes(JsonSerializerContext first) : IJsonTypeInfoResolver
{
    private volatile IJsonTypeInfoResolver[] _resolvers = [first];
    private readonly Lock _gate = new();

    public void Add(JsonSerializerContext context)
    {
        lock (_gate)
        {
            if (Array.IndexOf(_resolvers, context) < 0) _resolvers = [.. _resolvers, context];
        }
    }

    public JsonTypeInfo? GetTypeInfo(Type type, JsonSerializerOptions options)
    {
        foreach (var r in _resolvers)
            if (r.GetTypeInfo(type, options) is { } info) return info;
        return null;
    }
}

/// <summary>
/// Data assets by resource path ("DataBases/CurrencyDB" is <c>content/resources/DataBases/CurrencyDB.json</c>),
/// read once and cached for the process. Assets are shared: treat a loaded asset as the one live copy.
/// </summary>
public static class Resources
{
    private static readonly ConcurrentDictionary<(Type, string), object> Cache = new();

    public static T Load<T>(string path) where T : class
        => (T)Cache.GetOrAdd((typeof(T), path), static key => ContentFiles.ReadJson<T>(System.IO.Path.Combine("resources", key.Item2 + ".json"))!);

    /// <summary>Loads, or null when the file does not exist (a content error still throws).</summary>
    public static T? TryLoad<T>(string path) where T : class
    {
        if (!System.IO.File.Exists(ContentFiles.PathOf(System.IO.Path.Combine("resources", path + ".json")))) return null;
        return Load<T>(path);
    }

    /// <summary>Puts an asset in the cache (tests use it to swap content).</summary>
    public static void Set<T>(string path, T asset) where T : class => Cache[(typeof(T), path)] = asset;

    public static void ClearCache() => Cache.Clear();
}
