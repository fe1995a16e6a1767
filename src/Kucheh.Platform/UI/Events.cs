using System.Numerics;
using Kucheh.Platform.Core;

namespace Kucheh.Platform.UI;

/// <summary>The pointer as an event sees it. One instance is reused: copy what you keep.</summary>
public sealed class PointerEvent
{
    /// <summary>Screen pixels, top-left origin.</summary>
    public Vector2 Position { get; internal set; }
    /// <summary>Movement since the last frame, pixels.</summary>
    public Vector2 Delta { get; internal set; }
    /// <summary>Movement since the last frame as a share of the screen size.</summary>
    public Vector2 DeltaNormalized { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    /// <summary>The pointer in the world through the pressed world target's camera, else the main camera (zero without one).</summary>
    public Vector2 WorldPosition { get; internal set; }
    /// <summary>The object the press went to (the hit element or world target).</summary>
    public SceneObject? PressTarget { get; internal set; }
    /// <summary>What is under the pointer now.</summary>
    public SceneObject? CurrentTarget { get; internal set; }
    public bool IsOverUi { get; internal set; }
    public bool Dragging { get; internal set; }
}

public interface IPointerDownHandler { void OnPointerDown(PointerEvent e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEvent e); }
/// <summary>A press and release on the same handler without a drag in between.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEvent e); }
public interface IBeginDragHandler { void OnBeginDrag(PointerEvent e); }
public interface IDragHandler { void OnDrag(PointerEvent e); }
public interface IEndDragHandler { void OnEndDrag(PointerEvent e); }

internal static class Listeners
{
    /// <summary>The list without the first occurrence of <paramref name="listener"/> (the same list when absent).</summary>
    public static TDelegate[] Without<TDelegate>(TDelegate[] listeners, TDelegate listener) where TDelegate : Delegate
    {
        var i = Array.IndexOf(listeners, listener);
        if (i < 0) return listeners;
        return [.. listeners.AsSpan(0, i), .. listeners.AsSpan(i + 1)];
    }
}

/// <summary>A list of listeners called in the order they were added. Invoking allocates nothing.</summary>
public sealed class UiEvent
{
    private Action[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action listener) => _listeners = [.. _listeners, listener];

    public void RemoveListener(Action listener) => _listeners = Listeners.Without(_listeners, listener);

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke()
    {
        var snapshot = _listeners;
        for (var i = 0; i < snapshot.Length; i++) snapshot[i]();
    }
}

/// <summary>A list of listeners with one argument, called in the order they were added.</summary>
public sealed class UiEvent<T>
{
    private Action<T>[] _listeners = [];

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action<T> listener) => _listeners = [.. _listeners, listener];

    public void RemoveListener(Action<T> listener) => _listeners = Listeners.Without(_listeners, listener);

    public void RemoveAllListeners() => _listeners = [];

    public void Invoke(T value)
    {
        var snapshot = _listeners;
        for (var i = 0; i < snapshot.Length; i++) snapshot[i](value);
    }
}

/// <summary>Drag begin, drag and end as events, for binding a list or a viewfinder without writing a handler class.</summary>
public sealed class DragEvents : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public UiEvent<PointerEvent> OnBeginDrag { get; } = new();
    public UiEvent<PointerEvent> OnDrag { get; } = new();
    public UiEvent<PointerEvent> OnEndDrag { get; } = new();

    void IBeginDragHandler.OnBeginDrag(PointerEvent e) => OnBeginDrag.Invoke(e);
    void IDragHandler.OnDrag(PointerEvent e) => OnDrag.Invoke(e);
    void IEndDragHandler.OnEndDrag(PointerEvent e) => OnEndDrag.Invoke(e);
}

/// <summary>Press, release and click as events on any overlay element or world pointer target.</summary>
public sealed class PointerEvents : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public UiEvent<PointerEvent> OnDown { get; } = new();
    public UiEvent<PointerEvent> OnUp { get; } = new();
    public UiEvent<PointerEvent> OnClick { get; } = new();

    void IPointerDownHandler.OnPointerDown(PointerEvent e) => OnDown.Invoke(e);
    void IPointerUpHandler.OnPointerUp(PointerEvent e) => OnUp.Invoke(e);
    void IPointerClickHandler.OnPointerClick(PointerEvent e) => OnClick.Invoke(e);
}
