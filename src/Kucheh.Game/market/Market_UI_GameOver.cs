/*
 * Shows the day's accounts and pays them into the player's balance. Active reads the market's
 * sums, fills the texts and schedules OnFinishShowingPage, which sends coins flying and books the
 * money in their callback. The two leave buttons stay dead behind canClick until that callback has
 * run, or until a day without earnings has skipped it. Active therefore has to come first, while a
 * Market instance exists.
 */
using System.Numerics;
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
        itemsValueText = MarketLinks.WithComma(m.itemTrashCoins);
        bagsValueText = MarketLinks.WithComma(m.bagCoins);
        customersValueText = "+" + MarketLinks.WithComma(m.itemCoins);
        // A cut of zero or less shows as a dash, yet it still enters the total below with its
        // sign.
        peykValueText = f <= 0 ? "-" : "+" + MarketLinks.WithComma(f);
        mascotValueText = j <= 0 ? "-" : "+" + MarketLinks.WithComma(j);
        var total = m.CurrentCoin + f + j;
        DayTotal = total;
        foreach (var p in particlesObj) p.SetActive(false);
        if (total > 0 && particlesObj.Length > 0) particlesObj[Host.Random.Range(0, particlesObj.Length)].SetActive(true);
        totalValueText = MarketLinks.CoinText(MarketLinks.WithComma(Math.Max(total, 0)));
        // DayTotal may be negative, but the amount to pay out stops at zero, so a bad day never
        // takes money from the balance.
        coin = Math.Max(total, 0);
        // The credit runs on real time: a pause on this page must not hold the day's coins back.
        Invoke(OnFinishShowingPage, ShowTime, realTime: true);
    }

    /// <summary>How many coins fly for a day's total.</summary>
    public static int CoinsFor(int coin) => Math.Clamp(coin / 50, 1, 15);

    public void OnFinishShowingPage()
    {
        MarketLinks.SetCoinBoards(true);
        // Nothing to pay: no coins fly, OnCredited is not raised, and the buttons open at once.
        if (coin == 0)
        {
            canClick = true;
            return;
        }
        CoinsFlown = CoinsFor(coin);
        var from = Market.Instance?.CameraController.OverlayToWorld(coinSpawnRect) ?? Vector3.Zero;
        MarketLinks.FlyCoins("GameOverCoin", from, CoinsFlown, () =>
        {
            // The booster is applied only when the coins land, so the shown total, DayTotal and
            // the number of flying coins all come from the unboosted sum.
            if (Market.Instance is { IsBooster_DoubleCoin: true }) coin *= MarketLinks.BoosterValue(BoosterKind.DoubleCoin);
            MarketLinks.AddCoin(coin, false);
            Credited = coin;
            canClick = true;
            OnCredited?.Invoke(coin);
        });
    }

    public void OnResetClick()
    {
        if (!canClick) return;
        // Closed again before leaving, so a second tap on either button cannot start another scene
        // change.
        canClick = false;
        MarketLinks.PlayMarketGame();
    }

    public void OnGoNeighborhood()
    {
        if (!canClick) return;
        canClick = false;
        MarketLinks.PlayStory();
    }

    public void Deactive() => Object.SetActive(false);

    protected override void Update() => LightRotation += lightRotateSpeed * DeltaTime;
}
