using Kucheh.Game.App;
using Kucheh.Game.Text;
using Kucheh.Platform.Core;
using Kucheh.Platform.UI;

namespace Kucheh.Game.MarketGame;

/// <summary>
/// Every call the market makes into the rest of the game, in one place: the app flow, the coins,
/// the boosters, the message box, texts and conversations. Keeps the day's rules readable.
/// </summary>
internal static class MarketLinks
{
    // Until the coin system and the booster database are up, the market keeps these itself.
    private static int _coin = 1000;
    private static readonly Dictionary<int, int> BoosterCounts = new();

    [ResetOnNewHost]
    private static void ResetStatics()
    {
        _coin = 1000;
        BoosterCounts.Clear();
        _words = null;
    }

    private static MainManager? Main => MainManager.Instance;

    // ---- app flow ----
    public static bool IsTutorial => Main?.IsTutorial ?? false;
    public static int MarketPlayingCount => Main?.MarketPlayingCount ?? 0;
    public static void OnPlayedMarketGame() => Main?.OnPlayedMarketGame();
    public static void TutorialEnd() => Main?.TutorialEnd();
    public static void PlayMarketGame() => Main?.PlayMarketGame();
    public static void PlayStory() => Main?.PlayStory();
    public static int GetLastFarid() => Main?.GetLastFarid() ?? -1;
    public static int GetLastJavad() => Main?.GetLastJavad() ?? -1;
    public static float FaridRatio(int level) => Ratio(NecessaryInfo.Instance?.FaridBonus, level);
    public static float JavadRatio(int level) => Ratio(NecessaryInfo.Instance?.JavadBonus, level);

    private static float Ratio(NecessaryInfo.MarketBonus[]? levels, int level)
        => levels is not null && level >= 0 && level < levels.Length ? levels[level].AddValueRatio : 0f;

    // ---- coins ----
    public static int Coin => _coin;
    public static void AddCoin(int value, bool mute) => _coin += value;
    public static void UseCoin(int value, bool showStoreNotEnough, Action<bool>? onResult)
    {
        if (_coin - value < 0)
        {
            onResult?.Invoke(false);
            if (showStoreNotEnough) OpenShop(0);
            return;
        }
        _coin -= value;
        onResult?.Invoke(true);
    }
    public static void SetCoinBoards(bool shown) => OptionalServices.SetCoinBoardsShown?.Invoke(shown);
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
    public static void AskMessage(string line1, string line2, Action<bool> onResult)
    {
        if (MessageBox.Instance is { } box) box.AskMeessage(line1, line2, onResult);
        else onResult(true);
    }
    public static void ShowMessage(string line1, string line2, Action? onEnd)
    {
        if (MessageBox.Instance is { } box) box.ShowMessage(line1, line2, onEnd);
        else onEnd?.Invoke();
    }
    public static void OpenShop(int tab) { }
    public static void SubscribeSpecialBuy(Action refresh) { }
    public static void UnsubscribeSpecialBuy(Action refresh) { }

    public static bool PointerOverOverlay()
    {
        var host = GameHost.Current;
        return PointerSystem.For(host).IsOverUi(host.Input.PointerPosition);
    }

    // ---- texts ----
    private static Dictionary<string, Dictionary<string, string>>? _words;

    /// <summary>One of the market's own words in the current language, ready to draw.</summary>
    public static string Text(string key)
    {
        _words ??= Kucheh.Platform.Content.ContentFiles.ReadJson<Dictionary<string, Dictionary<string, string>>>("market/texts.json");
        if (!_words.TryGetValue(key, out var byLang)) return key;
        var lang = Language switch { 1 => "tr", 2 => "en", _ => "fa" };
        if (!byLang.TryGetValue(lang, out var text)) return key;
        return lang == "fa" ? Persian(text) : text;
    }

    public static int Language => (int)MultiLanguage.Instance.GetCurrent().Type;
    public static string EndTheDayQuestion() => LCustomText.I is { } t ? LCustomText.Text(t.Message_Ask_EndTheDay) : "";
    public static string CoinText(string amount) => MultiLanguage.Instance.GetCoinText(amount);
    public static string Persian(string text) => PersianLang.Shape(text);
    public static string TimeString(int seconds) => MathHelper.GetTimeString(Math.Max(0, seconds));
    public static string WithComma(int value) => MathHelper.GetStringWithComma(value);

    // ---- conversations ----
    public static void PlayConversation(MarketTip data, Action<bool> onEnd) => onEnd(true);
}

/// <summary>The market's view of the booster kinds (same numbers as the booster database).</summary>
public enum BoosterKind { DoubleCoin = 0, ExtraPatience = 1, ShowItemsInfo = 2 }
