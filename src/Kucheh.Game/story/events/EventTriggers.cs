/*
 * Switches scene objects, starts conversations or runs actions according to which named events
 * exist in EventManager. EventTrigger reacts to single names, EventTriggerBetween to the span
 * between a start and an end event, and EventTrigger_Multi to whole sets of both. They first set
 * their state from the events already present, then subscribe for later ones, and keep the manager
 * so that the same one is unsubscribed. The event set must therefore be restored before they
 * start: EventTrigger and EventTrigger_Multi do not listen to OnStartTriggerEvent, which announces
 * restored events.
 */
using Conversation;
using Kucheh.Game.Story;
using Kucheh.Platform.Core;

namespace GameEvents;

/// <summary>Switches objects or runs actions when named events exist.</summary>
public sealed class EventTrigger : Behaviour
{
    public sealed class EventClass
    {
        public string Name = "";
        public bool EvenInUpdate;
        public EventTypes Type;
        public SceneObject?[] Objects = [];
        public bool GoActive;
        public ConversationData? Conversation;
        public List<Action> CustomEvent = new();
    }

    public EventClass[] Events = [];
    private EventManager? _manager;

    /// <summary>
    /// An event that already exists is performed at once. For a missing one, ActivateObjects puts
    /// its objects in the opposite state, while conversations and custom actions wait. Without a
    /// manager the objects still get that opposite state, but nothing is subscribed.
    /// </summary>
    protected override void Start()
    {
        var m = EventManager.Instance;
        foreach (var e in Events)
        {
            if (m is not null && m.IsExistEvent(e.Name)) Perform(e);
            else if (e.Type == EventTypes.ActivateObjects) SetObjects(e.Objects, !e.GoActive);
        }
        if (m is null) return;
        _manager = m;
        m.OnAddNewTriggerEvent += OnNewEvent;
        m.OnUpdateTriggerEvent += OnRepeatedEvent;
    }

    protected override void OnDestroy()
    {
        if (_manager is null) return;
        _manager.OnAddNewTriggerEvent -= OnNewEvent;
        _manager.OnUpdateTriggerEvent -= OnRepeatedEvent;
        _manager = null;
    }

    private void OnNewEvent(string name, bool isAuto)
    {
        foreach (var e in Events)
            if (EventManager.Normalize(e.Name) == name) Perform(e);
    }

    /// <summary>
    /// Runs when a name is added again while present. Entries opt in through EvenInUpdate, so by
    /// default a repeat does not perform them a second time.
    /// </summary>
    private void OnRepeatedEvent(string name, bool isAuto)
    {
        foreach (var e in Events)
            if (e.EvenInUpdate && EventManager.Normalize(e.Name) == name) Perform(e);
    }

    private static void Perform(EventClass e)
    {
        switch (e.Type)
        {
            case EventTypes.ActivateObjects:
                SetObjects(e.Objects, e.GoActive);
                break;
            case EventTypes.Conversation:
                Story_GamePlay.Instance?.PlayConversation(e.Conversation);
                break;
            case EventTypes.CustomEvent:
                foreach (var a in e.CustomEvent) a();
                break;
        }
    }

    internal static void SetObjects(SceneObject?[] objects, bool active)
    {
        foreach (var o in objects)
            if (o is not null && !o.IsDestroyed) o.SetActive(active);
    }
}

/// <summary>Objects take one state between a start event and an end event, the opposite otherwise.</summary>
public sealed class EventTriggerBetween : Behaviour
{
    public sealed class EventClass
    {
        public string StartName = "";
        public string EndName = "";
        public bool Start_JustCheckInStart;
        public SceneObject?[] Objects = [];
        public bool GoActive;
    }

    public EventClass Event = new();
    private EventManager? _manager;

    /// <summary>
    /// Evaluated on enabling rather than once, so events missed while the object was disabled are
    /// caught up.
    /// </summary>
    protected override void OnEnable()
    {
        var m = EventManager.Instance;
        var between = m is not null && m.IsExistEvent(Event.StartName) && !m.IsExistEvent(Event.EndName);
        EventTrigger.SetObjects(Event.Objects, between ? Event.GoActive : !Event.GoActive);
        if (m is null) return;
        _manager = m;
        m.OnAddNewTriggerEvent += OnAnyEvent;
        m.OnStartTriggerEvent += OnAnyEvent;
        m.OnUpdateTriggerEvent += OnAnyEvent;
    }

    protected override void OnDisable()
    {
        if (_manager is null) return;
        _manager.OnAddNewTriggerEvent -= OnAnyEvent;
        _manager.OnStartTriggerEvent -= OnAnyEvent;
        _manager.OnUpdateTriggerEvent -= OnAnyEvent;
        _manager = null;
    }

    /// <summary>
    /// With StartName "a", EndName "b" and GoActive true, "a" switches the objects on and "b" off;
    /// a later "a" changes nothing because "b" exists. With Start_JustCheckInStart set, a start
    /// event raised during play is ignored here, while one flagged isAuto still counts.
    /// </summary>
    private void OnAnyEvent(string name, bool isAuto)
    {
        if (EventManager.Normalize(Event.StartName) == name)
        {
            if (_manager!.IsExistEvent(Event.EndName)) return;
            if (isAuto || !Event.Start_JustCheckInStart) EventTrigger.SetObjects(Event.Objects, Event.GoActive);
        }
        else if (EventManager.Normalize(Event.EndName) == name)
        {
            EventTrigger.SetObjects(Event.Objects, !Event.GoActive);
        }
    }
}

/// <summary>Objects take one state while every start event exists and not every end event does.</summary>
public sealed class EventTrigger_Multi : Behaviour
{
    public sealed class EventClassMulti
    {
        public string[] StartName = [];
        public string[] EndName = [];
        public SceneObject?[] Objects = [];
        public bool GoActive;
    }

    public EventClassMulti Event = new();
    private EventManager? _manager;

    protected override void Start()
    {
        Check();
        var m = EventManager.Instance;
        if (m is null) return;
        _manager = m;
        m.OnAddNewTriggerEvent += OnAnyEvent;
        m.OnUpdateTriggerEvent += OnAnyEvent;
    }

    protected override void OnDestroy()
    {
        if (_manager is null) return;
        _manager.OnAddNewTriggerEvent -= OnAnyEvent;
        _manager.OnUpdateTriggerEvent -= OnAnyEvent;
        _manager = null;
    }

    private void OnAnyEvent(string name, bool isAuto) => Check();

    /// <summary>
    /// Recomputes the whole condition, so the name of the arriving event does not matter. With
    /// starts a, b and ends c, d: having a, b and c gives GoActive, and adding d flips it.
    /// </summary>
    private void Check()
    {
        var positive = Holds(Event.StartName) && !Holds(Event.EndName);
        EventTrigger.SetObjects(Event.Objects, positive ? Event.GoActive : !Event.GoActive);
    }

    /// <summary>
    /// An empty list holds. An empty StartName is therefore met from the beginning, and an empty
    /// EndName counts as ended, which keeps the objects in the opposite state.
    /// </summary>
    private static bool Holds(string[] names)
    {
        foreach (var n in names)
            if (!EventManager.Exists(n)) return false;
        return true;
    }
}
