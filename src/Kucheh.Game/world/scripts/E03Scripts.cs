using Conversation;
using GameEvents;
using Kucheh.Game.App;
using Kucheh.Platform.Core;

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
