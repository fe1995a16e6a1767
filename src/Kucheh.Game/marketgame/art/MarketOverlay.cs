/*
 * Dresses the objects that the market's logic has already created: Build makes one canvas, moves
 * those objects under it, gives them images and labels, and wires buttons straight to the logic's
 * methods. Pieces that change during play also get a view behaviour, handed its references through
 * public fields right after AddComponent, and from then on the view copies the logic's state each
 * frame. The order of the calls in Build matters, because pieces added to the canvas later draw
 * over earlier ones.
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
    /// <summary>Across from the foot's middle: the bag slots and the give button, clear of the walk buttons even on
    /// a 4:3 screen, where the overlay is 1440 units wide.</summary>
    public const float BagSlotsX = -110f, GiveX = 340f;

    /// <summary>
    /// Expects objects such as GamePlayOverlay, Timer, StartPage and GameOverPage to exist, since
    /// the builders use them without a null check. The tutorial, its tip pages and the time's-up
    /// banner may be missing and are then skipped.
    /// </summary>
    public static void Build(MarketSceneParts p, GameHost host)
    {
        var m = p.Market;
        var canvasObj = new SceneObject("MarketCanvas", p.Root);
        var canvas = canvasObj.AddComponent<Canvas>();
        // A match of 1 scales the overlay by screen height alone, so its height in units is fixed
        // and its width follows the aspect ratio: 1440 wide at 4:3 means 1080 high, and a 16:9
        // screen gets 1920.
        canvas.MatchWidthOrHeight = 1f;
        canvas.SortOrder = 10;

        // The world-anchored pieces first, so the panels draw over them.
        var worldLayer = new SceneObject("WorldMarks", canvasObj);
        UiBuild.Fill(worldLayer);
        BuildRing(worldLayer, m);
        var prices = m.PriceLogger.Object;
        prices.Transform.SetParent(worldLayer.Transform, keepWorld: false);
        UiBuild.Fill(prices);
        foreach (var item in m.PriceLogger.Items)
        {
            // Anchored to the bottom-left corner because PriceView writes the item's overlay
            // position straight into AnchoredPosition, counted from that corner. The zero here
            // lasts only until the view's first LateUpdate.
            UiBuild.Place(item.Object, UiBuild.BottomLeft, Vector2.Zero, new Vector2(160f, 60f));
            var l = item.Object.AddComponent<Label>();
            l.FontSize = 44f;
            l.Font = FontLibrary.Bold;
            // A dark rim and drop shadow keep the amount readable over the shelves, the wall and the people.
            l.OutlineColor = Palette.Ink.WithAlpha(0.9f);
            l.OutlineWidth = 4f;
            l.ShadowColor = Palette.Ink.WithAlpha(0.5f);
            l.ShadowOffset = new Vector2(3f, -3f);
            l.Alignment = TextAlign.Center;
            l.VerticalAlignment = TextVerticalAlign.Middle;
            item.Object.AddComponent<PriceView>();
        }

        BuildGamePlay(canvasObj, p);
        BuildPause(canvasObj, p);
        if (p.Tutorial is { } tut)
        {
            foreach (var page in new[] { tut.Tip02Obj, tut.Tip03Obj })
            {
                if (page is null) continue;
                page.Object.Transform.SetParent(canvasObj.Transform, keepWorld: false);
                UiBuild.Fill(page.Object);
                var img = page.Object.AddComponent<Image>();
                img.Color = Palette.Dim;
                // The dim lets presses through, so the controls under a tip page can still be
                // reached.
                img.RaycastTarget = false;
                page.Object.AddComponent<DimView>().Page = page;
            }
        }
        // Belongs in the same pass as the ring and the bag panel: it sets MarketView.Content,
        // which their views need to look up portraits and item pictures.
        MarketStartPageArt.Build(canvasObj, p);
        MarketGameOverArt.Build(canvasObj, p);
        BuildTimeUp(canvasObj, m);
        // The tutorial's tips are spoken through the story's own conversation panels, dressed as on the street,
        // on a canvas of their own over everything else. In the shop the customer's bubble and patience ring stand
        // where the street puts its panels, so here they speak from the foot of the screen.
        var talk = Conversation.ConversationSystem.Create(p.Root);
        Kucheh.Game.Story.StoryLook.DressConversation(talk);
        foreach (var panel in new[] { talk.RightVision, talk.LeftVision })
        {
            // A panel that is missing or has no UiRect is passed over. Anchor and pivot both move
            // to the bottom edge, so the 24 set below is the clear gap under the panel.
            if (panel?.Object.GetComponent<UiRect>() is not { } r) continue;
            r.SetAnchor(UiBuild.Bottom);
            r.Pivot = UiBuild.Bottom;
            r.AnchoredPosition = new Vector2(0f, 24f);
        }
    }

    // "Time's up" on a ribbon across the middle of the screen, between the day and its results.
    private static void BuildTimeUp(SceneObject canvasObj, Market m)
    {
        // Without a banner object there is nothing to dress. The ribbon is a child of the
        // full-screen dim, so PopInView can scale it without scaling the dim as well.
        if (m.TimeUpBanner is not { } o) return;
        o.Transform.SetParent(canvasObj.Transform, keepWorld: false);
        UiBuild.Fill(o);
        var dim = o.AddComponent<Image>();
        dim.Color = Palette.Dim.WithAlpha(0.35f);
        dim.RaycastTarget = false;
        var ribbon = UiBuild.Node(o, "Ribbon", UiBuild.Center, new Vector2(0f, 60f), new Vector2(1000f, 200f));
        UiBuild.Sliced(ribbon, MarketPaint.Panel(), Palette.Shop.Orange).RaycastTarget = false;
        var label = UiBuild.Label(ribbon, "Text", UiBuild.Center, Vector2.Zero, new Vector2(940f, 170f), "", 96f, Palette.Cream, bold: true);
        Captions.Bind(label, MarketContent.Texts, "TimeUp");
        ribbon.AddComponent<PopInView>();
    }

    /// <summary>
    /// Lays the parts down in drawing order, all on one node: white disc, patience ring, extra-time
    /// ring, face, then the wished items. RingView moves and scales only the parent node, and the
    /// parts follow.
    /// </summary>
    private static void BuildRing(SceneObject layer, Market m)
    {
        var board = m.CustomerManager.TimeBoard;
        var o = UiBuild.Node(layer, "Ring", UiBuild.BottomLeft, Vector2.Zero, new Vector2(150f, 150f));
        var back = o.AddComponent<Image>();
        back.Sprite = MarketPaint.Disc();
        back.Color = Color.White.WithAlpha(0.9f);
        back.RaycastTarget = false;
        var ringObj = UiBuild.Node(o, "Fill", UiBuild.Center, Vector2.Zero, new Vector2(150f, 150f));
        var ring = ringObj.AddComponent<Image>();
        ring.Sprite = MarketPaint.Ring();
        ring.Type = ImageType.Filled;
        ring.RaycastTarget = false;
        // Uses the same ring picture at 180 units against 150, so its rim stands 15 units outside
        // the patience ring and both stay visible.
        var extraObj = UiBuild.Node(o, "Extra", UiBuild.Center, Vector2.Zero, new Vector2(180f, 180f));
        var extra = extraObj.AddComponent<Image>();
        extra.Sprite = MarketPaint.Ring();
        extra.Type = ImageType.Filled;
        extra.Color = Palette.Shop.Patience;
        extra.RaycastTarget = false;
        var faceObj = UiBuild.Node(o, "Face", UiBuild.Center, Vector2.Zero, new Vector2(96f, 96f));
        var face = faceObj.AddComponent<Image>();
        face.RaycastTarget = false;
        // One picture per wish object on the board, at most eight, the size of RingView's cache.
        // Three of them stand at -70, 0 and 70, and their tops lie at -110 + 32 = -78, just under
        // the ring's lower edge at -75.
        var icons = new Image[board.ItemIconObjs.Length];
        for (var i = 0; i < icons.Length; i++)
        {
            var io = UiBuild.Node(o, "Wish" + i, UiBuild.Center, new Vector2(-70f + i * 70f, -110f), new Vector2(64f, 64f));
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
    /// Only the overlay itself is reparented; the coin board, clock, bag panel and controls are
    /// placed under the parent they already have. The balance and clock labels hold placeholder
    /// text until their views first run.
    /// </summary>
    private static void BuildGamePlay(SceneObject canvasObj, MarketSceneParts p)
    {
        var m = p.Market;
        var overlay = m.GamePlayOverlay!;
        overlay.Transform.SetParent(canvasObj.Transform, keepWorld: false);
        UiBuild.Fill(overlay);

        // Day balance, top left.
        var board = p.CoinBoard.Object;
        UiBuild.Place(board, UiBuild.TopLeft, new Vector2(180f, -70f), new Vector2(300f, 96f));
        UiBuild.Sliced(board, MarketPaint.Panel(), Palette.Shop.Board.WithAlpha(0.8f));
        var coinIcon = UiBuild.Node(board, "Icon", new Vector2(0f, 0.5f), new Vector2(52f, 0f), new Vector2(70f, 70f));
        coinIcon.AddComponent<Image>().Sprite = MarketPaint.Coin();
        var coinLabel = UiBuild.Label(board, "Text", new Vector2(0.5f, 0.5f), new Vector2(36f, 0f), new Vector2(200f, 80f), "0", 56f, Palette.Cream, bold: true);
        var badge = p.CoinBoard.DoubleCoinBadge!;
        UiBuild.Place(badge, new Vector2(1f, 1f), new Vector2(10f, 10f), new Vector2(86f, 56f));
        UiBuild.Sliced(badge, MarketPaint.Panel(), Palette.Shop.Orange);
        UiBuild.Label(badge, "x2", UiBuild.Center, Vector2.Zero, new Vector2(86f, 56f), "x2", 36f, Palette.Cream, bold: true);
        board.AddComponent<CoinBoardView>().Label = coinLabel;

        // The clock, top centre.
        var timer = m.Timer!.Object;
        UiBuild.Place(timer, UiBuild.Top, new Vector2(0f, -70f), new Vector2(240f, 96f));
        UiBuild.Sliced(timer, MarketPaint.Panel(), Palette.Shop.Board.WithAlpha(0.8f));
        var timeLabel = UiBuild.Label(timer, "Text", UiBuild.Center, Vector2.Zero, new Vector2(220f, 90f), "", 56f, Palette.Cream, bold: true);
        timer.AddComponent<TimerView>().Label = timeLabel;

        // Bag slots and the give button, bottom right.
        var bagInfo = m.BagInfo.Object;
        // The height 95 is written again in BagInfoView, and in BagControlView for the give
        // button. Those views set the position every frame, so a change made only here would not
        // last.
        UiBuild.Place(bagInfo, UiBuild.Bottom, new Vector2(BagSlotsX, 95f), new Vector2(440f, 160f));
        var bagPanel = UiBuild.Node(bagInfo, "Back", UiBuild.Center, Vector2.Zero, new Vector2(440f, 160f));
        UiBuild.Sliced(bagPanel, MarketPaint.Panel(), Palette.Shop.Board.WithAlpha(0.7f)).RaycastTarget = false;
        // The element order must match the BagInfoView.Slots tuple. Back and icon have the same
        // type, so swapping them would still compile, and the view would then tint the icon and
        // hide the back.
        var slotImgs = new List<(Market_UI_BagInfoItem, Image, Image, UiRect)>();
        for (var i = 0; i < m.BagInfo.items.Count; i++)
        {
            var slot = m.BagInfo.items[i];
            // Three slots land at -140, 0 and 140; at 120 wide they leave gaps of 20 and take up
            // 400 of the panel's 440 units. BagInfoView's picture cache has room for eight slots.
            UiBuild.Place(slot.Object, UiBuild.Center, new Vector2(-140f + i * 140f, 0f), new Vector2(120f, 120f));
            var back = UiBuild.Sliced(slot.Object, MarketPaint.Panel(), Color.White);
            back.RaycastTarget = false;
            // On the overlay itself (not the panel), so an icon can fly in from the shelf; it goes with the overlay.
            var iconObj = new SceneObject("Icon", overlay);
            UiBuild.Place(iconObj, UiBuild.BottomLeft, Vector2.Zero, new Vector2(96f, 90f));
            var icon = iconObj.AddComponent<Image>();
            icon.RaycastTarget = false;
            // Stays off until BagInfoView finds an icon to show, so no blank picture appears in
            // the overlay's corner.
            icon.Enabled = false;
            slotImgs.Add((slot, back, icon, iconObj.GetComponent<UiRect>()!));
        }
        bagInfo.AddComponent<BagInfoView>().Slots = slotImgs.ToArray();
        bagInfo.GetComponent<BagInfoView>()!.Panel = m.BagInfo;

        // The walk buttons, bottom left: held down, the seller walks.
        var seller = m.Seller;
        WalkButton(p.WalkLeft, new Vector2(110f, 95f), true, seller.OnClickLeft_Down, seller.OnClickLeft_Up);
        WalkButton(p.WalkRight, new Vector2(290f, 95f), false, seller.OnClickRight_Down, seller.OnClickRight_Up);

        var control = m.BagControl.Object;
        UiBuild.Place(control, UiBuild.Bottom, new Vector2(GiveX, 95f), new Vector2(300f, 110f));
        var give = UiBuild.PanelButton(control, "Give", UiBuild.Center, Vector2.Zero, new Vector2(280f, 104f), LCustomText.Text(MarketContent.Texts, "Give"), MarketPaint.Panel(), Palette.Shop.Green, m.BagControl.OnGiveButton);
        var cv = control.AddComponent<BagControlView>();
        cv.Control = m.BagControl;
        cv.Give = give;
    }

    /// <summary>
    /// Uses PointerEvents in place of a Button because walking needs the press and the release as
    /// two separate calls. The two actions must be the matching pair for one direction, or letting
    /// go would not end the walk that the press began.
    /// </summary>
    private static void WalkButton(SceneObject o, Vector2 pos, bool left, Action down, Action up)
    {
        UiBuild.Place(o, UiBuild.BottomLeft, pos, new Vector2(150f, 130f));
        UiBuild.Sliced(o, MarketPaint.Panel(), Palette.Shop.Board.WithAlpha(0.75f));
        var events = o.AddComponent<PointerEvents>();
        events.OnDown.AddListener(_ => down());
        events.OnUp.AddListener(_ => up());
        var arrow = UiBuild.Node(o, "Arrow", UiBuild.Center, Vector2.Zero, new Vector2(64f, 64f)).AddComponent<Image>();
        arrow.Sprite = MarketPaint.WalkArrow(left);
        arrow.Color = Palette.Cream;
        // Leaves the press to the button's own panel, where the PointerEvents sits, rather than to
        // the arrow on top of it.
        arrow.RaycastTarget = false;
    }

    /// <summary>
    /// The page moves to the canvas itself, so it covers the play overlay built just before it,
    /// while the button stays under the pause object. The handlers are the pause component's own
    /// methods; no paused state is kept here.
    /// </summary>
    private static void BuildPause(SceneObject canvasObj, MarketSceneParts p)
    {
        var pause = p.Pause;
        UiBuild.Fill(pause.Object);
        var button = pause.PauseObj;
        UiBuild.Place(button, UiBuild.TopRight, new Vector2(-80f, -70f), new Vector2(96f, 96f));
        UiBuild.Sliced(button, MarketPaint.Panel(), Palette.Shop.Board.WithAlpha(0.8f));
        button.AddComponent<Button>().OnClick.AddListener(pause.Pause);
        UiBuild.Label(button, "II", UiBuild.Center, Vector2.Zero, new Vector2(96f, 96f), "II", 48f, Palette.Cream, bold: true);

        var page = pause.PageObj;
        page.Transform.SetParent(canvasObj.Transform, keepWorld: false);
        UiBuild.Fill(page);
        page.AddComponent<Image>().Color = Palette.Dim;
        var box = UiBuild.Node(page, "Box", UiBuild.Center, Vector2.Zero, new Vector2(620f, 460f));
        UiBuild.Sliced(box, MarketPaint.Panel(), Palette.Cream);
        UiBuild.Label(box, "Title", UiBuild.Top, new Vector2(0f, -80f), new Vector2(560f, 90f), LCustomText.Text(MarketContent.Texts, "Paused"), 64f, Palette.SoftInk, bold: true);
        UiBuild.PanelButton(box, "Resume", UiBuild.Center, new Vector2(0f, -10f), new Vector2(420f, 100f), LCustomText.Text(MarketContent.Texts, "Resume"), MarketPaint.Panel(), Palette.Shop.Green, pause.Resume);
        UiBuild.PanelButton(box, "EndDay", UiBuild.Center, new Vector2(0f, -140f), new Vector2(420f, 100f), LCustomText.Text(MarketContent.Texts, "EndDay"), MarketPaint.Panel(), Palette.Shop.Orange, pause.EndOfDay);
    }
}
