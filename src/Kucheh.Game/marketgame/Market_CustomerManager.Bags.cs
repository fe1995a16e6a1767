/*
 * Judges a bag against the current customer's wishes, pays for a finished order and walks the
 * customer out. Served flags stay set between bags, so an order may be filled in several goes.
 * Once every wish is served, or when patience or the day runs out, CustomerLeave starts a chain of
 * delayed steps: WalkOut, OnCustomerGone, then NextCustomer, which brings in the next one while
 * the day is still running.
 */
namespace Kucheh.Game.MarketGame;

public sealed partial class Market_CustomerManager
{
    public void GiveBag(IReadOnlyList<Market_Item> items, int maxBag)
    {
        var empty = maxBag - items.Count;
        var wrong = 0;
        var correct = 0;
        for (var g = 0; g < items.Count; g++)
        {
            var found = false;
            for (var i = 0; i < currentCustomerList.Count; i++)
            {
                // Each good uses up one unserved wish. For wishes A, A, B and a bag of A, C, only
                // the first A is marked and C counts as wrong.
                if (currentCustomerListBool[i] || currentCustomerList[i] != items[g]) continue;
                currentCustomerListBool[i] = true;
                found = true;
                break;
            }
            if (found) correct++;
            else wrong++;
        }
        if (wrong > 0 || empty > 0)
        {
            // One penalty per bag, however many goods are wrong or places empty; a full bag of
            // right goods costs nothing.
            TimeBoard.Wrong();
            // The guided day cannot be lost: its customer's patience stands still whatever she is given.
            if (Market is not { IsTutorial: true }) currentWaitTime += maxWaitTime * WrongPenaltyTime;
        }
        CustomerInfo.Refresh(currentCustomerListBool);
        if (currentCustomer is not null)
            OnBagJudged?.Invoke(currentCustomer, Judge(correct, wrong));

        for (var i = 0; i < currentCustomerListBool.Count; i++)
            if (!currentCustomerListBool[i]) return;

        CustomerInfo.Done(currentCustomerListBool);
        var market = Market;
        var pay = 0;
        if (market is not null)
        {
            var price = market.GetRealPrice(Market_Items.Instance?.BasicPrice ?? 0);
            pay = price * currentCustomerList.Count;
        }
        var coin = GetFreeCoin();
        if (coin is not null)
        {
            var p = pay;
            // The amount is fixed now, but the money is added only when the coin is tapped or its
            // time runs out.
            coin.Active(() => Market?.AddCoin(p, MarketGame.Market.CoinType.Item, payMoneyPos));
        }
        else
        {
            market?.AddCoin(pay, MarketGame.Market.CoinType.Item, payMoneyPos);
        }
        // Stops the patience clock in Update, so she cannot time out during the delay before
        // leaving.
        isComplete = true;
        Invoke(CustomerLeave, 0.8f);
    }

    private static NpcVoice.VoiceType Judge(int correct, int wrong) => (correct, wrong) switch
    {
        ( > 0, 0) => NpcVoice.VoiceType.GetPocket_Correct,
        ( > 0, > 0) => NpcVoice.VoiceType.GetPocket_Mix,
        (0, > 0) => NpcVoice.VoiceType.GetPocket_Wrong,
        _ => NpcVoice.VoiceType.GetPocket_Empty,
    };

    public void CustomerLeave()
    {
        if (currentCustomer is null) return;
        SetCustomerStatus(false);
        isCustomerLeaving = true;
        CustomerInfo.Deactive();
        TimeBoard.Deactive();
        Invoke(WalkOut, 0.5f);
    }

    private void WalkOut()
    {
        // This replaces the callback of a walk to the counter that is still under way.
        currentCustomer?.MoveToPos(spawnPos.X, OnCustomerGone);
    }

    private void OnCustomerGone()
    {
        isCustomerOn = false;
        currentCustomer?.Deactive();
        currentCustomer = null;
        var market = Market;
        if (market is { IsTutorial: true }) market.Tutorial?.OnCustomerLeft();
        Invoke(NextCustomer, Host.Random.Range(0.5f, 1.5f));
    }

    private void NextCustomer()
    {
        if (isActive && Market is { } m && m.IsGamePlay()) MakeCustomer(-1);
    }
}
