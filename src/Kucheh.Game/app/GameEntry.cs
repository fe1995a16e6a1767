using Kucheh.Platform.Audio;
using Kucheh.Platform.Core;

namespace Kucheh.Game.App;

/// <summary>Installs the game into a host: its scenes, then the splash (or a scene asked for by name).</summary>
public static class GameEntry
{
    public const string SplashSceneName = "Splash";

    /// <summary>Registers every scene of the game and queues the first one; it loads at the end of the next frame.</summary>
    public static void Install(GameHost host, GameStartOptions options)
    {
        Prepare(host);
        RegisterScenes(host);
        Start(host, options);
    }

    /// <summary>The shared mixer's groups, each exposed under its name.</summary>
    public static readonly MixerGroups AudioGroups = new(["Music", "Dialogue", "Car", "Environment", "Effects"]);

    /// <summary>Tells a new host what the game brings before anything of it runs: its languages and its mixer's groups.</summary>
    public static void Prepare(GameHost host)
    {
        GameLocales.Offer(host);
        MixerGroups.SetFor(host, AudioGroups);
    }

    /// <summary>
    /// The names of the game's scenes, sorted: what <c>--scene</c> accepts (the builders' marks, listed when the game
    /// was compiled).
    /// </summary>
    public static IReadOnlyList<string> SceneNames => AssemblyIndex.SceneNames();

    /// <summary>Registers every <see cref="SceneBuilderAttribute"/> builder of the game.</summary>
    public static void RegisterScenes(GameHost host) => AssemblyIndex.RegisterScenes(host.Scenes);

    /// <summary>What a host running the game resets when it is made: the game's statics.</summary>
    public static IReadOnlyList<Action> StaticResets { get; } = [AssemblyIndex.ResetStatics];

    /// <summary>Queues the first scene: the splash, or the scene the options name.</summary>
    public static void Start(GameHost host, GameStartOptions options)
    {
        var start = string.IsNullOrEmpty(options.Scene) ? SplashSceneName : options.Scene;
        if (!host.Scenes.Has(start))
        {
            host.Log.Error("no scene named '" + start + "'; starting with the splash");
            start = SplashSceneName;
        }
        host.Scenes.Load(start);
        if (options.Autoplay)
        {
            var autoplay = Kucheh.Game.Story.Autoplay.StoryAutoplay.Start(host, Console.Out);
            autoplay.AddMinigamePlayer(new Kucheh.Game.MarketGame.Autoplay.MarketAutoPlayer(host, options.AutoplayMarketDays ?? 1));
        }
    }
}
