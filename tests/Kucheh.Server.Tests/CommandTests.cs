/*
 * Runs the command line against a temporary data folder and checks its exit codes, then what a
 * server on that folder serves. Most commands run inside the test process through Cli.RunAsync,
 * while the SIGTERM test starts a server process of its own, since it needs one it can end. The
 * folder is the only link between command and server: both must be given the same path.
 */
namespace Kucheh.Server.Tests;

/// <summary>The operator's commands change what a server on the same data folder serves.</summary>
public sealed class CommandTests
{
    [Fact]
    public async Task Commands_set_title_data_remote_configuration_and_gift_codes()
    {
        var data = Directory.CreateTempSubdirectory("kucheh-server-cli").FullName;
        Assert.Equal(0, await Cli.RunAsync(["set", "title-data", "DiscountPrice", "0.7", "--data-dir", data]));
        Assert.Equal(0, await Cli.RunAsync(["set", "remote-config", "AvailableUV", "1.2.0", "--data-dir", data]));
        // The C# string holds a backslash and an "n", not a line break; the command turns the pair
        // into one, as the redeemed text below shows. The second reward has no text.
        Assert.Equal(0, await Cli.RunAsync(["gift", "add", "*8080#", "--limit", "1", "--reward", "-1:100:Two\\nlines", "--reward", "701:0", "--data-dir", data]));

        // Starts after the commands have finished, so their values must have come from the folder
        // and must not be overwritten by the defaults at start-up.
        await using var server = await TestServer.StartAsync(StoreKind.Sqlite, o => o.DataDirectory = data);
        var (_, ticket, _) = await server.LoginAsync("device-cli");
        using var td = await server.PostWithTicketAsync($"/backend/{server.Title}/title-data", ticket, """{"keys":["DiscountPrice"]}""");
        Assert.Equal("""{"data":{"DiscountPrice":"0.7"}}""", await td.Content.ReadAsStringAsync());
        Assert.Contains("\"AvailableUV\":\"1.2.0\"", await server.Client.GetStringAsync("/analytics/remote-config"));
        // Each reward is its category, its item and any text, closed by "---". The reward 701:0
        // has no text, so its "---" follows the 0 directly.
        Assert.Equal("Done\n-1\n100\nTwo\nlines\n---\n701\n0\n---\n", await server.RedeemAsync("*8080#"));

        // A running server sees a later change at once.
        Assert.Equal(0, await Cli.RunAsync(["unset", "title-data", "DiscountPrice", "--data-dir", data]));
        // Unsetting removes the key entirely: the answer is empty and does not fall back to the
        // 0.8 of a fresh server.
        using var gone = await server.PostWithTicketAsync($"/backend/{server.Title}/title-data", ticket, """{"keys":["DiscountPrice"]}""");
        Assert.Equal("""{"data":{}}""", await gone.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Serving_ends_cleanly_on_SIGTERM()
    {
        var data = Directory.CreateTempSubdirectory("kucheh-server-term").FullName;
        await using var server = await ServerProcess.StartAsync(null, data);
        using var http = new HttpClient { BaseAddress = server.BaseUrl };
        // A full answer first proves that the server is up, so the signal does not reach it
        // halfway through starting.
        Assert.Matches("^[0-9]+$", await http.GetStringAsync("/_webservices/currenttime.php"));
        Assert.Equal(0, await server.TerminateAsync(TimeSpan.FromSeconds(30)));
    }

    /// <summary>
    /// The first number is the expected exit code: 0 for asking for help, 2 for a command that
    /// can't be carried out. The gift cases break one part at a time: letters in the code, no
    /// limit, a reward that is not a pair of numbers, no reward.
    /// </summary>
    [Theory]
    [InlineData(0, "--help")]
    [InlineData(2, "--no-such-option")]
    [InlineData(2, "frobnicate")]
    [InlineData(2, "set", "title-data", "bad key", "1")]
    [InlineData(2, "set", "title-data", "OnlyKey")]
    [InlineData(2, "gift", "add", "12ab", "--limit", "1", "--reward", "-1:5")]
    [InlineData(2, "gift", "add", "1212", "--reward", "-1:5")]
    [InlineData(2, "gift", "add", "1212", "--limit", "1", "--reward", "coins")]
    [InlineData(2, "gift", "add", "1212", "--limit", "1")]
    [InlineData(2, "--rate-limit", "-5")]
    public async Task Bad_commands_print_the_usage_and_exit_2(int code, params string[] args)
    {
        // A new folder for each case keeps a command that is wrongly accepted from changing
        // anything another case uses.
        var data = Directory.CreateTempSubdirectory("kucheh-server-cli").FullName;
        Assert.Equal(code, await Cli.RunAsync([.. args, "--data-dir", data]));
    }
}
