/*
 * Builds the supermarket as a tree of scene objects under one root and wires their components
 * together through public fields. Build loads the content and the tutorial tips, has BuildParts
 * make the logic objects, then passes the resulting MarketSceneParts to MarketArt.Dress. The
 * helpers share that parts object, and each reads what earlier ones stored or returned, so their
 * order in BuildParts matters. Some objects are made later: the burst and thrown-bag factories
 * stored here run when the game asks for them.
 */
using System.Numerics;
using Kucheh.Platform.Core;

namespace Kucheh.Game.MarketGame;

/// <summary>Builds the supermarket from its content: the day's logic objects, then their looks.</summary>
public static class MarketScene
{
    public const string SceneName = "Story_Market";

    [SceneBuilder(SceneName)]
    public static void Build(Scene scene, GameHost host)
    {
        var content = MarketContent.Load();
        var tips = MarketContent.LoadTutorial();
        var parts = BuildParts(host, content, tips);
        // Dressing comes after BuildParts because it works from the finished parts. Bags thrown
        // later miss this pass, which is why MakeThrown dresses its own.
        MarketArt.Dress(parts, host);
    }

    /// <summary>
    /// Callers give a child its full coordinates, not an offset from its parent: the bin stands at
    /// TrashX and its door is given TrashX again. Without coordinates the object lands at the
    /// origin.
    /// </summary>
    private static SceneObject Obj(string name, SceneObject? parent, float x = 0f, float y = 0f)
    {
        var o = new SceneObject(name, parent);
        o.Transform.Position = new Vector3(x, y, 0f);
        return o;
    }

    /// <summary>
    /// The object is switched off before a component can be added, so a caller can fill fields
    /// first and wake it later. BuildTutorial depends on this.
    /// </summary>
    private static SceneObject Hidden(string name, SceneObject? parent)
    {
        var o = new SceneObject(name, parent);
        o.SetActive(false);
        return o;
    }

    /// <summary>
    /// Leaves out the art pass, so the logic can be built and inspected without it. When adding a
    /// step, check what it reads: the tutorial, for instance, needs the first item, the timer, the
    /// pause system, the coin board and the walk buttons to exist.
    /// </summary>
    public static MarketSceneParts BuildParts(GameHost host, MarketContent c, MarketContent.TutorialData tips)
    {
        var p = new MarketSceneParts { Content = c };
        p.Root = Obj("Market", null);
        p.Market = BuildMarket(p.Root, c);
        p.Shop = Obj("Shop", p.Root);
        var firstItem = BuildGoods(p, c);
        BuildBags(p, c);
        var (seller, sellerVoice) = BuildSeller(p, c);
        var customers = BuildCustomers(p, c);
        BuildCamera(p, c, host, seller);
        var timer = BuildDayOverlay(p, c, seller);
        BuildUpgrades(p, c);
        var upgradePage = BuildPages(p);
        BuildTutorial(p, c, tips, firstItem, timer);
        BuildVoices(p, customers, sellerVoice, upgradePage);
        return p;
    }

    // The day's rules, from the content.
    private static Market BuildMarket(SceneObject root, MarketContent c)
    {
        // Market sits on the root object itself. Its links to the bag shelf, seller, camera, timer
        // and pages are still unset here; the later helpers fill them through p.Market.
        var market = root.AddComponent<Market>();
        market.MaxTime = c.MaxTime;
        market.PickDistanceLimit = c.PickDistanceLimit;
        market.ItemCostRatio = c.ItemCostRatio;
        market.ItemUpgradedAddPriceRatio = c.ItemUpgradedAddPriceRatio;
        market.TouchHoldTime = c.TouchHoldTime;
        market.CameraLimit_Left = c.CameraLimit_Left;
        market.CameraLimit_Right = c.CameraLimit_Right;
        market.CharacterLimit_Left = c.CharacterLimit_Left;
        market.CharacterLimit_Right = c.CharacterLimit_Right;
        return market;
    }

    // The goods on the shelves, their upgrade sets and the burst a new one appears with.
    private static Market_Item BuildGoods(MarketSceneParts p, MarketContent c)
    {
        var shop = p.Shop;
        var itemsObj = Obj("Items", shop);
        var items = itemsObj.AddComponent<Market_Items>();
        items.BasicPrice = c.BasicPrice;
        // Resolves the ids used by the upgrade sets, the start list and the tutorial. An id with
        // no matching item throws while the scene is being built. A repeated id would replace the
        // earlier map entry, though both items would stay in p.Items.
        var byId = new Dictionary<string, Market_Item>(StringComparer.Ordinal);
        foreach (var d in c.Items)
        {
            // Goods start hidden; those named in StartItems are switched on near the end of this
            // method.
            var o = Hidden("Item_" + d.Id, itemsObj);
            // Unit and Row are indexes into the shelf column and row tables. A unit whose column
            // is at x = 2 puts its item at 2.05.
            o.Transform.Position = new Vector3(c.ShelfUnits[d.Unit] + 0.05f, c.ShelfRows[d.Row], 0f);
            var it = o.AddComponent<Market_Item>();
            it.Id = d.Id;
            it.FarsiName = d.FarsiName;
            it.TurkishName = d.Turkish;
            it.EnglishName = d.English;
            it.IconSprite = "item:" + d.Id;
            it.ShelfSprite = "shelf:" + d.Id;
            // Only labelled goods get separate Turkish and English pictures. The type numbers
            // match the language codes MarketTexts.Name uses, 1 for Turkish and 2 for English. For
            // an id "milk" the keys are "item:milk:tr" and "item:milk:en"; without a label just
            // "item:milk" and "shelf:milk" are set.
            if (d.Label)
            {
                it.EnglishSprite = "shelf:" + d.Id + ":en";
                it.TurkishSprite = "shelf:" + d.Id + ":tr";
                it.OtherIcons =
                [
                    new Market_Item.Icon { Type = 1, IconSprite = "item:" + d.Id + ":tr" },
                    new Market_Item.Icon { Type = 2, IconSprite = "item:" + d.Id + ":en" },
                ];
            }
            var tap = o.AddComponent<MarketTapArea>();
            tap.Size = new Vector2(0.8f, 0.72f);
            // Half the box height of 0.72, so a box centred on the offset stands on the item's
            // position instead of straddling it. The bags use the same rule, 0.35 for a height of
            // 0.7.
            tap.Offset = new Vector2(0f, 0.36f);
            byId[d.Id] = it;
            p.Items.Add(it);
        }
        for (var u = 0; u < c.ItemUpgrades.Length; u++)
        {
            var list = new Market_Item[c.ItemUpgrades[u].Items.Length];
            // An upgrade set holds the same item objects that stand on the shelves, not copies, so
            // unlocking through a set acts on the shelf item itself.
            for (var i = 0; i < list.Length; i++) list[i] = byId[c.ItemUpgrades[u].Items[i]];
            items.AddUpgrade("Upgrades " + u, c.ItemUpgrades[u].Price, list);
        }
        // Done after the loops, when every item has its names, sprites and tap area, so nothing
        // wakes half filled.
        foreach (var id in c.StartItems) byId[id].Object.SetActive(true);
        var first = byId[c.TutorialItem];
        items.TutorialItem = first;
        // Each call makes a fresh burst under the shop at the given x and y; the depth of the
        // position is dropped.
        items.BurstTemplate = pos =>
        {
            var b = Obj("Burst", shop, pos.X, pos.Y);
            return b.AddComponent<MarketBurst>();
        };
        // Handed back so that BuildTutorial can point its hint at this very item.
        return first;
    }

    // The bags, the shelf they sit on, the bin, and the bags thrown into it.
    private static void BuildBags(MarketSceneParts p, MarketContent c)
    {
        var shop = p.Shop;
        var market = p.Market;
        // The shelf is centred between the first and last bag in the content: bags at x = 2 and x
        // = 4 put it at 3. This relies on the list being ordered along the shelf and holding at
        // least one bag, since an empty list fails here.
        var shelfObj = Obj("BagShelf", shop, (c.Bags[0].X + c.Bags[^1].X) * 0.5f, c.BagShelfY);
        market.BagShelf = shelfObj.AddComponent<BagShelf>();
        foreach (var d in c.Bags)
        {
            var o = Obj("Bag_" + d.Type, shelfObj, d.X, c.BagShelfY);
            var bag = o.AddComponent<Bag>();
            bag.Type = d.Type;
            bag.Number = d.Number;
            bag.Capacity = d.Capacity;
            bag.Price = d.Price;
            var bagTap = o.AddComponent<MarketTapArea>();
            bagTap.Size = new Vector2(0.5f, 0.7f);
            bagTap.Offset = new Vector2(0f, 0.35f);
            p.Bags.Add(bag);
            // The same bag goes into both lists: p.Bags is for users of the parts, BagShelf.Bags
            // for the running game.
            market.BagShelf.Bags.Add(bag);
        }
        var trashObj = Obj("Trash", shop, c.TrashX, 0f);
        var trash = trashObj.AddComponent<Market_Trash>();
        trash.DoorPlace = Obj("Door", trashObj, c.TrashX, 0.95f).Transform;
        var trashTap = trashObj.AddComponent<MarketTapArea>();
        trashTap.Size = new Vector2(1f, 1.1f);
        trashTap.Offset = new Vector2(0f, 0.5f);
        p.Trash = trash;
        // These are factories, not instances. Nothing is thrown while building; each call creates
        // another object of the requested size.
        market.SmallBag = () => MakeThrown(shop, Bag.BagType.Small);
        market.MediumBag = () => MakeThrown(shop, Bag.BagType.Medium);
        market.BigBag = () => MakeThrown(shop, Bag.BagType.Big);
    }

    // The seller, his hand and voice, and the stops he walks between.
    private static (Market_Seller Seller, PlayerVoice Voice) BuildSeller(MarketSceneParts p, MarketContent c)
    {
        var shop = p.Shop;
        var market = p.Market;
        var sellerObj = Obj("Seller", shop, c.SellerStart, 0f);
        var character = sellerObj.AddComponent<Character>();
        character.StepValue = c.SellerStep;
        var movement = sellerObj.AddComponent<Market_CharacterMovement>();
        movement.BaseCharacter = character;
        var seller = sellerObj.AddComponent<Market_Seller>();
        seller.Movement = movement;
        // Movement and seller refer to each other, so both components must exist before the links
        // are set.
        movement.Seller = seller;
        // The hand starts 0.3 to the right of the seller and 1.1 up, written in full coordinates
        // like other children.
        seller.HandTransform = Obj("Hand", sellerObj, c.SellerStart + 0.3f, 1.1f).Transform;
        // One voice component serves two users: the seller and market hold it here, and it is
        // returned so BuildVoices can give it to the hooks.
        var voice = PlayerVoice.Numbered(sellerObj);
        seller.Voice = voice;
        market.Seller = seller;
        market.SellerVoice = voice;
        var stops = Obj("Stops", shop).AddComponent<Market_SellerStops>();
        // The stops are copied into the component's own list, so adding or removing entries there
        // leaves the content list unchanged.
        stops.Stops.AddRange(c.Stops);
        stops.Movement = movement;
        market.SellerStops = stops;
        return (seller, voice);
    }

    // The customers, the wish bubble, the patience ring and the coins on the counter.
    private static Market_CustomerManager BuildCustomers(MarketSceneParts p, MarketContent c)
    {
        var shop = p.Shop;
        var cm = c.Customers;
        var customersObj = Obj("Customers", shop);
        var manager = customersObj.AddComponent<Market_CustomerManager>();
        manager.MinBaseWaitTime = cm.MinBaseWaitTime;
        manager.MaxBaseWaitTime = cm.MaxBaseWaitTime;
        manager.ItemWaitTime = cm.ItemWaitTime;
        manager.WrongPenaltyTime = cm.WrongPenaltyTime;
        manager.spawnPos = new Vector3(cm.SpawnX, 0f, 0f);
        manager.buyPos = new Vector3(cm.BuyX, 0f, 0f);
        manager.payMoneyPos = new Vector3(cm.PayMoneyX, cm.CounterY, 0f);
        for (var i = 0; i < cm.Looks.Length; i++)
        {
            var o = Obj("Customer_" + cm.Looks[i].Name, customersObj, cm.SpawnX, 0f);
            var fig = o.AddComponent<Market_Customer>();
            // The position in cm.Looks is the customer's identity: it becomes both Look and the
            // "face:" key. Reordering the content therefore changes which face belongs to which
            // number.
            fig.Look = i;
            fig.Speed = cm.Looks[i].Speed;
            fig.IconSprite = "face:" + i;
            // The voice must be on the customer's own object, because MarketVoiceHooks looks it up
            // there.
            NpcVoice.Numbered(o);
            manager.Customers.Add(fig);
        }
        var bubbleObj = Obj("CustomerInfo", customersObj, cm.BuyX - 0.2f, 2.75f);
        var bubble = bubbleObj.AddComponent<Market_CustomerInfo>();
        // The number of wishes that can be shown. The bubble's four arrays and the ring's two are
        // sized from it and share indexes, so slot 1 means the same place in each.
        const int slots = 3;
        bubble.ItemObjs = new SceneObject[slots];
        bubble.Sprites = new Market_Item?[slots];
        bubble.ItemChecks = new bool[slots];
        bubble.WrongChecks = new bool[slots];
        // Slots are 0.55 apart around the bubble's centre at BuyX - 0.2: slot 0 is at BuyX - 0.75,
        // slot 1 at the centre and slot 2 at BuyX + 0.35. The (i - 1) centring fits three slots
        // and must change with the count.
        for (var i = 0; i < slots; i++) bubble.ItemObjs[i] = Obj("Slot" + i, bubbleObj, cm.BuyX - 0.2f + (i - 1) * 0.55f, 2.75f);
        manager.CustomerInfo = bubble;
        var ringObj = Obj("TimeBoard", customersObj, cm.BuyX + 0.9f, 2.9f);
        var ring = ringObj.AddComponent<Market_TimeBoard>();
        ring.ExtraTimeObj = Obj("Extra", ringObj, cm.BuyX + 0.9f, 2.9f);
        ring.CustomerOutPos = cm.CustomerOutPos;
        ring.ItemIconObjs = new SceneObject[slots];
        ring.ItemIconImages = new Market_Item?[slots];
        for (var i = 0; i < slots; i++) ring.ItemIconObjs[i] = Obj("Icon" + i, ringObj);
        manager.TimeBoard = ring;
        // At least one coin is made even when the content says zero or less.
        manager.Coins = new Market_Coin[Math.Max(1, cm.Coins)];
        for (var i = 0; i < manager.Coins.Length; i++)
        {
            // Coins run leftwards from the pay point, 0.35 apart, so the third lies 0.7 to the
            // left.
            var o = Obj("Coin" + i, customersObj, cm.PayMoneyX - i * 0.35f, cm.CounterY + 0.1f);
            manager.Coins[i] = o.AddComponent<Market_Coin>();
            o.AddComponent<MarketTapArea>().Size = new Vector2(0.6f, 0.6f);
            // Coins outrank the customer button at -1 and the boxes left at the default 0, so
            // where they overlap a press collects the coin.
            o.GetComponent<MarketTapArea>()!.Order = 10;
        }
        p.Market.CustomerManager = manager;
        return manager;
    }

    // The camera that follows the seller.
    private static void BuildCamera(MarketSceneParts p, MarketContent c, GameHost host, Market_Seller seller)
    {
        var root = p.Root;
        var camObj = Obj("MarketCamera", root, c.SellerStart, 2.4f);
        camObj.Tag = "MainCamera";
        var view = camObj.AddComponent<Kucheh.Platform.Graphics.Camera>();
        view.BackgroundColor = new Kucheh.Platform.Graphics.Color(0.98f, 0.89f, 0.72f);
        var cam = camObj.AddComponent<Market_Camera>();
        // The camera gets the seller's Transform itself, not a position, so it can read where he
        // is at any moment.
        cam.CharacterPos = seller.Object.Transform;
        cam.SkyPos = Obj("SkyPos", root, 0f, c.Camera.SkyY).Transform;
        cam.ItemTransform = Obj("ItemPos", root).Transform;
        cam.FollowSpeed = c.Camera.FollowSpeed;
        cam.ZoomSpeed = c.Camera.ZoomSpeed;
        // A profile's offset needs an x, while y is optional: [1.5] becomes (1.5, 0, 0). An empty
        // offset array fails here.
        cam.Profiles = c.Camera.Profiles
            .Select(pr => new Market_Camera.Profile { Offset = new Vector3(pr.Offset[0], pr.Offset.Length > 1 ? pr.Offset[1] : 0f, 0f), Zoom = pr.Zoom })
            .ToArray();
        // The first profile gives the opening zoom, so the content must hold at least one.
        cam.OrthographicSize = cam.Profiles[0].Zoom;
        // A function rather than a number, so a change in screen shape is seen the next time the
        // camera asks.
        cam.Aspect = () => host.Screen.Aspect;
        p.Market.CameraController = cam;
    }

    // The day's overlay: timer, coin board, pause, walk buttons, bag controls, price log and item infos.
    private static Market_GameTimer BuildDayOverlay(MarketSceneParts p, MarketContent c, Market_Seller seller)
    {
        var root = p.Root;
        var shop = p.Shop;
        var market = p.Market;
        var cm = c.Customers;
        var overlay = Obj("GamePlayOverlay", root);
        market.GamePlayOverlay = overlay;
        var timer = Obj("Timer", overlay).AddComponent<Market_GameTimer>();
        market.Timer = timer;
        var coinBoard = Obj("CoinBoard", overlay).AddComponent<Market_CoinBoard>();
        coinBoard.DoubleCoinBadge = Obj("DoubleCoin", coinBoard.Object);
        p.CoinBoard = coinBoard;
        var pauseObj = Obj("Pause", overlay);
        var pause = pauseObj.AddComponent<Marker_PauseSystem>();
        pause.PauseObj = Obj("PauseButton", pauseObj);
        pause.PageObj = Obj("PausePage", root);
        pause.PageObj.SetActive(false);
        p.Pause = pause;
        p.WalkLeft = Obj("WalkLeft", overlay);
        p.WalkRight = Obj("WalkRight", overlay);
        // The seller and, later, the tutorial receive these same two objects, so they must be
        // created before BuildTutorial runs.
        seller.WalkButtons = [p.WalkLeft, p.WalkRight];
        var bagControlObj = Obj("BagControl", overlay);
        var bagControl = bagControlObj.AddComponent<Market_UI_BagControl>();
        // The give button stands in the shop where customers buy, not on the overlay, so it takes
        // presses through a tap area.
        var giveObj = Obj("CustomerButton", shop, cm.BuyX, 1.2f);
        bagControl.InGameGiveButton = giveObj.AddComponent<Market_UI_BagControl.CustomerButton>();
        var giveTap = giveObj.AddComponent<MarketTapArea>();
        giveTap.Size = new Vector2(1.1f, 2.4f);
        // The box is large, 1.1 by 2.4, and would cover its neighbours. The negative order lets
        // any overlapping box at 0 or above take the press first.
        giveTap.Order = -1;
        bagControl.TrashButton = Obj("TrashButton", bagControlObj);
        market.BagControl = bagControl;
        var bagInfoObj = Obj("BagInfo", overlay);
        var bagInfo = bagInfoObj.AddComponent<Market_UI_BagInfo>();
        for (var i = 0; i < 3; i++)
        {
            var s = Obj("BagSlot" + i, bagInfoObj).AddComponent<Market_UI_BagInfoItem>();
            // Places the slots in a row, 130 apart, at x = 1500, 1630 and 1760.
            s.rect = new Vector2(1500f + i * 130f, 110f);
            bagInfo.items.Add(s);
        }
        market.BagInfo = bagInfo;
        var logger = Obj("PriceLogger", root).AddComponent<Market_PriceLogger>();
        // A fixed pool made in advance and switched off. Its size comes from the content, and
        // logger.Items holds the entries for reuse.
        for (var i = 0; i < c.PriceLoggerPool; i++)
        {
            var o = Obj("Price" + i, logger.Object);
            logger.Items.Add(o.AddComponent<Market_PriceLoggerItem>());
            o.SetActive(false);
        }
        market.PriceLogger = logger;
        var infos = Obj("ItemInfos", root).AddComponent<Market_UI_ItemInfos>();
        infos.Boards = new Market_UI_ItemInfos.Board[2];
        for (var i = 0; i < infos.Boards.Length; i++)
        {
            var o = Obj("Board" + i, infos.Object);
            infos.Boards[i] = o.AddComponent<Market_UI_ItemInfos.Board>();
            o.SetActive(false);
        }
        market.ItemInfo = infos;
        p.Overlay = overlay;
        return timer;
    }

    // The market's upgrades: each part's stages are objects of the shop.
    private static void BuildUpgrades(MarketSceneParts p, MarketContent c)
    {
        var upgradesObj = Obj("MarketUpgrades", p.Shop);
        var ups = upgradesObj.AddComponent<Market_Upgrades>();
        ups.Upgrades = new Market_Upgrades.Upgrade[c.MarketUpgrades.Length];
        for (var u = 0; u < c.MarketUpgrades.Length; u++)
        {
            var d = c.MarketUpgrades[u];
            var up = ups.MakeUpgrade(d.Name, d.FarsiName);
            // As with the camera profiles, a missing y counts as 0. The same point also places the
            // part and its stages, so moving the camera target moves them too.
            up.CameraPos = new Vector3(d.CameraPos[0], d.CameraPos.Length > 1 ? d.CameraPos[1] : 0f, 0f);
            up.CameraZoom = d.CameraZoom;
            var partObj = Obj("Part_" + d.Name, upgradesObj, up.CameraPos.X, up.CameraPos.Y);
            up.States = new Market_Upgrades.Upgrade.State[d.Prices.Length];
            // One stage per price, so the length of Prices sets how many stages a part has. Three
            // prices give objects ending in _0, _1 and _2, and only the first starts visible.
            for (var s = 0; s < d.Prices.Length; s++)
            {
                var so = Obj(d.Name + "_" + s, partObj, up.CameraPos.X, up.CameraPos.Y);
                so.SetActive(s == 0);
                up.States[s] = new Market_Upgrades.Upgrade.State { Name = s.ToString(System.Globalization.CultureInfo.InvariantCulture), Obj = so, Price = d.Prices[s] };
            }
            ups.Upgrades[u] = up;
        }
        p.Upgrades = ups;
    }

    // The start page with its upgrade pages and boosters, and the game-over page.
    private static Market_UI_StartGame_UpgradeMarket BuildPages(MarketSceneParts p)
    {
        var root = p.Root;
        var market = p.Market;
        var startObj = Hidden("StartPage", root);
        var start = startObj.AddComponent<Market_UI_StartGame>();
        start.mainPage = Obj("MainPage", startObj);
        var itemsPageObj = Obj("UpgradeItems", startObj);
        var itemsPage = itemsPageObj.AddComponent<Market_UI_StartGame_UpgradeItems>();
        // Both upgrade pages keep a link back to the start page, which in turn holds them below.
        itemsPage.Parent = start;
        itemsPage.dontHaveAnyUpgrade = Obj("NothingLeft", itemsPageObj);
        itemsPage.selectPage = Obj("Select", itemsPageObj);
        var marketPageObj = Obj("UpgradeMarket", startObj);
        var marketPage = marketPageObj.AddComponent<Market_UI_StartGame_UpgradeMarket>();
        marketPage.Parent = start;
        marketPage.activePage = Obj("Buy", marketPageObj);
        marketPage.deactivePage = Obj("FullyUpgraded", marketPageObj);
        start.UpgradeItems = itemsPage;
        start.UpgradeMarket = marketPage;
        var boosters = Obj("Boosters", start.mainPage).AddComponent<Market_UI_StartGame_Boosters>();
        // The button array and the loop that fills it must agree on three; a shorter loop would
        // leave null buttons.
        boosters.Buttons = new Market_UI_StartGame_BoosterButton[3];
        for (var i = 0; i < 3; i++) boosters.Buttons[i] = Obj("Booster" + i, boosters.Object).AddComponent<Market_UI_StartGame_BoosterButton>();
        p.Boosters = boosters;
        market.StartPage = start;

        // Game-over page.
        var overObj = Hidden("GameOver", root);
        var over = overObj.AddComponent<Market_UI_GameOver>();
        over.particlesObj = [Obj("Confetti", overObj), Obj("Stars", overObj), Obj("Rays", overObj)];
        over.doubleCoinObj = Obj("DoubleCoin", overObj);
        market.GameOverPage = over;
        market.TimeUpBanner = Hidden("TimeUp", root);
        // Returned because the voice hooks listen for its upgrade event.
        return marketPage;
    }

    // The guided day: fields are set before it wakes, since waking decides whether it stays.
    private static void BuildTutorial(MarketSceneParts p, MarketContent c, MarketContent.TutorialData tips, Market_Item firstItem, Market_GameTimer timer)
    {
        var root = p.Root;
        var tutObj = Hidden("Tutorial", root);
        var tut = tutObj.AddComponent<Market_Tutorial>();
        // These objects come from BuildDayOverlay, which must therefore have run first.
        tut.UselessObjs = [p.Pause.Object, p.CoinBoard.Object, timer.Object];
        tut.MoveButtons = [p.WalkLeft, p.WalkRight];
        // The tips are taken by position, so the tutorial data needs at least five, in the order
        // they are shown; fewer stops the build with an index error.
        tut.Tip01 = tips.Tips[0];
        tut.Tip02 = tips.Tips[1];
        tut.Tip03 = tips.Tips[2];
        tut.Tip04 = tips.Tips[3];
        tut.Tip05 = tips.Tips[4];
        tut.FirstItem = firstItem;
        tut.Tip02Obj = Hidden("Tip02Page", root).AddComponent<Market_TutorialBlackPage>();
        tut.Tip03Obj = Hidden("Tip03Page", root).AddComponent<Market_TutorialBlackPage>();
        tut.PickBagHint = Obj("PickBagHint", tutObj, c.Bags[0].X, c.BagShelfY + 1f);
        // Placed 0.8 above the item's actual position, so it follows a change of shelf in the
        // content.
        tut.PickItemHint = Obj("PickItemHint", tutObj, firstItem.GetWorldPos().X, firstItem.GetWorldPos().Y + 0.8f);
        tut.GiveArrowHint = Obj("GiveArrowHint", tutObj, c.Customers.BuyX, 2.3f);
        // This wakes the tutorial, so every field it may read must be set above this line.
        tutObj.SetActive(true);
        // Waking can destroy the object. The parts then hold null instead of a dead component, and
        // users must check for it.
        p.Tutorial = tut.Object.IsDestroyed ? null : tut;
    }

    /// <summary>
    /// The hooks subscribe in their Start, so their fields are filled right after the component is
    /// added. This step comes last because it needs the customers, the seller's voice and the
    /// upgrade page.
    /// </summary>
    private static void BuildVoices(MarketSceneParts p, Market_CustomerManager customers, PlayerVoice sellerVoice, Market_UI_StartGame_UpgradeMarket upgradePage)
    {
        var voiceObj = Obj("AudioManager", p.Root);
        p.Voices = voiceObj.AddComponent<AudioManager>();
        var hooks = voiceObj.AddComponent<MarketVoiceHooks>();
        hooks.Customers = customers;
        hooks.Seller = sellerVoice;
        hooks.UpgradePage = upgradePage;
    }

    /// <summary>
    /// Runs during play through the market's bag factories. Type is set before dressing so the look
    /// can depend on it. No position is given, so placing the bag is up to the caller.
    /// </summary>
    private static ThrowableObject MakeThrown(SceneObject shop, Bag.BagType type)
    {
        var o = new SceneObject("Thrown_" + type, shop);
        var t = o.AddComponent<ThrowableObject>();
        t.Type = type;
        MarketArt.DressThrown(t);
        return t;
    }
}

/// <summary>What the builder made, for the art layer and for tests.</summary>
public sealed class MarketSceneParts
{
    /// <summary>
    /// The null! fields are filled step by step while BuildParts runs; treat them as usable once it
    /// has returned.
    /// </summary>
    public MarketContent Content = null!;
    public SceneObject Root = null!, Shop = null!, Overlay = null!;
    public Market Market = null!;
    /// <summary>
    /// Holds every item in content order, including those still hidden.
    /// </summary>
    public readonly List<Market_Item> Items = new();
    public readonly List<Bag> Bags = new();
    public Market_Trash Trash = null!;
    public Market_CoinBoard CoinBoard = null!;
    public SceneObject WalkLeft = null!, WalkRight = null!;
    public Marker_PauseSystem Pause = null!;
    public Market_Upgrades Upgrades = null!;
    public Market_UI_StartGame_Boosters Boosters = null!;
    /// <summary>
    /// Null when the tutorial removed itself on waking.
    /// </summary>
    public Market_Tutorial? Tutorial;
    public AudioManager Voices = null!;
}
