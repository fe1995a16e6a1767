/*
 * Builds the story's screens in code and keeps their looks in step with the game. The static
 * builders create the objects, attach the logic components, and hand them their labels, images and
 * click handlers. The behaviours further down work the other way: once a frame they read state
 * that the story logic owns, such as a marker's timer or the input's hide switch, and write it
 * into scale, colour, alpha and position. Their references are assigned only after AddComponent,
 * so their LateUpdate methods return or do nothing while one is null. Marker and arrow dressing
 * has to wait until the story has filled its pools.
 */
using System.Numerics;
using Kucheh.Game.Art;
using Kucheh.Game.Story.Hero;
using Kucheh.Game.Story.Points;
using Kucheh.Game.Story.Screens;
using Kucheh.Game.Text;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;
using Kucheh.Platform.UI;

namespace Kucheh.Game.Story;

/// <summary>The look of the story's screens: what each page shows and where, in canvas units.</summary>
public static class StoryScreenViews
{
    /// <summary>
    /// The text table that every caption key here, such as "Pause/Title", is looked up in.
    /// </summary>
    public const string Table = "Story";

    /// <summary>
    /// Canvas order 60 puts this above the pause page (50) and the shop (45), so a load started
    /// from either one covers it. The caption starts blank and is filled through LoadingText.
    /// </summary>
    public static Story_BlackLoading BlackLoading(SceneObject canvasParent)
    {
        var canvas = UiBuild.Canvas(canvasParent, "BlackLoading", 60);
        var o = canvas.Object;
        o.AddComponent<CanvasGroup>();
        var loading = o.AddComponent<Story_BlackLoading>();
        UiBuild.Backdrop(o, Color.Black);
        loading.LoadingText = UiBuild.Label(o, "Caption", UiBuild.Center, new Vector2(0f, 0f), new Vector2(1500f, 200f), "", 52f, Palette.Cream);
        var dots = UiBuild.Rect(o, "Dots", UiBuild.Center, new Vector2(0f, -120f), new Vector2(120f, 24f));
        dots.Object.AddComponent<LoadingDots>();
        o.SetActive(false);
        return loading;
    }

    /// <summary>
    /// The component is added before the panel because the two buttons bind directly to its
    /// methods. Captions are looked up once, while the page is being built, and the page stays
    /// inactive until something opens it.
    /// </summary>
    public static Story_Pause Pause(SceneObject canvasParent, Story_GamePlay gp)
    {
        var canvas = UiBuild.Canvas(canvasParent, "Pause", 50);
        var o = canvas.Object;
        var pause = o.AddComponent<Story_Pause>();
        UiBuild.Backdrop(o, Palette.Overlay);
        var panel = UiBuild.Panel(o, "Panel", UiBuild.Center, Vector2.Zero, new Vector2(760f, 560f), Palette.Panel).Object;
        UiBuild.Label(panel, "Title", UiBuild.Top, new Vector2(0f, -90f), new Vector2(640f, 100f), LCustomText.Text(Table, "Pause/Title"), 64f, Palette.Terracotta, bold: true);
        UiBuild.TextButton(panel, "Continue", UiBuild.Center, new Vector2(0f, 10f), new Vector2(480f, 120f), LCustomText.Text(Table, "Pause/Continue"), Palette.ButtonGreen, pause.OnContinueClick);
        UiBuild.TextButton(panel, "Menu", UiBuild.Center, new Vector2(0f, -150f), new Vector2(480f, 120f), LCustomText.Text(Table, "Pause/Menu"), Palette.Button, pause.OnMenuClick);
        o.SetActive(false);
        _ = gp;
        return pause;
    }

    public static Story_ShopPage Shop(SceneObject canvasParent)
    {
        var canvas = UiBuild.Canvas(canvasParent, "ShopPage", 45);
        var o = canvas.Object;
        var shop = o.AddComponent<Story_ShopPage>();
        UiBuild.Backdrop(o, Palette.Overlay);
        var panel = UiBuild.Panel(o, "Panel", UiBuild.Center, Vector2.Zero, new Vector2(900f, 760f), Palette.Panel).Object;

        var sparkles = new List<Transform>();
        for (var i = 0; i < 2; i++)
        {
            // The second sparkle is smaller and stronger than the first: sizes 300 then 230, alpha
            // 0.3 then 0.45. Both share the icon's centre, so they form a halo around it.
            var s = UiBuild.Rect(panel, "Sparkle" + i, UiBuild.Center, new Vector2(0f, 210f), new Vector2(300f - i * 70f, 300f - i * 70f));
            UiBuild.Image(s.Object, UiArt.Icon("Sparkle"), Palette.Gold.WithAlpha(0.3f + i * 0.15f));
            sparkles.Add(s.Transform);
        }
        shop.sparklesTransform = sparkles.ToArray();
        var icon = UiBuild.Rect(panel, "Icon", UiBuild.Center, new Vector2(0f, 210f), new Vector2(200f, 200f));
        // No sprite yet: the picture depends on the item on sale. PreserveAspect keeps a picture
        // that is not square from being stretched to the 200 by 200 box.
        shop._iconImage = UiBuild.Image(icon.Object, null, Color.White);
        shop._iconImage.PreserveAspect = true;
        shop._textTitle = UiBuild.Label(panel, "Title", UiBuild.Center, new Vector2(0f, 45f), new Vector2(800f, 120f), "", 44f, Palette.Ink, bold: true);
        shop._textPrice = UiBuild.Label(panel, "Price", UiBuild.Center, new Vector2(0f, -60f), new Vector2(600f, 70f), "", 46f, Palette.Terracotta, bold: true);

        // The offer strip has the same centre as the plain price and is slightly larger (640 by 80
        // against 600 by 70), so the two overlap whenever both are active. It therefore starts
        // hidden.
        var offer = UiBuild.Rect(panel, "Offer", UiBuild.Center, new Vector2(0f, -60f), new Vector2(640f, 80f)).Object;
        UiBuild.Image(offer, UiArt.Panel, Palette.ButtonGreen, sliced: true);
        shop._textPriceOffer = UiBuild.Label(offer, "OfferPrice", UiBuild.Center, Vector2.Zero, new Vector2(600f, 70f), "", 44f, Palette.Cream, bold: true);
        shop.OfferObj = offer;
        offer.SetActive(false);

        var buy = UiBuild.TextButton(panel, "Buy", UiBuild.Bottom, new Vector2(-190f, 85f), new Vector2(340f, 110f), LCustomText.Text(Table, "Shop/Buy"), Palette.ButtonGreen, shop.OnBuyClick);
        UiBuild.TextButton(panel, "Cancel", UiBuild.Bottom, new Vector2(190f, 85f), new Vector2(340f, 110f), LCustomText.Text(Table, "Shop/Cancel"), Palette.Button, shop.OnCancelClick);
        var ad = UiBuild.TextButton(panel, "AdButton", UiBuild.Bottom, new Vector2(0f, 210f), new Vector2(680f, 90f), LCustomText.Text(Table, "Shop/HalfPriceForAd"), Palette.ButtonBlue, shop.OnAdClick, 34f);
        shop.AdButton = ad;
        shop.AdButtonObj = ad.Object;
        _ = buy;
        o.SetActive(false);
        return shop;
    }

    /// <summary>
    /// Only the inner "Gradiant" object is hidden. The board's logic and its TaskBoardView sit on
    /// the outer object, which stays active, and scaling that outer object makes everything inside
    /// it bounce.
    /// </summary>
    public static Story_TaskBoard TaskBoard(SceneObject canvasParent)
    {
        var r = UiBuild.Rect(canvasParent, "TaskBoard", UiBuild.Top, new Vector2(0f, -80f), new Vector2(1100f, 110f));
        var board = r.Object.AddComponent<Story_TaskBoard>();
        var back = UiBuild.Stretch(r.Object, "Gradiant").Object;
        UiBuild.Image(back, UiArt.Panel, Palette.Ink.WithAlpha(0.72f), sliced: true);
        var pin = UiBuild.Rect(back, "Pin", new Vector2(0f, 0.5f), new Vector2(60f, 0f), new Vector2(64f, 64f));
        UiBuild.Image(pin.Object, UiArt.Icon("Star"), Palette.Gold);
        board._gradiantObj = back;
        // Shifted 30 to the right to clear the pin: 960 wide on a 1100 board, the text starts 100
        // from the left edge, while the pin ends at 92.
        board._taskText = UiBuild.Label(back, "Task", UiBuild.Center, new Vector2(30f, 0f), new Vector2(960f, 100f), "", 40f, Palette.Cream);
        back.SetActive(false);
        r.Object.AddComponent<TaskBoardView>().Board = board;
        return board;
    }

    /// <summary>
    /// The dialogue history: its button beside the pause button, on a canvas over the conversation layer so it
    /// can be pressed while people talk, and its page over that.
    /// </summary>
    public static DialogueHistoryPage History(SceneObject canvasParent)
    {
        // The page logic lives on the button's canvas, not on the page's own, because the page
        // canvas is switched off while closed and the button must still be able to reach Toggle.
        var buttonCanvas = UiBuild.Canvas(canvasParent, "HistoryButton", StoryLook.ConversationCanvasOrder + 5).Object;
        var page = buttonCanvas.AddComponent<DialogueHistoryPage>();
        UiBuild.IconButton(buttonCanvas, "History", UiBuild.TopRight, new Vector2(-230f, -90f), 120f, "History", Palette.Button, page.Toggle);

        // Over the coin boards and the question layer, under the pause page.
        var o = UiBuild.Canvas(canvasParent, "History", StoryLook.ConversationCanvasOrder + 18).Object;
        // Toggle was bound above before this was set, which works because the handler runs only on
        // a press. The page's canvas order stays under the pause page's 50 only while
        // ConversationCanvasOrder is below 32.
        page.Page = o;
        UiBuild.Backdrop(o, Palette.Overlay);
        var panel = UiBuild.Panel(o, "Panel", UiBuild.Center, Vector2.Zero, new Vector2(DialogueHistoryView.Width + 100f, 960f), Palette.Ink.WithAlpha(0.94f)).Object;
        var title = UiBuild.Label(panel, "Title", UiBuild.Top, new Vector2(0f, -70f), new Vector2(1000f, 90f), "", 56f, Palette.Gold, bold: true);
        Captions.Bind(title, Table, "History/Title");
        UiBuild.IconButton(panel, "Close", UiBuild.TopRight, new Vector2(-70f, -70f), 100f, "Close", Palette.Terracotta, page.Close);

        // Centred 410 above the panel's bottom and 760 high, the viewport covers 30 to 790 of the
        // panel's 960, which leaves the strip above it for the title and the close button.
        var viewport = UiBuild.Rect(panel, "Viewport", UiBuild.Bottom, new Vector2(0f, 410f), new Vector2(DialogueHistoryView.Width, 760f));
        viewport.Object.AddComponent<RectMask>();
        // An invisible image that still takes the pointer, so a drag that starts between lines of
        // text has something to land on.
        UiBuild.Image(viewport.Object, null, Color.Clear, raycast: true);
        // Height starts at zero. With both anchor and pivot at the top, any height given later
        // extends downwards and the first entry stays at the top of the viewport.
        var content = UiBuild.Rect(viewport.Object, "List", UiBuild.Top, Vector2.Zero, new Vector2(DialogueHistoryView.Width, 0f), pivot: UiBuild.Top);
        var scroll = viewport.Object.AddComponent<ScrollView>();
        scroll.Content = content;
        // A child of the viewport and not of the list, so it stays centred and does not scroll.
        var empty = UiBuild.Label(viewport.Object, "Empty", UiBuild.Center, Vector2.Zero, new Vector2(1200f, 100f), "", 44f, Palette.Cream.WithAlpha(0.7f));
        Captions.Bind(empty, Table, "History/Empty");

        var view = o.AddComponent<DialogueHistoryView>();
        view.Page = page;
        view.Content = content;
        view.Scroll = scroll;
        view.Empty = empty;
        o.SetActive(false);
        return page;
    }

    /// <summary>The pause button and the market button.</summary>
    public static MarketButton Controls(SceneObject canvasParent, Story_GamePlay gp)
    {
        UiBuild.IconButton(canvasParent, "PauseButton", UiBuild.TopRight, new Vector2(-90f, -90f), 120f, "Pause", Palette.Terracotta, gp.Pause);
        // The button needs a click action before its MarketButton exists, so it gets an empty one.
        // The lines below add the component, clear that action and leave mb.OnClick as the
        // listener.
        var marketButton = UiBuild.IconButton(canvasParent, "MarketButton", UiBuild.BottomRight, new Vector2(-120f, 260f), 150f, "Cart", Palette.ButtonGreen, () => { });
        var mb = marketButton.Object.AddComponent<MarketButton>();
        mb.Button = marketButton;
        marketButton.OnClick.RemoveAllListeners();
        marketButton.OnClick.AddListener(mb.OnClick);
        return mb;
    }

    /// <summary>The two walking arrows at the bottom left, pressed and held like the arrow keys.</summary>
    public static void WalkButtons(SceneObject canvasParent, Story_GamePlay gp)
    {
        // Without an input component no arrows are built and nothing is reported, so gp._input
        // must be set before this call. WalkKeysHint has the same precondition.
        if (gp._input is not { } input) return;
        var walk = UiBuild.Rect(canvasParent, "WalkButtons", UiBuild.BottomLeft, new Vector2(260f, 130f), new Vector2(440f, 180f)).Object;
        var group = walk.AddComponent<CanvasGroup>();
        Hold(walk, "Left", new Vector2(-110f, 0f), "ArrowLeft", input.OnClickLeft_Down, input.OnClickLeft_Up);
        Hold(walk, "Right", new Vector2(110f, 0f), "ArrowRight", input.OnClickRight_Down, input.OnClickRight_Up);
        var view = walk.AddComponent<WalkButtonsView>();
        view.Input = input;
        view.Group = group;
    }

    /// <summary>The walking keys over the arrows, on a dark backing, until the player has walked once.</summary>
    public static void WalkKeysHint(SceneObject canvasParent, Story_GamePlay gp)
    {
        if (gp._input is not { } input) return;
        var hint = UiBuild.Rect(canvasParent, "WalkKeysHint", UiBuild.BottomLeft, new Vector2(270f, 345f), new Vector2(460f, 170f)).Object;
        UiBuild.Image(hint, UiArt.Panel, Palette.Ink.WithAlpha(0.72f), sliced: true);
        Keycap(hint, "KeyLeft", new Vector2(-52f, 32f), "ArrowLeft");
        Keycap(hint, "KeyRight", new Vector2(52f, 32f), "ArrowRight");
        UiBuild.Label(hint, "Caption", UiBuild.Center, new Vector2(0f, -46f), new Vector2(430f, 60f), LCustomText.Text(Table, "WalkKeysHint"), 34f, Palette.Cream, bold: true)
            .BestFit = true;
        // The logic sits beside the hint and not on it, so hiding or removing the hint does not
        // take the logic with it.
        var logic = new SceneObject("WalkKeysHintLogic", canvasParent).AddComponent<WalkKeysHint>();
        logic.Input = input;
        logic.Hint = hint;
    }

    /// <summary>
    /// Only a picture of a key: it has no pointer events and asks for no raycast. The pressing is
    /// done on the arrows that Hold builds.
    /// </summary>
    private static void Keycap(SceneObject parent, string name, Vector2 pos, string icon)
    {
        var key = UiBuild.Rect(parent, name, UiBuild.Center, pos, new Vector2(84f, 78f)).Object;
        UiBuild.Image(key, UiArt.ButtonShape, Palette.Cream, sliced: true);
        var ir = UiBuild.Rect(key, "Icon", UiBuild.Center, new Vector2(0f, 3f), new Vector2(40f, 40f));
        UiBuild.Image(ir.Object, UiArt.Icon(icon), Palette.Ink);
    }

    /// <summary>
    /// Down and up are wired separately, not as one click, because walking lasts as long as the
    /// press. The circle takes the pointer; the icon on it is only drawn.
    /// </summary>
    private static void Hold(SceneObject parent, string name, Vector2 pos, string icon, Action down, Action up)
    {
        var r = UiBuild.Rect(parent, name, UiBuild.Center, pos, new Vector2(170f, 170f));
        UiBuild.Image(r.Object, UiArt.Circle, Palette.Ink.WithAlpha(0.55f), raycast: true);
        var ir = UiBuild.Rect(r.Object, "Icon", UiBuild.Center, Vector2.Zero, new Vector2(90f, 90f));
        UiBuild.Image(ir.Object, UiArt.Icon(icon), Palette.Cream);
        var events = r.Object.AddComponent<PointerEvents>();
        events.OnDown.AddListener(_ => down());
        events.OnUp.AddListener(_ => up());
    }

    /// <summary>Dresses the pooled markers and edge arrows the story made.</summary>
    public static void MarkersAndArrows(Canvas canvas)
    {
        // Passing true includes managers on inactive objects. Run this once, after the pools are
        // filled: Dress adds components on each call, so a second run would double them, and a
        // marker pooled later would stay undressed.
        foreach (var manager in canvas.Object.GetComponentsInChildren<Story_IPManager>(true))
        {
            UiBuild.Fill(manager.Object);
            foreach (var v in manager.Visuals) MarkerView.Dress(v, canvas);
        }
        foreach (var arrows in canvas.Object.GetComponentsInChildren<Story_ItemArrows>(true))
        {
            UiBuild.Fill(arrows.Object);
            var group = arrows.Object.AddComponent<CanvasGroup>();
            // This layer is filled out over its parent, so it must let the pointer through or it
            // would swallow taps meant for what lies under it.
            group.BlocksPointer = false;
            arrows.Object.AddComponent<ArrowsGroupView>().Group = group;
            foreach (var a in arrows._arrows) ArrowView.Dress(a);
        }
    }
}

/// <summary>Three dots that pulse under the loading caption.</summary>
public sealed class LoadingDots : Behaviour
{
    /// <summary>
    /// Filled in Awake and read in Update without a null check, so the two loops and the array
    /// length must keep the same count.
    /// </summary>
    private readonly Image[] _dots = new Image[3];

    protected override void Awake()
    {
        for (var i = 0; i < 3; i++)
        {
            var r = UiBuild.Rect(Object, "Dot" + i, UiBuild.Center, new Vector2((i - 1) * 40f, 0f), new Vector2(20f, 20f));
            _dots[i] = UiBuild.Image(r.Object, UiArt.Circle, Palette.Cream);
        }
    }

    protected override void Update()
    {
        // Alpha runs from 0.3 to 1; the Max holds a dot at 0.3 for the negative half of the sine.
        // One cycle takes about 1.26 s (2π / 5), and each dot trails the one before it by 0.18 s
        // (0.9 / 5). Unscaled time keeps the dots moving if game time is slowed or stopped.
        for (var i = 0; i < 3; i++) _dots[i].Alpha = 0.3f + 0.7f * MathF.Max(0f, MathF.Sin(UnscaledTime * 5f - i * 0.9f));
    }
}

/// <summary>The task board's dance: a bounce when the task changes.</summary>
public sealed class TaskBoardView : Behaviour
{
    public Story_TaskBoard? Board;

    protected override void LateUpdate()
    {
        if (Board is null) return;
        var t = Time - Board.DanceStartedAt;
        // Three half waves over 0.6 s, each weaker than the last: about 1.10 at 0.1 s, 0.94 at 0.3
        // s and 1.02 at 0.5 s. The damping reaches zero at 0.6 s, so the return to 1 makes no
        // jump. A start time still ahead gives a negative t and no bounce.
        var k = t is >= 0f and < 0.6f ? 1f + 0.12f * MathF.Sin(t / 0.6f * MathF.PI * 3f) * (1f - t / 0.6f) : 1f;
        Transform.LocalScale = new Vector2(k, k);
    }
}

/// <summary>The walking arrows fade out while the hero is not the player's.</summary>
public sealed class WalkButtonsView : Behaviour
{
    public Story_Input? Input;
    public CanvasGroup? Group;

    protected override void LateUpdate()
    {
        if (Input is null || Group is null) return;
        var target = Input.HideParameter ? 0f : 1f;
        // Each frame covers a share of the remaining distance, about 13% at 60 frames a second.
        // The clamp makes a frame longer than 0.125 s land on the target instead of overshooting
        // it.
        Group.Alpha += (target - Group.Alpha) * Math.Clamp(DeltaTime * 8f, 0f, 1f);
        // Switched at once, not when the fade ends, so arrows that are still fading out take no
        // new press.
        Group.Interactable = !Input.HideParameter;
        Group.BlocksPointer = !Input.HideParameter;
    }
}

/// <summary>A marker bubble over its point, in the colour of the point's first job; tapping it selects the point.</summary>
public sealed class MarkerView : Behaviour
{
    private Image? _bubble;
    private Image? _icon;
    private Button? _button;
    /// <summary>
    /// Progress of the appearing pop, from 0 to 1 in a quarter of a second.
    /// </summary>
    private float _appear;
    private string _iconName = "";

    public Story_IPVisual? Visual;
    public Canvas? Canvas;

    public static void Dress(Story_IPVisual v, Canvas canvas)
    {
        var o = v.Object;
        // Anchored at the bottom left corner, so that LateUpdate can write a canvas point straight
        // into AnchoredPosition.
        UiBuild.Place(o, Vector2.Zero, Vector2.Zero, new Vector2(110f, 110f));
        var view = o.AddComponent<MarkerView>();
        view.Visual = v;
        view.Canvas = canvas;
        var glow = UiBuild.Rect(o, "Glow", UiBuild.Center, Vector2.Zero, new Vector2(190f, 190f));
        UiBuild.Image(glow.Object, UiArt.Glow, Palette.Cream.WithAlpha(0.6f));
        view._bubble = UiBuild.Image(o, UiArt.Circle, Palette.Gold, raycast: true);
        var ir = UiBuild.Rect(o, "Icon", UiBuild.Center, Vector2.Zero, new Vector2(62f, 62f));
        view._icon = UiBuild.Image(ir.Object, null, Palette.Ink);
        view._icon.PreserveAspect = true;
        view._button = o.AddComponent<Button>();
        view._button.OnClick.AddListener(v.OnClick);
    }

    /// <summary>
    /// Markers are pooled, so the pop is rewound each time one is enabled, not only when it is
    /// first made.
    /// </summary>
    protected override void OnEnable() => _appear = 0f;

    /// <summary>
    /// A job type without an arm here, Custom included, falls through to the star.
    /// </summary>
    private static string IconFor(InteractivePoint.JobType t) => t switch
    {
        InteractivePoint.JobType.Conversation => "Speech",
        InteractivePoint.JobType.GoMarketGamePlay => "Cart",
        InteractivePoint.JobType.Buy => "Coin",
        InteractivePoint.JobType.ChangeEnv => "Door",
        InteractivePoint.JobType.ShowAdditive => "Play",
        _ => "Star",
    };

    protected override void LateUpdate()
    {
        if (Visual is null || Canvas is null || _bubble is null) return;
        // A room, a film or a minigame over the street hides the street's markers.
        if (StoryAdditive.AdditiveSystem.Instance is { IsShowing: true })
        {
            // Zero scale also hides the glow and the icon, which are children. Nothing has to be
            // restored afterwards: the first frame without the overlay writes scale and button
            // state again, and the pop resumes where it stopped.
            Transform.LocalScale = Vector2.Zero;
            if (_button is not null) _button.Interactable = false;
            return;
        }
        var cam = Camera.Main;
        // With no main camera the marker keeps its last position, while colour, icon and size are
        // still updated.
        if (cam is not null)
        {
            var p = Canvas.WorldToCanvasPoint(cam, Visual.MyRect + new Vector3(0f, 2.75f, 0f));
            // Sways 8 canvas units either way. The point's X shifts the phase, so markers at
            // different places do not bob in step.
            var bob = MathF.Sin(Time * 3f + Visual.MyRect.X) * 8f;
            Object.GetComponent<UiRect>()!.AnchoredPosition = new Vector2(p.X, p.Y + bob);
        }
        var tint = new Color(Visual.Tint.X, Visual.Tint.Y, Visual.Tint.Z, Visual.Tint.W);
        _bubble.Color = tint;
        // A marker with no point, or whose point has no jobs, counts as Custom and so shows the
        // star.
        var type = Visual.MyPoint is { Jobs.Count: > 0 } pt ? pt.Jobs[0].Type : InteractivePoint.JobType.Custom;
        var icon = IconFor(type);
        if (icon != _iconName && _icon is not null)
        {
            // The name is remembered so that the sprite is looked up only when the icon changes,
            // not every frame.
            _iconName = icon;
            _icon.Sprite = UiArt.Icon(icon);
        }
        // Appear with a pop, shrink while open, fade out when deactivating.
        _appear = MathF.Min(1f, _appear + DeltaTime * 4f);
        // Starts at full size, swells to 1.25 when _appear is 0.5 and settles back to 1.
        var pop = _appear < 1f ? 1f + MathF.Sin(_appear * MathF.PI) * 0.25f : 1f;
        // An active marker is 1, or 0.6 while open, times the pop. An inactive one shrinks with
        // its timer: 0.25 gives 0.5, and from 0.5 on it is 0. The Max stops the scale from going
        // negative, which would flip the marker.
        var size = Visual.IsActive ? (Visual.OpenParameter ? 0.6f : 1f) * pop : MathF.Max(0f, 1f - Visual.timer * 2f);
        Transform.LocalScale = new Vector2(size, size);
        if (_button is not null) _button.Interactable = Visual.ButtonInteractable && Visual.IsActive;
    }
}

/// <summary>The edge arrows' layer follows the story's visibility switch.</summary>
public sealed class ArrowsGroupView : Behaviour
{
    public CanvasGroup? Group;

    protected override void LateUpdate()
    {
        // Despite its name, _canvasGroup is an alpha number here. It is read from the shared
        // Story_ItemArrows instance, and while there is none the last alpha stays.
        if (Group is not null && Story_ItemArrows.Instance is { } a)
            Group.Alpha = StoryAdditive.AdditiveSystem.Instance is { IsShowing: true } ? 0f : a._canvasGroup;
    }
}

/// <summary>An edge arrow: anchored at the side the story picked, sized by its scale, tinted by its job.</summary>
public sealed class ArrowView : Behaviour
{
    private Image? _image;
    private UiRect? _rect;
    private UiRect? _visual;

    public Story_ItemArrow? Arrow;

    public static void Dress(Story_ItemArrow a)
    {
        var view = a.Object.AddComponent<ArrowView>();
        view.Arrow = a;
        // Reuses the arrow's own UiRect if it has one. The image goes on a child so that scaling
        // it leaves this anchored rect alone.
        view._rect = a.Object.GetComponent<UiRect>() ?? a.Object.AddComponent<UiRect>();
        view._rect.SizeDelta = new Vector2(40f, 40f);
        view._visual = UiBuild.Rect(a.Object, "Visual", UiBuild.Center, Vector2.Zero, new Vector2(40f, 40f));
        view._image = UiBuild.Image(view._visual.Object, UiArt.Icon("ArrowRight"), Palette.Gold);
    }

    protected override void LateUpdate()
    {
        if (Arrow is null || _rect is null || _visual is null || _image is null) return;
        // AnchoredX is an offset from whichever edge was picked, so anchor and position are
        // written together; an arrow that changes sides would otherwise be measured from the wrong
        // edge. The height is fixed at 55% of the parent.
        _rect.SetAnchor(new Vector2(Arrow.AtRightEdge ? 1f : 0f, 0.55f));
        _rect.AnchoredPosition = new Vector2(Arrow.AnchoredX, 0f);
        _visual.Transform.LocalScale = new Vector2(Arrow.scale, Arrow.scale);
        _image.Color = new Color(Arrow.Tint.X, Arrow.Tint.Y, Arrow.Tint.Z, Arrow.Tint.W);
    }
}
