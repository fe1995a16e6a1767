/*
 * Builds and drives the pages around a market day: the start page with its upgrade sub-pages and
 * boosters, and the game-over page with its accounts and celebrations. The static builders dress
 * objects the logic already owns and hang a view on the parts that change. Those views read the
 * logic's state each frame, such as which page is open, the texts, and whether buttons may be
 * pressed. Presses go the other way, straight to the logic's methods. Both builders use
 * ReadingSide to swap columns and button pairs for right-to-left languages.
 */
using System.Numerics;
using Kucheh.Game.Art;
using Kucheh.Game.Economy;
using Kucheh.Game.Text;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;
using Kucheh.Platform.UI;

namespace Kucheh.Game.MarketGame;

/// <summary>The start page: start, the two upgrade sub-pages and the booster row.</summary>
internal static class MarketStartPageArt
{
    private static readonly Vector2 C = new(0.5f, 0.5f);

    /// <summary>1 for a language read from the left, -1 for one read from the right (pairs of buttons and columns swap).</summary>
    public static float ReadingSide => MarketTexts.IsRightToLeft ? -1f : 1f;

    /// <summary>
    /// Expects the market's StartPage to exist. The main page and both upgrade pages share one spot
    /// and size, stacked in the same panel; StartPageView and the page's own logic settle which is
    /// active.
    /// </summary>
    public static void Build(SceneObject canvasObj, MarketSceneParts p)
    {
        // Must be filled before the ring and bag views first run. They remember a new picture name
        // before looking it up, so without content the sprite would stay missing until the name
        // changed again.
        MarketView.Content = p.Content;
        var page = p.Market.StartPage!;
        var o = page.Object;
        o.Transform.SetParent(canvasObj.Transform, keepWorld: false);
        UiBuild.Place(o, new Vector2(0.5f, 0f), new Vector2(0f, 230f), new Vector2(1100f, 420f));
        o.AddComponent<CanvasGroup>();

        var main = page.mainPage;
        UiBuild.Place(main, C, Vector2.Zero, new Vector2(1100f, 420f));
        UiBuild.Sliced(main, MarketPaint.Panel(), Palette.Shop.Page);
        UiBuild.PanelButton(main, "Start", C, new Vector2(0f, 110f), new Vector2(520f, 120f), LCustomText.Text(MarketContent.Texts, "Start"), MarketPaint.Panel(), Palette.Shop.Green, page.OnStartClick);
        // Positions are for a left-to-right page: the pair spans -520 to -40 and 40 to 520.
        // ReadingMirror takes both buttons, and the booster row, once the boosters are built.
        var itemsButton = UiBuild.PanelButton(main, "Items", C, new Vector2(-280f, -30f), new Vector2(480f, 100f), LCustomText.Text(MarketContent.Texts, "UpgradeItems"), MarketPaint.Panel(), Palette.Shop.Blue, page.OnUpgradeItems);
        var marketButton = UiBuild.PanelButton(main, "Market", C, new Vector2(280f, -30f), new Vector2(480f, 100f), LCustomText.Text(MarketContent.Texts, "UpgradeMarket"), MarketPaint.Panel(), Palette.Shop.Blue, page.OnUpgradeMarket);
        var row = p.Boosters.Object;
        UiBuild.Place(row, C, new Vector2(0f, -150f), new Vector2(900f, 110f));
        // Three boosters stand at -320, 0 and 320. Each is 260 wide, which leaves 60 between
        // neighbours.
        for (var i = 0; i < p.Boosters.Buttons.Length; i++)
        {
            var b = p.Boosters.Buttons[i];
            // Far enough apart that one booster's count badge and the next one's info button do not touch.
            UiBuild.Place(b.Object, C, new Vector2(-320f + i * 320f, 0f), new Vector2(260f, 100f));
            var baseImg = UiBuild.Sliced(b.Object, MarketPaint.Panel(), Color.White);
            b.Object.AddComponent<Button>().OnClick.AddListener(b.OnBaseClick);
            var icon = UiBuild.Node(b.Object, "Icon", new Vector2(0f, 0.5f), new Vector2(55f, 0f), new Vector2(80f, 80f)).AddComponent<Image>();
            // A booster with an entry in the database uses that entry's icon; a button beyond the
            // end of the list gets a picture drawn here.
            icon.Sprite = i < BoosterDB.Instance.Boosters.Length ? BoosterDB.Instance.Boosters[i].GetIcon() : BoosterIcon(i);
            icon.RaycastTarget = false;
            var value = UiBuild.Label(b.Object, "Value", C, new Vector2(20f, 0f), new Vector2(120f, 80f), "", 44f, Palette.SoftInk, bold: true);
            var badge = UiBuild.Node(b.Object, "Count", new Vector2(1f, 1f), new Vector2(-6f, -6f), new Vector2(64f, 64f));
            var badgeImg = badge.AddComponent<Image>();
            badgeImg.Sprite = MarketPaint.Disc();
            var count = UiBuild.Label(badge, "Text", C, Vector2.Zero, new Vector2(64f, 64f), "", 36f, Color.White, bold: true);
            // A child lying over the booster's own button with a handler of its own, so this
            // corner calls OnInfoClick while the rest calls OnBaseClick.
            var info = UiBuild.Node(b.Object, "Info", new Vector2(0f, 1f), new Vector2(6f, -6f), new Vector2(48f, 48f));
            UiBuild.Sliced(info, MarketPaint.Panel(), Palette.SoftInk);
            info.AddComponent<Button>().OnClick.AddListener(b.OnInfoClick);
            UiBuild.Label(info, "i", C, Vector2.Zero, new Vector2(48f, 48f), "i", 34f, Palette.Cream, bold: true);
            var v = b.Object.AddComponent<BoosterButtonView>();
            v.Button = b;
            v.Base = baseImg;
            v.Badge = badgeImg;
            v.Count = count;
            v.Value = value;
        }
        // Read from the right in Persian: new goods before the shop's repairs, and the boosters from the right.
        ReadingMirror.On(o, itemsButton.Object, marketButton.Object, row);

        var items = page.UpgradeItems;
        UiBuild.Place(items.Object, C, Vector2.Zero, new Vector2(1100f, 420f));
        UiBuild.Sliced(items.Object, MarketPaint.Panel(), Palette.Shop.Page);
        UiBuild.Place(items.selectPage, C, Vector2.Zero, new Vector2(1100f, 420f));
        var itemName = UiBuild.Label(items.selectPage, "Name", C, new Vector2(0f, 120f), new Vector2(900f, 90f), "", 64f, Palette.SoftInk, bold: true);
        var itemPrice = UiBuild.Label(items.selectPage, "Price", C, new Vector2(0f, 30f), new Vector2(900f, 70f), "", 48f, Palette.SoftInk, bold: true);
        UiBuild.PanelButton(items.selectPage, "Buy", C, new Vector2(0f, -60f), new Vector2(360f, 100f), LCustomText.Text(MarketContent.Texts, "Buy"), MarketPaint.Panel(), Palette.Shop.Green, items.OnUpgradeClick);
        UiBuild.Place(items.dontHaveAnyUpgrade, C, new Vector2(0f, 60f), new Vector2(1000f, 160f));
        UiBuild.Label(items.dontHaveAnyUpgrade, "Text", C, Vector2.Zero, new Vector2(1000f, 160f), LCustomText.Text(MarketContent.Texts, "NothingLeft"), 52f, Palette.SoftInk, bold: true);
        // Belongs to the page and not to selectPage, so it stays in reach when the offer is
        // hidden.
        UiBuild.PanelButton(items.Object, "Back", C, new Vector2(0f, -160f), new Vector2(300f, 72f), LCustomText.Text(MarketContent.Texts, "Back"), MarketPaint.Panel(), Palette.Shop.Orange, items.OnBack);
        var iv = items.Object.AddComponent<UpgradeItemsView>();
        iv.Page = items;
        iv.NameLabel = itemName;
        iv.Price = itemPrice;

        var shop = page.UpgradeMarket;
        UiBuild.Place(shop.Object, C, Vector2.Zero, new Vector2(1100f, 420f));
        UiBuild.Sliced(shop.Object, MarketPaint.Panel(), Palette.Shop.Page);
        var partName = UiBuild.Label(shop.Object, "Name", C, new Vector2(0f, 130f), new Vector2(700f, 90f), "", 64f, Palette.SoftInk, bold: true);
        // The side is multiplied in directly here: Previous sits at -430 for a left-to-right
        // language and at 430 for a right-to-left one, with Next opposite.
        UiBuild.PanelButton(shop.Object, "Prev", C, new Vector2(-430f * ReadingSide, 130f), new Vector2(180f, 90f), LCustomText.Text(MarketContent.Texts, "Previous"), MarketPaint.Panel(), Palette.Shop.Blue, shop.OnPreviusPartClick);
        UiBuild.PanelButton(shop.Object, "Next", C, new Vector2(430f * ReadingSide, 130f), new Vector2(180f, 90f), LCustomText.Text(MarketContent.Texts, "Next"), MarketPaint.Panel(), Palette.Shop.Blue, shop.OnNextPartClick);
        UiBuild.Place(shop.activePage, C, Vector2.Zero, new Vector2(1000f, 200f));
        var partPrice = UiBuild.Label(shop.activePage, "Price", C, new Vector2(0f, 30f), new Vector2(700f, 70f), "", 48f, Palette.SoftInk, bold: true);
        UiBuild.PanelButton(shop.activePage, "Buy", C, new Vector2(0f, -60f), new Vector2(360f, 100f), LCustomText.Text(MarketContent.Texts, "Buy"), MarketPaint.Panel(), Palette.Shop.Green, shop.OnBuyClick);
        UiBuild.Place(shop.deactivePage, C, Vector2.Zero, new Vector2(1000f, 200f));
        UiBuild.Label(shop.deactivePage, "Text", C, Vector2.Zero, new Vector2(1000f, 120f), LCustomText.Text(MarketContent.Texts, "FullyUpgraded"), 56f, Palette.Shop.Green, bold: true);
        UiBuild.PanelButton(shop.Object, "Back", C, new Vector2(0f, -160f), new Vector2(300f, 72f), LCustomText.Text(MarketContent.Texts, "Back"), MarketPaint.Panel(), Palette.Shop.Orange, shop.OnBack);
        var sv = shop.Object.AddComponent<UpgradeMarketView>();
        sv.Page = shop;
        sv.NameLabel = partName;
        sv.Price = partPrice;

        o.AddComponent<StartPageView>().Page = page;
    }

    /// <summary>
    /// Chooses the picture by position: two overlapping coins for 0, a clock face with two hands
    /// for 1, an eye for anything higher. The index is part of the key, so positions don't share an
    /// entry in MarketPaint.
    /// </summary>
    private static Sprite BoosterIcon(int i) => MarketPaint.Get("booster" + i, () =>
    {
        var p = new Painter(80, 80);
        switch (i)
        {
            case 0:
                p.FillCircle(30, 44, 24, Palette.Shop.CoinDeep);
                p.FillCircle(50, 36, 24, Palette.Shop.CoinBright);
                break;
            case 1:
                p.FillCircle(40, 40, 32, Palette.Shop.Patience);
                p.DrawLine(40, 40, 40, 18, 5, Color.White);
                p.DrawLine(40, 40, 56, 48, 5, Color.White);
                break;
            default:
                p.FillEllipse(40, 40, 34, 22, Color.White);
                p.FillCircle(40, 40, 14, Palette.Shop.Blue);
                p.FillCircle(40, 40, 6, Palette.Shop.Pupil);
                break;
        }
        return p.ToSprite(MarketPaint.Ppu, new Vector2(0.5f, 0.5f), default, "booster" + i);
    });
}

/// <summary>
/// Switches the main page against the upgrade pages and fades the whole group. Opening a sub-page
/// is left to the page's logic; this view only closes both while "Upgrades" is off.
/// </summary>
internal sealed class StartPageView : Behaviour
{
    public Market_UI_StartGame Page = null!;
    private CanvasGroup? _group;

    protected override void LateUpdate()
    {
        _group ??= Object.GetComponent<CanvasGroup>();
        var upgrades = Page.MyAnimator.GetBool("Upgrades");
        // The two values should be opposites, so finding them equal means the main page is in the
        // wrong state. Otherwise SetActive isn't called.
        if (Page.mainPage.ActiveSelf == upgrades) Page.mainPage.SetActive(!upgrades);
        if (!upgrades)
        {
            if (Page.UpgradeItems.Object.ActiveSelf) Page.UpgradeItems.Object.SetActive(false);
            if (Page.UpgradeMarket.Object.ActiveSelf) Page.UpgradeMarket.Object.SetActive(false);
        }
        if (_group is null) return;
        var hide = Page.MyAnimator.SinceTrigger("Hide");
        var show = Page.MyAnimator.SinceState;
        // "Hide" wins only when it fired after the current state began. It takes HideTime seconds,
        // which must be above zero, while showing takes 0.3 s: after 0.15 s the page is half
        // visible.
        _group.Alpha = hide < show ? 1f - Math.Clamp(hide / Page.HideTime, 0f, 1f) : Math.Clamp(show / 0.3f, 0f, 1f);
        _group.Interactable = !Page.cantClick;
    }
}

/// <summary>
/// Copies the offer's name and price, comparing by reference. Equal text in a new string is
/// assigned once more, which changes nothing on screen.
/// </summary>
internal sealed class UpgradeItemsView : Behaviour
{
    public Market_UI_StartGame_UpgradeItems Page = null!;
    public Label NameLabel = null!, Price = null!;

    protected override void LateUpdate()
    {
        if (!ReferenceEquals(NameLabel.Text, Page.nameText)) NameLabel.Text = Page.nameText;
        if (!ReferenceEquals(Price.Text, Page.priceText)) Price.Text = Page.priceText;
    }
}

internal sealed class UpgradeMarketView : Behaviour
{
    public Market_UI_StartGame_UpgradeMarket Page = null!;
    public Label NameLabel = null!, Price = null!;
    /// <summary>
    /// Keeps the name as the page gave it, because the label holds the shaped or translated text
    /// and can't be compared with it.
    /// </summary>
    private string _raw = "";

    protected override void LateUpdate()
    {
        // The part's name is stored as written in Persian; shape it once per change. Other languages read it from the
        // string table (a Persian name on an English page read as a fault).
        if (!ReferenceEquals(_raw, Page.partName))
        {
            _raw = Page.partName;
            // For a right-to-left language, or when there is no part, the stored name is shaped
            // for display. Otherwise the text comes from the table under "Part/" followed by the
            // part's Name.
            NameLabel.Text = MarketTexts.IsRightToLeft || Page.Part is not { } part
                ? MarketTexts.Persian(_raw)
                : LCustomText.Text(MarketContent.Texts, "Part/" + part.Name);
        }
        if (!ReferenceEquals(Price.Text, Page.priceText)) Price.Text = Page.priceText;
    }
}

/// <summary>
/// Takes both colours from the button's four-component values each frame, while the texts are
/// assigned only when the string object changes.
/// </summary>
internal sealed class BoosterButtonView : Behaviour
{
    public Market_UI_StartGame_BoosterButton Button = null!;
    public Image Base = null!, Badge = null!;
    public Label Count = null!, Value = null!;

    protected override void LateUpdate()
    {
        if (!ReferenceEquals(Count.Text, Button.CountText)) Count.Text = Button.CountText;
        if (!ReferenceEquals(Value.Text, Button.ValueText)) Value.Text = Button.ValueText;
        var b = Button.BaseImage;
        Base.Color = new Color(b.X, b.Y, b.Z, b.W);
        var c = Button.CountImage;
        Badge.Color = new Color(c.X, c.Y, c.Z, c.W);
    }
}

/// <summary>The game-over page: the day's accounts, the turning light, the celebration and the two buttons.</summary>
internal static class MarketGameOverArt
{
    private static readonly Vector2 C = new(0.5f, 0.5f);

    /// <summary>
    /// Expects GameOverPage and its doubleCoinObj to exist. The light is added before the box, so
    /// it shows from behind: its square reaches up to 120 + 450 = 570, the box only to -20 + 380 =
    /// 360.
    /// </summary>
    public static void Build(SceneObject canvasObj, MarketSceneParts p)
    {
        var page = p.Market.GameOverPage!;
        var o = page.Object;
        o.Transform.SetParent(canvasObj.Transform, keepWorld: false);
        UiBuild.Fill(o);
        o.AddComponent<Image>().Color = Palette.Dim;
        var light = UiBuild.Node(o, "Light", C, new Vector2(0f, 120f), new Vector2(900f, 900f));
        var lightImg = light.AddComponent<Image>();
        lightImg.Sprite = LightRays();
        lightImg.RaycastTarget = false;
        var box = UiBuild.Node(o, "Box", C, new Vector2(0f, -20f), new Vector2(900f, 760f));
        UiBuild.Sliced(box, MarketPaint.Panel(), Palette.Cream);
        UiBuild.Label(box, "Title", new Vector2(0.5f, 1f), new Vector2(0f, -70f), new Vector2(820f, 90f), LCustomText.Text(MarketContent.Texts, "DayOver"), 60f, Palette.SoftInk, bold: true);
        // A right-to-left language reads the accounts from the right: names there, amounts to their left.
        var side = MarketStartPageArt.ReadingSide;
        // Each key names a text, a row and a place in values. GameOverView fills values by index
        // in this same order, so moving a key without changing its LateUpdate puts amounts in the
        // wrong rows.
        string[] keys = ["Items", "Bags", "Customers", "Farid", "Javad"];
        var values = new Label[keys.Length];
        for (var i = 0; i < keys.Length; i++)
        {
            // Rows sit at 200, 128, 56, -16 and -88. The last one ends at -120, and the total's
            // line, centred at -175, begins at -135.
            var y = 200f - i * 72f;
            UiBuild.Label(box, keys[i], C, new Vector2(-200f * side, y), new Vector2(400f, 64f), LCustomText.Text(MarketContent.Texts, keys[i]), 44f, Palette.SoftInk, bold: true);
            values[i] = UiBuild.Label(box, keys[i] + "Value", C, new Vector2(220f * side, y), new Vector2(360f, 64f), "", 44f, Palette.SoftInk, bold: true);
        }
        UiBuild.Label(box, "Total", C, new Vector2(-200f * side, -175f), new Vector2(400f, 80f), LCustomText.Text(MarketContent.Texts, "Total"), 56f, Palette.SoftInk, bold: true);
        var total = UiBuild.Label(box, "TotalValue", C, new Vector2(220f * side, -175f), new Vector2(400f, 80f), "", 56f, Palette.Shop.Green, bold: true);
        var again = UiBuild.PanelButton(box, "Again", C, new Vector2(-210f * side, -300f), new Vector2(380f, 100f), LCustomText.Text(MarketContent.Texts, "PlayAgain"), MarketPaint.Panel(), Palette.Shop.Green, page.OnResetClick);
        var street = UiBuild.PanelButton(box, "Street", C, new Vector2(210f * side, -300f), new Vector2(380f, 100f), LCustomText.Text(MarketContent.Texts, "BackToStreet"), MarketPaint.Panel(), Palette.Shop.Blue, page.OnGoNeighborhood);
        var badge = page.doubleCoinObj!;
        UiBuild.Place(badge, C, new Vector2(330f * side, -175f), new Vector2(100f, 64f));
        UiBuild.Sliced(badge, MarketPaint.Panel(), Palette.Shop.Orange);
        UiBuild.Label(badge, "x2", C, Vector2.Zero, new Vector2(100f, 64f), "x2", 40f, Palette.Cream, bold: true);
        foreach (var fx in page.particlesObj)
        {
            UiBuild.Place(fx, C, new Vector2(0f, 300f), new Vector2(1200f, 400f));
            var burst = fx.AddComponent<FxView>();
            // The place in particlesObj picks the effect: 0 confetti, 1 stars, 2 coins. It must be
            // set before FxView's Start, which chooses sprites and colours by it.
            burst.Kind = Array.IndexOf(page.particlesObj, fx);
        }
        var v = o.AddComponent<GameOverView>();
        v.Page = page;
        v.Values = values;
        v.Total = total;
        v.Light = light.Transform;
        v.Buttons = [again, street];
    }

    private static Sprite LightRays() => MarketPaint.Get("rays", () =>
    {
        var p = new Painter(256, 256);
        // Twelve wedges at steps of 30 degrees go once round the circle, so the rays are evenly
        // spaced.
        for (var i = 0; i < 12; i++) p.FillPie(128, 128, 126, i * 30f, 14f, Palette.Shop.Rays);
        return p.ToSprite(MarketPaint.Ppu, new Vector2(0.5f, 0.5f), default, "rays");
    });
}

/// <summary>
/// The amounts and the light's angle come ready from the page; this view computes neither. Values
/// needs at least five labels before the first LateUpdate, as the indexes are fixed.
/// </summary>
internal sealed class GameOverView : Behaviour
{
    public Market_UI_GameOver Page = null!;
    public Label[] Values = [];
    public Label Total = null!;
    public Transform Light = null!;
    public Button[] Buttons = [];

    protected override void LateUpdate()
    {
        Set(Values[0], Page.itemsValueText);
        Set(Values[1], Page.bagsValueText);
        Set(Values[2], Page.customersValueText);
        Set(Values[3], Page.peykValueText);
        Set(Values[4], Page.mascotValueText);
        Set(Total, Page.totalValueText);
        Light.LocalRotation = Page.LightRotation;
        foreach (var b in Buttons) b.Interactable = Page.canClick;
    }

    private static void Set(Label l, string s)
    {
        if (!ReferenceEquals(l.Text, s)) l.Text = s;
    }
}

/// <summary>One of the celebrations: falling confetti, twinkling stars or rising coins.</summary>
internal sealed class FxView : Behaviour
{
    public int Kind;
    private Image[] _bits = [];
    private float _t;

    /// <summary>
    /// Makes the 18 bits once, and LateUpdate then reuses them in endless loops. Until this has run
    /// the array is empty and LateUpdate moves nothing.
    /// </summary>
    protected override void Start()
    {
        _bits = new Image[18];
        for (var i = 0; i < _bits.Length; i++)
        {
            var o = UiBuild.Node(Object, "Bit" + i, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(36f, 36f));
            var img = o.AddComponent<Image>();
            img.Sprite = Kind == 2 ? MarketPaint.Coin() : MarketPaint.Sparkle();
            img.RaycastTarget = false;
            // Confetti cycles through three colours by i % 3, while stars and coins are left
            // untinted by white. The alpha set here is replaced every frame.
            img.Color = Kind == 0 ? (i % 3 == 0 ? Palette.Shop.Awning : i % 3 == 1 ? Palette.Shop.Green : Palette.Shop.Blue) : Color.White;
            _bits[i] = img;
        }
    }

    protected override void LateUpdate()
    {
        _t += UnscaledDeltaTime;
        for (var i = 0; i < _bits.Length; i++)
        {
            // Speeds of 0.3 to 0.5 loops a second and a start offset of 0.137 per index keep the
            // bits from moving as one. Bit 7 after 1 s: 0.4 + 0.959 = 1.359, so its phase is
            // 0.359.
            var phase = (_t * (0.3f + 0.05f * (i % 5)) + i * 0.137f) % 1f;
            var x = -560f + (i * 67f) % 1120f;
            // As phase runs from 0 to 1, confetti falls from 200 to -300 and coins rise from -200
            // to 250. Stars keep a fixed height taken from their index, such as -150 + 110 = -40
            // for bit 10.
            var y = Kind == 0 ? 200f - phase * 500f : Kind == 1 ? -150f + (i * 41f) % 300f : -200f + phase * 450f;
            // Confetti and coins fade to nothing by the end of a loop, which hides the jump back
            // to the start. Stars pulse between 0 and 1 about every 1.3 s, each out of step with
            // the next.
            var a = Kind == 1 ? 0.5f + 0.5f * MathF.Sin(_t * 5f + i) : 1f - phase;
            if (_bits[i].Rect is { } rr) rr.AnchoredPosition = new Vector2(x, y);
            var c = _bits[i].Color;
            _bits[i].Color = new Color(c.R, c.G, c.B, a);
            _bits[i].Transform.LocalRotation = _t * 90f + i * 20f;
        }
    }
}
