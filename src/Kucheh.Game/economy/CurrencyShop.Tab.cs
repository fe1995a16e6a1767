namespace Kucheh.Game.Economy;

public sealed partial class CurrencyShop
{
    /// <summary>The shop's tabs, as every caller names them.</summary>
    public enum Tab
    {
        Coin = 0,
        Gem = 1,
        SpecialOffer = 2,
        Chest = 3,
        Free = 4,
    }
}
