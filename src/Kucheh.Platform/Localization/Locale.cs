using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Kucheh.Platform.Timing;

namespace Kucheh.Platform.Localization;

/// <summary>A locale's code ("fa", "tr", "en"); compared without regard to case. In JSON it is the plain code string.</summary>
[JsonConverter(typeof(LocaleIdentifierJsonConverter))]
public readonly struct LocaleIdentifier : IEquatable<LocaleIdentifier>
{
    public LocaleIdentifier(string code) => Code = code ?? "";

    public string Code { get; }

    /// <summary>The .NET culture of the code, or the invariant culture for an unknown code.</summary>
    public CultureInfo CultureInfo
    {
        get
        {
            try { return string.IsNullOrEmpty(Code) ? CultureInfo.InvariantCulture : CultureInfo.GetCultureInfo(Code); }
            catch (CultureNotFoundException) { return CultureInfo.InvariantCulture; }
        }
    }

    public bool Equals(LocaleIdentifier other) => string.Equals(Code, other.Code, StringComparison.OrdinalIgnoreCase);
    public override bool Equals(object? obj) => obj is LocaleIdentifier o && Equals(o);
    public override int GetHashCode() => StringComparer.OrdinalIgnoreCase.GetHashCode(Code ?? "");
    public static bool operator ==(LocaleIdentifier a, LocaleIdentifier b) => a.Equals(b);
    public static bool operator !=(LocaleIdentifier a, LocaleIdentifier b) => !a.Equals(b);
    public static implicit operator LocaleIdentifier(string code) => new(code);

    /// <summary>The code itself.</summary>
    public override string ToString() => Code ?? "";
}

public sealed class LocaleIdentifierJsonConverter : JsonConverter<LocaleIdentifier>
{
    public override LocaleIdentifier Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.String) return new LocaleIdentifier(reader.GetString()!);
        // Also accept { "Code": "fa" }, the shape the identifier has in code.
        if (reader.TokenType == JsonTokenType.StartObject)
        {
            using var doc = JsonDocument.ParseValue(ref reader);
            foreach (var p in doc.RootElement.EnumerateObject())
                if (p.NameEquals("Code") || p.NameEquals("code")) return new LocaleIdentifier(p.Value.GetString() ?? "");
            return default;
        }
        throw new JsonException("a locale identifier is a code string such as \"fa\"");
    }

    public override void Write(Utf8JsonWriter writer, LocaleIdentifier value, JsonSerializerOptions options) => writer.WriteStringValue(value.Code);
}

/// <summary>One locale the game offers.</summary>
public sealed class Locale(LocaleIdentifier identifier, string localeName)
{
    public LocaleIdentifier Identifier { get; } = identifier;

    /// <summary>The display name, "Persian".</summary>
    public string LocaleName { get; } = localeName;

    /// <summary>"Persian (fa)".</summary>
    public override string ToString() => $"{LocaleName} ({Identifier.Code})";
}

/// <summary>Work of the localization package that finishes on a later frame (initialisation, a string).</summary>
public sealed class LocalizationOperation<T> : IPendingOperation
{
    private Action<LocalizationOperation<T>>? _completed;

    internal LocalizationOperation(string name) => Name = name;

    internal static LocalizationOperation<T> Done(string name, T result)
    {
        var op = new LocalizationOperation<T>(name);
        op.Complete(result);
        return op;
    }

    public string Name { get; }

    public bool IsDone { get; private set; }

    /// <summary>The result once done; default before.</summary>
    public T? Result { get; private set; }

    /// <summary>Called on the main thread when the operation finishes; a handler added after that is called at once.</summary>
    public event Action<LocalizationOperation<T>> Completed
    {
        add
        {
            if (IsDone) value(this);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    internal void Complete(T result)
    {
        if (IsDone) return;
        Result = result;
        IsDone = true;
        var handlers = _completed;
        _completed = null;
        handlers?.Invoke(this);
    }

    public override string ToString() => $"{Name} ({(IsDone ? "done: " + Result : "running")})";
}
