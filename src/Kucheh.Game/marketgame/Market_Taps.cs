/*
 * Turns taps on goods, bags, the give button and the bin into the steps of a sale. Each handler
 * checks that play is on and the seller is free, and if the place is out of reach it sends him to
 * the nearest stop. The usual order is bag, items, then give or throw; OnBagPickedUp opens the
 * bag's state and OnBagDrop clears it.
 */
namespace Kucheh.Game.MarketGame;

public sealed partial class Market
{
    public void OnClickItem(Market_Item item)
    {
        if (!IsGamePlay() || !Seller.CanDoAction()) return;
        var pos = item.GetWorldPos();
        if (!IsPositionOk(pos))
        {
            // There is no callback, so the walk only brings the seller near and the item needs
            // another tap.
            Seller.Movement.MoveToPos(SellerStops.GetNearStop(pos.X), null);
            return;
        }
        Seller.LookAt(pos);
        if (!Seller.IsHaveBag)
        {
            BagShelf.Dance();
            return;
        }
        if (currentItem.Count >= currentCapacity)
        {
            BagInfo.Alert();
            return;
        }
        UseCoin(ItemTakeCost(), CoinType.Item, pos);
        currentItem.Add(item);
        BagInfo.AddItem(item);
        Seller.PickItem();
        BagControl.Refresh(currentItem.Count, currentCapacity);
        if (IsTutorial) Tutorial?.OnPickItem();
    }

    public void OnBagClick(Bag bag)
    {
        if (!IsGamePlay()) return;
        // The guided day accepts only a bag that holds exactly as many items as the customer
        // wants.
        if (IsTutorial && !(CustomerManager.IsThereCustomer() && bag.Capacity == CustomerManager.CurrentItemsCount())) return;
        if (lastBag is not null || !Seller.CanDoAction()) return;
        var pos = bag.GetPos();
        if (!IsPositionOk(pos))
        {
            // A remembered bag blocks further bag taps during the walk. It is cleared on arrival
            // before the retry, which would otherwise be refused by the check above.
            lastBag = bag;
            Seller.Movement.MoveToPos(SellerStops.GetNearStop(pos.X), () =>
            {
                lastBag = null;
                OnBagClick(bag);
            });
            return;
        }
        Seller.PickUpBag(bag);
        if (IsTutorial) Tutorial?.OnPickBag();
    }

    public void OnBagPickedUp(Bag bag)
    {
        // A pick that finishes after the bell is not charged and opens no panel.
        if (!IsGamePlay()) return;
        currentBag = bag;
        bag.PayPrice();
        currentCapacity = bag.Capacity;
        currentItem.Clear();
        BagInfo.ShowBag(bag);
        BagControl.Active();
        BagControl.Refresh(0, currentCapacity);
    }

    public void OnGiveClick()
    {
        if (!IsGamePlay() || TutorialBlock || !Seller.CanDoAction() || !Seller.IsHaveBag || !CustomerManager.CanGiveBag()) return;
        // The guided day hands over only the bag the tips ask for.
        if (IsTutorial && Tutorial is { } tutorial && !tutorial.IsBagReady(currentItem)) return;
        var buy = CustomerManager.buyPos;
        if (!IsPositionOk(buy))
        {
            // The walk to the customer runs at double speed, and normal speed returns before the
            // retry.
            Seller.SetSpeed(2f);
            Seller.Movement.MoveToPos(SellerStops.GetNearStop(buy.X), () =>
            {
                Seller.SetSpeed(1f);
                OnGiveClick();
            });
            return;
        }
        // The customer must get the items before OnBagDrop clears that same list.
        CustomerManager.GiveBag(currentItem, currentCapacity);
        OnBagDrop();
        Seller.GiveBag(buy);
        if (IsTutorial) Tutorial?.OnGiveItem();
    }

    public void OnBagDrop()
    {
        currentCapacity = 0;
        currentBag = null;
        currentItem.Clear();
        BagInfo.HideBag();
        BagControl.Deactive();
    }

    public void OnTrashClick()
    {
        if (IsGamePlay()) Seller.ThrowBag();
    }
}
