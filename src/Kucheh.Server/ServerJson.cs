using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Unicode;

namespace Kucheh.Server;

internal static class ServerJson
{
    public static readonly JsonSerializerOptions Options = new(JsonSerializerDefaults.Web)
    {
        // Persian reasons and titles stay readable in the database and in admin replies.
        Encoder = JavaScriptEncoder.Create(UnicodeRanges.All),
    };

    public static readonly JsonDocumentOptions Document = new() { MaxDepth = 16 };
}
