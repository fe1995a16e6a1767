using Kucheh.Game.Story;
using Kucheh.Game.Story.Data;
using Kucheh.Platform.Core;

namespace GameEvents;

/// <summary>The story's set of named events inside the current checkpoint.</summary>
public sealed class EventManager : Behaviour
{
    public delegate void TriggerEventDelegate(string eventName, bool isAuto);

    private static EventManager? _refrence;
    public static EventManager? Instance => _refrence;

    [ResetOnNewHost]
    internal static void ResetStatics() => _refrence = null;

    /// <summary>The events that exist, in the order they were added.</summary>
    public List<string> Events = new();
    /// <summary>A copy of <see cref="Events"/> for the development overlay.</summary>
    public List<string> ShowEvents = new();

    public event TriggerEventDelegate? OnAddNewTriggerEvent;
    public event TriggerEventDelegate? OnStartTriggerEvent;
    public event TriggerEventDelegate? OnUpdateTriggerEvent;

    protected override void Awake() => _refrence = this;

    protected override void OnDestroy()
    {
        if (_refrence == this) _refrence = null;
    }

    /// <summary>Both sides trimmed and lower-cased: the one comparison every event test uses.</summary>
    public static string Normalize(string? name) => (name ?? "").Trim().ToLowerInvariant();

    public static bool Same(string? a, string? b) => Normalize(a) == Normalize(b);

    public void AddEvent(string eventName, bool isAuto)
    {
        var index = Events.IndexOf(eventName);
        if (index >= 0)
        {
            Events[index] = eventName;
            SyncShow();
            OnUpdateTriggerEvent?.Invoke(Normalize(eventName), isAuto);
            return;
        }
        Events.Add(eventName);
        SyncShow();
        StoryData.Instance?.AddEvent(eventName);
        if (isAuto) OnStartTriggerEvent?.Invoke(Normalize(eventName), isAuto);
        else OnAddNewTriggerEvent?.Invoke(Normalize(eventName), isAuto);
    }

    public bool IsExistEvent(string? name) => GetEvent(name) is not null;

    public string? GetEvent(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        var n = Normalize(name);
        foreach (var e in Events)
            if (Normalize(e) == n) return e;
        return null;
    }

    /// <summary>Replaces the set with an empty one; nobody is told about the events that vanish.</summary>
    public void ClearEvents()
    {
        Events = new List<string>();
        SyncShow();
    }

    private void SyncShow()
    {
        if (!Host.DevelopmentBuild) return;
        ShowEvents = new List<string>(Events);
    }

    /// <summary>Static shortcut that tolerates a missing manager.</summary>
    public static bool Exists(string? name) => _refrence?.IsExistEvent(name) ?? false;
}

public enum EventTypes { ActivateObjects = 0, Conversation = 1, CustomEvent = 2 }
