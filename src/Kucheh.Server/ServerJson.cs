using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using System.Text.Unicode;
using Kucheh.Server.Storage;

namespace Kucheh.Server;

internal static class ServerJson
{
    /// <summary>
    /// The web defaults (camelCase names, case-blind reading) with every type the server reads and writes generated at
    /// build time, so nothing is found by reflection when the program is compiled ahead of time.
    /// </summary>
    public static readonly JsonSerializerOptions Options = new(JsonSerializerDefaults.Web)
    {
        // Persian reasons and titles stay readable in the database and in admin replies.
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
        TypeInfoResolver = ServerJsonContext.Default,
    };

    public static readonly JsonDocumentOptions Document = new() { MaxDepth = 16 };

    /// <summary>How <paramref name="options"/> (<see cref="Options"/> or a copy of it) writes and reads a <typeparamref name="T"/>.</summary>
    public static JsonTypeInfo<T> Info<T>(JsonSerializerOptions? options = null) => (JsonTypeInfo<T>)(options ?? Options).GetTypeInfo(typeof(T));

    /// <summary>A JSON reply written with <see cref="Options"/>.</summary>
    public static Microsoft.AspNetCore.Http.IResult Reply<T>(T value, int? statusCode = null) =>
        Microsoft.AspNetCore.Http.Results.Json(value, Info<T>(), statusCode: statusCode);
}

/// <summary>Every reply and stored document of the server.</summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web)]
[JsonSerializable(typeof(Http.ErrorReply))]
[JsonSerializable(typeof(BackendRoutes.LoginReply))]
[JsonSerializable(typeof(BackendRoutes.TitleDataReply))]
[JsonSerializable(typeof(BackendRoutes.CloudScriptReply))]
[JsonSerializable(typeof(AnalyticsRoutes.RemoteConfigReply))]
[JsonSerializable(typeof(AnalyticsRoutes.EventsReply))]
[JsonSerializable(typeof(IReadOnlyDictionary<string, string>))]
[JsonSerializable(typeof(IReadOnlyList<StoredEvent>))]
[JsonSerializable(typeof(IReadOnlyList<GiftCode>))]
[JsonSerializable(typeof(IReadOnlyList<GiftReward>))]
[JsonSerializable(typeof(List<GiftReward>))]
[JsonSerializable(typeof(Promotion))]
internal sealed partial class ServerJsonContext : JsonSerializerContext;
