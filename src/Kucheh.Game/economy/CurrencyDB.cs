/*
 * Loads the shop's pack lists from a content asset, checks them, and turns a chosen pack into
 * coins or gems through CoinSystem. The first read of Instance runs Load, and Load runs Validate
 * before handing the object out, so the granting methods work on lists that are not null. Callers
 * choose with a kind number and a position in that kind's array, and learn the outcome through a
 * callback.
 */
using Kucheh.Game.Online;
using Kucheh.Platform.Content;
using Kucheh.Platform.Core;

namespace Kucheh.Game.Economy;

/// <summary>What the currency shop offers, read from "DataBases/CurrencyDB", and carrying out a choice.</summary>
public sealed class CurrencyDB
{
    public const string ResourcePath = "DataBases/CurrencyDB";

    public enum CurrencyType { Coin = 0, Gem = 1, Cash = 2 }

    public sealed class CurrencyBuyPack
    {
        public string Name = "";
        public string FarsiName = "";
        public int Amount;
        public CurrencyType BuyWithCurrency = CurrencyType.Cash;
        public int Price;
        public int[] OtherAmounts = [];
    }

    private static CurrencyDB? _instance;

    public CurrencyBuyPack[] CoinPacks = [];
    public CurrencyBuyPack[] GemPacks = [];
    public CurrencyBuyPack[] Chests = [];
    public CurrencyBuyPack[] SpecialPacks = [];
    public CurrencyBuyPack FirstSpecialOffer = new();

    /// <summary>
    /// Loaded on first use and kept until ResetStatics clears it. When Load throws, nothing is
    /// stored, so the next read tries again.
    /// </summary>
    public static CurrencyDB Instance => _instance ??= Load(ResourcePath);

    [ResetOnNewHost]
    internal static void ResetStatics() => _instance = null;

    /// <summary>Reads and checks the asset; a broken file fails with its name, the place in it and the reason.</summary>
    public static CurrencyDB Load(string resourcePath)
    {
        var db = Resources.Load<CurrencyDB>(resourcePath);
        db.Validate(resourcePath + ".json");
        return db;
    }

    /// <summary>Names the packs by position and checks what the code relies on.</summary>
    public void Validate(string file)
    {
        // A null list becomes an empty one, so the loops below and the shop's item buttons can
        // read Length directly.
        CoinPacks ??= [];
        GemPacks ??= [];
        Chests ??= [];
        SpecialPacks ??= [];
        // Check returns the pack it was given, so the name is set in the same step and replaces
        // one from the asset: index 0 becomes "Coin 1". Chests and special packs keep their own
        // names.
        for (var i = 0; i < CoinPacks.Length; i++) Check(CoinPacks[i], $"CoinPacks[{i}]", file).Name = "Coin " + (i + 1);
        for (var i = 0; i < GemPacks.Length; i++) Check(GemPacks[i], $"GemPacks[{i}]", file).Name = "Gem " + (i + 1);
        for (var i = 0; i < Chests.Length; i++) Check(Chests[i], $"Chests[{i}]", file);
        for (var i = 0; i < SpecialPacks.Length; i++) Check(SpecialPacks[i], $"SpecialPacks[{i}]", file);
        Check(FirstSpecialOffer, "FirstSpecialOffer", file);
        // OnClickBuyWellcomeOffer reads positions 0 and 1. Check has already replaced a null array
        // with an empty one, so that case also ends in this ContentException.
        if (FirstSpecialOffer.OtherAmounts.Length < 2)
            throw new ContentException(file, "$.FirstSpecialOffer.OtherAmounts", "needs two amounts: gems, then coins");
    }

    private static CurrencyBuyPack Check(CurrencyBuyPack? pack, string path, string file)
    {
        if (pack is null) throw new ContentException(file, "$." + path, "a pack is missing");
        pack.OtherAmounts ??= [];
        if (pack.Amount < 0 || pack.Price < 0) throw new ContentException(file, "$." + path, "amounts and prices are never negative");
        return pack;
    }

    /// <summary>Carries out the choice of pack <paramref name="index"/> of kind <paramref name="type"/> (0 coin pack, 1 gem pack, 2 chest, 3 special pack).</summary>
    public void Buy(int type, int index, Action<bool> result)
    {
        // A type outside 0 to 3 matches no case: nothing is granted and result is not called.
        switch (type)
        {
            case 0:
                CoinSystem.Instance.AddCoin(CoinPacks[index].Amount, false);
                result?.Invoke(true);
                break;
            case 1:
                CoinSystem.Instance.AddGem(GemPacks[index].Amount);
                result?.Invoke(true);
                break;
            case 2:
                // The only kind whose outcome is not fixed here: result receives whatever UseGem
                // reports.
                CoinSystem.Instance.UseGem(Chests[index].Price, true, ok => result?.Invoke(ok));
                break;
            case 3:
                CoinSystem.Instance.AddCoin(SpecialPacks[index].Amount, false);
                GameHost.Current.Service<IOfflineWorker>().OnSuccesfullBuy(1);
                result?.Invoke(true);
                break;
        }
    }

    /// <summary>Grants the welcome offer: its gems, then its coins.</summary>
    public void OnClickBuyWellcomeOffer(string cart, Action<bool> result)
    {
        CoinSystem.Instance.AddGem(FirstSpecialOffer.OtherAmounts[0]);
        CoinSystem.Instance.AddCoin(FirstSpecialOffer.OtherAmounts[1], false);
        result?.Invoke(true);
    }
}
