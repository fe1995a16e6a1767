using Conversation;
using Kucheh.Game.Art;
using Kucheh.Game.Story;
using Kucheh.Platform.Audio;
using Kucheh.Platform.Core;
using Kucheh.Platform.UI;
using StoryAdditive;

namespace Kucheh.Game.World.Scripts;

/// <summary>The steps a scripted room ends with: its event, the checkpoint, the street as the checkpoint has it.</summary>
internal static class RoomSteps
{
    public static void Finish(AdditiveBase room, string endEvent)
    {
        ScriptSteps.Raise(endEvent);
        ScriptSteps.ReachCheckPoint();
        Story_GamePlay.Instance?.RefreshEnv(true, -1);
        room.EndAdditive();
    }
}

/// <summary>
/// Inside the empty house: the music box waits on its table; touched, it plays Grandpa's tune to its end, then Amir
/// and Mrs. Parvin (who heard it from the street) talk about it.
/// </summary>
public sealed class E02_EmptyHouse : AdditiveBase
{
    public E02_C33? MusicBox;
    /// <summary>The tap target over the music box.</summary>
    public SceneObject? Touch;
    public ConversationData? _con;
    public string _endEvent = "";
    /// <summary>True once the tune has played out: Mrs. Parvin, who heard it from the street, has come in.</summary>
    public bool TuneOver;
    /// <summary>Where the music box stands in the room's drawing (pixels of its 640x360, from the top left).</summary>
    public static readonly System.Numerics.Vector2 MusicBoxInDrawing = new(340f, 218f);
    /// <summary>The ring's place from the middle of a canvas 1080 high, as the picture is 360: three units a pixel.</summary>
    private static readonly System.Numerics.Vector2 MusicBoxAt = new(
        (MusicBoxInDrawing.X - RoomLook.DrawnWidth * 0.5f) * 3f, (RoomLook.PictureHeight * 0.5f - MusicBoxInDrawing.Y) * 3f);

    public override void Init()
    {
        base.Init();
        Touch?.SetActive(true);
    }

    public void OnTouch()
    {
        if (MusicBox is null || Touch is not { ActiveSelf: true }) return;
        Touch.SetActive(false);
        MusicBox.Then = () =>
        {
            TuneOver = true;
            ScriptSteps.Talk(_con, () => RoomSteps.Finish(this, _endEvent));
        };
        MusicBox.OnPlay();
    }

    [SceneBuilder("E02_EmptyHouse")]
    internal static void Build(Scene scene, GameHost host)
    {
        var root = new SceneObject("E02_EmptyHouse");
        var house = root.AddComponent<E02_EmptyHouse>();
        house.MyGameObject = root;
        house.MyCamera = new SceneObject("RoomCamera", root);
        var picture = RoomLook.Dress(root, "EmptyHouse");
        house.MusicBox = new SceneObject("E02_C33", root).AddComponent<E02_C33>();
        house.MusicBox.Audio = house.MusicBox.Object.AddComponent<AudioSource>();
        house.MusicBox.Audio.RouteTo("Music");
        house.MusicBox.Audio.Clip = ArtCache.Sound("music-box", SoundRecipes.MusicBox);
        house.MusicBox.Event = "E02_MusicBox_Played";
        house._con = ConversationData.Load("E02_MusicBox");
        house._endEvent = "E02_MusicBox_End";
        RoomPeople.Stand(root, picture,
            new RoomPerson { Name = "Amir", Across = RoomLook.At(0.27f), FacingRight = true },
            new RoomPerson { Name = "Parvin", Across = RoomLook.At(0.8f), Shown = () => house.TuneOver });

        // The music box stands a little right of the middle of the picture: a glowing ring marks it. The ring's canvas
        // scales with the screen's height, as the picture does, so the ring stays on the box at every screen shape.
        var canvas = UiBuild.Canvas(root, "HouseCanvas", 20);
        canvas.MatchWidthOrHeight = 1f;
        var touch = UiBuild.Rect(canvas.Object, "MusicBoxTouch", UiBuild.Center, MusicBoxAt, new System.Numerics.Vector2(220f, 220f));
        UiBuild.Image(touch.Object, UiArt.Icon("Sparkle"), Palette.Gold.WithAlpha(0.7f), raycast: true);
        touch.Object.AddComponent<Button>().OnClick.AddListener(house.OnTouch);
        house.Touch = touch.Object;
        touch.Object.SetActive(false);
    }
}

/// <summary>
/// Dornik's flat: the talk in two parts; between them her face falls and Kian pops up with his water pistol.
/// </summary>
public sealed class E02_DornikFlat : AdditiveBase
{
    public E02_C35? Talk;
    public string _endEvent = "";

    public override void Init()
    {
        base.Init();
        if (Talk is null) return;
        Talk.Then = () => RoomSteps.Finish(this, _endEvent);
        Talk.OnPlay();
    }

    [SceneBuilder("E02_DornikFlat")]
    internal static void Build(Scene scene, GameHost host)
    {
        var root = new SceneObject("E02_DornikFlat");
        var flat = root.AddComponent<E02_DornikFlat>();
        flat.MyGameObject = root;
        flat.MyCamera = new SceneObject("RoomCamera", root);
        var picture = RoomLook.Dress(root, "DornikFlat");
        RoomLook.Dress(root, "DornikSofa", RoomLook.PictureOrder + 2);
        var talk = new SceneObject("E02_C35", root).AddComponent<E02_C35>();
        talk.C01 = ConversationData.Load("E02_Dornik_1");
        talk.C02 = ConversationData.Load("E02_Dornik_2");
        talk._dornikAnimator = new StoryAnimator();
        talk._gunAnimator = new StoryAnimator();
        talk.EndEvent = "E02_Dornik_End";
        flat._endEvent = "E02_Dornik_End";
        flat.Talk = talk;
        // Dornik's face falls on her "Sad"; on his "Gun" Kian pops up from behind the sofa with his water pistol.
        var dornik = talk._dornikAnimator;
        var gun = talk._gunAnimator;
        RoomPeople.Stand(root, picture,
            new RoomPerson { Name = "Amir", Across = RoomLook.At(0.22f), FacingRight = true, Order = RoomLook.PictureOrder + 3 },
            new RoomPerson { Name = "Dornik", Across = RoomLook.At(0.56f), Order = RoomLook.PictureOrder + 3, Sad = () => dornik.GetBool("Sad") },
            new RoomPerson
            {
                Name = "Kian", Across = RoomLook.At(0.8f), Feet = 0.34f, Scale = 0.72f, Wears = Outfit.WaterPistol, Order = RoomLook.PictureOrder + 1,
                Shown = () => gun.GetBool("Gun"), PopsUp = true, PopDepth = 0.1f,
            });
    }
}
