/*
 * Checks what an analytics client does with events still waiting when a run ends. The fixture
 * joins a real HTTP client, a game host and a loopback server, whose handler counts the events
 * that arrive. A test queues events and then calls FlushBeforeExit, which has to finish within its
 * time limit whether the server answers, stays silent or is not there.
 */
using System.Text.Json;
using Kucheh.Platform.Core;
using Kucheh.Platform.Online;
using Kucheh.Platform.Services;
using Kucheh.Platform.Storage;
using Kucheh.Platform.Web;
using Kucheh.Testing;

namespace Kucheh.Platform.Tests.Web;

/// <summary>The analytics events of a run's last seconds, posted as it ends.</summary>
public sealed class AnalyticsExitTests
{
    private sealed class Fixture : IDisposable
    {
        private int _received;

        /// <summary>
        /// With answer false, event posts hang while the configuration request still gets its
        /// reply. With server false, the client is told that there is no endpoint.
        /// </summary>
        public Fixture(bool answer, bool server = true)
        {
            Server = new LoopbackServer(r =>
            {
                if (r.Path == "/analytics/remote-config") return new LoopbackServer.Reply(200, """{"configs":{}}"""u8.ToArray());
                if (!answer) return new LoopbackServer.Reply(0, [], Hang: true);
                using var doc = JsonDocument.Parse(r.Body);
                // Slow enough that a post made in the last frame is still on its way when the run ends.
                Task.Delay(200).Wait();
                // The handler runs on another thread than the test, hence the atomic add here and
                // the volatile read in Received.
                Interlocked.Add(ref _received, doc.RootElement.GetProperty("events").GetArrayLength());
                // The reply says 1 whatever the batch held, so the accepted count that the tests
                // check does not come from it.
                return new LoopbackServer.Reply(200, """{"accepted":1}"""u8.ToArray());
            });
            Web = new HttpWebClient(Log);
            Host = new GameHost(new HostServices { Store = new MemoryStore(), Web = Web, Device = new FakeDevice(), Log = Log });
            var endpoint = new ServerEndpoint();
            if (server) endpoint.Resolve(Server.Url("/"));
            else endpoint.ResolveNone();
            Analytics = new HttpAnalyticsClient(Host, endpoint, "player");
            Analytics.Initialize();
        }

        public MemoryLog Log { get; } = new();
        public LoopbackServer Server { get; }
        public HttpWebClient Web { get; }
        public GameHost Host { get; }
        public HttpAnalyticsClient Analytics { get; }
        public int Received => Volatile.Read(ref _received);

        public void Events(int count)
        {
            for (var i = 0; i < count; i++) Analytics.DesignEvent("Step:" + i);
        }

        public void Dispose()
        {
            // The host goes first, while the web client it was given still works, and the server
            // goes last.
            Host.Dispose();
            Web.Dispose();
            Server.Dispose();
        }
    }

    [Fact]
    public void Events_still_queued_or_on_their_way_reach_the_server_before_the_end()
    {
        using var f = new Fixture(answer: true);
        f.Events(HttpAnalyticsClient.BatchSize + 50);
        // A full batch goes at the next frame; the other 50 would wait for the next round, seconds later.
        f.Host.Tick(1f / 60f);
        Assert.Equal(50, f.Analytics.Queued);

        var accepted = f.Analytics.FlushBeforeExit(f.Web, TimeSpan.FromSeconds(10));

        // The two totals differ: the return value counts the 50 events that were still queued,
        // while the server has also received the earlier full batch.
        Assert.Equal(50, accepted);
        Assert.Equal(HttpAnalyticsClient.BatchSize + 50, f.Received);
        Assert.Equal(0, f.Analytics.Queued);
        Assert.DoesNotContain(f.Log.Lines, l => l.Message.StartsWith("analytics", StringComparison.Ordinal));
    }

    [Fact]
    public void A_server_that_never_answers_holds_the_end_no_longer_than_the_limit()
    {
        using var f = new Fixture(answer: false);
        f.Events(10);
        var started = Environment.TickCount64;

        // No frame has been ticked, so the flush itself has to send the events.
        var accepted = f.Analytics.FlushBeforeExit(f.Web, TimeSpan.FromSeconds(0.5));

        Assert.Equal(0, accepted);
        // The lower bound shows that the flush really waited, with slack for a coarse tick
        // counter; the upper one leaves room for a slow machine.
        Assert.InRange(Environment.TickCount64 - started, 400, 8000);
        Assert.Contains(f.Log.Lines, l => l.Message.StartsWith("analytics: 10 events were not accepted before the end: timed out", StringComparison.Ordinal));
    }

    [Fact]
    public void A_run_without_a_server_ends_at_once_and_quietly()
    {
        using var f = new Fixture(answer: true, server: false);
        f.Events(10);
        // Without a server the events are dropped: the queue empties, but none count as accepted
        // and no warning is logged.
        Assert.Equal(0, f.Analytics.FlushBeforeExit(f.Web, TimeSpan.FromSeconds(10)));
        Assert.Equal((0, 0), (f.Analytics.Queued, f.Received));
        Assert.DoesNotContain(f.Log.Lines, l => l.Message.StartsWith("analytics", StringComparison.Ordinal));
    }
}
