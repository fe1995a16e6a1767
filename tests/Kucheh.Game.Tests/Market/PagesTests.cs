/*
 * Plays market days and opens market pages in a headless host, then checks the texts, coin
 * balances, flags and layout those pages end up with. Tests that need the market build a
 * MarketFixture, which loads the scene, and dispose it through using. Game-over tests mostly go
 * through EndedWith, which books a balance and runs the day out, while start-page tests activate
 * the page and call its click handlers directly. Handlers act at once or over later frames, so a
 * test steps frames or seconds before it reads anything that takes time.
 */
using System.Numerics;
using Kucheh.Game.Economy;
using Kucheh.Game.MarketGame;
using Kucheh.Game.Text;

namespace Kucheh.Game.Tests.Market;

/// <summary>
/// Classes sharing a collection name are run one after another by xUnit. That matters because the
/// market, its items, its upgrades and the coin balance are reached through static members, which
/// two tests running at once would share.
/// </summary>
[Collection("Game")]
public sealed class PagesTests
{
    /// <summary>
    /// Returns a fixture whose day is over and whose game-over page is active; the caller owns it
    /// and must dispose it. A positive balance is booked as item income and a negative one as bag
    /// spending: -40 becomes AddCoin(0) followed by UseCoin(40).
    /// </summary>
    private static MarketFixture EndedWith(int balance, int doubleCoins = 0)
    {
        // All three booster counts are set before the game is installed, so the result does not
        // hang on default counts; only double coin can be above zero here.
        var f = new MarketFixture(before: _ => MarketTestLinks.SetBoosters(doubleCoins, 0, 0)).StartDay();
        f.M.AddCoin(Math.Max(balance, 0), MarketGame.Market.CoinType.Item, Vector3.Zero);
        if (balance < 0) f.M.UseCoin(-balance, MarketGame.Market.CoinType.Bag, Vector3.Zero);
        f.M.SetTimerToEnd();
        f.T.Frames(1);
        // The page comes up only as frames are stepped after the timer runs out, hence the wait.
        // It returns on the first frame the page is active, so callers can still read the coin
        // balance before the day's earnings are credited.
        Assert.True(f.T.RunUntil(() => f.M.GameOverPage!.Object.ActiveSelf, 3f));
        return f;
    }

    /// <summary>
    /// The total is held at 0 while the bag row keeps the real -40, so a loss is shown but not
    /// taken from the player's coins.
    /// </summary>
    [Fact]
    public void A_negative_day_shows_0_flies_nothing_and_allows_clicks_at_once()
    {
        using var f = EndedWith(-40);
        var page = f.M.GameOverPage!;
        var before = MarketTestLinks.Coin;
        Assert.Equal(0, page.coin);
        Assert.All(page.particlesObj, p => Assert.False(p.ActiveSelf));
        // Called directly and followed by no stepped frame, so canClick has to be set inside this
        // call when there is nothing to fly.
        page.OnFinishShowingPage();
        Assert.True(page.canClick);
        Assert.Equal(0, page.CoinsFlown);
        Assert.Equal(before, MarketTestLinks.Coin);
        Assert.Equal("-40", page.bagsValueText);
        Assert.Equal("+0", page.customersValueText);
        Assert.Equal("-", page.peykValueText);
    }

    [Fact]
    public void Signed_amounts_reach_the_page_as_plain_numbers_in_persian_too()
    {
        using var f = EndedWith(-1250);
        // The fixture was given no language, so this pins down that the amount below is formatted
        // while Persian is current.
        Assert.Equal(Kucheh.Game.Text.MultiLanguage.LType.Persian, Kucheh.Game.Text.MultiLanguage.Instance.GetCurrent().Type);
        Assert.Equal("-1,250", f.M.GameOverPage!.bagsValueText);
        // Shaped as Persian text it reads the same: the comma between digits stays in the number.
        Assert.Equal("-1,250", Kucheh.Game.Text.PersianLang.Shape("-1,250"));
    }

    /// <summary>
    /// Index 1 selects the 0.05 ratio: 250 * 0.05 = 12.5, which rounds to 12, and 250 + 12 = 262.
    /// Rounding halves upward would give 13 and 263.
    /// </summary>
    [Fact]
    public void A_hired_worker_adds_his_share_rounded_to_even_and_the_other_shows_a_dash()
    {
        using var f = new MarketFixture().StartDay();
        var info = Kucheh.Game.App.NecessaryInfo.Instance!;
        // The ratios are replaced so that the expected cut depends on numbers visible here and not
        // on the game's own balancing data.
        info.FaridBonus = [new() { AddValueRatio = 0.01f }, new() { AddValueRatio = 0.05f }, new() { AddValueRatio = 0.1f }];
        Kucheh.Game.App.MainManager.Instance!.SetFaridBuyDone(1, true);
        f.M.AddCoin(250, MarketGame.Market.CoinType.Item, Vector3.Zero);
        Assert.Equal(12, f.M.GetFaridCut()); // 12.5 goes to the even 12
        Assert.Equal(0, f.M.GetJavadCut());
        f.M.SetTimerToEnd();
        Assert.True(f.T.RunUntil(() => f.M.GameOverPage!.Object.ActiveSelf, 3f));
        var page = f.M.GameOverPage!;
        Assert.Equal("+12", page.peykValueText);
        Assert.Equal("-", page.mascotValueText);
        Assert.Equal(262, page.coin);
    }

    /// <summary>
    /// The count grows far more slowly than the total: 49 still gives one coin, and 10000, over
    /// eighty times 120, gives 15 against 2. The method is static, so no market is loaded.
    /// </summary>
    [Theory]
    [InlineData(49, 1)]
    [InlineData(120, 2)]
    [InlineData(10000, 15)]
    public void Coins_that_fly_follow_the_total(int total, int coins) => Assert.Equal(coins, Market_UI_GameOver.CoinsFor(total));

    [Fact]
    public void The_double_coin_booster_doubles_what_is_credited()
    {
        using var f = EndedWith(300, doubleCoins: 1);
        var page = f.M.GameOverPage!;
        // Read before the wait below, because the credit arrives while the page plays out; read
        // afterwards, it would already contain the 600.
        var before = MarketTestLinks.Coin;
        Assert.True(f.T.RunUntil(() => page.canClick, 5f));
        Assert.Equal(600, page.Credited);
        Assert.Equal(before + 600, MarketTestLinks.Coin);
        Assert.True(page.doubleCoinObj!.ActiveSelf);
        Assert.Single(page.particlesObj, p => p.ActiveSelf);
    }

    /// <summary>
    /// The first click clears canClick, and the next two calls follow without a frame between them,
    /// as a fast double tap would. The flag must stay down through both, including the one for the
    /// other button.
    /// </summary>
    [Fact]
    public void A_second_tap_on_play_again_does_nothing()
    {
        using var f = EndedWith(100);
        var page = f.M.GameOverPage!;
        Assert.True(f.T.RunUntil(() => page.canClick, 5f));
        page.OnResetClick();
        Assert.False(page.canClick);
        page.OnResetClick();
        page.OnGoNeighborhood();
        Assert.False(page.canClick);
    }

    [Fact]
    public void A_bag_shows_one_slot_per_place()
    {
        using var f = new MarketFixture().StartDay();
        f.TakeBag(2);
        Assert.Equal(2, f.M.BagInfo.ShownSlots);
        Assert.True(f.M.BagControl.IsShown);
    }

    /// <summary>
    /// Right after the bag is taken the customer may or may not have arrived, so the button is
    /// compared with the customer's state rather than a fixed value. Once she is ready it must be
    /// enabled.
    /// </summary>
    [Fact]
    public void The_give_button_follows_the_customer()
    {
        using var f = new MarketFixture().StartDay();
        f.TakeBag(1);
        Assert.Equal(f.C.IsCustomerReadyForGet, f.M.BagControl.GiveButtonInteractable);
        f.WaitCustomerReady();
        Assert.True(f.M.BagControl.GiveButtonInteractable);
        Assert.True(f.M.BagControl.InGameGiveButton.IsActive);
    }

    [Fact]
    public void The_item_page_says_nothing_is_left_once_every_upgrade_is_bought()
    {
        using var f = new MarketFixture();
        var items = MarketGame.Market_Items.Instance!;
        // Marks the upgrades as bought without spending coins; ActiveUpgrades then has to run
        // before the page opens so that the item state matches the flags.
        foreach (var u in items.Upgrades) u.IsPurchased = true;
        items.ActiveUpgrades();
        var page = f.M.StartPage!;
        page.Active();
        page.OnUpgradeItems();
        Assert.True(page.UpgradeItems.dontHaveAnyUpgrade.ActiveSelf);
        Assert.False(page.UpgradeItems.selectPage.ActiveSelf);
    }

    [Fact]
    public void Buying_an_item_upgrade_spends_coins_and_puts_the_goods_on_the_shelves()
    {
        using var f = new MarketFixture();
        var items = MarketGame.Market_Items.Instance!;
        var page = f.M.StartPage!;
        page.Active();
        page.OnUpgradeItems();
        // Kept in a variable because the page's Offered moves on to the next upgrade after the
        // purchase, while the checks below still concern the bought one.
        var offered = page.UpgradeItems.Offered!;
        // Where a good not bought yet will stand, a tag says so; it is not on a bought good's board.
        bool Tagged(Market_Item item)
        {
            // Steps a frame first, so the tag is read after it has had a chance to react to the
            // latest purchase.
            f.T.Frames(1);
            return f.G.Get("LockedTag_" + item.Id).GetComponent<LockedTagView>()!.Shown;
        }
        // A good from the second upgrade serves as the control: it must keep its tag when the
        // first upgrade is bought.
        var next = items.Upgrades[1].Items[0];
        Assert.True(Tagged(next));
        Assert.False(Tagged(f.Item("bread")));
        Assert.True(offered.Items[0].IsHighlighted);
        Assert.Equal(Market_Camera.Target.Item, f.M.CameraController.CurrentTarget);
        var before = MarketTestLinks.Coin;
        f.T.Seconds(0.4f);
        page.UpgradeItems.OnUpgradeClick();
        Assert.Equal(before - offered.Price, MarketTestLinks.Coin);
        Assert.True(offered.IsPurchased);
        Assert.Equal(1, items.CurrentIndex);
        Assert.False(offered.Items[0].IsHighlighted);
        // The highlight goes but the object stays active: the preview of the good becomes the good
        // itself on the shelf.
        Assert.True(offered.Items[0].Object.ActiveSelf);
        Assert.False(Tagged(offered.Items[0]));
        Assert.True(Tagged(next));
        f.T.Seconds(2.1f);
        Assert.Same(items.Upgrades[1], page.UpgradeItems.Offered);
    }

    /// <summary>
    /// The language is stored before the game is installed, so the market loads in it. Persian
    /// labels hold shaped text, so language 0 is compared with the output of Shape; the other two
    /// are compared as written.
    /// </summary>
    [Theory]
    [InlineData(0, "برنج", "کف فروشگاه")]
    [InlineData(1, "Pirinç", "Dükkânın zemini")]
    [InlineData(2, "Rice", "The floor")]
    public void The_upgrade_pages_name_the_good_and_the_part_in_the_player_s_language(int language, string good, string part)
    {
        using var f = new MarketFixture(before: t => t.Store.SetInt("-SavedCurrentLanguage", language));
        var page = f.M.StartPage!;
        page.Active();
        page.OnUpgradeItems();
        f.T.Frames(1);
        Assert.Equal(language == 0 ? PersianLang.Shape(good) : good, f.T.Host.Scenes.FindFirst<UpgradeItemsView>(true)!.NameLabel.Text);
        page.UpgradeItems.OnBack();
        f.T.Seconds(0.5f);
        page.OnUpgradeMarket();
        f.T.Seconds(0.5f);
        var shown = f.T.Host.Scenes.FindFirst<UpgradeMarketView>(true)!.NameLabel.Text;
        Assert.Equal(language == 0 ? PersianLang.Shape(part) : part, shown);
    }

    [Fact]
    public void Market_parts_cycle_and_a_finished_part_shows_no_price()
    {
        using var f = new MarketFixture();
        var ups = Market_Upgrades.Instance!;
        var page = f.M.StartPage!;
        page.Active();
        page.OnUpgradeMarket();
        var mp = page.UpgradeMarket;
        var n = ups.Upgrades.Length;
        Assert.True(n >= 4);
        // Stepping back from part 0 wraps to the last part, and stepping forward from there wraps
        // to 0.
        mp.OnPreviusPartClick();
        Assert.Equal(n - 1, mp.currentPart);
        mp.OnNextPartClick();
        Assert.Equal(0, mp.currentPart);

        var part = ups.Upgrades[0];
        Assert.True(mp.activePage.ActiveSelf);
        // The next stage is already shown and highlighted as a preview while the part itself is
        // still at stage 0.
        Assert.True(part.States[1].Obj.ActiveSelf && part.States[1].IsHighlighted);
        var before = MarketTestLinks.Coin;
        mp.OnBuyClick();
        // The price comes from the stage being left: States[0].Price pays for the move from stage
        // 0 to stage 1.
        Assert.Equal(before - part.States[0].Price, MarketTestLinks.Coin);
        Assert.Equal(1, part.CurrentIndex);
        f.T.Seconds(0.3f);
        // Jumps to the last stage by writing the index, which spends nothing; refreshPart is then
        // called so that the page reflects it.
        part.CurrentIndex = part.States.Length - 1;
        mp.refreshPart();
        Assert.True(mp.deactivePage.ActiveSelf);
        Assert.False(mp.activePage.ActiveSelf);
        Assert.Equal("", mp.priceText);
        Assert.True(part.States[^1].Obj.ActiveSelf);
    }

    [Fact]
    public void A_short_purchase_keeps_the_stage()
    {
        using var f = new MarketFixture();
        // Spends exactly the current balance, leaving nothing to pay for the stage with.
        CoinSystem.UseCoinOrSaved(MarketTestLinks.Coin, false, null);
        var page = f.M.StartPage!;
        page.Active();
        page.OnUpgradeMarket();
        page.UpgradeMarket.OnBuyClick();
        Assert.Equal(0, Market_Upgrades.Instance!.Upgrades[0].CurrentIndex);
        f.T.Seconds(0.3f);
        // A refused purchase must not leave the page locked: 0.3 seconds later clicks are accepted
        // again.
        Assert.False(page.UpgradeMarket.cantClick);
    }

    /// <summary>
    /// Buttons follow the argument order of SetBoosters: index 0 is double coin with none owned,
    /// index 1 is extra patience with three. The vectors are red and green at full opacity.
    /// </summary>
    [Fact]
    public void A_booster_with_none_owned_shows_a_plus_on_red()
    {
        using var f = new MarketFixture(before: _ => MarketTestLinks.SetBoosters(0, 3, 0));
        f.M.StartPage!.Active();
        f.T.Frames(2);
        var buttons = f.T.Host.Scenes.FindFirst<Market_UI_StartGame_Boosters>()!.Buttons;
        Assert.Equal("+", buttons[0].CountText);
        Assert.Equal(new Vector4(1f, 0f, 0f, 1f), buttons[0].CountImage);
        Assert.Equal("3", buttons[1].CountText);
        Assert.Equal(new Vector4(0f, 1f, 0f, 1f), buttons[1].CountImage);
        Assert.Equal("", buttons[2].ValueText);
    }

    [Fact]
    public void The_start_button_begins_the_day_once()
    {
        using var f = new MarketFixture();
        Assert.True(f.T.RunUntil(() => f.M.StartPage!.Object.ActiveSelf, 2f));
        Assert.Equal(MarketGame.Market.State.Intro, f.M.CurrentState);
        f.M.StartPage!.OnStartClick();
        // The second click comes in the same frame as the first and must neither throw nor keep
        // the day from starting.
        f.M.StartPage.OnStartClick();
        Assert.True(f.T.RunUntil(() => f.M.IsGamePlay(), 2f));
        Assert.False(f.M.StartPage.Object.ActiveSelf);
        Assert.NotNull(f.C.currentCustomer);
    }
}

/// <summary>
/// Rice is looked up through the upgrades as well as the current items, so its label can be read
/// although nothing has been bought.
/// </summary>
[Collection("Game")]
public sealed class ShelfLabelTests
{
    [Theory]
    [InlineData(1, "Pirinç")]
    [InlineData(2, "Rice")]
    public void Labelled_goods_read_in_the_chosen_language_even_before_their_upgrade(int language, string rice)
    {
        using var f = new MarketFixture(before: t => t.Store.SetInt("-SavedCurrentLanguage", language));
        var label = f.Item("rice").Object.FindChild("Label")!.GetComponent<Kucheh.Platform.Graphics.TextRenderer>()!;
        Assert.Equal(rice, label.Text);
    }
}

[Collection("Game")]
public sealed class GameOverLayoutTests
{
    /// <summary>
    /// Persian reads from the right, so amounts stand to the left of their names and Next stands to
    /// the left of Prev; English is the mirror image.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(2, false)]
    public void Accounts_and_page_turns_read_from_the_side_the_language_starts(int language, bool amountsOnTheLeft)
    {
        using var f = new MarketFixture(before: t => t.Store.SetInt("-SavedCurrentLanguage", language));
        var box = f.M.GameOverPage!.Object.FindChild("Box")!;
        foreach (var key in new[] { "Items", "Total", "Again" })
        {
            var name = box.FindChild(key)!.GetComponent<Kucheh.Platform.UI.UiRect>()!.AnchoredPosition.X;
            // Again is a button and has no amount, so it is compared with the Street button beside
            // it; the other keys pair with their own Value object.
            var other = box.FindChild(key == "Again" ? "Street" : key + "Value")!.GetComponent<Kucheh.Platform.UI.UiRect>()!.AnchoredPosition.X;
            Assert.Equal(amountsOnTheLeft, other < name);
        }
        var shop = f.M.StartPage!.UpgradeMarket.Object;
        var next = shop.FindChild("Next")!.GetComponent<Kucheh.Platform.UI.UiRect>()!.AnchoredPosition.X;
        var previous = shop.FindChild("Prev")!.GetComponent<Kucheh.Platform.UI.UiRect>()!.AnchoredPosition.X;
        Assert.Equal(amountsOnTheLeft, next < previous);
    }
}
