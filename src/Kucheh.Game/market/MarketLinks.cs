using Conversation;
using Kucheh.Game.App;
using Kucheh.Game.Economy;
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
    // A market scene opened without the core (a test of the day alone) keeps its coins here.
    private static int _coin = 1000;

    [ResetOnNewHost]
    internal static void ResetStatics()
    {
        _coin = 1000;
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
    private static CoinSystem? Coins => CoinSystem.InstanceOrNull;
    public static int Coin => Coins?.Coin ?? _coin;
    public static void AddCoin(int value, bool mute)
    {
        if (Coins is { } c) c.AddCoin(value, mute);
        else _coin += value;
    }
    public static void UseCoin(int value, bool showStoreNotEnough, Action<bool>? onResult)
    {
        if (Coins is { } c)
        {
            c.UseCoin(value, showStoreNotEnough, onResult);
            return;
        }
        if (_coin - value < 0)
        {
            onResult?.Invoke(false);
            if (showStoreNotEnough) OpenShop(EconomyLinks.ShopTabCoin);
            return;
        }
        _coin -= value;
        onResult?.Invoke(true);
    }
    public static void SetCoinBoards(bool shown)
        => Coins?.SetState(shown ? CoinSystem.VisibilityState.IsShowen : CoinSystem.VisibilityState.IsHidden);

    /// <summary>
    /// Flies coins from a point of the market's overlay to the coin board; <paramref name="onArrived"/> runs when
    /// the first lands. Without a visualizer or a board to fly to, the coins are credited at once rather than never.
    /// </summary>
    public static void FlyCoins(string id, System.Numerics.Vector3 fromWorld, int count, Action onArrived)
    {
        if (CoinVisualizer.InstanceOrNull is { } v && Coins?.CoinPos is { } target && v.Coins.Length > 0)
            v.ShowCoin(id, fromWorld, target, count, onArrived);
        else onArrived();
    }

    // ---- boosters ----
    private static BoosterDB.Booster? Booster(BoosterKind kind) => BoosterDB.Instance.GetBooster((BoosterDB.BoosterType)kind);
    public static int BoosterCount(BoosterKind kind) => Booster(kind)?.Count ?? 0;
    public static void SetBoosterCount(BoosterKind kind, int count)
    {
        if (Booster(kind) is { } b) b.Count = count;
    }
    public static bool UseBooster(BoosterKind kind) => BoosterDB.Instance.UseBooster((BoosterDB.BoosterType)kind);
    public static int BoosterValue(BoosterKind kind) => Booster(kind)?.Value ?? 0;
    public static int BoosterTotal => BoosterDB.Instance.Boosters.Length;
    public static BoosterKind BoosterAt(int i) => (BoosterKind)BoosterDB.Instance.Boosters[i].Type;
    public static bool BoosterShowValue(BoosterKind kind) => Booster(kind)?.ShowValue ?? false;
    public static Kucheh.Platform.Graphics.Sprite? BoosterIcon(BoosterKind kind) => Booster(kind)?.GetIcon();
    public static (string Line1, string Line2) BoosterInfo(BoosterKind kind)
    {
        if (Booster(kind) is not { } b) return ("", "");
        var (l1, l2) = b.GetInfo(Language);
        return Language == 0 ? (Persian(l1), Persian(l2)) : (l1, l2);
    }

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
    /// <summary>Opens the currency shop on a tab, when the game has one.</summary>
    public static void OpenShop(int tab) => EconomyLinks.OpenShop?.Invoke(tab);
    public static void SubscribeSpecialBuy(Action refresh) { }
    public static void UnsubscribeSpecialBuy(Action refresh) { }

    public static bool PointerOverOverlay()
    {
        var host = GameHost.Current;
        return PointerSystem.For(host).IsOverUi(host.Input.PointerPosition);
    }

    // ---- texts ----
    public static int Language => (int)MultiLanguage.Instance.GetCurrent().Type;
    public static bool IsRightToLeft => MultiLanguage.Instance.GetCurrent().RTL;
    public static string EndTheDayQuestion() => LCustomText.I is { } t ? LCustomText.Text(t.Message_Ask_EndTheDay) : "";
    public static string CoinText(string amount) => MultiLanguage.Instance.GetCoinText(amount);
    public static string Persian(string text) => PersianLang.Shape(text);
    public static string TimeString(int seconds) => MathHelper.GetTimeString(Math.Max(0, seconds));
    public static string WithComma(int value) => MathHelper.GetStringWithComma(value);

    // ---- conversations ----
    public static void PlayConversation(ConversationData data, Action<bool> onEnd)
    {
        if (ConversationSystem.Instance is { } system) system.PlayConversation(data, onEnd);
        else onEnd(true);
    }
}

/// <summary>The market's view of the booster kinds (same numbers as the booster database).</summary>
public enum BoosterKind { DoubleCoin = 0, ExtraPatience = 1, ShowItemsInfo = 2 }
