/*
 * Checks CommandLine.Parse and CommandLine.Quote in process, without starting the program. A good
 * command line is compared with the GameOptions it must give; a bad one must throw UsageException
 * with a message. The tests share no state except the current culture, which one of them changes
 * and puts back.
 */
using Kucheh.Desktop;
using Kucheh.Platform.Core;

namespace Kucheh.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void EveryOptionLandsInTheOptions()
    {
        // Both spellings are mixed on purpose: "--seconds=2.5" carries its value after '=', the
        // others take the next argument. The -7 after --seed must be read as a value although it
        // starts with a dash.
        var o = CommandLine.Parse(
        [
            "--headless", "--frames", "120", "--seconds=2.5", "--data-dir", "/tmp/k", "--script", "s.txt", "--verbose",
            "--scene", "Story_City", "--dev", "--autoplay", "--autoplay-market-days", "3", "--server", "http://127.0.0.1:5000", "--demo",
            "--size", "2560x1080", "--seed", "-7",
        ], out var help);

        Assert.False(help);
        // The whole object is compared by value, so an option that also changed a property not
        // listed here, such as Offline, would fail the test.
        Assert.Equal(new GameOptions
        {
            Headless = true, Frames = 120, Seconds = 2.5, DataDir = "/tmp/k", ScriptPath = "s.txt", Verbose = true,
            Scene = "Story_City", Dev = true, Autoplay = true, AutoplayMarketDays = 3, ServerUrl = "http://127.0.0.1:5000", Demo = true,
            WindowSize = (2560, 1080), Seed = -7,
        }, o);
    }

    [Fact]
    public void ScreenshotSplitsAtTheFirstColon()
    {
        // Only the first colon separates: 1.5 is the time and "/tmp/a:b.png" the path. A split at
        // the last colon would leave "1.5:/tmp/a", which is no number.
        var o = CommandLine.Parse(["--screenshot", "1.5:/tmp/a:b.png", "--offline"], out _);
        Assert.Equal(1.5, o.ScreenshotSeconds);
        Assert.Equal("/tmp/a:b.png", o.ScreenshotPath);
        Assert.True(o.Offline);
        Assert.False(o.Headless);
    }

    [Fact]
    public void NoArgumentsMeansAPlainWindowRun()
    {
        Assert.Equal(new GameOptions(), CommandLine.Parse([], out var help));
        Assert.False(help);
        CommandLine.Parse(["-h"], out help);
        Assert.True(help);
    }

    /// <summary>
    /// Some cases are wrong only in combination, such as --offline with --server. In "--data-dir
    /// --headless" the next option must not be swallowed as the folder's name, and 99999999999 is
    /// beyond the largest int, 2147483647.
    /// </summary>
    [Theory]
    [InlineData("--fly")]
    [InlineData("stray")]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "ten")]
    [InlineData("--frames", "1.5")]
    [InlineData("--seconds", "0")]
    [InlineData("--seconds", "NaN")]
    [InlineData("--seconds", "abc")]
    [InlineData("--autoplay-market-days", "0")]
    [InlineData("--screenshot", "1.0")]
    [InlineData("--screenshot", ":x.png")]
    [InlineData("--screenshot", "1.0:")]
    [InlineData("--screenshot", "soon:x.png")]
    [InlineData("--screenshot", "-1:x.png")]
    [InlineData("--headless", "--screenshot", "1:x.png")]
    [InlineData("--server", "ftp://example.org")]
    [InlineData("--server", "not a url")]
    [InlineData("--offline", "--server", "http://127.0.0.1:1")]
    [InlineData("--verbose=yes")]
    [InlineData("--data-dir", "")]
    [InlineData("--size", "1280")]
    [InlineData("--size", "100x100")]
    [InlineData("--size", "1280x-720")]
    [InlineData("--size", "x720")]
    [InlineData("--data-dir", "--headless")]
    [InlineData("--script", "--frames", "5")]
    [InlineData("--layout-report", "l.tsv")]
    [InlineData("--seed", "1.5")]
    [InlineData("--seed", "99999999999")]
    public void BadCommandLinesAreRefused(params string[] args)
    {
        // Assert.Throws wants exactly this type, so a FormatException or OverflowException
        // escaping from number parsing fails the case.
        var e = Assert.Throws<UsageException>(() => CommandLine.Parse(args, out _));
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }

    [Fact]
    public void NumbersReadTheSameUnderEveryCulture()
    {
        var before = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // These cultures don't write the decimal point as '.'; in German it groups thousands,
            // so a culture-bound parse could read "0.5" as 5.
            foreach (var name in new[] { "tr-TR", "fa-IR", "de-DE" })
            {
                System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo(name);
                Assert.Equal(0.5, CommandLine.Parse(["--seconds", "0.5"], out _).Seconds);
            }
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>
    /// U+202E reverses the text direction but is a format character, for which char.IsControl gives
    /// false, so that test alone would not catch it.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("a\tb\r\n", "a\\tb\\r\\n")]
    [InlineData("\u001b[2Jwiped", "\\u001B[2Jwiped")]
    [InlineData("\u202Eevil", "\\u202Eevil")]
    public void QuotedInputHasItsControlCharactersEscaped(string text, string quoted) => Assert.Equal(quoted, CommandLine.Quote(text));

    [Fact]
    public void AQuotedValueIsCutToAReadableLength()
    {
        // The final x keeps 5001 characters from being a number at all, so the message has to
        // quote them, cut short.
        var e = Assert.Throws<UsageException>(() => CommandLine.Parse(["--frames", new string('9', 5000) + "x"], out _));
        Assert.True(e.Message.Length < 140, e.Message);
        Assert.Contains("…", e.Message, StringComparison.Ordinal);
    }
}
