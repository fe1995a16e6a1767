using System.Globalization;
using Kucheh.Game.Online;
using Kucheh.Game.Story;
using Kucheh.Game.World;
using Kucheh.Platform.Core;
using Kucheh.Platform.Input;

namespace Kucheh.Game.Economy;

/// <summary>
/// The player's coins and gems: the balances in the saved data, the only way to add or spend them, and the two
/// boards in the corner with their running counters, floating "+N"/"-N" numbers and the discount badge.
/// </summary>
public sealed partial class CoinSystem : Behaviour
{
    public const string COIN_PREFS_NAME = "Coin";
    public const string GEM_PREFS_NAME = "Gem";
    public const int DefaultCoin = 1000;
    public const int DefaultGem = 0;

    /// <summary>The discount word, stored shaped and in visual order.</summary>
    public const string DiscountWord = "ﻒﯿﻔﺨﺗ %";

    /// <summary>A discount badge's text for the price ratio <paramref name="r"/> (below 1): the word and the percentage off.</summary>
    public static string DiscountBadgeText(float r) => DiscountWord + ((1f - r) * 100f).ToString("G7", CultureInfo.InvariantCulture);

    public enum VisibilityState { IsShowen = 0, IsHidden = 1 }

    /// <summary>One running counter.</summary>
    public sealed class lerpClass
    {
        public int index;
        public int lerpStart;
        public int lerpTarget;
        public int lerpCurrent;
        public float lerpT;
        public float lerpF;
        public Action? goLerp_result;
        public bool isDone;
        internal int lastShown = int.MinValue;
    }

    private static CoinSystem? _refrence;

    public static CoinSystem Instance => _refrence!;

    /// <summary>The coin system of this game, or null before the core objects exist.</summary>
    public static CoinSystem? InstanceOrNull => _refrence is { IsAttached: true } r && !r.Object.IsDestroyed ? r : null;

    [ResetOnNewHost]
    internal static void ResetStatics() => _refrence = null;

    // Scene values.
    public Transform? CoinPos;
    /// <summary>The sound of a visible change.</summary>
    public Action? Sfx;
    public float BoardMinSize = 150f;
    public float BoardMaxSize = 420f;
    public float EechLetterSize = 26f;
    public Transform? CoinBoardEndTransform;
    public Transform? GemBoardEndTransform;
    public CoinSystem_AddNumber[] AddNumbers = [];
    public float LerpDuration = 1f;

    // Run-time state.
    public float _discount = 1f;
    public VisibilityState _currentState;
    public readonly List<lerpClass> Lerps = new();
    public float timeScaleRatio = 1f;
    public float coinBoardTargetX;
    public float gemBoardTargetX;
    public CoinSystem_AddNumber? AN_AC, AN_UC, AN_AG, AN_UG;

    /// <summary>What the coin counter shows.</summary>
    public string CoinTextValue { get; private set; } = "";
    public string GemTextValue { get; private set; } = "";
    /// <summary>The boards' current widths (they ease toward their targets).</summary>
    public float CoinBoardWidth { get; set; }
    public float GemBoardWidth { get; set; }
    /// <summary>The boards' animator flag "IsShowen".</summary>
    public bool AnimatorIsShowen { get; private set; }
    public bool DiscountBoardActive { get; private set; }
    /// <summary>What the discount badge says.</summary>
    public string DiscountText { get; private set; } = "";

    private Action<float>? _discountHandler;
    private IServerSystem? _discountSource;
    private readonly List<lerpClass> _done = new();

    public int Coin
    {
        get => EconomyData.GetInt(COIN_PREFS_NAME, DefaultCoin);
        set => EconomyData.SetInt(COIN_PREFS_NAME, value);
    }

    public int Gem
    {
        get => EconomyData.GetInt(GEM_PREFS_NAME, DefaultGem);
        set => EconomyData.SetInt(GEM_PREFS_NAME, value);
    }

    public VisibilityState CurrentState
    {
        get => _currentState;
        set => SetState(value);
    }

    public bool IsVisible() => _currentState == VisibilityState.IsShowen;

    protected override void Awake()
    {
        _refrence = this;
        RefreshSizes();
        CoinBoardWidth = coinBoardTargetX;
        GemBoardWidth = gemBoardTargetX;
        SetState(VisibilityState.IsHidden);
        SetDiscountBadge(false, "");
        ViewAwake();
    }

    protected override void Start()
    {
        _discountHandler = OnDiscountPrice;
        _discountSource = Host.Service<IServerSystem>();
        _discountSource.OnDiscountPrice += _discountHandler;
    }

    protected override void OnDestroy()
    {
        if (_discountSource is not null) _discountSource.OnDiscountPrice -= _discountHandler;
        if (_refrence != this) return;
        _refrence = null;
    }

    /// <summary>The boards live under the core object and survive every scene.</summary>
    [CoreService(10)]
    internal static void BuildUnderCore(SceneObject core, GameHost host) => CoinBoards.Build(core);

    public void SetState(VisibilityState state)
    {
        if (state != _currentState) Host.Service<IMainMusic>().Click();
        _currentState = state;
        AnimatorIsShowen = state == VisibilityState.IsShowen;
        ViewStateChanged();
    }

    // A balance is 32-bit: a gain that would pass the largest value stops there instead of wrapping negative.
    private static int ClampedSum(int balance, int value) => (int)Math.Clamp((long)balance + value, int.MinValue, int.MaxValue);

    public void AddCoin(int value, bool mute)
    {
        var old = Coin;
        var now = ClampedSum(old, value);
        Coin = now;
        ReportGain(CurrencyDB.CurrencyType.Coin, value);
        if (!IsVisible())
        {
            JumpText(0, now);
            return;
        }
        if (!mute) Sfx?.Invoke();
        goLerp(0, old, now, null);
        AN_AC ??= GetFree();
        AN_AC?.Active(now - old, CoinBoardEndTransform, () => AN_AC = null);
    }

    public void AddGem(int value)
    {
        var old = Gem;
        var now = ClampedSum(old, value);
        Gem = now;
        ReportGain(CurrencyDB.CurrencyType.Gem, value);
        if (!IsVisible())
        {
            JumpText(1, now);
            return;
        }
        Sfx?.Invoke();
        goLerp(1, old, now, null);
        AN_AG ??= GetFree();
        AN_AG?.Active(now - old, GemBoardEndTransform, () => AN_AG = null);
    }

    /// <summary>The coin balance, also in a scene tested on its own (no core): then the saved one.</summary>
    public static int CurrentCoin => InstanceOrNull?.Coin ?? EconomyData.GetInt(COIN_PREFS_NAME, DefaultCoin);

    /// <summary>
    /// Spends coins through the coin system. A scene tested on its own has no core: there the same rules run on the
    /// saved balance (a short balance changes nothing, reports false and may open the shop), without the boards.
    /// </summary>
    public static void UseCoinOrSaved(int value, bool showStoreNotEnough, Action<bool>? onResult)
    {
        if (InstanceOrNull is { } coins)
        {
            coins.UseCoin(value, showStoreNotEnough, onResult);
            return;
        }
        var have = CurrentCoin;
        if ((long)have - value < 0)
        {
            onResult?.Invoke(false);
            if (showStoreNotEnough) GameHost.Current.Service<ICurrencyShop>().ShowTab(CurrencyShop.Tab.Coin);
            return;
        }
        EconomyData.SetInt(COIN_PREFS_NAME, ClampedSum(have, -value));
        onResult?.Invoke(true);
    }

    /// <summary>Adds coins through the coin system, or to the saved balance in a scene tested on its own.</summary>
    public static void AddCoinOrSaved(int value, bool mute)
    {
        if (InstanceOrNull is { } coins) coins.AddCoin(value, mute);
        else EconomyData.SetInt(COIN_PREFS_NAME, ClampedSum(CurrentCoin, value));
    }

    private void ReportGain(CurrencyDB.CurrencyType type, int value)
        => Host.Service<IEventCollector>().AddCurrency(type, EventCollector.ResourceItem.Reward, value, "none");

    public void UseCoin(int value, bool showStoreNotEnough, Action<bool>? onResult) => Spend(0, value, showStoreNotEnough, onResult);

    public void UseGem(int value, bool showStoreNotEnough, Action<bool>? onResult) => Spend(1, value, showStoreNotEnough, onResult);

    // Coins (0) and gems (1) are spent alike: a short balance changes nothing and may open the shop on its tab.
    private void Spend(int index, int value, bool showStoreNotEnough, Action<bool>? onResult)
    {
        var coins = index == 0;
        var old = coins ? Coin : Gem;
        if ((long)old - value < 0)
        {
            onResult?.Invoke(false);
            if (showStoreNotEnough) Host.Service<ICurrencyShop>().ShowTab(coins ? CurrencyShop.Tab.Coin : CurrencyShop.Tab.Gem);
            return;
        }
        var now = ClampedSum(old, -value);
        if (coins) Coin = now;
        else Gem = now;
        if (!IsVisible()) JumpText(index, now);
        else
        {
            Sfx?.Invoke();
            goLerp(index, old, now, null);
            if (coins)
            {
                AN_UC ??= GetFree();
                AN_UC?.Active(now - old, CoinBoardEndTransform, () => AN_UC = null);
            }
            else
            {
                AN_UG ??= GetFree();
                AN_UG?.Active(now - old, GemBoardEndTransform, () => AN_UG = null);
            }
        }
        onResult?.Invoke(true);
    }

    /// <summary>Runs counter <paramref name="index"/> (0 coins, 1 gems) from start to end on real time.</summary>
    public void goLerp(int index, int start, int end, Action? result)
    {
        if (Host.Clock.TimeScale == 0f)
        {
            JumpText(index, end);
            return;
        }
        Lerps.RemoveAll(l => l.index == index);
        Lerps.Add(new lerpClass { index = index, lerpStart = start, lerpTarget = end, lerpCurrent = start, goLerp_result = result });
    }

    public void RefreshSizes()
    {
        RefreshCoinText(-1);
        RefreshGemText(-1);
    }

    public void RefreshCoinText(int coin)
    {
        if (coin == -1) coin = Coin;
        CoinTextValue = EconomyData.WithComma(coin);
        coinBoardTargetX = BoardTarget(CoinTextValue);
        ViewTextsChanged();
    }

    public void RefreshGemText(int gem)
    {
        if (gem == -1) gem = Gem;
        GemTextValue = EconomyData.WithComma(gem);
        gemBoardTargetX = BoardTarget(GemTextValue);
        ViewTextsChanged();
    }

    private float BoardTarget(string text) => MathF.Min(BoardMaxSize, MathF.Max(BoardMinSize, EechLetterSize * text.Length));

    // Writes the counter at once; a run still going on that board would write its older target over it.
    private void JumpText(int index, int value)
    {
        for (var i = Lerps.Count - 1; i >= 0; i--)
            if (Lerps[i].index == index) Lerps.RemoveAt(i);
        RefreshText(index, value);
    }

    private void RefreshText(int index, int value)
    {
        if (index == 0) RefreshCoinText(value);
        else RefreshGemText(value);
    }

    public Transform? GetWorldCoinPos() => CoinPos;

    public CoinSystem_AddNumber? GetFree()
    {
        foreach (var n in AddNumbers)
            if (n is not null && !n.Object.ActiveSelf) return n;
        return null;
    }

    public void OnClickCoinBoard() => Host.Service<ICurrencyShop>().ShowTab(CurrencyShop.Tab.Coin);

    public void OnClickGemBoard() => Host.Service<ICurrencyShop>().ShowTab(CurrencyShop.Tab.Gem);

    /// <summary>The backend's price ratio: below 1 shows the badge with the percentage off.</summary>
    public void OnDiscountPrice(float r)
    {
        _discount = r;
        if (r < 1f) SetDiscountBadge(true, DiscountBadgeText(r));
        else SetDiscountBadge(false, DiscountText);
    }

    private void SetDiscountBadge(bool active, string text)
    {
        DiscountBoardActive = active;
        DiscountText = text;
        ViewDiscountChanged();
    }

    protected override void Update()
    {
        if (Host.DevelopmentBuild)
        {
            if (Host.Input.WasPressed(Key.LeftAlt)) AddCoin(1000, false);
            if (Host.Input.WasPressed(Key.RightControl)) AddGem(1000);
        }

        var scale = Host.Clock.TimeScale;
        timeScaleRatio = scale > 0f ? 1f / scale : 1f;
        if (Lerps.Count > 0)
        {
            // Real time, so a run under way still ends while the game is paused.
            var step = UnscaledDeltaTime;
            foreach (var l in Lerps)
            {
                l.lerpT += step;
                l.lerpF = l.lerpT / LerpDuration;
                if (l.lerpF < 1f)
                {
                    var f = Math.Clamp(l.lerpF, 0f, 1f);
                    l.lerpCurrent = (int)Math.Round(l.lerpStart + ((double)l.lerpTarget - l.lerpStart) * f, MidpointRounding.ToEven);
                }
                else if (!l.isDone)
                {
                    l.lerpCurrent = l.lerpTarget;
                    l.goLerp_result?.Invoke();
                    l.isDone = true;
                }
                // The text only changes when the shown number does (no new string every frame).
                if (l.lerpCurrent != l.lastShown || l.isDone)
                {
                    l.lastShown = l.lerpCurrent;
                    RefreshText(l.index, l.lerpCurrent);
                }
                if (l.isDone) _done.Add(l);
            }
            foreach (var l in _done) Lerps.Remove(l);
            _done.Clear();
        }

        var k = Math.Clamp(DeltaTime * 5f, 0f, 1f);
        if (MathF.Abs(CoinBoardWidth - coinBoardTargetX) > 1f) CoinBoardWidth += (coinBoardTargetX - CoinBoardWidth) * k;
        if (MathF.Abs(GemBoardWidth - gemBoardTargetX) > 1f) GemBoardWidth += (gemBoardTargetX - GemBoardWidth) * k;
        ViewFrame();
    }
}
