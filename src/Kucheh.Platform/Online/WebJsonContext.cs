using System.Text.Json.Serialization;

namespace Kucheh.Platform.Online;

/// <summary>What the web clients write (request bodies and analytics events: plain values, lists of strings).</summary>
[JsonSerializable(typeof(Dictionary<string, object>))]
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(string[]))]
[JsonSerializable(typeof(List<string>))]
[JsonSerializable(typeof(bool))]
[JsonSerializable(typeof(int))]
[JsonSerializable(typeof(long))]
[JsonSerializable(typeof(float))]
[JsonSerializable(typeof(double))]
internal sealed partial class WebJsonContext : JsonSerializerContext;
