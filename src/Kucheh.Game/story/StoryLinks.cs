using Kucheh.Game.App;
using Kucheh.Game.Text;
using Kucheh.Platform.Core;

namespace Kucheh.Game.Story;

/// <summary>
/// Every call the story makes into the rest of the game, in one place: saved data, the language,
/// the app flow, the message box, analytics and coins.
/// </summary>
public static class StoryLinks
{
    // ---- saved data ----
    public static int GetInt(string key, int def) => UserData.GetInt(key, def);
    public static void SetInt(string key, int value) => UserData.SetInt(key, value);
    public static bool GetBool(string key, bool def) => UserData.GetBool(key, def);
    public static void SetBool(string key, bool value) => UserData.SetBool(key, value);

    // ---- language ----
    public static MultiLanguage.Language Current => MultiLanguage.Instance.GetCurrent();
    public static MultiLanguage.LType Language => Current.Type;
    public static bool HandlerIsPersian => (LanguageHandler.Instance?.CurrentLanguage ?? LanguageHandler.Language.Persian) == LanguageHandler.Language.Persian;
    public static bool HandlerIsEnglish => LanguageHandler.Instance?.CurrentLanguage == LanguageHandler.Language.English;

    public static string AskGoToMarketText()
    {
        var texts = LCustomText.I;
        return texts is null ? "Message_Ask_GoToMarket" : LCustomText.Text(texts.Message_Ask_GoToMarket);
    }

    // ---- app flow ----
    public static bool MainManagerExists => MainManager.Instance is not null;
    public static void PlayStory() => MainManager.Instance?.PlayStory();
    public static void PlayMarketGame() => MainManager.Instance?.PlayMarketGame();

    /// <summary>Goes to the market with the story's end-of-day notice armed; false when there is no market to go to.</summary>
    public static bool PlayMarketGameForStory()
    {
        if (MainManager.Instance is not { } main) return false;
        main.MarketGamePlayed = false;
        main.SetEventForEndMarketGame();
        main.PlayMarketGame();
        return true;
    }

    /// <summary>Whether a market day the story asked for was played since; reading it clears it.</summary>
    public static bool TakeMarketGamePlayed()
    {
        if (MainManager.Instance is not { MarketGamePlayed: true } main) return false;
        main.MarketGamePlayed = false;
        return true;
    }
    public static void MuteCars() => MainManager.Instance?.MuteCars();
    public static void UnMuteCars() => MainManager.Instance?.UnMuteCars();

    // ---- message box ----
    /// <summary>A yes/no question; without a message box (a test scene on its own) the answer is yes.</summary>
    public static void AskMessage(string line1, string line2, Action<bool> onResult)
    {
        var box = MessageBox.Instance;
        if (box is null) onResult(true);
        else box.AskMeessage(line1, line2, onResult);
    }

    // ---- coins ----
    /// <summary>The balance; a test scene without the core reads the stored default.</summary>
    public static int Coin => Kucheh.Game.Economy.CoinSystem.InstanceOrNull?.Coin ?? Kucheh.Game.Economy.EconomyData.GetInt(Kucheh.Game.Economy.CoinSystem.COIN_PREFS_NAME, Kucheh.Game.Economy.CoinSystem.DefaultCoin);

    /// <summary>Spends coins through the coin system; without one (a test scene on its own) the stored balance is used.</summary>
    public static void UseCoin(int value, bool showStoreNotEnough, Action<bool> onResult)
    {
        if (Kucheh.Game.Economy.CoinSystem.InstanceOrNull is { } coins)
        {
            coins.UseCoin(value, showStoreNotEnough, onResult);
            return;
        }
        var have = Coin;
        if (have - value < 0) { onResult(false); return; }
        Kucheh.Game.Economy.EconomyData.SetInt(Kucheh.Game.Economy.CoinSystem.COIN_PREFS_NAME, have - value);
        onResult(true);
    }

    // ---- analytics ----
    public static void ReachCheckPoint(int episode, int checkpoint) { }
}

/// <summary>Lets the scene flow find each story entry's scene in the story database.</summary>
public sealed class StoryDatabaseHook : Behaviour
{
    [CoreService]
    internal static void Build(SceneObject core, GameHost host) => new SceneObject("StoryDatabase", core).AddComponent<StoryDatabaseHook>();

    protected override void Awake() => OptionalServices.EpisodeScene = EpisodeScene;

    protected override void OnDestroy()
    {
        if (OptionalServices.EpisodeScene == EpisodeScene) OptionalServices.EpisodeScene = null;
    }

    private static SceneEnum? EpisodeScene(int index)
    {
        var db = Story_Database.Instance;
        if (index < 0 || index >= db.Episodes.Length) return null;
        return Enum.TryParse<SceneEnum>(db.Episodes[index].Scene, out var s) ? s : null;
    }
}
