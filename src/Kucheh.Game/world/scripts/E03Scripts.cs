using Conversation;
using GameEvents;
using Kucheh.Game.App;
using Kucheh.Game.Story;
using Kucheh.Game.Story.Data;
using Kucheh.Platform.Core;
using Kucheh.Platform.Video;
using StoryAdditive;

namespace Kucheh.Game.World.Scripts;

/// <summary>
/// The prison ending, on the first frame of its own scene: Amir visits Mr. Sarmadi; once their talk is over the
/// view opens onto the street decorated for a party, and a little later the story is over: the last episode is done
/// and the menu opens with its end-of-story buttons.
/// </summary>
public sealed class E03_End_Zendan : Behaviour
{
    public const string SceneName = "E03_Story_Zendan";
    /// <summary>Seconds from the scene's first frame to the talk, from the talk's end to the party and to the menu.</summary>
    public const float TalkDelay = 3f, PartyDelay = 2f, EndDelay = 18f;

    public ConversationData? _con;
    public StoryAnimator? _animator;
    public SceneObject? _beforeEndObj, _afterEndObj;

    protected override void Start()
    {
        _beforeEndObj?.SetActive(true);
        _afterEndObj?.SetActive(false);
        // The visit is a film of its own: the coin boards the street showed stay away until the menu shows them.
        Kucheh.Game.Economy.CoinSystem.InstanceOrNull?.SetState(Kucheh.Game.Economy.CoinSystem.VisibilityState.IsHidden);
        BlackPage.Instance?.Hide(null);
        Invoke(Talk, TalkDelay);
    }

    private void Talk() => ScriptSteps.Talk(_con, () =>
    {
        _animator?.SetBool("Play", true);
        Invoke(Party, PartyDelay);
        Invoke(TheEnd, EndDelay);
    });

    private void Party()
    {
        _afterEndObj?.SetActive(true);
        _beforeEndObj?.SetActive(false);
    }

    private void TheEnd()
    {
        ScriptSteps.EpisodeDone(2);
        if (MainManager.Instance is { } main) main.IsTomrelEnded = true;
        Scenes.Load(SceneEnum.Menu, true);
    }

    /// <summary>Fades the black page in, then opens the visiting room in place of the street.</summary>
    public static void GoToPrison()
    {
        if (BlackPage.Instance is { } page) page.Show(LoadPrison, false, "load " + SceneName);
        else LoadPrison();
    }

    private static void LoadPrison() => Scenes.LoadScene(SceneName);

    [SceneBuilder(SceneName)]
    internal static void Build(Scene scene, GameHost host)
    {
        var root = new SceneObject(SceneName);
        Episodes.Create(root);
        var ending = root.AddComponent<E03_End_Zendan>();
        ending._con = ConversationData.Load("E03_Zendan");
        ending._animator = new StoryAnimator();
        ZendanLook.Dress(root, ending);
    }
}

/// <summary>
/// The street's way into the visiting room for a game saved after the basement: the task's point takes Amir there.
/// Once the story is over the street opens as it was left, with the neighbours out for the party.
/// </summary>
public sealed class E03_Zendan : Behaviour
{
    public const string PartyEvent = "E03_End";

    protected override void Start()
    {
        if (MainManager.Instance is { IsTomrelEnded: true }) ScriptSteps.Raise(PartyEvent);
    }

    public void Visit()
    {
        ScriptSteps.Freeze();
        E03_End_Zendan.GoToPrison();
    }
}

/// <summary>
/// The basement under the empty house: Amir finds the projector and its reel, the reel is played, and with the light
/// on the neighbours see what it showed.
/// </summary>
public sealed class E03_Story_Zirzamin : AdditiveBase
{
    public ConversationData? _startCon, _endCon;
    public VideoClip? _clip;
    public SceneObject[] _beforeClipObjs = [], _afterClipObjs = [];
    public string _endEvent = "";

    public override void Init()
    {
        base.Init();
        foreach (var o in _beforeClipObjs) o.SetActive(true);
        foreach (var o in _afterClipObjs) o.SetActive(false);
        ScriptSteps.Talk(_startCon, () => StoryFilm.Play(_clip, false, AfterFilm));
    }

    private void AfterFilm()
    {
        foreach (var o in _beforeClipObjs) o.SetActive(false);
        foreach (var o in _afterClipObjs) o.SetActive(true);
        ScriptSteps.Talk(_endCon, () =>
        {
            ScriptSteps.Raise(_endEvent);
            ScriptSteps.ReachCheckPoint();
            // The street does not come back: the visiting room takes its place (and the basement's) behind the page.
            E03_End_Zendan.GoToPrison();
        });
    }

    [SceneBuilder("E03_Story_Zirzamin")]
    internal static void Build(Scene scene, GameHost host)
    {
        var root = new SceneObject("E03_Story_Zirzamin");
        var basement = root.AddComponent<E03_Story_Zirzamin>();
        basement.MyGameObject = root;
        basement.MyCamera = new SceneObject("RoomCamera", root);
        var picture = RoomLook.Dress(root, "Basement");
        var dark = picture.Object;
        var lit = RoomLook.Dress(root, "BasementLit").Object;
        basement._beforeClipObjs = [dark];
        basement._afterClipObjs = [lit];
        // In the dark until the reel is over and the light goes on; Mrs. Parvin comes down to see it then.
        RoomPeople.Stand(root, picture,
            new RoomPerson { Name = "Amir", Across = RoomLook.At(0.28f), FacingRight = true, InDark = () => dark.ActiveSelf },
            new RoomPerson { Name = "Dornik", Across = RoomLook.At(0.63f), InDark = () => dark.ActiveSelf },
            new RoomPerson { Name = "Kian", Across = RoomLook.At(0.72f), Scale = 0.72f, InDark = () => dark.ActiveSelf },
            new RoomPerson { Name = "Parvin", Across = RoomLook.At(0.8f), Shown = () => lit.ActiveSelf });
        basement._startCon = ConversationData.Load("E03_Basement_1");
        basement._endCon = ConversationData.Load("E03_Basement_2");
        basement._clip = EpisodeFilms.Basement;
        basement._endEvent = "E03_Basement_End";
    }
}
