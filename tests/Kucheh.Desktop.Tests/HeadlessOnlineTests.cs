using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace Kucheh.Desktop.Tests;

/// <summary>The built program, headless, against its own embedded server and against one that never answers.</summary>
public sealed partial class HeadlessOnlineTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(240);

    // The log's words with the clock, addresses, folders and counts taken out: what is left, in its order, is what
    // happened frame by frame.
    [GeneratedRegex("[0-9]+")]
    private static partial Regex Digits();

    private static string[] Happenings(TempDir dir)
        => dir.Logs().Split('\n')
            .Select(l => l.Length > 13 && l[2] == ':' && l[5] == ':' ? l[13..] : l)
            .Select(l => Digits().Replace(l.Replace(dir.Path, "DATA", StringComparison.Ordinal), "#").TrimEnd())
            .Where(l => l.Length > 0)
            .ToArray();

    [Fact]
    public void The_autoplay_against_the_embedded_server_plays_the_same_frames_every_run()
    {
        using var a = new TempDir();
        using var b = new TempDir();
        // Two runs at once, each with its own server: the same story whatever else the machine does.
        using var first = BuiltProgram.Start("--headless", "--autoplay", "--data-dir", a.Path);
        using var second = BuiltProgram.Start("--headless", "--autoplay", "--data-dir", b.Path);
        Assert.True(first.WaitForExit(Timeout) == 0, first.StdOut + first.StdErr);
        Assert.True(second.WaitForExit(Timeout) == 0, second.StdOut + second.StdErr);

        Assert.Contains("market tutorial done", first.StdOut);
        Assert.Contains("autoplay: done", first.StdOut);
        Assert.Equal(first.StdOut, second.StdOut);
        var (one, two) = (Happenings(a), Happenings(b));
        Assert.Contains("INFO  check_discount", one);
        Assert.Contains(one, l => l.StartsWith("INFO  Time: ", StringComparison.Ordinal));
        Assert.Contains(one, l => l.StartsWith("INFO  Poster of game", StringComparison.Ordinal));
        var firstDifference = one.Zip(two).Select((p, i) => (p, i)).FirstOrDefault(x => x.p.First != x.p.Second);
        Assert.True(one.SequenceEqual(two), $"the logs part at line {firstDifference.i}: '{firstDifference.p.First}' / '{firstDifference.p.Second}'");
    }

    [Fact]
    public void A_run_against_a_server_that_never_answers_goes_on_after_each_time_out()
    {
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start(64); // connections are taken by the kernel and never answered
        var url = $"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}";
        using var dir = new TempDir();

        var (code, output, err) = BuiltProgram.RunToEnd(Timeout, "--headless", "--autoplay", "--seconds", "5", "--server", url, "--data-dir", dir.Path);

        Assert.True(code == 0, output + err);
        var log = dir.Logs();
        Assert.Contains("Products/kucheh.txt: timed out after 10 s", log);
        Assert.Contains("Reading file error:timed out after 10 s", log);
        Assert.Contains("headless run ended after 300 frames", log);
    }

    [Fact]
    public async Task SIGTERM_ends_a_run_as_quitting_does_and_the_last_events_reach_the_server()
    {
        using var dir = new TempDir();
        using var run = BuiltProgram.Start("--headless", "--autoplay", "--data-dir", dir.Path);
        Assert.True(run.WaitForOutput("checkpoint 0.2", Timeout), run.StdOut + run.StdErr);

        using (var kill = System.Diagnostics.Process.Start("kill", ["-TERM", run.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            await kill.WaitForExitAsync();

        // The signal's code (128 + 15), after the ordinary end: not the end of the story played on to, not a kill.
        Assert.Equal(143, run.WaitForExit(TimeSpan.FromSeconds(60)));
        Assert.DoesNotContain("autoplay: done", run.StdOut);
        var log = dir.Logs();
        Assert.Contains("stopping on SIGTERM", log);
        Assert.Contains("stopping after", log);
        // Every checkpoint the run printed was told to the embedded server, the last ones in its last frames.
        var reached = run.StdOut.Split('\n').Where(l => l.StartsWith("checkpoint ", StringComparison.Ordinal))
            .Select(l => l["checkpoint ".Length..l.IndexOf(':', StringComparison.Ordinal)].Split('.')).ToList();
        await using var store = Kucheh.Server.KuchehServer.OpenStore(new Kucheh.Server.KuchehServerOptions { DataDirectory = Path.Combine(dir.Path, "server") });
        var told = (await store.GetEventsAsync(null, 10_000, default)).Select(e => e.Json).ToList();
        foreach (var c in reached.Skip(1))
            Assert.Contains(told, j => j.Contains($"\"status\":\"Start\",\"parts\":[\"{c[0]}\",\"{c[1]}\"]", StringComparison.Ordinal));
    }
}
