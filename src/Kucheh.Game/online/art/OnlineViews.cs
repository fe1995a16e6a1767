/*
 * Lays out the online screens in code and gives their widgets to the components that run them.
 * Each Build method makes a tree of objects, fills the component's fields and passes its methods
 * to the buttons as click actions. Pages start hidden, and nested components such as TierRate and
 * GridPlacer do their work once they are shown. Fixed captions are bound to string table entries,
 * while texts with values are written when a screen opens. Positions are offsets from an anchor
 * with y pointing up, so a negative y under a top anchor goes down.
 */
using System.Numerics;
using Kucheh.Game.Art;
using Kucheh.Platform.Audio;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;
using Kucheh.Platform.UI;
using Tessar;
using VoskGames;

namespace Kucheh.Game.Online;

/// <summary>The looks of the online screens: the worker's page, the gift phone and its window, the promotion views.</summary>
public static partial class OnlineServices
{
    private static Vector2 V(float x, float y) => new(x, y);

    /// <summary>A full-screen page of its own canvas: a dimmed backdrop and a panel.</summary>
    private static (SceneObject Page, SceneObject Panel) Page(SceneObject page, Vector2 size, int sortOrder, Color color)
    {
        // Built hidden: its texts are read when it first opens, once the language is chosen.
        page.SetActive(false);
        // Each page has its own canvas, so its place among the other screens depends on this
        // number and not on where it hangs in the tree.
        page.AddComponent<Canvas>().SortOrder = sortOrder;
        // Made before the panel, so that the panel lies over the dimmed area.
        UiBuild.Backdrop(page, Palette.Overlay);
        var panel = UiBuild.Panel(page, "Panel", UiBuild.Center, Vector2.Zero, size, color);
        return (page, panel.Object);
    }

    // A label whose text is an "Online" entry; the pages live in the core scene, so their captions follow every
    // change of language.
    private static Label Caption(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string entry, float fontSize, Color color, bool bold = false)
        => Captions.Bind(UiBuild.Label(parent, name, anchor, position, size, "", fontSize, color, bold: bold), OnlineTexts.Table, entry);

    /// <summary>
    /// Built with an empty text, which the binding fills from the string table and keeps in step
    /// with the language.
    /// </summary>
    private static Button CaptionButton(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string entry, Color color, Action onClick, float fontSize = 40f)
        => Captions.Bind(UiBuild.TextButton(parent, name, anchor, position, size, "", color, onClick, fontSize), OnlineTexts.Table, entry);

    static partial void DressWorkerPage(SceneObject page, OfflineWorker worker)
    {
        // The first value returned is the page passed in, so only the panel is kept.
        var (_, panel) = Page(page, V(1200f, 720f), PagesSortOrder, Palette.Panel);
        Caption(panel, "Title", UiBuild.Top, V(0f, -80f), V(1000f, 90f), "Worker/Title", 58f, Palette.Ink, bold: true);
        Caption(panel, "Intro", UiBuild.Top, V(0f, -170f), V(1050f, 80f), "Worker/Intro", 38f, Palette.Ink);
        // The cards are 460 wide and centred at -270 and 270, so they cover -500 to -40 and 40 to
        // 500, with a gap of 80, inside a panel that reaches 600 to each side.
        for (var i = 0; i < 2; i++)
        {
            // A lambda captures the variable of a for loop itself, which is 2 once the loop ends.
            // The copy gives each button its own tier.
            var tier = i;
            var x = i == 0 ? -270f : 270f;
            var card = UiBuild.Panel(panel, "Tier" + i, UiBuild.Center, V(x, -60f), V(460f, 380f), i == 0 ? Palette.Sand : Palette.Apricot).Object;
            var icon = UiBuild.Rect(card, "Icon", UiBuild.Top, V(0f, -90f), V(120f, 120f));
            UiBuild.Image(icon.Object, UiArt.Icon("Worker"), Palette.Teal).PreserveAspect = true;
            Caption(card, "Name", UiBuild.Top, V(0f, -190f), V(420f, 60f), "Worker/Tier" + i, 40f, Palette.Ink, bold: true);
            var rate = UiBuild.Label(card, "Rate", UiBuild.Center, V(0f, -50f), V(420f, 60f), "", 32f, Palette.Ink);
            // The page is hidden here, so Set runs before the first OnEnable and the label is
            // filled when the page opens.
            rate.Object.AddComponent<TierRate>().Set(rate, worker, tier);
            CaptionButton(card, "Choose", UiBuild.Bottom, V(0f, 70f), V(300f, 90f), "Worker/Choose", Palette.ButtonGreen, () => worker.OnShop_BuyClick(tier), 38f);
        }
        UiBuild.IconButton(panel, "Close", UiBuild.TopRight, V(-60f, -60f), 90f, "Close", Palette.Brick, worker.OnShop_CloseClick);
    }

    /// <summary>A tier's hourly rate and cap, in the current language.</summary>
    private sealed class TierRate : Behaviour
    {
        private Label? _label;
        private OfflineWorker? _worker;
        private int _tier;

        /// <summary>
        /// Has to be called before the page opens, because OnEnable writes nothing without the
        /// label and the worker.
        /// </summary>
        public void Set(Label label, OfflineWorker worker, int tier)
        {
            _label = label;
            _worker = worker;
            _tier = tier;
        }

        /// <summary>
        /// Runs on each opening, so the figures and the language are those of that moment.
        /// </summary>
        protected override void OnEnable()
        {
            if (_label is null || _worker is null) return;
            // A tier beyond the end of either array shows 0 instead of throwing.
            var rate = _tier < _worker.InComeInHour.Length ? _worker.InComeInHour[_tier] : 0;
            var cap = _tier < _worker.MaxInCome.Length ? _worker.MaxInCome[_tier] : 0;
            _label.Text = OnlineTexts.Format("Worker/Rate", MathHelper.GetStringWithComma(rate), MathHelper.GetStringWithComma(cap));
        }
    }

    /// <summary>
    /// The indexes must agree with the switch in WriteGiftTexts, which gives each category its
    /// text: -1 takes the coin format, 92 the text of tier 0, and 701 and 702 fall to the default,
    /// tier 1.
    /// </summary>
    private static partial RewardCategory[] Categories() =>
    [
        new() { categoryIndex = -1, icon = UiArt.Icon("Coin") },
        new() { categoryIndex = 92, icon = UiArt.Icon("Worker") },
        new() { categoryIndex = 701, icon = UiArt.Icon("Worker") },
        new() { categoryIndex = 702, icon = UiArt.Icon("Worker") },
    ];

    /// <summary>The phone's texts in the current language; written each time the phone opens.</summary>
    private static void WriteGiftTexts(FetchGifts gifts)
    {
        gifts.noInternetErrorMessage = OnlineTexts.Get("Gifts/ErrorNoInternet");
        gifts.serverNotAvailableErrorMessage = OnlineTexts.Get("Gifts/ErrorServer");
        gifts.generalErrorMessage = OnlineTexts.Get("Gifts/ErrorGeneral");
        // The coin format is filled with the literal "{0}", which keeps the placeholder in the
        // finished text for an amount to go in later. In a right-to-left language it is put in
        // after shaping, so its braces are not reordered.
        foreach (var c in gifts.categories)
            c.textFormat = c.categoryIndex switch
            {
                -1 => OnlineTexts.Format("Gifts/CoinFormat", "{0}"),
                92 => OnlineTexts.Get("Worker/Tier0"),
                _ => OnlineTexts.Get("Worker/Tier1"),
            };
    }

    /// <summary>
    /// In reading order, three to a row: BuildPhone works out a key's place from its index, so
    /// moving an entry moves the button.
    /// </summary>
    private static readonly string[] Keys = ["1", "2", "3", "4", "5", "6", "7", "8", "9", "*", "0", "#"];

    private static partial Phone BuildPhone(SceneObject parent, FetchGifts gifts)
    {
        var root = new SceneObject("GiftPhone", parent);
        // The component sits on the root, which stays active while the page below it is hidden.
        var phone = root.AddComponent<Phone>();
        var pageObj = new SceneObject("PhonePage", root);
        var (_, body) = Page(pageObj, V(620f, 980f), PagesSortOrder, Palette.Ink);
        // The phone gets the page, not the root, so hiding it does not switch off the component or
        // its sound source.
        phone.phoneObj = pageObj;
        Caption(body, "Title", UiBuild.Top, V(0f, -55f), V(520f, 60f), "Phone/Title", 40f, Palette.Cream, bold: true);

        var screen = UiBuild.Panel(body, "Screen", UiBuild.Top, V(0f, -160f), V(520f, 110f), Palette.Glass).Object;
        phone.screenText = UiBuild.Label(screen, "ScreenText", UiBuild.Center, Vector2.Zero, V(490f, 90f), "", 52f, Palette.Ink, bold: true);
        // A click reports only a finished press, so the relay passes press and release separately
        // to the phone.
        var press = screen.AddComponent<PressRelay>();
        press.Down = phone.ScreenText_Touched;
        press.Up = phone.ScreenText_Detouched;
        phone.pasteButton = CaptionButton(body, "Paste", UiBuild.Top, V(0f, -250f), V(240f, 70f), "Phone/Paste", Palette.Teal, phone.PasteButton_Click, 32f).Object;

        for (var i = 0; i < Keys.Length; i++)
        {
            // Declared inside the loop, so each button's lambda keeps its own key.
            var key = Keys[i];
            // The columns are at -165, 0 and 165. The rows start at 110 and go down by 125, since
            // i / 3 is a whole-number division: "0" has index 10, so column 1 and row 3, at (0,
            // -265).
            var x = (i % 3 - 1) * 165f;
            var y = 110f - i / 3 * 125f;
            var b = UiBuild.TextButton(body, "Key" + key, UiBuild.Center, V(x, y), V(140f, 105f), key, Palette.PanelEdge, () => phone.KeypadButton_Click(key), 56f);
            _ = b;
        }
        UiBuild.IconButton(body, "Reset", UiBuild.Bottom, V(-200f, 95f), 100f, "Close", Palette.Brick, phone.ResetButton_Click);
        UiBuild.IconButton(body, "Dial", UiBuild.Bottom, V(0f, 95f), 130f, "Phone", Palette.ButtonGreen, phone.DialButton_Click);
        UiBuild.IconButton(body, "BackSpace", UiBuild.Bottom, V(200f, 95f), 100f, "ArrowLeft", Palette.Plum, phone.BackSpaceButton_Click);
        // On the phone's own corner, like every page's close: at the screen's corner it sat on the menu's options button.
        UiBuild.IconButton(body, "Close", UiBuild.TopRight, V(-50f, -50f), 80f, "Close", Palette.Brick, phone.CloseButton_Click);

        var sound = root.AddComponent<AudioSource>();
        sound.Clip = OnlineSounds.KeyBeep();
        sound.RouteTo("Environment");
        phone.dialButtonSoundEffect = sound;

        // Hung on the root beside the phone's page, so the window can be shown while that page is
        // hidden.
        phone.giftsWindow = BuildGiftsWindow(root, gifts);
        pageObj.SetActive(false);

        // Handed over and not called: Build sets the gift categories after this method returns,
        // and the texts should follow the language in use when the phone opens.
        gifts.WriteTexts = WriteGiftTexts;
        return phone;
    }

    private static GiftsWindow BuildGiftsWindow(SceneObject parent, FetchGifts gifts)
    {
        var obj = new SceneObject("GiftsWindow", parent);
        var window = obj.AddComponent<GiftsWindow>();
        var pageObj = new SceneObject("GiftsPage", obj);
        // One above the phone's page, so the window covers it when both are open.
        var (_, panel) = Page(pageObj, V(1000f, 700f), PagesSortOrder + 1, Palette.Panel);
        window.windowObj = pageObj;
        // This label, the no-gifts label, the error section and the gift section share the middle
        // of the panel, so they overlap if more than one is shown.
        window.downloadingObj = Caption(panel, "Downloading", UiBuild.Center, Vector2.Zero, V(900f, 90f), "Gifts/Downloading", 44f, Palette.Ink).Object;
        window.noGiftsObj = Caption(panel, "NoGifts", UiBuild.Center, V(0f, 40f), V(900f, 120f), "Gifts/NoGifts", 44f, Palette.Ink).Object;

        // The message and its retry button share one parent, so a single switch shows or hides
        // both.
        var error = UiBuild.Rect(panel, "Error", UiBuild.Center, V(0f, 40f), V(900f, 300f)).Object;
        window.errorText = UiBuild.Label(error, "ErrorText", UiBuild.Top, V(0f, -60f), V(880f, 120f), "", 40f, Palette.Brick);
        CaptionButton(error, "Retry", UiBuild.Bottom, V(0f, 50f), V(300f, 90f), "Gifts/Retry", Palette.ButtonBlue, window.RetryButton_Click, 38f);
        window.errorSection = error;

        var sectionObj = UiBuild.Rect(panel, "GiftSection", UiBuild.Center, V(0f, 40f), V(900f, 520f)).Object;
        var section = sectionObj.AddComponent<GiftSection>();
        // The component sits on the very object it holds, so deactivating that object stops the
        // component as well.
        section.sectionObj = sectionObj;
        var frame = UiBuild.Rect(sectionObj, "Frame", UiBuild.Top, V(0f, -110f), V(200f, 200f));
        section.frameImage = UiBuild.Image(frame.Object, UiArt.Circle, Palette.Gold);
        var item = UiBuild.Rect(frame.Object, "Item", UiBuild.Center, Vector2.Zero, V(130f, 130f));
        // No picture yet, as it depends on the gift. The aspect is kept so that an icon of another
        // shape is not stretched into the square.
        section.itemImage = UiBuild.Image(item.Object, null, Color.White);
        section.itemImage.PreserveAspect = true;
        section.itemNameText = UiBuild.Label(sectionObj, "ItemName", UiBuild.Center, V(0f, 10f), V(860f, 70f), "", 46f, Palette.Ink, bold: true);
        section.reasonText = UiBuild.Label(sectionObj, "Reason", UiBuild.Center, V(0f, -80f), V(860f, 110f), "", 34f, Palette.Ink);
        CaptionButton(sectionObj, "Collect", UiBuild.Bottom, V(0f, 30f), V(320f, 95f), "Gifts/Collect", Palette.ButtonGreen, section.CollectButton_Click, 40f);
        window.giftSection = section;

        window.closeButton = UiBuild.IconButton(panel, "Close", UiBuild.TopRight, V(-50f, -50f), 90f, "Close", Palette.Brick, window.CloseButton_Click).Object;
        pageObj.SetActive(false);
        _ = gifts;
        return window;
    }

    /// <summary>Press and release on an overlay element, for the long press of the phone's screen.</summary>
    private sealed class PressRelay : Component, IPointerDownHandler, IPointerUpHandler
    {
        /// <summary>
        /// Either may be left null; that half of the press is then ignored.
        /// </summary>
        public Action? Down, Up;

        public void OnPointerDown(PointerEvent e) => Down?.Invoke();

        public void OnPointerUp(PointerEvent e) => Up?.Invoke();
    }

    private static partial PromoteBridge BuildPromoteBridge(SceneObject parent, string name, bool landscape)
    {
        var obj = new SceneObject(name, parent);
        var bridge = obj.AddComponent<PromoteBridge>();
        bridge._obj = obj;

        // The banner: a picture with a line of text and a button, over the menu.
        var bannerObj = new SceneObject("Banner", obj);
        bannerObj.SetActive(false);
        bannerObj.AddComponent<Canvas>().SortOrder = BannerSortOrder;
        UiBuild.Backdrop(bannerObj, Palette.Overlay);
        // The orientation changes only the size of the banner; the store page below is built the
        // same for both.
        var size = landscape ? V(1300f, 760f) : V(760f, 1000f);
        bridge._banner = BuildBanner(bannerObj, "Panel", UiBuild.Center, Vector2.Zero, size);
        bridge._bannerObj = bannerObj;

        // The store page: the top banner and every game, three to a row.
        var storeObj = new SceneObject("Store", obj);
        var (_, panel) = Page(storeObj, V(1500f, 960f), PagesSortOrder, Palette.Panel);
        var store = storeObj.AddComponent<PromoteStore>();
        store._obj = storeObj;
        // This banner belongs to the page, so it gets no close button, and its own object is the
        // panel alone; hiding it leaves the store open.
        store._banner = BuildBanner(panel, "TopBanner", UiBuild.Top, V(0f, -160f), V(1400f, 280f), closable: false);
        // Covers 20 to 620 above the panel's bottom edge. The top banner begins at 660, so the two
        // do not touch.
        var viewport = UiBuild.Rect(panel, "Viewport", UiBuild.Bottom, V(0f, 320f), V(1400f, 600f));
        // Cuts off the rows that are scrolled out of the viewport.
        viewport.Object.AddComponent<RectMask>();
        // Invisible, but it takes the pointer, so a drag that starts between two buttons still
        // reaches the scroll view.
        UiBuild.Image(viewport.Object, null, Color.Clear, raycast: true);
        var content = UiBuild.Rect(viewport.Object, "List", UiBuild.Top, Vector2.Zero, V(1400f, 130f));
        // With the pivot on the top edge the list grows downward and the first row stays in place;
        // GridPlacer counts its rows from that edge.
        content.Pivot = V(0.5f, 1f);
        content.Object.AddComponent<GridPlacer>().Set(store, 3);
        var scroll = viewport.Object.AddComponent<ScrollView>();
        scroll.Content = content;
        store._parent = content;
        // Has to equal the row length given to GridPlacer above, or the store's count of lines and
        // the placing of buttons would disagree.
        store._lineCount = 3;
        // The height of a row: a button of 120 and a gap of 10. GridPlacer reads it from here.
        store.buttonSizeY = 130f;
        // Each call builds a fresh button under the list it is given.
        store.template = list => BuildStoreButton(list);
        UiBuild.IconButton(panel, "Close", UiBuild.TopRight, V(-50f, -50f), 90f, "Close", Palette.Brick, store.OnClose);
        bridge._storeObj = storeObj;
        bridge._store = store;
        return bridge;
    }

    private static PromoteBanner BuildBanner(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, bool closable = true)
    {
        var panel = UiBuild.Panel(parent, name, anchor, position, size, Palette.Paper).Object;
        var banner = panel.AddComponent<PromoteBanner>();
        // A closable banner controls its parent, so closing it takes the dimmed backdrop away too;
        // otherwise it controls only its own panel.
        banner._obj = closable ? parent : panel;
        // The parts are shares of the panel, so one layout serves each size: at 1300 by 760 the
        // picture gets 1240 by 471.2, centred 91.2 above the middle.
        var pictureRect = UiBuild.Rect(panel, "Picture", UiBuild.Center, V(0f, size.Y * 0.12f), V(size.X - 60f, size.Y * 0.62f));
        banner._bannerImg = UiBuild.Image(pictureRect.Object, null, Color.White);
        banner._bannerImg.PreserveAspect = true;
        // Shifted left to leave room for the button. The font is capped at 44 and shrinks on a low
        // banner: a height of 280 gives 33.6.
        banner._descText = UiBuild.Label(panel, "Desc", UiBuild.Bottom, V(-size.X * 0.12f, size.Y * 0.12f), V(size.X * 0.7f, size.Y * 0.16f), "", Math.Min(44f, size.Y * 0.12f), Palette.Ink);
        // The height is capped at 100; a banner 280 high gets a button of 61.6.
        var button = UiBuild.TextButton(panel, "Button", UiBuild.BottomRight, V(-200f, size.Y * 0.12f), V(320f, Math.Min(100f, size.Y * 0.22f)), "", Palette.ButtonGreen, banner.OnClick, 38f);
        banner._buttonObj = button.Object;
        // The banner may sit on a hidden object while it is built, so the search has to include
        // inactive children.
        banner._buttonText = button.Object.GetComponentInChildren<Label>(true);
        if (closable) UiBuild.IconButton(panel, "Close", UiBuild.TopRight, V(-45f, -45f), 80f, "Close", Palette.Brick, banner.OnClose);
        return banner;
    }

    private static PromoteStoreButton BuildStoreButton(SceneObject list)
    {
        // The position is only a start; GridPlacer moves the button to its cell.
        var rect = UiBuild.Rect(list, "Game", UiBuild.TopLeft, Vector2.Zero, V(440f, 120f));
        UiBuild.Image(rect.Object, UiArt.Panel, Palette.Sand, sliced: true, raycast: true);
        var b = rect.Object.AddComponent<PromoteStoreButton>();
        b._rect = rect;
        // Covers 10 to 110 of the card in both directions. The title is shifted right by 50 and
        // starts at 120, clear of the icon.
        var icon = UiBuild.Rect(rect.Object, "Icon", UiBuild.BottomLeft, V(60f, 60f), V(100f, 100f));
        b._iconImg = UiBuild.Image(icon.Object, null, Color.White);
        b._iconImg.PreserveAspect = true;
        b._titleText = UiBuild.Label(rect.Object, "Title", UiBuild.Top, V(50f, -32f), V(300f, 50f), "", 32f, Palette.Ink, bold: true);
        var button = UiBuild.TextButton(rect.Object, "Open", UiBuild.Bottom, V(50f, 32f), V(240f, 52f), "", Palette.ButtonBlue, b.OnClick, 28f);
        b._buttonText = button.Object.GetComponentInChildren<Label>(true);
        var badge = UiBuild.Rect(rect.Object, "New", UiBuild.TopRight, V(-20f, -20f), V(54f, 54f));
        UiBuild.Image(badge.Object, UiArt.Icon("Star"), Palette.Gold).PreserveAspect = true;
        b._newBadge = badge.Object;
        return b;
    }

    /// <summary>Places the store's buttons in rows once they are made, with the list's width shared by the row.</summary>
    private sealed class GridPlacer : Behaviour
    {
        private PromoteStore? _store;
        private int _perRow = 3;

        public void Set(PromoteStore store, int perRow)
        {
            _store = store;
            _perRow = perRow;
        }

        /// <summary>
        /// Runs each frame while the store is shown, so buttons added at any time get their place
        /// without a signal from the store.
        /// </summary>
        protected override void LateUpdate()
        {
            if (_store is null) return;
            for (var i = 0; i < _store.buttons.Count; i++)
            {
                var r = _store.buttons[i]._rect;
                if (r is null) continue;
                // Gives the centre of a cell: columns step by 460, a button of 440 and a gap of
                // 20, and 65 is half a row of 130. Button 4 is in column 1, row 1, at (700, -195).
                // Three columns end at 1380, which leaves a margin of 20 in the list's 1400.
                r.AnchoredPosition = V(20f + (i % _perRow) * 460f + 220f, -(i / _perRow) * _store.buttonSizeY - 65f);
            }
        }
    }
}

/// <summary>The phone's key beep, made once.</summary>
internal static class OnlineSounds
{
    /// <summary>
    /// The static lambdas capture nothing, so the sound depends only on the numbers here: 0.12 sets
    /// its length, 0.35 scales the tone, Decay fades it and Attack eases its start.
    /// </summary>
    public static AudioClip KeyBeep() => ArtCache.Sound("online:phone-key", static () => Synth.Render("phone-key", 0.12f, static (t, _) => 0.35f * Synth.Tone(t, 940f) * Synth.Decay(t, 28f) * Synth.Attack(t, 0.004f)));
}
