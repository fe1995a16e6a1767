using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kucheh.Platform.Content;

/// <summary>
/// The engine's content types, described at compile time. Every assembly that reads content has a context like this
/// one, with the same rules (those of <see cref="ContentFiles.Json"/>), handed to <see cref="ContentFiles.AddTypes"/>.
/// </summary>
[JsonSourceGenerationOptions(IncludeFields = true, UseStringEnumConverter = true, ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true, WriteIndented = true)]
[JsonSerializable(typeof(Localization.LocalizationSettings.TableFile))]
[JsonSerializable(typeof(JsonElement))]
internal sealed partial class PlatformJsonContext : JsonSerializerContext;
