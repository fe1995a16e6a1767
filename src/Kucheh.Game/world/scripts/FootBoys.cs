/*
 * Shows either the hired worker with his payout point or the offer to hire him, as the offline
 * worker service reports it, and handles the taps on both. Refresh sets the scene objects from
 * that service, shortly after the start and again after a hire. A payout tap offers an advert when
 * one may be shown and otherwise just tells the sum; either way the coins are handed over in Pay.
 * Both taps freeze the character first, so each way out must unfreeze it: the hiring callback does
 * so itself, the payout relies on Pay.
 */
using System.Globalization;
using Kucheh.Game.Ads;
using Kucheh.Game.App;
using Kucheh.Game.Economy;
using Kucheh.Game.Online;
using Kucheh.Game.Text;
using Kucheh.Platform.Core;
using Kucheh.Platform.Localization;

namespace Kucheh.Game.World.Scripts;

/// <summary>
/// Bahador in front of the market: the hired worker who sells while the game is closed, and the point where his
/// takings are paid out, doubled for watching an advert.
/// </summary>
public sealed class FootBoys : Behaviour
{
    public const string Place = "offlineWorker";

    public SceneObject[] Workers = [];
    public SceneObject[] GiveCoinInteract = [];
    public SceneObject? BuyInteract;
    public int ratio = 1;
    public bool saidIntro;

    private IOfflineWorker Worker => Host.Service<IOfflineWorker>();

    protected override void Start() => Invoke(Refresh, 0.3f);

    public void Refresh()
    {
        foreach (var p in GiveCoinInteract) p.SetActive(false);
        BuyInteract?.SetActive(false);
        var worker = Worker;
        if (worker.IsPurchased)
        {
            // The inner Max keeps the upper bound at zero or more, since Clamp throws when it lies
            // below the lower one, as it would with no Workers. With three workers, an index of 5
            // shows the last, Workers[2].
            var index = Math.Clamp(worker.WorkerIndex, 0, Math.Max(0, Workers.Length - 1));
            for (var i = 0; i < Workers.Length; i++) Workers[i].SetActive(i == index);
            if (index < GiveCoinInteract.Length) GiveCoinInteract[index].SetActive(worker.Coin > 0);
            return;
        }
        foreach (var w in Workers) w.SetActive(true);
        BuyInteract?.SetActive(true);
    }

    public void OnBuyClick()
    {
        Story.Story_GamePlay.Instance?.FreezeCharacter();
        saidIntro = true;
        Worker.ShowPage(chosen =>
        {
            if (chosen)
            {
                BuyInteract?.SetActive(false);
                Refresh();
            }
            Story.Story_GamePlay.Instance?.UnFreeze();
        });
    }

    public void OnGetCoinClick()
    {
        Story.Story_GamePlay.Instance?.FreezeCharacter();
        // Set back on each tap, or a 2 left by an earlier advert would double this payout too.
        ratio = 1;
        var n = Worker.Coin.ToString(CultureInfo.InvariantCulture);
        var ads = Host.Service<IInterestialAdManager>();
        // Without a keeper of the daily cap there is no cap to reach.
        if ((AdTiming.Instance?.CanPlay() ?? true) && ads.IsAdAvailable)
        {
            MessageBox.Ask(LCustomText.Text(new LocalizedString("Scripts", "Worker/AskDouble1"), n), LCustomText.Text("Scripts", "Worker/AskDouble2"), yes =>
            {
                if (!yes)
                {
                    Pay();
                    return;
                }
                ads.ShowAd((result, _) =>
                {
                    switch (result)
                    {
                        case AdShowResult.Showed:
                        case AdShowResult.Installed:
                            ratio = 2;
                            break;
                        case AdShowResult.Failed:
                        case AdShowResult.CancelledByUser:
                            MessageBox.Tell(LCustomText.Text("Scripts", "Worker/AdNeeded1"), LCustomText.Text("Scripts", "Worker/AdNeeded2"), static () => { });
                            break;
                    }
                    // Also reached after a failed or cancelled advert; ratio is still 1 then, so
                    // the plain sum is paid.
                    Pay();
                }, Place, false);
            });
            return;
        }
        MessageBox.Tell(LCustomText.Text(new LocalizedString("Scripts", "Worker/Income"), n), "", Pay);
    }

    private void Pay()
    {
        var worker = Worker;
        var index = worker.WorkerIndex;
        if (index >= 0 && index < GiveCoinInteract.Length) GiveCoinInteract[index].SetActive(false);
        // Must come before ResetCoin, as the sum is read from the worker here: 40 coins at ratio 2
        // add 80.
        CoinSystem.InstanceOrNull?.AddCoin(ratio * worker.Coin, false);
        worker.ResetCoin();
        Story.Story_GamePlay.Instance?.UnFreeze();
    }
}
