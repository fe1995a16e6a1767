using System.Numerics;
using Conversation;
using Kucheh.Game.App;
using Kucheh.Game.Art;
using Kucheh.Game.Text;
using Kucheh.Game.World;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;
using Kucheh.Platform.UI;

namespace Kucheh.Game.Story.Photo;

/// <summary>
/// The photo minigame's additive scene: a painted view of three old fronts of the street with three targets (Grandma's
/// blue door, a coloured sash window, a studded double door), the viewfinder's corners, the shot and skip buttons
/// and a pinboard of cards.
/// </summary>
internal static class TakePhotoScene
{
    public const string SceneName = "Story_Minigame_TakePhoto";

    /// <summary>The story's photo walk with Dornik's camera: her talks before and after.</summary>
    [SceneBuilder(SceneName)]
    internal static void Build(Scene scene, GameHost host) => Make(null, "E02_Photo_Start", "E02_Photo_Done");

    /// <summary>The same game opened on its own (Dev_TakePhoto): it starts once the core is up; T jumps to the target.</summary>
    [SceneBuilder("Dev_TakePhoto")]
    internal static void BuildDev(Scene scene, GameHost host)
    {
        DevScene.AddTo(scene);
        var canvases = new SceneObject("Canvases");
        StoryLook.DressConversation(ConversationSystem.Create(canvases));
        var game = Make(null, "Photo_Start", "Photo_End");
        game.Object.SetActive(false);
        new SceneObject("DevStart").AddComponent<DevStart>().Game = game;
    }

    private sealed class DevStart : Behaviour
    {
        public Story_Minigame_TakePhoto Game = null!;

        // T puts the viewfinder on the current target.
        protected override void Update()
        {
            if (Game.Object.ActiveSelf && Host.Input.WasPressed(Kucheh.Platform.Input.Key.T) && Game.currentPhoto < Game.Photos.Count)
                Game._transform.LocalPosition = Game.Photos[Game.currentPhoto].Pos;
            if (!DevScene.Ready || Game.Object.ActiveSelf) return;
            Game.Object.SetActive(true);
        }
    }

    /// <summary>The part of the picture a shot of that target takes: the view at its zoom, in the game's 16:9.</summary>
    internal static Sprite Crop(Sprite picture, Vector3 pos, float zoom)
    {
        var ppu = picture.PixelsPerUnit;
        var size = new Vector2(2f * zoom * 16f / 9f, 2f * zoom) * ppu;
        var full = picture.PixelSize;
        var centre = new Vector2(full.X / 2f + pos.X * ppu, full.Y / 2f - pos.Y * ppu);
        var min = Vector2.Clamp(centre - size / 2f, Vector2.Zero, Vector2.Max(Vector2.Zero, full - size));
        return new Sprite(picture.Texture, new Rect(picture.Rect.X + min.X, picture.Rect.Y + min.Y, MathF.Min(size.X, full.X), MathF.Min(size.Y, full.Y)), new Vector2(0.5f, 0.5f), ppu, default, "photo " + pos.X.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture));
    }

    private static Sprite Panorama() => ArtCache.Picture("photo:doors", () =>
    {
        var p = new Painter(1280, 720);
        p.Scale(2f, 2f);
        OldFronts(p);
        return p.ToTexture("photo old doors").ToSprite(64f);
    });

    /// <summary>
    /// Three old fronts of the street at 640 × 360: Grandma's blue door in its brick house, a coloured sash window
    /// over a plastered front, and a studded double door under a brick arch; the targets are the three.
    /// </summary>
    private static void OldFronts(Painter p)
    {
        Films.Sky(p, Palette.Sky.DayTop, Palette.SkyBottom);
        // The three walls, their cornices and the pavement.
        p.FillRect(0f, 60f, 240f, 280f, Palette.Street.BrickWall);
        for (var y = 70f; y < 330f; y += 12f)
            for (var x = (y % 24f < 12f ? 0f : 12f); x < 240f; x += 24f) p.FillRect(x, y, 22f, 1.5f, Palette.Street.BrickWall.Shade(-0.12f));
        p.FillRect(240f, 40f, 160f, 300f, Palette.Street.YardHouse);
        p.FillRect(400f, 70f, 240f, 270f, Palette.Apricot.Shade(-0.1f));
        p.FillRect(0f, 52f, 240f, 10f, Palette.Street.BrickWall.Shade(-0.25f));
        p.FillRect(236f, 32f, 168f, 10f, Palette.Street.YardEaves);
        p.FillRect(400f, 62f, 240f, 10f, Palette.Brick.Shade(-0.2f));
        p.FillRect(0f, 332f, 640f, 28f, Palette.Street.DoorStone);
        for (var x = 0f; x < 640f; x += 40f) p.FillRect(x, 332f, 1.5f, 28f, Palette.Street.DoorStone.Shade(-0.15f));

        // Grandma's blue door: an arch of wood, two leaves with panels and two brass knockers.
        p.FillRect(145f, 195f, 74f, 137f, Palette.Street.DarkWood);
        p.FillEllipse(182f, 197f, 37f, 32f, Palette.Street.DarkWood);
        p.FillRect(151f, 200f, 62f, 132f, Palette.Street.DoorBlue);
        p.FillEllipse(182f, 202f, 31f, 26f, Palette.Street.DoorBlue);
        p.DrawLine(182f, 178f, 182f, 332f, 2f, Palette.Street.DarkWood);
        for (var row = 0; row < 2; row++)
        {
            p.FillRoundedRect(157f, 212f + row * 60f, 19f, 48f, 3f, Palette.Street.DoorBlue.Shade(-0.15f));
            p.FillRoundedRect(188f, 212f + row * 60f, 19f, 48f, 3f, Palette.Street.DoorBlue.Shade(-0.15f));
        }
        p.StrokeCircle(175f, 268f, 5f, 2f, Palette.Gold);
        p.StrokeCircle(189f, 268f, 5f, 2f, Palette.Gold);
        foreach (var wx in new[] { 40f, 110f })
        {
            p.FillRect(wx - 16f, 100f, 32f, 44f, Palette.Street.WindowStone);
            p.FillEllipse(wx, 100f, 16f, 14f, Palette.Street.WindowStone);
            p.FillRect(wx - 12f, 102f, 24f, 40f, Palette.Glass);
        }

        // The sash window: a wooden arch full of red, saffron, teal and cream glass.
        p.FillRect(278f, 78f, 84f, 96f, Palette.Street.Wood);
        p.FillEllipse(320f, 80f, 42f, 30f, Palette.Street.Wood);
        p.FillEllipse(320f, 84f, 35f, 24f, Palette.Saffron);
        var glass = new[] { Palette.BrickRed, Palette.Saffron, Palette.Teal, Palette.Cream };
        for (var i = 0; i < 4; i++)
            for (var j = 0; j < 4; j++) p.FillRect(285f + i * 18f, 86f + j * 21f, 16f, 19f, glass[(i + j) % glass.Length]);
        p.FillRect(270f, 174f, 100f, 8f, Palette.Street.DarkWood);
        p.FillRect(296f, 252f, 48f, 80f, Palette.Street.Wood);
        p.FillCircle(336f, 292f, 3f, Palette.Gold);

        // The studded double door under its brick arch.
        p.FillRect(411f, 186f, 94f, 146f, Palette.Brick);
        p.FillEllipse(458f, 188f, 47f, 42f, Palette.Brick);
        p.FillRect(421f, 196f, 74f, 136f, Palette.Street.DarkWood);
        p.FillEllipse(458f, 198f, 37f, 32f, Palette.Street.DarkWood);
        for (var row = 0; row < 4; row++)
        {
            p.FillRoundedRect(426f, 204f + row * 31f, 28f, 25f, 4f, Palette.Street.Wood);
            p.FillRoundedRect(462f, 204f + row * 31f, 28f, 25f, 4f, Palette.Street.Wood);
            for (var k = 0; k < 2; k++)
            {
                p.FillCircle(440f, 210f + row * 31f + k * 13f, 2f, Palette.Gold);
                p.FillCircle(476f, 210f + row * 31f + k * 13f, 2f, Palette.Gold);
            }
        }
        p.DrawLine(458f, 170f, 458f, 332f, 2f, Palette.Ink);
    }

    internal static Story_Minigame_TakePhoto Make(SceneObject? parent, string startTalk, string endTalk)
    {
        var root = parent is null ? new SceneObject("TakePhoto") : new SceneObject("TakePhoto", parent);
        var picture = new SceneObject("Picture", root).AddComponent<SpriteRenderer>();
        picture.Sprite = Panorama();
        var viewfinder = new SceneObject("Viewfinder", root);
        var cam = new SceneObject("Camera", viewfinder).AddComponent<Camera>();
        cam.BackgroundColor = Palette.Ink;
        var game = root.AddComponent<Story_Minigame_TakePhoto>();
        game._camera = cam;
        game._transform = viewfinder.Transform;
        game.minX = -10f;
        game.maxX = 10f;
        game.minY = -5.625f;
        game.maxY = 5.625f;
        game._maxZoom = 5.6f;
        game._maxDistance = 8f;
        game.minDistanceToTakeShot = 0.6f;
        game.speed = 0.02f;
        game.NormalFrameColor = Palette.Cream;
        game.TargetFrameColor = Palette.ButtonGreen;
        game.StartCon = ConversationData.Load(startTalk);
        game.EndCon = ConversationData.Load(endTalk);
        game.EndEvent = "PhotosTaken";
        game._takePhotoSfx = root.AddComponent<Kucheh.Platform.Audio.AudioSource>();
        game._takePhotoSfx.RouteTo("Environment");
        game._takePhotoSfx.Clip = SoundRecipes.Shutter();

        var canvas = UiBuild.Canvas(root, "PhotoCanvas", 20);
        var controls = UiBuild.Stretch(canvas.Object, "Controls").Object;
        var frames = new List<Image>();
        foreach (var (anchor, pos) in new[] { (UiBuild.TopLeft, new Vector2(90f, -90f)), (UiBuild.TopRight, new Vector2(-90f, -90f)), (UiBuild.BottomLeft, new Vector2(90f, 90f)), (UiBuild.BottomRight, new Vector2(-90f, 90f)) })
        {
            // An L of two bars opening towards the middle of the view.
            var corner = UiBuild.Rect(controls, "Corner", anchor, pos, new Vector2(90f, 90f));
            var side = new Vector2(anchor.X < 0.5f ? -1f : 1f, anchor.Y < 0.5f ? -1f : 1f);
            var across = UiBuild.Rect(corner.Object, "Across", UiBuild.Center, new Vector2(0f, side.Y * 39f), new Vector2(90f, 12f));
            var down = UiBuild.Rect(corner.Object, "Down", UiBuild.Center, new Vector2(side.X * 39f, 0f), new Vector2(12f, 90f));
            frames.Add(UiBuild.Image(across.Object, null, Palette.Cream));
            frames.Add(UiBuild.Image(down.Object, null, Palette.Cream));
        }
        game.Frames = frames.ToArray();
        var shot = UiBuild.TextButton(controls, "ShotButton", UiBuild.Bottom, new Vector2(0f, 110f), new Vector2(300f, 120f), "", Palette.ButtonGreen, game.OnShotClick);
        Captions.Bind(shot, "World", "Photo/Shot");
        game._shotButton = shot;
        var skip = UiBuild.TextButton(canvas.Object, "SkipButton", UiBuild.TopRight, new Vector2(-200f, -200f), new Vector2(240f, 90f), "", Palette.Button, game.OnSkipClick);
        Captions.Bind(skip, "Films", "Skip");
        game._skipButtonObj = skip.Object;
        game.ObjEndDeactivates = [controls];

        // The drag hint lies under the pinboard and the cards.
        var hint = UiBuild.Rect(canvas.Object, "DragHint", UiBuild.Center, new Vector2(0f, -40f), PhotoArt.HandSize, pivot: PhotoArt.Tip);
        UiBuild.Image(hint.Object, PhotoArt.Hand, Color.White);
        var hintView = hint.Object.AddComponent<TakePhotoHint>();
        hintView.Game = game;
        hintView.Rect = hint;
        hintView.Group = hint.Object.AddComponent<CanvasGroup>();

        // The pinboard with a place for each card, pinned at a slant; the cards fly there from the middle.
        var board = UiBuild.Panel(canvas.Object, "Pinboard", UiBuild.BottomLeft, new Vector2(330f, 130f), new Vector2(600f, 170f), Palette.Street.Plank);
        var cardLayer = UiBuild.Stretch(canvas.Object, "Cards").Object;
        var cardSize = new Vector2(800f, 450f);
        var cards = new List<Story_Minigame_TakePhoto_Photo>();
        // Grandma's door, the sash window, the studded door (viewfinder units: (design − middle) / 32), within reach of
        // the view's clamp on a 21:9 screen too.
        var targets = new[] { (new Vector3(-4.31f, -2.3f, 0f), 2.2f, -5f), (new Vector3(0f, 1.9f, 0f), 1.7f, 3f), (new Vector3(4.31f, -2.3f, 0f), 2.2f, -2f) };
        for (var i = 0; i < targets.Length; i++)
        {
            var slot = UiBuild.Rect(board.Object, "Place" + i, UiBuild.Center, new Vector2(-190f + 190f * i, 0f), cardSize * Story_Minigame_TakePhoto_Photo.PinnedScale);
            slot.Transform.LocalRotation = targets[i].Item3;
            UiBuild.Image(slot.Object, UiArt.Panel, Palette.Ink.WithAlpha(0.25f), sliced: true);

            var rect = UiBuild.Rect(cardLayer, "Card" + i, UiBuild.Center, Vector2.Zero, cardSize);
            var card = rect.Object.AddComponent<Story_Minigame_TakePhoto_Photo>();
            card._gameObject = rect.Object;
            card._transform = rect;
            UiBuild.Image(rect.Object, UiArt.Panel, Palette.Cream, sliced: true);
            var picRect = UiBuild.Rect(rect.Object, "Picture", UiBuild.Center, Vector2.Zero, cardSize - new Vector2(36f, 36f));
            card._image = UiBuild.Image(picRect.Object, null, Color.White);
            rect.Object.SetActive(false);
            cards.Add(card);
            var crop = Crop(picture.Sprite, targets[i].Item1, targets[i].Item2);
            game.Photos.Add(new Story_Minigame_TakePhoto.Photo { Pos = targets[i].Item1, Zoom = targets[i].Item2, Sprite = crop, Target = slot.Transform });
        }
        game._photos = cards.ToArray();
        // The pins sit over the cards that land under them.
        var pins = UiBuild.Rect(canvas.Object, "Pins", UiBuild.BottomLeft, new Vector2(330f, 130f), new Vector2(600f, 170f));
        for (var i = 0; i < targets.Length; i++)
        {
            var pin = UiBuild.Rect(pins.Object, "Pin" + i, UiBuild.Center, new Vector2(-190f + 190f * i, 40f), new Vector2(22f, 22f));
            UiBuild.Image(pin.Object, UiArt.Circle, Palette.BrickRed);
        }

        // The flash: a white veil over everything that flares and fades; its end brings the next voice line.
        var flashCanvas = UiBuild.Canvas(root, "FlashCanvas", 25);
        var veil = UiBuild.Stretch(flashCanvas.Object, "Veil").Object;
        UiBuild.Image(veil, null, Color.White);
        var flash = root.AddComponent<Story_Minigame_TakePhoto_Flash>();
        flash._gameObject = veil;
        flash._veil = veil.AddComponent<CanvasGroup>();
        veil.SetActive(false);
        game._flash = flash;
        flash.AtEnd += game.playClip;

        // The photographer's voice: a line when the hint first shows and one after each shot.
        game._source = root.AddComponent<Kucheh.Platform.Audio.AudioSource>();
        game._source.RouteTo("Environment");
        game.audioClips = [SoundRecipes.Babble(VoiceProfile.Woman, 6, 11), SoundRecipes.Babble(VoiceProfile.Woman, 4, 12), SoundRecipes.Babble(VoiceProfile.Woman, 5, 13), SoundRecipes.Babble(VoiceProfile.Woman, 7, 14)];

        root.AddComponent<TakePhotoInput>().Game = game;
        return game;
    }
}

/// <summary>The dragging hint: a hand sliding to and fro while the game shows it; its first showing brings a voice line.</summary>
internal sealed class TakePhotoHint : Behaviour
{
    public Story_Minigame_TakePhoto Game = null!;
    public UiRect Rect = null!;
    public CanvasGroup Group = null!;
    private float _alpha, _time;
    private bool _spoke;

    protected override void Update()
    {
        var show = Game._tutorialAnimator.GetBool("Show") && Game.canPlay;
        if (show && !_spoke)
        {
            _spoke = true;
            Game.playClip();
        }
        var dt = Host.Clock.DeltaTime;
        _alpha = Math.Clamp(_alpha + (show ? dt : -dt) * 4f, 0f, 1f);
        Group.Alpha = _alpha;
        if (_alpha <= 0f) return;
        _time += dt;
        Rect.AnchoredPosition = new Vector2(180f * MathF.Sin(_time * 2.2f), -40f + 40f * MathF.Sin(_time * 4.4f));
    }
}

/// <summary>Feeds the pointer to the minigame: press, drag (the view moves against the finger), release.</summary>
internal sealed class TakePhotoInput : Behaviour
{
    public Story_Minigame_TakePhoto Game = null!;

    protected override void Update()
    {
        var input = Host.Input;
        if (input.PointerPressed && !input.PointerConsumed) Game.PointerDown();
        // A finger's movement counts from where it touched down, not from where the pointer was before.
        if (input.PointerHeld && !input.PointerPressed) Game.Drag(-input.PointerDelta * new Vector2(1f, -1f) * 60f);
        if (input.PointerReleased) Game.PointerUp();
    }
}
