using System.Globalization;
using Kucheh.Platform.Graphics;
using Kucheh.Platform.Storage;

namespace Kucheh.Desktop.Tests;

/// <summary>
/// The real program in windows of four shapes, from 4:3 to 21:9: what a player needs lies inside the screen and
/// clear of its neighbours, read from the rectangles of the overlay and of the world's pictures at the moment of the
/// screenshot, and the screenshot itself is a full picture of that size.
/// </summary>
[Collection("Window")]
public class ScreenShapeTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    public static TheoryData<int, int> Sizes => new() { { 1024, 768 }, { 1280, 720 }, { 1920, 1080 }, { 2560, 1080 } };

    // The menu's second page: every button there, and the side column's captions with their backings.
    private static readonly string[] MenuParts =
    [
        "SecondPage/Back", "SecondPage/Options", "SecondPage/Play", "SecondPage/EpisodesButton", "SecondPage/HamsanAd",
        "Services/Shop", "Services/Special", "Services/Worker", "Services/Phone", "Services/Promotion",
        "Services/Shop/CaptionBack", "Services/Special/CaptionBack", "Services/Worker/CaptionBack",
        "Services/Phone/CaptionBack", "Services/Promotion/CaptionBack",
    ];

    // The market day's overlay: clock, coins, pause and the walk buttons. (The patience ring follows its customer,
    // who is off screen while she walks in, so it is not among them.)
    private static readonly string[] MarketParts =
    [
        "GamePlayOverlay/Timer", "GamePlayOverlay/CoinBoard", "GamePlayOverlay/Pause/PauseButton",
        "GamePlayOverlay/WalkLeft", "GamePlayOverlay/WalkRight",
    ];

    // A customer waiting at the counter: her wish bubble (a picture in the world) and her patience ring beside it,
    // with the day's overlay around them.
    private static readonly string[] CounterParts =
    [
        "Customers/CustomerInfo", "WorldMarks/Ring",
        "GamePlayOverlay/Timer", "GamePlayOverlay/CoinBoard", "GamePlayOverlay/Pause/PauseButton",
        "GamePlayOverlay/WalkLeft", "GamePlayOverlay/WalkRight",
    ];

    // The street while people talk: the speech panel with its portrait and name tag, and what stays over it.
    private static readonly string[] ConversationParts =
    [
        "ConversationLayer/LeftVision", "ConversationLayer/RightVision", "LeftVision/PortraitFrame", "RightVision/PortraitFrame",
        "PortraitFrame/NameTag", "Hud/TaskBoard/Gradiant", "Hud/PauseButton", "HistoryButton/History",
        "Boards/CoinBoard", "Boards/GemBoard",
    ];

    [Theory]
    [MemberData(nameof(Sizes))]
    public void TheMenuKeepsItsButtonsOnScreenAndApart(int width, int height)
    {
        using var dir = LanguageChosen();
        // Any tap takes the first page to the second.
        File.WriteAllText(dir.File("tap.txt"), $"4 tap {width / 3} {height / 3}\n");
        var layout = Shoot(dir, width, height, 6, "--script", dir.File("tap.txt"));
        CheckInsideAndApart(layout, MenuParts, width, height, minimumFound: 10);
    }

    // The menu at the story's end: the episodes button in Play's place, Dornik's button with its "coming soon"
    // over it, and the rest of the page around them.
    private static readonly string[] EndedMenuParts =
    [
        "SecondPage/Back", "SecondPage/Options", "SecondPage/EndEpisodes", "SecondPage/Dornik", "Dornik/ComingSoon",
        "SecondPage/EpisodesButton", "Services/Shop", "Services/Special", "Services/Worker", "Services/Phone",
    ];

    [Theory]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void TheMenuAtTheStorysEndKeepsItsButtonsOnScreenAndApart(int width, int height)
    {
        using var dir = LanguageChosen(("IsTomrelEnded", 1));
        File.WriteAllText(dir.File("tap.txt"), $"4 tap {width / 3} {height / 3}\n");
        var layout = Shoot(dir, width, height, 6, "--script", dir.File("tap.txt"));
        // The ordinary episodes button is not shown beside the big one.
        Assert.DoesNotContain(layout, r => r.Path.EndsWith("/SecondPage/EpisodesButton", StringComparison.Ordinal));
        CheckInsideAndApart(layout, EndedMenuParts, width, height, minimumFound: 9);
    }

    // The options page: its rows, every control and caption in them, the credits, the flags and the version line.
    private static readonly string[] OptionsParts =
    [
        "Options/Panel", "Options/Panel/Close", "Options/Panel/Title", "Options/Panel/Credits", "Options/Panel/Version",
        "MusicRow", "MusicRow/MusicLabel", "MusicRow/MusicDown", "MusicRow/MusicUp", "MusicRow/MusicToggle",
        "DialogueRow", "DialogueRow/DialogueLabel", "DialogueRow/DialogueDown", "DialogueRow/DialogueUp", "DialogueRow/DialogueToggle",
        "EffectsRow", "EffectsRow/EffectsLabel", "EffectsRow/EffectsDown", "EffectsRow/EffectsUp",
        "FullScreenRow", "FullScreenRow/FullScreenLabel", "FullScreenRow/FullScreenToggle",
        "TextSpeedRow", "TextSpeedRow/TextSpeedLabel", "TextSpeedRow/TextSpeedButton",
        "LanguageChanger/Flag_Persian", "LanguageChanger/Flag_Turkish", "LanguageChanger/Flag_English",
    ];

    [Theory]
    [InlineData(1024, 768)]
    [InlineData(2560, 1080)]
    public void TheOptionsPageKeepsItsControlsOnScreenAndApart(int width, int height)
    {
        using var dir = LanguageChosen();
        // The options button sits 100 reference units in from the top right corner of the second page.
        var scale = Math.Min(width / 1920f, height / 1080f);
        var x = (int)(width - 100f * scale);
        var y = (int)(100f * scale);
        File.WriteAllText(dir.File("tap.txt"), $"4 tap {width / 3} {height / 3}\n5 tap {x} {y}\n");
        var layout = Shoot(dir, width, height, 6.5, "--script", dir.File("tap.txt"));
        CheckInsideAndApart(layout, OptionsParts, width, height, minimumFound: OptionsParts.Length);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void TheMarketDayKeepsItsOverlayOnScreenAndApart(int width, int height)
    {
        using var dir = LanguageChosen();
        var layout = Shoot(dir, width, height, 14, "--autoplay", "--scene", "Story_Market");
        CheckInsideAndApart(layout, MarketParts, width, height, minimumFound: 5);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void AWaitingCustomersBubbleAndRingStayOnScreenAndApart(int width, int height)
    {
        using var dir = LanguageChosen();
        // Start the day from the start page and serve nobody: the first customer waits at the counter.
        var start = (X: width / 2, Y: (int)MathF.Round(height - 340f * height / 1080f));
        File.WriteAllText(dir.File("start.txt"), $"3 tap {start.X} {start.Y}\n");
        var layout = Shoot(dir, width, height, 16, "--scene", "Story_Market", "--script", dir.File("start.txt"));
        CheckInsideAndApart(layout, CounterParts, width, height, minimumFound: CounterParts.Length);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void TheConversationPanelStaysWholeOnScreenAndClearOfTheHud(int width, int height)
    {
        // Past the opening: the built-in player walks to the truck's driver; his talk is under way.
        using var dir = LanguageChosen(("IsShowIntro", 1), ("-Story_Story_CurrentCheckPoint", 1));
        var layout = Shoot(dir, width, height, 12, "--autoplay");
        Assert.Contains(layout, r => r.Path.EndsWith("/PortraitFrame/NameTag", StringComparison.Ordinal));
        CheckInsideAndApart(layout, ConversationParts, width, height, minimumFound: 8);
    }

    private static TempDir LanguageChosen(params (string Key, int Value)[] more)
    {
        var dir = new TempDir();
        using var store = SqliteStore.Open(Path.Combine(dir.Path, "settings.db"));
        store.SetInt("IsSelectedLanguage", 1);
        foreach (var (key, value) in more) store.SetInt(key, value);
        store.Flush();
        return dir;
    }

    private static List<(string Path, Rect Box)> Shoot(TempDir dir, int width, int height, double at, params string[] more)
    {
        var shot = dir.File("shot.png");
        var report = dir.File("layout.tsv");
        string[] args =
        [
            "--data-dir", dir.Path, "--offline", "--size", $"{width}x{height}",
            "--screenshot", $"{at.ToString(CultureInfo.InvariantCulture)}:{shot}", "--layout-report", report,
            "--seconds", (at + 0.5).ToString(CultureInfo.InvariantCulture), .. more,
        ];
        var (code, _, err) = BuiltProgram.RunOnScreen(width, height, Timeout, args);
        Assert.True(code == 0, $"exit code {code}\n{err}");
        Assert.True(File.Exists(shot) && File.Exists(report), "no screenshot or layout report; log:\n" + dir.Logs());

        using (var picture = Texture.FromPng(File.ReadAllBytes(shot)))
            Assert.Equal((width, height), (picture.Width, picture.Height));

        var rows = new List<(string, Rect)>();
        foreach (var line in File.ReadAllLines(report))
        {
            var f = line.Split('\t');
            float N(int i) => float.Parse(f[i], CultureInfo.InvariantCulture);
            rows.Add((f[0], new Rect(N(1), N(2), N(3), N(4))));
        }
        Assert.Equal(new Rect(0, 0, width, height), rows[0].Item2);
        return rows;
    }

    private static void CheckInsideAndApart(List<(string Path, Rect Box)> layout, string[] parts, int width, int height, int minimumFound)
    {
        var found = layout.Where(r => parts.Any(p => r.Path.EndsWith("/" + p, StringComparison.Ordinal))).ToList();
        Assert.True(found.Count >= minimumFound,
            $"only {found.Count} of the expected elements are on screen at {width}x{height}:\n" + string.Join('\n', layout.Select(r => r.Path)));
        const float Slack = 0.5f;
        foreach (var (path, b) in found)
            Assert.True(b.X >= -Slack && b.Y >= -Slack && b.X + b.Width <= width + Slack && b.Y + b.Height <= height + Slack,
                $"{path} at {b.X},{b.Y} {b.Width}x{b.Height} leaves the {width}x{height} screen");
        for (var i = 0; i < found.Count; i++)
            for (var j = i + 1; j < found.Count; j++)
            {
                var (pa, a) = found[i];
                var (pb, b) = found[j];
                // A backing inside its own button's element is part of it.
                if (pa.StartsWith(pb + "/", StringComparison.Ordinal) || pb.StartsWith(pa + "/", StringComparison.Ordinal)) continue;
                var overlap = a.X < b.X + b.Width - Slack && b.X < a.X + a.Width - Slack && a.Y < b.Y + b.Height - Slack && b.Y < a.Y + a.Height - Slack;
                Assert.False(overlap, $"at {width}x{height} {pa} ({a.X},{a.Y} {a.Width}x{a.Height}) overlaps {pb} ({b.X},{b.Y} {b.Width}x{b.Height})");
            }
    }
}
