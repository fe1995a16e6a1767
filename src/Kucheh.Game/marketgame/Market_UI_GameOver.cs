using System.Numerics;
using Kucheh.Game.Economy;
using Kucheh.Platform.Core;

namespace Kucheh.Game.MarketGame;

/// <summary>The day's accounts; credits the earnings to the real balance with flying coins.</summary>
public sealed class Market_UI_GameOver : Behaviour
{
    public string itemsValueText = "", bagsValueText = "", customersValueText = "";
    public string peykValueText = "", mascotValueText = "", totalValueText = "";
    public Vector2 coinSpawnRect = new(960f, 560f);
    public SceneObject[] particlesObj = [];
    public SceneObject? doubleCoinObj;
    public float LightRotation;
    public float lightRotateSpeed = 40f;
    public string winSfx = "win";
    public bool canClick;
    public int coin;
    /// <summary>Seconds the opening animation takes before it calls <see cref="OnFinishShowingPage"/>.</summary>
    public float ShowTime = 1f;

    /// <summary>The day's total before the booster, and what reached the real balance.</summary>
    public int DayTotal { get; private set; }
    public int Credited { get; private set; }
    public int CoinsFlown { get; private set; }
    public event Action<int>? OnCredited;

    public void Active()
    {
        canClick = false;
        Object.SetActive(true);
        MarketAudio.Of(Host).Play(winSfx);
        var m = Market.Instance!;
        doubleCoinObj?.SetActive(m.IsBooster_DoubleCoin);
        var f = m.GetFaridCut();
        var j = m.GetJavadCut();
        itemsValueText = MarketTexts.WithComma(m.itemTrashCoins);
        bagsValueText = MarketTexts.WithComma(m.bagCoins);
        customersValueText = "+" + MarketTexts.WithComma(m.itemCoins);
        peykValueText = f <= 0 ? "-" : "+" + MarketTexts.WithComma(f);
        mascotValueText = j <= 0 ? "-" : "+" + MarketTexts.WithComma(j);
        var total = m.CurrentCoin + f + j;
        DayTotal = total;
        foreach (var p in particlesObj) p.SetActive(false);
        if (total > 0 && particlesObj.Length > 0) particlesObj[Host.Random.Range(0, particlesObj.Length)].SetActive(true);
        totalValueText = MarketTexts.CoinText(MarketTexts.WithComma(Math.Max(total, 0)));
        coin = Math.Max(total, 0);
        // The credit runs on real time: a pause on this page must not hold the day's coins back.
        Invoke(OnFinishShowingPage, ShowTime, realTime: true);
    }

    /// <summary>How many coins fly for a day's total.</summary>
    public static int CoinsFor(int coin) => Math.Clamp(coin / 50, 1, 15);

    public void OnFinishShowingPage()
    {
        CoinSystem.InstanceOrNull?.SetState(CoinSystem.VisibilityState.IsShowen);
        if (coin == 0)
        {
            canClick = true;
            return;
        }
        CoinsFlown = CoinsFor(coin);
        var from = Market.Instance?.CameraController.OverlayToWorld(coinSpawnRect) ?? Vector3.Zero;
        FlyCoins("GameOverCoin", from, CoinsFlown, () =>
        {
            if (Market.Instance is { IsBooster_DoubleCoin: true }) coin *= BoosterDB.Instance.GetBooster(BoosterDB.BoosterType.DoubleCoin)?.Value ?? 0;
            CoinSystem.AddCoinOrSaved(coin, false);
            Credited = coin;
            canClick = true;
            OnCredited?.Invoke(coin);
        });
    }

    /// <summary>
    /// Flies coins from a point of the market's overlay to the coin board; <paramref name="onArrived"/> runs when
    /// the first lands. Without a visualizer or a board to fly to, the coins are credited at once rather than never.
    /// </summary>
    private static void FlyCoins(string id, Vector3 fromWorld, int count, Action onArrived)
    {
        if (CoinVisualizer.InstanceOrNull is { } v && CoinSystem.InstanceOrNull?.CoinPos is { } target && v.Coins.Length > 0)
            v.ShowCoin(id, fromWorld, target, count, onArrived);
        else onArrived();
    }

    public void OnResetClick()
    {
        if (!canClick) return;
        canClick = false;
        MainManager.Instance?.PlayMarketGame();
    }

    public void OnGoNeighborhood()
    {
        if (!canClick) return;
        canClick = false;
        MainManager.Instance?.PlayStory();
    }

    public void Deactive() => Object.SetActive(false);

    protected override void Update() => LightRotation += lightRotateSpeed * DeltaTime;
}
