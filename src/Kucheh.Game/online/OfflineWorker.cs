using Kucheh.Platform.Core;

namespace Kucheh.Game.Online;

/// <summary>
/// Bahador, the worker who earns coins while the game is closed: the away income by the owned tier's hourly rate
/// and cap, the last-seen clock, and the page on which a tier is chosen.
/// </summary>
public sealed class OfflineWorker : Behaviour, IOfflineWorker
{
    public const string LastTimeKey = "OWLs";
    public const string WorkerIndexKey = "OWLs_WorkerIndex";
    public const string PurchasedKey = "Bahador_Purchased";
    private const long TicksPerMinute = 600000000L;

    private static OfflineWorker? _refrence;

    public static OfflineWorker? Instance => _refrence;

    public int fakeMinutes;
    public float SaveTimeStep = 120f;
    public float lastTimeSave;
    public int[] InComeInHour = [60, 120];
    public int[] MaxInCome = [500, 1500];
    public int coin;
    public SceneObject? BuyPage;
    private Action<bool>? _shopResult;
    private bool _checked;

    public int WorkerIndex
    {
        get => UserData.GetInt(WorkerIndexKey, 0);
        private set => UserData.SetInt(WorkerIndexKey, value);
    }

    public bool IsPurchased
    {
        get => UserData.GetBool(PurchasedKey, false);
        private set => UserData.SetBool(PurchasedKey, value);
    }

    public int LastTimeInGame
    {
        get => UserData.GetInt(LastTimeKey, 0);
        private set => UserData.SetInt(LastTimeKey, value);
    }

    public int Coin => coin;

    public bool IsCoinAvailble => coin > 0;

    /// <summary>True while the tier page is open.</summary>
    public bool PageShown => BuyPage is { ActiveSelf: true };

    public int GetInComeInHour() => Tier(InComeInHour);

    public int GetMaxInCome() => Tier(MaxInCome);

    // A stored tier that this build does not know reads as the first one instead of failing the payout.
    private int Tier(int[] table) => table.Length == 0 ? 0 : table[(uint)WorkerIndex < (uint)table.Length ? WorkerIndex : 0];

    [ResetOnNewHost]
    internal static void ResetStatics() => _refrence = null;

    protected override void Awake()
    {
        _refrence = this;
        Host.RegisterUnlessTaken<IOfflineWorker>(this);
        BuyPage?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        Host.Unregister<IOfflineWorker>(this);
        if (_refrence == this) _refrence = null;
    }

    protected override void Start()
    {
        if (_checked) return;
        _checked = true;
        checkReward();
    }

    /// <summary>The device's local time in whole minutes since 1 January of year 1.</summary>
    public int NowMinutes() => MinutesOf(Host.Device.LocalNow);

    public static int MinutesOf(DateTime t) => (int)Math.Clamp(t.Ticks / TicksPerMinute, int.MinValue, int.MaxValue);

    private void checkReward()
    {
        var minutes = (long)NowMinutes() + fakeMinutes - LastTimeInGame;
        Host.Log.Info("TimeOut: " + minutes.ToString(System.Globalization.CultureInfo.InvariantCulture));
        coin = Income(GetInComeInHour(), GetMaxInCome(), minutes);
        Host.Log.Info("Coin: " + coin.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Coins for <paramref name="minutes"/> away at <paramref name="perHour"/>, halved under ten minutes, rounded
    /// half to even, at most <paramref name="cap"/>.
    /// </summary>
    public static int Income(int perHour, int cap, long minutes)
    {
        if (minutes <= 0) return 0;
        var income = perHour / 60f * minutes;
        if (minutes < 10) income *= 0.5f;
        var rounded = MathF.Round(income, MidpointRounding.ToEven);
        if (float.IsNaN(rounded) || rounded >= int.MaxValue) return cap;
        return Math.Max(0, Math.Min((int)rounded, cap));
    }

    protected override void Update()
    {
        if (coin > 0) return;
        var now = Host.Clock.Time;
        if (now > lastTimeSave + SaveTimeStep)
        {
            lastTimeSave = now;
            LastTimeInGame = NowMinutes();
        }
    }

    public void ResetCoin()
    {
        coin = 0;
        lastTimeSave = Host.Clock.Time;
        LastTimeInGame = NowMinutes();
    }

    public void OnSuccesfullBuy(int index)
    {
        WorkerIndex = index;
        IsPurchased = true;
        ResetCoin();
        BuyPage?.SetActive(false);
    }

    public void ShowPage(Action<bool> result)
    {
        BuyPage?.SetActive(true);
        _shopResult = result;
    }

    public void OnShop_BuyClick(int i)
    {
        OnSuccesfullBuy(i);
        _shopResult?.Invoke(true);
    }

    public void OnShop_CloseClick()
    {
        BuyPage?.SetActive(false);
        _shopResult?.Invoke(false);
    }
}
