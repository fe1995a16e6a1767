/*
 * Runs the built desktop program as a child process without a window and judges it from outside,
 * by its exit code, its console output and the logs in its data folder. BuiltProgram needs the
 * desktop project already built in the same configuration as the tests. Most tests use RunToEnd,
 * which waits for the exit and kills a run that takes too long; the comparison of two plays uses
 * Start, so that both are alive at once. Exit code 0 means a normal end and 2 a refused option or
 * script.
 */
using Kucheh.Desktop.Demo;

namespace Kucheh.Desktop.Tests;

public class HeadlessRunTests
{
    /// <summary>
    /// Real time for the whole child process, start-up included; it is not the game time that
    /// --seconds asks for.
    /// </summary>
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(60);

    /// <summary>
    /// A headless second is 60 frames, so 0.5 s is 30. With both limits given the sooner one ends
    /// the run: 30 frames come before 500.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames", "90" }, 90)]
    [InlineData(new[] { "--seconds", "1" }, 60)]
    [InlineData(new[] { "--frames", "500", "--seconds", "0.5" }, 30)]
    public void EndsAfterTheFramesOrSecondsAsked(string[] limit, int frames)
    {
        using var dir = new TempDir();
        var (code, _, err) = BuiltProgram.RunToEnd(Timeout, ["--headless", "--demo", "--data-dir", dir.Path, .. limit]);

        Assert.True(code == 0, $"exit code {code}\n{err}");
        Assert.Contains($"headless run ended after {frames} frames", dir.Logs());
        Assert.True(File.Exists(dir.File("settings.db")));
    }

    [Fact]
    public void AScriptedTapPressesTheDemoButton()
    {
        using var dir = new TempDir();
        // No --size is passed, so the 1280 by 720 used here must agree with the size a headless
        // run has by default, or the tap misses the button.
        var button = DemoLayout.ButtonCentre(1280, 720);
        // Each line starts with its time in seconds. The script never releases Right, so the key
        // stays down while the walker heads for the sign.
        File.WriteAllText(dir.File("tap.txt"), $"""
            # the page fades to black and back
            0.5 tap {button.X} {button.Y}
            0.6 key down Right
            """);

        var (code, _, err) = BuiltProgram.RunToEnd(Timeout,
            "--headless", "--demo", "--data-dir", dir.Path, "--script", dir.File("tap.txt"), "--seconds", "4", "--verbose");

        Assert.True(code == 0, $"exit code {code}\n{err}");
        Assert.Contains("demo: button pressed", err);
        Assert.Contains("demo: the page is black", err);
        Assert.Contains("demo: the page is clear", err);
        Assert.Contains("demo: walker reached the sign", err);
    }

    /// <summary>Two headless plays of the same thing, side by side on fresh folders, print the same: the chance of
    /// a headless run does not come from the clock, and no background work lands on a different frame.</summary>
    [Theory]
    [InlineData("--offline")]
    [InlineData]
    public void TheSameHeadlessAutoplayPrintsTheSameEveryRun(params string[] network)
    {
        using var a = new TempDir();
        using var b = new TempDir();
        // Only the folder differs between the two plays, so standard output must not name it if
        // the texts are to be equal. The case without data leaves out --offline.
        string[] Play(TempDir d) => ["--headless", "--autoplay", "--autoplay-market-days", "1", .. network, "--data-dir", d.Path];
        using var first = BuiltProgram.Start(Play(a));
        using var second = BuiltProgram.Start(Play(b));
        // The second wait begins when the first is over, so the test can take up to 240 s before
        // it fails.
        var timeout = TimeSpan.FromSeconds(120);
        Assert.True(first.WaitForExit(timeout) == 0, first.StdErr);
        Assert.True(second.WaitForExit(timeout) == 0, second.StdErr);

        // Two runs that both stopped early could print the same text too; these lines prove that
        // the play got to its end.
        Assert.Contains("market day 1:", first.StdOut, StringComparison.Ordinal);
        Assert.Contains("autoplay: done", first.StdOut, StringComparison.Ordinal);
        Assert.Equal(first.StdOut, second.StdOut);
    }

    [Fact]
    public void WithoutDemoTheGameStartsAtItsSplash()
    {
        using var dir = new TempDir();
        // Half a second of game time is enough here, as only the first scene matters.
        var (code, _, err) = BuiltProgram.RunToEnd(Timeout, "--headless", "--data-dir", dir.Path, "--frames", "30");
        Assert.True(code == 0, $"exit code {code}\n{err}");
        var log = dir.Logs();
        Assert.Contains("scene loaded: " + Kucheh.Game.App.GameEntry.SplashSceneName, log);
        Assert.DoesNotContain("engine demo", log);
    }

    [Fact]
    public void WithoutAScriptNothingIsPressed()
    {
        using var dir = new TempDir();
        // The 2 s reach well past 0.5 s, when the scripted test taps, and --verbose is on as it is
        // there, so a press would show in the same output.
        var (code, _, err) = BuiltProgram.RunToEnd(Timeout, "--headless", "--demo", "--data-dir", dir.Path, "--seconds", "2", "--verbose");
        Assert.True(code == 0, $"exit code {code}\n{err}");
        Assert.DoesNotContain("demo: button pressed", err);
        Assert.DoesNotContain("demo: walker reached the sign", err);
    }

    /// <summary>
    /// The first string is the reason expected in the message; xUnit gathers the rest into args.
    /// </summary>
    [Theory]
    [InlineData("not 'zero'", "--frames", "zero")]
    [InlineData("unknown option --no-such-option", "--no-such-option")]
    [InlineData("--screenshot needs a window", "--headless", "--screenshot", "1:x.png")]
    [InlineData("unknown scene 'Nowhere'; the scenes are: ", "--headless", "--scene", "Nowhere")]
    public void BadOptionsExitWithCodeTwoAndTheUsage(string why, params string[] args)
    {
        var (code, _, err) = BuiltProgram.RunToEnd(Timeout, args);
        Assert.Equal(2, code);
        Assert.Contains("Usage: kucheh", err);
        Assert.Contains(why, err);
    }

    [Fact]
    public void ABrokenScriptExitsWithCodeTwoNamingTheLine()
    {
        using var dir = new TempDir();
        // The first line is valid, so the 2 in the message shows that lines are counted from 1 and
        // that the bad one is named.
        File.WriteAllText(dir.File("bad.txt"), "0.5 tap 1 2\n1.0 wiggle\n");
        var (code, _, err) = BuiltProgram.RunToEnd(Timeout, "--headless", "--script", dir.File("bad.txt"), "--frames", "1");
        Assert.Equal(2, code);
        Assert.Contains("bad.txt:2: unknown action 'wiggle'", err);

        (code, _, err) = BuiltProgram.RunToEnd(Timeout, "--headless", "--script", dir.File("missing.txt"), "--frames", "1");
        // A script that can't be found is refused like a broken one, with its name in the message.
        Assert.Equal(2, code);
        Assert.Contains("missing.txt", err);
    }

    [Fact]
    public void HelpPrintsTheUsageAndSucceeds()
    {
        // Help that was asked for goes to standard output, whereas the usage after a bad option
        // goes to standard error.
        var (code, output, _) = BuiltProgram.RunToEnd(Timeout, "--help");
        Assert.Equal(0, code);
        Assert.Contains("--script FILE", output);
    }
}
