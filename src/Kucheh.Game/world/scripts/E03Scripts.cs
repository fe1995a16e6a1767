using Conversation;
using GameEvents;
using Kucheh.Game.App;
using Kucheh.Game.Story;
using Kucheh.Platform.Core;
using Kucheh.Platform.Video;
using StoryAdditive;

namespace Kucheh.Game.World.Scripts;

/// <summary>
/// The prison ending: once the visit's talk is over the street is decorated for a party, and a little later the story
/// is over: the last episode is done and the menu opens with its end-of-story buttons.
/// </summary>
public sealed class E03_End_Zendan : Behaviour
{
    /// <summary>The event the prison visit ends with; the ending runs when it is earned in play, not when restored.</summary>
    public string EndEvent = "E03_End";
    public ConversationData? _con;
    public StoryAnimator? _animator;
    public SceneObject? _beforeEndObj, _afterEndObj;
    private EventManager? _events;
    private bool _running;

    protected override void Start()
    {
        _events = EventManager.Instance;
        if (_events is not null) _events.OnAddNewTriggerEvent += OnEvent;
    }

    protected override void OnDestroy()
    {
        if (_events is not null) _events.OnAddNewTriggerEvent -= OnEvent;
        _events = null;
    }

    private void OnEvent(string name, bool isAuto)
    {
        if (!isAuto && name == EventManager.Normalize(EndEvent)) Begin();
    }

    public void Begin()
    {
        if (_running) return;
        _running = true;
        _beforeEndObj?.SetActive(true);
        _afterEndObj?.SetActive(false);
        Invoke(Talk, 3f);
    }

    private void Talk() => ScriptSteps.Talk(_con, () =>
    {
        _animator?.SetBool("Play", true);
        Invoke(Decorate, 2f);
        Invoke(TheEnd, 18f);
    });

    private void Decorate()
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
            // The street comes back at the new checkpoint; the prison visit is its last task.
            Story_GamePlay.Instance?.RefreshEnv(true, -1);
            EndAdditive();
        });
    }

    [SceneBuilder("E03_Story_Zirzamin")]
    internal static void Build(Scene scene, GameHost host)
    {
        var root = new SceneObject("E03_Story_Zirzamin");
        var basement = root.AddComponent<E03_Story_Zirzamin>();
        basement.MyGameObject = root;
        basement.MyCamera = new SceneObject("RoomCamera", root);
        basement._beforeClipObjs = [RoomLook.Dress(root, "Basement")];
        basement._afterClipObjs = [RoomLook.Dress(root, "BasementLit")];
        basement._startCon = ConversationData.Load("E03_Basement_1");
        basement._endCon = ConversationData.Load("E03_Basement_2");
        basement._clip = EpisodeFilms.Basement;
        basement._endEvent = "E03_Basement_End";
    }
}
