/*
 * Runs the built program in a window on an X display and judges it from outside, by its exit code,
 * its output, its log files and the pixels of the screenshots it saves. Tests that need no input
 * run it to the end with a time limit. Those that send keys or clicks start it in the background
 * and wait for a line of output after each step, because input sent before the demo reports ready
 * could be lost. Label and button positions come from DemoLayout, so the tests look and click
 * where the demo's layout puts things. CountNear and DistinctColours turn a picture into numbers
 * that can be compared with a threshold.
 */
using Kucheh.Desktop.Demo;
using Kucheh.Platform.Graphics;

namespace Kucheh.Desktop.Tests;

/// <summary>
/// The real program in a real window (the test command runs under Xvfb): what it drew, and how it takes keys.
/// </summary>
[Collection("Window")]
public class WindowTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);
    /// <summary>
    /// The window size the tests count on: it feeds the DemoLayout boxes and the click positions,
    /// and one test checks that the screenshot has this size.
    /// </summary>
    private const int W = 1280, H = 720;

    /// <summary>
    /// Fails the test instead of skipping it, so a run without a display cannot pass for a good
    /// one.
    /// </summary>
    private static void NeedDisplay()
        => Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")),
            "window tests need an X display: run them with xvfb-run -a -s \"-screen 0 1280x720x24\" (bash test.sh does)");

    /// <summary>
    /// In the first row the screenshot is due at 9 s but the run ends after 1 s. In the second it
    /// is due in time, at 0.2 s, but its path leads through a plain file. {0} becomes the temporary
    /// folder.
    /// </summary>
    [Theory]
    [InlineData("before the screenshot at 9 s", "9:{0}/late.png")]
    [InlineData("cannot save", "0.2:{0}/a-file/shot.png")]
    public void A_screenshot_that_is_not_taken_fails_the_run(string reason, string shot)
    {
        NeedDisplay();
        using var dir = new TempDir();
        // This file stands where the second row's path needs a folder, so the picture cannot be
        // written there.
        File.WriteAllText(dir.File("a-file"), "in the way");
        var (code, _, err) = BuiltProgram.RunToEnd(Timeout,
            "--demo", "--data-dir", dir.Path, "--seconds", "1", "--screenshot", string.Format(System.Globalization.CultureInfo.InvariantCulture, shot, dir.Path));
        Assert.True(code == 1, $"exit {code}\n{err}");
        Assert.Contains(reason, err, StringComparison.Ordinal);
    }

    [Fact]
    public void TheDemoDrawsItsStreetAndBothLabels()
    {
        NeedDisplay();
        using var dir = new TempDir();
        var shot = dir.File("shot.png");
        // The picture is taken at 1.0 s and the run ends at 1.5 s, which leaves half a second
        // between the two.
        var (code, _, err) = BuiltProgram.RunToEnd(Timeout,
            "--demo", "--data-dir", dir.Path, "--screenshot", "1.0:" + shot, "--seconds", "1.5");

        Assert.True(code == 0, $"exit code {code}\n{err}");
        Assert.True(File.Exists(shot), "no screenshot; log:\n" + dir.Logs());
        using var picture = Texture.FromPng(File.ReadAllBytes(shot));
        Assert.Equal((W, H), (picture.Width, picture.Height));

        // Not one flat colour: the sky, the street and the walker are there.
        Assert.True(DistinctColours(picture, new Rect(0, 0, W, H)) > 20, "the screenshot is nearly blank");

        // Text pixels inside each label's box: light glyph pixels on the dark panel behind it.
        foreach (var (name, box) in new[] { ("English", DemoLayout.EnglishLabel(W, H)), ("Persian", DemoLayout.PersianLabel(W, H)) })
        {
            // Counts label-coloured pixels inside the box where the layout puts this label, so
            // text drawn elsewhere does not help it pass.
            var ink = CountNear(picture, box, DemoLayout.LabelColour);
            Assert.True(ink > 150, $"{name} label: only {ink} text pixels in {box.X},{box.Y} {box.Width}x{box.Height}");
        }
        // Symbols the game's face lacks come from the fallback face.
        var vazirmatn = FontFace.Load(Path.Combine(Path.GetDirectoryName(BuiltProgram.DllPath)!, "fonts", "Vazirmatn-Regular.ttf"));
        // Checks what the next count relies on: if the main face had these symbols, their pixels
        // would prove nothing about the fallback face.
        Assert.All(DemoLayout.SymbolsText.Where(c => c != ' '), c => Assert.False(vazirmatn.HasGlyph(c)));
        var symbolInk = CountNear(picture, DemoLayout.SymbolsLabel(W, H), Color.White);
        Assert.True(symbolInk > 150, $"only {symbolInk} pixels of the fallback symbols");

        // And none where no text is: the panel is plain beside the labels.
        Assert.True(CountNear(picture, DemoLayout.EmptyPanelStrip(W, H), DemoLayout.LabelColour) < 5);
    }

    [Fact]
    public void Every_text_size_gets_an_atlas_of_only_the_letters_drawn_at_it()
    {
        NeedDisplay();
        using var dir = new TempDir();
        var (code, _, err) = BuiltProgram.RunToEnd(Timeout, "--offline", "--data-dir", dir.Path, "--seconds", "3");
        Assert.True(code == 0, $"exit code {code}\n{err}");

        // The splash and the language page: a title of four letters, a line or two, each language's name in its own
        // letters. Every atlas, logged as it is made and as it grows, holds those (the face has 577 the texts could use).
        var atlases = System.Text.RegularExpressions.Regex.Matches(dir.Logs(), @"fonts: (\S+) at (\d+) px, (\d+) letters")
            .GroupBy(m => (m.Groups[1].Value, m.Groups[2].Value))
            .ToDictionary(g => g.Key, g => int.Parse(g.Last().Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture));
        // An atlas here is one pair of face and pixel size. It is logged again as it grows, so its
        // number is taken from the last line: 4 letters and later 9 at the same size count as 9.
        Assert.True(atlases.Count >= 3, "atlases: " + string.Join(", ", atlases));
        // The upper bound fails an atlas filled with the whole character set in advance.
        Assert.All(atlases, a => Assert.InRange(a.Value, 1, 80));
        // Looks for the large title: at 40 px or more, some atlas must hold no more than 10
        // letters, so letters drawn at smaller sizes have not been added to it.
        Assert.Contains(atlases, a => int.Parse(a.Key.Item2, System.Globalization.CultureInfo.InvariantCulture) >= 40 && a.Value <= 10);
    }

    [Fact]
    public void A_window_run_leaves_its_start_up_profile_in_the_cache_for_the_next_start()
    {
        NeedDisplay();
        using var dir = new TempDir();
        var (code, _, err) = BuiltProgram.RunToEnd(Timeout, "--offline", "--data-dir", dir.Path, "--seconds", "1");
        Assert.True(code == 0, $"exit code {code}\n{err}");
        // Length throws when the file does not exist, so this covers both a missing profile and an
        // empty one.
        Assert.True(new FileInfo(Path.Combine(dir.Path, "cache", StartupJit.ProfileName)).Length > 0);
    }

    /// <summary>
    /// A second copy on a data folder that another holds says why in its window, in every language, and ends with
    /// exit code 1, its save and its folder as they were.
    /// </summary>
    [Fact]
    public void ASecondCopyShowsItsNoticeInEveryLanguageAndLeavesTheFolderAlone()
    {
        NeedDisplay();
        using var dir = new TempDir();
        // The screenshot and the report go to a folder of their own, because any new file in the
        // data folder would break the comparison below.
        using var output = new TempDir();
        // A short run without a window fills the data folder first. It also creates kucheh.lock,
        // which the test then opens with FileMode.Open, a mode that fails on a missing file.
        var (made, _, madeErr) = BuiltProgram.RunToEnd(Timeout, "--headless", "--offline", "--frames", "30", "--data-dir", dir.Path);
        Assert.True(made == 0, madeErr);
        // Hashed before the lock is taken, because the snapshot reads every file and the lock file
        // could not be read while it is held.
        var before = StartupFailureTests.Snapshot(dir.Path);

        // The other copy: its lock, as the game takes it.
        var held = new FileStream(dir.File("kucheh.lock"), FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        var shot = output.File("notice.png");
        var report = output.File("layout.tsv");
        // There is no --headless here, so the refusal has a window to appear in. The picture is
        // taken at 1.5 s, before the 2 s limit.
        var (code, _, err) = BuiltProgram.RunToEnd(Timeout,
            "--data-dir", dir.Path, "--verbose", "--screenshot", "1.5:" + shot, "--layout-report", report, "--seconds", "2");
        // Must come after the run, so that the folder is in use throughout, and before the second
        // snapshot, which reads the lock file too.
        held.Dispose();

        Assert.True(code == 1, $"exit code {code}\n{err}");
        Assert.Contains("kucheh: another copy of the game is already using", err, StringComparison.Ordinal);
        Assert.Contains("folder in use: notice shown", err, StringComparison.Ordinal);
        // Compares the complete folder with no filter, so an added file fails the test as surely
        // as a changed or deleted one.
        Assert.Equal(before, StartupFailureTests.Snapshot(dir.Path));

        // Each language's two lines stand inside the window with dark ink in them.
        using var picture = Texture.FromPng(File.ReadAllBytes(shot));
        // The report has one tab-separated row per item: the name first, then x, y, width and
        // height. Rows with "/Line" in the name are the notice's text lines.
        var lines = File.ReadAllLines(report).Select(l => l.Split('\t')).Where(f => f[0].Contains("/Line", StringComparison.Ordinal)).ToList();
        // Three languages with two lines each.
        Assert.Equal(6, lines.Count);
        foreach (var f in lines)
        {
            var box = new Rect(float.Parse(f[1], System.Globalization.CultureInfo.InvariantCulture), float.Parse(f[2], System.Globalization.CultureInfo.InvariantCulture),
                float.Parse(f[3], System.Globalization.CultureInfo.InvariantCulture), float.Parse(f[4], System.Globalization.CultureInfo.InvariantCulture));
            Assert.True(box.X >= 0 && box.Y >= 0 && box.X + box.Width <= W && box.Y + box.Height <= H, $"{f[0]} leaves the window");
            // The wide tolerance also counts the softened edges of letters. The ink is (59, 42,
            // 32), so a pixel of (100, 90, 80) is 41 + 48 + 48 = 137 away and counts, while white
            // is 632 away and does not.
            var ink = CountNear(picture, box, Color.FromHex("#3B2A20"), tolerance: 150);
            Assert.True(ink > 100, $"{f[0]}: only {ink} text pixels");
        }
    }

    [Fact]
    public void EscapeDoesNotCloseTheWindowButCtrlQDoes()
    {
        NeedDisplay();
        using var dir = new TempDir();
        // The time limit ends the program if the keys never do.
        using var run = BuiltProgram.Start("--demo", "--data-dir", dir.Path, "--verbose", "--seconds", "30");
        Assert.True(run.WaitForOutput("demo: ready", TimeSpan.FromSeconds(30)),
            $"the demo did not start (exit code {(run.HasExited ? run.ExitCode : "none")}):\n{run.StdErr}");

        XTest.Press(W / 2, H / 2, XTest.Escape);
        // Shows that the key arrived; without this, a lost key press would look the same as an
        // Escape that was rightly ignored.
        Assert.True(run.WaitForOutput("demo: Escape pressed", TimeSpan.FromSeconds(10)), "Escape never reached the game:\n" + run.StdErr);
        // A window that closes on Escape needs a moment to exit, so checking at once could miss
        // it.
        Thread.Sleep(500);
        Assert.False(run.HasExited, "Escape closed the window");

        XTest.Press(W / 2, H / 2, XTest.ControlL, XTest.Q);
        Assert.Equal(0, run.WaitForExit(TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public void AMouseClickPressesTheButtonAndTypedLettersArrive()
    {
        NeedDisplay();
        using var dir = new TempDir();
        using var run = BuiltProgram.Start("--demo", "--data-dir", dir.Path, "--verbose", "--seconds", "30");
        Assert.True(run.WaitForOutput("demo: ready", TimeSpan.FromSeconds(30)), "the demo did not start:\n" + run.StdErr);
        var button = DemoLayout.ButtonCentre(W, H);
        // No hold at all: press and release reach the window between two frames and still make a click.
        XTest.Click((int)button.X, (int)button.Y, holdMs: 0);
        // Waits for the click to take effect before the next key is sent, so a failure points to
        // the step that caused it.
        Assert.True(run.WaitForOutput("demo: the page is black", TimeSpan.FromSeconds(10)), "the click did nothing:\n" + run.StdErr);
        XTest.Press(W / 2, H / 2, XTest.K);
        // Expects a lower-case k because the key is pressed without Shift.
        Assert.True(run.WaitForOutput("demo: typed 'k'", TimeSpan.FromSeconds(10)), "the typed letter never arrived:\n" + run.StdErr);
        XTest.Press(W / 2, H / 2, XTest.ControlL, XTest.Q);
        Assert.Equal(0, run.WaitForExit(Timeout));
    }

    [Fact]
    public void F11GoesFullScreenAndBack()
    {
        NeedDisplay();
        using var dir = new TempDir();
        // No key closes this window: the run ends by its own 6 s limit, so both switches and the
        // pause between them have to fit inside it.
        using var run = BuiltProgram.Start("--demo", "--data-dir", dir.Path, "--verbose", "--seconds", "6");
        Assert.True(run.WaitForOutput("demo: ready", TimeSpan.FromSeconds(30)), "the demo did not start:\n" + run.StdErr);
        XTest.Press(W / 2, H / 2, XTest.F11);
        Assert.True(run.WaitForOutput("window: full screen", TimeSpan.FromSeconds(10)), "F11 did nothing:\n" + run.StdErr);
        Thread.Sleep(700); // the window settles into its new size before the next key
        XTest.Press(W / 2, H / 2, XTest.F11);
        // The same key switches back, so this line can only follow if the program had taken the
        // first press as entering full screen.
        Assert.True(run.WaitForOutput("window: windowed", TimeSpan.FromSeconds(10)), "F11 did not come back:\n" + run.StdErr);
        Assert.Equal(0, run.WaitForExit(Timeout));
    }

    [Fact]
    public void AScriptTapsTheButtonInTheWindowAndThePageGoesBlack()
    {
        NeedDisplay();
        using var dir = new TempDir();
        var shot = dir.File("black.png");
        var button = DemoLayout.ButtonCentre(W, H);
        // One script line: the time in seconds, the action and its position.
        File.WriteAllText(dir.File("tap.txt"), $"0.3 tap {button.X} {button.Y}\n");
        // The tap comes at 0.3 s and the picture at FadeSeconds + 0.5 s, so a fade that starts
        // with the tap has been over for 0.2 s. The picture must also come before the 2 s limit,
        // which holds while FadeSeconds is below 1.5.
        var (code, _, err) = BuiltProgram.RunToEnd(Timeout,
            "--demo", "--data-dir", dir.Path, "--script", dir.File("tap.txt"), "--screenshot", $"{DemoLayout.FadeSeconds + 0.5}:" + shot,
            "--seconds", "2", "--verbose");

        Assert.True(code == 0, $"exit code {code}\n{err}");
        Assert.Contains("demo: button pressed", err);
        using var picture = Texture.FromPng(File.ReadAllBytes(shot));
        var dark = CountNear(picture, new Rect(0, 0, W, H), Color.Black, 24);
        // Nine tenths of 1280 x 720 is 829,440 of 921,600 pixels. Multiplying before dividing
        // keeps the integer result exact.
        Assert.True(dark > W * H * 9 / 10, $"only {dark} of {W * H} pixels are black");
    }

    [Fact]
    public void WithNoDisplayTheProgramSaysSoAndExitsWithCodeOne()
    {
        using var dir = new TempDir();
        // The display is taken away from the child process alone, so this test does not call
        // NeedDisplay and can run on a machine without one.
        using var run = BuiltProgram.Start(new Dictionary<string, string?> { ["DISPLAY"] = null }, "--demo", "--data-dir", dir.Path, "--frames", "5");
        Assert.Equal(1, run.WaitForExit(Timeout));
        Assert.Contains("kucheh: no display", run.StdErr);
    }

    /// <summary>
    /// A pixel counts when its red, green and blue differences add up to no more than the
    /// tolerance; alpha is ignored. With the default of 60, (240, 240, 240) is 45 from white and
    /// counts, while (230, 230, 230) is 75 away and does not.
    /// </summary>
    private static int CountNear(Texture t, Rect box, Color colour, int tolerance = 60)
    {
        var n = 0;
        // Both edges are cut to whole pixels and the far one is left out: x = 10.6 with width 4.8
        // covers columns 10 to 14.
        for (var y = (int)box.Y; y < (int)(box.Y + box.Height); y++)
        for (var x = (int)box.X; x < (int)(box.X + box.Width); x++)
        {
            var p = t.GetPixel(x, y);
            if (Math.Abs(p.R8 - colour.R8) + Math.Abs(p.G8 - colour.G8) + Math.Abs(p.B8 - colour.B8) <= tolerance) n++;
        }
        return n;
    }

    private static int DistinctColours(Texture t, Rect box)
    {
        var seen = new HashSet<int>();
        // Looks at every third pixel in both directions, which for the full window is 427 x 240 =
        // 102,480 samples. That is enough to tell a drawn scene from a flat one, but a detail
        // under three pixels wide can be missed.
        for (var y = (int)box.Y; y < (int)(box.Y + box.Height); y += 3)
        for (var x = (int)box.X; x < (int)(box.X + box.Width); x += 3)
        {
            var p = t.GetPixel(x, y);
            // Packs the three channels into one number so that the set can compare colours: (1, 2,
            // 3) becomes 66051. Alpha is left out, so colours that differ in it alone count once.
            seen.Add(p.R8 << 16 | p.G8 << 8 | p.B8);
        }
        return seen.Count;
    }
}
