using System.Globalization;
using System.Text.RegularExpressions;

namespace Kucheh.Desktop.Tests;

/// <summary>The device's time zone, as the program is started with it, against the embedded server.</summary>
public sealed partial class RegionTests
{
    [GeneratedRegex(@"INFO  Time: (\d{4}-\d\d-\d\d \d\d:\d\d:\d\d)")]
    private static partial Regex TimeLine();

    [Theory]
    [InlineData("Asia/Tehran", true)]
    // Three hours ahead of UTC, half an hour short of Tehran.
    [InlineData("Europe/Istanbul", false)]
    public void The_zone_decides_Iran_and_the_trusted_time_is_Tehran_time_in_every_zone(string zone, bool iran)
    {
        using var dir = new TempDir();
        var before = DateTimeOffset.UtcNow;
        using var run = BuiltProgram.Start(new Dictionary<string, string?> { ["TZ"] = zone },
            "--headless", "--autoplay", "--seconds", "25", "--data-dir", dir.Path);
        Assert.True(run.WaitForExit(TimeSpan.FromSeconds(180)) == 0, run.StdOut + run.StdErr);
        var after = DateTimeOffset.UtcNow;

        var log = dir.Logs();
        Assert.Contains(iran ? "time zone: Iran" : "time zone: not Iran", log);
        // The server's Unix time plus 3:30, whatever zone the device keeps.
        var time = TimeLine().Match(log);
        Assert.True(time.Success, log);
        var told = DateTime.ParseExact(time.Groups[1].Value, "yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
        var tehran = TimeSpan.FromSeconds(12600);
        Assert.InRange(told, before.UtcDateTime.Add(tehran).AddSeconds(-1), after.UtcDateTime.Add(tehran).AddSeconds(1));
    }
}
