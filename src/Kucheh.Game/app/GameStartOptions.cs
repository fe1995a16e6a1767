namespace Kucheh.Game.App;

/// <summary>How the game starts: the normal flow through the splash, a scene by name, or the built-in player.</summary>
public sealed record GameStartOptions
{
    /// <summary>Open this scene directly instead of the start-up flow.</summary>
    public string? Scene { get; init; }
    /// <summary>A built-in player plays the story and the market and prints what it did.</summary>
    public bool Autoplay { get; init; }
    /// <summary>How many market days the built-in player plays (null: one).</summary>
    public int? AutoplayMarketDays { get; init; }
}
