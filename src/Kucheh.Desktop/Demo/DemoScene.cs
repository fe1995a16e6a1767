/*
 * Builds a small playable scene in code, with its pictures painted and its click sound synthesised
 * while the scene is built, so it needs no picture or sound files of its own. DemoScene.Install
 * registers Build under a name and asks for that scene; Build then makes the camera, street, sign
 * and walker, the overlay and a director. From there the behaviours run frame by frame: DemoWalker
 * moves the figure and reacts to the sign's trigger, DemoFader runs the black page once the button
 * starts it, and DemoDirector writes progress to the log. DemoLayout holds the overlay's positions
 * for the scene and can convert them to window pixels.
 */
using System.Numerics;
using Kucheh.Platform.Audio;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;
using Kucheh.Platform.Input;
using Kucheh.Platform.Physics;
using Kucheh.Platform.UI;

namespace Kucheh.Desktop.Demo;

/// <summary>Where the demo puts its overlay, in canvas units (1920×1080, origin bottom-left), and in window pixels.</summary>
public static class DemoLayout
{
    public static readonly Color LabelColour = new(0.98f, 0.94f, 0.84f);
    public static readonly Color PanelColour = new(0.18f, 0.13f, 0.12f);
    /// <summary>
    /// The time for a full change from clear to black or back; DemoFader divides the frame time by
    /// it to get its alpha step.
    /// </summary>
    public const float FadeSeconds = 0.5f;

    // x, y (bottom), width, height
    public static readonly Rect PanelCanvas = new(0, 900, 1920, 180);
    /// <summary>
    /// Both labels span 930 to 1050, which leaves 30 units of the panel (900 to 1080) above and
    /// below. They mirror each other, 60 units in from the left and right edges.
    /// </summary>
    public static readonly Rect EnglishCanvas = new(60, 930, 800, 120);
    public static readonly Rect PersianCanvas = new(1060, 930, 800, 120);
    public static readonly Rect ButtonCanvas = new(1560, 60, 300, 120);
    public static readonly Rect SymbolsCanvas = new(60, 0, 520, 110);

    /// <summary>"Hello, street" in Persian, shaped and in visual order, as the game stores such literals.</summary>
    public const string PersianText = "\uFEEA\uFB7C\uFEEE\uFB90 \uFEE1\uFE8E\uFEE0\uFEB3";
    public const string EnglishText = "Kucheh engine demo";
    /// <summary>Symbols the game's face lacks: drawn from the fallback face.</summary>
    public const string SymbolsText = "\u2605 \u2192 \u2713 \u266B";

    public static Rect EnglishLabel(int width, int height) => ToScreen(EnglishCanvas, width, height);
    public static Rect PersianLabel(int width, int height) => ToScreen(PersianCanvas, width, height);
    public static Rect SymbolsLabel(int width, int height) => ToScreen(SymbolsCanvas, width, height);

    /// <summary>The panel between the two labels, where nothing is written.</summary>
    public static Rect EmptyPanelStrip(int width, int height) => ToScreen(new Rect(880, 930, 160, 120), width, height);

    /// <summary>
    /// Rounded to whole pixels, so it can serve as a pointer position. In a 1280x720 window the
    /// result is (1140, 640).
    /// </summary>
    public static Vector2 ButtonCentre(int width, int height)
    {
        var r = ToScreen(ButtonCanvas, width, height);
        return new Vector2(MathF.Round(r.X + r.Width / 2), MathF.Round(r.Y + r.Height / 2));
    }

    /// <summary>A canvas rectangle in window pixels (top-left origin) for a 16:9 window.</summary>
    public static Rect ToScreen(Rect canvas, int width, int height)
    {
        // The scale comes from the height, and y is flipped by measuring from the rectangle's top
        // edge. For the button at 1280x720, s is 2/3, so (1560, 60, 300, 120) becomes x 1040, y
        // 720 - 180 * 2/3 = 600, width 200 and height 80.
        var s = height / 1080f;
        return new Rect(canvas.X * s, height - (canvas.Y + canvas.Height) * s, canvas.Width * s, canvas.Height * s);
    }
}

/// <summary>
/// A small scene that exercises the engine until the game has scenes of its own: a figure walks a street
/// with the arrow keys and stops at a sign (a trigger), a Persian and an English label, and a button that
/// fades a black page in and out.
/// </summary>
public static class DemoScene
{
    public const string Name = "EngineDemo";

    public static void Install(GameHost host)
    {
        // Registered first, because Load asks for the scene by this name.
        host.Scenes.Register(Name, Build);
        host.Scenes.Load(Name);
    }

    private static void Build(Scene scene, GameHost host)
    {
        var camera = new SceneObject("Main Camera") { Tag = "MainCamera" };
        var cam = camera.AddComponent<Camera>();
        cam.OrthographicSize = 5f;
        cam.BackgroundColor = new Color(0.55f, 0.74f, 0.88f);

        // The sorting orders run from back to front: houses -10, street -5, sign 0, walker 5. At
        // 100 pixels per unit the 2400-pixel pictures are 24 units wide, well past the walker's
        // limits of -8 and 8.
        Sprite("Houses", PaintHouses(), new Vector3(0, 0.6f, 0), 100f, -10);
        Sprite("Street", PaintStreet(), new Vector3(0, -3.55f, 0), 100f, -5);

        var sign = Sprite("Sign", PaintSign(), new Vector3(2.5f, -1.3f, 0), 100f, 0);
        var signTrigger = sign.AddComponent<BoxTrigger>();
        // Narrower than the sign's picture, which is 0.9 by 2.4 units, so the walker overlaps the
        // plate's edge a little before it stops.
        signTrigger.Size = new Vector2(0.5f, 2.4f);
        // DemoWalker knows the sign by this tag; changing it here alone would let the walker pass
        // through.
        sign.Tag = "Sign";

        // The order matters: DemoWalker shows index 0 when standing and switches between 1 and 2
        // when walking.
        var walkerPoses = new[] { PaintWalker(0), PaintWalker(1), PaintWalker(-1) };
        var walker = new SceneObject("Walker");
        walker.Transform.LocalPosition = new Vector3(-3f, -1.45f, 0);
        // Added ahead of DemoWalker, whose Awake looks this renderer up on the same object.
        var body = walker.AddComponent<SpriteRenderer>();
        body.Sprite = walkerPoses[0].ToSprite(100f);
        body.SortingOrder = 5;
        walker.AddComponent<BoxTrigger>().Size = new Vector2(0.6f, 1.8f);
        // DemoWalker sets the position itself each frame, so the body is kinematic and is there to
        // take part in the triggers.
        walker.AddComponent<Body2D>().Kinematic = true;
        walker.Tag = "Player";
        var walk = walker.AddComponent<DemoWalker>();
        // Set after the component exists; until then Poses is empty and DemoWalker.Update leaves
        // the sprite alone.
        walk.Poses = walkerPoses.Select(p => p.ToSprite(100f)).ToArray();

        BuildOverlay(host);
        new SceneObject("Director").AddComponent<DemoDirector>();
    }

    private static SceneObject Sprite(string name, Texture texture, Vector3 at, float pixelsPerUnit, int order)
    {
        var o = new SceneObject(name);
        o.Transform.LocalPosition = at;
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = texture.ToSprite(pixelsPerUnit);
        r.SortingOrder = order;
        return o;
    }

    /// <summary>
    /// Makes two canvases: the overlay with the panel, labels and button, and a separate one for
    /// the black page, so that the page can be sorted above everything in the first.
    /// </summary>
    private static void BuildOverlay(GameHost host)
    {
        var canvasObject = new SceneObject("Overlay");
        canvasObject.AddComponent<Canvas>();

        var panel = Element("Panel", canvasObject, DemoLayout.PanelCanvas);
        panel.AddComponent<Image>().Color = DemoLayout.PanelColour;

        var english = Element("English", canvasObject, DemoLayout.EnglishCanvas).AddComponent<Label>();
        english.Text = DemoLayout.EnglishText;
        english.FontSize = 64;
        english.Alignment = TextAlign.Left;
        english.VerticalAlignment = TextVerticalAlign.Middle;
        english.Color = DemoLayout.LabelColour;

        var persian = Element("Persian", canvasObject, DemoLayout.PersianCanvas).AddComponent<Label>();
        persian.Text = DemoLayout.PersianText;
        persian.Font = FontLibrary.Bold;
        persian.FontSize = 72;
        persian.Alignment = TextAlign.Right;
        persian.VerticalAlignment = TextVerticalAlign.Middle;
        persian.Color = DemoLayout.LabelColour;

        var symbols = Element("Symbols", canvasObject, DemoLayout.SymbolsCanvas).AddComponent<Label>();
        symbols.Text = DemoLayout.SymbolsText;
        symbols.FontSize = 72;
        symbols.VerticalAlignment = TextVerticalAlign.Middle;
        symbols.Color = Color.White;

        var buttonObject = Element("FadeButton", canvasObject, DemoLayout.ButtonCanvas);
        var face = buttonObject.AddComponent<Image>();
        face.Sprite = PaintButton().ToSprite();
        var button = buttonObject.AddComponent<Button>();
        button.TargetGraphic = face;
        // A stretched element takes its size from its parent, so the rectangle passed here has no
        // effect.
        var caption = Element("Caption", buttonObject, new Rect(0, 0, 300, 120), stretch: true).AddComponent<Label>();
        caption.Text = "Fade";
        caption.FontSize = 56;
        caption.Alignment = TextAlign.Center;
        caption.VerticalAlignment = TextVerticalAlign.Middle;
        caption.Color = Color.White;

        var pageCanvas = new SceneObject("BlackPage");
        // The high order puts the page over the overlay canvas, which keeps its default order.
        pageCanvas.AddComponent<Canvas>().SortOrder = 100;
        var page = Element("Page", pageCanvas, new Rect(0, 0, 1920, 1080), stretch: true).AddComponent<Image>();
        // Starts clear and deaf to the pointer; otherwise this invisible full-screen image would
        // take the clicks meant for the button. DemoFader turns RaycastTarget on for the length of
        // a fade.
        page.Color = Color.Black.WithAlpha(0f);
        page.RaycastTarget = false;
        var fader = pageCanvas.AddComponent<DemoFader>();
        fader.Page = page;
        var speaker = buttonObject.AddComponent<AudioSource>();
        // Rendered once and kept by the listener below, so a press plays a ready sound. It lasts
        // 0.05 s and dies away through the decay factor.
        var click = Synth.Render("click", 0.05f, (t, _) => Synth.Tone(t, 2200f) * Synth.Decay(t, 90f) * 0.5f);
        // A press that comes during a fade is still logged and heard, but FadeInAndOut ignores it.
        button.OnClick.AddListener(() =>
        {
            host.Log.Info("demo: button pressed");
            speaker.PlayOneShot(click);
            fader.FadeInAndOut();
        });
    }

    /// <summary>
    /// Makes a child with a UiRect. With anchor and pivot both at zero, the anchored position is
    /// the offset of the element's bottom-left corner from its parent's, so DemoLayout's rectangles
    /// can be used unchanged. A stretched element returns early and ignores canvasRect.
    /// </summary>
    private static SceneObject Element(string name, SceneObject parent, Rect canvasRect, bool stretch = false)
    {
        var o = new SceneObject(name, parent);
        var r = o.AddComponent<UiRect>();
        if (stretch)
        {
            r.StretchToParent();
            return o;
        }
        r.SetAnchor(Vector2.Zero);
        r.Pivot = Vector2.Zero;
        r.SizeDelta = canvasRect.Size;
        r.AnchoredPosition = canvasRect.Position;
        return o;
    }

    // ---- art, painted once at load ---------------------------------------------------------

    private static Texture PaintStreet()
    {
        // Painter's y grows downwards: the pavement is the top 60 pixels and the road the 240
        // below it. The lane dashes are 110 long and start every 200, the last one at 2240, so
        // none is cut off at the right edge.
        var p = new Painter(2400, 300);
        p.FillRect(0, 0, 2400, 60, Fill.Vertical(new Color(0.80f, 0.74f, 0.64f), new Color(0.70f, 0.63f, 0.53f)));
        for (var x = 0; x < 2400; x += 120) p.FillRect(x, 0, 4, 60, new Color(0.60f, 0.54f, 0.46f));
        p.FillRect(0, 60, 2400, 240, Fill.Vertical(new Color(0.33f, 0.33f, 0.36f), new Color(0.24f, 0.24f, 0.27f)));
        for (var x = 40; x < 2400; x += 200) p.FillRoundedRect(x, 150, 110, 12, 6, new Color(0.92f, 0.88f, 0.70f));
        return p.ToTexture("demo street");
    }

    private static Texture PaintHouses()
    {
        var p = new Painter(2400, 520);
        var walls = new[] { new Color(0.86f, 0.62f, 0.44f), new Color(0.93f, 0.80f, 0.58f), new Color(0.72f, 0.50f, 0.42f), new Color(0.88f, 0.72f, 0.62f) };
        for (var i = 0; i < 8; i++)
        {
            var x = i * 300f;
            // Gives uneven heights that are the same on every run: 380, 433, 486, 419 and so on.
            // The remainder stays below 120, so even with the 16-pixel roof a house is under 516
            // and fits the 520-pixel picture.
            var h = 380f + (i * 53 % 120);
            // Houses stand 300 apart but are 296 wide, which leaves a 4-pixel gap between
            // neighbours.
            p.FillRect(x, 520 - h, 296, h, walls[i % walls.Length]);
            p.FillRect(x, 520 - h - 16, 296, 16, new Color(0.45f, 0.30f, 0.25f));
            // Windows hang from the top of the wall. On the lowest house, 380 high, the second row
            // ends at y 386, just above the door that starts at 400; a lower house would need
            // other numbers.
            for (var row = 0; row < 2; row++)
            for (var col = 0; col < 3; col++)
                p.FillRoundedRect(x + 34 + col * 86, 520 - h + 50 + row * 120, 56, 76, 26, new Color(0.30f, 0.45f, 0.58f));
            p.FillRoundedRect(x + 118, 400, 60, 120, 28, new Color(0.42f, 0.27f, 0.20f));
        }
        return p.ToTexture("demo houses");
    }

    private static Texture PaintSign()
    {
        var p = new Painter(90, 240);
        // The post is painted first, so the plate, which reaches down to y 65, covers its top end.
        p.FillRect(40, 60, 10, 180, new Color(0.35f, 0.35f, 0.38f));
        p.FillRoundedRect(5, 5, 80, 60, 10, new Color(0.16f, 0.45f, 0.30f));
        p.StrokeRoundedRect(5, 5, 80, 60, 10, 4, Color.White);
        return p.ToTexture("demo sign");
    }

    // step: 0 standing, 1 and -1 the two walking poses
    private static Texture PaintWalker(int step)
    {
        var p = new Painter(80, 180);
        var skin = new Color(0.87f, 0.68f, 0.52f);
        var shirt = new Color(0.80f, 0.30f, 0.24f);
        var trousers = new Color(0.20f, 0.25f, 0.38f);
        // Shifts feet and hands sideways, with the arms going against the legs. For step 1 the
        // first foot moves from x 34 to 20 while the first hand moves from 26 to 40; step -1
        // mirrors this, and 0 leaves the limbs straight.
        var swing = step * 14f;
        p.DrawLine(34, 110, 34 - swing, 174, 14, trousers);
        p.DrawLine(46, 110, 46 + swing, 174, 14, trousers);
        p.FillRoundedRect(22, 48, 36, 66, 12, shirt);
        p.DrawLine(26, 56, 26 + swing, 104, 10, shirt);
        p.DrawLine(54, 56, 54 - swing, 104, 10, shirt);
        p.FillCircle(40, 28, 20, skin);
        p.FillPie(40, 24, 21, 180, 180, new Color(0.22f, 0.15f, 0.10f));
        // The eye sits right of the head's centre, so the picture faces right; DemoWalker flips it
        // for walking left.
        p.FillCircle(48, 30, 3, new Color(0.15f, 0.10f, 0.08f));
        return p.ToTexture("demo walker");
    }

    private static Texture PaintButton()
    {
        var p = new Painter(300, 120);
        // The shadow goes down first, 4 pixels right and 8 down, so the face painted over it
        // leaves a rim at the right and bottom. Both fit within the 300x120 picture.
        p.FillRoundedRect(4, 8, 292, 108, 30, new Color(0, 0, 0, 0.3f));
        p.FillRoundedRect(0, 0, 292, 108, 30, Fill.Vertical(new Color(0.95f, 0.55f, 0.25f), new Color(0.82f, 0.38f, 0.16f)));
        return p.ToTexture("demo button");
    }
}

/// <summary>Walks with the arrow keys and stops at the sign until it is walked away from.</summary>
public sealed class DemoWalker : Behaviour
{
    /// <summary>
    /// In world units per second; a frame of 1/60 s moves the walker 0.05.
    /// </summary>
    public const float Speed = 3f;
    public Sprite[] Poses = [];
    private SpriteRenderer? _renderer;
    /// <summary>
    /// True from entering the sign's trigger until leaving it.
    /// </summary>
    private bool _atSign;
    /// <summary>
    /// Seconds walked without a stop, used to choose the walking pose.
    /// </summary>
    private float _stepClock;

    protected override void Awake() => _renderer = Object.GetComponent<SpriteRenderer>();

    protected override void Update()
    {
        var input = Host.Input;
        // Holding both arrows gives 0, so the figure stands.
        var dir = (input.IsDown(Key.Right) ? 1 : 0) - (input.IsDown(Key.Left) ? 1 : 0);
        // Blocks the way right alone, since the walker starts left of the sign; walking left stays
        // possible and is what ends the overlap.
        if (_atSign && dir > 0) dir = 0;
        var p = Transform.LocalPosition;
        p.X = Math.Clamp(p.X + dir * Speed * DeltaTime, -8f, 8f);
        Transform.LocalPosition = p;
        // Comes after the movement, so a walker with no renderer or too few poses still moves.
        if (_renderer is null || Poses.Length < 3) return;
        // Left unchanged when standing, so the figure keeps facing the way it last walked.
        if (dir != 0) _renderer.FlipX = dir < 0;
        _stepClock = dir == 0 ? 0f : _stepClock + DeltaTime;
        // Changes pose every 0.18 s: at 0.10 s the index is 1 + 0, at 0.20 s it is 1 + 1, and at
        // 0.40 s it is back to 1.
        _renderer.Sprite = dir == 0 ? Poses[0] : Poses[1 + (int)(_stepClock / 0.18f) % 2];
    }

    protected override void OnTriggerEnter(BoxTrigger other)
    {
        if (other.Object.Tag != "Sign") return;
        _atSign = true;
        Host.Log.Info("demo: walker reached the sign");
    }

    protected override void OnTriggerExit(BoxTrigger other)
    {
        if (other.Object.Tag == "Sign") _atSign = false;
    }
}

/// <summary>The black page: fades in, holds a moment, fades out (real time, so a paused game still fades).</summary>
public sealed class DemoFader : Behaviour
{
    public Image? Page;
    /// <summary>
    /// The alpha the page is moving towards: 1 from the start of a fade until the hold ends,
    /// otherwise 0.
    /// </summary>
    private float _target;
    /// <summary>
    /// Seconds of full black still to go; below zero means no hold is running.
    /// </summary>
    private float _hold = -1f;

    /// <summary>
    /// The three tests cover the way in, the hold and the way out, where the target is already 0
    /// but the page is not yet clear.
    /// </summary>
    public bool Busy => _target > 0f || _hold >= 0f || (Page is not null && Page.Color.A > 0f);

    public void FadeInAndOut()
    {
        // A second call during a fade is dropped, so it cannot restart or lengthen the one under
        // way.
        if (Busy) return;
        _target = 1f;
        // From now until the page is clear again, it takes the pointer in place of what lies
        // beneath.
        if (Page is not null) Page.RaycastTarget = true;
    }

    protected override void Update()
    {
        if (Page is null) return;
        var a = Page.Color.A;
        // At 60 frames a second the step is about 0.033, so each direction takes about 30 frames;
        // with the hold, the whole fade lasts about 1.3 s.
        var step = UnscaledDeltaTime / DemoLayout.FadeSeconds;
        // Checked first, because during the hold alpha equals the target and neither branch below
        // would act. The frame that ends the hold just sets the target; the way out begins on the
        // next one.
        if (_hold >= 0f)
        {
            _hold -= UnscaledDeltaTime;
            if (_hold < 0f) _target = 0f;
            return;
        }
        if (a < _target)
        {
            // Capped at the target, so alpha lands exactly on 1 and the hold starts once.
            a = MathF.Min(_target, a + step);
            if (a >= 1f)
            {
                _hold = 0.3f;
                Host.Log.Info("demo: the page is black");
            }
        }
        else if (a > _target)
        {
            a = MathF.Max(_target, a - step);
            if (a <= 0f)
            {
                Page.RaycastTarget = false;
                Host.Log.Info("demo: the page is clear");
            }
        }
        Page.Color = Page.Color.WithAlpha(a);
    }
}

/// <summary>Says when the demo is up, when Esc arrives and what is typed, so a run can be followed from the log.</summary>
public sealed class DemoDirector : Behaviour
{
    /// <summary>
    /// Keeps the ready message to one per director, even if the window later loses and regains
    /// focus.
    /// </summary>
    private bool _ready;

    protected override void Update()
    {
        var input = Host.Input;
        // Ready once frames are on screen and the window has the keyboard: keys sent to a window that is not yet
        // mapped or focused go nowhere.
        if (!_ready && Host.Clock.FrameCount >= 3 && input.WindowFocused)
        {
            _ready = true;
            Host.Log.Info("demo: ready");
        }
        // Keys and text are logged whether or not the ready message has been written.
        if (input.WasPressed(Key.Escape)) Host.Log.Info("demo: Escape pressed (the game's back key)");
        if (!input.TypedText.IsEmpty) Host.Log.Info($"demo: typed '{input.TypedText}'");
    }
}
