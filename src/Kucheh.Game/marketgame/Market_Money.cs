/*
 * Does the day's coin accounting for Market. AddCoin and UseCoin change the balance and one
 * running total by type, then notify OnChangeCoin listeners and float the amount at the given
 * place. Prices and the two helpers' cuts are computed on request and rounded to whole coins by
 * MarketMath.
 */
using System.Numerics;

namespace Kucheh.Game.MarketGame;

public sealed partial class Market
{
    public void AddCoin(int coin, CoinType type, Vector3 pos)
    {
        CurrentCoin += coin;
        if (type == CoinType.Item) itemCoins += coin;
        OnChangeCoin?.Invoke(CurrentCoin);
        PriceLogger?.ShowPrice(coin, true, pos);
    }

    public void UseCoin(int coin, CoinType type, Vector3 pos)
    {
        CurrentCoin -= coin;
        // Both cost totals run downward as coins are spent, and whatever is not a bag is booked as
        // item cost.
        if (type == CoinType.Bag) bagCoins -= coin;
        else itemTrashCoins -= coin;
        OnChangeCoin?.Invoke(CurrentCoin);
        PriceLogger?.ShowPrice(coin, false, pos);
    }

    public int GetRealPrice(int price)
    {
        var index = Market_Items.Instance?.CurrentIndex ?? 0;
        // The surcharge is rounded, not the sum. With a ratio of 0.05, index 2 and price 25 it is
        // 2.5, which rounds to 2, so the result is 27.
        return price + MarketMath.RoundEven((decimal)ItemUpgradedAddPriceRatio * index * price);
    }

    /// <summary>What the day pays to take one item off the shelf.</summary>
    public int ItemTakeCost() => MarketMath.RoundEven((decimal)ItemCostRatio * GetRealPrice(Market_Items.Instance?.BasicPrice ?? 0));

    public int GetItemCost() => itemTrashCoins;
    public int GetBagCost() => bagCoins;
    public int GetItemIncome() => itemCoins;

    public int GetFaridCut()
    {
        // Level -1 stands for no helper and gives no cut; a missing MainManager counts the same.
        var level = MainManager.Instance?.GetLastFarid() ?? -1;
        return level < 0 ? 0 : MarketMath.RoundEven((decimal)Ratio(NecessaryInfo.Instance?.FaridBonus, level) * CurrentCoin);
    }

    public int GetJavadCut()
    {
        var level = MainManager.Instance?.GetLastJavad() ?? -1;
        return level < 0 ? 0 : MarketMath.RoundEven((decimal)Ratio(NecessaryInfo.Instance?.JavadBonus, level) * CurrentCoin);
    }

    /// <summary>
    /// A missing table or a level beyond its end gives 0, so the cut vanishes instead of throwing.
    /// </summary>
    private static float Ratio(NecessaryInfo.MarketBonus[]? levels, int level)
        => levels is not null && level >= 0 && level < levels.Length ? levels[level].AddValueRatio : 0f;
}

/// <summary>Whole coins and seconds: nearest integer, halves to the even neighbour.</summary>
public static class MarketMath
{
    // Through decimal, so a ratio such as 0.05 stays 0.05 and 2.5 really is a half.
    public static int RoundEven(decimal value) => (int)Math.Round(value, MidpointRounding.ToEven);

    public static int RoundEven(float value) => RoundEven((decimal)value);
}
