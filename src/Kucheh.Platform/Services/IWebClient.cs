using Kucheh.Platform.Graphics;
using Kucheh.Platform.Timing;

namespace Kucheh.Platform.Services;

/// <summary>Whether the device believes it can reach the network.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaLocalAreaNetwork = 1,
}

/// <summary>A finished web request: status, body, or the error that stopped it.</summary>
public sealed class WebResponse
{
    /// <summary>True for a 2xx answer.</summary>
    public bool Ok { get; init; }
    /// <summary>HTTP status, or 0 when no answer came (time-out, refused, offline).</summary>
    public int Status { get; init; }
    /// <summary>Empty on success; else what went wrong, for the log.</summary>
    public string Error { get; init; } = "";
    public byte[] Bytes { get; init; } = [];
    public bool TimedOut { get; init; }

    public string Text => System.Text.Encoding.UTF8.GetString(Bytes);

    private Texture? _picture;
    private string? _pictureError;

    /// <summary>
    /// The body as a picture (a PNG file), decoded once on first use; null when the request failed or the body is
    /// not a readable picture (<see cref="PictureError"/> then says why).
    /// </summary>
    public Texture? Picture
    {
        get
        {
            if (_picture is not null || _pictureError is not null) return _picture;
            if (!Ok) { _pictureError = Error.Length > 0 ? Error : "the request failed"; return null; }
            try { _picture = Texture.FromPng(Bytes); }
            catch (FormatException e) { _pictureError = e.Message; }
            return _picture;
        }
    }

    /// <summary>Why <see cref="Picture"/> is null; empty when it is not.</summary>
    public string PictureError => Picture is null ? _pictureError ?? "" : "";
}

/// <summary>A request in flight. Routines can wait on it; <see cref="Response"/> is set when done.</summary>
public sealed class WebRequest : IPendingOperation
{
    public WebRequest(string url) => Url = url;

    public string Url { get; }
    public bool IsDone => Response is not null;
    public WebResponse? Response { get; private set; }

    /// <summary>Marks the request done; called on the main thread by the client.</summary>
    public void Complete(WebResponse response) => Response ??= response;
}

/// <summary>
/// HTTP for the game. Replies are delivered on the main thread, at the start of a frame, to the callback
/// and to the returned request. Nothing throws: a failure is a response with <see cref="WebResponse.Ok"/> false.
/// </summary>
public interface IWebClient
{
    NetworkReachability Reachability { get; }
    WebRequest Get(string url, float timeoutSeconds, Action<WebResponse>? done = null);
    WebRequest PostForm(string url, IReadOnlyDictionary<string, string> form, float timeoutSeconds, Action<WebResponse>? done = null);

    /// <summary>POSTs <paramref name="body"/> as <paramref name="contentType"/> (JSON, say) with extra request headers.</summary>
    WebRequest PostBody(string url, string contentType, byte[] body, IReadOnlyDictionary<string, string>? headers, float timeoutSeconds,
        Action<WebResponse>? done = null);
}
