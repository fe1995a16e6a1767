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
/// The photo minigame's additive scene: a painted view of the bazaar's roofs with three targets (the big dome, the
/// minaret, the small dome), the viewfinder's corners, the shot and skip buttons and a pinboard of cards.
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

    private static Sprite Panorama() => ArtCache.Picture("photo:panorama", () =>
    {
        var p = new Painter(1280, 720);
        p.Scale(2f, 2f);
        Films.Sky(p, Palette.Sky.DayTop, Palette.SkyBottom);
        Films.Sun(p, 560f, 70f);
        Films.Domes(p);
        return p.ToTexture("photo panorama").ToSprite(64f);
    });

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

        // The pinboard with a place for each card, pinned at a slant; the cards fly there from the middle.
        var board = UiBuild.Panel(canvas.Object, "Pinboard", UiBuild.BottomLeft, new Vector2(330f, 130f), new Vector2(600f, 170f), Palette.Street.Plank);
        var cardLayer = UiBuild.Stretch(canvas.Object, "Cards").Object;
        var cardSize = new Vector2(800f, 450f);
        var cards = new List<Story_Minigame_TakePhoto_Photo>();
        var targets = new[] { (new Vector3(-4.69f, -2.19f, 0f), 1.6f, -5f), (new Vector3(-0.34f, -0.62f, 0f), 1.4f, 3f), (new Vector3(4.06f, -2.5f, 0f), 1.6f, -2f) };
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

        var hint = UiBuild.Rect(canvas.Object, "DragHint", UiBuild.Center, new Vector2(0f, -40f), new Vector2(120f, 120f));
        UiBuild.Image(hint.Object, UiArt.Circle, Palette.Cream.WithAlpha(0.85f));
        var hintView = hint.Object.AddComponent<TakePhotoHint>();
        hintView.Game = game;
        hintView.Rect = hint;
        hintView.Group = hint.Object.AddComponent<CanvasGroup>();
        root.AddComponent<TakePhotoInput>().Game = game;
        return game;
    }
}

/// <summary>The dragging hint: a fingertip sliding to and fro while the game shows it; its first showing brings a voice line.</summary>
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
