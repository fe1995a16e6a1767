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

    [SceneBuilder(SceneName)]
    internal static void Build(Scene scene, GameHost host) => Make(null);

    /// <summary>The same game opened on its own (Dev_TakePhoto): it starts once the core is up.</summary>
    [SceneBuilder("Dev_TakePhoto")]
    internal static void BuildDev(Scene scene, GameHost host)
    {
        DevScene.AddTo(scene);
        var canvases = new SceneObject("Canvases");
        StoryLook.DressConversation(ConversationSystem.Create(canvases));
        var game = Make(null);
        game.Object.SetActive(false);
        new SceneObject("DevStart").AddComponent<DevStart>().Game = game;
    }

    private sealed class DevStart : Behaviour
    {
        public Story_Minigame_TakePhoto Game = null!;

        protected override void Update()
        {
            if (!DevScene.Ready || Game.Object.ActiveSelf) return;
            Game.Object.SetActive(true);
        }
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

    internal static Story_Minigame_TakePhoto Make(SceneObject? parent)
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
        game.StartCon = ConversationData.Load("Photo_Start");
        game.EndCon = ConversationData.Load("Photo_End");
        game.EndEvent = "PhotosTaken";
        game._takePhotoSfx = root.AddComponent<Kucheh.Platform.Audio.AudioSource>();
        game._takePhotoSfx.Clip = SoundRecipes.Shutter();

        var canvas = UiBuild.Canvas(root, "PhotoCanvas", 20);
        var controls = UiBuild.Stretch(canvas.Object, "Controls").Object;
        var frames = new List<Image>();
        foreach (var (anchor, pos) in new[] { (UiBuild.TopLeft, new Vector2(90f, -90f)), (UiBuild.TopRight, new Vector2(-90f, -90f)), (UiBuild.BottomLeft, new Vector2(90f, 90f)), (UiBuild.BottomRight, new Vector2(-90f, 90f)) })
        {
            var corner = UiBuild.Rect(controls, "Corner", anchor, pos, new Vector2(90f, 90f));
            frames.Add(UiBuild.Image(corner.Object, UiArt.Panel, Palette.Cream, sliced: true));
        }
        game.Frames = frames.ToArray();
        var shot = UiBuild.TextButton(controls, "ShotButton", UiBuild.Bottom, new Vector2(0f, 110f), new Vector2(300f, 120f), "", Palette.ButtonGreen, game.OnShotClick);
        Captions.Bind(shot, "World", "Photo/Shot");
        game._shotButton = shot;
        var skip = UiBuild.TextButton(canvas.Object, "SkipButton", UiBuild.TopRight, new Vector2(-200f, -200f), new Vector2(240f, 90f), "", Palette.Button, game.OnSkipClick);
        Captions.Bind(skip, "Films", "Skip");
        game._skipButtonObj = skip.Object;
        game.ObjEndDeactivates = [controls];

        var board = UiBuild.Panel(canvas.Object, "Pinboard", UiBuild.BottomLeft, new Vector2(260f, 150f), new Vector2(420f, 160f), Palette.Street.Plank);
        var cards = new List<Story_Minigame_TakePhoto_Photo>();
        var targets = new[] { (new Vector3(-4.69f, -2.19f, 0f), 1.6f), (new Vector3(-0.34f, -0.62f, 0f), 1.4f), (new Vector3(4.06f, -2.5f, 0f), 1.6f) };
        for (var i = 0; i < targets.Length; i++)
        {
            var slot = UiBuild.Rect(board.Object, "Card" + i, UiBuild.Center, new Vector2(-130f + 130f * i, 0f), new Vector2(110f, 110f));
            var card = slot.Object.AddComponent<Story_Minigame_TakePhoto_Photo>();
            card._gameObject = slot.Object;
            card._image = UiBuild.Image(slot.Object, picture.Sprite, Color.White);
            slot.Object.SetActive(false);
            cards.Add(card);
            game.Photos.Add(new Story_Minigame_TakePhoto.Photo { Pos = targets[i].Item1, Zoom = targets[i].Item2, Sprite = picture.Sprite, Target = slot.Object.Transform });
        }
        game._photos = cards.ToArray();
        root.AddComponent<TakePhotoInput>().Game = game;
        return game;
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
        if (input.PointerHeld) Game.Drag(-input.PointerDelta * new Vector2(1f, -1f) * 60f);
        if (input.PointerReleased) Game.PointerUp();
    }
}
