/*
 * Gives the story's objects their visible parts and keeps those parts in step with the game state.
 * The static Dress methods of StoryLook do the setup: they add renderers, rects and images, take
 * pictures from StoryArt, and fill the fields of a look behaviour. From then on each look reads
 * its story object in LateUpdate and writes position, colour, alpha or sprite, holding little
 * state of its own. Input flows the other way, from button and pointer events into the story
 * objects. Most components are added without checking for an existing one, so dressing the same
 * object twice would double them.
 */
using System.Numerics;
using Conversation;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;
using Kucheh.Platform.UI;

namespace Kucheh.Game.Story;

/// <summary>Draws a person side-on: standing, or the walk or run cycle the animator parameters ask for.</summary>
public sealed class PersonLook : Behaviour
{
    public ConversationCharacter? Look;
    public AvatarAnimator? Animator;
    public SpriteRenderer? Renderer;
    /// <summary>
    /// Progress through the cycle counted in frames, not seconds.
    /// </summary>
    private float _t;

    protected override void LateUpdate()
    {
        if (Look is null || Renderer is null) return;
        var walk = Animator?.GetBool("Walk") ?? false;
        var run = Animator?.GetBool("Run") ?? false;
        int frame;
        // Walk decides whether there is any movement at all: Run without Walk still stands.
        // Resetting the counter makes the next walk begin at the first frame of its cycle.
        if (!walk)
        {
            _t = 0f;
            frame = StoryArt.StandFrame;
        }
        else
        {
            // Seven frames a second walking and eleven running, so a cycle of four takes about
            // 0.57 or 0.36 seconds. The counter is kept when the pace changes, so the stride
            // carries on.
            _t += DeltaTime * (run ? 11f : 7f);
            // The cast and the remainder come before the sum: running with _t = 5.3 gives 5 + (5 %
            // 4) = 6, the second run frame.
            frame = (run ? StoryArt.RunFirst : StoryArt.WalkFirst) + (int)_t % StoryArt.FramesPerCycle;
        }
        Renderer.Sprite = StoryArt.Person(Look, frame);
    }
}

/// <summary>Keeps a marker's overlay element over its point and shows its state.</summary>
public sealed class MarkerLook : Behaviour
{
    public Story_IPVisual? Marker;
    public UiRect? Rect;
    public Image? Image;
    public Button? Button;
    public Canvas? Canvas;

    protected override void LateUpdate()
    {
        if (Marker is null || Rect is null || Image is null) return;
        var camera = Camera.Main;
        if (camera is not null && Canvas is not null)
        {
            // The marker floats 2.7 world units above its point.
            var p = Canvas.WorldToCanvasPoint(camera, Marker.MyRect + new Vector3(0f, 2.7f, 0f));
            var size = Canvas.Size;
            // The rect is anchored to the canvas centre, so half the size is taken off a point
            // counted from the corner: on a canvas of 1600 by 900, (1000, 500) becomes (200, 50).
            Rect.AnchoredPosition = p - size * 0.5f;
        }
        var c = Marker.Tint;
        // An inactive marker fades as its timer grows: 0.1 gives 0.75, and 0.4 or more gives 0,
        // where Max keeps the alpha from going negative.
        var fade = Marker.IsActive ? 1f : MathF.Max(0f, 1f - Marker.timer / 0.4f);
        // An active, closed marker moves 6 units up and down about every 2.1 seconds; an open or
        // inactive one keeps still.
        var bob = Marker.IsActive && !Marker.isOpen ? MathF.Sin(Time * 3f) * 6f : 0f;
        // An offset on the position worked out above, so it has to come after that assignment.
        Rect.AnchoredPosition += new Vector2(0f, bob);
        Image.Color = new Color(c.X, c.Y, c.Z, c.W * fade * (Marker.isOpen ? 0.55f : 1f));
        // Goes off as soon as the marker is inactive, so one that is still fading out no longer
        // takes taps.
        Image.RaycastTarget = Marker.IsActive;
        if (Button is not null) Button.Interactable = Marker.ButtonInteractable && Marker.IsActive;
    }
}

/// <summary>Places an edge arrow at its side of the screen, turned and scaled by its logic.</summary>
public sealed class ArrowLook : Behaviour
{
    public Story_ItemArrow? Arrow;
    public UiRect? Rect;
    public SceneObject? Visual;
    public Image? Image;

    protected override void LateUpdate()
    {
        if (Arrow is null || Rect is null) return;
        // The anchor picks the screen side at half height, and AnchoredX is then measured from
        // that side. The rect's own Y is kept.
        Rect.SetAnchor(new Vector2(Arrow.AtRightEdge ? 1f : 0f, 0.5f));
        Rect.AnchoredPosition = new Vector2(Arrow.AnchoredX, Rect.AnchoredPosition.Y);
        // Both axes get the same factor, so a scale of 1 draws at half size and a negative scale
        // would turn the picture by half a turn.
        if (Visual is not null) Visual.Transform.LocalScale = new Vector2(Arrow.scale * 0.5f, Arrow.scale * 0.5f);
        if (Image is not null)
        {
            var c = Arrow.Tint;
            Image.Color = new Color(c.X, c.Y, c.Z, c.W);
        }
    }
}

/// <summary>Copies a speech panel's state to its label, its portrait and its fade.</summary>
public sealed class SpeechPanelLook : Behaviour
{
    /// <summary>The panel's font sizes are in the small units of a phone layout; the overlay is twice as fine.</summary>
    public const float FontScale = 2.1f;

    public ConversationVision? Panel;
    public Label? Text;
    public Image? Portrait;
    public SceneObject? PortraitFrame;
    public CanvasGroup? Group;
    public UiRect? TextRect;
    /// <summary>
    /// Current opacity from 0 to 1. It starts at 0, so a panel fades in from invisible the first
    /// time.
    /// </summary>
    private float _alpha;

    protected override void LateUpdate()
    {
        if (Panel is null) return;
        var target = Panel.AnimState is ConversationVision.PanelAnim.Showing or ConversationVision.PanelAnim.Shown ? 1f : 0f;
        // The share of a full fade that this frame covers: a frame lasting a tenth of
        // ShowAnimationTime moves the alpha by 0.1. Min and Max stop it at the target, in either
        // direction.
        var rate = DeltaTime / ConversationVision.ShowAnimationTime;
        _alpha = target > _alpha ? MathF.Min(target, _alpha + rate) : MathF.Max(target, _alpha - rate);
        if (Group is not null) Group.Alpha = _alpha;

        if (Text is not null)
        {
            Text.Text = Panel.ShownText;
            Text.FontSize = Panel.FontSize * FontScale;
            Text.LineSpacing = Panel.LineSpacing;
            Text.Alignment = Panel.AlignRight ? TextAlign.Right : TextAlign.Left;
            Text.HorizontalOverflow = Panel.WrapText ? HorizontalOverflow.Wrap : HorizontalOverflow.Overflow;
            var c = Panel.TextColor;
            Text.Color = new Color(c.X, c.Y, c.Z, c.W);
        }

        var avatar = Panel._currentAvatar;
        // The portrait needs a look and an avatar that is attached and not destroyed. The picture
        // lookup at the end of the method relies on this test when it treats avatar and Look as
        // not null.
        var withPortrait = avatar?.Look is not null && avatar.IsAttached && !avatar.Object.IsDestroyed;
        PortraitFrame?.SetActive(withPortrait);
        if (TextRect is not null)
        {
            // Without a portrait the text takes the whole panel.
            var side = Panel.MyVision == VisionAlign.Left ? 1f : -1f;
            // The text moves away from the portrait. With centred pivots on the 1800 wide left
            // panel it spans -500 to 800 while the frame spans -880 to -580, leaving a gap of 80;
            // the right panel mirrors this.
            TextRect.AnchoredPosition = new Vector2(withPortrait ? side * 150f : 0f, 0f);
            TextRect.SizeDelta = new Vector2(withPortrait ? 1300f : 1600f, 250f);
        }
        // The last portrait sprite stays assigned, but it is not seen, since the portrait is a
        // child of the frame hidden above.
        if (!withPortrait || Portrait is null) return;
        // While text is being typed the mouth changes between open and shut nine times a second.
        var talking = Panel.isTyping && (int)(Time * 9f) % 2 == 0;
        // Shuts the eyes for 0.12 seconds out of every 3.1, on the shared clock, so the timing
        // does not depend on when the panel opened.
        var blink = Time % 3.1f < 0.12f;
        Portrait.Sprite = StoryArt.Portrait(avatar!.Look!, avatar.CurrentFace, talking, blink);
    }
}

/// <summary>A walk button: pressing and releasing it is the arrow key's down and up.</summary>
public sealed class WalkButtonLook : Behaviour
{
    public Story_Input? Input;
    public CanvasGroup? Group;

    protected override void LateUpdate()
    {
        if (Input is null || Group is null) return;
        var target = Input.HideParameter ? 0f : 1f;
        // Covers a share of the remaining gap each frame: at 0.02 seconds it is a fifth. The clamp
        // makes a frame longer than 0.1 seconds land on the target instead of passing it.
        Group.Alpha += (target - Group.Alpha) * Math.Clamp(DeltaTime * 10f, 0f, 1f);
        // Switches at once while the alpha is still easing, so buttons on their way out already
        // refuse presses.
        Group.Interactable = !Input.HideParameter;
        Group.BlocksPointer = !Input.HideParameter;
    }
}

/// <summary>Dresses the story's objects: people, the hero's shadow, the walk buttons, markers, arrows and the speech panels.</summary>
public static class StoryLook
{
    /// <summary>
    /// Lower than the conversation's order, so the speech panels and their veil lie over markers,
    /// arrows and walk buttons.
    /// </summary>
    public const int StoryCanvasOrder = 10;
    public const int ConversationCanvasOrder = 30;

    public static void DressPerson(SceneObject person, ConversationCharacter look, AvatarAnimator? animator, int sortingOrder)
    {
        // Uses the existing Look_0 child and its renderer where there is one, and otherwise
        // creates them.
        var body = person.FindChild("Look_0") ?? new SceneObject("Body", person);
        var renderer = body.GetComponent<SpriteRenderer>() ?? body.AddComponent<SpriteRenderer>();
        renderer.SortingOrder = sortingOrder;
        // Gives the person a picture before PersonLook first runs. With a null animator that look
        // goes on showing this standing frame.
        renderer.Sprite = StoryArt.Person(look, StoryArt.StandFrame);
        var l = body.AddComponent<PersonLook>();
        l.Look = look;
        l.Animator = animator;
        l.Renderer = renderer;
    }

    public static void DressShadow(SceneObject shadow, int sortingOrder)
    {
        var r = shadow.AddComponent<SpriteRenderer>();
        r.Sprite = StoryArt.Shadow;
        r.SortingOrder = sortingOrder;
    }

    public static void DressOverlay(StoryCity city)
    {
        var canvases = city.Canvases;
        var canvas = canvases.GetComponent<Canvas>() ?? canvases.AddComponent<Canvas>();
        canvas.SortOrder = StoryCanvasOrder;
        // Loops over a copy of the child list while components are being added. Stretching plain
        // children to the canvas gives the rects beneath them the full screen to anchor to.
        foreach (var child in canvases.Transform.Children.ToArray())
            if (child.Object.GetComponent<UiRect>() is null) child.Object.AddComponent<UiRect>().StretchToParent();

        var input = city.GamePlay._input;
        if (input is not null)
        {
            // Sits on the parent of both buttons, so a single alpha and a single block switch
            // serve the pair.
            var group = input.Object.AddComponent<CanvasGroup>();
            var look = input.Object.AddComponent<WalkButtonLook>();
            look.Input = input;
            look.Group = group;
            // Offsets from the bottom left corner. The two are 250 apart and 200 wide, which
            // leaves 50 between them.
            WalkButton(input, false, new Vector2(150f, 150f));
            WalkButton(input, true, new Vector2(400f, 150f));
        }

        if (Story_IPManager.Instance is { } markers)
        {
            foreach (var m in markers.Visuals)
            {
                var r = m.Object.GetComponent<UiRect>() ?? m.Object.AddComponent<UiRect>();
                // MarkerLook depends on this centre anchor when it takes off half the canvas size.
                // The pivot at the bottom makes the drop stand on its point, and 96 by 120 keeps
                // the sprite's 4 to 5 shape.
                r.SetAnchor(new Vector2(0.5f, 0.5f));
                r.Pivot = new Vector2(0.5f, 0f);
                r.SizeDelta = new Vector2(96f, 120f);
                var img = m.Object.AddComponent<Image>();
                img.Sprite = StoryArt.Marker;
                img.RaycastTarget = true;
                var button = m.Object.AddComponent<Button>();
                button.OnClick.AddListener(m.OnClick);
                var look = m.Object.AddComponent<MarkerLook>();
                look.Marker = m;
                look.Rect = r;
                look.Image = img;
                look.Button = button;
                look.Canvas = canvas;
            }
        }

        if (Story_ItemArrows.Instance is { } arrows)
        {
            var group = arrows.Object.AddComponent<CanvasGroup>();
            // The arrows are only signs, so the layer lets taps through to what is behind it.
            group.BlocksPointer = false;
            // ArrowsGroupLook holds no reference to the group but looks it up on its own object,
            // so both must be on this one.
            arrows.Object.AddComponent<ArrowsGroupLook>().Arrows = arrows;
            foreach (var a in arrows._arrows)
            {
                var r = a.Object.GetComponent<UiRect>() ?? a.Object.AddComponent<UiRect>();
                r.SizeDelta = new Vector2(120f, 120f);
                // The picture gets a child of its own so that ArrowLook can scale it without
                // touching the rect it positions.
                var visual = new SceneObject("Visual", a.Object);
                var vr = visual.AddComponent<UiRect>();
                vr.StretchToParent();
                var img = visual.AddComponent<Image>();
                img.Sprite = StoryArt.EdgeArrow;
                img.RaycastTarget = false;
                var look = a.Object.AddComponent<ArrowLook>();
                look.Arrow = a;
                look.Rect = r;
                look.Visual = visual;
                look.Image = img;
            }
        }
    }

    private static void WalkButton(Story_Input input, bool right, Vector2 fromCorner)
    {
        var obj = new SceneObject(right ? "WalkRight" : "WalkLeft", input.Object);
        var r = obj.AddComponent<UiRect>();
        r.SetAnchor(new Vector2(0f, 0f));
        r.SizeDelta = new Vector2(200f, 200f);
        r.AnchoredPosition = fromCorner;
        var img = obj.AddComponent<Image>();
        img.Sprite = StoryArt.WalkButton(right);
        img.RaycastTarget = true;
        var events = obj.AddComponent<PointerEvents>();
        // Down and up are passed on separately, so Story_Input learns how long the button is held
        // rather than getting a single click.
        if (right)
        {
            events.OnDown.AddListener(_ => input.OnClickRight_Down());
            events.OnUp.AddListener(_ => input.OnClickRight_Up());
        }
        else
        {
            events.OnDown.AddListener(_ => input.OnClickLeft_Down());
            events.OnUp.AddListener(_ => input.OnClickLeft_Up());
        }
    }

    /// <summary>The conversation layer: a tap area and the two speech panels at the foot of the screen.</summary>
    public static void DressConversation(ConversationSystem system)
    {
        var canvas = system.Object.AddComponent<Canvas>();
        canvas.SortOrder = ConversationCanvasOrder;
        // BaseGameObject must be set before this call; the code does not check it.
        var layer = system.BaseGameObject!;
        layer.AddComponent<UiRect>().StretchToParent();
        // A faint veil that also keeps taps off the street while people talk.
        var veil = layer.AddComponent<Image>();
        veil.Color = new Color(0.05f, 0.03f, 0.06f, 0.25f);
        veil.RaycastTarget = true;
        DressPanel(system.RightVision);
        DressPanel(system.LeftVision);
    }

    private static void DressPanel(ConversationVision panel)
    {
        // Decides the portrait's side, the one thing laid out differently between the two panels.
        var left = panel.MyVision == VisionAlign.Left;
        var r = panel.Object.AddComponent<UiRect>();
        r.SetAnchor(new Vector2(0.5f, 0f));
        r.Pivot = new Vector2(0.5f, 0f);
        r.SizeDelta = new Vector2(1800f, 330f);
        r.AnchoredPosition = new Vector2(0f, 30f);
        var group = panel.Object.AddComponent<CanvasGroup>();
        var bg = panel.Object.AddComponent<Image>();
        bg.Sprite = StoryArt.SpeechPanel;
        bg.Type = ImageType.Sliced;
        // Taps on the panel background pass through to what lies behind it.
        bg.RaycastTarget = false;

        var frame = new SceneObject("PortraitFrame", panel.Object);
        var fr = frame.AddComponent<UiRect>();
        fr.SetAnchor(new Vector2(left ? 0f : 1f, 0.5f));
        fr.SizeDelta = new Vector2(300f, 300f);
        // Places the frame 170 in from its side; with a half width of 150 that leaves 20 to the
        // panel's edge. Raised by 40 on a panel 330 high, its top comes to 165 + 40 + 150 = 355,
        // so it stands out 25 above the panel.
        fr.AnchoredPosition = new Vector2(left ? 170f : -170f, 40f);
        frame.AddComponent<Image>().Sprite = StoryArt.PortraitFrame;
        var portraitObj = new SceneObject("Portrait", frame);
        // As a child filling the frame, the portrait is hidden and shown together with it.
        portraitObj.AddComponent<UiRect>().StretchToParent();
        var portrait = portraitObj.AddComponent<Image>();
        portrait.PreserveAspect = true;

        var textObj = new SceneObject("Text", panel.Object);
        var tr = textObj.AddComponent<UiRect>();
        tr.SetAnchor(new Vector2(0.5f, 0.5f));
        // Only a starting size: SpeechPanelLook sets width and offset again each frame, depending
        // on whether there is a portrait.
        tr.SizeDelta = new Vector2(1300f, 250f);
        var label = textObj.AddComponent<Label>();
        label.VerticalAlignment = TextVerticalAlign.Top;

        var look = panel.Object.AddComponent<SpeechPanelLook>();
        look.Panel = panel;
        look.Text = label;
        look.Portrait = portrait;
        look.PortraitFrame = frame;
        look.Group = group;
        look.TextRect = tr;
    }
}

/// <summary>Turns the arrows' layer fully on or off as the story asks.</summary>
public sealed class ArrowsGroupLook : Behaviour
{
    public Story_ItemArrows? Arrows;

    protected override void LateUpdate()
    {
        if (Arrows is null || Object.GetComponent<CanvasGroup>() is not { } g) return;
        // Despite its name, _canvasGroup is used here as an opacity number. At 0 the arrows are
        // invisible, but their objects stay active.
        g.Alpha = Arrows._canvasGroup;
    }
}
