/*
 * Tests the desktop device's file access, stable id, opening of addresses and quitting. Each
 * device from Make works on a temporary folder and has a launcher that only records what it would
 * start, so no browser opens.
 */
using System.Diagnostics;
using Kucheh.Platform.Device;
using Kucheh.Platform.Storage;
using Kucheh.Platform.Tests.Storage;
using Kucheh.Testing;

namespace Kucheh.Platform.Tests.Device;

public sealed class DesktopDeviceTests : IDisposable
{
    /// <summary>
    /// The test framework makes a new instance of the class for each case, so each starts with its
    /// own folder and an empty launch list.
    /// </summary>
    private readonly TempFolder _dir = new();
    private readonly List<ProcessStartInfo> _launched = new();

    public void Dispose() => _dir.Dispose();

    private DesktopDevice Make() => new(DataPaths.Resolve(_dir.Path), launcher: p => { _launched.Add(p); return true; });

    [Theory]
    [InlineData("../escape.txt")]
    [InlineData("a/../../escape.txt")]
    [InlineData("..\\escape.txt")]
    [InlineData("..")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    public void Names_that_leave_the_data_folder_are_refused(string name)
    {
        var device = Make();
        // A refused name shows differently by call: resolving and reading give null, the existence
        // check gives false, and only writing throws.
        Assert.Null(device.Resolve(name));
        Assert.False(device.FileExists(name));
        Assert.Null(device.ReadFile(name));
        Assert.Throws<ArgumentException>(() => device.WriteFile(name, [1]));
        Assert.False(File.Exists(Path.Combine(_dir.Path, "escape.txt")));
    }

    [Fact]
    public void Files_round_trip_inside_the_data_folder_and_the_id_is_stable()
    {
        var device = Make();
        Assert.StartsWith(_dir.Path, device.PersistentDataPath, StringComparison.Ordinal);
        device.WriteFile("poster_1.png", [1, 2, 3]);
        device.WriteFile("posters/2.png", [4]);
        Assert.True(device.FileExists("poster_1.png"));
        Assert.Equal([1, 2, 3], device.ReadFile("poster_1.png"));
        Assert.Equal([4], device.ReadFile("posters/2.png"));
        Assert.Null(device.ReadFile("absent.png"));

        Assert.Matches("^[0-9a-f]{32}$", device.DeviceId);
        // A second device on the same folder must find the id that the first one stored there.
        Assert.Equal(device.DeviceId, Make().DeviceId);
        // A stored id of the wrong form is not handed out; the next device must still answer with
        // 32 hex digits.
        File.WriteAllText(Path.Combine(_dir.Path, "device-id"), "oops");
        Assert.Matches("^[0-9a-f]{32}$", Make().DeviceId);
        Assert.Equal(TimeZoneInfo.Local.ToSerializedString(), device.TimeZoneSerialized);
    }

    [Theory]
    [InlineData("https://example.org/page?q=1;rm -rf ~&x=$(id)", true)]
    [InlineData("http://127.0.0.1:8080/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("myket://details?id=x", false)]
    [InlineData("--help", false)]
    [InlineData("not a url", false)]
    public void Only_web_addresses_open_and_never_through_a_shell(string url, bool opens)
    {
        var device = Make();
        Assert.Equal(opens, device.OpenUrl(url));
        if (!opens)
        {
            Assert.Empty(_launched);
            return;
        }
        var p = Assert.Single(_launched);
        Assert.False(p.UseShellExecute);
        // The whole address is one argument and no shell reads it, so characters such as ; and $(
        // ) stay plain text. AbsoluteUri also escapes the spaces as %20.
        Assert.Equal(new Uri(url).AbsoluteUri, Assert.Single(p.ArgumentList));
    }

    [Fact]
    public void Quit_asks_the_host_to_stop()
    {
        using var t = new TestHost();
        // The device is not handed a host, so one must already exist for Quit to reach.
        Make().Quit();
        Assert.True(t.Host.QuitRequested);
    }
}
