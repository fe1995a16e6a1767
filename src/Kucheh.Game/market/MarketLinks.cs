using Kucheh.Platform.Core;

namespace Kucheh.Game.MarketGame;

/// <summary>
/// Every call the market makes into the rest of the game, in one place: the app flow, the coins,
/// the boosters, the message box, texts and conversations. Keeps the day's rules readable.
/// </summary>
internal static class MarketLinks
{
    // Stand-ins until the shared services are wired in.
    private static bool _isTutorial;
    private static int _coin = 1000;
    private static readonly Dictionary<int, int> BoosterCounts = new();

    [ResetOnNewHost]
    private static void ResetStatics()
    {
        _isTutorial = false;
        _tutorialPlayed = false;
        _playingCount = 0;
        StoryRequests = 0;
        _coin = 1000;
        BoosterCounts.Clear();
    }

    // ---- app flow ----
    /// <summary>The base scene-controller step of the market's first frame.</summary>
    public static void SceneStarted(Market market) { }
    public static bool IsTutorial { get => _isTutorial; set => _isTutorial = value; }
    private static bool _tutorialPlayed;
    private static int _playingCount;
    public static int MarketPlayingCount => _playingCount;
    public static int StoryRequests { get; private set; }
    public static void OnPlayedMarketGame() { }
    public static void TutorialEnd()
    {
        _tutorialPlayed = true;
        _isTutorial = false;
        PlayMarketGame();
    }
    public static void PlayMarketGame()
    {
        if (_tutorialPlayed) _playingCount++;
        else _isTutorial = true;
        GameHost.Current.Scenes.Load(MarketScene.SceneName);
    }
    public static void PlayStory() => StoryRequests++;
    public static int GetLastFarid() => -1;
    public static int GetLastJavad() => -1;
    public static float FaridRatio(int level) => 0.05f;
    public static float JavadRatio(int level) => 0.05f;

    // ---- coins ----
    public static int Coin => _coin;
    public static void AddCoin(int value, bool mute) => _coin += value;
    public static void UseCoin(int value, bool showStoreNotEnough, Action<bool>? onResult)
    {
        if (_coin - value < 0) { onResult?.Invoke(false); return; }
        _coin -= value;
        onResult?.Invoke(true);
    }
    public static void SetCoinBoards(bool shown) { }
    public static void FlyCoins(string id, System.Numerics.Vector2 uiPos, int count, Action onArrived) => onArrived();

    // ---- boosters ----
    public static int BoosterCount(BoosterKind kind) => BoosterCounts.TryGetValue((int)kind, out var c) ? c : 0;
    public static void SetBoosterCount(BoosterKind kind, int count) => BoosterCounts[(int)kind] = count;
    public static bool UseBooster(BoosterKind kind)
    {
        var c = BoosterCount(kind);
        if (c - 1 < 0) return false;
        BoosterCounts[(int)kind] = c - 1;
        return true;
    }
    public static int BoosterValue(BoosterKind kind) => kind switch { BoosterKind.DoubleCoin => 2, BoosterKind.ExtraPatience => 10, _ => 0 };
    public static int BoosterTotal => 3;
    public static BoosterKind BoosterAt(int i) => (BoosterKind)i;
    public static bool BoosterShowValue(BoosterKind kind) => kind != BoosterKind.ShowItemsInfo;
    public static (string Line1, string Line2) BoosterInfo(BoosterKind kind) => (kind.ToString(), "");

    // ---- screens ----
    public static void AskMessage(string line1, string line2, Action<bool> onResult) => onResult(true);
    public static void ShowMessage(string line1, string line2, Action? onEnd) => onEnd?.Invoke();
    public static void OpenShop(int tab) { }
    public static void SubscribeSpecialBuy(Action refresh) { }
    public static void UnsubscribeSpecialBuy(Action refresh) { }
    public static bool PointerOverOverlay() => false;

    // ---- texts ----
    public static int Language => 0;
    public static string Localized(string key) => key;
    public static string CoinText(string amount) => amount;
    public static string Persian(string text) => text;
    public static string TimeString(float seconds) => ((int)seconds).ToString(System.Globalization.CultureInfo.InvariantCulture);
    public static string WithComma(int value) => value.ToString("N0", System.Globalization.CultureInfo.InvariantCulture);

    // ---- conversations ----
    public static void PlayConversation(object data, Action<bool> onEnd) => onEnd(true);
}

/// <summary>The market's view of the booster kinds (same numbers as the booster database).</summary>
public enum BoosterKind { DoubleCoin = 0, ExtraPatience = 1, ShowItemsInfo = 2 }
