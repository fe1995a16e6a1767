/*
 * Checks the story's shop page, its black loading screen and the market button by calling their
 * methods directly on a bare test host. The Shop and Loading helpers build a page from empty scene
 * objects, wire just the parts the tests read, and step one frame before handing it over. Shop
 * tests then go through Ask, OnAdClick, OnBuyClick or OnCancelClick and compare coins and
 * callbacks; loading tests chain Show and Hide and wait for their callbacks. The language is
 * chosen through the saved SavedCurrentLanguage number, written before the page is built.
 */
using Kucheh.Game.Ads;
using Kucheh.Game.App;
using Kucheh.Game.Economy;
using Kucheh.Game.Story;
using Kucheh.Game.Story.Screens;
using Kucheh.Game.Text;
using Kucheh.Platform.Core;
using Kucheh.Platform.Localization;
using Kucheh.Platform.UI;
using Kucheh.Testing;

namespace Kucheh.Game.Tests.Screens;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters here because UserData,
/// CoinSystem and MultiLanguage are reached through static members.
/// </summary>
[Collection("Game")]
public sealed class StoryScreensTests
{
    private const int English = 2;

    private static Story_ShopPage Shop(TestHost t, int language, bool iran, bool adAvailable = true) => Shop(t, language, iran, adAvailable, out _);

    /// <summary>
    /// Saves the language and registers the region and ad fakes before the page component exists,
    /// so the page meets them from its first frame. The fake ads are handed out so that a test can
    /// change their result or read what was shown. The label _textPrice is left unset; a test that
    /// reads it adds its own.
    /// </summary>
    private static Story_ShopPage Shop(TestHost t, int language, bool iran, bool adAvailable, out FakeAds ads)
    {
        UserData.SetInt("SavedCurrentLanguage", language);
        ServiceFakes.On(t.Host).Iran = iran;
        ads = new FakeAds { IsRewardAdAvailable = adAvailable };
        t.Use<IInterestialAdManager>(ads);
        var page = new SceneObject("Shop").AddComponent<Story_ShopPage>();
        page.AdButtonObj = new SceneObject("Ad", page.Object);
        page.AdButton = page.AdButtonObj.AddComponent<Button>();
        page.OfferObj = new SceneObject("Offer", page.Object);
        page._textPriceOffer = new SceneObject("OfferPrice", page.Object).AddComponent<Label>();
        t.Frames(1);
        return page;
    }

    [Fact]
    public void A_watched_ad_halves_the_price_of_that_item_only()
    {
        using var t = new TestHost();
        var page = Shop(t, English, iran: false, adAvailable: true, out var ads);
        bool? result = null;
        page.Ask("Bread", "Bread", 25, r => result = r);
        Assert.True(page.AdButtonObj!.ActiveSelf);
        Assert.True(page.AdButton!.Interactable);
        Assert.False(page.OfferObj!.ActiveSelf);
        // Half of 25 is 12.5 and the offer drops the fraction, so 12 is shown here and 12 is
        // charged below.
        Assert.Contains("12", page._textPriceOffer!.Text);

        page.OnAdClick();
        Assert.Equal(["ShopPage"], ads.Shown);
        Assert.True(page.OfferObj.ActiveSelf);
        Assert.False(page.AdButton.Interactable);
        var before = CoinSystem.CurrentCoin;
        page.OnBuyClick();
        Assert.Equal(before - 12, CoinSystem.CurrentCoin);
        Assert.True(result);
        Assert.False(page.IsOpen);

        // Keyed by the name as shown: the same item under another language's name pays in full.
        page.Ask("Bread", "Ekmek", 25, _ => { });
        Assert.False(page.OfferObj.ActiveSelf);
        Assert.Equal(25, page.CurrentPrice);
    }

    [Fact]
    public void In_Iran_there_is_no_ad_button_and_the_full_price_is_charged()
    {
        using var t = new TestHost();
        var page = Shop(t, English, iran: true);
        // Marks the discount for Bread as already earned, so the full price below is due to the
        // region and not to a missing discount.
        page.setOfferBuyyed("Bread");
        page.Ask("Bread", "Bread", 25, _ => { });
        Assert.False(page.AdButtonObj!.ActiveSelf);
        Assert.False(page.OfferObj!.ActiveSelf);
        var before = CoinSystem.CurrentCoin;
        page.OnBuyClick();
        Assert.Equal(before - 25, CoinSystem.CurrentCoin);
    }

    [Fact]
    public void A_language_without_the_discount_hides_the_ad_and_a_failed_ad_changes_nothing()
    {
        using var t = new TestHost();
        var page = Shop(t, 0, iran: false, adAvailable: true, out var ads);
        page.Ask("Bread", "نان", 25, _ => { });
        Assert.False(page.AdButtonObj!.ActiveSelf);

        UserData.SetInt("SavedCurrentLanguage", English);
        // The fake reports the cancelled ad from inside OnAdClick, so its effect can be read on
        // the next line: no discount is stored and the button can still be pressed for another
        // try.
        ads.Result = AdShowResult.CancelledByUser;
        page.Ask("Bread", "Bread", 25, _ => { });
        page.OnAdClick();
        Assert.False(page.isOfferBuyyed("Bread"));
        Assert.True(page.AdButton!.Interactable);
    }

    [Fact]
    public void Too_few_coins_keep_the_page_open_and_cancel_reports_no()
    {
        using var t = new TestHost();
        var page = Shop(t, English, iran: false);
        var calls = new List<bool>();
        // Asking one coin more than the current balance makes the purchase fail whatever the
        // starting balance is.
        page.Ask("Key", "Key", CoinSystem.CurrentCoin + 1, calls.Add);
        page.OnBuyClick();
        Assert.True(page.IsOpen);
        Assert.Empty(calls);
        page.OnCancelClick();
        Assert.False(page.IsOpen);
        Assert.Equal([false], calls);
    }

    /// <summary>
    /// Builds the screen switched off, as Show is expected to switch it on. The CanvasGroup sits on
    /// the same object as the loading component, and its alpha is what a test reads to tell that
    /// the screen is fully black.
    /// </summary>
    private static Story_BlackLoading Loading(TestHost t)
    {
        var o = new SceneObject("Loading");
        o.AddComponent<CanvasGroup>();
        var l = o.AddComponent<Story_BlackLoading>();
        l.LoadingText = new SceneObject("Text", o).AddComponent<Label>();
        o.SetActive(false);
        // The default captions come from the string tables, ready after the first frame as in the game.
        _ = LocalizationSettings.Instance;
        t.Frames(1);
        return l;
    }

    /// <summary>
    /// An empty custom text selects the default of the saved language, 2 for English, 1 for Turkish
    /// and 0 for Persian; a text that is not empty is shown as given.
    /// </summary>
    [Theory]
    [InlineData(English, "", "Loading...")]
    [InlineData(1, "", "Yükleniyor...")]
    [InlineData(0, "", "در حال بارگذاری...")]
    [InlineData(English, "A few days before", "A few days before")]
    public void The_loading_caption_is_the_custom_text_or_the_language_default(int language, string custom, string expected)
    {
        using var t = new TestHost();
        UserData.SetInt("SavedCurrentLanguage", language);
        var l = Loading(t);
        l.Show(custom, null);
        Assert.Equal(expected, l.Caption);
    }

    [Fact]
    public void Show_runs_its_callback_when_black_and_hide_switches_the_screen_off_before_its_callback()
    {
        using var t = new TestHost();
        var l = Loading(t);
        var steps = new List<string>();
        l.Show("", () => steps.Add("black"));
        Assert.True(l.Object.ActiveSelf);
        Assert.True(t.RunUntil(() => steps.Count == 1, 2f));
        Assert.True(l.IsBlack);
        Assert.Equal(1f, l.Object.GetComponent<CanvasGroup>()!.Alpha);
        // The text is put together when the callback runs, so "gone:False" records that the object
        // was already off at that moment and not merely some time later.
        l.Hide(() => steps.Add("gone:" + l.Object.ActiveSelf));
        Assert.True(t.RunUntil(() => steps.Count == 2, 2f));
        Assert.Equal(["black", "gone:False"], steps);
        Assert.False(l.Object.ActiveSelf);
        Assert.Equal(1, l.MyAnimator.TriggerCount("Hide"));

        // Asked for again as it goes, it comes back up and reports black once more.
        l.Show("", () => l.Hide(() => l.Show("", () => steps.Add("again"))));
        Assert.True(t.RunUntil(() => steps.Count == 3, 3f));
        Assert.True(l.Object.ActiveSelf);
        Assert.True(l.IsBlack);
        // Hide accepts a null callback. The second that follows lets the screen go, so the next
        // Hide meets one that is already down.
        l.Hide(null);
        t.Seconds(1f);

        // Hiding a screen that is not up still reports that it has gone.
        var late = false;
        l.Hide(() => late = true);
        Assert.True(t.RunUntil(() => late, 2f));
        Assert.False(l.Object.ActiveSelf);
    }

    [Fact]
    public void The_market_button_shows_only_on_the_street()
    {
        using var t = new TestHost();
        var b = new SceneObject("M").AddComponent<MarketButton>();
        // Environment 2 comes first so that the call with 0, the street, has to switch a hidden
        // button back on.
        b.Instance_OnChangeEnv(2);
        Assert.False(b.Object.ActiveSelf);
        b.Instance_OnChangeEnv(0);
        Assert.True(b.Object.ActiveSelf);
    }

    [Fact]
    public void Shop_sparkles_turn_by_their_speed()
    {
        using var t = new TestHost();
        var page = Shop(t, English, iran: false);
        var s = new SceneObject("S", page.Object);
        page.sparklesTransform = [s.Transform];
        page.rotateSpeed = 60f;
        // At 60 degrees a second, one second gives a turn of 60; the comparison rounds to whole
        // degrees, which leaves room for frame steps.
        t.Seconds(1f);
        Assert.Equal(60f, s.Transform.LocalRotation, 0);
    }

    [Fact]
    public void Comma_prices_use_the_languages_coin_word()
    {
        using var t = new TestHost();
        var page = Shop(t, English, iran: false);
        // Has to be in place before Ask, which writes the price into it: 12500 is grouped as
        // 12,500 and then passed through GetCoinText.
        page._textPrice = new SceneObject("P", page.Object).AddComponent<Label>();
        page.Ask("X", "X", 12500, _ => { });
        Assert.Equal(MultiLanguage.Instance.GetCoinText("12,500"), page._textPrice.Text);
    }

    [Theory]
    [InlineData("Iran Standard Time;210;(UTC+03:30) Tehran;Iran Standard Time;Iran Daylight Time;;", false)]
    [InlineData("Europe/Istanbul;180;(UTC+03:00) Istanbul;;;;", true)]
    public void Without_a_region_service_the_time_zone_decides_the_offer(string zone, bool offered)
    {
        // The Shop helper is not used, because it would register a region service and the time
        // zone would no longer decide. The second field of the zone text is the offset in minutes,
        // 210 for +03:30 and 180 for +03:00. English is set because the offer depends on the
        // language too.
        using var t = new TestHost();
        t.Device.TimeZoneSerialized = zone;
        UserData.SetInt("SavedCurrentLanguage", English);
        var page = new SceneObject("Shop").AddComponent<Story_ShopPage>();
        Assert.Equal(offered, page.CanHaveOffer);
    }
}
