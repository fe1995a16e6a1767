using System.Numerics;
using Kucheh.Platform.Core;
using Kucheh.Platform.Graphics;

namespace Kucheh.Platform.UI;

/// <summary>
/// Makes a world object catch the pointer: a box (world units, scaled by the object's world scale) around its
/// position, or the bounds of its renderer when <see cref="Size"/> is zero. Handlers on the object or its parents
/// (IPointerClickHandler, a <see cref="Button"/>, ...) get the events. The overlay always wins over the world.
/// </summary>
public sealed class WorldPointerTarget : Component
{
    internal int Serial;

    /// <summary>Box size in world units before scale; zero takes the renderer's bounds.</summary>
    public Vector2 Size { get; set; }
    public Vector2 Offset { get; set; }
    /// <summary>Overrides the order among overlapping targets (by default the renderer's sorting order).</summary>
    public int? Order { get; set; }
    /// <summary>The camera this target is seen through (the main camera when none).</summary>
    public Camera? Camera { get; set; }

    public bool Contains(Vector2 world)
    {
        if (Size == Vector2.Zero)
        {
            var r = Object.GetComponent<Renderer>();
            return r is not null && r.TryGetWorldBounds(out var b) && b.Contains(world);
        }
        var scale = Vector2.Abs(Transform.LossyScale);
        var center = Transform.TransformPoint(Offset);
        var half = Size * scale * 0.5f;
        return world.X >= center.X - half.X && world.X <= center.X + half.X && world.Y >= center.Y - half.Y && world.Y <= center.Y + half.Y;
    }

    internal int EffectiveOrder => Order ?? Object.GetComponent<Renderer>()?.SortingOrder ?? 0;

    protected override void OnComponentEnabled() => PointerSystem.For(Host).AddTarget(this);
    protected override void OnComponentDisabled() => PointerSystem.For(Host).RemoveTarget(this);
}

/// <summary>
/// Delivers pointer events in the Pointer stage: the overlay first (top-most element first), then world objects
/// with a <see cref="WorldPointerTarget"/> under the pointer through the main camera. A press that hits the overlay
/// never reaches the world. Events go to the first object, from the hit one up through its parents, that handles them.
/// </summary>
public sealed class PointerSystem
{
    private readonly GameHost _host;
    private readonly RenderSystem _render;
    private readonly List<WorldPointerTarget> _targets = new();
    private readonly List<UiHit> _hits = new();
    private readonly List<UiHit> _queryHits = new();
    private readonly PointerEvent _event = new();
    private int _serial;

    private SceneObject? _pressTarget;
    private SceneObject? _downObject;
    private SceneObject? _clickObject;
    private SceneObject? _dragObject;
    private bool _dragging;
    private Selectable? _hovered;
    private Camera? _pressCamera;

    private PointerSystem(GameHost host)
    {
        _host = host;
        _render = RenderSystem.For(host);
        // The ray test runs just before the pointer stage, so every pointer-stage handler can already see
        // whether the overlay took the pointer (InputState.PointerConsumed).
        host.AddStageHandler(FrameStage.Triggers, Prepare);
        host.AddStageHandler(FrameStage.Pointer, Process);
    }

    public static PointerSystem For(GameHost host) => host.GetSystem(static h => new PointerSystem(h));

    /// <summary>Pixels the pointer must move while held before a drag begins.</summary>
    public float DragThreshold { get; set; } = 8f;
    /// <summary>True when an overlay element that catches the pointer is under it this frame.</summary>
    public bool IsPointerOverUi { get; private set; }
    /// <summary>True while the current press began on the overlay (its frames also set <c>InputState.PointerConsumed</c>).</summary>
    public bool PressStartedOverUi { get; private set; }
    /// <summary>The overlay elements under the pointer this frame, top-most first.</summary>
    public IReadOnlyList<UiHit> Hits => _hits;
    /// <summary>True while a drag is in progress.</summary>
    public bool IsDragging => _dragging;

    /// <summary>Every overlay element under a screen point, top-most first, as laid out this frame.</summary>
    public void RaycastAll(Vector2 screenPoint, List<UiHit> results)
    {
        EnsureLayout();
        _render.Overlay.Raycast(screenPoint, results);
    }

    /// <summary>True when some overlay element catches the pointer at a screen point.</summary>
    public bool IsOverUi(Vector2 screenPoint)
    {
        RaycastAll(screenPoint, _queryHits);
        return _queryHits.Count > 0;
    }

    /// <summary>The top-most world pointer target under a screen point, each seen through its camera (null when none).</summary>
    public WorldPointerTarget? WorldTargetAt(Vector2 screenPoint)
    {
        var main = _render.MainCamera;
        WorldPointerTarget? best = null;
        var bestOrder = int.MinValue;
        var bestZ = 0f;
        for (var i = 0; i < _targets.Count; i++)
        {
            var t = _targets[i];
            var cam = t.Camera is { } own && own.IsActiveAndEnabled ? own : main;
            if (cam is null || !t.IsActiveAndEnabled || !t.Contains(cam.ScreenToWorldPoint(screenPoint))) continue;
            var order = t.EffectiveOrder;
            var z = t.Transform.Position.Z;
            if (best is null || order > bestOrder || (order == bestOrder && (z < bestZ || (z == bestZ && t.Serial > best.Serial))))
            {
                best = t;
                bestOrder = order;
                bestZ = z;
            }
        }
        return best;
    }

    internal void AddTarget(WorldPointerTarget t)
    {
        t.Serial = ++_serial;
        if (!_targets.Contains(t)) _targets.Add(t);
    }

    internal void RemoveTarget(WorldPointerTarget t) => _targets.Remove(t);

    private void EnsureLayout()
    {
        if (_render.Overlay.BuiltFrame != _host.Clock.FrameCount) _render.BuildOverlay();
    }

    private void Prepare()
    {
        _render.BuildOverlay();
        var input = _host.Input;
        _render.Overlay.Raycast(input.PointerPosition, _hits);
        IsPointerOverUi = _hits.Count > 0;
        if (input.PointerPressed) PressStartedOverUi = IsPointerOverUi;
        // A press that began on the overlay belongs to it until released; otherwise the overlay has the
        // pointer while it is over it.
        var pressing = input.PointerPressed || input.PointerHeld || input.PointerReleased;
        if (pressing ? PressStartedOverUi : IsPointerOverUi) input.PointerConsumed = true;
    }

    private void Process()
    {
        var input = _host.Input;
        var pos = input.PointerPosition;
        if (_render.Overlay.BuiltFrame != _host.Clock.FrameCount) Prepare();
        Hover(IsPointerOverUi ? _hits[0].Object : null);

        SceneObject? current = null;
        Camera? targetCamera = null;
        if (IsPointerOverUi) current = _hits[0].Object;
        else if (input.PointerPressed || input.PointerReleased || _dragging)
        {
            var target = WorldTargetAt(pos);
            current = target?.Object;
            targetCamera = target?.Camera;
        }
        if (input.PointerPressed) _pressCamera = targetCamera;
        // World positions go through the camera the pressed target is seen through.
        var cam = _pressCamera is { } pc && pc.IsActiveAndEnabled ? pc : _render.MainCamera;

        var e = _event;
        e.Position = pos;
        e.Delta = input.PointerDelta;
        e.DeltaNormalized = input.PointerDeltaNormalized;
        e.PressPosition = input.PointerPressPosition;
        e.WorldPosition = cam is not null ? cam.ScreenToWorldPoint(pos) : Vector2.Zero;
        e.CurrentTarget = current;
        e.IsOverUi = IsPointerOverUi;

        if (input.PointerPressed)
        {
            _pressTarget = current;
            _dragging = false;
            _downObject = FindHandler<IPointerDownHandler>(current) ?? FindHandler<IPointerUpHandler>(current);
            _clickObject = FindHandler<IPointerClickHandler>(current);
            _dragObject = FindHandler<IDragHandler>(current) ?? FindHandler<IBeginDragHandler>(current);
            e.PressTarget = current;
            e.Dragging = false;
            if (_downObject is not null) Send<IPointerDownHandler>(_downObject, e);
        }
        else if (input.PointerHeld && _pressTarget is not null)
        {
            if (_dragObject is not null && !_dragging && Vector2.Distance(pos, input.PointerPressPosition) >= DragThreshold)
            {
                _dragging = true;
                e.Dragging = true;
                Send<IBeginDragHandler>(_dragObject, e);
            }
            if (_dragging && _dragObject is not null && input.PointerDelta != Vector2.Zero) Send<IDragHandler>(_dragObject, e);
        }

        if (input.PointerReleased)
        {
            e.Dragging = _dragging;
            if (_downObject is not null) Send<IPointerUpHandler>(_downObject, e);
            if (_dragging && _dragObject is not null) Send<IEndDragHandler>(_dragObject, e);
            if (!_dragging && _clickObject is not null && FindHandler<IPointerClickHandler>(current) == _clickObject)
                Send<IPointerClickHandler>(_clickObject, e);
            _pressTarget = _downObject = _clickObject = _dragObject = null;
            _pressCamera = null;
            _dragging = false;
            PressStartedOverUi = false;
            e.PressTarget = null;
        }
    }

    private void Hover(SceneObject? top)
    {
        var obj = FindHandler<Selectable>(top);
        var now = obj?.GetComponent<Selectable>();
        if (now == _hovered) return;
        if (_hovered is not null) _hovered.IsHovered = false;
        _hovered = now;
        if (now is not null) now.IsHovered = true;
    }

    /// <summary>The object, from <paramref name="start"/> up through its parents, with an active handler of T.</summary>
    private static SceneObject? FindHandler<T>(SceneObject? start) where T : class
    {
        for (var o = start; o is not null; o = o.Parent)
        {
            if (!o.ActiveInHierarchy || o.IsDestroyed) continue;
            var comps = o.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is T && comps[i].IsActiveAndEnabled) return o;
        }
        return null;
    }

    private void Send<T>(SceneObject target, PointerEvent e) where T : class
    {
        if (target.IsGone) return;
        var comps = target.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is not T handler || !c.IsActiveAndEnabled) continue;
            try
            {
                switch (handler)
                {
                    case IPointerDownHandler h when typeof(T) == typeof(IPointerDownHandler): h.OnPointerDown(e); break;
                    case IPointerUpHandler h when typeof(T) == typeof(IPointerUpHandler): h.OnPointerUp(e); break;
                    case IPointerClickHandler h when typeof(T) == typeof(IPointerClickHandler): h.OnPointerClick(e); break;
                    case IBeginDragHandler h when typeof(T) == typeof(IBeginDragHandler): h.OnBeginDrag(e); break;
                    case IDragHandler h when typeof(T) == typeof(IDragHandler): h.OnDrag(e); break;
                    case IEndDragHandler h when typeof(T) == typeof(IEndDragHandler): h.OnEndDrag(e); break;
                }
            }
            catch (Exception ex)
            {
                _host.Log.Error($"pointer handler {c.GetType().Name} on '{target.Name}' failed: {ex}");
                if (_host.Services.RethrowBehaviourErrors) throw;
            }
            if (comps.Count <= i) break;
        }
    }
}
