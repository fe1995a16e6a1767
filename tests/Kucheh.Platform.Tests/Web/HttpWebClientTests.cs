/*
 * Tests an HTTP client against a real socket server that runs in the same process. LoopbackServer
 * accepts connections in the background, parses a request for the test's handler and writes back
 * its Reply or withholds it. The client hands replies over while the game host ticks, so a test
 * starts its requests and then ticks until they are done. Handlers therefore run off the test's
 * thread and callbacks on it, which decides where atomic counters are needed.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Kucheh.Platform.Core;
using Kucheh.Platform.Services;
using Kucheh.Platform.Storage;
using Kucheh.Platform.Web;
using Kucheh.Testing;
using WebRequest = Kucheh.Platform.Services.WebRequest;
using WebResponse = Kucheh.Platform.Services.WebResponse;

namespace Kucheh.Platform.Tests.Web;

/// <summary>A tiny HTTP/1.1 server on 127.0.0.1 for one test: each request gets the handler's reply, or none.</summary>
public sealed class LoopbackServer : IDisposable
{
    public sealed record Request(string Method, string Path, string Body);
    /// <summary>
    /// Hang keeps the connection open without a reply, so Status and Body go unused. Gzip packs
    /// Body and adds the matching header.
    /// </summary>
    public sealed record Reply(int Status, byte[] Body, bool Hang = false, bool Gzip = false);

    /// <summary>
    /// Port 0 lets the system pick a free port, so servers that run side by side do not clash.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Func<Request, Reply> _handler;

    public LoopbackServer(Func<Request, Reply> handler)
    {
        _handler = handler;
        // Start has to come before Port is read, because the listener learns its real port when it
        // binds. The loop is not awaited and runs on until Dispose ends it.
        _listener.Start();
        _ = AcceptLoop();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;
    public string Url(string path) => $"http://127.0.0.1:{Port}{path}";

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Dispose makes the pending accept throw, which is the loop's normal way out.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so a connection left hanging does not keep later ones from being
            // accepted.
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var head = new StringBuilder();
            // The head is read a byte at a time, so reading stops right after the blank line and
            // takes no byte of the body with it.
            var one = new byte[1];
            while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
            {
                // Zero bytes means that the client closed before its head was complete, so there
                // is no request to answer.
                if (await stream.ReadAsync(one, _stop.Token) == 0) return;
                head.Append((char)one[0]);
            }
            var lines = head.ToString().Split("\r\n");
            var first = lines[0].Split(' ');
            // The header name with its colon is 15 characters, so l[15..] is the value:
            // "Content-Length: 12" gives 12. A request without the header gives 0 and an empty
            // body.
            var length = lines.Where(l => l.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
                .Select(l => int.Parse(l[15..].Trim(), System.Globalization.CultureInfo.InvariantCulture)).FirstOrDefault();
            var body = new byte[length];
            // A single read may return just a part of the body, so the next one continues where it
            // ended.
            for (var read = 0; read < length;) read += await stream.ReadAsync(body.AsMemory(read), _stop.Token);
            var reply = _handler(new Request(first[0], first[1], Encoding.UTF8.GetString(body)));
            if (reply.Hang)
            {
                // Waits until Dispose cancels the token. The cancellation ends up in the catch
                // below, and the client is closed on the way out.
                await Task.Delay(Timeout.Infinite, _stop.Token);
                return;
            }
            var sent = reply.Body;
            if (reply.Gzip)
            {
                using var packed = new MemoryStream();
                // This stream must be closed before ToArray, because closing it writes the last of
                // the packed data. leaveOpen keeps packed from being closed with it.
                using (var gz = new System.IO.Compression.GZipStream(packed, System.IO.Compression.CompressionLevel.SmallestSize, leaveOpen: true))
                    gz.Write(sent);
                sent = packed.ToArray();
            }
            var encoding = reply.Gzip ? "Content-Encoding: gzip\r\n" : "";
            // Content-Length counts the bytes as sent, so after packing. Connection: close tells
            // the client the truth: one connection serves one request here.
            var header = $"HTTP/1.1 {reply.Status} X\r\nContent-Length: {sent.Length}\r\n{encoding}Connection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(header), _stop.Token);
            await stream.WriteAsync(sent, _stop.Token);
        }
        catch (Exception) { /* the client went away */ }
    }

    public void Dispose()
    {
        // Cancelling releases the accept loop and the hanging replies; Stop then gives up the
        // port.
        _stop.Cancel();
        _listener.Stop();
    }
}

public sealed class HttpWebClientTests
{
    private sealed class Fixture : IDisposable
    {
        public Fixture(Func<LoopbackServer.Request, LoopbackServer.Reply> handler, bool awaitWork = false)
        {
            Server = new LoopbackServer(handler);
            // The client needs the server's address and the host needs the client, which fixes the
            // order of these three steps.
            Client = new HttpWebClient(Log, new Uri(Server.Url("/")));
            Host = new GameHost(new HostServices { Store = new MemoryStore(), Web = Client, Device = new FakeDevice(), Log = Log, AwaitBackgroundWork = awaitWork });
        }

        public MemoryLog Log { get; } = new();
        public LoopbackServer Server { get; }
        public HttpWebClient Client { get; }
        public GameHost Host { get; }

        /// <summary>Ticks frames (with real time passing between them) until the condition holds.</summary>
        public bool TickUntil(Func<bool> condition, double seconds = 5)
        {
            // The limit is real time, while the host is told 1/60 s per tick, so game time and
            // real time drift apart here. The condition is checked after a tick because replies
            // land during one.
            var end = DateTime.UtcNow.AddSeconds(seconds);
            while (DateTime.UtcNow < end)
            {
                Host.Tick(1f / 60f);
                if (condition()) return true;
                // Gives the network threads time to work between frames.
                Thread.Sleep(5);
            }
            return condition();
        }

        public void Dispose()
        {
            Host.Dispose();
            Client.Dispose();
            Server.Dispose();
        }
    }

    private static LoopbackServer.Reply Text(string s, int status = 200) => new(status, Encoding.UTF8.GetBytes(s));

    /// <summary>
    /// The cap is inclusive: 4096 bytes pass and 4097 do not. With gzip, the unpacked size is what
    /// counts.
    /// </summary>
    [Theory]
    [InlineData(4096, false, true)]
    [InlineData(4097, false, false)]
    [InlineData(4096, true, true)]
    // A few dozen bytes on the wire that unpack past the cap.
    [InlineData(200_000, true, false)]
    public void A_reply_larger_than_the_cap_after_decompression_is_refused(int size, bool gzip, bool taken)
    {
        var body = new byte[size];
        using var f = new Fixture(_ => new LoopbackServer.Reply(200, body, Gzip: gzip));
        f.Client.MaxReplyBytes = 4096;
        var request = f.Client.Get(f.Server.Url("/big"), 5f);
        Assert.True(f.TickUntil(() => request.IsDone));
        Assert.Equal(taken, request.Response!.Ok);
        if (taken) Assert.Equal(size, request.Response.Bytes.Length);
        else Assert.Contains("larger than 4096 bytes", request.Response.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void Replies_arrive_on_the_main_thread_during_a_frame()
    {
        // The cast wraps after 255, so the 3000 bytes hold every byte value; a reply treated as
        // text on its way would come back changed.
        var picture = Enumerable.Range(0, 3000).Select(i => (byte)i).ToArray();
        using var f = new Fixture(r => r.Path == "/poster.png" ? new LoopbackServer.Reply(200, picture) : Text("time=1700000000"));
        var mainThread = Environment.CurrentManagedThreadId;
        // A plain list is enough because the callbacks come on the test's own thread, which the
        // thread ids confirm.
        var seen = new List<(int Thread, WebResponse Response)>();

        var text = f.Client.Get(f.Server.Url("/_webservices/currenttime.php"), 5f, r => seen.Add((Environment.CurrentManagedThreadId, r)));
        var bytes = f.Client.Get(f.Server.Url("/poster.png"), 5f, r => seen.Add((Environment.CurrentManagedThreadId, r)));

        // No frame has been ticked yet, so the request cannot be done, however fast the server is.
        Assert.False(text.IsDone);
        Assert.True(f.TickUntil(() => seen.Count == 2));
        Assert.All(seen, s => Assert.Equal(mainThread, s.Thread));
        Assert.Equal("time=1700000000", text.Response!.Text);
        Assert.True(text.Response.Ok);
        Assert.Equal(200, text.Response.Status);
        Assert.Equal(picture, bytes.Response!.Bytes);
    }

    [Fact]
    public void A_form_post_sends_the_fields_url_encoded()
    {
        using var f = new Fixture(r => Text(r.Method + " " + r.Body));
        // Unescaped, the value A&B=C would read as two fields. Escaping turns & into %26 and =
        // into %3D, and the Persian name into percent-coded UTF-8 bytes.
        var req = f.Client.PostForm(f.Server.Url("/gift"), new Dictionary<string, string> { ["code"] = "A&B=C", ["name"] = "کوچه" }, 5f);
        Assert.True(f.TickUntil(() => req.IsDone));
        Assert.Equal("POST code=A%26B%3DC&name=" + Uri.EscapeDataString("کوچه"), req.Response!.Text);
    }

    [Fact]
    public void A_picture_reply_decodes_to_a_texture_and_anything_else_says_why_not()
    {
        var painter = new Kucheh.Platform.Graphics.Painter(3, 2);
        painter.FillRect(0, 0, 3, 2, Kucheh.Platform.Graphics.Color.Red);
        var png = painter.ToTexture("poster").EncodeToPng();
        using var f = new Fixture(r => r.Path switch
        {
            "/poster.png" => new LoopbackServer.Reply(200, png),
            "/gone.png" => Text("not here", 404),
            _ => Text("<html>not a picture</html>"),
        });
        var poster = f.Client.Get(f.Server.Url("/poster.png"), 5f);
        var page = f.Client.Get(f.Server.Url("/page"), 5f);
        var gone = f.Client.Get(f.Server.Url("/gone.png"), 5f);
        Assert.True(f.TickUntil(() => poster.IsDone && page.IsDone && gone.IsDone));

        var picture = poster.Response!.Picture!;
        Assert.Equal((3, 2), (picture.Width, picture.Height));
        // (2, 1) is the far corner of the 3×2 picture, so mixed-up width and height would show
        // here.
        Assert.Equal(Kucheh.Platform.Graphics.Color.Red.ToRgba32(), picture.GetPixel(2, 1).ToRgba32());
        // Reading Picture again gives the same object, so the reply keeps what it has decoded.
        Assert.Same(picture, poster.Response.Picture);
        Assert.Equal("", poster.Response.PictureError);
        // The page arrived with status 200 but is no PNG, while the 404 is turned down for its
        // status; PictureError tells the two apart.
        Assert.Null(page.Response!.Picture);
        Assert.Contains("PNG", page.Response.PictureError);
        Assert.Null(gone.Response!.Picture);
        Assert.Contains("404", gone.Response.PictureError);
    }

    [Fact]
    public void Failures_are_replies_with_the_reason_never_exceptions()
    {
        using var f = new Fixture(r => r.Path == "/hang" ? new LoopbackServer.Reply(0, [], Hang: true) : Text("nope", 404));
        int closedPort;
        // Takes a port from the system and gives it back at the end of the using, so that a
        // connection to it should be refused.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            closedPort = ((IPEndPoint)probe.LocalEndpoint).Port;
        }

        var missing = f.Client.Get(f.Server.Url("/missing"), 5f);
        var refused = f.Client.Get($"http://127.0.0.1:{closedPort}/", 5f);
        var hang = f.Client.Get(f.Server.Url("/hang"), 0.3f);
        // These two addresses cannot be fetched over HTTP at all, yet they too have to come back
        // as replies instead of throwing.
        var badScheme = f.Client.Get("file:///etc/passwd", 5f);
        var garbage = f.Client.PostForm("not a url", new Dictionary<string, string>(), 5f);
        WebRequest[] all = [missing, refused, hang, badScheme, garbage];
        Assert.False(badScheme.IsDone); // even a refusal answers on a frame
        Assert.True(f.TickUntil(() => all.All(r => r.IsDone)));

        Assert.All(all, r => Assert.False(r.Response!.Ok));
        Assert.All(all, r => Assert.NotEqual("", r.Response!.Error));
        Assert.Equal(404, missing.Response!.Status);
        Assert.Equal("nope", missing.Response.Text);
        // Status 0 means that no HTTP answer came. The 404 is an answer, so it keeps its status
        // and body. TimedOut separates the silent server from the refused connection.
        Assert.Equal(0, refused.Response!.Status);
        Assert.True(hang.Response!.TimedOut);
        Assert.Equal(0, hang.Response.Status);
        Assert.False(refused.Response.TimedOut);
    }

    [Fact]
    public void Disposing_cancels_requests_in_flight_without_calling_back()
    {
        using var f = new Fixture(_ => new LoopbackServer.Reply(0, [], Hang: true));
        var called = false;
        f.Client.Get(f.Server.Url("/hang"), 30f, _ => called = true);
        Assert.Equal(1, f.Client.InFlight);
        // The fixture disposes the client again when the test ends, so Dispose has to bear a
        // second call.
        f.Client.Dispose();
        Assert.True(f.TickUntil(() => f.Client.InFlight == 0));
        // Ticks for another 0.2 s to give a late callback the chance to show. The result is
        // ignored, since running out of time is the expected outcome.
        f.TickUntil(() => called, 0.2);
        Assert.False(called);
        // A disposed client still answers a new request, with a failed reply on a frame.
        var after = f.Client.Get(f.Server.Url("/x"), 1f);
        Assert.True(f.TickUntil(() => after.IsDone));
        Assert.False(after.Response!.Ok);
    }

    [Fact]
    public void Offline_is_unreachable_and_sends_nothing()
    {
        var hits = 0;
        // Zero hits shows that the failure comes from the client itself and not from the network.
        // The handler counts on a server thread, hence the atomic increment.
        using var f = new Fixture(_ => { Interlocked.Increment(ref hits); return Text("x"); });
        f.Client.Offline = true;
        Assert.Equal(NetworkReachability.NotReachable, f.Client.Reachability);
        var req = f.Client.Get(f.Server.Url("/"), 1f);
        Assert.True(f.TickUntil(() => req.IsDone));
        Assert.False(req.Response!.Ok);
        Assert.Equal(0, hits);
        f.Client.Offline = false;
        // The loopback server answers, so with or without other interfaces the game can reach it.
        Assert.Equal(NetworkReachability.ReachableViaLocalAreaNetwork, f.Client.Reachability);
    }

    [Fact]
    public void A_host_that_awaits_work_gets_each_reply_in_the_next_frame_and_waits_no_longer_than_the_time_out()
    {
        using var f = new Fixture(r => r.Path switch
        {
            "/hang" => new LoopbackServer.Reply(0, [], Hang: true),
            _ => SlowText("late"),
        }, awaitWork: true);
        var landed = new Dictionary<string, (int Frame, WebResponse Reply)>();
        // Stores the frame in which a reply landed, so the test can compare it with the frame of
        // asking.
        void Ask(string path, float timeout) => f.Client.Get(f.Server.Url(path), timeout, r => landed[path] = (f.Host.Clock.FrameCount, r));

        f.Host.Tick(1f / 60f);
        var asked = f.Host.Clock.FrameCount;
        // Both requests go out between ticks, so the next tick is frame asked + 1. It has to hold
        // until /slow answers after 200 ms and /hang gives up at 0.5 s.
        Ask("/slow", 5f);
        Ask("/hang", 0.5f);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        f.Host.Tick(1f / 60f);
        clock.Stop();

        Assert.Equal((asked + 1, "late"), (landed["/slow"].Frame, landed["/slow"].Reply.Text));
        Assert.Equal(asked + 1, landed["/hang"].Frame);
        Assert.True(landed["/hang"].Reply.TimedOut);
        // A silent server holds one frame for its request's time-out, not for the 60 s limit of awaited work.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.4, 10);

        // Made outside the awaited work: the frame does not wait for it.
        using (AwaitedWork.NotAwaited()) Ask("/free", 5f);
        f.Host.Tick(1f / 60f);
        Assert.False(landed.ContainsKey("/free"));
        Assert.True(f.TickUntil(() => landed.ContainsKey("/free")));
    }

    /// <summary>
    /// Blocks for a real 200 ms, far longer than a frame that does not wait, so a reply landing in
    /// the next frame shows that this frame waited for it.
    /// </summary>
    private static LoopbackServer.Reply SlowText(string s)
    {
        Thread.Sleep(200);
        return Text(s);
    }
}
