using Kucheh.Game.App;

namespace Kucheh.Desktop;

/// <summary>
/// What the command line asked for. Defaults are a normal play session in a window. The part the game reads
/// when it starts is <see cref="GameStart"/>.
/// </summary>
public sealed record GameOptions
{
    /// <summary>No window: a fixed 1/60 s step as fast as it can.</summary>
    public bool Headless { get; init; }
    /// <summary>Stop after this many frames (null: run until quit).</summary>
    public int? Frames { get; init; }
    /// <summary>Stop after this many seconds of game real time (null: run until quit).</summary>
    public double? Seconds { get; init; }
    /// <summary>The folder for saves and downloads; null means the user data folder.</summary>
    public string? DataDir { get; init; }
    /// <summary>A file of timed pointer and key events fed to the game.</summary>
    public string? ScriptPath { get; init; }
    /// <summary>Window mode: save a PNG of the screen at <see cref="ScreenshotSeconds"/>.</summary>
    public double? ScreenshotSeconds { get; init; }
    public string? ScreenshotPath { get; init; }
    /// <summary>The window size when it opens, or the headless screen size (null: 1280x720).</summary>
    public (int Width, int Height)? WindowSize { get; init; }
    /// <summary>Written with the screenshot: where each shown overlay element lies (see <see cref="LayoutReport"/>).</summary>
    public string? LayoutReportPath { get; init; }
    /// <summary>Log to the console as well.</summary>
    public bool Verbose { get; init; }
    /// <summary>Open this scene directly instead of the start-up flow.</summary>
    public string? Scene { get; init; }
    /// <summary>A development build: development aids work.</summary>
    public bool Dev { get; init; }
    /// <summary>A built-in player plays the story and the market and prints what it did.</summary>
    public bool Autoplay { get; init; }
    /// <summary>How many market days the built-in player plays (null: its own choice).</summary>
    public int? AutoplayMarketDays { get; init; }
    /// <summary>Play with no network at all.</summary>
    public bool Offline { get; init; }
    /// <summary>Use this game server instead of the embedded one.</summary>
    public string? ServerUrl { get; init; }
    /// <summary>How the simulated ad network serves ads (<c>--ads</c>).</summary>
    public Kucheh.Platform.Ads.AdNetworkSettings Ads { get; init; } = Kucheh.Platform.Ads.AdNetworkSettings.Default;
    /// <summary>The seed of the game's chance (null: a headless run's fixed seed, a window's varies).</summary>
    public int? Seed { get; init; }
    /// <summary>Run the engine demo scene instead of the game.</summary>
    public bool Demo { get; init; }

    /// <summary>What the game is told when it is installed.</summary>
    public GameStartOptions GameStart => new() { Scene = Scene, Autoplay = Autoplay, AutoplayMarketDays = AutoplayMarketDays };
}
