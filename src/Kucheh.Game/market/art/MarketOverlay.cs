/*
 * Builds the market's screen interface in code, once per scene. Build makes the canvas, then hangs
 * layers on it in drawing order: marks tied to the world, the play panels, pause, tutorial
 * backdrops, start page and results. Many objects already exist in the scene parts and are only
 * given a rectangle, a look and a view component; the rest are created here through the small
 * helpers at the top. The view components receive references to the market's logic objects and to
 * the images and labels made for them.
 */
using System.Numerics;
using Kucheh.Game.Art;
using Kucheh.Game.Text;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;
using Kucheh.Platform.UI;

namespace Kucheh.Game.MarketGame;

/// <summary>The market's overlay: clock, day balance, pause, bag panels, prices, ring, start page and game over.</summary>
internal static class MarketOverlay
{
    /// <summary>
    /// Reuses the object's UiRect when it has one, so it can place both fresh nodes and objects the
    /// scene already made. Without a pivot the position names the centre of the rectangle.
    /// </summary>
    public static UiRect Rect(SceneObject o, Vector2 anchor, Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        var r = o.GetComponent<UiRect>() ?? o.AddComponent<UiRect>();
        r.SetAnchor(anchor);
        r.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        r.SizeDelta = size;
        r.AnchoredPosition = pos;
        return r;
    }

    /// <summary>
    /// Creates a new child on each call; it does not look for an existing one of that name.
    /// </summary>
    public static SceneObject Node(SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var o = new SceneObject(name, parent);
        Rect(o, anchor, pos, size);
        return o;
    }

    /// <summary>
    /// Takes over an Image already on the object, replacing its sprite, type and colour. The sliced
    /// type lets one small sprite serve panels of different sizes without stretching its corners.
    /// </summary>
    public static Image Panel(SceneObject o, Color color)
    {
        var img = o.GetComponent<Image>() ?? o.AddComponent<Image>();
        img.Sprite = MarketPaint.Panel();
        img.Type = ImageType.Sliced;
        img.Color = color;
        return img;
    }

    public static Label Say(SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, string text, float fontSize, Color color,
        TextAlign align = TextAlign.Center)
    {
        var o = Node(parent, name, anchor, pos, size);
        var l = o.AddComponent<Label>();
        l.Text = text;
        l.FontSize = fontSize;
        l.Color = color;
        l.Alignment = align;
        l.VerticalAlignment = TextVerticalAlign.Middle;
        l.Font = FontLibrary.Bold;
        return l;
    }

    /// <summary>
    /// The caption fills the whole button and its font follows the height: a button 100 high gets
    /// size 42.
    /// </summary>
    public static Button Button(SceneObject parent, string name, Vector2 anchor, Vector2 pos, Vector2 size, string label, Color color, Action click)
    {
        var o = Node(parent, name, anchor, pos, size);
        Panel(o, color);
        var b = o.AddComponent<Button>();
        b.OnClick.AddListener(click);
        Say(o, "Label", new Vector2(0.5f, 0.5f), Vector2.Zero, size, label, size.Y * 0.42f, Palette.Cream);
        return b;
    }

    private static void FullScreen(SceneObject o)
    {
        var r = o.GetComponent<UiRect>() ?? o.AddComponent<UiRect>();
        r.StretchToParent();
    }

    /// <summary>
    /// Anchors are fractions of the parent with y growing upwards, so under a top anchor a negative
    /// y moves down, and under a right anchor a negative x moves inwards.
    /// </summary>
    private static readonly Vector2 TopLeft = new(0f, 1f), TopRight = new(1f, 1f), Top = new(0.5f, 1f),
        Center = new(0.5f, 0.5f), Bottom = new(0.5f, 0f), BottomRight = new(1f, 0f), BottomLeft = new(0f, 0f);

    /// <summary>
    /// Expects the scene parts to be wired already, including the play overlay, the timer and the
    /// double-coin badge, which are used without a null check. A second call would add a second
    /// canvas and more listeners.
    /// </summary>
    public static void Build(MarketSceneParts p, GameHost host)
    {
        var m = p.Market;
        var canvasObj = new SceneObject("MarketCanvas", p.Root);
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.MatchWidthOrHeight = 1f;
        canvas.SortOrder = 10;

        // The world-anchored pieces first, so the panels draw over them.
        var worldLayer = new SceneObject("WorldMarks", canvasObj);
        FullScreen(worldLayer);
        BuildRing(worldLayer, m);
        var prices = m.PriceLogger.Object;
        // The price logger's object moves under the canvas without keeping its old world
        // placement, so that it can then be stretched over the layer.
        prices.Transform.SetParent(worldLayer.Transform, keepWorld: false);
        FullScreen(prices);
        // Only the items present now get a label and a view, so the logger's pool must be filled
        // before Build runs. The labels start without text, in the bottom-left corner.
        foreach (var item in m.PriceLogger.Items)
        {
            Rect(item.Object, BottomLeft, Vector2.Zero, new Vector2(160f, 60f));
            var l = item.Object.AddComponent<Label>();
            l.FontSize = 44f;
            l.Font = FontLibrary.Bold;
            l.Alignment = TextAlign.Center;
            l.VerticalAlignment = TextVerticalAlign.Middle;
            item.Object.AddComponent<PriceView>();
        }

        BuildGamePlay(canvasObj, p);
        BuildPause(canvasObj, p);
        if (p.Tutorial is { } tut)
        {
            // Either tip page may be absent and is then skipped. The dimming image is no raycast
            // target, so it darkens the shop without catching presses itself.
            foreach (var page in new[] { tut.Tip02Obj, tut.Tip03Obj })
            {
                if (page is null) continue;
                page.Object.Transform.SetParent(canvasObj.Transform, keepWorld: false);
                FullScreen(page.Object);
                var img = page.Object.AddComponent<Image>();
                img.Color = Palette.Dim;
                img.RaycastTarget = false;
                page.Object.AddComponent<DimView>().Page = page;
            }
        }
        // These two come after the play and pause panels so that they draw over them.
        MarketStartPageArt.Build(canvasObj, p);
        MarketGameOverArt.Build(canvasObj, p);
        // The tutorial's tips are spoken through the story's own conversation panels, dressed as on the street,
        // on a canvas of their own over everything else. In the shop the customer's bubble and patience ring stand
        // where the street puts its panels, so here they speak from the foot of the screen.
        var talk = Conversation.ConversationSystem.Create(p.Root);
        Kucheh.Game.Story.StoryLook.DressConversation(talk);
        // A panel that is missing or has no UiRect is left as it is. Both of the others get the
        // same spot: centred, with the lower edge 24 above the bottom of the screen.
        foreach (var panel in new[] { talk.RightVision, talk.LeftVision })
        {
            if (panel?.Object.GetComponent<UiRect>() is not { } r) continue;
            r.SetAnchor(Bottom);
            r.Pivot = Bottom;
            r.AnchoredPosition = new Vector2(0f, 24f);
        }
    }

    /// <summary>
    /// Stacks the customer's patience mark from back to front: a white disc, the ring of the same
    /// size, a wider ring reaching 15 further out on each side, and the face. The parent sits at
    /// the bottom-left corner, so moving that one node moves the whole mark.
    /// </summary>
    private static void BuildRing(SceneObject layer, Market m)
    {
        var board = m.CustomerManager.TimeBoard;
        var o = Node(layer, "Ring", BottomLeft, Vector2.Zero, new Vector2(150f, 150f));
        var back = o.AddComponent<Image>();
        back.Sprite = MarketPaint.Disc();
        back.Color = Color.White.WithAlpha(0.9f);
        back.RaycastTarget = false;
        var ringObj = Node(o, "Fill", Center, Vector2.Zero, new Vector2(150f, 150f));
        var ring = ringObj.AddComponent<Image>();
        ring.Sprite = MarketPaint.Ring();
        ring.Type = ImageType.Filled;
        ring.RaycastTarget = false;
        var extraObj = Node(o, "Extra", Center, Vector2.Zero, new Vector2(180f, 180f));
        var extra = extraObj.AddComponent<Image>();
        extra.Sprite = MarketPaint.Ring();
        extra.Type = ImageType.Filled;
        extra.Color = Palette.Shop.Patience;
        extra.RaycastTarget = false;
        var faceObj = Node(o, "Face", Center, Vector2.Zero, new Vector2(96f, 96f));
        var face = faceObj.AddComponent<Image>();
        face.RaycastTarget = false;
        // Sized from the board's own icon list, so that an index means the same wish in both.
        var icons = new Image[board.ItemIconObjs.Length];
        for (var i = 0; i < icons.Length; i++)
        {
            // Wishes stand 70 apart: indexes 0, 1 and 2 land at -70, 0 and 70, which centres a row
            // of three. At y -110 and 64 high, their tops are at -78, just below the disc's edge
            // at -75.
            var io = Node(o, "Wish" + i, Center, new Vector2(-70f + i * 70f, -110f), new Vector2(64f, 64f));
            icons[i] = io.AddComponent<Image>();
            icons[i].RaycastTarget = false;
        }
        var v = o.AddComponent<RingView>();
        v.Board = board;
        v.Ring = ring;
        v.Extra = extra;
        v.Face = face;
        v.Icons = icons;
    }

    /// <summary>
    /// Dresses the panels seen while the day runs. The overlay object itself is reparented and
    /// stretched, because the market switches that same object on and off as play starts and ends.
    /// </summary>
    private static void BuildGamePlay(SceneObject canvasObj, MarketSceneParts p)
    {
        var m = p.Market;
        var overlay = m.GamePlayOverlay!;
        overlay.Transform.SetParent(canvasObj.Transform, keepWorld: false);
        FullScreen(overlay);

        // Day balance, top left.
        var board = p.CoinBoard.Object;
        // The position is the centre, so a board 300 wide at x 180 leaves 30 free at the left
        // edge, and its top lies 22 below the screen's.
        Rect(board, TopLeft, new Vector2(180f, -70f), new Vector2(300f, 96f));
        Panel(board, Palette.Shop.Board.WithAlpha(0.8f));
        var coinIcon = Node(board, "Icon", new Vector2(0f, 0.5f), new Vector2(52f, 0f), new Vector2(70f, 70f));
        coinIcon.AddComponent<Image>().Sprite = MarketPaint.Coin();
        // The text box runs from 86 to 286 within the board, starting where the coin icon ends at
        // 87.
        var coinLabel = Say(board, "Text", new Vector2(0.5f, 0.5f), new Vector2(36f, 0f), new Vector2(200f, 80f), "0", 56f, Palette.Cream);
        var badge = p.CoinBoard.DoubleCoinBadge!;
        // Pushed 10 beyond the top-right corner both ways, so the badge hangs over the edge.
        Rect(badge, new Vector2(1f, 1f), new Vector2(10f, 10f), new Vector2(86f, 56f));
        Panel(badge, Palette.Shop.Orange);
        Say(badge, "x2", Center, Vector2.Zero, new Vector2(86f, 56f), "x2", 36f, Palette.Cream);
        board.AddComponent<CoinBoardView>().Label = coinLabel;

        // The clock, top centre.
        var timer = m.Timer!.Object;
        Rect(timer, Top, new Vector2(0f, -70f), new Vector2(240f, 96f));
        Panel(timer, Palette.Shop.Board.WithAlpha(0.8f));
        var timeLabel = Say(timer, "Text", Center, Vector2.Zero, new Vector2(220f, 90f), "", 56f, Palette.Cream);
        timer.AddComponent<TimerView>().Label = timeLabel;

        // Bag slots and the give button, bottom right.
        var bagInfo = m.BagInfo.Object;
        Rect(bagInfo, Bottom, new Vector2(-210f, 95f), new Vector2(440f, 160f));
        var bagPanel = Node(bagInfo, "Back", Center, Vector2.Zero, new Vector2(440f, 160f));
        Panel(bagPanel, Palette.Shop.Board.WithAlpha(0.7f)).RaycastTarget = false;
        var slotImgs = new List<(Market_UI_BagInfoItem, Image, Image, UiRect)>();
        for (var i = 0; i < m.BagInfo.items.Count; i++)
        {
            var slot = m.BagInfo.items[i];
            // Slots are 140 apart: three of them sit at -140, 0 and 140 and reach 200 to either
            // side, inside the 220 of the back panel. A fourth would fall outside it.
            Rect(slot.Object, Center, new Vector2(-140f + i * 140f, 0f), new Vector2(120f, 120f));
            var back = Panel(slot.Object, Color.White);
            back.RaycastTarget = false;
            // On the overlay itself (not the panel), so an icon can fly in from the shelf; it goes with the overlay.
            var iconObj = new SceneObject("Icon", overlay);
            Rect(iconObj, BottomLeft, Vector2.Zero, new Vector2(96f, 90f));
            var icon = iconObj.AddComponent<Image>();
            icon.RaycastTarget = false;
            // Hidden until something enables it, as an empty slot has no picture to show.
            icon.Enabled = false;
            // The order matters: back and icon are both images, so swapping them would still
            // compile and draw the wrong one.
            slotImgs.Add((slot, back, icon, iconObj.GetComponent<UiRect>()!));
        }
        bagInfo.AddComponent<BagInfoView>().Slots = slotImgs.ToArray();
        bagInfo.GetComponent<BagInfoView>()!.Panel = m.BagInfo;

        // The walk buttons, bottom left: held down, the seller walks.
        var seller = m.Seller;
        WalkButton(p.WalkLeft, new Vector2(110f, 95f), true, seller.OnClickLeft_Down, seller.OnClickLeft_Up);
        WalkButton(p.WalkRight, new Vector2(290f, 95f), false, seller.OnClickRight_Down, seller.OnClickRight_Up);

        var control = m.BagControl.Object;
        // Spans 100 to 400 right of the centre, clear of the bag panel, which ends at 10.
        Rect(control, Bottom, new Vector2(250f, 95f), new Vector2(300f, 110f));
        var give = Button(control, "Give", Center, Vector2.Zero, new Vector2(280f, 104f), LCustomText.Text(MarketContent.Texts, "Give"), Palette.Shop.Green, m.BagControl.OnGiveButton);
        var cv = control.AddComponent<BagControlView>();
        cv.Control = m.BagControl;
        cv.Give = give;
    }

    /// <summary>
    /// Passes press and release on as two separate calls, since walking lasts as long as the button
    /// is held. Both handlers are needed: without the release the seller would not be told to stop.
    /// </summary>
    private static void WalkButton(SceneObject o, Vector2 pos, bool left, Action down, Action up)
    {
        Rect(o, BottomLeft, pos, new Vector2(150f, 130f));
        Panel(o, Palette.Shop.Board.WithAlpha(0.75f));
        var events = o.AddComponent<PointerEvents>();
        events.OnDown.AddListener(_ => down());
        events.OnUp.AddListener(_ => up());
        var arrow = Node(o, "Arrow", Center, Vector2.Zero, new Vector2(64f, 64f)).AddComponent<Image>();
        arrow.Sprite = MarketPaint.WalkArrow(left);
        arrow.Color = Palette.Cream;
        // The arrow lets the press through to the panel behind it, on the object that carries the
        // events.
        arrow.RaycastTarget = false;
    }

    /// <summary>
    /// Splits pause in two: a small button that stays in the corner during play, and a page with
    /// its own full-screen backdrop. The page is moved directly under the canvas, after the play
    /// overlay, so it covers the panels. Its words are looked up once, here.
    /// </summary>
    private static void BuildPause(SceneObject canvasObj, MarketSceneParts p)
    {
        var pause = p.Pause;
        FullScreen(pause.Object);
        var button = pause.PauseObj;
        Rect(button, TopRight, new Vector2(-80f, -70f), new Vector2(96f, 96f));
        Panel(button, Palette.Shop.Board.WithAlpha(0.8f));
        button.AddComponent<Button>().OnClick.AddListener(pause.Pause);
        Say(button, "II", Center, Vector2.Zero, new Vector2(96f, 96f), "II", 48f, Palette.Cream);

        var page = pause.PageObj;
        page.Transform.SetParent(canvasObj.Transform, keepWorld: false);
        FullScreen(page);
        page.AddComponent<Image>().Color = Palette.Dim;
        var box = Node(page, "Box", Center, Vector2.Zero, new Vector2(620f, 460f));
        Panel(box, Palette.Cream);
        Say(box, "Title", Top, new Vector2(0f, -80f), new Vector2(560f, 90f), LCustomText.Text(MarketContent.Texts, "Paused"), 64f, Palette.SoftInk);
        Button(box, "Resume", Center, new Vector2(0f, -10f), new Vector2(420f, 100f), LCustomText.Text(MarketContent.Texts, "Resume"), Palette.Shop.Green, pause.Resume);
        // The buttons are 100 high and centred at -10 and -140, which leaves 30 between them and
        // 40 below the lower one in a box 460 high.
        Button(box, "EndDay", Center, new Vector2(0f, -140f), new Vector2(420f, 100f), LCustomText.Text(MarketContent.Texts, "EndDay"), Palette.Shop.Orange, pause.EndOfDay);
    }
}
