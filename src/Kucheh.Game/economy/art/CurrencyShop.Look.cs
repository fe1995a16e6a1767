/*
 * Builds the whole currency shop in code: the panel, the row of tabs and one page for each tab.
 * BuildUnderCore creates the shop on an inactive object, calls PackPage three times and
 * SpecialPage and FreePage once, and stores what they return in the shop's fields. Taps are wired
 * to methods of the shop, its tab buttons, its items and the free tab. CurrencyDB must be ready
 * beforehand, since the number of cards is read from it once. The root is activated last, when the
 * references are in place.
 */
using System.Numerics;
using Kucheh.Game.Art;
using Kucheh.Game.Text;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;
using Kucheh.Platform.UI;

namespace Kucheh.Game.Economy;

public sealed partial class CurrencyShop
{
    /// <summary>Above the menu's pages, the online pages and the coin boards; below the message box.</summary>
    public const int SortOrder = 75;
    public const string Table = "Shop";
    /// <summary>
    /// PackPage also spaces the cards by this width, so a wider card pushes its neighbours apart.
    /// </summary>
    private static readonly Vector2 PackSize = new(250f, 300f);

    /// <summary>
    /// Painted through the art cache under the key economy:chest. The order is back to front:
    /// shadow, body, lid, metal bands, lock. The lid ends at y 60 and the body starts at 52, so
    /// they overlap by 8 and no gap shows; the band from 56 to 64 hides the seam.
    /// </summary>
    public static Sprite ChestIcon => ArtCache.Picture("economy:chest", static () =>
    {
        var p = new Painter(128, 128);
        p.SoftCircle(64, 100, 44, 6, Color.Black.WithAlpha(0.2f));
        p.FillRoundedRect(16, 52, 96, 56, 8, Fill.Vertical(Palette.Brick, Palette.BrickRedDark));
        p.FillRoundedRect(16, 26, 96, 34, 14, Fill.Vertical(Palette.Terracotta, Palette.Brick));
        p.FillRect(16, 56, 96, 8, Palette.CoinRim);
        p.FillRect(58, 26, 12, 82, Palette.CoinRim);
        p.FillRoundedRect(54, 56, 20, 22, 4, Palette.Saffron);
        return p.ToSprite(100f, null, default, "economy:chest");
    });

    /// <summary>The shop lives under the core object, hidden until a tab is asked for.</summary>
    [CoreService(12)]
    internal static void BuildUnderCore(SceneObject core, GameHost host)
    {
        var canvas = UiBuild.Canvas(core, "CurrencyShop", SortOrder);
        var holder = canvas.Object;
        // Must come before AddComponent: on an active object the shop would wake before its page,
        // tabs and texts exist.
        holder.SetActive(false);
        var shop = holder.AddComponent<CurrencyShop>();
        var page = UiBuild.Stretch(holder, "Page").Object;
        shop.MyObject = page;
        UiBuild.Backdrop(page, Palette.Overlay);
        var panel = UiBuild.Panel(page, "Panel", UiBuild.Center, new Vector2(0f, -20f), new Vector2(1560f, 960f), Palette.Panel).Object;
        Caption(UiBuild.Label(panel, "Title", UiBuild.Top, new Vector2(0f, -60f), new Vector2(800f, 90f), "", 64f, Palette.SoftInk, bold: true), "Title");
        UiBuild.IconButton(panel, "Close", UiBuild.TopRight, new Vector2(-40f, -40f), 110f, "Close", Palette.BrickRed, shop.OnCloseClick);

        // The order here is the order of the row and of shop.TabButtons. The Tab value travels
        // with each entry, so a button's place does not have to match the enum's number.
        var tabs = new (Tab Tab, string Icon, Color Color)[]
        {
            (Tab.Coin, "Coin", Palette.Shop.Orange), (Tab.Gem, "Gem", Palette.TileTurquoise), (Tab.SpecialOffer, "Star", Palette.Plum),
            (Tab.Chest, "Lock", Palette.Brick), (Tab.Free, "Megaphone", Palette.ButtonGreen),
        };
        var row = UiBuild.Rect(panel, "Tabs", UiBuild.Top, new Vector2(0f, -190f), new Vector2(1400f, 120f)).Object;
        shop.TabButtons = new CurrencyShop_TabButton[tabs.Length];
        var badges = new List<SceneObject>();
        var badgeTexts = new List<Label>();
        for (var i = 0; i < tabs.Length; i++)
        {
            var (tab, icon, color) = tabs[i];
            // Centred for five tabs: i - 2 gives -550, -275, 0, 275 and 550. A sixth would land at
            // 825 and leave the row off centre, so the 2 has to change with the count.
            var obj = UiBuild.Node(row, "Tab" + tab, UiBuild.Center, new Vector2((i - 2) * 275f, 0f), new Vector2(250f, 110f));
            var image = UiBuild.Sliced(obj, UiArt.ButtonShape, color);
            image.RaycastTarget = true;
            var button = obj.AddComponent<Button>();
            // The shop clicks when the tab changes, not when the open tab is tapped again.
            button.Silent = true;
            var iconRect = UiBuild.Rect(obj, "Icon", new Vector2(0f, 0.5f), new Vector2(50f, 2f), new Vector2(64f, 64f));
            UiBuild.Image(iconRect.Object, UiArt.Icon(icon), Palette.Cream).PreserveAspect = true;
            // The caption key is built from the enum name, such as Tab/Coin, so renaming a Tab
            // member also needs its entry in the Shop table renamed.
            Caption(UiBuild.Label(obj, "Text", UiBuild.Center, new Vector2(30f, 3f), new Vector2(170f, 90f), "", 38f, Palette.Cream, bold: true), "Tab/" + tab);
            var tb = obj.AddComponent<CurrencyShop_TabButton>();
            tb.MyTab = tab;
            tb.MyImage = image;
            tb.MyRect = obj.GetComponent<UiRect>();
            // The tab's own colour marks it as selected; the shifted shade is for the rest. The
            // image keeps the full colour it was created with until Refresh picks one of the two.
            tb.NormalColor = color.Shade(-0.15f);
            tb.SelectedColor = color;
            button.OnClick.AddListener(tb.OnClick);
            shop.TabButtons[i] = tb;
            // Only these two tabs get a discount badge. Coin comes before Gem in the list, so
            // index 0 of DiscountBoard and DiscountBoardText belongs to coins and index 1 to gems;
            // the two arrays stay in step because both are filled here.
            if (tab is Tab.Coin or Tab.Gem)
            {
                var badge = UiBuild.Rect(obj, "DiscountBoard", UiBuild.TopRight, new Vector2(20f, 24f), new Vector2(170f, 46f), pivot: UiBuild.TopRight);
                // The badge lies over the tab's corner and must let taps through to the tab's
                // button.
                UiBuild.Sliced(badge.Object, EconomyArt.Badge, Color.White).RaycastTarget = false;
                var t = UiBuild.LabelOn(badge.Object, 28f, overflow: true);
                t.Color = Color.White;
                badge.Object.SetActive(false);
                badges.Add(badge.Object);
                badgeTexts.Add(t);
            }
            if (tab == Tab.SpecialOffer)
            {
                var alert = UiBuild.Rect(obj, "Alert", UiBuild.TopRight, new Vector2(6f, 6f), new Vector2(40f, 40f));
                UiBuild.Image(alert.Object, UiArt.Circle, Palette.BrickRed);
                shop.SpecialOfferAlertObj = alert.Object;
            }
        }
        shop.DiscountBoard = [.. badges];
        shop.DiscountBoardText = [.. badgeTexts];

        var db = CurrencyDB.Instance;
        // The numbers 0, 1 and 2 stand for coins, gems and chests. They are the same type numbers
        // the items use, where 2 means a chest, so they must change together.
        shop.CoinTab = PackPage(panel, "CoinTab", 0, db.CoinPacks.Length, EconomyArt.Coin, out shop.CoinTab_ItemButtons);
        shop.GemTab = PackPage(panel, "GemTab", 1, db.GemPacks.Length, EconomyArt.Gem, out shop.GemTab_ItemButtons);
        shop.ChestTab = PackPage(panel, "ChestTab", 2, db.Chests.Length, ChestIcon, out shop.ChestTab_ItemButtons);
        shop.SpecialOfferTab = SpecialPage(panel, shop, db);
        shop.FreeTab = FreePage(panel);
        // Read from the right in Persian: the first tab and the first pack on the right, each icon on its caption's right.
        ReadingMirror.On(holder, row, shop.CoinTab!, shop.GemTab!, shop.ChestTab!, shop.SpecialOfferTab!, shop.FreeTab!);
        // The shop and its tab buttons wake here with their arrays and pages assigned. Anything
        // the shop needs on waking has to be set above this call.
        holder.SetActive(true);
    }

    /// <summary>
    /// Ties the label to an entry of the Shop table; that is why the labels passed in are created
    /// with an empty text.
    /// </summary>
    private static Label Caption(Label label, string entry) => Captions.Bind(label, Table, entry);

    private static SceneObject PageNode(SceneObject panel, string name)
    {
        var r = UiBuild.Rect(panel, name, UiBuild.Center, new Vector2(0f, -120f), new Vector2(1440f, 640f));
        // Pages start hidden, so only a page that is switched on shows. It also means that a
        // component added to a page, like the free tab's, is wired before it can wake.
        r.Object.SetActive(false);
        return r.Object;
    }

    /// <summary>
    /// Lays out one card per pack in a centred row and returns the hidden page. The items array has
    /// the same order as the packs, so items[i] belongs to pack i. The amounts and prices stay
    /// empty until each item's Init is called.
    /// </summary>
    private static SceneObject PackPage(SceneObject panel, string name, int type, int count, Sprite icon, out UI_CurrencyShop_Item[] items)
    {
        var page = PageNode(panel, name);
        items = new UI_CurrencyShop_Item[count];
        for (var i = 0; i < count; i++)
        {
            // Subtracting half of count - 1 centres the row for any count. With four packs and a
            // step of 276 the cards stand at -414, -138, 138 and 414; a single pack stands at 0.
            var x = (i - (count - 1) / 2f) * (PackSize.X + 26f);
            var obj = UiBuild.Node(page, "Pack" + i, UiBuild.Center, new Vector2(x, 0f), PackSize);
            var face = UiBuild.Sliced(obj, UiArt.Panel, Palette.Paper);
            face.RaycastTarget = true;
            var button = obj.AddComponent<Button>();
            // Each picture is 8 larger than the one before, 120, 128, 136 and so on, so later
            // packs look richer.
            var art = UiBuild.Rect(obj, "Icon", UiBuild.Top, new Vector2(0f, -90f), new Vector2(120f + i * 8f, 120f + i * 8f));
            UiBuild.Image(art.Object, icon, Color.White).PreserveAspect = true;
            var item = obj.AddComponent<UI_CurrencyShop_Item>();
            item.AmountText = UiBuild.Label(obj, "Amount", UiBuild.Center, new Vector2(0f, -30f), new Vector2(230f, 60f), "", 40f, Palette.SoftInk, bold: true);
            var price = UiBuild.Node(obj, "Price", UiBuild.Bottom, new Vector2(0f, 44f), new Vector2(210f, 64f));
            UiBuild.Sliced(price, UiArt.ButtonShape, Palette.ButtonGreen);
            item.PriceText = UiBuild.Label(price, "Text", UiBuild.Center, new Vector2(22f, 2f), new Vector2(150f, 56f), "", 36f, Palette.Cream, bold: true);
            item.GemValueObj = Currency(price, EconomyArt.Gem, "Gem");
            item.CoinValueObj = Currency(price, EconomyArt.Coin, "Coin");
            // Packs without an in-game price are taken with one tap.
            var take = UiBuild.Node(obj, "Take", UiBuild.Bottom, new Vector2(0f, 44f), new Vector2(210f, 64f));
            UiBuild.Sliced(take, UiArt.ButtonShape, Palette.Shop.Orange);
            Caption(UiBuild.Label(take, "Text", UiBuild.Center, new Vector2(0f, 2f), new Vector2(200f, 56f), "", 36f, Palette.Cream, bold: true), "Pack/Take");
            // The take plate has the same place and size as the price plate and is added after it,
            // so it covers it. It shows only for packs priced in Cash, for which Init hides the
            // price text. This is decided once, at build time.
            take.SetActive(db(type, i));
            button.OnClick.AddListener(item.OnClick);
            items[i] = item;
        }
        return page;

        static bool db(int type, int i)
        {
            var d = CurrencyDB.Instance;
            // Any type other than 0 or 1 is read as a chest, and i must be within that list.
            var pack = type switch { 0 => d.CoinPacks[i], 1 => d.GemPacks[i], _ => d.Chests[i] };
            return pack.BuyWithCurrency == CurrencyDB.CurrencyType.Cash;
        }
    }

    private static SceneObject Currency(SceneObject price, Sprite icon, string name)
    {
        var r = UiBuild.Rect(price, name, new Vector2(0f, 0.5f), new Vector2(36f, 0f), new Vector2(50f, 50f));
        UiBuild.Image(r.Object, icon, Color.White).PreserveAspect = true;
        // Hidden at first; the item's Init switches on the icon of the currency the pack costs.
        r.Object.SetActive(false);
        return r.Object;
    }

    /// <summary>
    /// Builds the welcome offer, the text shown in its place when there is none, and a card for
    /// each special pack. The offer and the text share the same spot at the top, so only one of
    /// them should be active at a time; the text starts hidden.
    /// </summary>
    private static SceneObject SpecialPage(SceneObject panel, CurrencyShop shop, CurrencyDB db)
    {
        var page = PageNode(panel, "SpecialOfferTab");
        var welcome = UiBuild.Node(page, "WellcomeOffer", UiBuild.Top, new Vector2(0f, -110f), new Vector2(900f, 200f));
        UiBuild.Sliced(welcome, UiArt.ButtonShape, Palette.Plum).RaycastTarget = true;
        welcome.AddComponent<Button>().OnClick.AddListener(shop.OnClickBuyWellcomeOffer);
        var star = UiBuild.Rect(welcome, "Icon", new Vector2(0f, 0.5f), new Vector2(110f, 0f), new Vector2(130f, 130f));
        UiBuild.Image(star.Object, EconomyArt.Gem, Color.White).PreserveAspect = true;
        Caption(UiBuild.Label(welcome, "Title", UiBuild.Center, new Vector2(60f, 40f), new Vector2(700f, 70f), "", 50f, Palette.Cream, bold: true), "Special/Welcome");
        var first = db.FirstSpecialOffer.OtherAmounts;
        // The first amount is gems and the second is coins. A shorter list gives 0 for what is
        // missing instead of failing.
        var gems = first.Length > 0 ? first[0] : 0;
        var coins = first.Length > 1 ? first[1] : 0;
        Captions.Bind(UiBuild.Label(welcome, "Content", UiBuild.Center, new Vector2(60f, -40f), new Vector2(700f, 60f), "", 40f, Palette.Saffron, bold: true),
            () => LCustomText.Format(new(Table, "Special/WelcomeContent"), MathHelper.GetStringWithComma(gems), MathHelper.GetStringWithComma(coins)));
        shop.WellComeOfferButtonObject = welcome;
        var none = UiBuild.Label(page, "DontHaveAny", UiBuild.Top, new Vector2(0f, -110f), new Vector2(900f, 120f), "", 44f, Palette.SoftInk);
        Caption(none, "Special/None");
        shop.SpecialOfferPageDontHaveAny = none.Object;
        none.Object.SetActive(false);

        for (var i = 0; i < db.SpecialPacks.Length; i++)
        {
            // A for loop shares one i between its lambdas, so without this copy each card would
            // pass the final value, SpecialPacks.Length, to OnSpecialBuyClick. The same goes for
            // amount in the caption below.
            var index = i;
            var amount = db.SpecialPacks[i].Amount;
            // Centred like the pack row: two cards stand at -280 and 280, and a step of 560 leaves
            // 40 between cards 520 wide.
            var x = (i - (db.SpecialPacks.Length - 1) / 2f) * 560f;
            var obj = UiBuild.Node(page, "Special" + i, UiBuild.Bottom, new Vector2(x, 150f), new Vector2(520f, 220f));
            UiBuild.Sliced(obj, UiArt.Panel, Palette.Paper).RaycastTarget = true;
            obj.AddComponent<Button>().OnClick.AddListener(() => shop.OnSpecialBuyClick(index));
            var icon = UiBuild.Rect(obj, "Icon", new Vector2(0f, 0.5f), new Vector2(90f, 0f), new Vector2(120f, 120f));
            UiBuild.Image(icon.Object, UiArt.Icon("Worker"), Palette.Teal).PreserveAspect = true;
            // The name comes from the pack's data and is set once, so it is not bound to the text
            // table like the line under it.
            UiBuild.Label(obj, "Name", UiBuild.Center, new Vector2(60f, 40f), new Vector2(360f, 60f), PersianLang.Shape(db.SpecialPacks[i].FarsiName), 40f, Palette.SoftInk, bold: true);
            Captions.Bind(UiBuild.Label(obj, "Content", UiBuild.Center, new Vector2(60f, -35f), new Vector2(360f, 60f), "", 34f, Palette.SoftInk),
                () => LCustomText.Format(new(Table, "Special/Pack"), MathHelper.GetStringWithComma(amount)));
        }
        return page;
    }

    /// <summary>
    /// Builds the ad card and the three channel cards, and hands their labels, ticks and state
    /// plates to the CurrencyShop_FreeTab on the page, whose methods also answer the taps.
    /// </summary>
    private static SceneObject FreePage(SceneObject panel)
    {
        var page = PageNode(panel, "FreeTab");
        var free = page.AddComponent<CurrencyShop_FreeTab>();

        var ad = UiBuild.Node(page, "Ad", UiBuild.Top, new Vector2(0f, -130f), new Vector2(1000f, 220f));
        UiBuild.Sliced(ad, UiArt.Panel, Palette.Paper);
        var tv = UiBuild.Rect(ad, "Icon", new Vector2(0f, 0.5f), new Vector2(110f, 0f), new Vector2(130f, 130f));
        UiBuild.Image(tv.Object, UiArt.Icon("Play"), Palette.ButtonGreen).PreserveAspect = true;
        free.Ad_RewardCoinText = UiBuild.Label(ad, "Reward", UiBuild.Center, new Vector2(-120f, 0f), new Vector2(360f, 80f), "", 46f, Palette.SoftInk, bold: true);

        var watch = UiBuild.TextButton(ad, "AdAvailble", new Vector2(1f, 0.5f), new Vector2(-210f, 0f), new Vector2(360f, 130f), "", Palette.ButtonGreen, free.OnClickShowAd);
        Captions.Bind(watch, Table, "Free/Watch");
        free.AdAvailble = watch.Object;
        var notAvailable = UiBuild.Node(ad, "Ad_NotAvailble", new Vector2(1f, 0.5f), new Vector2(-210f, 0f), new Vector2(360f, 130f));
        UiBuild.Sliced(notAvailable, UiArt.ButtonShape, Palette.Curb);
        Caption(UiBuild.Label(notAvailable, "Text", UiBuild.Center, Vector2.Zero, new Vector2(340f, 120f), "", 34f, Palette.Cream, bold: true), "Free/NotAvailable");
        free.Ad_NotAvailble = notAvailable;
        var timer = UiBuild.Node(ad, "Ad_Timer", new Vector2(1f, 0.5f), new Vector2(-210f, 0f), new Vector2(360f, 130f));
        UiBuild.Sliced(timer, UiArt.ButtonShape, Palette.ButtonBlue);
        Caption(UiBuild.Label(timer, "Title", UiBuild.Center, new Vector2(0f, 28f), new Vector2(340f, 56f), "", 30f, Palette.Cream, bold: true), "Free/Wait");
        free.Ad_TimerText = UiBuild.Label(timer, "Text", UiBuild.Center, new Vector2(0f, -26f), new Vector2(340f, 60f), "", 40f, Palette.Cream, bold: true);
        free.Ad_Timer = timer;
        // The watch button, the not-available plate and the timer are stacked on one spot. They
        // all start hidden, and showing two together would draw one over the other.
        foreach (var o in new[] { watch.Object, notAvailable, timer }) o.SetActive(false);

        // The name is also the caption key, as in Free/Share, and the position decides which
        // fields the switch below fills. Reordering the rows without the switch would put rewards
        // and ticks on the wrong cards.
        var channels = new (string Name, string Icon, Color Color, Action Click)[]
        {
            ("Telegram", "Speech", Palette.ButtonBlue, free.OnTelegramClick),
            ("Instagram", "Star", Palette.Plum, free.OnInstagramClick),
            ("Share", "Megaphone", Palette.Shop.Orange, free.OnShareClick),
        };
        for (var i = 0; i < channels.Length; i++)
        {
            var (name, icon, color, click) = channels[i];
            // Centred for three cards: -470, 0 and 470.
            var obj = UiBuild.Node(page, name, UiBuild.Bottom, new Vector2((i - 1) * 470f, 140f), new Vector2(440f, 220f));
            UiBuild.Sliced(obj, UiArt.ButtonShape, color).RaycastTarget = true;
            obj.AddComponent<Button>().OnClick.AddListener(click);
            var ir = UiBuild.Rect(obj, "Icon", UiBuild.Top, new Vector2(0f, -56f), new Vector2(80f, 80f));
            UiBuild.Image(ir.Object, UiArt.Icon(icon), Palette.Cream).PreserveAspect = true;
            Caption(UiBuild.Label(obj, "Title", UiBuild.Center, new Vector2(0f, -14f), new Vector2(420f, 56f), "", 36f, Palette.Cream, bold: true), "Free/" + name);
            var reward = UiBuild.Label(obj, "Reward", UiBuild.Bottom, new Vector2(0f, 40f), new Vector2(400f, 50f), "", 34f, Palette.Saffron, bold: true);
            // Saffron alone melts into the orange card: a dark edge makes the reward read on every card.
            reward.OutlineColor = Palette.Ink.WithAlpha(0.75f);
            reward.OutlineWidth = 2f;
            var tick = UiBuild.Rect(obj, "Tick", UiBuild.TopRight, new Vector2(-10f, -10f), new Vector2(70f, 70f), pivot: UiBuild.TopRight);
            UiBuild.Image(tick.Object, UiArt.Circle, Palette.ButtonGreen);
            var tickIcon = UiBuild.Rect(tick.Object, "Icon", UiBuild.Center, Vector2.Zero, new Vector2(46f, 46f));
            UiBuild.Image(tickIcon.Object, UiArt.Icon("Tick"), Palette.Cream).PreserveAspect = true;
            // The tick starts hidden, with its icon as a child, so switching this one object shows
            // or hides both.
            tick.Object.SetActive(false);
            switch (i)
            {
                case 0: free.TelegramCoinTex = reward; free.TelegramTick = tick.Object; break;
                case 1: free.InstagramCoinText = reward; free.InstagramTick = tick.Object; break;
                default: free.ShareCoinText = reward; free.ShareTick = tick.Object; break;
            }
        }
        return page;
    }
}
