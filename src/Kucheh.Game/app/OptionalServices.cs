using Kucheh.Platform.Core;

namespace Kucheh.Game.App;

/// <summary>What the ad manager reports after an advertisement.</summary>
public enum AdShowResult
{
    Failed = 0,
    CancelledByUser = 1,
    Showed = 2,
    Installed = 3,
    ReachLimit = 4,
}

/// <summary>
/// The scene flow reaches the music, the coin boards, the ad manager and the story database through these
/// hooks. Each service sets its hook when it comes up and clears it when it goes; an empty hook is skipped,
/// so the flow runs with or without them.
/// </summary>
public static class OptionalServices
{
    /// <summary>Starts the menu music (<c>MainMusic.Play</c>).</summary>
    public static Action? MusicPlay;

    /// <summary>Stops the music (<c>MainMusic.Stop</c>).</summary>
    public static Action? MusicStop;

    /// <summary>Plays the click sound (<c>MainMusic.Click</c>).</summary>
    public static Action? Click;

    /// <summary>Shows (true) or hides (false) the coin and gem boards (<c>CoinSystem.SetState</c>).</summary>
    public static Action<bool>? SetCoinBoardsShown;

    /// <summary>The interstitial ad manager, when there is one.</summary>
    public static IInterstitialAds? Ads;

    /// <summary>The scene of a story episode by its index (<c>Story_Database.Episodes[i].Scene</c>).</summary>
    public static Func<int, SceneEnum?>? EpisodeScene;

    [ResetOnNewHost]
    internal static void ResetStatics()
    {
        MusicPlay = null;
        MusicStop = null;
        Click = null;
        SetCoinBoardsShown = null;
        Ads = null;
        EpisodeScene = null;
    }
}

/// <summary>The part of the ad manager that the scene flow asks for an interstitial between scenes.</summary>
public interface IInterstitialAds
{
    bool IsAdAvailable { get; }

    void ShowAd(Action<AdShowResult, string> doneMethod, string place, bool isForce);
}
