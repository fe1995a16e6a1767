/*
 * Checks the two content databases, CurrencyDB for packs and offers and BoosterDB for boosters,
 * from loading to use. The shipped files are read through Instance, and purchases are followed
 * into the balances, shop tabs, reports and worker grants that EconomyFixture exposes. Booster
 * counts are compared with the saved store. The last test writes damaged JSON to a temporary
 * content folder and checks that the error names the file and the place.
 */
using Kucheh.Game.Economy;
using Kucheh.Platform.Content;

namespace Kucheh.Game.Tests.Economy;

/// <summary>
/// Kept in the shared collection so that it does not run beside the other game tests; one test here
/// changes the static ContentFiles.Root.
/// </summary>
[Collection("Game")]
public sealed class DatabaseTests
{
    [Fact]
    public void The_shipped_catalogue_loads_and_names_its_packs()
    {
        using var f = new EconomyFixture();
        var db = CurrencyDB.Instance;
        Assert.True(db.CoinPacks.Length >= 4);
        Assert.True(db.GemPacks.Length >= 3);
        Assert.Equal(2, db.Chests.Length);
        Assert.Equal(2, db.SpecialPacks.Length);
        // Names are numbered from 1 while the arrays start at 0, so GemPacks[2] is "Gem 3".
        Assert.Equal(["Coin 1", "Coin 2"], db.CoinPacks.Take(2).Select(p => p.Name));
        Assert.Equal("Gem 3", db.GemPacks[2].Name);
        Assert.All(db.Chests, c => Assert.Equal(CurrencyDB.CurrencyType.Gem, c.BuyWithCurrency));
        Assert.True(db.FirstSpecialOffer.OtherAmounts.Length >= 2);

        var boosters = BoosterDB.Instance;
        Assert.Equal(["DoubleCoin", "ExtraPatience", "ShowItemsInfo"], boosters.Boosters.Select(b => b.Name));
        Assert.All(boosters.Boosters, b =>
        {
            Assert.NotEqual("", b.InfoLine1);
            Assert.NotEqual("", b.GetInfo(1).Line1);
            Assert.NotEqual("", b.GetInfo(2).Line2);
        });
        Assert.Equal(2, boosters.GetBooster(BoosterDB.BoosterType.DoubleCoin)!.Value);
        var icons = boosters.Boosters.Select(b => b.GetIcon()).ToList();
        // Each booster needs its own picture, and none of them may be the ordinary coin picture.
        Assert.Equal(3, icons.Distinct().Count());
        Assert.DoesNotContain(Kucheh.Game.Economy.EconomyArt.Coin, icons);
    }

    [Fact]
    public void Each_kind_of_buy_does_what_it_says()
    {
        using var f = new EconomyFixture();
        var db = CurrencyDB.Instance;
        var results = new List<bool>();

        // Buy takes the kind, the index within that kind and a callback. Kinds 0 to 3 are coin
        // packs, gem packs, chests and special packs.
        db.Buy(0, 1, results.Add);
        Assert.Equal(1000 + db.CoinPacks[1].Amount, f.Coins.Coin);
        db.Buy(1, 0, results.Add);
        Assert.Equal(db.GemPacks[0].Amount, f.Coins.Gem);

        // A chest spends its gem price and grants nothing.
        var coinsBefore = f.Coins.Coin;
        // Setting the gems to exactly the price makes the purchase end at 0, which shows that the
        // full price was taken.
        f.Coins.Gem = db.Chests[0].Price;
        db.Buy(2, 0, results.Add);
        Assert.Equal(0, f.Coins.Gem);
        Assert.Equal(coinsBefore, f.Coins.Coin);

        db.Buy(3, 0, results.Add);
        Assert.Equal(coinsBefore + db.SpecialPacks[0].Amount, f.Coins.Coin);
        // A special pack also grants through the offline worker, and the fakes record that grant.
        Assert.Equal([1], f.Fakes.WorkerGrants);

        db.Buy(7, 0, results.Add); // unknown kind: nothing, not even an answer
        // Five purchases were tried but only the four known kinds answered, each with true.
        Assert.Equal([true, true, true, true], results);
        Assert.Empty(f.ShopTabs);
    }

    [Fact]
    public void A_chest_with_too_few_gems_spends_nothing_and_opens_the_gem_tab()
    {
        using var f = new EconomyFixture();
        var db = CurrencyDB.Instance;
        // One gem short is the closest failing case.
        f.Coins.Gem = db.Chests[1].Price - 1;
        // Starts as null because Assert.False also fails on null, so a callback that never ran
        // cannot pass for a refusal.
        bool? result = null;
        db.Buy(2, 1, r => result = r);
        Assert.False(result);
        Assert.Equal(db.Chests[1].Price - 1, f.Coins.Gem);
        Assert.Equal([CurrencyShop.Tab.Gem], f.ShopTabs);
    }

    [Fact]
    public void The_welcome_offer_grants_its_gems_then_its_coins_and_a_missing_worker_is_skipped()
    {
        using var f = new EconomyFixture();
        var offer = CurrencyDB.Instance.FirstSpecialOffer;
        var ok = false;
        CurrencyDB.Instance.OnClickBuyWellcomeOffer("", r => ok = r);
        Assert.True(ok);
        Assert.Equal(offer.OtherAmounts[0], f.Coins.Gem);
        Assert.Equal(1000 + offer.OtherAmounts[1], f.Coins.Coin);
        // The list is compared in order, so the gems must be granted and reported before the
        // coins.
        Assert.Equal([(CurrencyDB.CurrencyType.Gem, offer.OtherAmounts[0]), (CurrencyDB.CurrencyType.Coin, offer.OtherAmounts[1])], f.Reported);
        f.T.Host.Unregister<Kucheh.Game.Online.IOfflineWorker>(f.Fakes);
        // There is nothing to compare afterwards; the test fails here if the purchase throws
        // without a worker.
        CurrencyDB.Instance.Buy(3, 1, _ => { }); // no offline worker in this game: skipped
    }

    [Fact]
    public void Boosters_are_counted_in_the_saved_data_and_taken_one_at_a_time()
    {
        using var f = new EconomyFixture();
        var db = BoosterDB.Instance;
        foreach (var type in Enum.GetValues<BoosterDB.BoosterType>())
        {
            Assert.Equal(0, db.GetBooster(type)!.Count);
            Assert.False(db.UseBooster(type));
        }
        // Writing the raw key behind the database's back shows that the count is read from the
        // store and not kept in memory.
        f.T.Store.SetInt("-Booster-DoubleCoin-Count", 1);
        Assert.True(db.UseBooster(BoosterDB.BoosterType.DoubleCoin));
        // The default of -1 tells a saved 0 from a key that was removed.
        Assert.Equal(0, f.T.Store.GetInt("-Booster-DoubleCoin-Count", -1));
        Assert.False(db.UseBooster(BoosterDB.BoosterType.DoubleCoin));

        db.AddTestBoosters();
        Assert.All(db.Boosters, b => Assert.Equal(5, b.Count));
        Assert.Equal(5, f.T.Store.GetInt("-Booster-ShowItemsInfo-Count"));
        // A database that was not loaded has no boosters, so lookup gives null and use gives false
        // instead of throwing.
        Assert.Null(new BoosterDB().GetBooster(BoosterDB.BoosterType.ExtraPatience));
        Assert.False(new BoosterDB().UseBooster(BoosterDB.BoosterType.ExtraPatience));
    }

    /// <summary>
    /// Each row holds the database, its damaged content and the start of the expected path. The
    /// cases are text in place of a number, too few amounts, a negative amount, an unknown type
    /// name, an undefined type number and JSON that breaks off. An empty path means the place is
    /// not checked.
    /// </summary>
    public static TheoryData<string, string, string> BrokenFiles => new()
    {
        { "CurrencyDB", """{ "CoinPacks": [ { "Amount": "lots" } ] }""", "$.CoinPacks[0].Amount" },
        { "CurrencyDB", """{ "FirstSpecialOffer": { "OtherAmounts": [ 5 ] } }""", "$.FirstSpecialOffer.OtherAmounts" },
        { "CurrencyDB", """{ "GemPacks": [ { "Amount": -4 } ] }""", "$.GemPacks[0]" },
        { "BoosterDB", """{ "Boosters": [ { "Type": "Magnet" } ] }""", "$.Boosters[0].Type" },
        { "BoosterDB", """{ "Boosters": [ { "Type": 9 } ] }""", "$.Boosters[0].Type" },
        { "BoosterDB", """{ "Boosters": [ """, "" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_database_fails_with_the_file_the_place_and_the_reason(string name, string json, string path)
    {
        // A new GUID for every case keeps the folders of different runs apart.
        var dir = Path.Combine(Path.GetTempPath(), "kucheh-db-" + Guid.NewGuid().ToString("N"));
        var saved = ContentFiles.Root;
        // The file sits under resources in the content root, while Load receives the path without
        // that folder and without the extension.
        Directory.CreateDirectory(Path.Combine(dir, "resources", "Broken"));
        File.WriteAllText(Path.Combine(dir, "resources", "Broken", name + ".json"), json);
        try
        {
            ContentFiles.Root = dir;
            var e = Assert.Throws<ContentException>(() =>
            {
                if (name == "CurrencyDB") CurrencyDB.Load("Broken/" + name);
                else BoosterDB.Load("Broken/" + name);
            });
            Assert.Contains(name + ".json", e.File, StringComparison.Ordinal);
            // Only the start is compared, so an error that points deeper, such as at a field
            // inside GemPacks[0], is accepted as well.
            if (path != "") Assert.StartsWith(path, e.PathInFile, StringComparison.Ordinal);
            Assert.NotEqual("", e.Reason);
        }
        finally
        {
            // Runs even when a check fails. The root is static and the cache may hold content from
            // the temporary folder, so both must be reset or later tests would read from a deleted
            // place.
            ContentFiles.Root = saved;
            Resources.ClearCache();
            Directory.Delete(dir, recursive: true);
        }
    }
}
